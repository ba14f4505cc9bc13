/*
 * Checks how a trail records and forgets the path of a moving object. On a host step the trail
 * compares the object's position with its last point, adds a new one when it is far enough away,
 * and drops points older than the trail time. Points are ordered from oldest to newest.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TrailRendererTests
{
    [Fact]
    public void Points_are_recorded_as_the_object_moves_and_expire_after_the_trail_time()
    {
        var host = new HeadlessHost();
        var trail = new GameObject("bullet").AddComponent<TrailRenderer>();
        // 0.25 seconds is 15 frames at 60 a second. The ten steps below fit inside that, so no
        // point has expired when they are counted.
        trail.Time = 0.25f;
        trail.MinVertexDistance = 0.5f;
        for (var i = 0; i < 10; i++)
        {
            // One unit a step is above the minimum distance of 0.5, so each step leaves one point.
            trail.Transform.Position = new Vector3(0f, 0f, i * 1f);
            host.Step();
        }

        Assert.Equal(10, trail.PositionCount);
        Assert.Equal(new Vector3(0f, 0f, 9f), trail.GetPosition(trail.PositionCount - 1));
        Assert.True(trail.GetAge(0) > trail.GetAge(trail.PositionCount - 1));

        // Closer than the minimum distance to the last point: no new point.
        trail.Transform.Position += new Vector3(0f, 0f, 0.1f);
        host.Step();
        Assert.Equal(10, trail.PositionCount);

        // With emitting off no new points arrive, and 20 frames, about 0.33 seconds, outlast the
        // age limit of them all.
        trail.Emitting = false;
        host.RunFrames(20);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Clear_forgets_every_point()
    {
        var host = new HeadlessHost();
        var trail = new GameObject("bullet").AddComponent<TrailRenderer>();
        trail.Transform.Position = Vector3.One;
        host.Step();
        // The first point needs no earlier one to measure from, so a single step records it.
        Assert.Equal(1, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }
}

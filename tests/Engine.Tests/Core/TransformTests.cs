/*
 * Pins down the rules of transforms: which way Euler angles turn, how a child's world pose follows
 * from its parents, and what happens with unusable rotations, destroyed objects and two games at
 * once. The two theories check Quat alone; the facts create a HeadlessHost, build GameObjects
 * under it and read poses, counts and owners back. World positions and directions are compared
 * through AssertNear, since rotation arithmetic leaves rounding errors.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// Each row gives x, y, z angles in degrees, then the direction +Z must end up in: a yaw of 90
    /// gives +X, a pitch of 90 gives -Y.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_turn_forward_the_left_handed_way(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, Quat.Euler(x, y, z));
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(30f, 270f, 15f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        // The rotations are compared and not the angles, because one rotation has several Euler
        // forms: 350 and -10 degrees are the same turn.
        var back = Quat.Euler(Quat.ToEuler(q));
        Assert.True(Quat.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void World_pose_follows_parents_and_reparenting_keeps_it()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then turn, then move: (0, 0, 1) doubled is (0, 0, 2), the yaw of 90 makes it (2,
        // 0, 0), and the parent's place adds 10 to x.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), child.Transform.Forward);

        parent.Transform.Position = new Vector3(0, 5, 0);
        AssertNear(new Vector3(2, 5, 0), child.Transform.Position);

        // Leaving the parent must keep the world pose, so the local values have to take in the
        // parent's scale, turn and place.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(2, 5, 0), child.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), child.Transform.Forward);

        child.Transform.Position = new Vector3(1, 1, 1);
        AssertNear(new Vector3(1, 1, 1), child.Transform.Position);
        Assert.Equal(0, parent.Transform.ChildCount);

        child.Transform.LookAt(new Vector3(1, 1, 5));
        AssertNear(Vector3.UnitZ, child.Transform.Forward);
        _ = host;
    }

    [Fact]
    public void An_unset_rotation_or_a_zero_axis_leaves_the_object_unturned_instead_of_broken()
    {
        var host = new HeadlessHost();
        var go = new GameObject("g");
        go.Transform.Position = new Vector3(1, 2, 3);
        // default is a quaternion of four zeros, which is no rotation at all; the NaN in the next
        // call would spread into the position of the child below.
        go.Transform.Rotation = default;
        go.Transform.SetLocalPositionAndRotation(new Vector3(1, 2, 3), new Quaternion(float.NaN, 0, 0, 1));
        go.Transform.Rotate(Vector3.Zero, 45f);
        var child = new GameObject("c", go.Transform);
        child.Transform.LocalPosition = Vector3.UnitZ;
        AssertNear(new Vector3(1, 2, 4), child.Transform.Position);
        Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
        _ = host;
    }

    [Fact]
    public void A_destroyed_object_cannot_be_parented_back_into_a_scene_nor_take_children()
    {
        var host = new HeadlessHost();
        var pool = new GameObject("pool");
        var gone = new GameObject("gone");
        var live = new GameObject("live");
        EngineObject.Destroy(gone);
        // The frame lets the destruction finish before the object is used again.
        host.RunFrames(1);

        gone.Transform.SetParent(pool.Transform);
        gone.Transform.SetParent(null);
        live.Transform.SetParent(gone.Transform);

        Assert.Equal(0, pool.Transform.ChildCount);
        Assert.Equal(0, gone.Transform.ChildCount);
        Assert.True(live.ActiveInHierarchy);
        Assert.Equal(2, host.Scenes.CountObjects());
        Assert.Equal(2, host.LogCapture.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_child_belongs_to_its_parents_game_even_when_another_game_is_current()
    {
        var a = new HeadlessHost();
        var parent = new GameObject("parent");
        var b = new HeadlessHost();
        b.Step();
        // b was made last and stepped, yet the parent passed in decides: the child joins a, which
        // then holds two objects while b holds none.
        var child = new GameObject("child", parent.Transform);
        Assert.Same(a.Instance, child.Owner);
        Assert.Same(parent.Scene, child.Scene);
        Assert.Equal(2, a.Scenes.CountObjects());
        Assert.Equal(0, b.Scenes.CountObjects());
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

/*
 * Exercises the tween methods on transforms by starting a move, scale, rotation, punch or shake,
 * stepping a headless host at 1/60 s per frame, and comparing the transform midway and at the end.
 * Midway samples matter where the end pose looks the same as the start, as with full turns,
 * punches and shakes. New objects and tweens attach to the engine instance that is current, so a
 * test that builds further hosts has to switch between them and switch back.
 */
using System.Numerics;

namespace Engine.Tests.TweeningTests;

public sealed class TransformTweenTests
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Compares by distance, so the tolerance covers the combined error of the three axes; the
    /// message shows both vectors when it fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Move_scale_and_local_axis_tweens_reach_their_targets()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0f, 10f, 0f);
        var child = new GameObject("child", parent.Transform);
        var t = child.Transform;
        t.MoveTo(new Vector3(1f, 2f, 3f), 0.5f);
        t.ScaleTo(2f, 0.5f);
        host.RunFrames(30);
        Near(new Vector3(1f, 2f, 3f), t.Position);
        // MoveTo aims in world space, and with the parent at height 10 a world y of 2 is a local y
        // of -8.
        Near(new Vector3(1f, -8f, 3f), t.LocalPosition);
        Assert.Equal(new Vector3(2f), t.LocalScale);

        t.LocalMoveY(0f, 0.5f);
        t.ScaleY(0f, 0.5f);
        host.RunFrames(30);
        // The local y of 0 puts the child at its parent's height, 10 in the world, while x and z
        // keep their values.
        Near(new Vector3(1f, 10f, 3f), t.Position);
        Assert.Equal(new Vector3(2f, 0f, 2f), t.LocalScale);

        t.MoveBy(new Vector3(0f, 0f, -3f), 0.5f);
        host.RunFrames(30);
        Near(new Vector3(1f, 10f, 0f), t.Position);
        Assert.False(t.IsTweening());
    }

    [Fact]
    public void World_height_tweens_move_down_relative_to_where_the_object_is()
    {
        var t = new GameObject("chest").Transform;
        t.Position = new Vector3(3f, 1f, 2f);
        // Relative turns the target into an offset from the starting height: 1 + -5 = -4.
        var tween = t.MoveY(-5f, 1f).SetRelative().SetEase(Ease.InSine);
        host.RunFrames(60);
        Assert.False(tween.IsActive);
        Assert.Equal(new Vector3(3f, -4f, 2f), t.Position);
    }

    [Fact]
    public void Rotations_go_the_short_way_or_beyond_360_as_asked()
    {
        var a = new GameObject("a").Transform;
        a.RotateTo(Quat.Euler(0f, 90f, 0f), 0.5f).SetEase(Ease.Linear);
        host.RunFrames(15);
        Assert.Equal(45f, Quat.Angle(Quaternion.Identity, a.Rotation), 0.1f);
        host.RunFrames(15);
        Assert.Equal(0f, Quat.Angle(Quat.Euler(0f, 90f, 0f), a.Rotation), 0.05f);

        // A full turn, not the shortest way (which would be no turn at all).
        var b = new GameObject("b").Transform;
        b.LocalRotateTo(new Vector3(0f, 360f, 0f), 0.5f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        host.RunFrames(15);
        // The angle between two rotations cannot tell a full turn from none, so the half turn at
        // the midpoint is what proves the object spun.
        Assert.Equal(180f, Quat.Angle(Quaternion.Identity, b.LocalRotation), 0.1f);
        host.RunFrames(15);
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, b.LocalRotation), 0.05f);

        // Relative: two turns about Y pass through the half turn twice.
        var c = new GameObject("c").Transform;
        c.LocalRotation = Quat.Euler(0f, 30f, 0f);
        c.LocalRotateBy(new Vector3(0f, 720f, 0f), 1f).SetEase(Ease.Linear);
        host.RunFrames(15);
        // 720 degrees in 60 frames is 12 per frame, so 15 frames make 180. The angle is measured
        // from the starting 30 degrees, not from identity.
        Assert.Equal(180f, Quat.Angle(Quat.Euler(0f, 30f, 0f), c.LocalRotation), 0.2f);
        host.RunFrames(45);
        Assert.Equal(0f, Quat.Angle(Quat.Euler(0f, 30f, 0f), c.LocalRotation), 0.05f);
    }

    [Fact]
    public void Rotate_by_axis_add_turns_about_own_or_world_axes()
    {
        var local = new GameObject("l").Transform;
        local.Rotation = Quat.Euler(90f, 0f, 0f);
        local.RotateBy(new Vector3(0f, 0f, 90f), 0.5f, RotateMode.LocalAxisAdd);
        var world = new GameObject("w").Transform;
        world.Rotation = Quat.Euler(90f, 0f, 0f);
        world.RotateBy(new Vector3(0f, 0f, 90f), 0.5f, RotateMode.WorldAxisAdd);
        host.RunFrames(30);
        // Turning about the object's own axis multiplies the added rotation on the right of the
        // start rotation; a world axis multiplies it on the left. The 90 degree tilt about X makes
        // the two results differ, so swapped modes would fail.
        Assert.Equal(0f, Quat.Angle(Quat.Euler(90f, 0f, 0f) * Quat.Euler(0f, 0f, 90f), local.Rotation), 0.05f);
        Assert.Equal(0f, Quat.Angle(Quat.Euler(0f, 0f, 90f) * Quat.Euler(90f, 0f, 0f), world.Rotation), 0.05f);
    }

    [Fact]
    public void Punch_scale_goes_out_and_comes_back_to_the_start()
    {
        var t = new GameObject("icon").Transform;
        var tween = t.PunchScale(new Vector3(0.2f), 0.2f, 0, 0f);
        var max = 0f;
        // 0.2 s is 12 frames. The peak lies somewhere inside, so the scale is sampled after each
        // frame.
        for (var i = 0; i < 12; i++)
        {
            host.RunFrames(1);
            max = MathF.Max(max, t.LocalScale.X);
        }

        Assert.Equal(1.2f, max, 0.02f);
        Assert.False(tween.IsActive);
        // The comparison is exact, so no residue of the punch may remain in the scale.
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Looping_punch_keeps_returning_to_the_start()
    {
        var t = new GameObject("pulse").Transform;
        var tween = t.PunchScale(new Vector3(0.1f), 1f, 0, 0f).SetLoops(-1).SetEase(Ease.InOutSine);
        // Three whole passes of 1 s, so the check lands on a loop boundary, where the punch is
        // back at its start.
        host.RunFrames(60 * 3);
        Near(Vector3.One, t.LocalScale, 1e-3f);
        Assert.True(tween.IsActive);
        t.KillTweens();
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Shakes_stay_within_strength_and_end_where_they_started()
    {
        var t = new GameObject("cam").Transform;
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        var tween = t.ShakePosition(0.5f, 0.3f);
        var moved = false;
        for (var i = 0; i < 30; i++)
        {
            host.RunFrames(1);
            var d = Vector3.Distance(new Vector3(1f, 2f, 3f), t.LocalPosition);
            // The limit applies to the length of the whole offset, not to each axis, with a small
            // allowance for rounding.
            Assert.True(d <= 0.3f + 1e-4f, $"offset {d}");
            moved |= d > 0.01f;
        }

        // Without this, a shake that did nothing would satisfy the distance limit.
        Assert.True(moved);
        Assert.False(tween.IsActive);
        Assert.Equal(new Vector3(1f, 2f, 3f), t.LocalPosition);

        var r = new GameObject("ui").Transform;
        r.ShakeRotation(0.5f, 10f, 5, 50f);
        host.RunFrames(30);
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, r.LocalRotation), 0.05f);

        // Axes without strength stay still.
        var s = new GameObject("s").Transform;
        s.ShakePosition(0.5f, new Vector3(0f, 1f, 0f));
        // Stops one frame short of the 30-frame shake, so X and Z are checked while it is still
        // running.
        for (var i = 0; i < 29; i++)
        {
            host.RunFrames(1);
            Assert.Equal(0f, s.LocalPosition.X, 1e-5f);
            Assert.Equal(0f, s.LocalPosition.Z, 1e-5f);
        }
    }

    [Fact]
    public void Shakes_are_reproducible_from_the_instance_seed()
    {
        Vector3 Run(HeadlessHost h)
        {
            // The object and its shake are created without naming a host, so this instance has to
            // be current before either is made.
            h.Instance.MakeCurrent();
            var t = new GameObject("x").Transform;
            t.ShakePosition(1f, 1f);
            // 13 of 60 frames stops in mid-shake; after the end both runs would be back at the
            // start and would match whatever the seed.
            h.RunFrames(13);
            return t.LocalPosition;
        }

        var first = Run(new HeadlessHost(new HeadlessHostOptions { Seed = 7 }));
        var second = Run(new HeadlessHost(new HeadlessHostOptions { Seed = 7 }));
        Assert.Equal(first, second);
        // Puts the test's own host back, since Run left the last one it created as current.
        host.Instance.MakeCurrent();
    }

    [Fact]
    public void Blendable_moves_add_up()
    {
        var t = new GameObject("sprite").Transform;
        t.BlendableMoveBy(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        t.BlendableMoveBy(new Vector3(0f, 2f, 0f), 0.5f).SetEase(Ease.OutSine);
        t.BlendableMoveBy(new Vector3(0f, 0f, -1f), 0.5f).SetEase(Ease.OutSine);
        host.RunFrames(30);
        // The x move is halfway at 5, while the shorter y and z moves are done. Tweens that each
        // wrote an absolute position would overwrite one another instead of adding up.
        Near(new Vector3(5f, 2f, -1f), t.Position, 1e-3f);
        host.RunFrames(30);
        Near(new Vector3(10f, 2f, -1f), t.Position, 1e-3f);
    }

    [Fact]
    public void Kill_tweens_on_a_transform_or_its_object()
    {
        var go = new GameObject("hand");
        var t = go.Transform;
        var move = t.LocalMoveBy(new Vector3(-2f, 0f, 0f), 1f).SetLoops(-1, LoopType.Yoyo);
        var scale = t.ScaleTo(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        var unrelated = Tweening.Float(0f, 1f, 1f, _ => { });
        host.RunFrames(5);
        Assert.True(go.IsTweening());
        // Killing through the object finds the two tweens started on its transform, so the later
        // call on the transform has nothing left to kill.
        Assert.Equal(2, go.KillTweens());
        Assert.False(move.IsActive);
        Assert.False(scale.IsActive);
        // This tween has no object behind it, so killing by object does not reach it.
        Assert.True(unrelated.IsActive);
        Assert.Equal(0, t.KillTweens());
    }

    [Fact]
    public void Scale_from_zero_with_out_back_overshoots_and_lands_on_one()
    {
        var t = new GameObject("reward").Transform;
        t.ScaleTo(1f, 1f).From(Vector3.Zero).SetEase(Ease.OutBack);
        // From applies the start value at once, before a frame has run, so the object does not
        // show at full size first.
        Assert.Equal(Vector3.Zero, t.LocalScale);
        var max = 0f;
        for (var i = 0; i < 60; i++)
        {
            host.RunFrames(1);
            max = MathF.Max(max, t.LocalScale.X);
        }

        // OutBack rises to roughly 1.1 before it settles, so 1.05 leaves a margin while still
        // proving the overshoot.
        Assert.True(max > 1.05f);
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}

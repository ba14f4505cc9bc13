using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Player;

/// <summary>The springs, the applier and the weapon's motion layers on the real rig with the shipped feel.</summary>
public sealed class MotionLayerTests
{
    private static readonly Vector3 EnemyFeet = new(0f, 0f, 12f);
    /// <summary>
    /// One metre above the feet, the centre of the torso box that AddEnemy builds, so a view turned
    /// here aims at the body.
    /// </summary>
    private static readonly Vector3 EnemyChest = new(0f, 1f, 12f);

    /// <summary>The shipped motion.json (its weapon names are not checked against the built-in table of one rifle).</summary>
    private static MotionContent ShippedMotion()
    {
        // Loading collects problems in the report; asserting it empty makes a faulty file fail
        // here and not as an odd motion later.
        var report = new DataReport();
        var motion = MotionContent.Load(DataFiles.DefaultDirectory, WeaponTable.BuiltIn(), report, checkNames: false);
        Assert.Empty(report.Errors);
        return motion;
    }

    /// <summary>
    /// Moves a spring from rest towards 1 on Y for 600 frames (10 s). SettleFrame is the first
    /// frame of the last unbroken stretch within 0.01 of the end, or -1 if the run finishes outside
    /// that band.
    /// </summary>
    private static (int SettleFrame, float Peak, float Final) StepResponse(SpringSettings settings)
    {
        var spring = new Spring(settings);
        spring.UpdateEndValue(new Vector3(0f, 1f, 0f));
        var peak = 0f;
        var settle = -1;
        var y = 0f;
        for (var frame = 1; frame <= 600; frame++)
        {
            y = spring.Step(1f / 60f).Y;
            peak = MathF.Max(peak, y);
            if (MathF.Abs(y - 1f) > 0.01f)
            {
                // Leaving the band discards the frame noted earlier, so merely passing through 1
                // on the way to the overshoot does not count as settling.
                settle = -1;
            }
            else if (settle < 0)
            {
                settle = frame;
            }
        }

        return (settle, peak, y);
    }

    [Fact]
    public void A_spring_overshoots_and_settles_at_its_end_and_twice_as_fast_at_speed_two()
    {
        // Damping 16, stiffness 169: a damping ratio of about 0.62. The sub-stepped integrator at 60 frames a
        // second overshoots by about 4% (the continuous spring would by about 9%).
        var normal = StepResponse(new SpringSettings(16f, 169f, 1f, 1f));
        Assert.InRange(normal.Peak, 1.03f, 1.05f);
        Assert.Equal(1f, normal.Final, 4);

        var fast = StepResponse(new SpringSettings(16f, 169f, 1f, 2f));
        Assert.Equal(1f, fast.Final, 4);
        // Speed two should settle in half the frames. Settling is counted in whole frames and
        // doubling the count doubles its rounding, hence the margin of two.
        Assert.InRange(fast.SettleFrame * 2, normal.SettleFrame - 2, normal.SettleFrame + 2);
        Assert.Equal(169f, new Spring().settings.stiffness);
    }

    public static TheoryData<float, int, float, float> SubSteps => new()
    {
        // dt, count, length of all but the last, length of the last
        { 0.05f, 3, 1f / 61f, 0.05f - (2f / 61f) },
        { 0.1f, 6, 1f / 61f, 0.1f - (5f / 61f) },
        { 1f / 60f, 1, 1f / 61f, 1f / 60f },
        { 0.01f, 1, 0.009f, 0.01f },
        { 0.001f, 0, 0f, 0f },
        { 0f, 0, 0f, 0f },
        { -0.02f, 0, 0f, 0f },
    };

    /// <summary>
    /// For 0.1 s the count is 6: five steps of 1/61 (0.08197 s together) and a last one of 0.01803
    /// s, a little longer than the others. With a count of 1 the last step is the whole dt,
    /// whatever h0 says. The rows of 0.001 s, zero and negative time give no step.
    /// </summary>
    [Theory]
    [MemberData(nameof(SubSteps))]
    public void A_frame_is_cut_into_sub_steps_with_the_remainder_last(float dt, int count, float step, float last)
    {
        var n = Spring.SubStepCount(dt, 1f / 61f, out var h0);
        Assert.Equal(count, n);
        if (n > 0)
        {
            Assert.Equal(step, h0, 6);
            // The last step is whatever the earlier ones leave over, so the steps add up to dt and
            // no time is lost.
            Assert.Equal(last, dt - (h0 * (n - 1)), 6);
        }
    }

    [Fact]
    public void Held_forces_last_their_frames_and_wild_settings_never_give_NaN()
    {
        var spring = new Spring();
        // No end value is set, so the positive Y checked below can come only from this force. Its
        // count of 3 is used up by the third Step, and it is still in place after the second.
        spring.SetHeldForce(new HeldForce(new Vector3(0f, 1f, 0f), 3));
        spring.Step(1f / 60f);
        spring.Step(1f / 60f);
        Assert.Equal(1f, spring.heldForce.force.Y);
        spring.Step(1f / 60f);
        Assert.Equal(0, spring.heldForce.frames);
        Assert.True(spring.currentValue.Y > 0f);

        // Extremes that would make a plain integrator blow up or divide by zero: a stiffness of
        // 1e9 with a tiny third value, a third value of zero, and a NaN damping.
        foreach (var settings in new[] { new SpringSettings(0f, 1e9f, 1e-6f, 1f), new SpringSettings(15f, 150f, 0f, 1f), new SpringSettings(float.NaN, 150f, 1f, 1f) })
        {
            var wild = new Spring(settings);
            wild.UpdateEndValue(Vector3.One);
            for (var i = 0; i < 30; i++)
            {
                var v = wild.Step(1f / 60f);
                Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
            }
        }
    }

    /// <summary>A layer that answers fixed values and counts its ticks.</summary>
    private sealed class FixedLayer : MotionLayer
    {
        public Vector3 Location { get; set; }

        public Vector3 Angles { get; set; }

        public int Ticks { get; private set; }

        public override void Tick() => Ticks++;

        public override Vector3 GetLocation() => Location;

        public override Vector3 GetEulerAngles() => Angles;
    }

    [Theory]
    [InlineData(ApplyMode.Override)]
    [InlineData(ApplyMode.Add)]
    public void The_applier_sums_its_layers_by_alpha_after_the_updates(ApplyMode mode)
    {
        var host = new HeadlessHost();
        var go = new GameObject("Node");
        var applier = go.AddComponent<MotionApplier>();
        applier.Mode = mode;
        var a = go.AddComponent<FixedLayer>();
        (a.Location, a.Angles, a.Alpha) = (new Vector3(1f, 0f, 0f), new Vector3(10f, 0f, 0f), 0.5f);
        var b = go.AddComponent<FixedLayer>();
        (b.Location, b.Angles) = (new Vector3(0f, 0.2f, 0f), new Vector3(0f, 20f, 0f));
        go.Transform.LocalPosition = new Vector3(1f, 1f, 1f);
        // The layers were added after the applier and never handed to it, yet it lists them in the
        // order they were added.
        Assert.Equal([a, b], applier.Motions);

        host.RunFrames(2);
        // Layer a counts half, (0.5, 0, 0), and b, whose alpha is left alone, counts fully, (0,
        // 0.2, 0). Override replaces the starting position; Add piles the sum onto it each frame,
        // so two frames give (1, 1, 1) + 2 * (0.5, 0.2, 0) = (2, 1.4, 1).
        var sum = new Vector3(0.5f, 0.2f, 0f);
        var expected = mode == ApplyMode.Override ? sum : new Vector3(1f, 1f, 1f) + (2f * sum);
        Assert.True(Vector3.Distance(expected, go.Transform.LocalPosition) < 1e-5f, go.Transform.LocalPosition.ToString());
        // Half of 10 is a pitch of 5, beside the full yaw of 20. In Add mode the angles themselves
        // double to (10, 40, 0); multiplying the rotation by itself would end somewhere else.
        var angles = mode == ApplyMode.Override ? new Vector3(5f, 20f, 0f) : new Vector3(10f, 40f, 0f);
        Assert.True(Quat.Angle(Quat.Euler(angles), go.Transform.LocalRotation) < 0.01f);
        Assert.Equal(2, a.Ticks);
        Assert.Equal(2, b.Ticks);
    }

    [Fact]
    public void A_layer_without_its_references_logs_once_and_stays_still()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Node");
        go.AddComponent<MotionApplier>();
        go.AddComponent<SwayMotion>();
        go.AddComponent<RecoilMotion>();
        host.RunFrames(10);
        // Two layers lack references, so ten frames must leave two errors, not twenty.
        Assert.Equal(2, host.LogLines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("missing a reference", StringComparison.Ordinal)));
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    [Fact]
    public void Recoil_builds_over_a_burst_and_settles_when_the_finger_lifts()
    {
        var motion = ShippedMotion();
        var s = ShootingScene.Create(motion: motion);
        s.AddEnemy(EnemyFeet);
        s.LookAt(EnemyChest);
        var node = s.Rig.FirstPerson.Transform.Find("Item Motion")!;
        var recoil = node.GetComponent<RecoilMotion>()!;
        var curves = motion.For("Rookie").WeaponRecoil!.standingState!;

        s.Press();
        var pitches = new List<float>();
        for (var shots = 1; shots <= 5; shots++)
        {
            // Waits for the next shot of the burst, then runs one more frame before comparing.
            // This needs a fire rate below one shot a frame, or the count would already have moved
            // past shots.
            s.Host.RunUntil(() => s.ShotsFired >= shots, 120);
            s.Host.Step();
            Assert.Equal(curves.EvaluateRotation(shots) * curves.rotationMultiplier, recoil.springRotation.end);
            // Read from the node, so it is the pitch the spring has reached so far, not its end
            // value.
            pitches.Add(Pitch(node.LocalRotation));
        }

        // The muzzle climbs (negative pitch) further with the burst than after its first shot.
        Assert.True(pitches[^1] < pitches[0] - 1f, string.Join(", ", pitches));
        Assert.True(pitches[^1] < -3f, string.Join(", ", pitches));

        // Aiming plays the same burst at the aiming multiplier (the file gives no aiming curves of its own).
        s.Player.holdingButtonAim = true;
        s.Host.Step();
        var aiming = motion.For("Rookie").WeaponRecoil!;
        // The finger is still down and shots go on, so the expected value uses the count as it
        // stands after the Step. The standing curves and their multiplier stay in use; only the
        // aiming multiplier is added.
        Assert.Equal(curves.EvaluateRotation(s.ShotsFired) * (aiming.aimingStateMultiplier * curves.rotationMultiplier), recoil.springRotation.end);

        s.Player.holdingButtonAim = false;
        s.Release();
        s.Host.RunSeconds(1.5f);
        // Lifting the finger brings the shot count back to 0, which sends the spring's end to
        // zero; the 1.5 s let its value follow.
        Assert.Equal(0, s.ShotsFired);
        Assert.Equal(Vector3.Zero, recoil.springRotation.end);
        Assert.True(recoil.springRotation.currentValue.Length() < 0.05f);
        Assert.True(MathF.Abs(Pitch(node.LocalRotation)) < 0.1f);
    }

    [Fact]
    public void Sway_follows_the_drag_at_unit_length_at_most()
    {
        var s = ShootingScene.Create(motion: ShippedMotion());
        var node = s.Rig.FirstPerson.Transform.Find("Item Motion")!;
        var sway = node.GetComponent<SwayMotion>()!;

        // Ticks the layer directly without running a frame, so nothing else can change axisLook
        // first, and returns the spring's target, which does not depend on how far the spring has
        // moved.
        Vector3 EndFor(Vector2 look)
        {
            s.Player.axisLook = look;
            sway.Tick();
            return sway.springLocation.end;
        }

        var unit = EndFor(new Vector2(1f, 0f));
        Assert.True(unit.X < -0.01f);
        // Looks longer than 1 are cut to unit length: (3, 0) becomes (1, 0), and (3, 4), of length
        // 5, becomes (0.6, 0.8). Shorter ones such as (0.5, 0) keep their length and give a
        // smaller sway.
        Assert.Equal(unit, EndFor(new Vector2(3f, 0f)));
        Assert.Equal(EndFor(new Vector2(0.6f, 0.8f)), EndFor(new Vector2(3f, 4f)));
        Assert.NotEqual(unit, EndFor(new Vector2(0.5f, 0f)));

        // A real drag to the right (at the authored sensitivity) leaves the weapon behind to the left while it
        // lasts, then it comes back.
        PlayerSettings.Current.AimSensitivity = 1f;
        s.Host.Press(270f, 480f);
        s.Host.Drag(200f, 0f, 8);
        Assert.True(node.LocalPosition.X < -0.01f, node.LocalPosition.ToString());
        s.Host.Release();
        s.Host.RunSeconds(1f);
        Assert.True(MathF.Abs(node.LocalPosition.X) < 0.002f, node.LocalPosition.ToString());
    }

    /// <summary>
    /// Turns the 0 to 360 degree X angle into a signed one: 357 becomes -3. Without this a small
    /// climb would read as a huge positive pitch and the comparisons with negative limits would
    /// fail.
    /// </summary>
    private static float Pitch(Quaternion q)
    {
        var e = Quat.ToEuler(q).X;
        return e > 180f ? e - 360f : e;
    }
}

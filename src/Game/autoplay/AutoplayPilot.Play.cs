using System.Numerics;
using Engine;

namespace Game;

// Play: picking an enemy, dragging the crosshair onto it and holding, Eagle Eye, the tutorial's lines.
public sealed partial class AutoplayPilot
{
    /// <summary>Degrees of view a target may be off before a pick counts as out of reach if it does not come closer.</summary>
    private const float StuckDegrees = 4f;

    /// <summary>How far to each side of the level's own direction the view sweeps when looking for enemies.</summary>
    private const float SweepDegrees = 50f;

    private EnemyController? target;
    private bool aimHead;
    private Vector3 aimOffset;
    private Vector3 aimOffsetGoal;
    private double nextDrift;
    private double reactUntil;
    private double pickedAt;
    private bool reacted;
    private double lastSeenTarget;
    private double lastSeenAny;
    private float bestError;
    private double bestErrorAt;
    private EnemyController? outOfReach;
    private double outOfReachUntil;
    private bool homeSet;
    private float homeYaw;
    private float homePitch;
    private string? sweepDoneFor;
    private double sweepLineSince;
    private int sweepFrame = -1;
    private Vector3 lastKnown;
    private bool lastKnownSet;
    private bool sweepRight;
    private Vector3 lastAim;
    private int stillFrames;
    private double sweepTurnedAt;

    private void InPlay(double now)
    {
        var player = eyes.Player;
        if (player is null || player.IsDead)
        {
            hand.Lift();
            ForgetTarget();
            return;
        }

        if (AtChests(now))
        {
            return;
        }

        if (player.IsEagleEyeInProgress)
        {
            // The sequence aims and fires by itself; hands off until it is over.
            hand.Lift();
            ForgetTarget();
            return;
        }

        if (eyes.View != CameraType.Gameplay)
        {
            hand.Lift();
            ForgetTarget();
            return;
        }

        FindHome();

        if (Options.Lose)
        {
            hand.Lift();
            return;
        }

        // Eagle Eye is worth its press only with enemies in sight; a novice presses it only when told to.
        if (eyes.EagleEyeOffered && eyes.Enemies.Count > 0 && (Options.UsesEagleEye || TutorialAsksForEagleEye()) && Ready(Intent.EagleEye, now, Options.ReactionMin, Options.ReactionMax + 0.3f))
        {
            // A trace for chasing the pilot's choices: in play it must cost nothing unless debug lines are on.
            game.Log.Debug("autoplay: Eagle Eye");
            ForgetTarget();
            hand.Tap(eyes.EagleEyePoint, TapFrames());
            return;
        }

        if (TutorialSweep(now))
        {
            return;
        }

        Fight(now);
    }

    /// <summary>
    /// Where "ahead" is for this level: the view direction once the camera has come to rest after the
    /// level's opening move (it holds still for a third of a second while the finger is up).
    /// </summary>
    private void FindHome()
    {
        if (homeSet)
        {
            return;
        }

        var dir = eyes.AimDirection;
        if (!hand.Down && Vector3.Dot(dir, lastAim) > 0.99999f)
        {
            stillFrames++;
        }
        else
        {
            stillFrames = 0;
        }

        lastAim = dir;
        if (stillFrames >= 20)
        {
            homeSet = true;
            homeYaw = Yaw(dir);
            homePitch = Pitch(dir);
        }
    }

    /// <summary>The aim lesson asks for a drag: show it one deliberate sweep to the side and back.</summary>
    private bool TutorialSweep(double now)
    {
        var line = eyes.TutorialLine;
        if (line is null || !line.Contains("drag", StringComparison.OrdinalIgnoreCase))
        {
            sweepFrame = -1;
            return false;
        }

        if (!ReferenceEquals(line, sweepDoneFor) && sweepFrame < 0)
        {
            sweepFrame = 0;
            sweepLineSince = now;
            hand.Lift();
        }
        else if (ReferenceEquals(line, sweepDoneFor) && sweepFrame < 0 && now - sweepLineSince > 4.0)
        {
            // Still asked: try again.
            sweepDoneFor = null;
            return true;
        }

        if (sweepFrame < 0)
        {
            return false;
        }

        const int Half = 14;
        var step = eyes.Screen.X * 0.009f;
        hand.Drag(new Vector2(sweepFrame < Half ? step : -step, 0f), eyes.GripPoint(), eyes.Screen);
        sweepFrame++;
        if (sweepFrame >= 2 * Half)
        {
            sweepFrame = -1;
            sweepDoneFor = line;
            sweepLineSince = now;
            hand.Lift();
        }

        return true;
    }

    private void Fight(double now)
    {
        var seen = FindTarget(now, out var index);
        if (!seen)
        {
            Idle(now);
            return;
        }

        lastSeenAny = now;
        var enemy = eyes.Enemies[index];
        lastKnown = enemy.Chest;
        lastKnownSet = true;
        var part = aimHead && enemy.HeadVisible ? enemy.Head : (enemy.ChestVisible ? enemy.Chest : enemy.Head);
        DriftAim(now);
        var aim = part + aimOffset;
        var (yaw, pitch) = Error(aim);
        var error = MathF.Sqrt((yaw * yaw) + (pitch * pitch));
        if (error < bestError - 0.5f || error <= StuckDegrees)
        {
            bestError = error;
            bestErrorAt = now;
        }
        else if (error > StuckDegrees && now - bestErrorAt > 1.5)
        {
            // The view will not turn that far (or the enemy keeps ahead of it): pick another for a while.
            outOfReach = target;
            outOfReachUntil = now + 3.0;
            ForgetTarget();
            hand.Lift();
            return;
        }

        if (now < reactUntil)
        {
            if (hand.Down)
            {
                hand.Drag(Vector2.Zero, eyes.GripPoint(), eyes.Screen);
            }

            return;
        }

        if (!reacted)
        {
            reacted = true;
            CountReaction(now - pickedAt);
        }

        if (eyes.Enemies.Count >= 2)
        {
            Report(Moments.Wave, WaveMoment);
        }

        var perPixel = DegreesPerPixel();
        var drag = new Vector2(yaw, pitch) * (Options.TrackingGain / perPixel);
        var max = Options.MaxDragSpeedCm / 2.54f * Dpi() * (float)game.Time.UnscaledDeltaTime;
        if (drag.Length() > max)
        {
            drag = Vector2.Normalize(drag) * max;
        }

        hand.Drag(drag, eyes.GripPoint(), eyes.Screen);
    }

    /// <summary>Keeps the current pick while it is in sight (a short grace when it ducks away), else picks the enemy nearest the crosshair.</summary>
    private bool FindTarget(double now, out int index)
    {
        var list = eyes.Enemies;
        index = -1;
        if (target is not null)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (ReferenceEquals(list[i].Enemy, target))
                {
                    index = i;
                    lastSeenTarget = now;
                    return true;
                }
            }

            if (target.IsDead || !target.Alive() || now - lastSeenTarget > 0.3)
            {
                ForgetTarget();
            }
            else
            {
                return false;
            }
        }

        var best = float.PositiveInfinity;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (ReferenceEquals(e.Enemy, outOfReach) && now < outOfReachUntil)
            {
                continue;
            }

            var (yaw, pitch) = Error(e.ChestVisible ? e.Chest : e.Head);
            var score = MathF.Sqrt((yaw * yaw) + (pitch * pitch)) + (e.Distance * 0.4f);
            if (e.Enemy.RunningState == EnemyController.States.Attack)
            {
                // Standing and shooting: the one to deal with first.
                score -= 8f;
            }

            if (score < best)
            {
                best = score;
                index = i;
            }
        }

        if (index < 0)
        {
            return false;
        }

        target = list[index].Enemy;
        lastSeenTarget = now;
        var headLesson = eyes.TutorialLine is { } line && line.Contains("head", StringComparison.OrdinalIgnoreCase);
        aimHead = headLesson || (list[index].HeadVisible && random.Value < Options.HeadChance);
        aimOffset = GaussianOffset(Options.AimNoise);
        aimOffsetGoal = aimOffset;
        nextDrift = now + random.Range(0.3f, 0.7f);
        reactUntil = now + Reaction();
        pickedAt = now;
        reacted = false;
        bestError = float.PositiveInfinity;
        bestErrorAt = now;
        return true;
    }

    /// <summary>The aim wanders a little around the chosen spot, as a hand does.</summary>
    private void DriftAim(double now)
    {
        if (now >= nextDrift)
        {
            aimOffsetGoal = GaussianOffset(Options.AimNoise);
            nextDrift = now + random.Range(0.3f, 0.7f);
        }

        aimOffset = Vector3.Lerp(aimOffset, aimOffsetGoal, 0.08f);
    }

    /// <summary>
    /// No enemy in sight: let go for a moment, then look for them: first where the last one was seen, then
    /// sweeping the view from side to side around where the level began.
    /// </summary>
    private void Idle(double now)
    {
        if (!homeSet || now - lastSeenAny < 0.6)
        {
            if (hand.Down && now - lastSeenAny > 0.25)
            {
                hand.Lift();
            }

            return;
        }

        float yaw;
        float pitch;
        if (now - lastSeenAny < 3.0 && lastKnownSet)
        {
            (yaw, pitch) = Error(lastKnown);
        }
        else if (EnemyManager.HasInstance && EnemyManager.Instance.SpawnedEnemies.Count > 0)
        {
            // Somebody is out there: sweep.
            var goal = homeYaw + (sweepRight ? SweepDegrees : -SweepDegrees);
            yaw = Wrap(goal - Yaw(eyes.AimDirection));
            pitch = homePitch - Pitch(eyes.AimDirection);
            var turning = Vector3.Dot(eyes.AimDirection, lastAim) < 0.99998f;
            lastAim = eyes.AimDirection;
            if (turning)
            {
                sweepTurnedAt = now;
            }

            // At the end of the sweep, or where the view will not turn further: back the other way.
            if (MathF.Abs(yaw) < 4f || now - sweepTurnedAt > 0.5)
            {
                sweepRight = !sweepRight;
                sweepTurnedAt = now;
            }
        }
        else
        {
            yaw = Wrap(homeYaw - Yaw(eyes.AimDirection));
            pitch = homePitch - Pitch(eyes.AimDirection);
        }

        if (MathF.Abs(yaw) < 3f && MathF.Abs(pitch) < 3f)
        {
            lastKnownSet = false;
            hand.Lift();
            return;
        }

        var drag = new Vector2(yaw, pitch) * (Options.TrackingGain / DegreesPerPixel());
        var max = Options.MaxDragSpeedCm * 0.3f / 2.54f * Dpi() * (float)game.Time.UnscaledDeltaTime;
        if (drag.Length() > max)
        {
            drag = Vector2.Normalize(drag) * max;
        }

        hand.Drag(drag, eyes.GripPoint(), eyes.Screen);
    }

    private bool TutorialAsksForEagleEye() => eyes.TutorialLine is { } line && line.Contains("Eagle Eye", StringComparison.OrdinalIgnoreCase);

    private void ForgetTarget()
    {
        target = null;
        sweepFrame = -1;
    }

    /// <summary>Yaw (right positive) and pitch (up positive) in degrees from the crosshair's ray to a world point.</summary>
    private (float Yaw, float Pitch) Error(Vector3 world)
    {
        var d = world - eyes.EyePosition;
        if (d.LengthSquared() < 1e-8f)
        {
            return (0f, 0f);
        }

        d = Vector3.Normalize(d);
        var c = eyes.AimDirection;
        return (Wrap(Yaw(d) - Yaw(c)), Pitch(d) - Pitch(c));
    }

    private static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * Mathx.Rad2Deg;

    private static float Pitch(Vector3 direction) => MathF.Asin(Math.Clamp(direction.Y, -1f, 1f)) * Mathx.Rad2Deg;

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : (degrees < -180f ? degrees + 360f : degrees);
    }

    private float Dpi()
    {
        var dpi = game.Input.ScreenDpi;
        return dpi > 0f && float.IsFinite(dpi) ? dpi : InputManager.FallbackDpi;
    }

    /// <summary>
    /// How far the view turns for a pixel of drag: the feel of the controls a player learns in the first
    /// seconds (screen density, the game's and the player's aim sensitivity settings and the look's own factor).
    /// </summary>
    private float DegreesPerPixel()
    {
        var look = eyes.Player?.cameraLook;
        var factor = look is null ? 14f : look.sensitivity.X;

        // The player's own sensitivity setting scales the turn too (its default is well below 1).
        var v = 2.54f / Dpi() * SettingsManager.GameSettings.AimSensitivity * PlayerSettings.Of(game).AimSensitivity * factor;
        return v > 1e-4f ? v : 0.3f;
    }
}

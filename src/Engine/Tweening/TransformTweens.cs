using System.Numerics;

namespace Engine;

/// <summary>
/// Tweens of a <see cref="Transform"/>, each targeting the transform (so they stop quietly when its object
/// is destroyed, and <see cref="KillTweens"/> or <c>Tweening.Kill(target)</c> finds them) and running in the
/// transform's own game instance. "To" tweens read the start when they start; "By" tweens are relative.
/// </summary>
public static class TransformTweens
{
    /// <summary>Kills the running tweens on this object (for a game object, also those on its transform); returns how many.</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => target.Owner.Tweens.Kill(target, complete);

    /// <summary>True when a running tween targets this object (for a game object, also its transform).</summary>
    public static bool IsTweening(this EngineObject target) => target.Owner.Tweens.IsTweening(target);

    // --- Position (world) ---

    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        t.Owner.Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    /// <summary>Moves by a world offset from where the transform is when the tween starts.</summary>
    public static Tweener<Vector3> MoveBy(this Transform t, Vector3 offset, float duration) =>
        t.MoveTo(offset, duration).SetRelative();

    public static Tweener<float> MoveX(this Transform t, float end, float duration) =>
        t.Owner.Tweens.To(() => t.Position.X, x => t.Position = t.Position with { X = x }, end, duration).SetTarget(t);

    /// <summary>Tweens the world height.</summary>
    public static Tweener<float> MoveY(this Transform t, float end, float duration) =>
        t.Owner.Tweens.To(() => t.Position.Y, y => t.Position = t.Position with { Y = y }, end, duration).SetTarget(t);

    public static Tweener<float> MoveZ(this Transform t, float end, float duration) =>
        t.Owner.Tweens.To(() => t.Position.Z, z => t.Position = t.Position with { Z = z }, end, duration).SetTarget(t);

    // --- Position (local) ---

    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        t.Owner.Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> LocalMoveBy(this Transform t, Vector3 offset, float duration) =>
        t.LocalMoveTo(offset, duration).SetRelative();

    public static Tweener<float> LocalMoveX(this Transform t, float end, float duration) =>
        t.Owner.Tweens.To(() => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, end, duration).SetTarget(t);

    public static Tweener<float> LocalMoveY(this Transform t, float end, float duration) =>
        t.Owner.Tweens.To(() => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, end, duration).SetTarget(t);

    public static Tweener<float> LocalMoveZ(this Transform t, float end, float duration) =>
        t.Owner.Tweens.To(() => t.LocalPosition.Z, z => t.LocalPosition = t.LocalPosition with { Z = z }, end, duration).SetTarget(t);

    /// <summary>
    /// Moves by a world offset, adding only its own change each frame, so several blendable moves (and other
    /// motion) on one transform add up instead of overriding each other.
    /// </summary>
    public static Tweener<Vector3> BlendableMoveBy(this Transform t, Vector3 offset, float duration)
    {
        var last = Vector3.Zero;
        return t.Owner.Tweens.To(
            () =>
            {
                last = Vector3.Zero;
                return Vector3.Zero;
            },
            v =>
            {
                t.Position += v - last;
                last = v;
            },
            offset,
            duration).SetTarget(t);
    }

    /// <summary>The local-space form of <see cref="BlendableMoveBy"/>.</summary>
    public static Tweener<Vector3> BlendableLocalMoveBy(this Transform t, Vector3 offset, float duration)
    {
        var last = Vector3.Zero;
        return t.Owner.Tweens.To(
            () =>
            {
                last = Vector3.Zero;
                return Vector3.Zero;
            },
            v =>
            {
                t.LocalPosition += v - last;
                last = v;
            },
            offset,
            duration).SetTarget(t);
    }

    // --- Scale (local) ---

    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        t.Owner.Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>Uniform scale on every axis.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);

    public static Tweener<float> ScaleX(this Transform t, float end, float duration) =>
        t.Owner.Tweens.To(() => t.LocalScale.X, x => t.LocalScale = t.LocalScale with { X = x }, end, duration).SetTarget(t);

    public static Tweener<float> ScaleY(this Transform t, float end, float duration) =>
        t.Owner.Tweens.To(() => t.LocalScale.Y, y => t.LocalScale = t.LocalScale with { Y = y }, end, duration).SetTarget(t);

    public static Tweener<float> ScaleZ(this Transform t, float end, float duration) =>
        t.Owner.Tweens.To(() => t.LocalScale.Z, z => t.LocalScale = t.LocalScale with { Z = z }, end, duration).SetTarget(t);

    // --- Rotation ---

    /// <summary>Turns the world rotation to a target along the shortest arc.</summary>
    public static Tweener<Quaternion> RotateTo(this Transform t, Quaternion end, float duration) =>
        t.Owner.Tweens.To(() => t.Rotation, q => t.Rotation = q, end, duration).SetTarget(t);

    public static Tweener<Quaternion> LocalRotateTo(this Transform t, Quaternion end, float duration) =>
        t.Owner.Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, end, duration).SetTarget(t);

    /// <summary>
    /// Turns the world rotation to Euler angles (degrees): <see cref="RotateMode.Fast"/> along the shortest arc,
    /// <see cref="RotateMode.FastBeyond360"/> by interpolating the angles from the current ones (0 to 360 is a
    /// full turn); the axis-add modes treat the angles as a delta (as <see cref="RotateBy"/>).
    /// </summary>
    public static Tween RotateTo(this Transform t, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, eulerAngles, duration, mode, false, false);

    /// <summary>The local-rotation form of <see cref="RotateTo(Transform, Vector3, float, RotateMode)"/>.</summary>
    public static Tween LocalRotateTo(this Transform t, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, eulerAngles, duration, mode, true, false);

    /// <summary>
    /// Turns the world rotation by Euler angles (degrees), relative to where it is when the tween starts.
    /// <see cref="RotateMode.FastBeyond360"/> (and <see cref="RotateMode.Fast"/>) add the angles to the current
    /// Euler angles and interpolate them, so 720 is two full turns; <see cref="RotateMode.WorldAxisAdd"/> and
    /// <see cref="RotateMode.LocalAxisAdd"/> apply the growing delta about the world or the object's own axes.
    /// </summary>
    public static Tween RotateBy(this Transform t, Vector3 eulerDelta, float duration, RotateMode mode = RotateMode.FastBeyond360) =>
        Rotate(t, eulerDelta, duration, mode == RotateMode.Fast ? RotateMode.FastBeyond360 : mode, false, true);

    /// <summary>The local-rotation form of <see cref="RotateBy"/>.</summary>
    public static Tween LocalRotateBy(this Transform t, Vector3 eulerDelta, float duration, RotateMode mode = RotateMode.FastBeyond360) =>
        Rotate(t, eulerDelta, duration, mode == RotateMode.Fast ? RotateMode.FastBeyond360 : mode, true, true);

    // --- Punch and shake (local values, as the game's interface and camera code expect) ---

    /// <summary>Punches the local position out by <paramref name="punch"/> and back (see <see cref="TweenRunner.Punch"/>).</summary>
    public static Tweener<Vector3> PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        t.Owner.Tweens.Punch(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Punches the local scale: <c>PunchScale(new Vector3(0.2f), 0.2f, 0, 0)</c> grows by 0.2 and back once.</summary>
    public static Tweener<Vector3> PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        t.Owner.Tweens.Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Punches the local rotation by Euler angles (degrees).</summary>
    public static Tweener<Vector3> PunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        t.Owner.Tweens.Punch(() => Quat.ToEuler(t.LocalRotation), v => t.LocalRotation = Quat.Euler(v), punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Shakes the local position by random directions of length <paramref name="strength"/>.</summary>
    public static Tweener<Vector3> ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.Owner.Tweens.Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Shakes the local position with a strength per axis.</summary>
    public static Tweener<Vector3> ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.Owner.Tweens.Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees on every axis.</summary>
    public static Tweener<Vector3> ShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.ShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation with a strength in degrees per axis.</summary>
    public static Tweener<Vector3> ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.Owner.Tweens.Shake(() => Quat.ToEuler(t.LocalRotation), v => t.LocalRotation = Quat.Euler(v), duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    public static Tweener<Vector3> ShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.Owner.Tweens.Shake(() => t.LocalScale, v => t.LocalScale = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    public static Tweener<Vector3> ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.Owner.Tweens.Shake(() => t.LocalScale, v => t.LocalScale = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    private static Tween Rotate(Transform t, Vector3 angles, float duration, RotateMode mode, bool local, bool relative)
    {
        var runner = t.Owner.Tweens;
        switch (mode)
        {
            case RotateMode.Fast:
                var end = Quat.Euler(angles);
                return local ? t.LocalRotateTo(end, duration) : t.RotateTo(end, duration);
            case RotateMode.FastBeyond360:
                var euler = local
                    ? runner.To(() => Quat.ToEuler(t.LocalRotation), v => t.LocalRotation = Quat.Euler(v), angles, duration)
                    : runner.To(() => Quat.ToEuler(t.Rotation), v => t.Rotation = Quat.Euler(v), angles, duration);
                return euler.SetRelative(relative).SetTarget(t);
            default:
                var worldAxes = mode == RotateMode.WorldAxisAdd;
                var baseRotation = Quaternion.Identity;
                return runner.To(
                    () =>
                    {
                        baseRotation = local ? t.LocalRotation : t.Rotation;
                        return Vector3.Zero;
                    },
                    v =>
                    {
                        var q = worldAxes ? Quat.Euler(v) * baseRotation : baseRotation * Quat.Euler(v);
                        if (local)
                        {
                            t.LocalRotation = q;
                        }
                        else
                        {
                            t.Rotation = q;
                        }
                    },
                    angles,
                    duration).SetTarget(t);
        }
    }
}

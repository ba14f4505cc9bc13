using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Base of the procedural motion layers that move the first-person weapon and camera on top of their
/// animation. (Not to be confused with the animator's <see cref="Engine.Motion"/>, what an animator state
/// plays.) Each layer picks a location target and a rotation target in <see cref="Tick"/> from the game
/// state and follows each with a spring; <see cref="GetLocation"/> and <see cref="GetEulerAngles"/> advance
/// the springs one frame and answer their values. The <see cref="MotionApplier"/> of the layer's node calls
/// all three once per frame, after the updates.
/// </summary>
public abstract class MotionLayer : Component
{
    internal float alpha = 1f;
    internal MotionApplier? motionApplier;

    // The two springs and the settings the last tick chose for them.
    internal readonly Spring springLocation = new();
    internal readonly Spring springRotation = new();
    internal SpringSettings settingsLocation = new(16f, 169f, 1f, 1f);
    internal SpringSettings settingsRotation = new(16f, 169f, 1f, 1f);
    private bool reportedMissing;
    private WeaponBehaviour? dataOwner;
    private ItemAnimationDataBehaviour? data;

    public float Alpha
    {
        get => alpha;
        set => alpha = value;
    }

    /// <summary>Takes the applier of its own object unless one is set, and joins it.</summary>
    public override void Awake()
    {
        motionApplier ??= GetComponent<MotionApplier>();
        motionApplier?.Subscribe(this);
    }

    /// <summary>Chooses the spring targets for this frame.</summary>
    public abstract void Tick();

    /// <summary>Advances the location spring one frame; its value.</summary>
    public virtual Vector3 GetLocation() => springLocation.Evaluate(settingsLocation);

    /// <summary>Advances the rotation spring one frame; its value in degrees.</summary>
    public virtual Vector3 GetEulerAngles() => springRotation.Evaluate(settingsRotation);

    /// <summary>Both targets back to zero (the springs carry the node home).</summary>
    protected void Rest()
    {
        springLocation.UpdateEndValue(Vector3.Zero);
        springRotation.UpdateEndValue(Vector3.Zero);
    }

    protected void Target(Vector3 location, SpringSettings locationSettings, Vector3 rotation, SpringSettings rotationSettings)
    {
        springLocation.UpdateEndValue(location);
        springRotation.UpdateEndValue(rotation);
        settingsLocation = locationSettings;
        settingsRotation = rotationSettings;
    }

    /// <summary>
    /// True when the authored references are all there; otherwise logs one reference error for this object
    /// (once, not every frame) and the caller skips its tick.
    /// </summary>
    protected bool HasReferences(bool allSet)
    {
        if (!allSet && !reportedMissing)
        {
            reportedMissing = true;
            Owner.Log.Error(GetType().Name + " on '" + GameObject.Name + "' is missing a reference and does not move.", GameObject);
        }

        return allSet;
    }

    /// <summary>Scales a vector longer than 1 down to length 1.</summary>
    internal static Vector2 ClampLength(Vector2 v)
    {
        var l = v.LengthSquared();
        return l > 1f && float.IsFinite(l) ? v / MathF.Sqrt(l) : float.IsFinite(l) ? v : Vector2.Zero;
    }

    /// <summary>The animation data of a weapon model, looked up again only when the weapon changes.</summary>
    protected ItemAnimationDataBehaviour? AnimationDataOf(WeaponBehaviour? weapon)
    {
        if (!ReferenceEquals(weapon, dataOwner))
        {
            dataOwner = weapon;
            data = weapon?.GetComponent<ItemAnimationDataBehaviour>();
        }

        return data;
    }

    internal static ScopeBehaviour? ScopeOf(WeaponBehaviour? weapon) => weapon?.GetAttachmentManager()?.GetEquippedScope();
}

/// <summary>
/// Sums the motion layers of its node, each weighted by its alpha, after every frame's updates: ticks
/// each layer in order, adds its location and angles, then sets the node's local position and rotation
/// to the sums (<see cref="ApplyMode.Override"/>) or adds them to the current ones (<see cref="ApplyMode.Add"/>).
/// </summary>
public sealed class MotionApplier : Component
{
    internal ApplyMode applyMode;
    internal List<MotionLayer> motions = new();
    internal Transform? thisTransform;

    public ApplyMode Mode
    {
        get => applyMode;
        set => applyMode = value;
    }

    public IReadOnlyList<MotionLayer> Motions => motions;

    public override void Awake() => thisTransform = Transform;

    /// <summary>Appends a layer (a layer already subscribed stays where it is).</summary>
    public void Subscribe(MotionLayer motion)
    {
        if (!motions.Contains(motion))
        {
            motions.Add(motion);
        }
    }

    public override void LateUpdate()
    {
        var node = thisTransform ?? Transform;
        var location = Vector3.Zero;
        var angles = Vector3.Zero;
        for (var i = 0; i < motions.Count; i++)
        {
            var m = motions[i];
            if (m is null || !m.IsActiveAndEnabled)
            {
                continue;
            }

            m.Tick();
            location += m.GetLocation() * m.alpha;
            angles += m.GetEulerAngles() * m.alpha;
        }

        if (applyMode == ApplyMode.Override)
        {
            node.LocalPosition = location;
            node.LocalEulerAngles = angles;
        }
        else
        {
            node.LocalPosition += location;
            node.LocalEulerAngles += angles;
        }
    }
}

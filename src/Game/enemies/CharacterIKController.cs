using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Bends an animated body toward target objects: the head looks at one, hands and feet reach for theirs
/// (taking their rotation too where switched on), and elbow and knee targets choose which way the limbs
/// bend. Which parts take part is <see cref="Parts"/>; each uses its own weight or the shared one. The
/// animator on the same object asks for the goals once per animated frame (after the clips, before the late
/// updates); nothing else calls the pass. Stored poses (<see cref="IkPosition"/>) move the targets at once or
/// by tweens. Weight fades are kept here as start and end instants on the game clock and evaluated when the
/// weights are read (the IK pass, <see cref="GetWeight"/>), so an enemy aiming or dying makes no tween.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored names other code and data use.")]
public sealed class CharacterIKController : Component, IAnimatorIK
{
    // Which parts, and the shared weight of the first frame.
    public IKParts Parts;
    internal float startWeight;

    // Authoring aids for saving and editing poses.
    internal bool usePositionsEditor;
    public string PositionsName = string.Empty;
    public IkPosition? CurrentIKPos;

    // Head.
    public Transform? Head;
    internal bool useHeadWeight;
    internal float headWeight;

    // Left hand.
    internal bool useHandLeftRotation;
    public Transform? HandLeft;
    internal bool useHandLeftWeight;
    internal float handLeftWeight;
    internal bool useHandLeftHint;
    public Transform? HandLeftHint;
    internal bool useHandLeftHintWeight;
    internal float handLeftHintWeight;

    // Right hand.
    internal bool useHandRightRotation;
    public Transform? HandRight;
    internal bool useHandRightWeight;
    internal float handRightWeight;
    internal bool useHandRightHint;
    public Transform? HandRightHint;
    internal bool useHandRightHintWeight;
    internal float handRightHintWeight;

    // Left foot.
    internal bool useFootLeftRotation;
    public Transform? FootLeft;
    internal bool useFootLeftWeight;
    internal float footLeftWeight;
    internal bool useFootLeftHint;
    public Transform? FootLeftHint;
    internal bool useFootLeftHintWeight;
    public float FootLeftHintWeight;

    // Right foot.
    internal bool useFootRightRotation;
    public Transform? FootRight;
    internal bool useFootRightWeight;
    internal float footRightWeight;
    internal bool useFootRightHint;
    public Transform? FootRightHint;
    internal bool useFootRightHintWeight;
    public float FootRightHintWeight;

    // Runtime.
    internal float weight;
    internal Animator? animator;
    // One fade a weight (the head's is never faded), indexed by WeightType; the last one started is the one
    // KillWeight stops.
    internal WeightFade[] fades = new WeightFade[6];
    internal int lastFade = -1;
    internal GameObject? targetParent;
    internal List<Tween> poseTweens = new();

    /// <summary>The body parts, as bit flags.</summary>
    [Flags]
    public enum IKParts
    {
        None = 0,
        Head = 1,
        HandLeft = 2,
        HandRight = 4,
        FootLeft = 8,
        FootRight = 16,
    }

    /// <summary>Which weight <see cref="SetWeight(float, WeightType)"/> and <see cref="GetWeight"/> address.</summary>
    public enum WeightType
    {
        General = 0,
        Head = 1,
        HandLeft = 2,
        HandRight = 3,
        FootLeft = 4,
        FootRight = 5,
    }

    public bool useHead => (Parts & IKParts.Head) != 0;

    public bool useHandLeft => (Parts & IKParts.HandLeft) != 0;

    public bool useHandRight => (Parts & IKParts.HandRight) != 0;

    public bool useFootLeft => (Parts & IKParts.FootLeft) != 0;

    public bool useFootRight => (Parts & IKParts.FootRight) != 0;

    /// <summary>A copy starts with no fade of the original's running.</summary>
    public override void Awake()
    {
        Array.Clear(fades);
        lastFade = -1;
    }

    public override void Start()
    {
        weight = startWeight;
        animator = GetComponent<Animator>();
    }

    /// <summary>Sets a weight at once (<see cref="WeightType.General"/> is the shared one).</summary>
    public void SetWeight(float weightIK, WeightType weightType)
    {
        switch (weightType)
        {
            case WeightType.General:
                weight = weightIK;
                break;
            case WeightType.Head:
                headWeight = weightIK;
                break;
            case WeightType.HandLeft:
                handLeftWeight = weightIK;
                break;
            case WeightType.HandRight:
                handRightWeight = weightIK;
                break;
            case WeightType.FootLeft:
                footLeftWeight = weightIK;
                break;
            case WeightType.FootRight:
                footRightWeight = weightIK;
                break;
        }
    }

    /// <summary>
    /// Fades a weight to <paramref name="weightIK"/> over <paramref name="duration"/> seconds of game time, on
    /// the tweens' default easing, from the value it has when the fade is first evaluated; a fade of the same
    /// weight still running is replaced. The head's weight is set at once instead.
    /// </summary>
    public void SetWeight(float weightIK, float duration, WeightType weightType)
    {
        if (weightType == WeightType.Head)
        {
            SetWeight(weightIK, weightType);
            return;
        }

        var i = (int)weightType;
        fades[i] = new WeightFade
        {
            Active = true,
            To = weightIK,
            Start = Owner.Time.Time,
            Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f,
            Ease = Owner.Tweens.DefaultEase,
        };
        lastFade = i;
    }

    /// <summary>
    /// Stops the last weight fade where it was last evaluated, the last IK pass (nothing when there is none or
    /// it has ended), as a killed tween stops where its last frame put it.
    /// </summary>
    public void KillWeight()
    {
        if (lastFade >= 0)
        {
            fades[lastFade].Active = false;
            lastFade = -1;
        }
    }

    public float GetWeight(WeightType weightType)
    {
        StepFades();
        return WeightOf(weightType);
    }

    private float WeightOf(WeightType weightType) => weightType switch
    {
        WeightType.Head => headWeight,
        WeightType.HandLeft => handLeftWeight,
        WeightType.HandRight => handRightWeight,
        WeightType.FootLeft => footLeftWeight,
        WeightType.FootRight => footRightWeight,
        _ => weight,
    };

    /// <summary>
    /// Places the targets at a stored pose: at once when <paramref name="duration"/> is within ±0.01 s, else by
    /// tweens over that time (the pose tweens still running are killed first). Answers the duration.
    /// </summary>
    public float SetPose(IkPosition ikPos, float duration)
    {
        for (var i = 0; i < poseTweens.Count; i++)
        {
            poseTweens[i].Kill();
        }

        // The killed tweens are done with: keeping them would only grow the list with every pose.
        poseTweens.Clear();
        var instant = duration >= -0.01f && duration <= 0.01f;
        var entries = ikPos.data;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var target = TargetOf(e.Type);
            if (target is null)
            {
                continue;
            }

            if (e.UseRotation)
            {
                if (instant)
                {
                    target.LocalRotation = e.Rotation;
                    target.LocalPosition = e.Position;
                    continue;
                }

                poseTweens.Add(target.LocalRotateTo(e.Rotation, duration).SetTarget(target));
                poseTweens.Add(target.LocalMoveTo(e.Position, duration).SetTarget(target));
            }
            else if (instant)
            {
                target.LocalPosition = e.Position;
            }
            else
            {
                poseTweens.Add(target.LocalMoveTo(e.Position, duration).SetTarget(target));
            }
        }

        return duration;
    }

    /// <summary>Builds a default set of targets (marker shapes) under an "IKTargetParent" beside this body.</summary>
    public void CreateTargets()
    {
        if (targetParent.Alive())
        {
            Owner.Log.Error("You Create already please delete!!", GameObject);
            return;
        }

        targetParent = new GameObject("IKTargetParent", Transform.Parent);
        var parent = targetParent.Transform;
        var look = new Material(new Color(1f, 0.4f, 0.2f, 1f), "Flat");
        FootLeft = Marker(parent, "FootLeft", Mesh.Box, new Vector3(-0.1f, 0f, 0f), look);
        FootRight = Marker(parent, "FootRight", Mesh.Box, new Vector3(0.1f, 0f, 0f), look);
        FootLeftHint = Marker(parent, "KneeLeft", Mesh.Sphere, new Vector3(-0.1f, 0.35f, 0.06f), look);
        FootRightHint = Marker(parent, "KneeRight", Mesh.Sphere, new Vector3(0.1f, 0.35f, 0.06f), look);
        HandLeft = Marker(parent, "HandLeft", Mesh.Box, new Vector3(-0.5f, 0.8f, 0f), look);
        HandRight = Marker(parent, "HandRight", Mesh.Box, new Vector3(0.5f, 0.8f, 0f), look);
        HandLeftHint = Marker(parent, "ElbowLeft", Mesh.Sphere, new Vector3(-0.2f, 0.8f, 0f), look);
        HandRightHint = Marker(parent, "ElbowRight", Mesh.Sphere, new Vector3(0.2f, 0.8f, 0f), look);
        Head = Marker(parent, "Head", Mesh.Box, new Vector3(0f, 1.1f, 0.35f), look);
    }

    /// <summary>The goals of this frame, from the targets (the animator's IK pass calls this).</summary>
    public void OnAnimatorIK(int layerIndex)
    {
        StepFades();
        var a = animator ??= GetComponent<Animator>();
        if (a is null)
        {
            return;
        }

        if (useHead && Head is not null)
        {
            a.SetLookAtWeight(useHeadWeight ? headWeight : weight);
            a.SetLookAtPosition(Head.Position);
        }

        if (useHandLeft)
        {
            Limb(a, AvatarIKGoal.LeftHand, HandLeft, useHandLeftWeight ? handLeftWeight : weight, useHandLeftRotation);
        }

        if (useHandRight)
        {
            Limb(a, AvatarIKGoal.RightHand, HandRight, useHandRightWeight ? handRightWeight : weight, useHandRightRotation);
        }

        if (useFootLeft)
        {
            Limb(a, AvatarIKGoal.LeftFoot, FootLeft, useFootLeftWeight ? footLeftWeight : weight, useFootLeftRotation);
        }

        if (useFootRight)
        {
            Limb(a, AvatarIKGoal.RightFoot, FootRight, useFootRightWeight ? footRightWeight : weight, useFootRightRotation);
        }

        if (useHandLeft && useHandLeftHint)
        {
            Hint(a, AvatarIKHint.LeftElbow, HandLeftHint, useHandLeftHintWeight ? handLeftHintWeight : weight);
        }

        if (useHandRight && useHandRightHint)
        {
            Hint(a, AvatarIKHint.RightElbow, HandRightHint, useHandRightHintWeight ? handRightHintWeight : weight);
        }

        if (useFootLeft && useFootLeftHint)
        {
            Hint(a, AvatarIKHint.LeftKnee, FootLeftHint, useFootLeftHintWeight ? FootLeftHintWeight : weight);
        }

        if (useFootRight && useFootRightHint)
        {
            Hint(a, AvatarIKHint.RightKnee, FootRightHint, useFootRightHintWeight ? FootRightHintWeight : weight);
        }
    }

    /// <summary>The target an entry of a stored pose places.</summary>
    public Transform? TargetOf(IkPosition.IKTransformType type) => type switch
    {
        IkPosition.IKTransformType.Head => Head,
        IkPosition.IKTransformType.HandLeft => HandLeft,
        IkPosition.IKTransformType.HandRight => HandRight,
        IkPosition.IKTransformType.FootLeft => FootLeft,
        IkPosition.IKTransformType.FootRight => FootRight,
        IkPosition.IKTransformType.ElbowLeft => HandLeftHint,
        IkPosition.IKTransformType.ElbowRight => HandRightHint,
        IkPosition.IKTransformType.KneeLeft => FootLeftHint,
        IkPosition.IKTransformType.KneeRight => FootRightHint,
        _ => null,
    };

    /// <summary>
    /// Brings every running fade to the clock's now. A fade reads its start value the first time it is
    /// evaluated and writes its end value exactly when it ends; a destroyed controller no longer fades.
    /// </summary>
    private void StepFades()
    {
        if (!IsAlive)
        {
            return;
        }

        var now = Owner.Time.Time;
        for (var i = 0; i < fades.Length; i++)
        {
            ref var f = ref fades[i];
            if (!f.Active)
            {
                continue;
            }

            var type = (WeightType)i;
            if (!f.Started)
            {
                f.Started = true;
                f.From = WeightOf(type);
            }

            var elapsed = now - f.Start;
            var done = f.Duration <= 0f || elapsed >= f.Duration;
            var u = done ? 1f : MathF.Min((float)(elapsed / f.Duration), 1f);
            var e = EaseCurves.Evaluate(f.Ease, u);
            SetWeight(e == 1f ? f.To : e == 0f ? f.From : f.From + ((f.To - f.From) * e), type);
            if (done)
            {
                f.Active = false;
                if (lastFade == i)
                {
                    lastFade = -1;
                }
            }
        }
    }

    private static void Limb(Animator a, AvatarIKGoal goal, Transform? target, float w, bool useRotation)
    {
        if (target is null)
        {
            return;
        }

        a.SetIKPositionWeight(goal, w);
        a.SetIKPosition(goal, target.Position);
        if (useRotation)
        {
            a.SetIKRotationWeight(goal, w);
            a.SetIKRotation(goal, target.Rotation);
        }
    }

    private static void Hint(Animator a, AvatarIKHint hint, Transform? target, float w)
    {
        if (target is null)
        {
            return;
        }

        a.SetIKHintPositionWeight(hint, w);
        a.SetIKHintPosition(hint, target.Position);
    }

    private static Transform Marker(Transform parent, string name, Mesh mesh, Vector3 at, Material material)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector3(0.1f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go.Transform;
    }
}

/// <summary>A weight fade of <see cref="CharacterIKController"/>: its start on the game clock, its end value and ease.</summary>
internal struct WeightFade
{
    public bool Active;
    public bool Started;
    public float From;
    public float To;
    public double Start;
    public float Duration;
    public Ease Ease;
}

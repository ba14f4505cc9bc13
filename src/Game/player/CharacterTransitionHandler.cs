using Engine;
using System.Numerics;
using Engine.Rendering;

namespace Game;

/// <summary>
/// The hand-over from the third-person body of the menu view to the first-person rig: on the first frame of
/// play the body starts fading out, and two seconds later the first-person rig takes its place.
/// </summary>
public sealed class CharacterTransitionHandler : Component
{
    internal GameObject? fpcObject;
    internal GameObject? tpcObject;

    /// <summary>The body's renderers; their materials fade.</summary>
    internal List<Renderer> tpcSkin = new();
    internal bool didTransition;

    /// <summary>True once the first-person rig is active.</summary>
    public bool IsTransitionFinished { get; private set; }

    /// <summary>Within this distance of the body's eyes the rendering camera does not draw the body.</summary>
    internal float hideWithin = 0.9f;

    /// <summary>The point between the body's eyes (the first-person eye).</summary>
    internal Transform? eyePoint;

    private bool bodyHidden;

    public override void Update()
    {
        if (!didTransition && GameManager.CurrentState == GameStates.Gameplay)
        {
            Transition();
        }
        else if (phase != 0)
        {
            StepTransition();
        }
    }

    // While the view blends from the menu camera into the first-person eye, the fading body would be seen from
    // inside: its rifle as a grey slab across the lower left, its cap as a dark band along the top. A camera
    // that close shows none of it; from further away the fade plays as before.
    public override void LateUpdate()
    {
        var camera = CameraManager.MainCamera;
        if (eyePoint is null || camera is null || tpcObject is null || !tpcObject.ActiveSelf)
        {
            return;
        }

        var hide = Vector3.DistanceSquared(camera.Transform.Position, eyePoint.Position) < hideWithin * hideWithin;
        if (hide == bodyHidden)
        {
            return;
        }

        bodyHidden = hide;
        for (var i = 0; i < tpcSkin.Count; i++)
        {
            tpcSkin[i].Visible = !hide;
        }
    }

    /// <summary>Seconds (game time) from the start of play to the body's fade, and of the fade.</summary>
    internal const float StepSeconds = 1f;

    // The hand-over is stepped here rather than by a routine and a tween per material, so the first wave's
    // first frames allocate nothing for it: the body's own materials are made when it starts.
    private int phase;
    private double phaseStart;
    private int startFrame;
    private float[] fadeFrom = [];
    private Ease fadeEase;

    public override void Start()
    {
        fadeFrom = new float[tpcSkin.Count];
        for (var i = 0; i < tpcSkin.Count; i++)
        {
            _ = tpcSkin[i].Material;
        }
    }

    /// <summary>Starts the hand-over now.</summary>
    public void Transition()
    {
        didTransition = true;
        IsTransitionFinished = false;
        phase = 1;
        phaseStart = Owner.Time.Time;
        startFrame = Owner.Time.FrameCount;
    }

    // Ended with the component, as the routine it replaces would be.
    public override void OnDisable() => phase = 0;

    // One second after play starts the body's materials turn transparent and fade out over a second; when it
    // has gone the first-person rig takes its place. Like a routine's waits, each is first checked a frame on.
    private void StepTransition()
    {
        var now = Owner.Time.Time;
        if (phase == 1)
        {
            if (Owner.Time.FrameCount <= startFrame || now < phaseStart + StepSeconds)
            {
                return;
            }

            if (fadeFrom.Length != tpcSkin.Count)
            {
                fadeFrom = new float[tpcSkin.Count];
            }

            for (var i = 0; i < tpcSkin.Count; i++)
            {
                var material = tpcSkin[i].Material;
                material.Transparent = true;
                fadeFrom[i] = material.Alpha;
            }

            fadeEase = Owner.Tweens.DefaultEase;
            phase = 2;
            phaseStart = now;
            startFrame = Owner.Time.FrameCount;
            return;
        }

        var done = Owner.Time.FrameCount > startFrame && now >= phaseStart + StepSeconds;
        var u = (float)((now - phaseStart) / StepSeconds);
        var e = u >= 1f ? 1f : EaseCurves.Evaluate(fadeEase, MathF.Max(u, 0f));
        for (var i = 0; i < tpcSkin.Count; i++)
        {
            tpcSkin[i].Material.Alpha = fadeFrom[i] * (1f - e);
        }

        if (done)
        {
            phase = 0;
            fpcObject?.SetActive(true);
            tpcObject?.SetActive(false);
            IsTransitionFinished = true;
        }
    }
}

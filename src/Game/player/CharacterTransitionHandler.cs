using System.Collections;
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

    /// <summary>Starts the hand-over now.</summary>
    public void Transition()
    {
        didTransition = true;
        IsTransitionFinished = false;
        StartRoutine(TransitionRoutine());
    }

    private IEnumerator TransitionRoutine()
    {
        yield return Wait.Seconds(1f);
        for (var i = 0; i < tpcSkin.Count; i++)
        {
            var material = tpcSkin[i].Material;
            material.Transparent = true;
            Tweening.Float(material.Alpha, 0f, 1f, a => material.Alpha = a).SetTarget(this);
        }

        yield return Wait.Seconds(1f);
        fpcObject?.SetActive(true);
        tpcObject?.SetActive(false);
        IsTransitionFinished = true;
    }
}

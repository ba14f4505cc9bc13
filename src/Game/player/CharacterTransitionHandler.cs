using System.Collections;
using Engine;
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

    public override void Update()
    {
        if (!didTransition && GameManager.CurrentState == GameStates.Gameplay)
        {
            Transition();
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

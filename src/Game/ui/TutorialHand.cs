using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The hand of the aim lesson: it sweeps from its start to the mirror place across the canvas centre and
/// back, while stroking downwards on every sweep, as a finger dragging over the screen would.
/// </summary>
public sealed class TutorialHand : Component
{
    /// <summary>Seconds of one sweep and of one stroke.</summary>
    internal const float MotionTime = 1f;

    /// <summary>Canvas units of the downward stroke.</summary>
    internal const float StrokeLength = 100f;

    /// <summary>Seconds of the hand growing in and shrinking away.</summary>
    internal const float ScaleTime = 0.5f;

    /// <summary>The shape of the vertical stroke over the normalised time of one loop (authored).</summary>
    internal Curve? dragVerticalCurve;

    internal Vector3 initialPosition;

    private bool hasInitialPosition;
    private Action? onHidden;

    public Vector3 InitialPosition => initialPosition;

    public override void Awake() => onHidden = OnHidden;

    public override void Start() => RememberStart();

    /// <summary>Activates the hand and grows it in.</summary>
    public void Show()
    {
        RememberStart();
        GameObject.SetActive(true);
        Transform.ScaleTo(1f, ScaleTime).SetEase(Ease.InOutSine);
    }

    /// <summary>Shows the hand at its start and starts the endless sweep and stroke; the two relative moves add up.</summary>
    public void DODragMotion()
    {
        Show();
        Transform.LocalPosition = initialPosition;
        Transform.BlendableLocalMoveBy(new Vector3(-2f * initialPosition.X, 0f, 0f), MotionTime)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo);
        var stroke = Transform.BlendableLocalMoveBy(new Vector3(0f, -StrokeLength, 0f), MotionTime).SetLoops(-1, LoopType.Restart);
        if (dragVerticalCurve is not null)
        {
            stroke.SetEase(dragVerticalCurve);
        }
    }

    /// <summary>Shrinks the hand away; then its motions end and it is deactivated.</summary>
    public void Hide()
    {
        Transform.ScaleTo(0f, ScaleTime).SetEase(Ease.InOutSine).OnComplete(onHidden);
    }

    // The position and the hidden scale are taken once, on the first frame (or at the first use, should a
    // lesson ask for the hand before that).
    private void RememberStart()
    {
        if (hasInitialPosition)
        {
            return;
        }

        hasInitialPosition = true;
        initialPosition = Transform.LocalPosition;
        Transform.LocalScale = Vector3.Zero;
    }

    private void OnHidden()
    {
        Transform.KillTweens();
        GameObject.SetActive(false);
    }
}

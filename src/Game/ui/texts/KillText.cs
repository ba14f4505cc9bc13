using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The text that rewards a kill, taken from the pool at the dead enemy's health bar: the ordinary kill text
/// fades in while it rises, stays and fades out; the head-shot text fades and shrinks in from a larger size,
/// stays and fades out. Both run on real time, so they keep their pace in the slow motion of Eagle Eye, and
/// the whole object is scaled by its distance from the camera so it keeps one size on screen.
/// </summary>
public sealed class KillText : PoolableObject
{
    /// <summary>Camera distance at which the text has the scale <see cref="cameraRefSize"/>.</summary>
    internal float cameraRefDistance = 5f;
    internal float cameraRefSize = 1f;
    internal float killMoveUpAmount = 1f;
    internal float killMoveUpTime = 1f;
    internal float killFadeOutTime = 1f;
    internal float killFadeInTime = 1f;
    internal float killStayTime = 1f;
    internal float headshotScaleInTime = 1f;
    internal float headshotFadeOutTime = 1f;
    internal float headshotStayTime = 1f;
    internal float headshotScaleInAmount = 1f;
    internal float headshotInitialScale = 2f;

    internal Text? killText;
    internal Text? headshotText;

    private Phase phase;
    private bool headshot;
    private double shownAt;
    private double fadeOutAt;
    private float fadeOutFrom;
    private Vector3 startPosition;

    // The text is animated here frame by frame rather than by a routine and tweens, so a kill allocates
    // nothing once the pool holds enough texts. The curves and times are those of the tweens it replaces.
    private enum Phase
    {
        Idle,
        In,
        Stay,
        Out,
    }

    /// <summary>Raised when a kill text comes into view, with whether it is the head-shot text (the desktop's named pictures wait for it).</summary>
    public static event Action<KillText, bool>? Shown
    {
        add => GameInstance.Current.GetState<ShownEvent>().Handlers += value;
        remove => GameInstance.Current.GetState<ShownEvent>().Handlers -= value;
    }

    /// <summary>Shows the kill text (or the head-shot text) at a world point; logs and does nothing without a pool or template.</summary>
    public static KillText? KillAt(Vector3 pos, bool isHeadshot)
    {
        var text = ObjectPooler.GetPooledObject<KillText>(string.Empty);
        text?.Show(pos, isHeadshot);
        return text;
    }

    /// <summary>The uniform scale at a camera distance: <see cref="cameraRefSize"/> x distance / <see cref="cameraRefDistance"/>.</summary>
    internal float ScaleAt(float distance) => cameraRefDistance > 0f ? cameraRefSize * distance / cameraRefDistance : cameraRefSize;

    public override void CleanUp()
    {
        phase = Phase.Idle;
    }

    public override void Update()
    {
        if (phase == Phase.Idle)
        {
            return;
        }

        var now = Owner.Time.UnscaledTime;
        var age = (float)(now - shownAt);
        var label = headshot ? headshotText : killText;
        if (label is null)
        {
            phase = Phase.Idle;
            Deactivate();
            return;
        }

        // Coming in: the kill text fades in while it rises; the head-shot text fades in while it shrinks to size.
        var inTime = headshot ? headshotScaleInTime : killMoveUpTime;
        if (phase == Phase.In)
        {
            if (headshot)
            {
                var e = Eased(Ease.InExpo, age, headshotScaleInTime);
                label.Alpha = e;
                label.Transform.LocalScale = new Vector3(headshotInitialScale + ((headshotScaleInAmount - headshotInitialScale) * e));
            }
            else
            {
                label.Alpha = Eased(Ease.OutExpo, age, killFadeInTime);
                Transform.Position = startPosition + new Vector3(0f, killMoveUpAmount * Eased(Ease.OutCubic, age, killMoveUpTime), 0f);
            }

            if (age < inTime)
            {
                return;
            }

            phase = Phase.Stay;
        }

        if (phase == Phase.Stay)
        {
            if (!headshot)
            {
                // The fade-in may be longer than the rise: it goes on while the text stays.
                label.Alpha = Eased(Ease.OutExpo, age, killFadeInTime);
            }

            if (age < inTime + (headshot ? headshotStayTime : killStayTime))
            {
                return;
            }

            phase = Phase.Out;
            fadeOutAt = now;
            fadeOutFrom = label.Alpha;
        }

        var outTime = headshot ? headshotFadeOutTime : killFadeOutTime;
        var fade = (float)(now - fadeOutAt);
        label.Alpha = fadeOutFrom * (1f - Eased(Ease.InOutSine, fade, outTime));
        if (fade >= outTime)
        {
            phase = Phase.Idle;
            Deactivate();
        }
    }

    // The eased fraction of a stretch of time; a stretch of no length is over at once.
    private static float Eased(Ease ease, float elapsed, float duration) =>
        duration > 0f && elapsed < duration ? EaseCurves.Evaluate(ease, MathF.Max(elapsed, 0f) / duration) : 1f;

    private void Show(Vector3 pos, bool isHeadshot)
    {
        Transform.Position = pos;
        killText?.GameObject.SetActive(!isHeadshot);
        headshotText?.GameObject.SetActive(isHeadshot);
        var cam = CameraManager.MainCamera;
        var distance = cam is null ? cameraRefDistance : Vector3.Distance(cam.Transform.Position, pos);
        Transform.LocalScale = new Vector3(ScaleAt(distance));
        headshot = isHeadshot;
        startPosition = pos;
        shownAt = Owner.Time.UnscaledTime;
        var label = isHeadshot ? headshotText : killText;
        if (label is not null)
        {
            label.Alpha = 0f;
            if (isHeadshot)
            {
                label.Transform.LocalScale = new Vector3(headshotInitialScale);
            }

            phase = Phase.In;
        }
        else
        {
            Deactivate();
        }

        Owner.GetState<ShownEvent>().Handlers?.Invoke(this, isHeadshot);
    }

    private sealed class ShownEvent
    {
        public Action<KillText, bool>? Handlers;
    }
}

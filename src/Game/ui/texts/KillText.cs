using System.Collections;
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

    private Routine? routine;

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
        StopRoutine(routine);
        routine = null;
        Tweening.Kill(Transform);
        if (killText is not null)
        {
            Tweening.Kill(killText);
        }

        if (headshotText is not null)
        {
            Tweening.Kill(headshotText);
            Tweening.Kill(headshotText.Transform);
        }
    }

    private void Show(Vector3 pos, bool isHeadshot)
    {
        Transform.Position = pos;
        killText?.GameObject.SetActive(!isHeadshot);
        headshotText?.GameObject.SetActive(isHeadshot);
        var cam = CameraManager.MainCamera;
        var distance = cam is null ? cameraRefDistance : Vector3.Distance(cam.Transform.Position, pos);
        Transform.LocalScale = new Vector3(ScaleAt(distance));
        routine = StartRoutine(isHeadshot ? HeadshotRoutine() : KillRoutine());
        Owner.GetState<ShownEvent>().Handlers?.Invoke(this, isHeadshot);
    }

    private IEnumerator KillRoutine()
    {
        if (killText is null)
        {
            Deactivate();
            yield break;
        }

        killText.Alpha = 0f;
        killText.FadeTo(1f, killFadeInTime).SetEase(Ease.OutExpo).SetUpdate(true);
        yield return Transform.MoveBy(new Vector3(0f, killMoveUpAmount, 0f), killMoveUpTime).SetEase(Ease.OutCubic).SetUpdate(true);
        yield return Wait.SecondsRealtime(killStayTime);
        yield return killText.FadeTo(0f, killFadeOutTime).SetEase(Ease.InOutSine).SetUpdate(true);
        routine = null;
        Deactivate();
    }

    private IEnumerator HeadshotRoutine()
    {
        if (headshotText is null)
        {
            Deactivate();
            yield break;
        }

        headshotText.Alpha = 0f;
        headshotText.FadeTo(1f, headshotScaleInTime).SetEase(Ease.InExpo).SetUpdate(true);
        headshotText.Transform.LocalScale = new Vector3(headshotInitialScale);
        yield return headshotText.Transform.ScaleTo(headshotScaleInAmount, headshotScaleInTime).SetEase(Ease.InExpo).SetUpdate(true);
        yield return Wait.SecondsRealtime(headshotStayTime);
        yield return headshotText.FadeTo(0f, headshotFadeOutTime).SetEase(Ease.InOutSine).SetUpdate(true);
        routine = null;
        Deactivate();
    }

    private sealed class ShownEvent
    {
        public Action<KillText, bool>? Handlers;
    }
}

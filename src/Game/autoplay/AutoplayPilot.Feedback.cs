/*
 * Polls the camera and the CombatFeedback widgets and reports one kind of moment for each sign
 * found showing. It only reads their state, and a sign that stays up is reported again on the next
 * call.
 */
namespace Game;

/// <summary>The pilot notes the fight feedback the last frame showed, so a run's pictures can show each kind once.</summary>
public sealed partial class AutoplayPilot
{
    private void SeeFeedback()
    {
        // Checked before the CombatFeedback guard, so the bullet camera is reported even when no
        // feedback instance exists.
        if (CameraManager.HasInstance && CameraManager.Instance.CurrentCameraType == CameraType.Bullet)
        {
            Report(Moments.BulletCamera, BulletCameraMoment);
        }

        if (!CombatFeedback.HasInstance)
        {
            return;
        }

        var feedback = CombatFeedback.Instance;
        if (feedback.hitMarker is { IsShowing: true })
        {
            Report(Moments.HitMarker, HitMarkerMoment);
        }

        if (feedback.reloadGroup is { Alpha: > 0f })
        {
            Report(Moments.Reload, ReloadMoment);
        }

        // There is no early exit: two wedges showing report HitTaken twice in one call.
        for (var i = 0; i < feedback.wedges.Count; i++)
        {
            if (feedback.wedges[i].IsShowing)
            {
                Report(Moments.HitTaken, HitTakenMoment);
            }
        }

        for (var i = 0; i < feedback.arrows.Count; i++)
        {
            if (feedback.arrows[i].GameObject.ActiveSelf)
            {
                Report(Moments.EdgeArrow, EdgeArrowMoment);
            }
        }
    }
}

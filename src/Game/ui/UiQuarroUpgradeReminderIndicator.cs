/*
 * PlayReminderAnimation starts an endless wobble on reminderIndicator, and OnDisable kills it and
 * clears playReminder so that a later call can start it again.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>A badge that tilts, swings, settles and rests (1.3 s a cycle) for as long as it is enabled.</summary>
public sealed class UiQuarroUpgradeReminderIndicator : Component
{
    internal bool playReminder;
    internal Transform? reminderIndicator;
    internal Sequence? remindSequence;

    public bool IsPlaying => playReminder;

    public void PlayReminderAnimation()
    {
        if (playReminder || reminderIndicator is null)
        {
            return;
        }

        playReminder = true;
        var t = reminderIndicator;
        // The joined 0.1 s turn back to zero runs inside the 1 s scale step, so a cycle lasts 0.1
        // + 0.2 + 1 = 1.3 s.
        remindSequence = Tweening.Sequence()
            .Append(t.LocalRotateTo(new Vector3(0f, 0f, 30f), 0.1f))
            .Append(t.LocalRotateTo(new Vector3(0f, 0f, -30f), 0.2f))
            .Append(t.ScaleTo(Vector3.One, 1f))
            .Join(t.LocalRotateTo(Vector3.Zero, 0.1f))
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(t);
    }

    public override void OnDisable()
    {
        playReminder = false;
        if (remindSequence is not null)
        {
            remindSequence.Kill();
            remindSequence = null;
        }
    }
}

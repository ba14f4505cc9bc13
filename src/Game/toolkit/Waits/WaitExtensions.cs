namespace Game;

/// <summary>Fluent settings of a <see cref="Wait"/>; each returns the same wait.</summary>
public static class WaitExtensions
{
    /// <summary>Sets the end callback (null allowed).</summary>
    public static Wait OnComplete(this Wait wait, Action? action)
    {
        wait.OnEndAction = action;
        return wait;
    }

    /// <summary>Sets the step callback of a stepped wait; a wait without steps logs an error and is left as it is.</summary>
    public static Wait OnStepPlay(this Wait wait, Action action)
    {
        if (wait.DoStep > 0f)
        {
            wait.OnStepPlayAction = action;
            wait.IsUseStep = true;
        }
        else
        {
            Engine.Log.Error("step sayısı belirlenmeli");
        }

        return wait;
    }

    /// <summary>Sets the callback made on every tick that leaves time, before the update callback.</summary>
    public static Wait OnPlay(this Wait wait, Action action)
    {
        wait.OnPlayAction = action;
        wait.IsOnPlay = true;
        return wait;
    }

    /// <summary>Sets the callback made on ticks at the very start of a run.</summary>
    public static Wait OnStart(this Wait wait, Action action)
    {
        wait.OnStartAction = action;
        wait.IsOnStart = true;
        return wait;
    }

    /// <summary><paramref name="repeatCount"/> runs in all; -1 (and 0) repeat until killed.</summary>
    public static Wait SetRepeat(this Wait wait, int repeatCount)
    {
        wait.IsRepeat = true;
        wait.RepeatsLeft = repeatCount == -1 ? -1 : repeatCount - 1;
        return wait;
    }

    /// <summary>
    /// Makes the wait the one holder of <paramref name="id"/>; when another wait already holds it, this wait is
    /// killed on the spot and the holder keeps running. The id is free again once its holder is done.
    /// </summary>
    public static Wait MakeSingular(this Wait wait, int id)
    {
        var ids = QuarroWait.SingularIDS;
        if (ids.Contains(id))
        {
            wait.IsActive = false;
            wait.IsCanceled = true;
            return wait;
        }

        wait.IsSingular = true;
        wait.SingularID = id;
        wait.holdsSingularId = true;
        ids.Add(id);
        return wait;
    }

    /// <summary>Ticks the wait in the physics-step pass instead of the frame pass.</summary>
    public static Wait RunOnFixedUpdate(this Wait wait)
    {
        wait.IsFixedUpdate = true;
        return wait;
    }

    /// <summary>Resumes a paused wait.</summary>
    public static Wait Play(this Wait wait)
    {
        wait.IsActive = true;
        return wait;
    }

    /// <summary>Pauses the wait: it stays registered and its time stands still.</summary>
    public static Wait Pause(this Wait wait)
    {
        wait.IsActive = false;
        return wait;
    }

    /// <summary>
    /// Blanks the wait (a sequence blanks its remaining members first) and gives back its singular id.
    /// Step count, singular id and flag, and a sequence's members and group counters keep their values.
    /// It does not unregister the wait.
    /// </summary>
    public static Wait Reset(this Wait wait)
    {
        if (wait is WaitSequence sequence)
        {
            var members = sequence.sequencedWaits;
            for (var i = 0; i < members.Count; i++)
            {
                members[i].Reset();
            }
        }

        QuarroWait.ReleaseSingular(wait);
        wait.OnUpdateAction = null;
        wait.OnEndAction = null;
        wait.OnStepPlayAction = null;
        wait.OnPlayAction = null;
        wait.OnStartAction = null;
        wait.IsActive = false;
        wait.IsCanceled = false;
        wait.IsFixedUpdate = false;
        wait.IsUseStep = false;
        wait.IsSequence = false;
        wait.IsSequencePart = false;
        wait.IsRepeat = false;
        wait.IsOnPlay = false;
        wait.IsOnStart = false;
        wait.ID = 0;
        wait.RepeatsLeft = 0;
        wait.Duration = 0f;
        wait.DurationLeft = 0f;
        wait.DoStep = 0f;
        wait.CurrentStep = 0f;
        return wait;
    }
}

/// <summary>Building a <see cref="WaitSequence"/>; each call returns the same sequence.</summary>
public static class WaitSequenceExtensions
{
    /// <summary>Starts the sequence at its current group.</summary>
    public static WaitSequence Run(this WaitSequence sequence)
    {
        sequence.IsActive = true;
        return sequence;
    }

    /// <summary>Adds the wait as a new group after all others; it takes the sequence's physics-step flag.</summary>
    public static WaitSequence Append(this WaitSequence sequence, Wait wait)
    {
        sequence.lastID += 1;
        wait.ID = sequence.lastID;
        wait.IsSequencePart = true;
        wait.IsFixedUpdate = sequence.IsFixedUpdate;
        sequence.sequencedWaits.Add(wait);
        return sequence;
    }

    /// <summary>Adds a new group: a plain wait of <paramref name="waitTime"/> seconds ending with <paramref name="completeAction"/>.</summary>
    public static WaitSequence Append(this WaitSequence sequence, float waitTime, Action? completeAction)
    {
        sequence.lastID += 1;
        var wait = Wait.JustWait(waitTime);
        wait.OnEndAction = completeAction;
        wait.ID = sequence.lastID;
        wait.IsSequencePart = true;
        sequence.sequencedWaits.Add(wait);
        return sequence;
    }

    /// <summary>Adds the wait to the last group, to run alongside it.</summary>
    public static WaitSequence Join(this WaitSequence sequence, Wait wait)
    {
        if (sequence.lastID < 0)
        {
            sequence.lastID = 0;
        }

        wait.ID = sequence.lastID;
        wait.IsSequencePart = true;
        sequence.sequencedWaits.Add(wait);
        return sequence;
    }

    /// <summary>Adds a plain wait with an end action to the last group.</summary>
    public static WaitSequence Join(this WaitSequence sequence, float waitTime, Action? completeAction)
    {
        var wait = Wait.JustWait(waitTime);
        wait.OnEndAction = completeAction;
        return sequence.Join(wait);
    }

    /// <summary>Puts the wait into group <paramref name="ID"/>; the last group number does not change.</summary>
    public static WaitSequence Insert(this WaitSequence sequence, Wait wait, int ID)
    {
        wait.ID = ID;
        wait.IsSequencePart = true;
        sequence.sequencedWaits.Add(wait);
        return sequence;
    }

    /// <summary>Puts a plain wait with an end action into group <paramref name="ID"/>.</summary>
    public static WaitSequence Insert(this WaitSequence sequence, float waitTime, int ID, Action? completeAction)
    {
        var wait = Wait.JustWait(waitTime);
        wait.OnEndAction = completeAction;
        return sequence.Insert(wait, ID);
    }
}

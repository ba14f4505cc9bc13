using System.Numerics;

namespace Game;

/// <summary>The phase of an action-map callback.</summary>
public enum ActionPhase
{
    Started = 0,
    Performed = 1,
    Canceled = 2,
}

/// <summary>One action-map callback: its phase and, for two-axis actions, its value.</summary>
public readonly record struct ActionContext(ActionPhase Phase, Vector2 Value)
{
    public bool Started => Phase == ActionPhase.Started;

    public bool Performed => Phase == ActionPhase.Performed;

    public bool Canceled => Phase == ActionPhase.Canceled;

    public static ActionContext Of(ActionPhase phase) => new(phase, Vector2.Zero);
}

namespace Game;

/// <summary>How the autoplay pilot plays: its random seed, its skill and the developer switches.</summary>
public sealed class AutoplayOptions
{
    /// <summary>Seed of the pilot's own random source (reaction times, aim noise, choices), so a run repeats.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Keeps its hands off during play: it never aims or fires, so the player loses (menus and panels are still tapped).</summary>
    public bool Lose { get; set; }

    /// <summary>
    /// Once this many levels are won (lost, with <see cref="Lose"/>) and continued past with a tap, and the
    /// level after the last one is on screen, <see cref="AutoplayPilot.IsDone"/> turns true. A level that
    /// ends the other way is simply played again. Null plays on for ever.
    /// </summary>
    public int? LevelsToPlay { get; set; }

    /// <summary>Shortest and longest seconds between seeing something and acting on it.</summary>
    public float ReactionMin { get; set; } = 0.22f;

    public float ReactionMax { get; set; } = 0.5f;

    /// <summary>Spread of the aim around the chosen body part, in metres (a normal spread of this deviation).</summary>
    public float AimNoise { get; set; } = 0.09f;

    /// <summary>Chance to go for the head rather than the chest when picking a target.</summary>
    public float HeadChance { get; set; } = 0.55f;

    /// <summary>Fraction of the remaining aim error closed by each frame's drag (the view follows a drag with a lag).</summary>
    public float TrackingGain { get; set; } = 0.22f;

    /// <summary>Fastest finger movement, in centimetres of screen per second.</summary>
    public float MaxDragSpeedCm { get; set; } = 60f;
}

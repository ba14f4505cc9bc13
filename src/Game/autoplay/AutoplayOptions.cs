namespace Game;

/// <summary>How well the pilot plays: the skills of a person new to the game, of a regular player, and of a very good one.</summary>
public enum PilotProfile
{
    /// <summary>Slow to react (about half a second), a shaky and slowly corrected aim, seldom goes for heads, and uses Eagle Eye only when the tutorial asks for it.</summary>
    Novice,

    /// <summary>The pilot's long-standing default: a quick enough hand that wins the first levels.</summary>
    Average,

    /// <summary>Quick, steady and precise; goes for heads most of the time.</summary>
    Expert,
}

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

    /// <summary>Presses Eagle Eye whenever it is offered; when false, only when the tutorial's line asks for it.</summary>
    public bool UsesEagleEye { get; set; } = true;

    /// <summary>The skill profile these numbers came from (for reports; the numbers are what the pilot reads).</summary>
    public PilotProfile Profile { get; private set; } = PilotProfile.Average;

    /// <summary>The options of a skill profile with a seed.</summary>
    public static AutoplayOptions For(PilotProfile profile, int seed)
    {
        var o = new AutoplayOptions { Seed = seed, Profile = profile };
        switch (profile)
        {
            case PilotProfile.Novice:
                o.ReactionMin = 0.4f;
                o.ReactionMax = 0.65f;
                o.AimNoise = 0.3f;
                o.HeadChance = 0.15f;
                o.TrackingGain = 0.07f;
                o.MaxDragSpeedCm = 25f;
                o.UsesEagleEye = false;
                break;
            case PilotProfile.Expert:
                o.ReactionMin = 0.15f;
                o.ReactionMax = 0.28f;
                o.AimNoise = 0.045f;
                o.HeadChance = 0.8f;
                o.TrackingGain = 0.32f;
                o.MaxDragSpeedCm = 90f;
                break;
        }

        return o;
    }

    /// <summary>Reads a profile name ("novice", "average", "expert"; any case).</summary>
    public static bool TryParseProfile(string? text, out PilotProfile profile) =>
        Enum.TryParse(text, ignoreCase: true, out profile) && Enum.IsDefined(profile) && !int.TryParse(text, out _);
}

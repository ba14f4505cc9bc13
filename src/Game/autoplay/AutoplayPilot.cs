using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Plays the game through the pointer alone, as a person would: it looks at the screen (<see cref="PilotEyes"/>),
/// decides, and moves one finger (<see cref="PilotHand"/>). It never calls a game operation: everything it
/// does reaches the game as the pointer readings of <see cref="InputFrame"/>, exactly as a mouse or a touch.
/// <para>
/// At the main menu it taps the menu; in play it drags the view so the crosshair comes onto the enemy it
/// picked (head or chest, with a reaction delay and some aim noise) and keeps the finger down while it is
/// there, so the weapon fires; it taps the Eagle Eye button when offered, taps a battle chest and then the
/// screen to take the reward, and taps to continue on the end panels. It follows the tutorial's lines.
/// Its choices come from its own random source seeded by <see cref="AutoplayOptions.Seed"/>, so with the
/// game's seed and a fixed step a run repeats exactly.
/// </para>
/// <para>
/// Install it as the input backend (<c>game.Input.Backend</c>). It can wrap another backend (the desktop's
/// mouse and keys): that backend still supplies the screen size, density and keys, the pilot the pointer.
/// </para>
/// </summary>
public sealed partial class AutoplayPilot : IInputBackend
{
    /// <summary>Names of the moments the pilot reports through <see cref="Moment"/> (once each per run).</summary>
    public const string MainMenuMoment = "main-menu";
    public const string WaveMoment = "wave";
    public const string ChestsMoment = "chests";
    public const string LevelCompleteMoment = "level-complete";
    public const string GameOverMoment = "game-over";
    public const string HitMarkerMoment = "hit-marker";
    public const string EdgeArrowMoment = "edge-arrow";
    public const string HitTakenMoment = "hit-taken";
    public const string ReloadMoment = "reload";
    public const string BulletCameraMoment = "bullet-camera";

    private readonly GameInstance game;
    private readonly IInputBackend? inner;
    private readonly PilotEyes eyes;
    private readonly PilotHand hand = new();
    private readonly GameRandom random;

    private Intent pendingIntent;
    private double pendingSince;
    private float pendingDelay;
    private bool intentAsked;
    private Moments reported;
    private GameManager? level;
    private bool endCounted;
    private bool lastEndWon;
    private bool levelOnScreen;
    private double reactionTotal;

    public AutoplayPilot(GameInstance game, AutoplayOptions? options = null, IInputBackend? inner = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        this.game = game;
        this.inner = inner;
        Options = options ?? new AutoplayOptions();
        random = new GameRandom(Options.Seed);
        eyes = new PilotEyes(game);
    }

    [Flags]
    private enum Moments
    {
        None = 0,
        MainMenu = 1,
        Wave = 2,
        Chests = 4,
        LevelComplete = 8,
        GameOver = 16,
        HitMarker = 32,
        EdgeArrow = 64,
        HitTaken = 128,
        Reload = 256,
        BulletCamera = 512,
    }

    private enum Intent
    {
        None,
        Start,
        Continue,
        EagleEye,
        Upgrade,
        Chest,
        TakeReward,
    }

    /// <summary>Raised (during input sampling, before the frame's updates) the first time the pilot sees each moment: the name of one of the <c>...Moment</c> constants.</summary>
    public event Action<string>? Moment;

    public AutoplayOptions Options { get; }

    /// <summary>Levels that ended (won or lost) and were continued past with a tap.</summary>
    public int LevelsEnded { get; private set; }

    public int LevelsWon { get; private set; }

    public int LevelsLost { get; private set; }

    /// <summary>Taps the pilot gave to upgrade buttons that could be bought.</summary>
    public int UpgradesBought { get; private set; }

    /// <summary>
    /// True once <see cref="AutoplayOptions.LevelsToPlay"/> levels have been won (lost, when the pilot plays
    /// to lose) and the level after the last one is on screen (its overlay gone); false for ever without a limit.
    /// </summary>
    public bool IsDone => Options.LevelsToPlay is { } n && (Options.Lose ? LevelsLost : LevelsWon) >= n && levelOnScreen;

    /// <summary>How many times the pilot picked an enemy and started aiming at it after its reaction time.</summary>
    public int Reactions { get; private set; }

    /// <summary>Mean seconds from picking an enemy to the first aiming move at it (0 before the first).</summary>
    public double MeanReactionSeconds => Reactions == 0 ? 0d : reactionTotal / Reactions;

    internal PilotEyes Eyes => eyes;

    internal PilotHand Hand => hand;

    internal EnemyController? Target => target;

    public void Sample(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        inner?.Sample(frame);
        var now = game.Time.UnscaledTime;
        eyes.Look(frame);
        FollowLevel();
        SeeFeedback();
        intentAsked = false;
        if (hand.Busy)
        {
            hand.StepTap();
            intentAsked = true;
        }
        else
        {
            Think(now);
        }

        if (!intentAsked)
        {
            pendingIntent = Intent.None;
        }

        frame.PointerDown = hand.Down;
        frame.PointerPosition = hand.Position;
        frame.RightButtonDown = false;
        frame.MiddleButtonDown = false;
    }

    private void Think(double now)
    {
        if (eyes.Covered)
        {
            hand.Lift();
            ForgetTarget();
            return;
        }

        switch (eyes.State)
        {
            case GameStates.MainMenu:
                AtMainMenu(now);
                break;
            case GameStates.LevelCompleted:
            case GameStates.GameOver:
                AtEndPanel(now, eyes.State == GameStates.LevelCompleted);
                break;
            case GameStates.Gameplay:
                InPlay(now);
                break;
            default:
                hand.Lift();
                break;
        }
    }

    /// <summary>Notices a new level on screen (a new game manager) and starts its bookkeeping afresh.</summary>
    private void FollowLevel()
    {
        if (!ReferenceEquals(eyes.Level, level))
        {
            level = eyes.Level;
            endCounted = false;
            homeSet = false;
            stillFrames = 0;
            sweepDoneFor = null;
            pick = null;
            hand.Reset();
            ForgetTarget();
        }

        if (level is not null && !endCounted && !levelOnScreen && !eyes.Covered
            && eyes.State is GameStates.MainMenu or GameStates.Gameplay)
        {
            levelOnScreen = true;
            Say("level " + (SaveData.CurrentLevel + 1) + " ready");
        }
    }

    /// <summary>
    /// True once the pilot has wanted the same thing for its reaction time: the first call for an intent
    /// starts the wait, and an intent not asked for in a frame is dropped.
    /// </summary>
    private bool Ready(Intent intent, double now, float min, float max)
    {
        intentAsked = true;
        if (pendingIntent != intent)
        {
            pendingIntent = intent;
            pendingSince = now;
            pendingDelay = random.Range(min, max);
            return false;
        }

        if (now - pendingSince < pendingDelay)
        {
            return false;
        }

        pendingIntent = Intent.None;
        return true;
    }

    private float Reaction() => random.Range(Options.ReactionMin, Options.ReactionMax);

    private int TapFrames() => random.Range(3, 7);

    private void Report(Moments which, string name)
    {
        if ((reported & which) != 0)
        {
            return;
        }

        reported |= which;
        Moment?.Invoke(name);
    }

    private void CountReaction(double seconds)
    {
        Reactions++;
        reactionTotal += seconds;
    }

    private void Say(string line) => game.Log.Info("autoplay: " + line);

    /// <summary>A normally distributed number (mean 0, deviation 1) from the pilot's source.</summary>
    private float Gaussian()
    {
        var u = MathF.Max(random.Value, 1e-6f);
        var v = random.Value;
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(2f * MathF.PI * v);
    }

    private Vector3 GaussianOffset(float deviation) => new Vector3(Gaussian(), Gaussian(), Gaussian()) * deviation;
}

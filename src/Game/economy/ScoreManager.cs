using Engine;

namespace Game;

/// <summary>
/// The score of the current level (in memory, 0 with every new manager) and the persisted best score
/// (preference "BestScoreKey", double encoding). The game flow saves the best score when a level ends.
/// </summary>
public sealed class ScoreManager : MonoSingleton<ScoreManager>
{
    public const string BestScoreKey = "BestScoreKey";

    private int score;

    /// <summary>Raised on every write of <see cref="Score"/>.</summary>
    public static event Action? OnScoreChange
    {
        add => GameInstance.Current.GetState<ScoreEvents>().OnScoreChange += value;
        remove => GameInstance.Current.GetState<ScoreEvents>().OnScoreChange -= value;
    }

    public static int Score
    {
        get => Instance is { } m ? m.score : 0;
        set
        {
            if (Instance is { } m)
            {
                m.score = value;
            }

            GameInstance.Current.GetState<ScoreEvents>().Raise();
        }
    }

    /// <summary>The best score stored so far; 0 when none was stored.</summary>
    public static double BestScore
    {
        get => QNPlayerPrefs.GetDouble(BestScoreKey, 0d);
        set => QNPlayerPrefs.SetDouble(BestScoreKey, value);
    }

    public override void Start() => Score = 0;

    /// <summary>Stores the current score as the best score when it is higher.</summary>
    public void SaveGains()
    {
        if (BestScore < score)
        {
            BestScore = score;
        }
    }

    private sealed class ScoreEvents
    {
        public event Action? OnScoreChange;

        public void Raise() => OnScoreChange?.Invoke();
    }
}

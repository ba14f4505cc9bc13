using Engine;
using Engine.Audio;

namespace Game;

/// <summary>The music pieces.</summary>
public enum Musics
{
    Intro = 0,
    GamePlay = 1,
}

/// <summary>One entry of the music table: the clip, its mixer group, the game states it plays in and its player.</summary>
public sealed class MusicData
{
    public Musics Type { get; set; }

    public AudioClip? Clip { get; set; }

    public AudioMixerGroup? Mixer { get; set; }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public List<GameStates> gameState { get; set; } = new();

    public MusicObject? MusicObject { get; set; }
}

/// <summary>
/// Background music that follows the game state: whenever the state changes, the music now playing carries on
/// when its entry also lists the new state; otherwise it stops and the first entry that lists the new state
/// starts looping (none: silence). The player's switch is kept under "ISMUSICON" (on when missing) and read
/// at every decision. A missing entry or player is reported once and leaves the game silent.
/// </summary>
public sealed class MusicManager : MonoSingleton<MusicManager>
{
    public const string MusicKey = "ISMUSICON";

    internal List<MusicData> allMusics = new();

    // A copy of the switch for inspection only; decisions read the store.
    internal bool isMusicOn;
    internal MusicData? activeMusic;
    internal GameStates currentState;

    private readonly HashSet<Musics> reported = new();

    public MusicData? ActiveMusic => activeMusic;

    /// <summary>The stored switch, true when it was never set.</summary>
    public static bool IsMusicOn() => QNPlayerPrefs.GetBool(MusicKey, true);

    /// <summary>Starts the first entry of a type on its player; null when music is off or the entry cannot play.</summary>
    public static MusicObject? PlayMusic(Musics type, bool isLoop)
    {
        if (!IsMusicOn() || !HasInstance)
        {
            return null;
        }

        return Instance.Play(type, isLoop);
    }

    /// <summary>Stores the switch; on starts the current state's music at once, off stops the music at once.</summary>
    public static void ActivateMusic(bool isActive)
    {
        QNPlayerPrefs.SetBool(MusicKey, isActive);
        if (!HasInstance)
        {
            return;
        }

        Instance.isMusicOn = isActive;
        if (isActive)
        {
            Instance.CheckStateMusic();
        }
        else
        {
            StopMusic();
        }
    }

    /// <summary>Stops the active entry's player and forgets it.</summary>
    public static void StopMusic()
    {
        if (!HasInstance || Instance.activeMusic is not { } active)
        {
            return;
        }

        active.MusicObject?.Stop();
        Instance.activeMusic = null;
    }

    /// <summary>True when an entry plays and it lists the state the manager last reacted to.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name other code uses.")]
    public bool isCurrentMusic() => activeMusic is not null && activeMusic.gameState.Contains(currentState);

    /// <summary>Keeps music that belongs to the state; otherwise stops it and starts the first entry that does.</summary>
    public void CheckStateMusic()
    {
        if (isCurrentMusic())
        {
            return;
        }

        StopMusic();
        for (var i = 0; i < allMusics.Count; i++)
        {
            if (allMusics[i].gameState.Contains(currentState))
            {
                PlayMusic(allMusics[i].Type, true);
                return;
            }
        }
    }

    public override void Start()
    {
        currentState = GameStates.LoadingLevel;
        isMusicOn = IsMusicOn();
    }

    public override void Update()
    {
        // Between two game scenes there is no game manager: the last state holds.
        if (!GameManager.HasInstance)
        {
            return;
        }

        var state = GameManager.CurrentState;
        if (state != currentState)
        {
            currentState = state;
            CheckStateMusic();
        }
    }

    private MusicObject? Play(Musics type, bool isLoop)
    {
        MusicData? entry = null;
        for (var i = 0; i < allMusics.Count; i++)
        {
            if (allMusics[i].Type == type)
            {
                entry = allMusics[i];
                break;
            }
        }

        var problem = entry is null ? "has no entry in the music table"
            : entry.MusicObject is null ? "has no music player"
            : entry.Clip is null ? "has no clip"
            : null;
        if (problem is not null)
        {
            if (reported.Add(type))
            {
                Owner.Log.Warning("Music " + type + " " + problem + "; playing none", this);
            }

            return null;
        }

        var player = entry!.MusicObject!;
        player.Clip = entry.Clip;
        player.Mixer = entry.Mixer;
        player.Transform.Position = Transform.Position;
        if (isLoop)
        {
            player.PlayLoop();
        }
        else
        {
            player.Play();
        }

        activeMusic = entry;
        return player;
    }
}

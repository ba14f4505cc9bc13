using Engine.Audio;

namespace Game;

/// <summary>
/// The named sound effects. Values up to <see cref="WeaponShoot"/> are the facade's own (most serve puzzle
/// events this game never raises); the ones after it are this game's: enemy shots (near clip first, far clip
/// second), impacts, the tank's blast, the chest and the game-over sting.
/// </summary>
public enum Sounds
{
    ButtonClick = 0,
    HintButton = 1,
    PiecePickUp = 2,
    PiecePlaced = 3,
    PieceWrongPlaced = 4,
    PieceReturn = 5,
    PieceBlast = 6,
    LinkOpening = 7,
    LinkOpened = 8,
    LinkClosing = 9,
    PieceGrowing = 10,
    Win = 11,
    SlotSelected = 12,
    MoneyReach = 13,
    VoxelPlace = 14,
    Confetti = 15,
    WeaponReload = 16,
    WeaponShoot = 17,
    EnemyShoot = 18,
    EnemyShootHeavy = 19,
    ImpactBody = 20,
    ImpactHead = 21,
    ImpactGround = 22,
    TankExplosion = 23,
    ChestOpen = 24,
    GameOver = 25,
}

/// <summary>One entry of the sound table: its clips and the mixer group it plays through.</summary>
public sealed record SoundDefinition
{
    public string Name { get; set; } = string.Empty;

    public Sounds Type { get; set; }

    public List<AudioClip> Clips { get; set; } = new();

    public AudioMixerGroup? Mixer { get; set; }

    /// <summary>Each play's pitch is multiplied by a random factor in [<see cref="PitchMin"/>, <see cref="PitchMax"/>] (1, 1: none).</summary>
    public float PitchMin { get; set; } = 1f;

    public float PitchMax { get; set; } = 1f;
}

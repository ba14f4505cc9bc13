using Engine.Audio;

namespace Game;

/// <summary>The named sound effects.</summary>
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
}

/// <summary>One entry of the sound table: its clips and the mixer group it plays through.</summary>
public sealed record SoundDefinition
{
    public string Name { get; set; } = string.Empty;

    public Sounds Type { get; set; }

    public List<AudioClip> Clips { get; set; } = new();

    public AudioMixerGroup? Mixer { get; set; }
}

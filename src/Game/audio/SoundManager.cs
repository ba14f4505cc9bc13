using Engine;
using Engine.Audio;

namespace Game;

/// <summary>
/// Plays one-shot and looping sound effects through pooled sound players. Effects are named by
/// <see cref="Sounds"/> and described by the sound table; weapon sounds bring their own clip and borrow
/// only a mixer group. A global switch turns all effects off.
/// </summary>
public sealed class SoundManager : MonoSingleton<SoundManager>
{
    /// <summary>The mixer parameter that compensates the pitch of sped-up sounds.</summary>
    public const string PitchShiftParameter = "PitchShift";

    internal List<SoundDefinition> allSounds = new();
    internal Sounds soundTest;
    internal bool isActive = true;

    // The pitch variation draws from its own generator, so sounds never shift the game's random sequence
    // (a seeded run plays the same whether or not sound is on).
    private uint variation = 0x9E3779B9u;

    private static SoundManager? Manager => HasInstance ? Instance : null;

    public static SoundObject? PlaySound(Sounds type, bool isLoop, bool isRandom, float speedMultiplier, float delay)
    {
        var manager = Manager;
        if (manager is null || !manager.isActive)
        {
            return null;
        }

        var definition = manager.Find(type);
        var sound = ObjectPooler.GetPooledObject<SoundObject>(string.Empty);
        if (sound is null)
        {
            return null;
        }

        sound.Volume = 1f;
        if (definition is not null && definition.Clips.Count > 0)
        {
            sound.Clip = isRandom ? definition.Clips[manager.Owner.Random.Range(0, definition.Clips.Count)] : definition.Clips[0];
        }

        ApplySpeed(sound, definition?.Mixer, speedMultiplier);
        sound.Pitch *= manager.Vary(definition);
        sound.Mixer = definition?.Mixer;
        sound.Transform.Position = manager.Transform.Position;
        if (isLoop)
        {
            sound.PlayLoop();
        }
        else
        {
            sound.Play(delay);
        }

        return sound;
    }

    /// <summary>Plays a caller's clip through a mixer group. Weapon sounds never loop.</summary>
    public static SoundObject? PlayWeaponSound(AudioClip? clip, AudioMixerGroup? mixer, float speedMultiplier, float delay) =>
        PlayWeaponSound(clip, mixer, speedMultiplier, delay, null);

    /// <summary>
    /// An enemy's shot: the near clip (first) of the entry, or its far clip (second) when <paramref name="far"/>,
    /// through the entry's mixer group with its pitch variation.
    /// </summary>
    public static SoundObject? PlayEnemyShootSound(Sounds type, bool far)
    {
        var definition = Manager?.Find(type);
        if (definition is null || definition.Clips.Count == 0)
        {
            return null;
        }

        var clip = far && definition.Clips.Count > 1 ? definition.Clips[1] : definition.Clips[0];
        return PlayWeaponSound(clip, definition.Mixer, 1f, 0f, definition);
    }

    /// <summary>The table's entry for a sound (the first of its type), or null.</summary>
    public static SoundDefinition? Definition(Sounds type) => Manager?.Find(type);

    private static SoundObject? PlayWeaponSound(AudioClip? clip, AudioMixerGroup? mixer, float speedMultiplier, float delay, SoundDefinition? variedBy)
    {
        var manager = Manager;
        if (manager is null || !manager.isActive)
        {
            return null;
        }

        var sound = ObjectPooler.GetPooledObject<SoundObject>(string.Empty);
        if (sound is null)
        {
            return null;
        }

        sound.Volume = 1f;
        sound.Mixer = mixer;
        sound.Clip = clip;
        ApplySpeed(sound, mixer, speedMultiplier);
        sound.Pitch *= manager.Vary(variedBy);
        sound.Transform.Position = manager.Transform.Position;
        sound.Play(delay);
        return sound;
    }

    /// <summary>A reload clip through the <see cref="Sounds.WeaponReload"/> entry's group, with its pitch variation.</summary>
    public static SoundObject? PlayWeaponReloadSound(AudioClip? clip, float speedMultiplier, float delay)
    {
        var definition = Manager?.Find(Sounds.WeaponReload);
        return PlayWeaponSound(clip, definition?.Mixer, speedMultiplier, delay, definition);
    }

    /// <summary>A shot clip through the <see cref="Sounds.WeaponShoot"/> entry's group, with its pitch variation.</summary>
    public static SoundObject? PlayWeaponShootSound(AudioClip? clip, float speedMultiplier, float delay)
    {
        var definition = Manager?.Find(Sounds.WeaponShoot);
        return PlayWeaponSound(clip, definition?.Mixer, speedMultiplier, delay, definition);
    }

    public static void Activate(bool isActiveValue)
    {
        var manager = Manager;
        if (manager is not null)
        {
            manager.isActive = isActiveValue;
        }
    }

    public bool IsActive
    {
        get => isActive;
        set => isActive = value;
    }

    /// <summary>Authoring aid: every definition's label becomes its type's name.</summary>
    public void Rename()
    {
        for (var i = 0; i < allSounds.Count; i++)
        {
            allSounds[i].Name = allSounds[i].Type.ToString();
        }
    }

    public void SoundTest() => PlaySound(soundTest, false, false, 1f, 0f);

    public void PlayButtonClick() => PlaySound(Sounds.ButtonClick, false, false, 1f, 0f);

    public void PlayHintButtonClick() => PlaySound(Sounds.HintButton, false, false, 1f, 0f);

    public void PlayPiecePick() => PlaySound(Sounds.PiecePickUp, false, false, 1f, 0f);

    public void PlayPiecePlaced() => PlaySound(Sounds.PiecePlaced, false, false, 1f, 0f);

    public void PlayPieceReturned() => PlaySound(Sounds.PieceReturn, false, false, 1f, 0f);

    public void PlayPieceWrongPlaced()
    {
        PlaySound(Sounds.PieceWrongPlaced, false, false, 1f, 0f);
        PlayPieceReturned();
    }

    public void PlayLinkOpening() => PlaySound(Sounds.LinkOpening, false, false, 1f, 0f);

    public void PlayLinkOpened() => PlaySound(Sounds.LinkOpened, false, false, 1f, 0f);

    public void PlayLinkClosing() => PlaySound(Sounds.LinkClosing, false, false, 1f, 0f);

    public void PlayPieceGrowing() => PlaySound(Sounds.PieceGrowing, false, false, 1f, 0f);

    public void PlayWin() => PlaySound(Sounds.Win, false, false, 1f, 0f);

    public void PlayPieceBlast() => PlaySound(Sounds.PieceBlast, false, true, 1f, 0f);

    public void PlaySlotSelected() => PlaySound(Sounds.SlotSelected, false, false, 1f, 0f);

    public void PlayMoneyReach() => PlaySound(Sounds.MoneyReach, false, true, 1f, 0f);

    public void PlayVoxelPlace() => PlaySound(Sounds.VoxelPlace, false, false, 1f, 0f);

    public void PlayConfetti() => PlaySound(Sounds.Confetti, false, false, 1f, 0f);

    internal SoundDefinition? Find(Sounds type)
    {
        for (var i = 0; i < allSounds.Count; i++)
        {
            if (allSounds[i].Type == type)
            {
                return allSounds[i];
            }
        }

        return null;
    }

    /// <summary>A pitch factor drawn uniformly from the entry's range (1 without an entry or a range).</summary>
    internal float Vary(SoundDefinition? definition)
    {
        if (definition is null || !(definition.PitchMax > definition.PitchMin))
        {
            return 1f;
        }

        variation ^= variation << 13;
        variation ^= variation >> 17;
        variation ^= variation << 5;
        var u = (variation >> 8) / (float)(1 << 24);
        return definition.PitchMin + ((definition.PitchMax - definition.PitchMin) * u);
    }

    // Faster sounds: the mixer's pitch shift compensates, when it has the parameter; otherwise pitch 1.
    private static void ApplySpeed(SoundObject sound, AudioMixerGroup? group, float speedMultiplier)
    {
        var mixer = group?.AudioMixer;
        var accepted = mixer is not null && speedMultiplier != 0f && mixer.SetFloat(PitchShiftParameter, 1f / speedMultiplier);
        sound.Pitch = accepted ? speedMultiplier : 1f;
    }
}

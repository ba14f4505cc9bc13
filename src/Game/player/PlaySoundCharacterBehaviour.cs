using Engine;
using Engine.Audio;

namespace Game;

/// <summary>Which sound of the character or its weapon a state cue plays.</summary>
public enum SoundType
{
    GrenadeThrow = 0,
    Melee = 1,
    Holster = 2,
    Unholster = 3,
    Reload = 4,
    ReloadEmpty = 5,
    ReloadOpen = 6,
    ReloadInsert = 7,
    ReloadClose = 8,
    Fire = 9,
    FireEmpty = 10,
    BoltAction = 11,
}

/// <summary>Volume and spatial blend of a one-shot cue: full volume, no spatial blend and cleanup on unless given.</summary>
public readonly record struct AudioSettings(bool AutomaticCleanup, float Volume, float SpatialBlend)
{
    // Without it "new AudioSettings()" would be all zeros: a silent cue whose player is never cleaned up.
    public AudioSettings()
        : this(true, 1f, 0f)
    {
    }
}

/// <summary>
/// A sound cue on an animation state: when the state is entered it plays a sound of the equipped weapon (the
/// "Fire" state's cue is what makes each shot heard). One cue is shared by every animator of its controller,
/// so it looks the character up from the animator each time.
/// </summary>
public sealed class PlaySoundCharacterBehaviour : StateMachineBehaviour
{
    internal float delay;
    internal SoundType soundType;
    internal AudioSettings audioSettings = new();

    public PlaySoundCharacterBehaviour(SoundType soundType, float delay = 0f)
    {
        this.soundType = soundType;
        this.delay = delay;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var character = animator.GetComponentInParent<CharacterBehaviour>();
        var weapon = character?.GetInventory()?.GetEquipped();
        if (character is null || weapon is null)
        {
            return;
        }

        switch (soundType)
        {
            case SoundType.Reload:
            case SoundType.ReloadEmpty:
            case SoundType.ReloadOpen:
            case SoundType.ReloadInsert:
            case SoundType.ReloadClose:
                SoundManager.PlayWeaponReloadSound(Clip(character, weapon), 1f, delay);
                break;
            case SoundType.Fire:
                SoundManager.PlayWeaponShootSound(weapon.GetAudioClipFire(), 1f, delay);
                break;
            default:
                AudioManagerService.PlayOneShotDelayed(Clip(character, weapon), audioSettings, delay);
                break;
        }
    }

    private AudioClip? Clip(CharacterBehaviour character, WeaponBehaviour weapon) => soundType switch
    {
        SoundType.GrenadeThrow => Pick(character.GetAudioClipsGrenadeThrow()),
        SoundType.Melee => Pick(character.GetAudioClipsMelee()),
        SoundType.Holster => weapon.GetAudioClipHolster(),
        SoundType.Unholster => weapon.GetAudioClipUnholster(),
        SoundType.Reload => weapon.GetAudioClipReload(),
        SoundType.ReloadEmpty => weapon.GetAudioClipReloadEmpty(),
        SoundType.ReloadOpen => weapon.GetAudioClipReloadOpen(),
        SoundType.ReloadInsert => weapon.GetAudioClipReloadInsert(),
        SoundType.ReloadClose => weapon.GetAudioClipReloadClose(),
        SoundType.Fire => weapon.GetAudioClipFire(),
        SoundType.FireEmpty => weapon.GetAudioClipFireEmpty(),
        SoundType.BoltAction => weapon.GetAudioClipBoltAction(),
        _ => null,
    };

    private static AudioClip? Pick(IReadOnlyList<AudioClip> clips) =>
        clips.Count == 0 ? null : clips[GameInstance.Current.Random.Range(0, clips.Count)];
}

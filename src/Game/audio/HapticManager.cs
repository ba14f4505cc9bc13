using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The game's facade over the platform's haptics: named vibration presets, a global switch, and feedback
/// events that pair a sound with a preset. On the desktop there is no vibration device: presets are
/// accepted and counted but nothing is felt.
/// </summary>
public sealed class HapticManager : MonoSingleton<HapticManager>
{
    private Routine? currentVibrationCoroutine;

    public enum HapticType
    {
        Selection = 0,
        Success = 1,
        Warning = 2,
        Failure = 3,
        LightImpact = 4,
        MediumImpact = 5,
        HeavyImpact = 6,
        RigidImpact = 7,
        SoftImpact = 8,
    }

    /// <summary>The device supports haptics (false on the desktop).</summary>
    public bool HapticsSupported => Device.Supported;

    public bool HapticsAdvanced => false;

    public bool AmplitudeModulationSupported => false;

    public bool FrequencyModulationSupported => false;

    /// <summary>The platform side of this game: its global switch and what it was last asked to play.</summary>
    public static HapticDevice Device => GameInstance.Current.GetState<HapticDevice>();

    public static void PlayHapticPreset(HapticType type) => Device.Play(type);

    /// <summary>Turns haptics on or off; turning on confirms with one medium pulse.</summary>
    public static void SetHaptic(bool value)
    {
        Device.Enabled = value;
        if (value)
        {
            PlayHapticPreset(HapticType.MediumImpact);
        }
    }

    public void PlayButtonClick()
    {
        if (SoundManager.HasInstance)
        {
            SoundManager.Instance.PlayButtonClick();
        }

        PlayHapticPreset(HapticType.LightImpact);
    }

    /// <summary>Each shot the player fires.</summary>
    public void PlayShoot() => PlayHapticPreset(HapticType.MediumImpact);

    /// <summary>Each hit the living player takes.</summary>
    public void PlayGetShot() => PlayHapticPreset(HapticType.HeavyImpact);

    public void PlayHintButtonClick() => WithSound(Sounds.HintButton, HapticType.Success);

    public void PlayPiecePick() => WithSound(Sounds.PiecePickUp, HapticType.SoftImpact);

    public void PlayPiecePlaced() => WithSound(Sounds.PiecePlaced, HapticType.HeavyImpact);

    public void PlayPieceReturned() => WithSound(Sounds.PieceReturn, HapticType.MediumImpact);

    public void PlayPieceWrongPlaced()
    {
        if (SoundManager.HasInstance)
        {
            SoundManager.Instance.PlayPieceWrongPlaced();
        }

        PlayHapticPreset(HapticType.Failure);
    }

    /// <summary>Five selection pulses spread evenly over the duration.</summary>
    public void PlayLinkOpening(float duration)
    {
        if (SoundManager.HasInstance)
        {
            SoundManager.Instance.PlayLinkOpening();
        }

        Wait.JustWait(duration, 5).OnStepPlay(() => PlayHapticPreset(HapticType.Selection));
    }

    public void PlayLinkOpened() => WithSound(Sounds.LinkOpened, HapticType.Warning);

    public void PlayWin() => WithSound(Sounds.Win, HapticType.Failure);

    public void PlayFail()
    {
    }

    public void PlayPieceGrowing()
    {
        WithSound(Sounds.PieceGrowing, HapticType.Warning);
        Wait.JustWait(0.5f).OnComplete(() => PlayHapticPreset(HapticType.HeavyImpact));
    }

    public void PlayPieceBlast()
    {
        WithSound(Sounds.PieceBlast, HapticType.Warning, true);
        Wait.JustWait(0.5f).OnComplete(() => PlayHapticPreset(HapticType.HeavyImpact));
    }

    public void PlaySelectSlot() => WithSound(Sounds.SlotSelected, HapticType.RigidImpact);

    public void PlayMoneyReach() => WithSound(Sounds.MoneyReach, HapticType.SoftImpact, true);

    public void PlayVoxelPlace() => WithSound(Sounds.VoxelPlace, HapticType.SoftImpact);

    public void PlayConfetti() => WithSound(Sounds.Confetti, HapticType.Success);

    public void SampleVibration() => PlayHapticPreset(HapticType.MediumImpact);

    public void SampleVibrationSequence()
    {
        DeleteCoroutine();
        currentVibrationCoroutine = StartRoutine(SampleSequence());
    }

    public void DeleteCoroutine()
    {
        if (currentVibrationCoroutine is not null)
        {
            StopRoutine(currentVibrationCoroutine);
            currentVibrationCoroutine = null;
        }
    }

    private static void WithSound(Sounds sound, HapticType type, bool random = false)
    {
        SoundManager.PlaySound(sound, false, random, 1f, 0f);
        PlayHapticPreset(type);
    }

    private static IEnumerator SampleSequence()
    {
        for (var i = 0; i < 3; i++)
        {
            PlayHapticPreset(HapticType.LightImpact);
            yield return Wait.Seconds(1f);
        }
    }
}

/// <summary>
/// The haptics device of this game instance. The desktop has none (<see cref="Supported"/> false): requests
/// are dropped like a phone without a motor would, but the last one is kept so it can be checked.
/// </summary>
public sealed class HapticDevice
{
    public bool Supported { get; set; }

    /// <summary>The global enable; requests while off are dropped.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Presets played while enabled, since the game started.</summary>
    public int PlayedCount { get; private set; }

    public HapticManager.HapticType? LastPlayed { get; private set; }

    public void Play(HapticManager.HapticType type)
    {
        if (!Enabled)
        {
            return;
        }

        PlayedCount++;
        LastPlayed = type;

        // On the desktop the haptics drive a controller's rumble when one that can rumble is plugged in.
        var input = GameInstance.CurrentOrNull?.Input;
        if (input is not null && input.GamepadHasRumble)
        {
            var (strength, seconds) = RumbleOf(type);
            input.Rumble(strength, seconds);
        }
    }

    /// <summary>How strong and long a preset rumbles.</summary>
    internal static (float Strength, float Seconds) RumbleOf(HapticManager.HapticType type) => type switch
    {
        HapticManager.HapticType.HeavyImpact or HapticManager.HapticType.Failure => (0.9f, 0.2f),
        HapticManager.HapticType.MediumImpact or HapticManager.HapticType.RigidImpact or HapticManager.HapticType.Warning => (0.55f, 0.1f),
        _ => (0.3f, 0.06f),
    };
}

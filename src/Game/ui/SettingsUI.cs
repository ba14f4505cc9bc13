using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The settings buttons of the main menu: a settings button that unfolds (or folds) the haptic, sound and
/// music switches with a pop. The haptic and sound switches are kept in the preference store ("IsHapticOn",
/// "IsSoundOn", both on for a fresh install) and handed to the haptics and sound facades; the music switch
/// goes through the music player, which stores it ("ISMUSICON"). Each button shows its on or off sprite. Every tween of the pop carries the id "SettingsPop".
/// </summary>
public sealed class SettingsUI : UiElement
{
    public const string HapticKey = "IsHapticOn";
    public const string SoundKey = "IsSoundOn";

    /// <summary>The music switch's key, kept by the music player.</summary>
    public const string MusicKey = MusicManager.MusicKey;

    public const string PopTweenId = "SettingsPop";

    internal Button? settingsButton;
    internal Button? hapticButton;
    internal Sprite? hapticOn;
    internal Sprite? hapticOff;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    internal bool IsSoundAvailable = true;
    internal Button? soundButton;
    internal Sprite? soundOn;
    internal Sprite? soundOff;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    internal bool IsMusicAvailable;
    internal Button? musicButton;
    internal Sprite? musicOn;
    internal Sprite? musicOff;
    internal bool isMenuOn;

    public bool IsMenuOn => isMenuOn;

    /// <summary>Haptic feedback: read from the store; writing switches the haptics and stores it.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public bool isHapticOn
    {
        get => QNPlayerPrefs.GetBool(HapticKey, true);
        set
        {
            HapticManager.SetHaptic(value);
            QNPlayerPrefs.SetBool(HapticKey, value);
            UpdateHapticSprite();
        }
    }

    /// <summary>Sound effects: read from the store; writing switches the sound player and stores it.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public bool isSoundOn
    {
        get => QNPlayerPrefs.GetBool(SoundKey, true);
        set
        {
            SoundManager.Activate(value);
            QNPlayerPrefs.SetBool(SoundKey, value);
            UpdateSoundSprite();
        }
    }

    /// <summary>Music: read from the music player; writing switches the music at once and stores it.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public bool isMusicOn
    {
        get => MusicManager.IsMusicOn();
        set
        {
            MusicManager.ActivateMusic(value);
            UpdateMusicSprite();
        }
    }

    /// <summary>
    /// Hands the stored switches that are off to the facades. The interface calls it when it is created, so a
    /// start that skips the main menu still plays silent when the player turned sound off.
    /// </summary>
    public static void ApplyStoredSwitches()
    {
        SoundManager.Activate(QNPlayerPrefs.GetBool(SoundKey, true));
        if (!QNPlayerPrefs.GetBool(HapticKey, true))
        {
            HapticManager.SetHaptic(false);
        }
    }

    /// <summary>Switches sound effects and stores the switch (the settings panel's row).</summary>
    public static void SetSound(bool value)
    {
        SoundManager.Activate(value);
        QNPlayerPrefs.SetBool(SoundKey, value);
    }

    /// <summary>Switches haptics (a controller's rumble on the desktop) and stores the switch.</summary>
    public static void SetHaptic(bool value)
    {
        HapticManager.SetHaptic(value);
        QNPlayerPrefs.SetBool(HapticKey, value);
    }

    public override void Start()
    {
        SetScale(hapticButton, 0f);
        SetScale(soundButton, 0f);
        SetScale(musicButton, 0f);
        HapticManager.SetHaptic(isHapticOn);
        if (IsSoundAvailable)
        {
            SoundManager.Activate(isSoundOn);
            UpdateSoundSprite();
        }

        if (IsMusicAvailable)
        {
            UpdateMusicSprite();
        }

        UpdateHapticSprite();
    }

    /// <summary>
    /// Opens the settings panel when there is one; otherwise unfolds the switches when folded and folds them
    /// when open.
    /// </summary>
    public void OnSettingsButtonClick()
    {
        Tweening.Kill(PopTweenId);
        if (HapticManager.HasInstance)
        {
            HapticManager.Instance.PlayButtonClick();
        }

        if (SettingsPanel.HasInstance)
        {
            SettingsPanel.Instance.Open();
            return;
        }

        if (isMenuOn)
        {
            isMenuOn = false;
            Pop(hapticButton, 1f, 0f, Ease.InBack, IsSoundAvailable ? 0.1f : 0f);
            if (IsSoundAvailable)
            {
                Pop(soundButton, 1f, 0f, Ease.InBack, 0f);
            }

            if (IsMusicAvailable)
            {
                Pop(musicButton, 1f, 0f, Ease.InBack, 0f);
            }
        }
        else
        {
            isMenuOn = true;
            Pop(hapticButton, 0f, 1f, Ease.OutBack, 0f);
            if (IsSoundAvailable)
            {
                Pop(soundButton, 0f, 1f, Ease.OutBack, 0.1f);
            }

            if (IsMusicAvailable)
            {
                Pop(musicButton, 0f, 1f, Ease.OutBack, 0.1f);
            }
        }
    }

    public void OnHapticButtonClick()
    {
        isHapticOn = !isHapticOn;
        PlayClick();
    }

    public void OnSoundButtonClick()
    {
        isSoundOn = !isSoundOn;
        PlayClick();
    }

    public void OnMusicButtonClick()
    {
        isMusicOn = !isMusicOn;
        UpdateMusicSprite();
        PlayClick();
    }

    private static void PlayClick()
    {
        if (SoundManager.HasInstance)
        {
            SoundManager.Instance.PlayButtonClick();
        }
    }

    private static void SetScale(Button? button, float scale)
    {
        if (button is not null)
        {
            button.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    private static void Pop(Button? button, float from, float to, Ease ease, float delay)
    {
        if (button is null)
        {
            return;
        }

        SetScale(button, from);
        button.Transform.ScaleTo(new Vector3(to, to, 1f), 0.25f)
            .SetEase(ease)
            .SetDelay(delay)
            .SetUpdate(true)
            .SetId(PopTweenId);
    }

    private static void ShowSprite(Button? button, bool on, Sprite? onSprite, Sprite? offSprite)
    {
        if (button?.TargetGraphic is Image image)
        {
            image.Sprite = on ? onSprite : offSprite;
        }
    }

    private void UpdateHapticSprite() => ShowSprite(hapticButton, isHapticOn, hapticOn, hapticOff);

    private void UpdateSoundSprite() => ShowSprite(soundButton, isSoundOn, soundOn, soundOff);

    private void UpdateMusicSprite() => ShowSprite(musicButton, isMusicOn, musicOn, musicOff);
}

using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Game;

/// <summary>How the pointer drives the view and the weapon.</summary>
public enum ControlScheme
{
    /// <summary>Drag to turn; while the button is held the weapon fires by itself whenever the aim rests on an enemy.</summary>
    DragAndHold = 0,

    /// <summary>Drag to turn; the weapon fires only while the button is held, wherever it points, at its rate.</summary>
    ManualFire = 1,

    /// <summary>The pointer is locked; moving the mouse turns the view and the left button is the finger.</summary>
    MouseLook = 2,
}

/// <summary>
/// The player's own choices: aim, view, sound, comfort and controls. Each lives in the preference store
/// under its own key, is read once when the game starts (a value out of range is clamped, one of the wrong
/// kind is reset to its default, each with one log line) and is written again on every change, which the
/// game applies at once. The defaults reproduce the authored behaviour, except the aim sensitivity: its
/// default makes a mouse drag move the world under the pointer about one to one.
/// </summary>
public sealed class PlayerSettings
{
    public const string AimSensitivityKey = "Settings.AimSensitivity";
    public const string InvertLookKey = "Settings.InvertLook";
    public const string FieldOfViewKey = "Settings.FieldOfView";
    public const string MasterVolumeKey = "Settings.MasterVolume";
    public const string EffectsVolumeKey = "Settings.EffectsVolume";
    public const string MusicVolumeKey = "Settings.MusicVolume";
    public const string ScreenShakeKey = "Settings.ScreenShake";
    public const string ReducedMotionKey = "Settings.ReducedMotion";
    public const string InterfaceScaleKey = "Settings.InterfaceScale";
    public const string ControlSchemeKey = "Settings.ControlScheme";
    public const string SkipBulletCameraKey = "Settings.SkipBulletCamera";
    public const string PadLookSensitivityKey = "Settings.PadLookSensitivity";
    public const string PadDeadZoneKey = "Settings.PadDeadZone";

    /// <summary>
    /// The default multiple of the authored aim sensitivity. The authored value turns the view about 0.37
    /// degrees per pixel of drag at 96 dpi; at the default 70 degree field of view in the 540 x 960 window a
    /// pixel is about 0.084 degrees, so 0.225 makes the world follow the pointer about one to one.
    /// </summary>
    public const float DefaultAimSensitivity = 0.225f;

    public static readonly Range AimSensitivityRange = new(0.05f, 1.5f, DefaultAimSensitivity);
    public static readonly Range FieldOfViewRange = new(55f, 95f, PlayerRigBuilder.FieldOfView);
    public static readonly Range VolumeRange = new(0f, 1f, 1f);
    public static readonly Range ScreenShakeRange = new(0f, 1f, 1f);
    public static readonly Range InterfaceScaleRange = new(0.8f, 1.1f, 1f);
    public static readonly Range PadLookSensitivityRange = new(0.2f, 3f, 1f);
    public static readonly Range PadDeadZoneRange = new(0f, 0.5f, 0.15f);

    /// <summary>Degrees per second the view turns with the right stick fully over, at pad sensitivity 1.</summary>
    public const float PadLookDegreesPerSecond = 140f;

    private GameInstance? owner;
    private float aimSensitivity = DefaultAimSensitivity;
    private bool invertLook;
    private float fieldOfView = PlayerRigBuilder.FieldOfView;
    private float masterVolume = 1f;
    private float effectsVolume = 1f;
    private float musicVolume = 1f;
    private float screenShake = 1f;
    private bool reducedMotion;
    private float interfaceScale = 1f;
    private ControlScheme controlScheme;
    private bool skipBulletCamera;
    private float padLookSensitivity = 1f;
    private float padDeadZone = 0.15f;

    /// <summary>Raised after any setting changed (the settings panel refreshes its rows).</summary>
    public event Action? Changed;

    /// <summary>The settings of the current game, read from its preferences the first time they are asked for.</summary>
    public static PlayerSettings Current => Of(GameInstance.Current);

    public float AimSensitivity
    {
        get => aimSensitivity;
        set => SetFloat(ref aimSensitivity, AimSensitivityRange.Clamp(value), AimSensitivityKey);
    }

    /// <summary>Dragging up looks down (and the stick's up, too).</summary>
    public bool InvertLook
    {
        get => invertLook;
        set => SetBool(ref invertLook, value, InvertLookKey);
    }

    /// <summary>Vertical field of view of the first-person camera, degrees.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => SetFloat(ref fieldOfView, FieldOfViewRange.Clamp(value), FieldOfViewKey);
    }

    public float MasterVolume
    {
        get => masterVolume;
        set => SetFloat(ref masterVolume, VolumeRange.Clamp(value), MasterVolumeKey);
    }

    public float EffectsVolume
    {
        get => effectsVolume;
        set => SetFloat(ref effectsVolume, VolumeRange.Clamp(value), EffectsVolumeKey);
    }

    public float MusicVolume
    {
        get => musicVolume;
        set => SetFloat(ref musicVolume, VolumeRange.Clamp(value), MusicVolumeKey);
    }

    /// <summary>Strength of the camera shake, 0 (none) to 1 (as authored).</summary>
    public float ScreenShake
    {
        get => screenShake;
        set => SetFloat(ref screenShake, ScreenShakeRange.Clamp(value), ScreenShakeKey);
    }

    /// <summary>No camera shake, no screen flash more often than three times a second, a softer slow-motion tint.</summary>
    public bool ReducedMotion
    {
        get => reducedMotion;
        set => SetBool(ref reducedMotion, value, ReducedMotionKey);
    }

    /// <summary>Size of the interface against its fitted size.</summary>
    public float InterfaceScale
    {
        get => interfaceScale;
        set => SetFloat(ref interfaceScale, InterfaceScaleRange.Clamp(value), InterfaceScaleKey);
    }

    public ControlScheme ControlScheme
    {
        get => controlScheme;
        set
        {
            if (!Enum.IsDefined(value))
            {
                value = ControlScheme.DragAndHold;
            }

            if (controlScheme == value)
            {
                return;
            }

            controlScheme = value;
            Prefs()?.SetInt(ControlSchemeKey, (int)value);
            Apply();
        }
    }

    /// <summary>A click during Eagle Eye's bullet camera ends it at once.</summary>
    public bool SkipBulletCamera
    {
        get => skipBulletCamera;
        set => SetBool(ref skipBulletCamera, value, SkipBulletCameraKey);
    }

    /// <summary>Multiple of <see cref="PadLookDegreesPerSecond"/> for the right stick.</summary>
    public float PadLookSensitivity
    {
        get => padLookSensitivity;
        set => SetFloat(ref padLookSensitivity, PadLookSensitivityRange.Clamp(value), PadLookSensitivityKey);
    }

    /// <summary>Stick deflection (0..0.5) read as rest.</summary>
    public float PadDeadZone
    {
        get => padDeadZone;
        set => SetFloat(ref padDeadZone, PadDeadZoneRange.Clamp(value), PadDeadZoneKey);
    }

    /// <summary>The camera shake multiplier in effect: none under reduced motion.</summary>
    public float EffectiveShake => reducedMotion ? 0f : screenShake;

    /// <summary>The key bindings of this game (kept with the settings).</summary>
    public KeyBindings Keys { get; private set; } = new();

    public static PlayerSettings Of(GameInstance game)
    {
        var s = game.GetState<PlayerSettings>();
        if (s.owner is null)
        {
            s.owner = game;
            s.Load();
        }

        return s;
    }

    /// <summary>Every setting back to its default (the key bindings are reset on their own).</summary>
    public void ResetToDefaults()
    {
        AimSensitivity = DefaultAimSensitivity;
        InvertLook = false;
        FieldOfView = FieldOfViewRange.Default;
        MasterVolume = 1f;
        EffectsVolume = 1f;
        MusicVolume = 1f;
        ScreenShake = 1f;
        ReducedMotion = false;
        InterfaceScale = 1f;
        ControlScheme = ControlScheme.DragAndHold;
        SkipBulletCamera = false;
        PadLookSensitivity = PadLookSensitivityRange.Default;
        PadDeadZone = PadDeadZoneRange.Default;
    }

    /// <summary>Hands the volumes and the interface size to the engine (the rest is read where it is used).</summary>
    public void Apply()
    {
        if (owner is null)
        {
            return;
        }

        var audio = AudioWorld.Of(owner);
        audio.MasterVolume = masterVolume;
        audio.EffectsVolume = effectsVolume;
        audio.MusicVolume = musicVolume;
        // Only a world that has an interface gets the size (asking for one would make one).
        if (owner.TryGetState<UiWorld>(out var ui))
        {
            ui!.ScaleMultiplier = interfaceScale;
        }

        Changed?.Invoke();
    }

    private void Load()
    {
        aimSensitivity = ReadFloat(AimSensitivityKey, AimSensitivityRange);
        invertLook = ReadBool(InvertLookKey);
        fieldOfView = ReadFloat(FieldOfViewKey, FieldOfViewRange);
        masterVolume = ReadFloat(MasterVolumeKey, VolumeRange);
        effectsVolume = ReadFloat(EffectsVolumeKey, VolumeRange);
        musicVolume = ReadFloat(MusicVolumeKey, VolumeRange);
        screenShake = ReadFloat(ScreenShakeKey, ScreenShakeRange);
        reducedMotion = ReadBool(ReducedMotionKey);
        interfaceScale = ReadFloat(InterfaceScaleKey, InterfaceScaleRange);
        skipBulletCamera = ReadBool(SkipBulletCameraKey);
        padLookSensitivity = ReadFloat(PadLookSensitivityKey, PadLookSensitivityRange);
        padDeadZone = ReadFloat(PadDeadZoneKey, PadDeadZoneRange);
        var scheme = ReadInt(ControlSchemeKey, 0, 2, 0);
        controlScheme = (ControlScheme)scheme;
        Keys = new KeyBindings();
        Keys.Load(owner!);
        Apply();
    }

    private PreferenceStore? Prefs() => owner?.Prefs;

    private void SetFloat(ref float field, float value, string key)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Prefs()?.SetFloat(key, value);
        Apply();
    }

    private void SetBool(ref bool field, bool value, string key)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Prefs()?.SetInt(key, value ? 1 : 0);
        Apply();
    }

    /// <summary>A stored float, clamped into its range; missing gives the default, the wrong kind or not a number resets it.</summary>
    private float ReadFloat(string key, Range range)
    {
        var prefs = owner!.Prefs;
        if (!prefs.HasKey(key))
        {
            return range.Default;
        }

        var v = prefs.GetFloat(key, float.NaN);
        if (float.IsNaN(v))
        {
            // An int is a fair float (a hand-edited file writes 1 for 1.0); a string or a NaN is not.
            var asInt = prefs.GetInt(key, int.MinValue);
            if (asInt == int.MinValue)
            {
                owner.Log.Warning("settings: " + key + " is not a number; reset to " + Format(range.Default));
                prefs.SetFloat(key, range.Default);
                return range.Default;
            }

            v = asInt;
        }

        var clamped = range.Clamp(v);
        if (clamped != v)
        {
            owner.Log.Warning("settings: " + key + " " + Format(v) + " is outside " + Format(range.Min) + ".." + Format(range.Max) + "; clamped to " + Format(clamped));
            prefs.SetFloat(key, clamped);
        }

        return clamped;
    }

    private bool ReadBool(string key) => ReadInt(key, 0, 1, 0) == 1;

    private int ReadInt(string key, int min, int max, int fallback)
    {
        var prefs = owner!.Prefs;
        if (!prefs.HasKey(key))
        {
            return fallback;
        }

        var v = prefs.GetInt(key, int.MinValue);
        if (v == int.MinValue || v < min || v > max)
        {
            owner.Log.Warning("settings: " + key + " holds no value from " + min + " to " + max + "; reset to " + fallback);
            prefs.SetInt(key, fallback);
            return fallback;
        }

        return v;
    }

    private static string Format(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The allowed values of a numeric setting and its default.</summary>
    public readonly record struct Range(float Min, float Max, float Default)
    {
        /// <summary>The value within the range; not a number gives the default.</summary>
        public float Clamp(float v) => float.IsNaN(v) ? Default : Math.Clamp(v, Min, Max);
    }
}

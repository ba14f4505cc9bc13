using System.Numerics;

namespace Game;

/// <summary>
/// The shared tuning values that several systems read through <see cref="SettingsManager.GameSettings"/>.
/// The defaults are the authored defaults; the data file settings.json overrides them.
/// </summary>
public sealed class GameSettings
{
    // Aim settings
    public float AimSensitivity = 1f;
    public float BulletRange = 90f;

    /// <summary>Limits (min, max) of the aim view indicator, each in -180..180.</summary>
    public Vector2 AimRotateYLimits = Vector2.Zero;

    // Pin settings
    public float MinCrosshairDistance;
    public float MaxCrosshairDistance = 50f;
    public float CrosshairCalmSpeed = 2f;
    public float CrosshairSpreadSpeed = 0.25f;

    // Eagle Eye settings
    public int EagleEyeHeadshotCount = 10;
    public float BulletHomingLerpSpeed = 5f;

    // Enemy settings
    public float EnemyShootSoundMinDistance = 2f;
    public float EnemyShootSoundMaxDistance = 10f;

    // God mode settings (developer aids, no in-game control)
    public bool GodModeInvincible;
    public bool GodModePerfectAccuracy;
    public bool GodModeOnlyHeadshots;

    public GameSettings Clone() => (GameSettings)MemberwiseClone();
}

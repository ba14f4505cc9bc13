namespace Game;

/// <summary>The weapon table: which weapon model belongs to a pair of damage and speed levels, and the token templates.</summary>
public sealed class WeaponDatabase : MonoSingleton<WeaponDatabase>
{
    internal List<UpgradeToken> allTokens = new();
    internal List<Weapon> allWeapons = new();
    internal Weapon? defaultWeapon;

    /// <summary>The weapon model for a pair of 1-based levels: the first entry whose ranges hold them, else the default.</summary>
    public static Weapon? GetWeapon(int damageLevel, int speedLevel)
    {
        var db = Instance;
        if (db is null)
        {
            return null;
        }

        var d = damageLevel - 1;
        var s = speedLevel - 1;
        for (var i = 0; i < db.allWeapons.Count; i++)
        {
            if (db.allWeapons[i].IsEligible(d, s))
            {
                return db.allWeapons[i];
            }
        }

        return db.defaultWeapon;
    }

    /// <summary>The model for the current damage and speed levels.</summary>
    public static Weapon? GetCurrentWeapon()
    {
        var stats = WeaponStatsManager.Instance;
        return stats is null ? GetDefaultWeapon() : GetWeapon(stats.DamageLevel, stats.SpeedLevel);
    }

    /// <summary>The weapon every level starts with.</summary>
    public static Weapon? GetDefaultWeapon() => Instance?.defaultWeapon;

    /// <summary>The token template for the type that a utility level brings, or null when the list has none of it.</summary>
    public static UpgradeToken? GetUpgradeToken(int utilityLevel)
    {
        var stats = WeaponStatsManager.Instance;
        var db = Instance;
        if (stats is null || db is null)
        {
            return null;
        }

        var type = stats.GetUpgradeToken(utilityLevel);
        var tokens = db.allTokens;
        for (var i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Type == type)
            {
                return tokens[i];
            }
        }

        return null;
    }
}

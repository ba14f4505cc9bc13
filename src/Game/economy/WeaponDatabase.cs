namespace Game;

/// <summary>The weapon table: which weapon model belongs to a pair of damage and speed levels, and the token templates.</summary>
public sealed class WeaponDatabase : MonoSingleton<WeaponDatabase>
{
    internal List<UpgradeToken> allTokens = new();
    internal List<Weapon> allWeapons = new();
    internal Weapon? defaultWeapon;

    public static Weapon GetWeapon(int damageLevel, int speedLevel)
    {
        var db = Instance;
        var d = damageLevel - 1;
        var s = speedLevel - 1;
        for (var i = 0; i < db.allWeapons.Count; i++)
        {
            if (db.allWeapons[i].IsEligible(d, s))
            {
                return db.allWeapons[i];
            }
        }

        return db.defaultWeapon!;
    }

    public static Weapon GetCurrentWeapon()
    {
        var stats = WeaponStatsManager.Instance;
        return GetWeapon(stats.DamageLevel, stats.SpeedLevel);
    }

    public static Weapon GetDefaultWeapon() => Instance.defaultWeapon!;

    public static UpgradeToken? GetUpgradeToken(int utilityLevel)
    {
        var type = WeaponStatsManager.Instance.GetUpgradeToken(utilityLevel);
        var tokens = Instance.allTokens;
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

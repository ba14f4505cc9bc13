/*
 * Most tests build a weapon table in memory, hand its curves to a WeaponStatsManager and its
 * models to a WeaponDatabase, then read the results through static members. Those statics answer
 * for the game made current, so a host has to be created and made current before the components
 * are added. The last two tests cover loading: one reads the shipped data, the other feeds in a
 * faulty file object and inspects the report.
 */
using Engine;
using Game;

namespace Game.Tests.Player;

/// <summary>Stat levels and their multipliers, the weapon table's rectangles, upgrade tokens, the data file.</summary>
public sealed class WeaponTableTests
{
    /// <summary>
    /// Makes the new host current first, since the assertions go through statics. With no weapons
    /// given the list is left as it is, and a null fallback is allowed: a search that matches
    /// nothing then gives null.
    /// </summary>
    private static (HeadlessHost Host, WeaponStatsManager Stats, WeaponDatabase Db) Create(WeaponTable table, IEnumerable<Weapon>? weapons = null, Weapon? fallback = null)
    {
        var host = new HeadlessHost();
        host.Instance.MakeCurrent();
        var stats = new GameObject("Stats").AddComponent<WeaponStatsManager>();
        stats.SetCurves(table);
        var db = new GameObject("Db").AddComponent<WeaponDatabase>();
        if (weapons is not null)
        {
            db.allWeapons.AddRange(weapons);
        }

        db.defaultWeapon = fallback;
        return (host, stats, db);
    }

    /// <summary>
    /// The bounds are zero-based and include both ends, so a damage range of 0 to 2 serves damage
    /// levels 1 to 3.
    /// </summary>
    private static Weapon Model(string name, int dLow, int dHigh, int sLow, int sHigh) =>
        WeaponModels.BuildModel(new WeaponModelData { Name = name, DamageLevel = (dLow, dHigh), SpeedLevel = (sLow, sHigh) }, new Shapes());

    [Fact]
    public void At_level_one_the_caches_hold_each_curve_at_one_and_speed_raises_fire_rate_and_reload_only()
    {
        var table = new WeaponTable
        {
            DamageCurve = Curve.Linear(1f, 1.5f, 10f, 6f),
            FireRateCurve = Curve.Linear(1f, 1.2f, 10f, 3f),
            AccuracyCurve = Curve.Linear(1f, 1.1f, 10f, 2f),
            ReloadSpeedCurve = Curve.Linear(1f, 0.9f, 10f, 2f),
            PenetrationCurve = Curve.Linear(1f, 1f, 10f, 10f),
        };
        var (_, stats, _) = Create(table);

        Assert.Equal(1.5f, WeaponStatsManager.CurrentDamageMultiplier, 4);
        Assert.Equal(1.2f, WeaponStatsManager.CurrentFireRateMultiplier, 4);
        Assert.Equal(1.1f, WeaponStatsManager.CurrentAccuracyMultiplier, 4);
        Assert.Equal(0.9f, WeaponStatsManager.CurrentReloadSpeedMultiplier, 4);
        Assert.Equal(1, WeaponStatsManager.CurrentPenetrationMultiplier);

        // One speed level moves both speed curves to 2: fire rate goes from 1.2 to 1.2 + 1.8 / 9 =
        // 1.4, and reload speed from 0.9 to about 1.022. Damage and accuracy must keep their level
        // one values.
        stats.IncreaseSpeed();
        Assert.Equal(2, stats.SpeedLevel);
        Assert.Equal(table.FireRateCurve.Evaluate(2f), WeaponStatsManager.CurrentFireRateMultiplier, 4);
        Assert.Equal(table.ReloadSpeedCurve.Evaluate(2f), WeaponStatsManager.CurrentReloadSpeedMultiplier, 4);
        Assert.Equal(1.5f, WeaponStatsManager.CurrentDamageMultiplier, 4);
        Assert.Equal(1.1f, WeaponStatsManager.CurrentAccuracyMultiplier, 4);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(1.49f, 1)]
    [InlineData(-2.5f, -2)]
    public void Penetration_is_the_nearest_whole_number_with_halves_to_the_even_one(float curveValue, int penetration)
    {
        // A constant curve makes the level irrelevant, so only the rounding is tested. The pair
        // 2.5 to 2 and 3.5 to 4 tells half-to-even apart from both rounding up and cutting off the
        // fraction.
        var table = new WeaponTable { PenetrationCurve = Curve.Constant(0f, 10f, curveValue) };
        Create(table);
        Assert.Equal(penetration, WeaponStatsManager.CurrentPenetrationMultiplier);
    }

    [Fact]
    public void The_table_is_searched_in_order_with_zero_based_levels_and_holes_fall_back_to_the_default()
    {
        var fallback = Model("Default", 99, 99, 99, 99);
        var first = Model("First", 0, 2, 0, 0);
        var overlapping = Model("Overlapping", 1, 5, 0, 3);
        // List order decides overlaps. GetWeapon(3, 1) looks up the pair (2, 0), which both models
        // cover, and the earlier one wins. GetWeapon(2, 2) looks up (1, 1), which is outside the
        // first model's speed range, so the second is found. GetWeapon(1, 5) looks up speed 4,
        // past both ranges, and gets the default.
        var (_, _, _) = Create(new WeaponTable(), new[] { first, overlapping }, fallback);

        Assert.Same(first, WeaponDatabase.GetWeapon(1, 1));
        Assert.Same(first, WeaponDatabase.GetWeapon(3, 1));
        Assert.Same(overlapping, WeaponDatabase.GetWeapon(4, 1));
        Assert.Same(overlapping, WeaponDatabase.GetWeapon(2, 2));
        Assert.Same(fallback, WeaponDatabase.GetWeapon(1, 5));
        Assert.Same(fallback, WeaponDatabase.GetWeapon(7, 1));
        Assert.Same(first, WeaponDatabase.GetCurrentWeapon());
        Assert.Same(fallback, WeaponDatabase.GetDefaultWeapon());
    }

    [Fact]
    public void A_range_authored_backwards_matches_nothing()
    {
        var backwards = Model("Backwards", 3, 1, 0, 9);
        Create(new WeaponTable(), new[] { backwards }, null);
        // IsEligible takes zero-based levels, unlike GetWeapon, so this call and the next ask
        // about the same pair. Damage 2 lies between the swapped bounds 3 and 1, yet the bounds
        // are not reordered.
        Assert.False(backwards.IsEligible(2, 0));
        Assert.Null(WeaponDatabase.GetWeapon(3, 1));
    }

    [Fact]
    public void The_utility_level_brings_the_token_of_the_curve_that_rises_accuracy_first_and_an_error_when_neither()
    {
        // Each level is compared with the one before it. At 2 only accuracy rises (1 to 1.5), at 3
        // only penetration (1 to 2), at 4 both do and accuracy wins, and at 5 both are flat.
        var table = new WeaponTable
        {
            AccuracyCurve = new Curve(new Keyframe(1f, 1f), new Keyframe(2f, 1.5f), new Keyframe(3f, 1.5f), new Keyframe(4f, 2f), new Keyframe(5f, 2f)),
            PenetrationCurve = new Curve(new Keyframe(1f, 1f), new Keyframe(2f, 1f), new Keyframe(3f, 2f), new Keyframe(4f, 3f), new Keyframe(5f, 3f)),
        };
        var (host, stats, db) = Create(table);
        // Only the penetration token is registered, so the database finds one for level 3 and
        // gives null for level 2, although the stats manager names a type for both.
        db.allTokens.Add(WeaponModels.BuildToken(UpgradeTokenTypes.Penetration, Color.White, new Shapes()));

        Assert.Equal(UpgradeTokenTypes.Accuracy, stats.GetUpgradeToken(2));
        Assert.Equal(UpgradeTokenTypes.Penetration, stats.GetUpgradeToken(3));
        Assert.Equal(UpgradeTokenTypes.Accuracy, stats.GetUpgradeToken(4));
        Assert.Equal(0, host.ErrorCount);

        // With neither curve rising, the answer is still Accuracy; the logged error is the only
        // sign that the level brings nothing.
        Assert.Equal(UpgradeTokenTypes.Accuracy, stats.GetUpgradeToken(5));
        Assert.Equal(1, host.ErrorCount);
        Assert.True(host.LogCapture.Contains("No upgrade token found for level 5!", LogLevel.Error));

        Assert.Equal(UpgradeTokenTypes.Penetration, WeaponDatabase.GetUpgradeToken(3)!.Type);
        Assert.Null(WeaponDatabase.GetUpgradeToken(2));
        Assert.Equal("+ Penetration", WeaponDatabase.GetUpgradeToken(3)!.GetEffectText());
    }

    [Fact]
    public void The_shipped_weapon_table_loads_cleanly_and_its_utility_track_alternates()
    {
        var report = new DataReport();
        var table = WeaponTable.Load(Path.Combine(AppContext.BaseDirectory, "content", "data"), report);
        Assert.Empty(report.Errors);
        Assert.True(table.Weapons.Count >= 7);
        Assert.Equal("Rookie", table.Default.Name);

        var host = new HeadlessHost();
        host.Instance.MakeCurrent();
        var stats = new GameObject("Stats").AddComponent<WeaponStatsManager>();
        stats.SetCurves(table);
        // Starts at 2 because a token stands for a rise over the previous level.
        for (var level = 2; level <= 30; level++)
        {
            var expected = level % 2 == 0 ? UpgradeTokenTypes.Accuracy : UpgradeTokenTypes.Penetration;
            Assert.Equal(expected, stats.GetUpgradeToken(level));
        }

        // Needed beside the loop: an even level where both curves are flat would also return
        // Accuracy and pass the comparison, but it would log an error.
        Assert.Equal(0, host.ErrorCount);

        // Every pair of levels the chests can reach in a long level has a model of its own.
        for (var d = 0; d < 12; d++)
        {
            for (var s = 0; s < 12; s++)
            {
                var covered = false;
                foreach (var w in table.Weapons)
                {
                    // Uses the same inclusive, zero-based test as the lookup, so 0 to 11 here
                    // stands for levels 1 to 12 of each stat.
                    covered |= w.DamageLevel.X <= d && d <= w.DamageLevel.Y && w.SpeedLevel.X <= s && s <= w.SpeedLevel.Y;
                }

                Assert.True(covered, $"levels ({d}, {s}) fall back to the default");
            }
        }
    }

    [Fact]
    public void Authoring_mistakes_in_the_table_are_reported_with_their_place()
    {
        // Each entry carries its own mistakes: an unknown default name, two damage keys at the
        // same time 1, a damage range with one number, a backwards speed range, a zero fire rate
        // and an unknown token type. The fire rate curve is simply left out.
        var file = new WeaponTableFile
        {
            DefaultWeapon = "Nobody",
            Curves = new CurvesFileEntry { Damage = new[] { new[] { 1f, 1f }, new[] { 1f, 2f } } },
            Weapons = new List<WeaponFileEntry>
            {
                new() { Name = "A", DamageLevel = new[] { 0 }, SpeedLevel = new[] { 2, 1 }, RoundsPerMinute = 0 },
            },
            Tokens = new List<TokenFileEntry> { new() { Type = "Speed" } },
        };
        var report = new DataReport();
        var table = WeaponTable.FromFile(file, report);

        // Matches fragments, chiefly the path of the faulty entry, so the rest of the wording can
        // change without breaking the test.
        Assert.Contains(report.Errors, e => e.Contains("defaultWeapon", StringComparison.Ordinal) && e.Contains("Nobody", StringComparison.Ordinal));
        Assert.Contains(report.Errors, e => e.Contains("curves.damage[1]", StringComparison.Ordinal));
        Assert.Contains(report.Errors, e => e.Contains("weapons[0] \"A\" damageLevel", StringComparison.Ordinal));
        Assert.Contains(report.Errors, e => e.Contains("speedLevel", StringComparison.Ordinal) && e.Contains("matches nothing", StringComparison.Ordinal));
        Assert.Contains(report.Errors, e => e.Contains("roundsPerMinute", StringComparison.Ordinal));
        Assert.Contains(report.Errors, e => e.Contains("tokens[0]", StringComparison.Ordinal));
        Assert.Contains(report.Errors, e => e.Contains("curves.fireRate", StringComparison.Ordinal));
        // An unknown default name leaves the index at the first weapon, so loading still yields a
        // table after the errors.
        Assert.Equal(0, table.DefaultIndex);
    }
}

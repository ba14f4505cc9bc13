/*
 * Follows money through a whole running game, from a kill through the falling pickup and its
 * flight to the counter, the store and finally the preferences. Start boots a one-level game with
 * a given wave, and the tests then hit enemies directly and step frames until pickups arrive. The
 * helpers look into the object pool and the scene to find what is active. Amounts are compared
 * with the money held at the start of the test, because a new game may already hold some.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Tests.Flow;
using static Game.QuarroUpgrade;

namespace Game.Tests.Economy;

/// <summary>Kills drop money that is stored only when it reaches the counter of play; purchases act at once.</summary>
public sealed class MoneyFlowTests
{
    /// <summary>
    /// A wave text gives one enemy for each B, so "0,BB" puts two in play. The edit runs before the
    /// game is constructed, so changed tuning is in place when the enemies spawn, and after two
    /// frames they can be read from EnemyManager.
    /// </summary>
    private static TestGame Start(string wave, bool menu = false, Action<GameContent>? edit = null)
    {
        var content = TestGame.Content(TestGame.Layout("Yard", 6), TestGame.Waves("L1", [wave], ["0,B"]));
        edit?.Invoke(content);
        var g = new TestGame(content, new GameOptions { SkipMainMenu = !menu, SkipTutorial = true });
        g.Boot();
        g.Step(2);
        return g;
    }

    /// <summary>
    /// Copies the tuning with a different drop. A property added to EnemyTuning has to be copied
    /// here too, or the test enemy silently gets its default.
    /// </summary>
    private static EnemyTuning Worth(EnemyTuning t, float money) => new()
    {
        Name = t.Name, Type = t.Type, Build = t.Build, IsTank = t.IsTank, MaxHealth = t.MaxHealth, DamagePower = t.DamagePower,
        EnemyHitProbability = t.EnemyHitProbability, AttackWaitTimeMin = t.AttackWaitTimeMin, AttackWaitTimeMax = t.AttackWaitTimeMax,
        DropMoney = money, RunSpeed = t.RunSpeed, StoppingDistance = t.StoppingDistance, Radius = t.Radius, Scale = t.Scale,
        Body = t.Body, Accent = t.Accent, Skin = t.Skin, Weapon = t.Weapon,
    };

    private static List<CurrencyFlowObject> PickupsOut()
    {
        var list = new List<CurrencyFlowObject>();
        foreach (var p in ObjectPooler.Instance.PooledObjects)
        {
            // The pool keeps returned objects for reuse, so only active ones count as being on
            // their way.
            if (p is CurrencyFlowObject pickup && pickup.IsActive)
            {
                list.Add(pickup);
            }
        }

        return list;
    }

    internal static List<T> All<T>()
        where T : Component
    {
        var list = new List<T>();
        // Inactive objects are included, so buttons on a closed panel and sprites already returned
        // are found as well; callers filter where that matters.
        GameInstance.Current.Scenes.FindObjectsOfType(list, includeInactive: true);
        return list;
    }

    private static int KillTextsOut()
    {
        var n = 0;
        foreach (var p in ObjectPooler.Instance.PooledObjects)
        {
            n += p is KillText && p.IsActive ? 1 : 0;
        }

        return n;
    }

    private static double Money => CurrencyManager.GetAmount(CurrencyType.Money);

    private static UiCurrency PlayCounter()
    {
        foreach (var c in All<UiCurrency>())
        {
            // The counter shown during play is recognised by its Flow animation, as the scene can
            // hold other counters.
            if (c.animationType == CurrencyAnimationType.Flow)
            {
                return c;
            }
        }

        throw new InvalidOperationException("no counter of play");
    }

    [Fact]
    public void A_kill_drops_a_pickup_whose_money_is_stored_only_when_it_reaches_the_counter()
    {
        // 12.5 is exact as float and as double, so the sums below can be compared without
        // tolerance.
        var g = Start("0,B", edit: c => c.Enemies[0] = Worth(c.Enemies[0], 12.5f));
        var start = Money;
        var enemy = EnemyManager.Instance.SpawnedEnemies[0];
        var head = enemy.HeadTransform!.Position;
        enemy.GetHit(10f, true);

        var pickup = Assert.Single(PickupsOut());
        Assert.True(Vector3.Distance(head, pickup.Transform.Position) < 0.5f);
        Assert.Equal(12.5f, pickup.value);

        // It falls and tumbles for two to three seconds, then flies; nothing is stored on the way.
        g.Step(100);
        Assert.False(pickup.IsCollecting);
        Assert.True(pickup.Transform.Position.Y < head.Y);
        Assert.True(g.RunUntil(() => pickup.IsCollecting, 120));
        Assert.Equal(start, Money);
        Assert.Equal(0d, CurrencyManager.GetSessionAmount(CurrencyType.Money));

        // The pickup turns inactive on arrival, and by then the store, the session earnings and
        // the counter must all agree.
        Assert.True(g.RunUntil(() => !pickup.IsActive, 120));
        Assert.Equal(start + 12.5d, Money);
        Assert.Equal(12.5d, CurrencyManager.GetSessionAmount(CurrencyType.Money));
        Assert.Equal(start + 12.5d, PlayCounter().ShownCurrency);
        Assert.Equal(0, g.Host.ErrorCount);
    }

    [Fact]
    public void Money_stored_in_a_wave_reaches_the_preferences_when_the_wave_is_over_or_at_a_save()
    {
        var g = Start("0,BBB", edit: c => c.Enemies[0] = Worth(c.Enemies[0], 10f));
        var start = Money;
        // Reads the preference directly, since GetAmount already includes money that has not been
        // written yet.
        double Written() => QNPlayerPrefs.GetDouble("CurrencyMoney", 0d);
        // A copy is needed because the manager's list shrinks as enemies die, which would shift
        // the indexes used below.
        var enemies = new List<EnemyController>(EnemyManager.Instance.SpawnedEnemies);
        void KillAndCollect(EnemyController enemy)
        {
            enemy.GetHit(10f, true);
            Assert.True(g.RunUntil(() => PickupsOut().Count == 0, 600));
        }

        // Enemies are still out: the arrival is seen at once but kept from the file until a save (a quit).
        KillAndCollect(enemies[0]);
        Assert.Equal(start + 10d, Money);
        Assert.Equal(start + 10d, PlayCounter().ShownCurrency);
        Assert.Equal(start, Written());
        Assert.True(g.Game.Prefs.Save());
        Assert.Equal(start + 10d, Written());

        // Kept again, and written once the wave's last enemy is gone.
        KillAndCollect(enemies[1]);
        Assert.Equal(start + 20d, Money);
        Assert.Equal(start + 10d, Written());
        enemies[2].GetHit(10f, true);
        // Two frames are far too few for the third pickup to land, so the rise to 20 comes from
        // the wave ending and not from an arrival.
        g.Step(2);
        Assert.Equal(start + 20d, Written());

        // After the wave an arrival is written at once.
        Assert.True(g.RunUntil(() => PickupsOut().Count == 0, 600));
        Assert.Equal(start + 30d, Written());
        Assert.Equal(0, g.Host.ErrorCount);
    }

    [Fact]
    public void A_reload_before_arrival_loses_nothing_stored_and_stores_nothing_twice()
    {
        // A slow pickup, still flying when the overlay is opaque and the scene is replaced.
        var g = Start("0,BB", edit: c => c.Economy.PickupSpeed = 1);
        var first = EnemyManager.Instance.SpawnedEnemies[0];
        var second = EnemyManager.Instance.SpawnedEnemies[1];
        first.GetHit(10f, true);
        // At this speed a flight takes long, hence the generous limit. The first pickup is let
        // through so that there is stored money which the reload could lose.
        Assert.True(g.RunUntil(() => PickupsOut().Count == 0, 4000));
        Assert.Equal(1d, CurrencyManager.GetSessionAmount(CurrencyType.Money));
        var stored = Money;

        second.GetHit(10f, true);
        var pickup = Assert.Single(PickupsOut());
        Assert.True(g.RunUntil(() => pickup.IsCollecting, 400));
        // The static Instance gives a different object after the reload, so the old reference is
        // kept to notice the change.
        var oldManager = GameManager.Instance;
        GameManager.ReloadLevel();
        Assert.True(g.RunUntil(() => GameManager.HasInstance && GameManager.Instance != oldManager, 300));
        // The extra frames give a leftover pickup time to arrive, which would show up as money
        // stored late.
        g.Step(400);

        Assert.Equal(stored, Money);
        Assert.Empty(PickupsOut());
        Assert.Equal(stored, PlayCounter().ShownCurrency);
        // Session earnings start again with the new scene, while the stored amount carries over.
        Assert.Equal(0d, CurrencyManager.GetSessionAmount(CurrencyType.Money));
    }

    [Fact]
    public void Two_pickups_arriving_together_store_both_and_a_second_hit_in_the_same_sweep_does_not_kill_again()
    {
        var g = Start("0,BB");
        var start = Money;
        var a = EnemyManager.Instance.SpawnedEnemies[0];
        var b = EnemyManager.Instance.SpawnedEnemies[1];

        // A penetrating bullet reaches head and body of the same enemy before its hit boxes are off.
        a.GetHit(10f, true);
        a.GetHit(10f, false);
        b.GetHit(10f, true);
        Assert.Equal(2, PickupsOut().Count);
        // Three hits on two enemies leave two kill texts, so the second hit on the first enemy had
        // no effect beyond the damage already done.
        Assert.Equal(2, KillTextsOut());

        var announced = 0;
        // Subscribed after the kills, so it counts only what is announced as the pickups arrive.
        // Announcements without a sender are left out.
        CurrencyManager.OnCurrencyChange += (s, _, _, _) => announced += s is null ? 0 : 1;
        Assert.True(g.RunUntil(() => PickupsOut().Count == 0, 400));
        Assert.Equal(start + 2d, Money);
        Assert.Equal(2, announced);
        g.Step(5);
        Assert.Empty(EnemyManager.Instance.SpawnedEnemies);
    }

    [Fact]
    public void An_amount_sent_as_an_interface_sprite_flies_to_the_counter_and_is_stored_on_arrival()
    {
        var g = Start("0,B");

        // Once the display is laid out (its first frames place the counter).
        g.Step(60);
        var start = Money;
        var counter = PlayCounter();
        var sender = EnemyManager.Instance.SpawnedEnemies[0].Transform;
        CurrencyManager.CurrencyAddFlow(30d, sender, CurrencyType.Money);

        var sprite = Assert.Single(All<CurrencyFlow>(), f => f.IsActive);
        Assert.Same(counter.particleParent!.Transform, sprite.Transform.Parent);
        // After 20 frames the sprite is still in flight, so the store must be untouched.
        g.Step(20);
        Assert.Equal(start, Money);
        Assert.True(g.RunUntil(() => Money == start + 30d, 60));
        // Checked as soon as the money appears, which ties the storing to the place: within one
        // unit of the target. The last argument only reports both positions on failure.
        Assert.True(Vector3.Distance(sprite.Transform.Position, counter.currencyFlowTarget!.Transform.Position) < 1f, sprite.Transform.Position + " vs " + counter.currencyFlowTarget!.Transform.Position);
        Assert.Equal(start + 30d, counter.ShownCurrency);

        // It lingers two seconds for its sparkle, then goes back to the pool.
        Assert.True(g.RunUntil(() => !sprite.IsActive, 150));
        Assert.Equal(start + 30d, Money);
    }

    [Fact]
    public void A_purchase_is_seen_by_the_next_hit_reload_and_drop()
    {
        // Damage is made free of its unlock and Income available from the start, so a single
        // purchase raises each of the three upgrades.
        var g = Start("0,B", edit: c =>
        {
            c.Economy.Upgrades[(int)UpgradeType.Damage].isUnlockable = false;
            c.Economy.Upgrades[(int)UpgradeType.Income].availableAtLevel = 0;
        });
        var enemy = EnemyManager.Instance.SpawnedEnemies[0];
        var player = GameManager.Instance.Player!;
        // The animator value is read after a reload is played, both here and after the purchase,
        // because the reload is the moment at which a new speed takes effect.
        player.PlayReloadAnimation();
        var reloadBefore = player.characterAnimator!.GetFloat("ReloadSpeed");
        enemy.GetHit(10f, false);
        // Damage adds its power to the hit: 10 + 8 = 18 at level 1. After the purchase the power
        // is 16, so the next hit takes 26.
        Assert.Equal(enemy.MaxHealth - 18f, enemy.CurrentHealth, 3);

        CurrencyManager.CurrencyAdd(10_000d, CurrencyType.Money);
        foreach (var type in new[] { UpgradeType.Damage, UpgradeType.ReloadSpeed, UpgradeType.Income })
        {
            Buy(type);
        }

        Assert.Equal(2, QuarroUpgradeManager.GetLevel(UpgradeType.Damage));
        enemy.GetHit(10f, false);
        Assert.Equal(enemy.MaxHealth - 18f - 26f, enemy.CurrentHealth, 3);

        player.PlayReloadAnimation();
        // The reload power goes from 1 to 1.12 with one level, and the animator speed scales with
        // it.
        Assert.Equal(reloadBefore * 1.12f, player.characterAnimator!.GetFloat("ReloadSpeed"), 4);

        enemy.GetHit(10f, true);
        // The enemy's plain drop of 1 is multiplied by the Income power of 1.15 at the moment of
        // the kill, so a purchase just before it counts.
        Assert.Equal(1.15f, Assert.Single(PickupsOut()).value, 5);
    }

    /// <summary>
    /// Calls the button's click handler directly, so no panel has to be open. A missing button
    /// throws here instead of letting the test fail later on unchanged levels.
    /// </summary>
    private static void Buy(UpgradeType type)
    {
        foreach (var button in All<UiQuarroUpgradeButton>())
        {
            if (button.upgradeType == type)
            {
                button.Initialize();
                button.OnButtonClick();
                return;
            }
        }

        throw new InvalidOperationException("no button for " + type);
    }
}

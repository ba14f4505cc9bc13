/*
 * Checks the rules of CurrencyManager's store: what an addition does, in which order listeners
 * hear of it, when the start amount is granted and what reaches the disk. An amount without a
 * sender is stored at once, while one with a sender is only announced, leaving the storing to
 * whatever carries it. The manager is reached through static members, so the tests build an
 * EconomyFixture before they subscribe or add anything. Where a second start-up matters, a new
 * manager or a new fixture plays that part.
 */
using Engine;
using Game;

namespace Game.Tests.Economy;

public sealed class CurrencyStoreTests
{
    [Fact]
    public void An_amount_without_a_sender_is_stored_then_announced_then_counted_as_earned()
    {
        var f = new EconomyFixture();
        var seen = new List<string>();
        // Both handlers write to one list and read the totals as they run, which fixes the order.
        // On the second addition of 50 the amount is already 100 while the earnings still read 50,
        // so the session total is raised only after both events.
        CurrencyManager.OnCurrencyValueChanged += t => seen.Add("stored " + t + " " + CurrencyManager.GetAmount(CurrencyType.Money) + " earned " + CurrencyManager.GetSessionAmount(CurrencyType.Money));
        CurrencyManager.OnCurrencyChange += (s, a, k, t) => seen.Add("announced " + (s is null ? "none" : s.Name) + " " + a + " " + k + " " + t + " earned " + CurrencyManager.GetSessionAmount(CurrencyType.Money));

        CurrencyManager.CurrencyAdd(50d, CurrencyType.Money);
        CurrencyManager.CurrencyAdd(50d, CurrencyType.Money);
        Assert.Equal(
            [
                "stored Money 50 earned 0", "announced none 50 UiSprite Money earned 0",
                "stored Money 100 earned 50", "announced none 50 UiSprite Money earned 50",
            ],
            seen);
        Assert.Equal(100d, CurrencyManager.GetAmount(CurrencyType.Money));
        Assert.Equal(100d, CurrencyManager.GetSessionAmount(CurrencyType.Money));

        // Spending lowers the amount, never the earnings.
        CurrencyManager.CurrencyAdd(-30d, CurrencyType.Money);
        Assert.Equal(70d, CurrencyManager.GetAmount(CurrencyType.Money));
        // The properties without a type agree here with the values for Money, the only currency in
        // the list.
        Assert.Equal(100d, CurrencyManager.SessionAmount);
        Assert.Equal(70d, CurrencyManager.Amount);
        Assert.Equal(0, f.Host.ErrorCount);
    }

    [Fact]
    public void An_amount_with_a_sender_is_only_announced()
    {
        _ = new EconomyFixture();
        var sender = new GameObject("Pickup").Transform;
        var stored = 0;
        (Transform? Sender, double Amount, CurrencyFlowObjectType Kind)? announced = null;
        CurrencyManager.OnCurrencyValueChanged += _ => stored++;
        CurrencyManager.OnCurrencyChange += (s, a, k, _) => announced = (s, a, k);

        // The three methods differ in the kind they announce, GameObject, Particle or UiSprite,
        // which tells the listener how to carry the amount. Were one of them to store as well, the
        // money would count twice on arrival.
        CurrencyManager.CurrencyAddObject(12d, sender, CurrencyType.Money);
        Assert.Equal(0, stored);
        Assert.Equal(0d, CurrencyManager.GetAmount(CurrencyType.Money));
        Assert.Equal(0d, CurrencyManager.GetSessionAmount(CurrencyType.Money));
        Assert.Equal((sender, 12d, CurrencyFlowObjectType.GameObject), announced);

        CurrencyManager.CurrencyAddParticle(3d, sender, CurrencyType.Money);
        Assert.Equal(CurrencyFlowObjectType.Particle, announced!.Value.Kind);
        CurrencyManager.CurrencyAddFlow(3d, sender, CurrencyType.Money);
        Assert.Equal(CurrencyFlowObjectType.UiSprite, announced!.Value.Kind);
        Assert.Equal(0d, CurrencyManager.GetAmount(CurrencyType.Money));
    }

    [Fact]
    public void The_start_amount_is_granted_once_and_only_while_the_saved_level_is_0()
    {
        var f = new EconomyFixture(startAmount: 50d);
        Assert.Equal(50d, CurrencyManager.GetAmount(CurrencyType.Money));
        // This stored mark, not the amount, records that the grant was made, so a player who has
        // spent everything is not paid again.
        Assert.Equal(1, f.Host.Instance.Prefs.GetInt("CurrencyMoneyisStart", 0));

        // A second start-up (the next scene load) leaves the amount alone.
        CurrencyManager.CurrencyAdd(-20d, CurrencyType.Money);
        // The old manager is destroyed immediately, so it is gone before its successor starts. The
        // expected 30 is 50 granted less 20 spent; a repeated grant would give 80, or 50 if it
        // overwrote.
        EngineObject.DestroyImmediate(f.Currencies.GameObject);
        var again = new GameObject("Again");
        again.SetActive(false);
        again.AddComponent<CurrencyManager>().allCurrencies.Add(new Currency { CurrencyType = CurrencyType.Money, addStartAmount = true, startAmount = 50d });
        again.SetActive(true);
        Assert.Equal(30d, CurrencyManager.GetAmount(CurrencyType.Money));

        // Progress restored from elsewhere (level above 0): no start amount.
        _ = new EconomyFixture(savedLevel: 3, startAmount: 50d);
        Assert.Equal(0d, CurrencyManager.GetAmount(CurrencyType.Money));
        // The key must be absent too: writing a 0 would already be a change to the stored
        // progress.
        Assert.False(GameInstance.Current.Prefs.HasKey("CurrencyMoney"));
    }

    [Fact]
    public void A_currency_the_list_lacks_is_an_error_not_a_crash()
    {
        var f = new EconomyFixture();
        // The fixture lists Money only, so Diamond and Coin have no entry; reads then give 0 or
        // null, and the addition logs an error instead of throwing.
        CurrencyManager.CurrencyAdd(5d, CurrencyType.Diamond);
        Assert.Equal(0d, CurrencyManager.GetAmount(CurrencyType.Diamond));
        Assert.Null(CurrencyManager.GetCurrencyFlowObject(CurrencyType.Coin));
        Assert.True(f.Host.LogCapture.Contains("no entry for Diamond", LogLevel.Error));
    }

    [Fact]
    public void Money_stored_survives_a_kill_of_the_process()
    {
        // A fresh name for each run keeps parallel or aborted runs from reading one another's
        // money.
        var dir = Path.Combine(Path.GetTempPath(), "waveshooter-money-" + Guid.NewGuid().ToString("N"));
        try
        {
            var f = new EconomyFixture(dataDir: dir);
            CurrencyManager.CurrencyAdd(123.25d, CurrencyType.Money);

            // The end of the frame writes the file; nothing after it runs (no quit, no save on exit).
            f.Host.RunFrames(1);

            // The second host opens the same directory while the first was never closed, so it can
            // see only what the frame's end wrote. The amount 123.25 is exact in binary, which
            // allows a comparison without tolerance.
            var after = new EconomyFixture(dataDir: dir);
            Assert.Equal(123.25d, CurrencyManager.GetAmount(CurrencyType.Money));
            Assert.Equal(0, after.Host.ErrorCount);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

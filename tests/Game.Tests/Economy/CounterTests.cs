/*
 * Checks how amounts become text on screen: the number format, the counting animation, the store
 * of ready-made texts, the icon pulse, the particle burst and the score text. Money tests build an
 * EconomyFixture first, then a counter from Counter, and change the amount through the static
 * CurrencyManager, to which the active counter reacts. Score tests need no currency and use a
 * HeadlessHost with a ScoreManager. Animations advance only with the host's frames, so the number
 * of steps between a change and its check is part of what is tested.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game;

namespace Game.Tests.Economy;

/// <summary>The on-screen money counter and the score text, each on a bare canvas.</summary>
public sealed class CounterTests
{
    /// <summary>
    /// Builds the counter on an inactive object and activates it last, so that whatever the
    /// component does on activation finds its type, text and icon already set.
    /// </summary>
    private static UiCurrency Counter(CurrencyAnimationType animation, bool abbreviate = false)
    {
        var go = new GameObject("Counter");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var text = new GameObject("Text", go.Transform).AddComponent<Text>();
        var icon = new GameObject("Icon", go.Transform);
        icon.AddComponent<RectTransform>();
        var c = go.AddComponent<UiCurrency>();
        c.panelType = CurrencyPanelType.Regular;
        c.animationType = animation;
        c.currencyType = CurrencyType.Money;
        c.abbrivate = abbreviate;
        c.currencyText = text;
        c.icon = icon.Transform;
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// The case 12.5 gives 13, so halves round away from zero; rounding to even would give 12. With
    /// abbreviation on, 999 stays whole, while 1500 is divided by 1000 and keeps two decimals,
    /// giving 1.50k.
    /// </summary>
    [Theory]
    [InlineData(0d, false, false, "0")]
    [InlineData(1234d, false, false, "1234")]
    [InlineData(12.5d, false, false, "13")]
    [InlineData(999d, true, false, "999")]
    [InlineData(1500d, true, false, "1.50k")]
    [InlineData(0d, true, false, "0")]
    public void Numbers_show_plain_abbreviated_or_never_empty(double value, bool abbreviate, bool grouped, string shown)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The decimal point in 1.50k depends on the culture, so it is pinned here and put back
            // in the finally block, even when the assertion fails, to keep it from leaking into
            // later work on this thread.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(shown, UiCurrency.FormatNumber(value, abbreviate, grouped, false, null));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Grouping_follows_the_locale_and_the_special_format_wraps_the_number()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1.234", UiCurrency.FormatNumber(1234d, false, true, false, null));
            Assert.Equal("<sprite=0>1.234", UiCurrency.FormatNumber(1234d, false, true, true, "<sprite=0>{0}"));
            // A blank format counts as no format even with the special flag on; applied literally,
            // it has no placeholder and would show a space instead of the number.
            Assert.Equal("1234", UiCurrency.FormatNumber(1234d, false, false, true, " "));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void An_animated_counter_counts_up_and_a_new_change_first_jumps_to_the_stored_amount()
    {
        var f = new EconomyFixture();
        var c = Counter(CurrencyAnimationType.Animated);
        CurrencyManager.CurrencyAdd(100d, CurrencyType.Money);
        var texts = new List<double>();
        // Twenty frames are about a third of a second, short of the end of the count, so neither 0
        // nor the final 100 may appear among the texts.
        for (var i = 0; i < 20; i++)
        {
            f.Host.Step();
            texts.Add(double.Parse(c.currencyText!.Value, CultureInfo.CurrentCulture));
        }

        // The texts in between rise from 0 towards 100.
        Assert.All(texts, t => Assert.InRange(t, 1d, 99d));
        Assert.True(texts[^1] > texts[0]);

        // Interrupted, it jumps to what was stored before the new change and counts that change from there.
        CurrencyManager.CurrencyAdd(100d, CurrencyType.Money);
        Assert.Equal(100d, c.ShownCurrency);
        // Three frames into the second count the text must already lie between 100 and 199, which
        // fails if the count restarts from 0 or jumps straight to 200.
        f.Host.Step(3);
        Assert.InRange(double.Parse(c.currencyText!.Value, CultureInfo.CurrentCulture), 100d, 199d);
        f.Host.RunSeconds(1.1f);
        Assert.Equal(200d, c.ShownCurrency);
        Assert.Equal("200", c.currencyText!.Value);
    }

    [Fact]
    public void Amounts_made_ready_ahead_show_without_making_a_text()
    {
        var f = new EconomyFixture();
        var c = Counter(CurrencyAnimationType.Instant, abbreviate: true);
        c.ReadyTextsFor(990d, 12_000d);
        // The texts are given 100 frames to be made before allocations are measured.
        f.Host.RunFrames(100);
        // The amounts cross the change to thousands at 1000, and include 12,345 and 12,995, which
        // lie above the 12,000 passed in and must still be ready.
        foreach (var amount in new[] { 995d, 999.4d, 1000d, 1234.5d, 9999d, 12_345d, 12_995d })
        {
            // The least of a few tries, as the first may compile.
            var least = long.MaxValue;
            for (var i = 0; i < 3; i++)
            {
                // The counter of allocated bytes is per thread, so tests running in parallel on
                // other threads do not disturb the difference.
                var before = GC.GetAllocatedBytesForCurrentThread();
                _ = c.TextOf(amount);
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }

            Assert.True(least == 0, amount + " made a text of " + least + " bytes");
            // A ready text must equal what the formatter would produce now, otherwise the stored
            // texts and FormatNumber have drifted apart.
            Assert.Equal(UiCurrency.FormatNumber(amount, true, false, false, null), c.TextOf(amount));
        }

        // An amount outside what was made ready is made (and kept) when first shown.
        var kept = c.KeptTexts;
        Assert.Equal("2.50m", c.TextOf(2_500_000d));
        Assert.Equal(kept + 1, c.KeptTexts);
        // Reference equality, not equal content, is what proves that the second request returns
        // the stored string.
        Assert.Same(c.TextOf(2_500_000d), c.TextOf(2_500_000d));
    }

    [Fact]
    public void The_icon_pulses_at_most_once_every_tenth_of_a_second()
    {
        var f = new EconomyFixture();
        var c = Counter(CurrencyAnimationType.Instant);
        // Being shown already pulses the icon, so the list opens with the current time and the
        // first gap is measured from there.
        var pulses = new List<double> { f.Host.Time.UnscaledTime };
        var last = c.IconPulseAt;
        for (var i = 0; i < 30; i++)
        {
            CurrencyManager.CurrencyAdd(1d, CurrencyType.Money);
            CurrencyManager.CurrencyAdd(1d, CurrencyType.Money);
            // A pulse is noticed by its changed time stamp, and the look comes after both changes
            // of the frame, so two pulses in one frame could not be told apart here; the spacing
            // check below works on frame times.
            if (c.IconPulseAt != last)
            {
                pulses.Add(f.Host.Time.UnscaledTime);
                last = c.IconPulseAt;
            }

            f.Host.Step();
        }

        // Half a second of changes, two a frame, after the pulse of being shown: a pulse every 0.1 s or more.
        Assert.InRange(pulses.Count, 4, 6);
        for (var i = 1; i < pulses.Count; i++)
        {
            // The small allowance absorbs the rounding error of subtracting two times.
            Assert.True(pulses[i] - pulses[i - 1] >= 0.1d - 1e-9, "pulses at " + string.Join(", ", pulses));
        }

        // Thirty frames with two changes of 1 make 60: a skipped pulse must not skip the amount.
        Assert.Equal("60", c.currencyText!.Value);

        // A pulse grows the icon by at most a fifth and ends at its size.
        f.Host.RunSeconds(0.3f);
        Assert.Equal(Vector3.One, c.icon!.LocalScale);
        CurrencyManager.CurrencyAdd(1d, CurrencyType.Money);
        f.Host.RunSeconds(UiCurrency.IconPunchSeconds / 3f);
        Assert.InRange(c.icon.LocalScale.X, 1.05f, 1f + UiCurrency.IconPunchSize + 1e-5f);
        Assert.Equal(c.icon.LocalScale.X, c.icon.LocalScale.Y);
        f.Host.RunSeconds(UiCurrency.IconPunchSeconds);
        Assert.Equal(Vector3.One, c.icon.LocalScale);
    }

    [Fact]
    public void A_particle_burst_of_7_units_emits_7_and_stores_one_unit_seven_times()
    {
        var f = new EconomyFixture();
        var go = new GameObject("Burst");
        var ps = go.AddComponent<Engine.Rendering.ParticleSystem>();
        // A lifetime of 30 s outlasts the 300 frames allowed below, so particles cannot vanish by
        // age before they are collected.
        ps.StartLifetime = new Engine.Rendering.ParticleRange(30f);
        ps.StartSpeed = new Engine.Rendering.ParticleRange(2f);
        ps.SimulationSpace = Engine.Rendering.ParticleSimulationSpace.World;
        // The system's own burst holds a single particle, so the seven counted later must come
        // from the amount given to Collect.
        ps.Bursts = [new Engine.Rendering.ParticleBurst(0f, 1)];
        var burst = go.AddComponent<CurrencyFlowParticle>();
        burst.particle = ps;
        burst.currencyType = CurrencyType.Money;
        burst.delay = 0.2f;
        burst.speed = 20f;
        burst.Activate();

        var stores = 0;
        CurrencyManager.OnCurrencyValueChanged += _ => stores++;
        burst.Collect(new Vector3(0f, 5f, 0f), 7, 0);
        f.Host.Step(2);
        Assert.Equal(7, ps.ParticleCount);
        // Emission alone stores nothing; the money follows one unit at a time, and the burst turns
        // inactive only after the seventh.
        Assert.Equal(0, stores);
        Assert.True(f.Host.RunUntil(() => !burst.IsActive, 300));
        Assert.Equal(7, stores);
        Assert.Equal(7d, CurrencyManager.GetAmount(CurrencyType.Money));
    }

    [Fact]
    public void The_score_counts_up_in_steps_and_a_single_step_writes_at_once()
    {
        var host = new HeadlessHost();
        new GameObject("Score").AddComponent<ScoreManager>();
        var go = new GameObject("Score Text");
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        var updater = go.AddComponent<ScoreUpdater>();
        updater.scoreText = text;
        updater.animate = true;
        updater.useScaleAnimation = true;
        go.SetActive(true);
        host.Step();

        var shown = new List<string>();
        ScoreManager.Score = 7;
        for (var i = 0; i < 30; i++)
        {
            // Only changes of text are recorded, and the first look comes before any frame has
            // passed, so "1" has to be written while the score is being set.
            if (shown.Count == 0 || shown[^1] != text.Value)
            {
                shown.Add(text.Value);
            }

            host.Step();
        }

        // The steps add 1 until 4, and the last one lands on the target 7 instead of 5, so the
        // part lost to whole increments is made up at the end.
        Assert.Equal(["1", "2", "3", "4", "7"], shown);

        updater.step = 1;
        updater.addScoreTitle = true;
        ScoreManager.Score = 20;
        // No frame runs between setting the score and these checks, so with one step both the
        // titled text and the resting scale must hold immediately.
        Assert.Equal("Score:20", text.Value);
        Assert.Equal(Vector3.One, text.Transform.LocalScale);
    }

    [Fact]
    public void A_best_score_widget_shows_the_stored_best_and_saving_0_stores_nothing()
    {
        var host = new HeadlessHost();
        var manager = new GameObject("Score").AddComponent<ScoreManager>();
        // Nothing has been scored yet, and saving must then leave the key absent instead of
        // writing a 0.
        manager.SaveGains();
        Assert.False(host.Instance.Prefs.HasKey(ScoreManager.BestScoreKey));

        ScoreManager.BestScore = 250d;
        var go = new GameObject("Best");
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        var updater = go.AddComponent<ScoreUpdater>();
        updater.scoreText = text;
        // With this off, the widget reads the stored best, and it must do so on activation, as no
        // frame is run before the check.
        updater.isCurrentScore = false;
        go.SetActive(true);
        Assert.Equal("250", text.Value);
    }
}

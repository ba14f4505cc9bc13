/*
 * Checks the value bars by feeding them amounts and reading back fill amounts, captions, icon
 * scale, position and alpha. Helpers build each bar with its parts wired by hand; a test then
 * makes the bar appear, sends an amount and, for animated changes, runs the host long enough for
 * the tween to end. The star, stack and war bars take amounts through a static UpdateBar that
 * names no bar, so a bar has to have appeared before it hears one. ProgressBar differs: it is
 * driven per instance through SetPercent, and keeps its target value apart from the value drawn.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;

namespace Game.Tests.Widgets;

/// <summary>The value bars: the star bar, the element bar's caption and icon pulse, the stack and war bars' returns, the progress bar.</summary>
public sealed class BarTests
{
    /// <summary>
    /// Builds a star bar with the given number of parts and limit. The parts go into starParts by
    /// hand and in order, which is the order they fill in. Each part owns a fill image and an on
    /// and an off icon. The caller must still call Appear before sending amounts.
    /// </summary>
    private static (WidgetScene Scene, UiStarBar Bar) Stars(int parts, float max)
    {
        var s = new WidgetScene();
        var bar = s.Element("Stars", Vector2.Zero, new Vector2(600f, 200f)).AddComponent<UiStarBar>();
        bar.MaxLimit = max;
        for (var i = 0; i < parts; i++)
        {
            var go = s.Element("Star " + i, Vector2.Zero, new Vector2(100f, 100f), bar.Transform);
            var part = go.AddComponent<UiStarBarPart>();
            part.fill = s.Image("Fill", go.Transform);
            part.fill.Type = ImageType.Filled;
            part.iconOff = s.Element("Off", Vector2.Zero, Vector2.One, go.Transform);
            part.iconOn = s.Element("On", Vector2.Zero, Vector2.One, go.Transform);
            bar.starParts.Add(part);
        }

        return (s, bar);
    }

    [Fact]
    public void Each_star_fills_over_its_own_share_and_fills_again_after_the_bar_comes_back()
    {
        var (s, bar) = Stars(3, 30f);
        bar.Appear(true, 0f);
        UiStarBar.UpdateBar(15f);
        var p = bar.StarParts;
        // Three stars share a limit of 30, so each covers 10. An amount of 15 fills the first,
        // leaves (15 - 10) / 10 = 0.5 in the second and nothing in the third.
        Assert.Equal([1f, 0.5f, 0f], [p[0].FillAmount, p[1].FillAmount, p[2].FillAmount], new ToleranceComparer(1e-4f));
        Assert.True(p[0].IsFilled);
        Assert.True(p[0].iconOn!.ActiveSelf);
        Assert.False(p[0].iconOff!.ActiveSelf);
        Assert.False(p[1].IsFilled);
        Assert.True(p[1].iconOff!.ActiveSelf);

        // A filled star stays filled when the amount drops; the others follow it.
        UiStarBar.UpdateBar(5f);
        Assert.Equal(1f, p[0].FillAmount);
        Assert.Equal(0f, p[1].FillAmount);

        // Gone, it hears no update; back, it starts empty and the same amount fills it the same way.
        bar.Disappear(true, 0f);
        Assert.False(bar.GameObject.ActiveSelf);
        // The full limit would fill every star if the hidden bar were still listening, so a second
        // star still at 0 proves it is not.
        UiStarBar.UpdateBar(30f);
        Assert.Equal(0f, p[1].FillAmount);
        bar.Appear(true, 0f);
        Assert.True(bar.GameObject.ActiveSelf);
        // Appearing clears the latch too: the first star, full until now, is back at 0 with its on
        // icon hidden.
        Assert.All(p, part => Assert.Equal(0f, part.FillAmount));
        Assert.All(p, part => Assert.False(part.iconOn!.ActiveSelf));
        UiStarBar.UpdateBar(15f);
        Assert.True(p[0].iconOn!.ActiveSelf);
        Assert.Equal(0.5f, p[1].FillAmount, 4);
        Assert.Equal(0, s.Host.ErrorCount);
    }

    [Fact]
    public void A_star_bar_without_a_limit_says_so_and_leaves_its_stars_alone()
    {
        // With a limit of 0 there is no share to measure a star against. The update has to log an
        // error naming MaxLimit and leave the fills at 0, instead of dividing by zero.
        var (s, bar) = Stars(3, 0f);
        bar.Appear(true, 0f);
        UiStarBar.UpdateBar(15f);
        Assert.All(bar.StarParts, part => Assert.Equal(0f, part.FillAmount));
        Assert.Contains(s.Host.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("MaxLimit", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a stack bar with icon, pulse and caption all switched on and a limit of 30, which the
    /// expected ratios in the tests rely on. It is returned before Appear is called, so a test can
    /// still change the caption flags.
    /// </summary>
    private static (WidgetScene Scene, UiStackBar Bar) StackBar()
    {
        var s = new WidgetScene();
        var go = s.Element("Stack", new Vector2(100f, 50f), new Vector2(300f, 40f));
        var bar = go.AddComponent<UiStackBar>();
        bar.canvasGroup = go.AddComponent<CanvasGroup>();
        bar.fill = s.Image("Fill", go.Transform);
        bar.fill.Type = ImageType.Filled;
        bar.icon = s.Element("Icon", Vector2.Zero, new Vector2(40f, 40f), go.Transform).Transform;
        bar.useIcon = true;
        bar.useIconAnimation = true;
        bar.stackText = s.Element("Text", Vector2.Zero, new Vector2(200f, 40f), go.Transform).AddComponent<Text>();
        bar.useText = true;
        bar.MaxLimit = 30f;
        return (s, bar);
    }

    /// <summary>
    /// The ratio flag wins over the limit flag: with both set, 7.5 of 30 reads "%25" and no limit
    /// is shown. Without the ratio, the limit flag only adds "/30" to the amount. The fill is
    /// amount / 30 in all four cases.
    /// </summary>
    [Theory]
    [InlineData(false, false, 12f, "12")]
    [InlineData(false, true, 12f, "12/30")]
    [InlineData(true, false, 15f, "%50")]
    [InlineData(true, true, 7.5f, "%25")]
    public void The_caption_shows_the_amount_its_limit_or_the_ratio(bool ratio, bool limit, float amount, string expected)
    {
        var (_, bar) = StackBar();
        bar.showRatio = ratio;
        bar.showMaxLimit = limit;
        bar.Appear(true, 0f);
        UiStackBar.UpdateBar(amount);
        Assert.Equal(expected, bar.stackText!.Value);
        Assert.Equal(amount / 30f, bar.fill!.FillAmount, 4);
    }

    [Fact]
    public void The_icon_pulses_each_time_the_bar_reaches_its_limit()
    {
        var (s, bar) = StackBar();
        bar.Appear(true, 0f);
        UiStackBar.UpdateBar(30f);
        // The pulse starts within the update that reaches the limit, before any frame has run.
        Assert.True(bar.IsIconPulsing);
        s.Host.RunSeconds(0.2f);
        Assert.NotEqual(1f, bar.icon!.LocalScale.X);

        // Falling below the limit stops the pulse and restores the scale at once. The check 0.2 s
        // later shows that no leftover tween is still moving the icon.
        UiStackBar.UpdateBar(20f);
        Assert.False(bar.IsIconPulsing);
        Assert.Equal(Vector3.One, bar.icon.LocalScale);
        s.Host.RunSeconds(0.2f);
        Assert.Equal(Vector3.One, bar.icon.LocalScale);

        UiStackBar.UpdateBar(30f);
        Assert.True(bar.IsIconPulsing);
        s.Host.RunSeconds(0.2f);
        Assert.NotEqual(1f, bar.icon.LocalScale.X);
    }

    [Fact]
    public void A_stack_bar_slides_away_and_back_to_where_it_stood_and_a_hidden_bar_hears_no_updates()
    {
        var (s, bar) = StackBar();
        // The bar is reset, laid out and stepped before its home position is read, so home is the
        // settled place the slide starts from and must return to.
        bar.ResetBar();
        UiWorld.Of(s.Game).UpdateLayout();
        s.Host.Step();
        var home = bar.Transform.Position;
        bar.Disappear(false, 0f);
        s.Host.RunSeconds(0.3f);
        // The slide out ends 0.5 to the left of home with the bar fully transparent.
        Assert.Equal(home.X - 0.5f, bar.Transform.Position.X, 3);
        Assert.Equal(0f, bar.canvasGroup!.Alpha, 3);
        // At the limit this would set the fill to 1; the bar has gone, so the fill stays at 0.
        UiStackBar.UpdateBar(30f);
        Assert.Equal(0f, bar.fill!.FillAmount);

        bar.Appear(false, 0f);
        s.Host.RunSeconds(0.35f);
        // The return must land on home exactly, not merely near it, so that repeated hiding and
        // showing cannot make the bar drift.
        Assert.Equal(home, bar.Transform.Position);
        Assert.Equal(1f, bar.canvasGroup.Alpha, 3);
    }

    /// <summary>
    /// Unlike the stack bar, the war bar does not slide home on an animated return. It fades in at
    /// the slid-out place, 30 to the left, and that place becomes its new resting position, so the
    /// last check expects home.X - 30 and not home.X.
    /// </summary>
    [Fact]
    public void A_war_bar_comes_back_where_it_was_left_animated_and_where_it_stood_when_instant()
    {
        var s = new WidgetScene();
        var go = s.Element("War", new Vector2(0f, 0f), new Vector2(300f, 40f));
        var bar = go.AddComponent<UiWarBar>();
        bar.canvasGroup = go.AddComponent<CanvasGroup>();
        bar.fill = s.Image("Fill", go.Transform);
        bar.fill.Type = ImageType.Filled;
        bar.MaxLimit = 10f;
        UiWorld.Of(s.Game).UpdateLayout();
        s.Host.Step();
        var home = bar.Transform.Position;
        bar.Appear(true, 0f);
        UiWarBar.UpdateBar(5f);
        Assert.Equal(0.5f, bar.fill.FillAmount, 4);

        bar.Disappear(false, 0f);
        s.Host.RunSeconds(0.5f);
        Assert.Equal(home.X - 30f, bar.Transform.Position.X, 3);

        // Animated: the bar fades in where it is and is reset to empty.
        bar.Appear(false, 0f);
        // The fill stood at 0.5 before the bar left; Appear empties it immediately, before the
        // fade has run.
        Assert.Equal(0f, bar.fill.FillAmount);
        s.Host.RunSeconds(0.2f);
        Assert.Equal(home.X - 30f, bar.Transform.Position.X, 3);
        Assert.Equal(1f, bar.canvasGroup.Alpha, 3);

        // Instant after another slide: back to the resting place the animated return recorded.
        bar.Disappear(false, 0f);
        s.Host.RunSeconds(0.5f);
        bar.Appear(true, 0f);
        Assert.Equal(home.X - 30f, bar.Transform.Position.X, 3);
    }

    /// <summary>
    /// Builds a horizontal bar whose end points lie at -200 and 200, a run of 400 units. The fill
    /// is pivoted on its left edge at the lower point, so it grows to the right and its width is
    /// the drawn percent times 400. With filled set, the bar drives the image's fill amount instead
    /// of its size.
    /// </summary>
    private static (WidgetScene Scene, ProgressBar Bar, Image Fill) Progress(bool filled)
    {
        var s = new WidgetScene();
        var track = s.Element("Track", Vector2.Zero, new Vector2(400f, 20f));
        var min = s.Element("Min", new Vector2(-200f, 0f), Vector2.Zero, track.Transform);
        var max = s.Element("Max", new Vector2(200f, 0f), Vector2.Zero, track.Transform);
        var fill = s.Image("Fill", track.Transform, new Vector2(0f, 20f));
        fill.RectTransform.Pivot = new Vector2(0f, 0.5f);
        fill.RectTransform.AnchoredPosition = new Vector2(-200f, 0f);
        var bar = track.AddComponent<ProgressBar>();
        bar.fillImage = fill;
        bar.minPoint = min.GetComponent<RectTransform>();
        bar.maxPoint = max.GetComponent<RectTransform>();
        bar.isFilled = filled;
        return (s, bar, fill);
    }

    [Fact]
    public void A_progress_bar_eases_to_its_limited_target_and_a_new_value_starts_from_what_is_drawn()
    {
        var (s, bar, fill) = Progress(false);
        var updates = new List<(bool, float)>();
        bar.OnPercentUpdate += (instant, p) => updates.Add((instant, p));
        // 1.5 is limited to 1. Percent holds the target straight away, while VisualPercent eases
        // towards it over the following frames.
        bar.SetPercent(1.5f, false);
        Assert.Equal(1f, bar.Percent);
        Assert.True(Tweening.IsTweening(bar.TweenId));
        // The tween id carries the object's instance id, which keeps the tweens of different bars
        // apart.
        Assert.Equal("progressBar" + bar.GameObject.GetInstanceID(), bar.TweenId);
        s.Host.RunSeconds(0.1f);
        var drawn = bar.VisualPercent;
        // The window is wide because only being part way matters here, not the exact point on the
        // easing curve.
        Assert.InRange(drawn, 0.2f, 0.95f);
        Assert.Equal(drawn * 400f, fill.RectTransform.Size.X, 2);

        // Down to a quarter from where it is drawn, not from 1.
        bar.SetPercent(0.25f, false);
        s.Host.Step();
        // One step after the new target the drawn value may not exceed what was drawn before; a
        // tween restarted from the old target of 1 would jump above it.
        Assert.InRange(bar.VisualPercent, 0.25f, drawn);
        s.Host.RunSeconds(0.3f);
        Assert.Equal(0.25f, bar.VisualPercent, 4);
        Assert.Equal(100f, fill.RectTransform.Size.X, 2);
        Assert.Equal(20f, fill.RectTransform.Size.Y, 3);
        // The event fires once per SetPercent call, not once per frame, and carries the limited
        // target: 1 for the 1.5 passed in.
        Assert.Equal([(false, 1f), (false, 0.25f)], updates);

        bar.SetPercent(0.5f, true);
        Assert.Equal(200f, fill.RectTransform.Size.X, 2);
        // At 0.5 the tip is midway between -200 and 200, which is the bar's own centre, so the X
        // offset is 0.
        Assert.Equal(new Vector3(0f, 0f, 0f).X, bar.LivePosition().X - bar.Transform.Position.X, 2);
    }

    [Fact]
    public void A_filled_progress_bar_drives_the_fill_amount_and_its_tip_follows_what_is_drawn()
    {
        // In filled mode the tip is still taken from the two end points: three quarters of the way
        // from the lower to the upper one.
        var (_, bar, fill) = Progress(true);
        bar.SetPercent(0.75f, true);
        Assert.Equal(0.75f, fill.FillAmount);
        var tip = bar.LivePosition();
        var a = bar.minPoint!.Transform.Position;
        var b = bar.maxPoint!.Transform.Position;
        Assert.Equal(a.X + ((b.X - a.X) * 0.75f), tip.X, 3);
    }

    [Fact]
    public void A_vertical_progress_bar_sizes_its_fill_up_from_the_lower_point_and_keeps_its_width()
    {
        // The end points are 200 apart on Y, so a quarter gives a height of 50. The fill is
        // pivoted on its bottom edge so that it grows upwards, and its width of 16 must survive.
        var s = new WidgetScene();
        var track = s.Element("Track", Vector2.Zero, new Vector2(20f, 200f));
        var min = s.Element("Min", new Vector2(0f, -100f), Vector2.Zero, track.Transform);
        var max = s.Element("Max", new Vector2(0f, 100f), Vector2.Zero, track.Transform);
        var fill = s.Image("Fill", track.Transform, new Vector2(16f, 0f));
        fill.RectTransform.Pivot = new Vector2(0.5f, 0f);
        fill.RectTransform.AnchoredPosition = new Vector2(0f, -100f);
        var bar = track.AddComponent<ProgressBar>();
        bar.fillImage = fill;
        bar.minPoint = min.GetComponent<RectTransform>();
        bar.maxPoint = max.GetComponent<RectTransform>();
        bar.isVertical = true;
        bar.SetPercent(0.25f, true);
        Assert.Equal(new Vector2(16f, 50f), fill.RectTransform.Size);
    }

    [Fact]
    public void A_progress_bar_missing_its_parts_says_so_once_and_still_keeps_its_value()
    {
        // No fill image or end points are set. Two SetPercent calls and the frames of a tween may
        // log only one error between them, the value still eases to 0.6, and LivePosition falls
        // back to the bar's own position.
        var s = new WidgetScene();
        var bar = s.Element("Bare", Vector2.Zero, new Vector2(100f, 10f)).AddComponent<ProgressBar>();
        bar.SetPercent(0.4f, true);
        bar.SetPercent(0.6f, false);
        s.Host.RunSeconds(0.3f);
        Assert.Equal(0.6f, bar.VisualPercent, 4);
        Assert.Equal(1, s.Host.ErrorCount);
        Assert.Equal(bar.Transform.Position, bar.LivePosition());
    }

    /// <summary>
    /// Lets a whole list of floats be compared element by element within a tolerance. The hash is a
    /// constant because values that compare equal must hash alike, and nearby floats would
    /// otherwise hash differently.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        public int GetHashCode(float obj) => 0;
    }
}

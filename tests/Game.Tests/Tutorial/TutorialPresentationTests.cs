/*
 * Checks how the tutorial line and the pointing hand appear, change and go away, judged mostly by
 * their scale over time. A test builds the tutorial UI on its own, calls the static methods of
 * TutorialUIManager, and advances a headless host by seconds or frames. Scale 0 means hidden and 1
 * fully shown. The waiting times sit around the animation lengths: roughly 0.3 s to shrink a line
 * away and up to 0.35 s to pop one in.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Tutorial;

public sealed class TutorialPresentationTests
{
    /// <summary>
    /// One frame runs before the UI is handed out so that start-up work is done; the hand takes its
    /// starting place then, which is why the last test moves it before stepping.
    /// </summary>
    private static (HeadlessHost Host, TutorialUIManager Ui) NewUi()
    {
        var host = new HeadlessHost();
        var ui = TutorialBuilder.Build();
        host.Step();
        return (host, ui);
    }

    private static float TextScale(TutorialUIManager ui) => ui.tutorialText!.Transform.LocalScale.X;

    /// <summary>
    /// The Gameplay row is the control: the same calls must show line and hand there, so the
    /// end-panel rows cannot pass merely because nothing ever shows.
    /// </summary>
    [Theory]
    [InlineData(GameStates.GameOver, false)]
    [InlineData(GameStates.LevelCompleted, false)]
    [InlineData(GameStates.Gameplay, true)]
    public void An_end_panel_takes_the_lesson_line_away(GameStates state, bool stillVisible)
    {
        var (host, ui) = NewUi();
        new GameObject("game manager").AddComponent<GameManager>();
        TutorialUIManager.ShowText("Use Eagle Eye");
        host.RunSeconds(0.4f);
        GameManager.CurrentState = state;
        host.RunSeconds(0.4f);
        Assert.Equal(stillVisible, ui.IsVisible);
        Assert.Equal(stillVisible ? 1f : 0f, TextScale(ui), 3);

        // A lesson that goes on behind the end panel asks for its next line and the hand: neither shows there.
        TutorialUIManager.ShowText("Well done!");
        TutorialUIManager.TutorialHandDragMotion();
        // 0.7 s leaves room for the old line to shrink away and the new one to pop in.
        host.RunSeconds(0.7f);
        Assert.Equal(stillVisible, ui.IsVisible);
        Assert.Equal(stillVisible ? 1f : 0f, TextScale(ui), 3);
        Assert.Equal(stillVisible ? 1f : 0f, ui.tutorialHand!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_line_starts_hidden_and_pops_in_at_once_when_nothing_is_shown()
    {
        var (host, ui) = NewUi();
        Assert.Equal(0f, TextScale(ui));

        TutorialUIManager.ShowText("Drag to aim");
        Assert.Equal("Drag to aim", ui.tutorialText!.Value);
        Assert.True(ui.IsVisible);
        host.RunSeconds(0.15f);
        Assert.True(TextScale(ui) > 0.5f);
        host.RunSeconds(0.2f);
        Assert.Equal(1f, TextScale(ui), 4);
    }

    [Fact]
    public void A_new_line_shrinks_the_old_one_away_first_and_then_pops_in()
    {
        var (host, ui) = NewUi();
        TutorialUIManager.ShowText("first");
        host.RunSeconds(0.4f);

        TutorialUIManager.ShowText("second");
        Assert.Equal("first", ui.tutorialText!.Value);
        // The two waits close in on the swap: after 0.28 s the old text is still there, small, and
        // by 0.33 s the new one has replaced it.
        host.RunSeconds(0.28f);
        Assert.Equal("first", ui.tutorialText.Value);
        Assert.True(TextScale(ui) < 0.3f);

        host.RunSeconds(0.05f);
        Assert.Equal("second", ui.tutorialText.Value);
        host.RunSeconds(0.35f);
        Assert.Equal(1f, TextScale(ui), 4);
    }

    [Fact]
    public void Two_new_lines_within_the_pause_end_with_the_second_and_the_first_never_shows()
    {
        var (host, ui) = NewUi();
        TutorialUIManager.ShowText("old");
        host.RunSeconds(0.4f);

        var shown = new List<string>();
        // Notes the text after a frame only when it differs from the last one noted, so the list
        // holds the order of lines and not one entry per frame.
        host.AfterFrame = _ => { if (shown.Count == 0 || shown[^1] != ui.tutorialText!.Value) { shown.Add(ui.tutorialText!.Value); } };
        TutorialUIManager.ShowText("skipped");
        host.RunSeconds(0.1f);
        TutorialUIManager.ShowText("kept");
        host.RunSeconds(1f);
        Assert.Equal(["old", "kept"], shown);
        Assert.Equal(1f, TextScale(ui), 4);
    }

    [Fact]
    public void Hiding_shrinks_the_line_away_and_hiding_again_does_nothing()
    {
        var (host, ui) = NewUi();
        TutorialUIManager.HideText();
        Assert.False(ui.tutorialText!.Transform.IsTweening());

        TutorialUIManager.ShowText("Well done!");
        host.RunSeconds(0.4f);
        TutorialUIManager.HideText();
        // Visibility drops at once, while the text still needs time to shrink to scale 0.
        Assert.False(ui.IsVisible);
        host.RunSeconds(0.35f);
        Assert.Equal(0f, TextScale(ui), 4);
        TutorialUIManager.HideText();
        Assert.False(ui.tutorialText.Transform.IsTweening());
    }

    [Fact]
    public void Hiding_during_the_pause_cancels_the_pending_line()
    {
        var (host, ui) = NewUi();
        TutorialUIManager.ShowText("old");
        host.RunSeconds(0.4f);
        TutorialUIManager.ShowText("never");
        host.RunSeconds(0.1f);
        // Hiding also has to drop the line waiting for the swap, otherwise it would pop in after
        // the old one had shrunk away.
        TutorialUIManager.HideText();
        host.RunSeconds(1f);
        Assert.Equal("old", ui.tutorialText!.Value);
        Assert.Equal(0f, TextScale(ui), 4);
    }

    [Fact]
    public void The_hand_sweeps_to_the_mirror_place_while_stroking_down_and_hides_when_asked()
    {
        var (host, ui) = NewUi();
        var hand = ui.tutorialHand!;
        var start = hand.InitialPosition;
        Assert.True(start.X < 0f);
        Assert.Equal(Vector3.Zero, hand.Transform.LocalScale);

        TutorialUIManager.TutorialHandDragMotion();
        var minX = float.MaxValue;
        var maxX = float.MinValue;
        var minY = float.MaxValue;
        var maxY = float.MinValue;
        for (var i = 0; i < 240; i++)
        {
            host.Step();
            var p = hand.Transform.LocalPosition;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }

        Assert.Equal(1f, hand.Transform.LocalScale.X, 4);
        // Precision 0 compares whole units, because sampling once per frame may miss the exact
        // turning points.
        Assert.Equal(start.X, minX, 0);
        Assert.Equal(-start.X, maxX, 0);
        Assert.Equal(start.Y, maxY, 0);
        Assert.Equal(start.Y - TutorialHand.StrokeLength, minY, 0);

        TutorialUIManager.TutorialHandHide();
        host.RunSeconds(0.45f);
        Assert.True(hand.GameObject.ActiveSelf);
        host.RunSeconds(0.1f);
        Assert.False(hand.GameObject.ActiveSelf);
        Assert.False(hand.Transform.IsTweening());
    }

    [Fact]
    public void A_hand_starting_on_the_centre_line_only_strokes_up_and_down()
    {
        var host = new HeadlessHost();
        var ui = TutorialBuilder.Build();
        // Set before the first frame so that it counts as the starting place; with X at 0 the
        // mirror place is the same point and no sideways sweep remains.
        ui.tutorialHand!.Transform.LocalPosition = new Vector3(0f, -300f, 0f);
        host.Step();

        TutorialUIManager.TutorialHandDragMotion();
        var ys = new HashSet<float>();
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            Assert.Equal(0f, ui.tutorialHand.Transform.LocalPosition.X, 3);
            ys.Add(MathF.Round(ui.tutorialHand.Transform.LocalPosition.Y));
        }

        Assert.Contains(-300f, ys);
        // 300 + 100: the literal counts on a stroke length of 100 units.
        Assert.Contains(-400f, ys);
    }
}

/*
 * Plays head kills into a scene from EagleEyeScene.Create and checks the chain they start: the
 * player's count, the counter text with its colours, the button offered at the threshold, and the
 * eagle eye run that a press begins. Kills enter through Player.OnHeadshot, presses through
 * Host.Tap, and time moves only when the host is run or stepped. TutorialManager.CurrentStep and
 * HUDManager.SetHeadshotCount are static, so the tests create the scene first and touch them
 * afterwards.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.EagleEye;

public sealed class HeadshotCounterTests
{
    [Fact]
    public void The_third_head_kill_fills_the_counter_and_offers_the_button_and_a_fourth_changes_nothing()
    {
        var e = EagleEyeScene.Create(threshold: 3);
        Assert.Equal("0 / 3", e.Counter.counterText!.Value);
        Assert.False(e.Button.IsVisible);

        e.Player.OnHeadshot();
        e.Player.OnHeadshot();
        Assert.Equal("2 / 3", e.Counter.counterText.Value);
        Assert.Equal(e.Counter.normalColor, e.Counter.counterText.Color);
        Assert.False(e.Button.IsVisible);

        e.Player.OnHeadshot();
        Assert.Equal("3 / 3", e.Counter.counterText.Value);
        Assert.Equal(e.Counter.maxColor, e.Counter.counterText.Color);
        Assert.Equal(e.Counter.maxColor, e.Counter.headerText!.Color);
        Assert.True(e.Button.IsVisible);
        // The button is visible from the third kill on but grows to full size over time, so the
        // scale and the raycast blocking are checked only after 0.6 s.
        e.Host.RunSeconds(0.6f);
        Assert.Equal(1f, e.Button.Transform.LocalScale.X, 4);
        Assert.True(e.Button.cg!.BlocksRaycasts);

        e.Player.OnHeadshot();
        Assert.Equal(3, e.Player.HeadshotCount);
        Assert.Equal("3 / 3", e.Counter.counterText.Value);
        // A fourth kill that offered the button again would restart its scaling, so a button at
        // rest shows that the extra kill was dropped and not merely capped in the text.
        Assert.False(e.Button.Transform.IsTweening());

        // Zero restores the colours and leaves the offered button alone.
        HUDManager.SetHeadshotCount(0);
        Assert.Equal(e.Counter.normalColor, e.Counter.counterText.Color);
        Assert.True(e.Button.IsVisible);
    }

    [Theory]
    [InlineData(TutorialSteps.Init, 0, false)]
    [InlineData(TutorialSteps.Aim, 0, false)]
    [InlineData(TutorialSteps.ShootExplanation, 0, false)]
    [InlineData(TutorialSteps.HeadshotExample, 3, true)]
    [InlineData(TutorialSteps.EagleEye, 3, true)]
    public void During_the_tutorial_head_kills_count_and_the_button_shows_only_once_head_shots_are_taught(TutorialSteps step, int counted, bool offered)
    {
        var e = EagleEyeScene.Create(threshold: 3, tutorialFinished: false);
        TutorialManager.CurrentStep = step;
        // Four kills against a threshold of 3 separate the two outcomes: a step that counts stops
        // at 3, and a step before the head shot lesson stays at 0.
        for (var i = 0; i < 4; i++)
        {
            e.Player.OnHeadshot();
        }

        Assert.Equal(counted, e.Player.HeadshotCount);
        Assert.Equal(offered, e.Button.IsVisible);

        // A full counter shown directly: coloured, but the button still waits for the lesson.
        HUDManager.SetHeadshotCount(3);
        Assert.Equal(e.Counter.maxColor, e.Counter.counterText!.Color);
        Assert.Equal(offered, e.Button.IsVisible);
    }

    [Fact]
    public void A_press_while_the_button_scales_in_does_nothing_and_a_later_press_starts_eagle_eye_and_hides_it()
    {
        var e = EagleEyeScene.Create(threshold: 3);
        e.Add(new Vector3(0f, 0f, 12f));
        for (var i = 0; i < 3; i++)
        {
            e.Player.OnHeadshot();
        }

        e.Host.RunSeconds(0.2f);
        // The centre is read once, while the button is still small, and serves both taps; this
        // holds because scaling leaves the centre where it is.
        var at = e.ButtonCentre;
        e.Host.Tap(at.X, at.Y);
        Assert.False(e.Player.IsEagleEyeInProgress);
        Assert.True(e.Button.IsVisible);

        // With the 0.2 s before, this makes 0.7 s, past the 0.6 s after which the first test finds
        // the button at full size.
        e.Host.RunSeconds(0.5f);
        e.Host.Tap(at.X, at.Y);
        Assert.True(e.Player.IsEagleEyeInProgress);
        Assert.False(e.Button.IsVisible);
        Assert.False(e.Button.cg!.BlocksRaycasts);

        // The reward is spent: at the end the counter starts again from 0 and the button stays hidden.
        Assert.True(e.RunUntilDone());
        e.Host.RunSeconds(0.3f);
        Assert.Equal("0 / 3", e.Counter.counterText!.Value);
        Assert.False(e.Button.IsVisible);
        Assert.Equal(0f, e.Button.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Starting_eagle_eye_in_its_lesson_tells_the_tutorial()
    {
        var e = EagleEyeScene.Create(tutorialFinished: false);
        TutorialManager.CurrentStep = TutorialSteps.EagleEye;
        var tutorial = new GameObject("Tutorial Manager").AddComponent<TutorialManager>();
        e.Add(new Vector3(0f, 0f, 12f));
        e.Host.Step();

        e.Trigger();
        Assert.True(tutorial.EagleEyeUsed);
    }

    [Fact]
    public void Eagle_eye_outside_its_lesson_leaves_the_tutorial_flag_alone()
    {
        var e = EagleEyeScene.Create(tutorialFinished: false);
        // Head kills already count in this step, yet the flag must stay false, because it belongs
        // to the EagleEye step alone.
        TutorialManager.CurrentStep = TutorialSteps.HeadshotExample;
        var tutorial = new GameObject("Tutorial Manager").AddComponent<TutorialManager>();
        e.Host.Step();
        e.Trigger();
        Assert.False(tutorial.EagleEyeUsed);
    }
}

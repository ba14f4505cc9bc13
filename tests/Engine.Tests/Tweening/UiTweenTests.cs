/*
 * Runs the UI tween shortcuts on a test canvas, first at time scale 0, then at 1, and last on an
 * element that is destroyed midway.
 */
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.TweeningTests;

public sealed class UiTweenTests
{
    [Fact]
    public void Group_alpha_image_fill_and_graphic_colour_tween_to_their_ends_and_stop_with_their_element()
    {
        var ui = new UiTestScene();
        var group = ui.Canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var bar = ui.Image("bar", default, new System.Numerics.Vector2(100f, 20f));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;
        var icon = ui.Image("icon", default, new System.Numerics.Vector2(20f, 20f));

        // Unscaled, so it finishes while the scale is 0 and the fill stays at 0.
        group.FadeTo(1f, 0.5f).SetUpdate(true);
        // Aims past the limit on purpose: FillAmount is held to 0 to 1, so the bar ends at 1.
        bar.FillTo(2f, 0.5f).SetEase(Ease.Linear);
        icon.ColorTo(new Color(1f, 0f, 0f, 1f), 0.5f);
        ui.Host.Instance.Time.TimeScale = 0f;
        ui.Host.RunFrames(31);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0f, bar.FillAmount);

        ui.Host.Instance.Time.TimeScale = 1f;
        ui.Host.RunFrames(31);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), icon.Color);

        var fade = icon.FadeTo(0f, 1f);
        ui.Host.RunFrames(10);
        // Ten of the fade's 60 frames have run, so it must stop without completing.
        EngineObject.Destroy(icon.GameObject);
        ui.Host.RunFrames(2);
        Assert.False(fade.IsActive);
        Assert.False(fade.IsComplete);
        Assert.Equal(0, ui.Host.ErrorCount);
    }
}

/*
 * Checks which element a screen point or tap reaches, and what a button does with the press. Most
 * cases build a UiTestScene, whose elements sit around the screen point (540, 960) with y growing
 * upwards, and query it in one of two ways. UpdateLayout followed by Raycast or IsOverUi asks for
 * the hit directly, while Press, Release and Tap on the host send a pointer through whole frames
 * to the handlers. A layout pass has to come before the first query or press, so the cases call
 * UpdateLayout or Step once the scene is built. The world space case builds its own host and
 * camera, because its canvas is hit through that camera.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class HitTestTests
{
    /// <summary>
    /// Logs the pointer calls in the order they arrive, so a case can compare the whole sequence at
    /// once and not just a count.
    /// </summary>
    private sealed class PressRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Events { get; } = new();

        /// <summary>
        /// Set by the down call alone, so after a full tap it still holds what was under the
        /// pointer when the press began.
        /// </summary>
        public GameObject? LastHit { get; private set; }

        public void OnPointerDown(PointerEventData eventData)
        {
            Events.Add("down");
            // The raycast result is the object that was hit, which can be a child of the object
            // that carries this component.
            LastHit = eventData.PointerCurrentRaycast;
        }

        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");
    }

    /// <summary>
    /// The front image covers 490 to 590 across and the back one 340 to 740, so x = 690 lies on the
    /// back image alone and (10, 10) on neither. Switching off RaycastTarget takes effect in the
    /// next raycast without another layout pass.
    /// </summary>
    [Fact]
    public void The_topmost_tap_target_wins()
    {
        var t = new UiTestScene();
        var back = t.Image("back", Vector2.Zero, new Vector2(400f, 400f));
        var front = t.Image("front", Vector2.Zero, new Vector2(100f, 100f));
        t.Ui.UpdateLayout();
        Assert.Same(front.GameObject, t.Ui.Raycast(new Vector2(540f, 960f)));
        Assert.Same(back.GameObject, t.Ui.Raycast(new Vector2(540f + 150f, 960f)));
        Assert.Null(t.Ui.Raycast(new Vector2(10f, 10f)));
        front.RaycastTarget = false;
        Assert.Same(back.GameObject, t.Ui.Raycast(new Vector2(540f, 960f)));
    }

    /// <summary>
    /// The folded image comes after the back one and would lie around (840, 1560). With no area
    /// left it must not win at the centre of the back image, nor at a point where there is nothing
    /// at all.
    /// </summary>
    [Fact]
    public void An_element_scaled_to_nothing_takes_no_tap()
    {
        var t = new UiTestScene();
        var back = t.Image("back", Vector2.Zero, new Vector2(400f, 400f));
        var folded = t.Image("folded", new Vector2(300f, 600f), new Vector2(120f, 120f));
        folded.Transform.LocalScale = Vector3.Zero;
        t.Ui.UpdateLayout();
        Assert.Same(back.GameObject, t.Ui.Raycast(new Vector2(540f, 960f)));
        Assert.Null(t.Ui.Raycast(new Vector2(10f, 10f)));
    }

    /// <summary>
    /// The panel has no graphic of its own, so the button inside it is the one thing that can be
    /// hit.
    /// </summary>
    [Fact]
    public void A_group_that_does_not_block_taps_lets_them_through()
    {
        var t = new UiTestScene();
        var panel = t.Element("panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        t.Image("button", Vector2.Zero, new Vector2(100f, 100f), panel.Transform);
        t.Ui.UpdateLayout();
        Assert.True(t.Host.Instance.Input.IsOverUi(new Vector2(540f, 960f)));
        group.BlocksRaycasts = false;
        t.Ui.UpdateLayout();
        Assert.False(t.Host.Instance.Input.IsOverUi(new Vector2(540f, 960f)));
        // Blocking is switched back on first, so that the zero alpha alone accounts for the
        // missing hit. A fully transparent group also drops its elements from the draw list.
        group.BlocksRaycasts = true;
        group.Alpha = 0f;
        t.Ui.UpdateLayout();
        Assert.False(t.Host.Instance.Input.IsOverUi(new Vector2(540f, 960f)));
        Assert.Empty(t.Ui.DrawList);
    }

    [Fact]
    public void Alpha_multiplies_down_nested_groups()
    {
        var t = new UiTestScene();
        var outer = t.Element("outer", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = t.Element("inner", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, outer.Transform);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        t.Image("img", Vector2.Zero, new Vector2(10f, 10f), inner.Transform);
        t.Ui.UpdateLayout();
        Assert.Equal(0.25f, t.Ui.DrawList[0].Alpha, 5);
    }

    /// <summary>
    /// The button's centre is at y = 960 - 500 = 460. The first Step lays the button out, the
    /// second delivers the press and the third the release; the click belongs to the release, so
    /// the count is still 0 while the button is held.
    /// </summary>
    [Fact]
    public void A_press_and_release_over_a_button_is_one_click()
    {
        var t = new UiTestScene();
        var image = t.Image("button", new Vector2(0f, -500f), new Vector2(300f, 120f));
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        t.Host.Step();
        t.Host.Press(540f, 460f);
        t.Host.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(0, clicks);
        t.Host.Release();
        t.Host.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_click_allocates_nothing_even_the_first_after_a_listener_was_added()
    {
        // The Eagle Eye button gets its listener when it wakes and is first pressed in a wave.
        var t = new UiTestScene();
        var button = t.Image("button", new Vector2(0f, -500f), new Vector2(300f, 120f)).GameObject.AddComponent<Button>();
        var warm = t.Image("warm", new Vector2(0f, 500f), new Vector2(300f, 120f)).GameObject.AddComponent<Button>();
        var clicks = 0;
        // Both buttons share this one delegate, made before the measured stretch, so the two
        // clicks add up to 2.
        Action count = () => clicks++;
        warm.OnClick.AddListener(count);
        // Clicking another button first takes the one-time costs of the click path out of the
        // measurement, while the measured button's own first click stays inside it.
        warm.Click();
        button.OnClick.AddListener(count);
        t.Host.Step();

        var before = GC.GetAllocatedBytesForCurrentThread();
        button.Click();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, clicks);

        // A listener added during a run is called from the next run on.
        var late = 0;
        // Each run of the outer listener adds one more inner listener. The second click calls the
        // one added by the first and adds another that has to wait, so late ends at 1 and not 2.
        button.OnClick.AddListener(() => button.OnClick.AddListener(() => late++));
        button.Click();
        Assert.Equal(0, late);
        button.Click();
        Assert.Equal(1, late);
    }

    /// <summary>
    /// The button covers 490 to 590 by 910 to 1010. The pointer moves to (100, 100) and lets go
    /// before the next Step, so the release is handled with the pointer outside.
    /// </summary>
    [Fact]
    public void Releasing_away_from_the_button_does_not_click()
    {
        var t = new UiTestScene();
        var button = t.Image("button", Vector2.Zero, new Vector2(100f, 100f)).GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        t.Host.Step();
        t.Host.Press(540f, 960f);
        t.Host.Step();
        t.Host.MoveTo(100f, 100f);
        t.Host.Release();
        t.Host.Step();
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The first tap finds the button switched off, the second finds its group switched off, and
    /// the third finds both on. One click in total shows that either switch is enough to stop a
    /// tap.
    /// </summary>
    [Fact]
    public void A_non_interactable_button_or_group_ignores_taps()
    {
        var t = new UiTestScene();
        var panel = t.Element("panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var button = t.Image("button", Vector2.Zero, new Vector2(100f, 100f), panel.Transform).GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        t.Host.Step();
        button.Interactable = false;
        t.Host.Tap(540f, 960f);
        group.Interactable = false;
        button.Interactable = true;
        t.Host.Tap(540f, 960f);
        Assert.Equal(0, clicks);
        group.Interactable = true;
        t.Host.Tap(540f, 960f);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The label lies over the middle of the panel and has no handler, so its press goes up to the
    /// recorder on the panel while the reported hit stays the label. The second tap, at x = 840, is
    /// beyond the label's edge at 590 but inside the panel's at 940.
    /// </summary>
    [Fact]
    public void A_press_on_a_child_reaches_the_nearest_handler_above_it()
    {
        var t = new UiTestScene();
        var panel = t.Image("panel", Vector2.Zero, new Vector2(800f, 800f));
        var recorder = panel.GameObject.AddComponent<PressRecorder>();
        var label = t.Image("label", Vector2.Zero, new Vector2(100f, 100f), panel.Transform);
        t.Host.Step();
        t.Host.Tap(540f, 960f);
        Assert.Equal(new[] { "down", "up", "click" }, recorder.Events);
        Assert.Same(label.GameObject, recorder.LastHit);
        t.Host.Tap(540f + 300f, 960f);
        Assert.Same(panel.GameObject, recorder.LastHit);
    }

    /// <summary>
    /// The shrinking shows in the drawn corners and the tint. LocalScale has to stay at one, so
    /// that scripts or tweens which use it do not clash with the press effect.
    /// </summary>
    [Fact]
    public void Pressed_buttons_draw_smaller_without_touching_their_transform()
    {
        var t = new UiTestScene();
        var image = t.Image("button", Vector2.Zero, new Vector2(200f, 100f));
        image.GameObject.AddComponent<Button>();
        t.Host.Step();
        var normal = t.Ui.DrawList[0];
        t.Host.Press(540f, 960f);
        t.Host.Step();
        var pressed = t.Ui.DrawList[0];
        Assert.True(pressed.TopRight.X - pressed.TopLeft.X < normal.TopRight.X - normal.TopLeft.X);
        Assert.Equal(System.Numerics.Vector3.One, image.Transform.LocalScale);
        Assert.NotEqual(Color.White, pressed.Tint);
    }
}

public sealed class WorldSpaceCanvasTests
{
    [Fact]
    public void A_world_space_canvas_stays_where_it_is_put_and_is_hit_through_the_main_camera()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        // The tag is what lets Camera.Main find this camera, both for the hit test and for the
        // projection below.
        new GameObject("cam") { Tag = Engine.Rendering.Camera.MainCameraTag }.AddComponent<Engine.Rendering.Camera>();
        var go = new GameObject("bar");
        go.Transform.Position = new Vector3(0f, 1f, 10f);
        // At this scale the 200 x 40 canvas is 2 x 0.4 world units.
        go.Transform.LocalScale = new Vector3(0.01f);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(200f, 40f);
        var fill = new GameObject("fill", go.Transform).AddComponent<Image>();
        fill.RectTransform.Stretch();
        host.Step();
        // The pass must leave the position as it was set and not place the canvas over the screen.
        Assert.Equal(new Vector3(0f, 1f, 10f), go.Transform.Position);
        var ui = UiWorld.Of(host.Instance);
        Assert.True(ui.DrawList[0].WorldSpace);
        // The expected point comes from the camera's own projection, so no screen position is
        // written down here. 100 pixels above it the bar is already missed.
        var centre = Engine.Rendering.Camera.Main!.WorldToScreenPoint(go.Transform.Position);
        Assert.Same(fill.GameObject, ui.Raycast(new Vector2(centre.X, centre.Y)));
        Assert.Null(ui.Raycast(new Vector2(centre.X, centre.Y + 100f)));
    }
}

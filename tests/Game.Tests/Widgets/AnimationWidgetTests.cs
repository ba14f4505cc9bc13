/*
 * Drives the button press look, the looping idle animation and the two fly-to-target animations
 * through a simulated host, and checks what they write to transforms and sprites. Each test builds
 * its own WidgetScene, changes input or active state, then advances the host by single steps or by
 * seconds before it reads the result. Input is queued with Press or Release and is read only after
 * a Step. Hiding a node is checked without a step, because the widgets must restore scale,
 * rotation and pressed state during SetActive itself.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;

namespace Game.Tests.Widgets;

/// <summary>The pressed look of buttons, the idle animation, and the two fly-to-target animations.</summary>
public sealed class AnimationWidgetTests
{
    /// <summary>
    /// Builds a button with a face image and a child caption, then attaches the pressed look in the
    /// requested mode. The layout pass and one host step run before returning, so the resting
    /// positions a test records are already laid out. The button sits at anchored position zero,
    /// where the tests hit it with a press at (540, 960).
    /// </summary>
    private static (WidgetScene Scene, Button Button, UiButtonAnimation Look, Transform Caption) PressedButton(UiButtonAnimationType type)
    {
        var s = new WidgetScene();
        var go = s.Element("Button", new Vector2(0f, 0f), new Vector2(400f, 200f));
        var face = go.AddComponent<Image>();
        face.Sprite = new Sprite("Face", SpriteShape.RoundedRect);
        var button = go.AddComponent<Button>();
        var caption = s.Element("Caption", new Vector2(0f, 10f), new Vector2(300f, 100f), go.Transform);
        var look = UiParts.PressedLook(button, face);
        look.animationType = type;
        look.targetScale = 0.9f;
        UiWorld.Of(s.Game).UpdateLayout();
        s.Host.Step();
        return (s, button, look, caption.Transform);
    }

    [Fact]
    public void A_held_button_shows_its_pressed_face_and_sunk_caption_until_released()
    {
        var (s, button, look, caption) = PressedButton(UiButtonAnimationType.Pressed);
        var face = look.image!;
        var normal = face.Sprite;
        var rest = caption.LocalPosition;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        s.Host.Press(540f, 960f);
        s.Host.Step();
        Assert.True(look.IsPressing);
        Assert.Same(look.pressedSprite, face.Sprite);
        Assert.Equal(rest.Y - 8f, caption.LocalPosition.Y, 3);
        // A second frame of the same press must leave the caption 8 units down; a drop applied per
        // frame would read 16 here.
        s.Host.Step();
        Assert.Equal(rest.Y - 8f, caption.LocalPosition.Y, 3);

        s.Host.Release();
        s.Host.Step();
        Assert.False(look.IsPressing);
        Assert.Same(normal, face.Sprite);
        Assert.Equal(rest, caption.LocalPosition);
        Assert.Equal(1, clicks);

        // A face changed by a click (a toggle's) is the one that comes back after the next press, and the
        // caption goes back to where it stood at the press.
        var toggled = new Sprite("Toggled", SpriteShape.Circle);
        face.Sprite = toggled;
        caption.LocalPosition = rest + new Vector3(30f, 0f, 0f);
        s.Host.Press(540f, 960f);
        s.Host.Step();
        Assert.Same(look.pressedSprite, face.Sprite);
        s.Host.Release();
        s.Host.Step();
        Assert.Same(toggled, face.Sprite);
        Assert.Equal(rest + new Vector3(30f, 0f, 0f), caption.LocalPosition);

        // A button that takes no presses keeps its face.
        normal = face.Sprite;
        button.Interactable = false;
        // The button gets one frame as non-interactable before the press arrives, so the press is
        // judged against the new state.
        s.Host.Step();
        s.Host.Press(540f, 960f);
        s.Host.Step();
        Assert.False(look.IsPressing);
        Assert.Same(normal, face.Sprite);
        s.Host.Release();
        s.Host.Step();
    }

    [Fact]
    public void A_scale_button_shrinks_while_held_and_a_button_hidden_while_held_comes_back_unpressed()
    {
        var (s, button, look, _) = PressedButton(UiButtonAnimationType.Scale);
        s.Host.Press(540f, 960f);
        s.Host.Step();
        Assert.Equal(new Vector3(0.9f), button.Transform.LocalScale);
        // Hidden with the press still held. No step runs before the next two checks, so the scale
        // and the pressed flag must be put back by the deactivation itself.
        button.GameObject.SetActive(false);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.False(look.IsPressing);
        // The release arrives while the button is hidden; showing it again must not bring the
        // shrunken scale back.
        s.Host.Release();
        s.Host.Step();
        button.GameObject.SetActive(true);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void The_idle_pulse_loops_while_enabled_and_leaves_the_node_as_it_was()
    {
        var s = new WidgetScene();
        var go = s.Element("Badge", Vector2.Zero, new Vector2(100f, 100f));
        // The node is inactive while the component is added, so the animation first starts with
        // the duration and scale set below and not with its defaults.
        go.SetActive(false);
        var anim = go.AddComponent<UiAnimation>();
        anim.duration = 0.5f;
        anim.targetScale = 1.2f;
        go.SetActive(true);
        var peak = 1f;
        // 90 steps cover the three rounds of 0.5 s. The peak is gathered over all of them because
        // the scale at any single frame may be anywhere in a round.
        for (var i = 0; i < 90; i++)
        {
            s.Host.Step();
            peak = MathF.Max(peak, go.Transform.LocalScale.X);
        }

        // Three rounds of a 0.2 punch: it grew, and it is still running after a round.
        Assert.InRange(peak, 1.05f, 1.21f);
        Assert.True(anim.currentTween!.IsActive);

        // Disabling has to drop the tween as well as reset the scale, or a live tween would go on
        // writing to the node.
        go.SetActive(false);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Null(anim.currentTween);

        // The type is switched while the node is inactive and takes effect at the next enable. The
        // check at 0.1 s falls inside the first 0.5 s round, while the shake still has the node
        // turned.
        anim.animationType = UiAnimationType.Shake;
        go.SetActive(true);
        s.Host.RunSeconds(0.1f);
        Assert.NotEqual(Quaternion.Identity, go.Transform.LocalRotation);
        go.SetActive(false);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
    }

    [Fact]
    public void Collected_and_delivered_items_end_at_their_target_and_call_back_once()
    {
        var s = new WidgetScene();
        var target = new GameObject("Counter").Transform;
        target.Position = new Vector3(5f, 8f, 0f);
        var coin = new GameObject("Coin").AddComponent<QuarroCollectAnimation>();
        var parcel = new GameObject("Parcel").AddComponent<QuarroDeliverAnimation>();
        parcel.Transform.Position = new Vector3(-5f, 0f, 0f);
        var started = 0;
        var collected = 0;
        var delivered = 0;
        coin.CollectAnimation(target, () => collected++, () => started++);
        parcel.DeliverAnimation(target, () => delivered++, () => started++);
        // Both start callbacks share one counter, and it already reads 2 with no step run: they
        // fire inside the calls that launch the flights.
        Assert.Equal(2, started);

        // The target moves while the coin homes in: the coin still lands on it.
        s.Host.RunSeconds(0.3f);
        target.Position = new Vector3(6f, 9f, 0f);
        s.Host.RunSeconds(1.5f);
        Assert.Equal(1, collected);
        Assert.Equal(1, delivered);
        // The coin must match the moved target exactly, while the parcel below is compared within
        // 0.01 of the old position (5, 8, 0).
        Assert.Equal(target.Position, coin.Transform.Position);
        Assert.True(coin.Transform.LocalScale.X < 0.01f);

        // The parcel flew to where the target was when it left.
        Assert.True(Vector3.Distance(new Vector3(5f, 8f, 0f), parcel.Transform.Position) < 0.01f);
        Assert.True(parcel.Transform.LocalScale.X < 0.01f);
    }
}

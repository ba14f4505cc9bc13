/*
 * Boots a small game into play, kills its enemies or asks for a text directly, and follows the
 * pooled texts through their life on screen. Most checks read a text right after the call that
 * shows it, then run the host for the text's own timing fields and read it again. The pool is the
 * shared state: a finished text turns inactive and stays listed, so the tests tell taken copies
 * from returned ones by IsActive. The last tests cover size by distance, hiding behind cover, and
 * the floating text.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Texts;

/// <summary>The kill and head-shot texts as the interface pools them, shown by real kills in play.</summary>
public sealed class KillTextTests
{
    /// <summary>
    /// Without arguments the level gets one wave of three enemies. The wait below needs exactly
    /// three alive, so waves passed in must also bring three onto the field at once or the boot
    /// assertion fails after 600 frames.
    /// </summary>
    private static TestGame InPlay(params string[][] waves)
    {
        var g = new TestGame(
            TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", waves.Length == 0 ? [["0,B", "0,B", "0,B"]] : waves)),
            new GameOptions { SkipMainMenu = true, SkipTutorial = true });
        g.Boot();
        Assert.True(g.RunUntil(() => GameManager.HasInstance && GameManager.CurrentState == GameStates.Gameplay && EnemyManager.GetAllAliveEnemies().Count == 3, 600));
        g.Step(2);
        return g;
    }

    private static List<KillText> Copies()
    {
        // The pool is looked up by the type's full name. A missing list counts as no copies, and
        // returned copies are included, so callers filter by IsActive themselves.
        var list = ObjectPooler.GetList(typeof(KillText).FullName!);
        var result = new List<KillText>();
        if (list is not null)
        {
            foreach (var entry in list)
            {
                result.Add((KillText)entry.PooledObject);
            }
        }

        return result;
    }

    /// <summary>
    /// Fails when no text is active as well as when two are, so it also proves that one kill takes
    /// one copy.
    /// </summary>
    private static KillText Taken() => Assert.Single(Copies(), c => c.IsActive);

    [Fact]
    public void A_head_shot_kill_in_slow_motion_shows_only_the_head_shot_text_and_keeps_its_real_time_pace()
    {
        var g = InPlay();
        var enemy = EnemyManager.GetAllAliveEnemies()[0];
        // Read before the hit, because the kill may change the enemy and its bar, and the text
        // must appear where the bar was.
        var barAt = enemy.healthBar!.Transform.Position;
        // At a hundredth of normal speed, a text timed in game seconds would hardly move during
        // the waits below, so their checks would fail.
        g.Game.Time.TimeScale = 0.01f;
        enemy.GetHit(100_000f, true);
        var text = Taken();
        Assert.Equal(barAt, text.Transform.Position);
        Assert.False(text.killText!.GameObject.ActiveSelf);
        Assert.True(text.headshotText!.GameObject.ActiveSelf);
        Assert.Equal("HEADSHOT!", text.headshotText.Value);
        Assert.Equal(0f, text.headshotText.Alpha);

        // Scale-in (from 2 to 1), stay, fade-out, all in unscaled seconds: a hundredth of them in game time.
        Assert.Equal(2f, text.headshotInitialScale);
        // Halfway through, a linear scale-in would already be at 1.5. Staying above 1.9 shows that
        // the ease starts slowly.
        g.Host.RunSeconds(text.headshotScaleInTime * 0.5f);
        Assert.InRange(text.headshotText.Transform.LocalScale.X, 1.9f, 2f);
        // The extra 0.05 s carries the run past the end of the scale-in despite whole frames.
        g.Host.RunSeconds((text.headshotScaleInTime * 0.5f) + 0.05f);
        Assert.Equal(1f, text.headshotText.Transform.LocalScale.X, 3);
        Assert.Equal(1f, text.headshotText.Alpha, 2);
        // Ends about halfway through the fade-out, so alpha must be strictly between clear and
        // full while the copy is still taken.
        g.Host.RunSeconds(text.headshotStayTime + (text.headshotFadeOutTime * 0.5f));
        Assert.True(text.IsActive);
        Assert.InRange(text.headshotText.Alpha, 0.05f, 0.95f);
        g.Host.RunSeconds((text.headshotFadeOutTime * 0.5f) + 0.1f);
        Assert.False(text.IsActive);
        Assert.False(text.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_body_kill_shows_the_kill_text_rising_one_unit_and_the_copies_are_returned_and_reused()
    {
        var g = InPlay();
        var enemies = EnemyManager.GetAllAliveEnemies();
        enemies[0].GetHit(100_000f, false);
        var first = Taken();
        var start = first.Transform.Position;
        Assert.True(first.killText!.GameObject.ActiveSelf);
        Assert.False(first.headshotText!.GameObject.ActiveSelf);
        Assert.Equal("KILL", first.killText.Value);

        g.Host.RunSeconds(first.killMoveUpTime + 0.05f);
        Assert.Equal(start.Y + first.killMoveUpAmount, first.Transform.Position.Y, 3);
        Assert.Equal(1f, first.killText.Alpha, 2);

        // A second kill while the first text runs takes a second copy.
        enemies[1].GetHit(100_000f, true);
        // Counts the whole pool, so two means the head shot could not share the copy still in use.
        Assert.Equal(2, Copies().Count);
        // Adds what is left of the kill text to the full run of the head-shot text, which is long
        // enough for both to finish whichever ends last.
        g.Host.RunSeconds(first.killStayTime + first.killFadeOutTime + first.headshotScaleInTime + first.headshotStayTime + first.headshotFadeOutTime);
        Assert.DoesNotContain(Copies(), c => c.IsActive);

        // A third kill reuses a returned copy, reset: the kill text shown again, from clear.
        enemies[2].GetHit(100_000f, false);
        // The pool still holds two copies, so the third kill created none.
        Assert.Equal(2, Copies().Count);
        var third = Taken();
        Assert.True(third.killText!.GameObject.ActiveSelf);
        Assert.False(third.headshotText!.GameObject.ActiveSelf);
        Assert.Equal(0f, third.killText.Alpha);
        Assert.Equal(0, g.Host.ErrorCount);
    }

    /// <summary>
    /// The expected scale is the distance divided by 5: 10 gives 2, 2.5 gives 0.5, and 5 is the
    /// distance where the scale is 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(5f, 1f)]
    public void The_text_keeps_one_size_on_screen_by_its_camera_distance(float distance, float scale)
    {
        var g = InPlay();
        var cam = CameraManager.MainCamera!;
        g.Step();
        var at = cam.Transform.Position + (cam.Transform.Forward * distance);
        var text = KillText.KillAt(at, false)!;
        Assert.Equal(scale, text.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_kill_text_behind_cover_is_left_out_of_the_drawing_like_the_world_behind_it()
    {
        var g = InPlay();
        var cam = CameraManager.MainCamera!;
        g.Step();
        var at = cam.Transform.Position + (cam.Transform.Forward * 8f);
        var text = KillText.KillAt(at, false)!;
        // Occlusion and the draw list are read after a step, once the new text has been through a
        // frame. The uncovered case comes first, so the later absence can only come from the
        // crate.
        g.Step();
        var canvas = text.GetComponentInChildren<Canvas>()!;
        Assert.False(canvas.IsOccluded);
        Assert.Contains(UiWorld.Of(g.Game).DrawList, i => i.Graphic == text.killText);

        // A crate between the camera and the text.
        var crate = new GameObject("Crate");
        crate.Layer = Layers.Obstacle;
        // Halfway along the 8 units to the text, and on the obstacle layer, so the line from
        // camera to text runs through the box.
        crate.Transform.Position = cam.Transform.Position + (cam.Transform.Forward * 4f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 0.5f);
        g.Step();
        Assert.True(canvas.IsOccluded);
        Assert.DoesNotContain(UiWorld.Of(g.Game).DrawList, i => i.Graphic == text.killText);
    }

    [Fact]
    public void A_floating_text_pops_up_drifts_fades_and_goes_back_to_the_pool()
    {
        var g = InPlay();
        var at = new Vector3(0f, 2f, 10f);
        var text = QuarroFloatingText.TextAt(at, "+25", TextBuilder.HeadshotColor)!;
        Assert.Equal("+25", text.text!.Value);
        Assert.Equal(TextBuilder.HeadshotColor, text.text.Color);
        Assert.Equal(Vector3.Zero, text.Transform.LocalScale);
        g.Host.RunSeconds(0.55f);
        Assert.Equal(1f, text.Transform.LocalScale.X, 2);

        // Up by 0.5 to 1 along its direction, give or take the start offset of at most 0.1.
        Assert.InRange(text.Transform.Position.Y - at.Y, 0.39f, 1.11f);
        // Brings the total to 1.1 s, by which time the text must have returned itself. The next
        // call then has to hand out the very same object.
        g.Host.RunSeconds(0.55f);
        Assert.False(text.IsActive);
        Assert.Same(text, QuarroFloatingText.TextAt(at, "again"));
    }
}

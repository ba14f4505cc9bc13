/*
 * Drives real fights in a booted game and reads the results from the CombatFeedback singleton.
 * Each test brings a level to the gameplay state, causes one event (a bullet, a reported hit, a
 * kill, a reload, a loss of health), then runs steps or seconds and looks at the public parts of
 * the display. Feedback and View look up the current instance and camera on each use, so they are
 * valid only once InPlay has returned. An integer as the last argument of Assert.Equal is a number
 * of decimal places, not a tolerance.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;
using Game.Tests.Chests;
using Game.Tests.Flow;

namespace Game.Tests.Ui;

/// <summary>The fight feedback on the real display: hit markers, damage wedges, edge arrows, the reload cue, waves and low health.</summary>
public sealed class CombatFeedbackTests
{
    /// <summary>
    /// Each array is one wave; with no argument the level gets a single wave of one enemy. The
    /// state is awaited for at most 600 steps, so a level that never starts fails here and not in a
    /// later assertion.
    /// </summary>
    private static TestGame InPlay(params string[][] waves)
    {
        var g = new TestGame(
            TestGame.Content(TestGame.Layout("Yard", 4), TestGame.Waves("L1", waves.Length == 0 ? [["0,B"]] : waves)),
            new GameOptions { SkipMainMenu = true, SkipTutorial = true });
        g.Boot();
        Assert.True(g.RunUntil(() => GameManager.HasInstance && GameManager.CurrentState == GameStates.Gameplay, 600));
        g.Host.RunSeconds(2.5f);
        return g;
    }

    private static CombatFeedback Feedback => CombatFeedback.Instance;

    private static Transform View => CameraManager.MainCamera!.Transform;

    /// <summary>
    /// Fires a pooled bullet from one point straight at another. Position and rotation must be set
    /// before Shoot, and the two points must differ, or the direction cannot be normalised. At a
    /// speed of 600 the 3 units used by the caller take about 5 ms, so a single step is enough to
    /// reach the target.
    /// </summary>
    private static Bullet Launch(Vector3 from, Vector3 to)
    {
        var bullet = ObjectPooler.GetPooledObject<Bullet>(string.Empty)!;
        bullet.speed = 600f;
        bullet.Transform.Position = from;
        bullet.Transform.Rotation = Quat.LookRotation(Vector3.Normalize(to - from), Vector3.UnitY);
        bullet.Shoot(10f, 1, 1f, null);
        return bullet;
    }

    /// <summary>
    /// The bullet is shot with 10, so an enemy with 5 health dies and gives Kill, while one with
    /// 1000 survives and gives the marker of the part that was hit.
    /// </summary>
    [Theory]
    [InlineData(false, 1000f, HitMarkerKind.Body)]
    [InlineData(false, 5f, HitMarkerKind.Kill)]
    [InlineData(true, 1000f, HitMarkerKind.Headshot)]
    public void Every_hit_shows_the_marker_of_its_kind_and_it_fades_within_half_a_second(bool head, float health, HitMarkerKind kind)
    {
        var g = InPlay();
        var enemy = EnemyManager.Instance.SpawnedEnemies[0];
        enemy.currentHealth = health;
        enemy.maxHealth = health;
        // The health and pose are set up outside a step, so physics is brought in line with the
        // transforms before the bullet is tested against them.
        Physics.SyncTransforms();
        var aim = head ? enemy.HeadTransform!.Position : enemy.Transform.Position + new Vector3(0f, 1f, 0f);
        var marker = Feedback.hitMarker!;
        Assert.False(marker.IsShowing);

        Launch(aim - new Vector3(0f, 0f, 3f), aim);
        g.Step();
        Assert.True(marker.IsShowing);
        Assert.Equal(kind, marker.Kind);

        // Real time: slow motion does not hold the marker on screen.
        g.Game.Time.TimeScale = 0.01f;
        // At a time scale of 0.01 these 0.55 seconds are only 5.5 ms of game time, so a marker
        // counting scaled time would still be showing.
        g.Host.RunSeconds(0.55f);
        Assert.False(marker.IsShowing);
    }

    /// <summary>
    /// Bearings are degrees clockwise from straight ahead: 10 to the right is 90, and 6 left with 6
    /// behind is -135.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(10f, 0f, 90f)]
    [InlineData(-10f, 0f, -90f)]
    [InlineData(-6f, -6f, -135f)]
    [InlineData(0f, -10f, 180f)]
    public void A_hit_points_a_wedge_at_the_attacker_and_the_wedge_turns_with_the_view(float right, float ahead, float bearing)
    {
        var g = InPlay();
        var view = View;
        var flatForward = Vector3.Normalize(new Vector3(view.Forward.X, 0f, view.Forward.Z));
        // A quarter turn of the flat forward about the Y axis: forward (0, 0, 1) gives right (1,
        // 0, 0). Both stay level, so the pitch of the camera cannot distort the bearing.
        var flatRight = new Vector3(flatForward.Z, 0f, -flatForward.X);
        var attacker = view.Position + (flatRight * right) + (flatForward * ahead);
        CombatFeedback.PlayerHit(attacker);
        g.Step();

        var shown = Feedback.wedges.Find(w => w.IsShowing)!;
        Assert.NotNull(shown);
        // The wrapped difference is compared with 0 instead of the angles themselves, since 180
        // and -180 are the same direction.
        Assert.Equal(0f, NormalisedDifference(shown.ScreenAngle, bearing), 1);

        // The player turns 60 degrees right (within the look limits): the same attacker is now 60 degrees further left.
        var look = GameManager.Instance.Player!.cameraLook!;
        look.rotationCharacter = Quat.Euler(0f, 60f, 0f) * look.rotationCharacter;
        // Gives the view time to follow the look rotation; the wedge found earlier must still be
        // the one showing. A bearing of -135 becomes -195, which the helper treats as equal to
        // 165. One decimal place fewer is asked for than before the turn.
        g.Host.RunSeconds(0.5f);
        Assert.Equal(0f, NormalisedDifference(shown.ScreenAngle, bearing - 60f), 0);

        // Together with the half second above, the wedge has had two seconds since the hit and
        // must be gone.
        g.Host.RunSeconds(1.5f);
        Assert.False(shown.IsShowing);
    }

    [Fact]
    public void Shooting_enemies_out_of_view_get_an_arrow_on_the_screen_edge_toward_them()
    {
        var g = InPlay(["0,BBB"]);
        var enemies = EnemyManager.Instance.SpawnedEnemies;
        Assert.Equal(3, enemies.Count);
        for (var i = 0; i < enemies.Count; i++)
        {
            // Switched off so the enemies do not act by themselves: only the ShootAtCharacter
            // calls below may mark one as shooting.
            enemies[i].Enabled = false;
        }

        var view = View;
        var flatForward = Vector3.Normalize(new Vector3(view.Forward.X, 0f, view.Forward.Z));
        var flatRight = new Vector3(flatForward.Z, 0f, -flatForward.X);
        // The point on the ground below the camera, so the enemies are placed 12 units away at
        // height 0.
        var feet = new Vector3(view.Position.X, 0f, view.Position.Z);
        enemies[0].Transform.Position = feet + (flatRight * 12f);
        enemies[1].Transform.Position = feet - (flatForward * 12f);
        enemies[2].Transform.Position = feet - (flatRight * 12f);

        // Only those that shoot: the first two. The third is out of view on the left but silent.
        enemies[0].ShootAtCharacter();
        enemies[1].ShootAtCharacter();
        g.Step();

        // FindAll keeps the order of the list, and the checks below rely on it: shown[0] belongs
        // to enemies[0] and shown[1] to enemies[1].
        var shown = Feedback.arrows.FindAll(a => a.GameObject.ActiveSelf);
        Assert.Equal(2, shown.Count);
        var canvas = Feedback.GetComponentInParent<Canvas>()!.RectTransform.Rect;
        // Anchored positions are measured from the middle of the canvas, so the right edge is
        // +half.X and the bottom edge is -half.Y, each drawn in by arrowMargin.
        var half = new Vector2(canvas.Width, canvas.Height) * 0.5f;

        // Right of the player: on the right edge; behind: on the bottom edge.
        Assert.Equal(half.X - Feedback.arrowMargin, shown[0].AnchoredPosition.X, 1);
        Assert.InRange(shown[0].AnchoredPosition.Y, -half.Y, half.Y);
        Assert.Equal(-(half.Y - Feedback.arrowMargin), shown[1].AnchoredPosition.Y, 1);

        // An enemy in view needs no arrow.
        enemies[0].Transform.Position = feet + (flatForward * 12f);
        g.Step();
        // The arrow that remains is for enemies[1], still behind the player.
        Assert.Single(Feedback.arrows, a => a.GameObject.ActiveSelf);

        // A dead enemy needs none either.
        enemies[1].GetHit(10_000f, false);
        g.Step();
        Assert.DoesNotContain(Feedback.arrows, a => a.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_wave_counter_follows_the_level_and_a_cleared_wave_shows_its_banner_briefly()
    {
        var g = InPlay(["0,B"], ["0,B"]);
        Assert.Equal("WAVE 1 / 2", Feedback.waveText!.Value);
        Assert.Equal(0f, Feedback.bannerGroup!.Alpha);

        // The wave has one enemy, so this kill clears it. The banner must be well visible after
        // 0.3 seconds and fully gone two seconds later.
        EnemyManager.Instance.SpawnedEnemies[0].GetHit(10_000f, false);
        g.Host.RunSeconds(0.3f);
        Assert.Equal("WAVE 1 CLEARED", Feedback.bannerText!.Value);
        Assert.True(Feedback.bannerGroup.Alpha > 0.5f);
        g.Host.RunSeconds(2f);
        Assert.Equal(0f, Feedback.bannerGroup.Alpha);

        // The next wave waits for the chest choice, so it has to be made before waiting for the
        // wave. CurrentWaveIndex counts from 0: index 1 is shown as wave 2.
        Assert.True(ChestPlay.PickAndDismiss(g.Host));
        Assert.True(g.RunUntil(() => EnemyManager.Instance.CurrentWaveIndex == 1, 600));
        g.Step();
        Assert.Equal("WAVE 2 / 2", Feedback.waveText.Value);
        EnemyManager.Instance.SpawnedEnemies[0].GetHit(10_000f, false);
        g.Host.RunSeconds(0.3f);
        // Clearing the last wave gives a text of its own instead of "WAVE 2 CLEARED".
        Assert.Equal("ALL WAVES CLEARED", Feedback.bannerText.Value);
    }

    [Fact]
    public void A_reload_shows_its_cue_with_a_filling_ring_until_it_ends()
    {
        var g = InPlay();
        var player = GameManager.Instance.Player!;
        Assert.Equal(0f, Feedback.reloadGroup!.Alpha);

        player.FillAmmunition(-1);
        player.PlayReloadAnimation();
        g.Host.RunSeconds(0.3f);
        Assert.Equal(1f, Feedback.reloadGroup.Alpha);

        // Drawn at the interface scale the player chose.
        PlayerSettings.Of(g.Game).InterfaceScale = 1.1f;
        g.Step();
        Assert.Equal(1.1f, Feedback.reloadGroup.Transform.LocalScale.X, 3);
        var early = Feedback.reloadRing!.FillAmount;
        g.Host.RunSeconds(0.4f);
        // The reload may already be over after these 0.4 seconds, and then the ring has nothing to
        // prove; the fill is compared only while the reload still runs.
        Assert.True(!player.IsReloading() || Feedback.reloadRing.FillAmount > early, "the ring did not fill");
        Assert.True(g.RunUntil(() => !player.IsReloading(), 600));
        g.Step();
        Assert.Equal(0f, Feedback.reloadGroup.Alpha);
    }

    [Fact]
    public void Low_health_pulses_the_edges_and_the_bar_and_reduced_motion_holds_it_steady()
    {
        var g = InPlay();
        var player = GameManager.Instance.Player!;
        g.Step();
        Assert.Equal(0f, Feedback.lowHealthGroup!.Alpha);
        var healthy = Feedback.healthFill!.Color;

        // Takes 70 percent of full health, enough to bring on the warning without killing the
        // player.
        player.GetHit(Character.FullHealth * 0.7f);
        // One reading cannot tell a pulse from a steady glow, so the opacity is sampled over 30
        // steps: the lowest value shows the warning never goes out, the spread shows that it
        // moves.
        var seen = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            g.Step();
            seen.Add(Feedback.lowHealthGroup.Alpha);
        }

        Assert.All(seen, a => Assert.True(a > 0.2f));
        Assert.True(seen.Max() - seen.Min() > 0.2f, "the warning does not pulse");
        Assert.NotEqual(healthy, Feedback.healthFill.Color);

        PlayerSettings.Of(g.Game).ReducedMotion = true;
        // The pulsing samples must go, or their spread would be counted against the steady phase.
        seen.Clear();
        for (var i = 0; i < 30; i++)
        {
            g.Step();
            seen.Add(Feedback.lowHealthGroup.Alpha);
        }

        Assert.True(seen.Max() - seen.Min() < 0.01f, "reduced motion still pulses");
    }

    /// <summary>
    /// Difference of two angles in degrees, wrapped into the range above -180 up to and including
    /// 180. The remainder keeps the sign of a - b, hence a correction on both sides: 170 and -170
    /// differ by 340, which becomes -20.
    /// </summary>
    private static float NormalisedDifference(float a, float b)
    {
        var d = (a - b) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }

        if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }
}

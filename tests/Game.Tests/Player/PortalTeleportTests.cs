/*
 * Follows one trip through a PortalTeleport by checking it at set times. Scene A holds the portal,
 * a loading screen and a tagged runner; scene B only counts its builds and adds an object to find.
 * Moving the runner into the portal's trigger starts a fade in, then the change of scene, then a
 * fade out, and each wait below lands inside or just after one of these stages. The waits add up,
 * so changing one shifts all later checks.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;

namespace Game.Tests.Player;

/// <summary>The portal: the player's entry fades the loading screen in, replaces the scenes, fades it out.</summary>
public sealed class PortalTeleportTests
{
    [Fact]
    public void The_player_entering_fades_in_replaces_the_open_scenes_fades_out_and_switches_the_portal_off()
    {
        var host = new HeadlessHost();
        host.Instance.MakeCurrent();
        // These are filled in by the builder of scene A, which runs only once the scene is loaded,
        // so they must not be used before that.
        PortalTeleport portal = null!;
        CanvasGroup group = null!;
        Text caption = null!;
        Rigidbody runner = null!;
        var builtB = 0;
        host.Scenes.RegisterBuilder("A", _ =>
        {
            var screen = new GameObject("Loading Screen");
            screen.AddComponent<Canvas>();
            group = screen.AddComponent<CanvasGroup>();
            // Starts opaque so that the 0 found after three frames shows the portal clearing it.
            group.Alpha = 1f;
            caption = new GameObject("Caption", screen.Transform).AddComponent<Text>();
            screen.SetActive(false);

            var go = new GameObject("Portal");
            go.AddComponent<BoxCollider>().IsTrigger = true;
            portal = go.AddComponent<PortalTeleport>();
            portal.displayName = "THE YARD";
            portal.sceneToLoad = "B";
            portal.loadingScreen = screen;
            portal.canvasGroup = group;
            portal.sceneText = caption;

            var body = new GameObject("Runner") { Tag = PortalTeleport.PlayerTag };
            // Starts 5 units away, outside the trigger, so nothing begins until the test moves it.
            body.Transform.Position = new Vector3(5f, 0f, 0f);
            body.AddComponent<SphereCollider>();
            runner = body.AddComponent<Rigidbody>();
            runner.IsKinematic = true;
            new GameObject("Bystander") { Tag = "Untagged" }.AddComponent<SphereCollider>();
        });
        host.Scenes.RegisterBuilder("B", _ =>
        {
            builtB++;
            new GameObject("Yard");
        });
        host.Scenes.LoadScene("A");
        host.RunFrames(3);
        Assert.Equal(0f, group.Alpha);
        // The bystander was left at the same default position as the portal, but without the
        // player's tag it does not set it off.
        Assert.False(portal.IsTeleporting);

        runner.Transform.Position = Vector3.Zero;
        Assert.True(host.RunUntil(() => portal.IsTeleporting, 10));
        Assert.True(group.GameObject.ActiveSelf);
        Assert.Equal("THE YARD", caption.Value);
        host.RunSeconds(0.5f);
        // Half a second in, the screen is about half opaque and scene A is still open: the change
        // waits for the fade to finish.
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        Assert.NotNull(host.Scenes.GetScene("A"));

        host.RunSeconds(0.6f);
        Assert.Null(host.Scenes.GetScene("A"));
        Assert.Equal(1, builtB);
        Assert.NotNull(host.Scenes.Find("Yard"));
        // About 1.1 s in, the scenes have just been swapped and the fade out has barely begun.
        Assert.True(group.Alpha > 0.85f);

        // The portal and its screen were built by scene A, which is already gone, yet they have to
        // carry the fade out to its end.
        host.RunSeconds(1.2f);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        Assert.False(portal.GameObject.ActiveSelf);
        Assert.False(group.GameObject.ActiveSelf);
        Assert.False(portal.IsTeleporting);
        Assert.Equal(1, builtB);
    }
}

/*
 * Checks what the renderer draws from: the per-instance RenderWorld with its lists of renderers,
 * cameras and volumes, and the materials, fog and profiles around it. Components enter and leave
 * those lists as they are enabled, disabled or destroyed, and the tests read the lists directly
 * without drawing. State belongs to a host's instance, while the static shortcuts follow the
 * current one. Ownership is the other theme: copies of objects, materials and profiles must not
 * write through to their source.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class RenderWorldTests
{
    [Fact]
    public void Renderers_are_listed_while_enabled_on_active_objects()
    {
        var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Instance);
        var go = new GameObject("box");
        var r = go.AddComponent<MeshRenderer>();
        Assert.Contains(r, world.Renderers);
        // Hiding, showing and disabling change the list at once, with no step in between. Destroy
        // is followed by a step before the list is checked.
        go.SetActive(false);
        Assert.DoesNotContain(r, world.Renderers);
        go.SetActive(true);
        r.Enabled = false;
        Assert.DoesNotContain(r, world.Renderers);
        r.Enabled = true;
        EngineObject.Destroy(go);
        host.Step();
        Assert.DoesNotContain(r, world.Renderers);
    }

    [Fact]
    public void Renderers_woken_or_prepared_while_hidden_are_listed_when_shown_without_growing_the_list()
    {
        // A pool's pickups and a wave's prepared enemies are shown in play: more than the list's first room.
        var host = new HeadlessHost();
        // Half built, half copied from a live one as a pool copies its item (a copy must count itself too).
        var item = new GameObject("item");
        item.AddComponent<MeshRenderer>();
        var hidden = new List<GameObject>();
        // 150 objects are built and 149 are copied; with the visible item that makes 300
        // renderers.
        for (var i = 0; i < 299; i++)
        {
            GameObject go;
            if (i < 150)
            {
                go = new GameObject("pooled " + i);
                go.AddComponent<MeshRenderer>();
            }
            else
            {
                go = EngineObject.Instantiate(item);
            }

            // Hidden only after its renderer has been added, so each object has already been awake
            // once and the list can have made room for it.
            go.SetActive(false);
            hidden.Add(go);
        }

        host.Step();
        // Only the loop that shows the objects is measured. If the list had to grow there, the new
        // array would show up in the byte count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var go in hidden)
        {
            go.SetActive(true);
        }

        var poolBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var template = Template.Create("enemy", root =>
        {
            for (var i = 0; i < 20; i++)
            {
                new GameObject("part " + i, root.Transform).AddComponent<MeshRenderer>();
            }
        });
        // Ten prepared copies of 20 renderers each should reserve room for 200 before any of them
        // is shown.
        template.PrepareCopies(10);
        var world = RenderWorld.Of(host.Instance);
        // Read after the preparation and before the copies are taken, so equal room at the end
        // shows that growth happened during preparation and not in play.
        var capacity = world.RendererRoom;
        var copies = new List<GameObject>();
        for (var i = 0; i < 10; i++)
        {
            copies.Add(EngineObject.Instantiate(template));
        }

        Assert.Equal(0, poolBytes);
        // 300 pooled and 10 × 20 from the copies. The template's own 20 parts are not part of the
        // total, so a template must never be listed.
        Assert.Equal(300 + 200, world.Renderers.Count);
        Assert.Equal(capacity, world.RendererRoom);

        // Destroyed renderers give their room back: the count of enabled ones still follows.
        foreach (var copy in copies)
        {
            EngineObject.Destroy(copy);
        }

        host.Step();
        Assert.Equal(300, world.Renderers.Count);
    }

    [Fact]
    public void Cameras_are_kept_in_depth_order_and_the_tagged_one_is_main()
    {
        var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Instance);
        var overlay = new GameObject("overlay").AddComponent<Camera>();
        overlay.Depth = 1f;
        overlay.ClearFlags = CameraClearFlags.DepthOnly;
        // The depth was changed after the camera had been listed, so the order is refreshed
        // explicitly here. The main camera added next must then be placed ahead of the overlay
        // without another sort.
        world.SortCameras();
        // The tag is set before the Camera component is added, so it is already there when the
        // camera is enabled.
        var main = new GameObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Equal(new[] { main, overlay }, world.Cameras);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        // Without an enabled tagged camera, Main falls back to one that is still enabled instead
        // of giving null.
        Assert.Same(overlay, Camera.Main);
    }

    [Fact]
    public void Camera_culling_masks_select_layers()
    {
        var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The mask holds one bit per layer: 1 << 3 is 8, which selects layer 3 and leaves layer 0
        // out.
        cam.CullingMask = 1 << 3;
        Assert.True(cam.DrawsLayer(3));
        Assert.False(cam.DrawsLayer(0));
    }

    [Fact]
    public void A_renderers_own_material_is_copied_from_the_shared_one_on_first_read()
    {
        var host = new HeadlessHost();
        var shared = new Material(Color.Red);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material makes the private copy, so the blue goes to that copy and neither the
        // shared material nor the other renderer sees it.
        a.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, b.SharedMaterial.Color);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(a.Material, a.Material);
        // After the first read SharedMaterial returns the private copy too, so it no longer
        // identifies the material that was assigned.
        Assert.NotSame(shared, a.SharedMaterial);
    }

    [Fact]
    public void A_copy_of_an_object_gets_its_own_material_when_it_changes_it()
    {
        var host = new HeadlessHost();
        var original = new GameObject("enemy").AddComponent<MeshRenderer>();
        // The original already owns a private material when it is copied. The copy must not take
        // that one for its own, or its fade would show on the original.
        original.Material.Color = Color.Green;
        var copy = EngineObject.Instantiate(original);
        copy.Material.Alpha = 0.5f;
        Assert.Equal(1f, original.Material.Alpha);
        Assert.Equal(0.5f, copy.Material.Alpha);
        // The copy starts from the original's current look, so the green stays and only the alpha
        // differs.
        Assert.Equal(Color.Green.WithAlpha(0.5f), copy.Material.Color);
        Assert.True(copy.Material.IsTransparent);
    }

    [Fact]
    public void The_winning_global_volume_gives_the_vignette()
    {
        var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Instance);
        // With no volume in the world the result is null, so callers have to handle a missing
        // vignette.
        Assert.Null(world.ActiveVignette(out _));
        var low = new GameObject("low").AddComponent<PostProcessVolume>();
        var lowProfile = new PostProcessProfile();
        lowProfile.AddSettings(new Vignette { Intensity = 0.2f });
        low.Profile = lowProfile;
        var high = new GameObject("high").AddComponent<PostProcessVolume>();
        var highProfile = new PostProcessProfile();
        // AddSettings returns the instance it was given a place for, which lets the test identify
        // the winner by reference.
        var v = highProfile.AddSettings(new Vignette { Intensity = 0.6f });
        high.Profile = highProfile;
        high.Priority = 2f;
        high.Weight = 0.5f;
        Assert.Same(v, world.ActiveVignette(out var weight));
        // The weight is handed out beside the settings and not multiplied into Intensity; applying
        // it is up to the caller.
        Assert.Equal(0.5f, weight);
    }

    [Fact]
    public void A_profile_copy_does_not_share_its_settings()
    {
        var profile = new PostProcessProfile();
        profile.AddSettings(new Vignette { Intensity = 0.3f, Color = Color.Black });
        var copy = profile.Clone();
        // Changing and then removing the setting on the copy tests both levels: the settings
        // object and the list that holds it.
        copy.GetSetting<Vignette>()!.Intensity = 0.9f;
        Assert.Equal(0.3f, profile.GetSetting<Vignette>()!.Intensity);
        copy.RemoveSettings<Vignette>();
        Assert.False(copy.HasSettings<Vignette>());
        Assert.True(profile.HasSettings<Vignette>());
    }

    [Fact]
    public void Fog_is_linear_between_start_and_end()
    {
        var s = new RenderSettings { FogStartDistance = 10f, FogEndDistance = 30f };
        Assert.Equal(0f, s.FogFactor(5f));
        // (20 - 10) / (30 - 10) = 0.5. Outside the two distances the factor is clamped to 0 and 1,
        // and switching fog off gives 0 even past the end.
        Assert.Equal(0.5f, s.FogFactor(20f), 4);
        Assert.Equal(1f, s.FogFactor(40f));
        s.Fog = false;
        Assert.Equal(0f, s.FogFactor(40f));
    }

    [Fact]
    public void Render_settings_belong_to_their_instance()
    {
        var a = new HeadlessHost();
        RenderSettings.Of(a.Instance).FogEndDistance = 12f;
        var b = new HeadlessHost();
        Assert.NotEqual(12f, RenderSettings.Of(b.Instance).FogEndDistance);
        // The host made last is the current one, so the static shortcut gives its settings and not
        // those of the first host.
        Assert.Same(RenderSettings.Current, RenderSettings.Of(b.Instance));
    }

    [Fact]
    public void World_to_screen_uses_the_screen_size_of_the_instance()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The camera stands 10 behind the origin and looks along +z, so the origin falls in the
        // centre: 540 / 2 and 960 / 2 in pixels, 0.5 as a viewport fraction.
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var s = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(270f, s.X, 3);
        Assert.Equal(480f, s.Y, 3);
        var v = cam.WorldToViewportPoint(Vector3.Zero);
        Assert.Equal(0.5f, v.X, 4);
    }
}

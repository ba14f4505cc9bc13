/*
 * Builds a walk-in portal in code as two separate root objects: a hidden full-screen canvas and an
 * arch with a trigger volume. The screen is made first because the PortalTeleport on the arch is
 * then handed its object, canvas group and scene label. Callers get only that component back and
 * reach the screen through it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>A portal to try <see cref="PortalTeleport"/> with: a glowing arch over a trigger, and its loading screen.</summary>
public static class PortalBuilder
{
    private static readonly Color Frame = new(0.15f, 0.17f, 0.24f, 1f);
    private static readonly Color Glow = new(0.35f, 0.85f, 0.95f, 0.55f);

    /// <summary>Builds the portal at <paramref name="at"/> (facing -Z) and a loading screen that names where it goes.</summary>
    public static PortalTeleport Build(Vector3 at, string displayName, string sceneToLoad, float fadeDuration = 1f)
    {
        var screen = new GameObject("Portal Loading Screen");
        screen.Layer = Layers.UI;
        var canvas = screen.AddComponent<Canvas>();
        // Above the interface canvas, which sorts at 100, so the veil also covers the panels and
        // the loading overlay there.
        canvas.SortingOrder = 200;
        var group = screen.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var veil = UiParts.Stretched(screen.Transform, "Veil").AddComponent<Image>();
        veil.Color = new Color(0.05f, 0.07f, 0.1f, 1f);
        UiParts.Label(screen.Transform, "Going To", new Vector2(0f, 90f), new Vector2(1000f, 70f), "NOW ENTERING", 46f, new Color(0.6f, 0.85f, 0.9f, 1f)).RaycastTarget = false;
        var name = UiParts.Label(screen.Transform, "Scene Name", new Vector2(0f, -20f), new Vector2(1000f, 140f), displayName, 96f, UiParts.Ink);
        name.Bold = true;
        name.RaycastTarget = false;
        screen.SetActive(false);

        var root = new GameObject("Portal");
        root.Transform.Position = at;
        // Positions are local to the root, so the given point is the middle of the arch's foot: a
        // post 2.4 high centred at 1.2 starts at height 0.
        Part(root.Transform, "Post L", Mesh.Box, new Vector3(-0.9f, 1.2f, 0f), new Vector3(0.25f, 2.4f, 0.3f), Frame);
        Part(root.Transform, "Post R", Mesh.Box, new Vector3(0.9f, 1.2f, 0f), new Vector3(0.25f, 2.4f, 0.3f), Frame);
        Part(root.Transform, "Lintel", Mesh.Box, new Vector3(0f, 2.5f, 0f), new Vector3(2.05f, 0.25f, 0.32f), Frame);
        // Fills the opening exactly: the posts' inner faces lie at 0.9 - 0.125 = 0.775 either
        // side, giving 1.55, and the top, 1.2 + 1.175 = 2.375, meets the lintel's underside.
        var field = Part(root.Transform, "Field", Mesh.Box, new Vector3(0f, 1.2f, 0f), new Vector3(1.55f, 2.35f, 0.04f), Glow);
        field.Material.Emissive = new Color(0.2f, 0.6f, 0.7f, 1f);
        field.Material.IgnoreFog = true;
        // One unit deep against the field's 0.04, so it reaches 0.5 before and behind the glowing
        // sheet.
        var trigger = root.AddComponent<BoxCollider>();
        trigger.Center = new Vector3(0f, 1.2f, 0f);
        trigger.Size = new Vector3(1.6f, 2.4f, 1f);
        trigger.IsTrigger = true;

        var portal = root.AddComponent<PortalTeleport>();
        portal.displayName = displayName;
        portal.sceneToLoad = sceneToLoad;
        portal.loadingScreen = screen;
        portal.canvasGroup = group;
        portal.sceneText = name;
        portal.fadeDuration = fadeDuration;
        return portal;
    }

    /// <summary>
    /// Makes a new material per call, so the glow and fog settings put on the field afterwards
    /// leave the frame pieces unchanged.
    /// </summary>
    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color, name);
        return r;
    }
}

/*
 * Assembles the combat overlay once, as a tree of elements under one stretched root, and hands the
 * pieces to the CombatFeedback component on that root. Build adds that component first, because
 * the wedge, arrow and reload helpers write straight into its lists and fields, while the hit
 * marker helper returns a component for Build to store. Nothing here animates: groups start at
 * alpha 0, arrows start inactive and texts start empty, so a fresh overlay shows nothing until
 * other code drives the stored references. HUDBuilder calls it after making the health bar, whose
 * fill image is passed in.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Builds the fight feedback into the heads-up display's canvas: the hit marker over the crosshair, four damage
/// wedges round it, six edge arrows, the reload cue under the crosshair, the wave counter at the top, the
/// wave-cleared banner and the low-health edge glow. Units are the display canvas's reference pixels.
/// </summary>
public static class CombatFeedbackBuilder
{
    private const int WedgeCount = 4;
    private const int ArrowCount = 6;

    /// <summary>
    /// Shared by the edge glow and the damage wedges, so a change here recolours both; the glow
    /// replaces the alpha with its own.
    /// </summary>
    private static readonly Color Danger = new(0.95f, 0.16f, 0.12f, 1f);
    private static readonly Color Warning = new(1f, 0.6f, 0.18f, 1f);
    private static readonly Color Ink = new(0.98f, 0.96f, 0.9f, 1f);
    private static readonly Color Outline = new(0.05f, 0.04f, 0.05f, 0.8f);
    private static readonly Color Backing = new(0.05f, 0.06f, 0.08f, 0.55f);

    public static CombatFeedback Build(Transform parent, Image? healthFill)
    {
        var root = UiParts.Stretched(parent, "Combat Feedback");
        var feedback = root.AddComponent<CombatFeedback>();

        // Under everything else of the display: the low-health glow along the screen edges.
        var glow = UiParts.Stretched(root.Transform, "Low Health");
        feedback.lowHealthGroup = glow.AddComponent<CanvasGroup>();
        feedback.lowHealthGroup.Alpha = 0f;
        // EdgeShade reads just one half of each anchor: Y for the top and bottom strips, X for the
        // left and right ones.
        EdgeShade(glow.Transform, "Top", new Vector2(0f, 1f), false);
        EdgeShade(glow.Transform, "Bottom", new Vector2(0f, 0f), false);
        EdgeShade(glow.Transform, "Left", new Vector2(0f, 0f), true);
        EdgeShade(glow.Transform, "Right", new Vector2(1f, 0f), true);
        feedback.healthFill = healthFill;
        // The colour is read once, at build time, so the fill must already have its normal colour;
        // without a fill it is white.
        feedback.healthColor = healthFill?.Color ?? Color.White;

        BuildWedges(root.Transform, feedback);
        BuildArrows(root.Transform, feedback);
        feedback.hitMarker = BuildHitMarker(root.Transform);
        BuildReload(root.Transform, feedback);

        // Hangs from the top edge, as does the wave progress bar that HUDBuilder puts at -262, so
        // moving one calls for moving the other.
        var wave = UiParts.Label(root.Transform, "Wave", new Vector2(0f, -215f), new Vector2(420f, 56f), string.Empty, 40f, Ink, new Vector2(0.5f, 1f));
        wave.Bold = true;
        feedback.waveText = wave;

        var banner = UiParts.Element(root.Transform, "Wave Banner", new Vector2(0f, 260f), new Vector2(900f, 130f));
        // One group covers plate and text, so a single alpha fades both together.
        feedback.bannerGroup = banner.AddComponent<CanvasGroup>();
        feedback.bannerGroup.Alpha = 0f;
        UiParts.Image(banner.Transform, "Back", Vector2.Zero, new Vector2(900f, 130f), Backing, Sprite.Rounded(0.5f));
        var bannerText = UiParts.Label(banner.Transform, "Text", Vector2.Zero, new Vector2(860f, 110f), string.Empty, 64f, new Color(1f, 0.82f, 0.3f, 1f));
        bannerText.Bold = true;
        feedback.bannerText = bannerText;
        return feedback;
    }

    /// <summary>
    /// Here vertical means a strip running up the left or right border, whose gradient therefore
    /// goes across it.
    /// </summary>
    private static void EdgeShade(Transform parent, string name, Vector2 anchor, bool vertical)
    {
        const float depth = 170f;
        // Keeps the red and drops only the alpha, so the gradient fades in opacity without
        // shifting in hue.
        var clear = Danger.WithAlpha(0f);
        var edge = Danger.WithAlpha(0.55f);
        // The colour order flips with the side to keep the opaque end on the border: anchor X 0
        // gives edge then clear, X 1 gives clear then edge.
        Sprite sprite = vertical
            ? new Sprite("Low Health " + name, SpriteShape.HorizontalGradient, anchor.X < 0.5f ? edge : clear, anchor.X < 0.5f ? clear : edge)
            : new Sprite("Low Health " + name, SpriteShape.VerticalGradient, anchor.Y > 0.5f ? edge : clear, anchor.Y > 0.5f ? clear : edge);
        // The zero size is a placeholder that Set replaces below; white leaves the sprite's own
        // colours untinted.
        var image = UiParts.Image(parent, name, Vector2.Zero, Vector2.Zero, Color.White, sprite);
        var rt = image.RectTransform;
        if (vertical)
        {
            // Anchors from 0 to 1 stretch the strip over the full height, so its size adds 0 there
            // and 170 across. The pivot sits on the same side as the anchor, which makes the strip
            // grow inwards: at X 1 it covers the last 170 units before the right border.
            rt.Set(new Vector2(anchor.X, 0f), new Vector2(anchor.X, 1f), new Vector2(anchor.X, 0.5f), Vector2.Zero, new Vector2(depth, 0f));
        }
        else
        {
            rt.Set(new Vector2(0f, anchor.Y), new Vector2(1f, anchor.Y), new Vector2(0.5f, anchor.Y), Vector2.Zero, new Vector2(0f, depth));
        }
    }

    private static HitMarker BuildHitMarker(Transform parent)
    {
        var go = UiParts.Element(parent, "Hit Marker", Vector2.Zero, new Vector2(10f, 10f));
        var marker = go.AddComponent<HitMarker>();
        marker.group = go.AddComponent<CanvasGroup>();
        marker.group.Alpha = 0f;
        for (var i = 0; i < 4; i++)
        {
            // Diagonal bars just outside the crosshair's pins, each with a dark edge so it reads on a bright sky.
            var arm = UiParts.Element(go.Transform, "Mark Arm " + i, Vector2.Zero, new Vector2(10f, 10f));
            // Gives 45, 135, 225 and 315 degrees, between the crosshair's pins at multiples of 90.
            // Each bar is placed straight up its arm, and the arm's turn carries it to the
            // diagonal.
            arm.Transform.LocalRotation = Quat.Euler(0f, 0f, 45f + (i * 90f));
            UiParts.Image(arm.Transform, "Mark Edge", new Vector2(0f, 58f), new Vector2(16f, 42f), Outline, Sprite.Rounded(0.5f));
            // Only the bright bar joins the list, so recolouring the listed bars leaves the dark
            // edge as it is.
            marker.bars.Add(UiParts.Image(arm.Transform, "Mark", new Vector2(0f, 58f), new Vector2(9f, 34f), Color.White, Sprite.Rounded(0.5f)));
        }

        return marker;
    }

    private static void BuildWedges(Transform parent, CombatFeedback feedback)
    {
        var wedgeSprite = new Sprite("Damage Wedge", SpriteShape.Triangle);
        for (var i = 0; i < WedgeCount; i++)
        {
            var go = UiParts.Element(parent, "Damage " + i, Vector2.Zero, new Vector2(10f, 10f));
            var wedge = go.AddComponent<DamageWedge>();
            wedge.group = go.AddComponent<CanvasGroup>();
            wedge.group.Alpha = 0f;
            // The arm turns about the centre while the wedge sits 250 units out on it, so rotating
            // the arm alone moves the wedge round a circle of that radius.
            var arm = UiParts.Element(go.Transform, "Arm", Vector2.Zero, new Vector2(10f, 10f));
            wedge.arm = arm.Transform;
            // Drawn first and larger, 150 by 62 against 132 by 50, so it shows as a rim behind the
            // red wedge.
            UiParts.Image(arm.Transform, "Wedge Edge", new Vector2(0f, 250f), new Vector2(150f, 62f), Outline, wedgeSprite);
            UiParts.Image(arm.Transform, "Wedge", new Vector2(0f, 250f), new Vector2(132f, 50f), Danger, wedgeSprite);
            feedback.wedges.Add(wedge);
        }
    }

    private static void BuildArrows(Transform parent, CombatFeedback feedback)
    {
        var arrowSprite = new Sprite("Edge Arrow", SpriteShape.Triangle);
        for (var i = 0; i < ArrowCount; i++)
        {
            var go = UiParts.Element(parent, "Edge Arrow " + i, Vector2.Zero, new Vector2(70f, 70f));
            UiParts.Image(go.Transform, "Edge", Vector2.Zero, new Vector2(70f, 64f), Outline, arrowSprite);
            UiParts.Image(go.Transform, "Arrow", new Vector2(0f, -2f), new Vector2(54f, 48f), Warning, arrowSprite);
            // Arrows are hidden by being inactive, not by a group's alpha, so showing one means
            // activating its object.
            go.SetActive(false);
            // Relies on UiParts.Element giving the object a RectTransform.
            feedback.arrows.Add(go.GetComponent<RectTransform>()!);
        }
    }

    private static void BuildReload(Transform parent, CombatFeedback feedback)
    {
        // The children's offsets count from this point: the ring lands at -170 and the label at
        // -255 from the overlay's centre.
        var go = UiParts.Element(parent, "Reload", new Vector2(0f, -210f), new Vector2(360f, 200f));
        feedback.reloadGroup = go.AddComponent<CanvasGroup>();
        feedback.reloadGroup.Alpha = 0f;
        UiParts.Image(go.Transform, "Ring Back", new Vector2(0f, 40f), new Vector2(100f, 100f), Backing, new Sprite("Reload Ring Back", SpriteShape.Ring, thickness: 0.28f));
        // Same place, size and thickness as the backing ring, so the unfilled part shows as a dark
        // track; keep the two in step.
        var ring = UiParts.Image(go.Transform, "Ring", new Vector2(0f, 40f), new Vector2(100f, 100f), Ink, new Sprite("Reload Ring", SpriteShape.Ring, thickness: 0.28f));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillClockwise = true;
        ring.FillAmount = 0f;
        feedback.reloadRing = ring;
        var label = UiParts.Label(go.Transform, "Label", new Vector2(0f, -45f), new Vector2(360f, 56f), "RELOADING", 40f, Ink);
        label.Bold = true;
    }
}

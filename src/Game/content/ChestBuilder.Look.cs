/*
 * Builds what one chest looks like under its animation root: the model with its hinged lid, the
 * controller that opens it, two particle systems and the floating label. The model rests on y 0
 * with its front towards +Z, and most part positions are derived from the body constants. The
 * controller finds the model and lid by object path, so names and hierarchy in BuildModel must
 * agree with the path constants. Label and particles hang beside the model rather than in it, so
 * the opening jolt does not move them. BuildLabel hands its texts and canvas group to the chest,
 * which needs them to fill in and show the label.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

// The chest's model, its lid animation and its effects.
public static partial class ChestBuilder
{
    /// <summary>
    /// Changing a body size moves the straps, rim, lid, shine and label along with it, but fixed
    /// offsets such as the lock plate's 0.1 drop stay as they are.
    /// </summary>
    internal const float BodyWidth = 0.78f;
    internal const float BodyHeight = 0.46f;
    internal const float BodyDepth = 0.54f;
    private const float LidThickness = 0.15f;

    /// <summary>
    /// Animation paths, relative to the object that holds "Model". They must match the joint names
    /// given in BuildModel, or the clips no longer reach the lid and the body.
    /// </summary>
    private const string LidPath = "Model/Lid";
    private const string ModelPath = "Model";

    private static readonly Color Wood = new(0.56f, 0.34f, 0.17f, 1f);
    private static readonly Color WoodDark = new(0.4f, 0.23f, 0.11f, 1f);
    private static readonly Color Steel = new(0.3f, 0.31f, 0.35f, 1f);
    private static readonly Color Gold = new(1f, 0.8f, 0.3f, 1f);

    /// <summary>Body, bands, corners, lock, and the lid (a slab with a rounded top) on its hinge at the back.</summary>
    private static Transform BuildModel(Transform animRoot, ChestTheme theme, Shapes shapes, out Transform lid)
    {
        // The joint sits at zero because the clips write its local position outright; a rest
        // offset given here would be overwritten as soon as they play.
        var model = Shapes.Joint(animRoot, "Model", Vector3.Zero).Transform;
        var w = BodyWidth;
        var h = BodyHeight;
        var d = BodyDepth;
        var band = theme.Color;
        var bandDark = Shapes.Shade(band, 0.65f);

        shapes.Part(model, "Body", Mesh.Box, new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, d), Wood);
        shapes.Part(model, "Plinth", Mesh.Box, new Vector3(0f, 0.03f, 0f), new Vector3(w + 0.04f, 0.06f, d + 0.04f), WoodDark);

        // Planks: darker grooves across the front and back.
        for (var i = 1; i < 3; i++)
        {
            // Two grooves make three planks: with a height of 0.46 they lie at about 0.153 and
            // 0.307. Each is sunk 0.001 into the face and stands 0.005 out, which avoids coplanar
            // faces that would flicker.
            var y = h * i / 3f;
            shapes.Part(model, "Groove Front " + i, Mesh.Box, new Vector3(0f, y, (d * 0.5f) + 0.002f), new Vector3(w * 0.98f, 0.012f, 0.006f), WoodDark);
            shapes.Part(model, "Groove Back " + i, Mesh.Box, new Vector3(0f, y, (-d * 0.5f) - 0.002f), new Vector3(w * 0.98f, 0.012f, 0.006f), WoodDark);
        }

        // Two coloured straps around the body, steel corner posts, a rim under the lid.
        for (var side = -1; side <= 1; side += 2)
        {
            // At 0.3 of the width the straps sit at x -0.234 and 0.234. The extra 0.03 of depth
            // puts them 0.015 proud of each face, enough to cover the grooves that run beneath
            // them.
            var x = side * w * 0.3f;
            shapes.Part(model, "Strap " + side, Mesh.Box, new Vector3(x, h * 0.5f, 0f), new Vector3(0.07f, h + 0.01f, d + 0.03f), band);
            for (var end = -1; end <= 1; end += 2)
            {
                // The two loops combine the signs of x and z into four posts, each centred on a
                // vertical edge of the body.
                shapes.Part(model, "Corner " + side + end, Mesh.Box, new Vector3(side * w * 0.5f, h * 0.5f, end * d * 0.5f), new Vector3(0.06f, h + 0.02f, 0.06f), Steel);
            }
        }

        // A rim round the opening: four bars, so the inside stays open to view.
        shapes.Part(model, "Rim Front", Mesh.Box, new Vector3(0f, h - 0.02f, d * 0.5f), new Vector3(w + 0.02f, 0.05f, 0.05f), bandDark);
        shapes.Part(model, "Rim Back", Mesh.Box, new Vector3(0f, h - 0.02f, -d * 0.5f), new Vector3(w + 0.02f, 0.05f, 0.05f), bandDark);
        shapes.Part(model, "Rim Left", Mesh.Box, new Vector3(-w * 0.5f, h - 0.02f, 0f), new Vector3(0.05f, 0.05f, d + 0.02f), bandDark);
        shapes.Part(model, "Rim Right", Mesh.Box, new Vector3(w * 0.5f, h - 0.02f, 0f), new Vector3(0.05f, 0.05f, d + 0.02f), bandDark);

        // What glows inside once the lid is up (just above the body's top, inside the closed lid).
        var light = Color.Lerp(band, Color.White, 0.55f);
        // At h + 0.006 the plane clears the rim, whose top is at h + 0.005, yet stays within the
        // closed lid slab, which starts at h and hides it until the lid lifts.
        var glow = shapes.Part(model, "Inner Glow", Mesh.Plane, new Vector3(0f, h + 0.006f, 0f), new Vector3(w * 0.92f, 1f, d * 0.88f), band);
        // Replaces the material that Part set from the plain band colour, so this must follow the
        // call that creates the plane.
        glow.GetComponent<MeshRenderer>()!.SharedMaterial = shapes.Material(light, true, band);

        // The lock plate on the front, the hasp hangs from the lid.
        shapes.Part(model, "Lock Plate", Mesh.Box, new Vector3(0f, h - 0.1f, (d * 0.5f) + 0.015f), new Vector3(0.14f, 0.16f, 0.03f), Gold);
        // The plate's face is at 0.03 in front of the body and the keyhole reaches 0.035, so it
        // shows as a thin dark inset instead of being buried in the gold.
        shapes.Part(model, "Keyhole", Mesh.Box, new Vector3(0f, h - 0.12f, (d * 0.5f) + 0.032f), new Vector3(0.025f, 0.06f, 0.006f), WoodDark);

        // The lid turns about its back edge.
        lid = Shapes.Joint(model, "Lid", new Vector3(0f, h, -d * 0.5f)).Transform;
        // Lid parts are placed from the hinge, not from the chest's middle, so z = d * 0.5 brings
        // them back over the body. Moving the hinge without these offsets would shift the whole
        // lid.
        shapes.Part(lid, "Lid Slab", Mesh.Box, new Vector3(0f, LidThickness * 0.5f, d * 0.5f), new Vector3(w + 0.02f, LidThickness, d + 0.02f), Wood);
        // The quarter turn about Z lays the cylinder along the chest's width. The scale applies
        // before the turn: X becomes the dome's height, Y runs along the width and Z stays the
        // depth.
        shapes.Part(lid, "Lid Dome", Mesh.Cylinder, new Vector3(0f, LidThickness, d * 0.5f), new Vector3(0.2f, (w * 0.5f) - 0.01f, d), Wood, new Vector3(0f, 0f, 90f));
        for (var side = -1; side <= 1; side += 2)
        {
            var x = side * w * 0.3f;
            // Same x as the body straps, so the bands line up while the lid is shut. The slightly
            // larger 0.215 and the added depth keep the band outside the dome's surface.
            shapes.Part(lid, "Lid Strap " + side, Mesh.Cylinder, new Vector3(x, LidThickness, d * 0.5f), new Vector3(0.215f, 0.036f, d + 0.03f), band, new Vector3(0f, 0f, 90f));
            shapes.Part(lid, "Lid Strap Side " + side, Mesh.Box, new Vector3(x, LidThickness * 0.5f, d * 0.5f), new Vector3(0.072f, LidThickness + 0.01f, d + 0.03f), band);
        }

        // The lid's inside catches the glow when it is thrown open.
        var lining = shapes.Part(lid, "Lid Lining", Mesh.Box, new Vector3(0f, 0.004f, d * 0.5f), new Vector3(w * 0.9f, 0.01f, d * 0.86f), band);
        lining.GetComponent<MeshRenderer>()!.SharedMaterial = shapes.Material(Color.Lerp(band, Color.White, 0.3f), true, bandDark);
        // Reaches from 0.04 below the hinge line to 0.08 above it. With the lid shut its lower end
        // overlaps the top 0.02 of the lock plate and sits in front of it, as if fastened.
        shapes.Part(lid, "Hasp", Mesh.Box, new Vector3(0f, 0.02f, d + 0.03f), new Vector3(0.09f, 0.12f, 0.025f), Gold);
        return model;
    }

    /// <summary>"Closed" holds the lid shut; the trigger "Open" throws it back with a small bounce and a jolt of the body.</summary>
    private static AnimatorController BuildLidController(string name)
    {
        // Two states and one trigger. No transition leads out of "Opened", so firing the trigger
        // again does not replay the opening.
        var c = new AnimatorController(name + " Lid");
        c.AddTrigger(BattleChest.OpenTrigger);
        var layer = c.AddLayer("Base Layer");

        var closedClip = new AnimationClip("Lid Closed", loop: true);
        // Keys both animated paths to zero, the same pose the open clip starts from, so the switch
        // between the clips has no jump.
        closedClip.SetEulerKeys(LidPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, Vector3.Zero));
        closedClip.SetPositionKeys(ModelPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, Vector3.Zero));
        var closed = layer.AddState(BattleChest.ClosedState, closedClip);
        layer.DefaultState = closed;

        var openClip = new AnimationClip("Lid Open");
        // Negative X angles raise the front edge. The lid first presses down 6 degrees, then
        // swings past its rest to -122 at 0.55 s, rebounds to -100 and settles at -108.
        openClip.SetEulerKeys(
            LidPath,
            new Vector3Key(0f, Vector3.Zero),
            new Vector3Key(0.12f, new Vector3(6f, 0f, 0f)),
            new Vector3Key(0.2f, new Vector3(-4f, 0f, 0f)),
            new Vector3Key(0.55f, new Vector3(-122f, 0f, 0f)),
            new Vector3Key(0.72f, new Vector3(-100f, 0f, 0f)),
            new Vector3Key(0.9f, new Vector3(-110f, 0f, 0f)),
            new Vector3Key(1.2f, new Vector3(-108f, 0f, 0f)));
        // The body dips 0.03 as the lid presses down, hops to 0.06 while it flies up and is back
        // at zero by 0.45 s, before the lid reaches its furthest point. The last key only matches
        // the lid track's length.
        openClip.SetPositionKeys(
            ModelPath,
            new Vector3Key(0f, Vector3.Zero),
            new Vector3Key(0.1f, new Vector3(0f, -0.03f, 0f)),
            new Vector3Key(0.25f, new Vector3(0f, 0.06f, 0f)),
            new Vector3Key(0.45f, Vector3.Zero),
            new Vector3Key(1.2f, Vector3.Zero));
        var open = layer.AddState("Opened", openClip);
        // With no blend time the opening starts at its first key; a cross-fade would blur the
        // short press at 0.12 s.
        closed.AddTransition(open).If(BattleChest.OpenTrigger).WithDuration(0f);
        return c;
    }

    /// <summary>Sparkles that drift up around the chest while it waits to be chosen.</summary>
    private static ParticleSystem BuildShine(Transform animRoot, ChestTheme theme)
    {
        // Centred at 0.6 of the body's height, about 0.28, with a radius wide enough for sparkles
        // to appear outside the wood.
        var go = new GameObject("Shine", animRoot);
        go.Layer = Layers.Effects;
        go.Transform.LocalPosition = new Vector3(0f, BodyHeight * 0.6f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 1f;
        ps.RateOverTime = 14f;
        ps.StartLifetime = new ParticleRange(0.9f, 1.6f);
        ps.StartSpeed = new ParticleRange(0.15f, 0.45f);
        ps.StartSize = new ParticleRange(0.04f, 0.09f);
        ps.StartColor = new ParticleColorRange(Color.Lerp(theme.Color, Color.White, 0.6f), Gold);
        // Negative gravity makes the sparkles rise instead of fall.
        ps.GravityModifier = -0.06f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.55f;
        ps.Additive = true;
        ps.SizeOverLifetimeEnabled = true;
        ps.SizeOverLifetime = new ParticleCurve(1f, 0f);
        // Sparkles already in the air stay where they are if the chest moves.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        // Room to spare: 14 a second living at most 1.6 s gives about 22 at once. Raise this
        // together with the rate or lifetime, or the cap will hold back new sparkles.
        ps.MaxParticles = 40;
        return ps;
    }

    /// <summary>A soft glow behind the reward, with a burst of sparks and a ring of light when it starts.</summary>
    private static ParticleSystem BuildGlow(Transform animRoot, ChestTheme theme)
    {
        // Behind the reward as the camera sees it (the chest's front faces the camera).
        var go = new GameObject("Reward Glow", animRoot);
        go.Layer = Layers.Effects;
        go.Transform.LocalPosition = new Vector3(0f, 1.2f, -0.3f);
        var glow = go.AddComponent<ParticleSystem>();
        glow.Looping = true;
        glow.Duration = 1f;
        glow.RateOverTime = 7f;
        glow.StartLifetime = new ParticleRange(1.1f, 1.6f);
        glow.StartSpeed = new ParticleRange(0.02f, 0.06f);
        glow.StartSize = new ParticleRange(0.3f, 0.5f);
        // Alpha is kept low because additive particles add up: about 11 large ones can overlap
        // within a radius of 0.08 and would otherwise burn out to white.
        glow.StartColor = new ParticleColorRange(theme.Color.WithAlpha(0.22f), Color.Lerp(theme.Color, Gold, 0.5f).WithAlpha(0.16f));
        glow.Shape = ParticleShape.Sphere;
        glow.ShapeRadius = 0.08f;
        glow.Additive = true;
        glow.ColorOverLifetimeEnabled = true;
        // Starts and ends transparent, so the big soft particles neither pop in nor vanish
        // abruptly.
        glow.ColorOverLifetime = new ParticleGradient(Color.White.WithAlpha(0f), Color.White.WithAlpha(0f), Color.White, 0.35f);
        glow.MaxParticles = 24;

        // Parented to the glow because only the glow is returned; callers reach the sparks through
        // that hierarchy.
        var burstGo = new GameObject("Reward Sparks", go.Transform);
        burstGo.Layer = Layers.Effects;
        var sparks = burstGo.AddComponent<ParticleSystem>();
        sparks.Looping = false;
        sparks.Duration = 0.5f;
        // All 46 sparks leave at time 0, within the cap of 60; a bigger burst needs a bigger cap.
        sparks.Bursts = [new ParticleBurst(0f, 46)];
        sparks.StartLifetime = new ParticleRange(0.6f, 1.3f);
        sparks.StartSpeed = new ParticleRange(1.2f, 3.2f);
        sparks.StartSize = new ParticleRange(0.03f, 0.07f);
        sparks.StartColor = new ParticleColorRange(Gold, Color.Lerp(theme.Color, Color.White, 0.4f));
        // Gravity pulls the sparks down while drag slows them, so they burst out fast and then
        // sink.
        sparks.GravityModifier = 0.45f;
        sparks.Drag = 1.2f;
        sparks.Shape = ParticleShape.Sphere;
        sparks.ShapeRadius = 0.1f;
        sparks.Additive = true;
        sparks.SizeOverLifetimeEnabled = true;
        sparks.SizeOverLifetime = new ParticleCurve(1f, 0.2f);
        sparks.SimulationSpace = ParticleSimulationSpace.World;
        sparks.MaxParticles = 60;
        return glow;
    }

    /// <summary>The caption above the chest: its name, and the effect it grants.</summary>
    private static void BuildLabel(Transform animRoot, ChestTheme theme, BattleChest chest)
    {
        // The anchor, at a height of 1.08, holds the position, while the label object below it
        // carries the scale and the turning towards the camera.
        var anchor = Shapes.Joint(animRoot, "Label Anchor", new Vector3(0f, BodyHeight + 0.62f, 0f));
        var go = new GameObject("Label", anchor.Transform);
        go.Layer = Layers.UI;
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // OccludedBy takes a bit mask, so the layer index is shifted into one.
        canvas.OccludedBy = 1 << Layers.Obstacle;
        canvas.WorldUnitsPerPixel = 1f;
        // Turns layout units into world size: 260 by 130 becomes about 0.88 by 0.44, a little
        // wider than the 0.78 body.
        go.Transform.LocalScale = new Vector3(0.0034f);
        canvas.RectTransform.SizeDelta = new Vector2(260f, 130f);
        go.AddComponent<FaceCamera>();
        var group = go.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;

        var back = UiParts.Image(go.Transform, "Back", Vector2.Zero, new Vector2(260f, 130f), new Color(0.05f, 0.06f, 0.09f, 0.72f), new Sprite("Chest Label", SpriteShape.RoundedRect, roundness: 0.35f, outline: 4f, outlineColor: theme.Color));
        back.RectTransform.Stretch();
        var label = UiParts.Label(go.Transform, "Name", new Vector2(0f, 34f), new Vector2(250f, 44f), theme.Label, 34f, theme.Color);
        label.Bold = true;
        // Empty until it is filled through chest.effectText. Its box ends at y 12, just where the
        // name's box begins, so enlarging either makes them overlap.
        var effect = UiParts.Label(go.Transform, "Effect", new Vector2(0f, -18f), new Vector2(250f, 60f), string.Empty, 40f, Color.White);
        effect.Bold = true;
        effect.AutoSize = true;
        effect.FontSizeMin = 24f;

        chest.labelText = label;
        chest.effectText = effect;
        chest.labelGroup = group;
    }
}

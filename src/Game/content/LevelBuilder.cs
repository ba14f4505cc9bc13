/*
 * Turns a LevelLayout into a Template whose root carries the level's components, sun, floor,
 * obstacles, backdrop and marker points. Build does it all in one callback: it fills in LevelLook
 * and the light, calls BuildFloor, then BuildObstacle for each entry, then BuildBackdrop,
 * registers the spawn and target points with Level, and ends with LevelNavigation.Build. The steps
 * must agree on the floor's placement, which runs from z = -8 to z = depth - 8, and on the
 * obstacle layer that navigation masks on.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Builds a level template from a layout: the floor, the cover and decoration, the spawn and target
/// points, the sun, and the look (sky, ambient, fog). The player stands at the origin looking along +Z;
/// layouts are written around that.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// The shape names are spelled out here, in IsKnownShape and in the switch of BuildObstacle, so
    /// a new shape has to be added to all three.
    /// </summary>
    public const string KnownShapes = "box, crate, barrel, rock, pillar, tree, wall, container, sandbags";

    private static readonly Mesh LowSphere = Mesh.Create(PrimitiveKind.Sphere, null, 7);
    private static readonly Mesh LowCone = Mesh.Create(PrimitiveKind.Cone, null, 7);
    private static readonly Mesh LowCylinder = Mesh.Create(PrimitiveKind.Cylinder, null, 10);

    /// <summary>
    /// Matching is exact and case-sensitive: "Crate" is not known. "box" has no case of its own in
    /// BuildObstacle and is drawn by the default branch there.
    /// </summary>
    public static bool IsKnownShape(string shape) => shape is "box" or "crate" or "barrel" or "rock" or "pillar" or "tree" or "wall" or "container" or "sandbags";

    public static Template Build(LevelLayout layout, Shapes shapes) => Template.Create("Level " + layout.Name, root =>
    {
        var level = root.AddComponent<Level>();
        var look = root.AddComponent<LevelLook>();
        // These values are only stored on the template; LevelLook.Awake passes them on to the
        // render settings or the fog manager.
        look.sky = layout.Sky;
        look.horizon = layout.Horizon;
        look.ambient = layout.Ambient;
        look.fogColor = layout.FogColor;
        look.fogStart = layout.FogStart;
        look.fogEnd = layout.FogEnd;

        var sun = new GameObject("Sun", root.Transform);
        sun.Transform.LocalRotation = Quat.Euler(layout.SunPitch, layout.SunYaw, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = layout.SunColor;
        light.Intensity = layout.SunIntensity;

        BuildFloor(root.Transform, layout, shapes);
        var obstacles = new GameObject("Obstacles", root.Transform).Transform;
        for (var i = 0; i < layout.Obstacles.Count; i++)
        {
            BuildObstacle(obstacles, layout.Obstacles[i], i, shapes);
        }

        BuildBackdrop(root.Transform, layout, shapes);

        var spawns = new GameObject("Spawn Points", root.Transform).Transform;
        for (var i = 0; i < layout.SpawnPoints.Count; i++)
        {
            var p = layout.SpawnPoints[i];
            var go = new GameObject("Spawn " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), spawns);
            go.Transform.LocalPosition = p.Position;
            var sp = go.AddComponent<SpawnPoint>();
            sp.eligibleEnemies.AddRange(p.Accepts);
            // Points are added in layout order, so index 0 in the level's list is the object named
            // "Spawn 1".
            level.enemySpawnPoints.Add(sp);
        }

        var targets = new GameObject("Target Points", root.Transform).Transform;
        for (var i = 0; i < layout.TargetPoints.Count; i++)
        {
            var p = layout.TargetPoints[i];
            var go = new GameObject("Target " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), targets);
            go.Transform.LocalPosition = p.Position;
            var tp = go.AddComponent<TargetPoint>();
            tp.eligibleEnemies.AddRange(p.Accepts);
            level.enemyTargetPoints.Add(tp);
        }

        // Runs last, when the solid obstacles already have their colliders and their layer.
        LevelNavigation.Build(root, layout);
    });

    private static void BuildFloor(Transform root, LevelLayout layout, Shapes shapes)
    {
        var size = layout.FloorSize;
        // Depth runs along Z and the floor begins 8 units behind the player's origin. With a depth
        // of 60 the centre is at z = 22 and the floor spans -8 to 52. The same 8 appears in the
        // stripes, the backdrop and LevelNavigation.Build, so change them together.
        var floor = shapes.Part(root, "Floor", Mesh.Plane, new Vector3(0f, 0f, size.Y * 0.5f - 8f), new Vector3(size.X, 1f, size.Y), layout.FloorColor);
        floor.Layer = Layers.Floor;
        var col = floor.AddComponent<BoxCollider>();
        // Centre -0.1 with height 0.2 puts the collider's top exactly at y = 0, level with the
        // visible plane. Width and depth of 1 are stretched by the floor's own scale.
        col.Center = new Vector3(0f, -0.1f, 0f);
        col.Size = new Vector3(1f, 0.2f, 1f);

        // Broad stripes across the ground give depth cues without textures.
        var rows = (int)(size.Y / 6f);
        // Stepping by two leaves a gap of one stripe between stripes. For a depth of 60 there are
        // 10 rows, and the stripes are centred at z = -5, 7, 19, 31 and 43. The cast drops a
        // partial last row, so no stripe passes the far edge.
        for (var i = 0; i < rows; i += 2)
        {
            var z = -8f + 3f + (i * 6f);
            // The lift of 0.005 keeps the stripe from flickering against the floor plane, which
            // lies at the same height otherwise.
            shapes.Part(root, "Floor Stripe", Mesh.Plane, new Vector3(0f, 0.005f, z), new Vector3(size.X, 1f, 6f), layout.FloorStripe);
        }
    }

    private static void BuildBackdrop(Transform root, LevelLayout layout, Shapes shapes)
    {
        // A ring of low blocks at the floor's edge, tinted towards the fog, closes the view.
        var size = layout.FloorSize;
        var tint = Color.Lerp(Shapes.Shade(layout.FloorColor, 0.7f), layout.FogColor, 0.35f);
        var back = size.Y - 8f;
        var half = size.X * 0.5f;
        // A fixed seed gives a layout the same skyline on each build. Names of equal length share
        // a seed, and adding or reordering NextDouble calls changes the heights that follow.
        var random = new Random(layout.Name.Length * 7919);
        for (var x = -half; x < half; x += 6f)
        {
            var h = 4f + (float)random.NextDouble() * 9f;
            // Blocks are 6.2 wide on a step of 6, so neighbours overlap by 0.2 and leave no slit.
            // The random push in depth starts at 0, which keeps the near face at or beyond the
            // floor's far edge.
            shapes.Part(root, "Backdrop", Mesh.Box, new Vector3(x + 3f, h * 0.5f, back + 2f + (float)random.NextDouble() * 3f), new Vector3(6.2f, h, 4f), tint);
        }

        for (var z = -8f; z < back; z += 7f)
        {
            var h = 3f + (float)random.NextDouble() * 6f;
            // The 4-wide side block is centred 2 outside the floor, so its inner face lies on the
            // edge. Only the two sides and the far end are closed; the end behind the player stays
            // open.
            shapes.Part(root, "Backdrop", Mesh.Box, new Vector3(-half - 2f, h * 0.5f, z + 3.5f), new Vector3(4f, h, 7.2f), tint);
            h = 3f + (float)random.NextDouble() * 6f;
            shapes.Part(root, "Backdrop", Mesh.Box, new Vector3(half + 2f, h * 0.5f, z + 3.5f), new Vector3(4f, h, 7.2f), tint);
        }
    }

    private static void BuildObstacle(Transform parent, LevelObstacle o, int index, Shapes shapes)
    {
        var go = new GameObject(o.Shape + " " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
        // The position is the middle of the obstacle's base: the parts below are stacked upwards
        // from local y = 0, and yaw turns them all together.
        go.Transform.LocalPosition = o.Position;
        go.Transform.LocalRotation = Quat.Euler(0f, o.Yaw, 0f);
        var t = go.Transform;
        var s = o.Size;
        var dark = Shapes.Shade(o.Color, 0.72f);
        var light = Shapes.Shade(o.Color, 1.15f);
        switch (o.Shape)
        {
            case "crate":
                shapes.Part(t, "Body", Mesh.Box, new Vector3(0f, s.Y * 0.5f, 0f), s, o.Color);
                // Half the band's height. Centring the bands this far from top and bottom makes
                // them flush with the body's ends, while the extra 0.02 in width lets them stand
                // out.
                var e = 0.08f;
                shapes.Part(t, "Band", Mesh.Box, new Vector3(0f, s.Y - e, 0f), new Vector3(s.X + 0.02f, e * 2f, s.Z + 0.02f), dark);
                shapes.Part(t, "Band", Mesh.Box, new Vector3(0f, e, 0f), new Vector3(s.X + 0.02f, e * 2f, s.Z + 0.02f), dark);
                // The brace lies on the -Z face, the one turned to the player when yaw is 0.
                shapes.Part(t, "Brace", Mesh.Box, new Vector3(0f, s.Y * 0.5f, -s.Z * 0.5f - 0.01f), new Vector3(0.12f, s.Y * 1.25f, 0.04f), dark, new Vector3(0f, 0f, 45f));
                break;
            case "barrel":
                // Barrels are round, so Size.X serves for both X and Z and Size.Z is ignored; the
                // collider below follows the same rule.
                shapes.Part(t, "Body", LowCylinder, new Vector3(0f, s.Y * 0.5f, 0f), new Vector3(s.X, s.Y * 0.5f, s.X), o.Color);
                shapes.Part(t, "Ring", LowCylinder, new Vector3(0f, s.Y * 0.25f, 0f), new Vector3(s.X * 1.05f, 0.04f, s.X * 1.05f), dark);
                shapes.Part(t, "Ring", LowCylinder, new Vector3(0f, s.Y * 0.75f, 0f), new Vector3(s.X * 1.05f, 0.04f, s.X * 1.05f), dark);
                break;
            case "rock":
                shapes.Part(t, "Rock", LowSphere, new Vector3(0f, s.Y * 0.4f, 0f), new Vector3(s.X, s.Y, s.Z), o.Color, new Vector3(8f, 20f, -6f));
                shapes.Part(t, "Rock", LowSphere, new Vector3(s.X * 0.3f, s.Y * 0.25f, s.Z * 0.2f), s * 0.6f, dark, new Vector3(-12f, 65f, 10f));
                shapes.Part(t, "Rock", LowSphere, new Vector3(-s.X * 0.28f, s.Y * 0.2f, -s.Z * 0.15f), s * 0.5f, light, new Vector3(5f, 140f, 0f));
                break;
            case "pillar":
                shapes.Part(t, "Shaft", Mesh.Box, new Vector3(0f, s.Y * 0.5f, 0f), new Vector3(s.X * 0.8f, s.Y, s.Z * 0.8f), o.Color);
                shapes.Part(t, "Base", Mesh.Box, new Vector3(0f, 0.2f, 0f), new Vector3(s.X, 0.4f, s.Z), dark);
                shapes.Part(t, "Cap", Mesh.Box, new Vector3(0f, s.Y - 0.15f, 0f), new Vector3(s.X, 0.3f, s.Z), light);
                break;
            case "tree":
                shapes.Part(t, "Trunk", LowCylinder, new Vector3(0f, s.Y * 0.2f, 0f), new Vector3(s.X * 0.25f, s.Y * 0.2f, s.X * 0.25f), new Color(0.36f, 0.25f, 0.17f));
                shapes.Part(t, "Crown", LowCone, new Vector3(0f, s.Y * 0.45f, 0f), new Vector3(s.X * 1.2f, s.Y * 0.45f, s.X * 1.2f), dark);
                shapes.Part(t, "Crown", LowCone, new Vector3(0f, s.Y * 0.68f, 0f), new Vector3(s.X * 0.9f, s.Y * 0.38f, s.X * 0.9f), o.Color);
                shapes.Part(t, "Crown", LowCone, new Vector3(0f, s.Y * 0.88f, 0f), new Vector3(s.X * 0.55f, s.Y * 0.26f, s.X * 0.55f), light);
                break;
            case "wall":
                shapes.Part(t, "Wall", Mesh.Box, new Vector3(0f, s.Y * 0.5f, 0f), s, o.Color);
                shapes.Part(t, "Coping", Mesh.Box, new Vector3(0f, s.Y + 0.06f, 0f), new Vector3(s.X + 0.1f, 0.12f, s.Z + 0.12f), light);
                break;
            case "container":
                shapes.Part(t, "Body", Mesh.Box, new Vector3(0f, s.Y * 0.5f, 0f), s, o.Color);
                for (var x = -s.X * 0.5f + 0.4f; x < s.X * 0.5f; x += 0.55f)
                {
                    shapes.Part(t, "Rib", Mesh.Box, new Vector3(x, s.Y * 0.5f, -s.Z * 0.5f - 0.03f), new Vector3(0.12f, s.Y * 0.92f, 0.06f), dark);
                }

                shapes.Part(t, "Roof", Mesh.Box, new Vector3(0f, s.Y + 0.04f, 0f), new Vector3(s.X + 0.05f, 0.08f, s.Z + 0.05f), light);
                break;
            case "sandbags":
                var bag = new Vector3(0.62f, 0.3f, Math.Max(0.4f, s.Z));
                // At least one row is laid, even for a very low wall. A height of 1 gives 1 / 0.26
                // = 3.85, rounded to 4 rows, centred at y = 0.14, 0.38, 0.62 and 0.86.
                var rows = Math.Max(1, (int)MathF.Round(s.Y / 0.26f));
                for (var r = 0; r < rows; r++)
                {
                    // Odd rows shift by half the bag spacing, like brickwork. For a width of 2,
                    // even rows start at x = -0.7 and hold 4 bags, odd rows start at -0.48 and
                    // hold 3.
                    var offset = (r % 2) * 0.22f;
                    for (var x = -s.X * 0.5f + 0.3f + offset; x <= s.X * 0.5f - 0.25f; x += 0.44f)
                    {
                        // The small yaw is derived from x, so bags look uneven yet come out the
                        // same on each build.
                        shapes.Part(t, "Bag", LowSphere, new Vector3(x, 0.14f + (r * 0.24f), 0f), bag, r % 2 == 0 ? o.Color : light, new Vector3(0f, (x * 37f) % 12f, 0f));
                    }
                }

                break;
            default:
                shapes.Part(t, "Body", Mesh.Box, new Vector3(0f, s.Y * 0.5f, 0f), s, o.Color);
                shapes.Part(t, "Top", Mesh.Box, new Vector3(0f, s.Y + 0.03f, 0f), new Vector3(s.X * 0.96f, 0.06f, s.Z * 0.96f), light);
                break;
        }

        if (o.Solid)
        {
            // Layer and collider go on the parent object, not on the parts. LevelNavigation
            // selects this layer, so an obstacle that is not solid has no part in the cut-outs.
            go.Layer = Layers.Obstacle;
            var col = go.AddComponent<BoxCollider>();
            // A tree blocks only around its trunk, 0.3 of the width against a trunk of 0.25, so
            // the crown overhangs without blocking.
            var footprint = o.Shape == "tree" ? new Vector3(s.X * 0.3f, s.Y, s.X * 0.3f) : (o.Shape is "barrel" ? new Vector3(s.X, s.Y, s.X) : s);
            col.Size = footprint;
            col.Center = new Vector3(0f, s.Y * 0.5f, 0f);
        }
    }
}

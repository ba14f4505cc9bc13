using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Renders an object tree once, in software, into a small picture: every mesh renderer whose objects are
/// switched on (the root itself may be an inactive template), seen from its left side (looking along +X, so
/// +Z runs to the right and +Y up), fitted into the picture with a margin and lit from the upper front with a
/// little ambient light. Transparent where nothing is drawn. Meant for interface icons of models (the
/// weapon on the display); it allocates its buffers and takes a few milliseconds, so it is done once per
/// model, not per frame.
/// </summary>
public static class ModelPicture
{
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.6f, 0.8f, -0.35f));

    public static Texture2D Render(Transform root, int width, int height, float margin = 0.08f, string name = "Model Picture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var triangles = new List<(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal, Color Color)>();
        var toRoot = root.WorldToLocalMatrix;
        var renderers = new List<MeshRenderer>();
        root.GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            if (!r.Enabled || !IsShown(r.Transform, root))
            {
                continue;
            }

            var geometry = MeshGeometry.Build(r.Mesh);
            var m = r.Transform.LocalToWorldMatrix * toRoot;
            var color = r.SharedMaterial.Color;
            for (var i = 0; i + 2 < geometry.Positions.Length; i += 3)
            {
                var a = Vector3.Transform(geometry.Positions[i], m);
                var b = Vector3.Transform(geometry.Positions[i + 1], m);
                var c = Vector3.Transform(geometry.Positions[i + 2], m);
                var n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-14f)
                {
                    continue;
                }

                triangles.Add((a, b, c, Vector3.Normalize(n), color));
            }
        }

        var picture = new Texture2D(width, height, name);
        if (triangles.Count == 0)
        {
            picture.Apply();
            return picture;
        }

        // The view: screen x from z, screen y from y, depth from x (nearer is smaller x).
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var t in triangles)
        {
            min = Vector2.Min(min, Vector2.Min(new Vector2(t.A.Z, t.A.Y), Vector2.Min(new Vector2(t.B.Z, t.B.Y), new Vector2(t.C.Z, t.C.Y))));
            max = Vector2.Max(max, Vector2.Max(new Vector2(t.A.Z, t.A.Y), Vector2.Max(new Vector2(t.B.Z, t.B.Y), new Vector2(t.C.Z, t.C.Y))));
        }

        var size = Vector2.Max(max - min, new Vector2(1e-4f));
        var usable = new Vector2(width, height) * (1f - (2f * margin));
        var scale = MathF.Min(usable.X / size.X, usable.Y / size.Y);
        var offset = (new Vector2(width, height) - (size * scale)) * 0.5f;
        Vector3 Project(Vector3 p) => new(((p.Z - min.X) * scale) + offset.X, ((p.Y - min.Y) * scale) + offset.Y, p.X);

        var depth = new float[width * height];
        Array.Fill(depth, float.MaxValue);
        var pixels = new Color32[width * height];
        foreach (var t in triangles)
        {
            var lit = Math.Clamp(Vector3.Dot(t.Normal, LightDirection), 0f, 1f);
            var shade = t.Color * (0.45f + (0.6f * lit));
            var c = Color32.From(new Color(shade.R, shade.G, shade.B, 1f));
            Fill(Project(t.A), Project(t.B), Project(t.C), c, width, height, depth, pixels);
        }

        picture.SetPixels(pixels);
        picture.Apply();
        return picture;
    }

    private static bool IsShown(Transform t, Transform root)
    {
        for (var x = t; x is not null && x != root; x = x.Parent)
        {
            if (!x.GameObject.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }

    // Both faces are drawn (the view is fixed and the meshes closed, so the depth test keeps the near one).
    private static void Fill(Vector3 a, Vector3 b, Vector3 c, Color32 color, int width, int height, float[] depth, Color32[] pixels)
    {
        var area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-8f)
        {
            return;
        }

        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var w0 = Edge(b, c, px, py) / area;
                var w1 = Edge(c, a, px, py) / area;
                var w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                {
                    continue;
                }

                var z = (w0 * a.Z) + (w1 * b.Z) + (w2 * c.Z);
                var i = x + (y * width);
                if (z < depth[i])
                {
                    depth[i] = z;
                    pixels[i] = color;
                }
            }
        }
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => ((b.X - a.X) * (y - a.Y)) - ((b.Y - a.Y) * (x - a.X));
}

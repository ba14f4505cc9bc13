using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// Small helpers for building objects out of primitives: a named part with a mesh, placement and a shared
/// flat-colour material. Materials are shared per colour inside one builder, so a level or an enemy costs a
/// handful of materials however many parts it has.
/// </summary>
public sealed class Shapes
{
    private readonly Dictionary<(Color Color, bool Unlit, Color Emissive, bool Rim), Material> materials = new();

    /// <summary>Whether the materials made from now on carry a rim light (the enemies' figures do).</summary>
    public bool RimLight { get; set; }

    public Material Material(Color color, bool unlit = false, Color emissive = default)
    {
        var key = (color, unlit, emissive, RimLight);
        if (!materials.TryGetValue(key, out var m))
        {
            m = new Material(color, "Flat") { Unlit = unlit, Emissive = emissive == default ? Color.Black : emissive, RimLight = RimLight };
            materials[key] = m;
        }

        return m;
    }

    /// <summary>A child object drawing <paramref name="mesh"/> at a local pose and scale.</summary>
    public GameObject Part(Transform parent, string name, Mesh mesh, Vector3 localPosition, Vector3 localScale, Color color, Vector3 localEuler = default)
    {
        var go = new GameObject(name, parent);
        var t = go.Transform;
        t.LocalPosition = localPosition;
        t.LocalRotation = Quat.Euler(localEuler);
        t.LocalScale = localScale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = Material(color);
        return go;
    }

    /// <summary>An empty child used as a joint (what animation clips move).</summary>
    public static GameObject Joint(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    public static Color Shade(Color c, float k) => new(Mathx.Clamp01(c.R * k), Mathx.Clamp01(c.G * k), Mathx.Clamp01(c.B * k), c.A);
}

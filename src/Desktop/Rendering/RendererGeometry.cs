using System.Numerics;
using Engine.Rendering;
using EngineMesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// A mesh's local geometry as indexed vertices: corners shared by the triangles of one flat face are merged
/// (same position and normal), and the triangle order is reversed for raylib's mirrored space.
/// </summary>
public sealed class LocalMesh
{
    public LocalMesh(MeshGeometry g)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        var seen = new Dictionary<(Vector3, Vector3), ushort>();
        for (var t = 0; t < g.Positions.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var src = t + (k == 0 ? 0 : 3 - k);
                var key = (g.Positions[src], g.Normals[src]);
                if (!seen.TryGetValue(key, out var index))
                {
                    index = (ushort)positions.Count;
                    positions.Add(key.Item1);
                    normals.Add(key.Item2);
                    seen.Add(key, index);
                }

                indices.Add(index);
            }
        }

        Positions = positions.ToArray();
        Normals = normals.ToArray();
        Indices = indices.ToArray();
        FlippedIndices = new ushort[Indices.Length];
        for (var t = 0; t < Indices.Length; t += 3)
        {
            FlippedIndices[t] = Indices[t];
            FlippedIndices[t + 1] = Indices[t + 2];
            FlippedIndices[t + 2] = Indices[t + 1];
        }

        var (min, max) = g.Bounds();
        Center = (min + max) * 0.5f;
        Radius = (max - min).Length() * 0.5f;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    /// <summary>Triangles in raylib's winding.</summary>
    public ushort[] Indices { get; }

    /// <summary>The same triangles wound the other way (for transforms that mirror).</summary>
    public ushort[] FlippedIndices { get; }

    public Vector3 Center { get; }

    public float Radius { get; }
}

/// <summary>
/// World-space vertices of one renderer in raylib space, recomputed only when the renderer's world matrix or
/// mesh changed (static scenery costs a copy per frame, not a transform). Kept in <see cref="Renderer.RenderCache"/>.
/// </summary>
public sealed class RendererGeometry
{
    private Matrix4x4 world;
    private int meshId = -1;

    private RendererGeometry(MeshRenderer owner)
    {
        Owner = owner;
    }

    public MeshRenderer Owner { get; }

    public Vector3[] Positions { get; private set; } = Array.Empty<Vector3>();

    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();

    public ushort[] Indices { get; private set; } = Array.Empty<ushort>();

    /// <summary>Bounding sphere in engine world space.</summary>
    public Vector3 Center { get; private set; }

    public float Radius { get; private set; }

    public static RendererGeometry For(MeshRenderer renderer, MeshLibrary meshes)
    {
        if (renderer.RenderCache is not RendererGeometry g || g.Owner != renderer)
        {
            g = new RendererGeometry(renderer);
            renderer.RenderCache = g;
        }

        g.Refresh(meshes);
        return g;
    }

    private void Refresh(MeshLibrary meshes)
    {
        var mesh = Owner.Mesh;
        var m = Owner.Transform.LocalToWorldMatrix;
        if (mesh.Id == meshId && m == world)
        {
            return;
        }

        var local = meshes.Local(mesh);
        var n = local.Positions.Length;
        if (Positions.Length != n)
        {
            Positions = new Vector3[n];
            Normals = new Vector3[n];
        }

        Matrix4x4.Invert(m, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (var i = 0; i < n; i++)
        {
            var p = Vector3.Transform(local.Positions[i], m);
            var q = SafeNormalize(Vector3.TransformNormal(local.Normals[i], normalMatrix));
            Positions[i] = new Vector3(p.X, p.Y, -p.Z);
            Normals[i] = new Vector3(q.X, q.Y, -q.Z);
        }

        // A mirroring scale flips the winding once more: use the other order.
        Indices = m.GetDeterminant() < 0f ? local.FlippedIndices : local.Indices;
        var scale = Owner.Transform.LossyScale;
        Center = Vector3.Transform(local.Center, m);
        Radius = local.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        world = m;
        meshId = mesh.Id;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var l = v.Length();
        return l > 1e-12f ? v / l : Vector3.UnitY;
    }
}

/// <summary>Local geometry per engine mesh, built once.</summary>
public sealed class MeshLibrary
{
    private readonly Dictionary<int, LocalMesh> meshes = new();

    public LocalMesh Local(EngineMesh mesh)
    {
        if (!meshes.TryGetValue(mesh.Id, out var local))
        {
            local = new LocalMesh(MeshGeometry.Build(mesh));
            meshes.Add(mesh.Id, local);
        }

        return local;
    }
}

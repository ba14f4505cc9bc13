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
/// World-space vertices of one renderer in raylib space. The bounding sphere is refreshed first (cheap: a
/// matrix and the mesh's local sphere) so the frustum test runs before any per-vertex work; the vertices are
/// transformed only for a renderer that is drawn and whose world matrix or mesh changed. Kept in
/// <see cref="Renderer.RenderCache"/>; the cache of a destroyed renderer goes back to <see cref="GeometryPool"/>.
/// </summary>
public sealed class RendererGeometry
{
    private Matrix4x4 world;
    private int meshId = -1;
    private bool verticesValid;
    private LocalMesh? local;

    internal RendererGeometry(MeshRenderer owner)
    {
        Owner = owner;
    }

    public MeshRenderer Owner { get; private set; }

    public Vector3[] Positions { get; private set; } = Array.Empty<Vector3>();

    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();

    public ushort[] Indices { get; private set; } = Array.Empty<ushort>();

    /// <summary>Bounding sphere in engine world space.</summary>
    public Vector3 Center { get; private set; }

    public float Radius { get; private set; }

    /// <summary>Vertex count of the current mesh.</summary>
    public int VertexCount => local?.Positions.Length ?? 0;

    /// <summary>The frame counter of the draw in which the world matrix or the mesh last changed.</summary>
    public long ChangedAt { get; private set; }

    /// <summary>Where this renderer's vertices sit in the kept (static) geometry, if they do.</summary>
    internal StaticSlot slot;

    /// <summary>The cache of a renderer, its bounds refreshed for this draw (<paramref name="drawCount"/> counts draws).</summary>
    public static RendererGeometry For(MeshRenderer renderer, MeshLibrary meshes, GeometryPool pool, long drawCount)
    {
        if (renderer.RenderCache is not RendererGeometry g || g.Owner != renderer)
        {
            g = pool.Take(renderer, meshes);
            renderer.RenderCache = g;
        }

        g.RefreshBounds(meshes, drawCount);
        return g;
    }

    /// <summary>Makes <see cref="Positions"/> and <see cref="Normals"/> current (only when the renderer moved since they were made).</summary>
    public void EnsureVertices()
    {
        if (verticesValid || local is null)
        {
            return;
        }

        var n = local.Positions.Length;
        var m = world;
        Matrix4x4.Invert(m, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var lp = local.Positions;
        var ln = local.Normals;
        for (var i = 0; i < n; i++)
        {
            var p = Vector3.Transform(lp[i], m);
            var q = SafeNormalize(Vector3.TransformNormal(ln[i], normalMatrix));
            Positions[i] = new Vector3(p.X, p.Y, -p.Z);
            Normals[i] = new Vector3(q.X, q.Y, -q.Z);
        }

        verticesValid = true;
    }

    internal void Rebind(MeshRenderer owner)
    {
        Owner = owner;
        meshId = -1;
        verticesValid = false;
        local = null;
        slot = default;
    }

    private void RefreshBounds(MeshLibrary meshes, long drawCount)
    {
        var mesh = Owner.Mesh;
        var m = Owner.Transform.LocalToWorldMatrix;
        if (mesh.Id == meshId && m == world)
        {
            return;
        }

        if (mesh.Id != meshId)
        {
            local = meshes.Local(mesh);

            // Sized with the cache (the renderer's first frame), not when it first comes into view.
            var n = local.Positions.Length;
            if (Positions.Length != n)
            {
                Positions = new Vector3[n];
                Normals = new Vector3[n];
            }
        }

        // A mirroring scale flips the winding once more: use the other order.
        Indices = m.GetDeterminant() < 0f ? local!.FlippedIndices : local!.Indices;
        var scale = Owner.Transform.LossyScale;
        Center = Vector3.Transform(local.Center, m);
        Radius = local.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        world = m;
        meshId = mesh.Id;
        verticesValid = false;
        ChangedAt = drawCount;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var l = v.Length();
        return l > 1e-12f ? v / l : Vector3.UnitY;
    }
}

/// <summary>
/// Caches of renderers that were destroyed, kept by vertex count for the next renderer of the same size (an
/// enemy of the next wave takes over the vertex arrays of one that died), so copies made in play do not
/// allocate their draw caches once a copy of the kind has lived.
/// </summary>
public sealed class GeometryPool
{
    private readonly List<RendererGeometry> live = new(1024);
    private readonly Dictionary<int, SizeClass> sizes = new();

    public int LiveCount => live.Count;

    internal RendererGeometry Take(MeshRenderer renderer, MeshLibrary meshes)
    {
        var size = SizeOf(meshes.Local(renderer.Mesh).Positions.Length);
        RendererGeometry g;
        if (size.Free.Count > 0)
        {
            g = size.Free.Pop();
            g.Rebind(renderer);
        }
        else
        {
            g = new RendererGeometry(renderer);

            // Room for every cache of this size to come back at once: a wave's deaths never grow the stack.
            size.Made++;
            size.Free.EnsureCapacity(size.Made);
        }

        live.Add(g);
        return g;
    }

    /// <summary>Takes back the caches of destroyed renderers (after the frame is drawn).</summary>
    public void Sweep()
    {
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var g = live[i];
            if (g.Owner.IsAlive)
            {
                continue;
            }

            live[i] = live[^1];
            live.RemoveAt(live.Count - 1);
            if (g.Owner.RenderCache == g)
            {
                g.Owner.RenderCache = null;
            }

            // A renderer whose mesh changed comes back in another size than it was made in.
            var size = SizeOf(g.Positions.Length);
            if (size.Free.Count == size.Made)
            {
                size.Made++;
            }

            size.Free.Push(g);
        }
    }

    private SizeClass SizeOf(int vertices)
    {
        if (!sizes.TryGetValue(vertices, out var size))
        {
            size = new SizeClass();
            sizes.Add(vertices, size);
        }

        return size;
    }

    /// <summary>How many caches of one vertex count were made, and those free for reuse.</summary>
    private sealed class SizeClass
    {
        public Stack<RendererGeometry> Free { get; } = new();

        public int Made { get; set; }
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

using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Where a renderer's vertices were written in the kept geometry, and as of which change.</summary>
internal struct StaticSlot
{
    public StaticChunk? Chunk;
    public int Generation;
    public int Base;
    public int Count;
    public long ChangedAt;
    public VertexMaterial Material;
}

/// <summary>
/// Opaque geometry that stands still, kept on the GPU: a renderer whose world matrix, mesh and material have
/// not changed for <see cref="StableDraws"/> frames has its world-space vertices written once into a kept
/// buffer; from then on a frame uploads only the indices of the kept renderers that passed the frustum test,
/// in front-to-back order. A renderer that moves or changes colour falls back to the streamed batch at once
/// (its kept vertices are simply no longer indexed); when the kept buffers fill up with such leftovers they are
/// emptied and the standing renderers join again, a few thousand vertices a frame.
/// </summary>
public sealed class StaticGeometry : IDisposable
{
    /// <summary>Frames without change before a renderer's vertices are kept.</summary>
    public const int StableDraws = 20;

    /// <summary>Vertices written into the kept buffers per frame at most, so joining never makes a hitch.</summary>
    public const int JoinBudget = 24_000;

    private const int MaxChunks = 4;

    private readonly List<StaticChunk> chunks = new();
    private int joinedThisFrame;
    private bool resetPending;

    public StaticGeometry()
    {
        // The first buffer is made with the renderer, before any frame, so keeping never allocates in play.
        chunks.Add(new StaticChunk());
    }

    /// <summary>
    /// Makes the kept buffers up to <paramref name="count"/> now (the renderer calls this while copies are
    /// prepared behind a menu), so a level whose standing geometry outgrows the first buffer in play (the
    /// bodies of a long level) does not make the next one in a wave.
    /// </summary>
    public void ReserveBuffers(int count)
    {
        while (chunks.Count < System.Math.Min(count, MaxChunks))
        {
            chunks.Add(new StaticChunk());
        }
    }

    /// <summary>Vertices drawn from the kept buffers in the last camera pass.</summary>
    public int DrawnVertices { get; private set; }

    /// <summary>Indices drawn from the kept buffers in the last camera pass.</summary>
    public int DrawnIndices { get; private set; }

    /// <summary>Vertices written into the kept buffers this frame (they are uploaded once, not every frame).</summary>
    public int JoinedVertices => joinedThisFrame;

    public void BeginFrame()
    {
        joinedThisFrame = 0;
        if (resetPending)
        {
            // Full of leftovers of renderers that moved on: start again; the standing ones join over the next frames.
            resetPending = false;
            for (var i = 0; i < chunks.Count; i++)
            {
                chunks[i].Reset();
            }
        }
    }

    public void BeginCamera()
    {
        DrawnVertices = 0;
        DrawnIndices = 0;
        for (var i = 0; i < chunks.Count; i++)
        {
            chunks[i].IndexCount = 0;
        }
    }

    /// <summary>
    /// Queues a visible opaque renderer from the kept buffers; false when it must be streamed this frame
    /// (it changed lately, or there is no room or budget to keep it yet).
    /// </summary>
    public bool TryAdd(RendererGeometry g, in VertexMaterial material, long drawCount)
    {
        if (drawCount - g.ChangedAt < StableDraws)
        {
            return false;
        }

        ref var slot = ref g.slot;
        var n = g.VertexCount;
        if (slot.Chunk is not null && slot.Generation == slot.Chunk.Generation && slot.ChangedAt == g.ChangedAt && slot.Count == n && slot.Material.Equals(material))
        {
            return Queue(slot.Chunk, g, slot.Base);
        }

        if (n == 0 || joinedThisFrame + n > JoinBudget)
        {
            return false;
        }

        var chunk = Room(n);
        if (chunk is null)
        {
            return false;
        }

        g.EnsureVertices();
        var at = chunk.Append(g.Positions, g.Normals, material);
        joinedThisFrame += n;
        slot = new StaticSlot { Chunk = chunk, Generation = chunk.Generation, Base = at, Count = n, ChangedAt = g.ChangedAt, Material = material };
        return Queue(chunk, g, at);
    }

    public void Draw(LitShader shader)
    {
        shader.SetMaterial(Vector4.One, Vector3.Zero, false);
        for (var i = 0; i < chunks.Count; i++)
        {
            chunks[i].Draw(shader);
        }
    }

    public void Dispose()
    {
        foreach (var c in chunks)
        {
            c.Dispose();
        }

        chunks.Clear();
    }

    private bool Queue(StaticChunk chunk, RendererGeometry g, int at)
    {
        if (!chunk.AddIndices(g.Indices, at))
        {
            return false;
        }

        DrawnVertices += g.VertexCount;
        DrawnIndices += g.Indices.Length;
        return true;
    }

    private StaticChunk? Room(int vertices)
    {
        for (var i = 0; i < chunks.Count; i++)
        {
            if (chunks[i].Free >= vertices)
            {
                return chunks[i];
            }
        }

        if (chunks.Count < MaxChunks)
        {
            var c = new StaticChunk();
            chunks.Add(c);
            return c;
        }

        resetPending = true;
        return null;
    }
}

/// <summary>One kept vertex buffer (16-bit indices, so at most 65 535 vertices) with the indices of this frame.</summary>
internal sealed unsafe class StaticChunk : IDisposable
{
    private const int Capacity = DynamicBatch.MaxVertices;
    private const int IndexCapacity = Capacity * 6;

    private readonly byte[] colors = new byte[Capacity * 4];
    private readonly float[] tangents = new float[Capacity * 4];
    private readonly float[] texCoords = new float[Capacity * 2];
    private readonly ushort[] indices = new ushort[IndexCapacity];
    private Raylib_cs.Mesh mesh;
    private bool uploaded;
    private int tail;

    public StaticChunk()
    {
        Array.Fill(texCoords, 0.5f);
        mesh = new Raylib_cs.Mesh { VertexCount = Capacity, TriangleCount = IndexCapacity / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTangents();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        uploaded = true;
        fixed (float* p = texCoords)
        {
            Raylib.UpdateMeshBuffer(mesh, 1, p, Capacity * 8, 0);
        }
    }

    public int Generation { get; private set; }

    public int Free => Capacity - tail;

    public int IndexCount { get; set; }

    public void Reset()
    {
        Generation++;
        tail = 0;
        IndexCount = 0;
    }

    /// <summary>Writes a renderer's vertices (raylib space) at the tail, uploading just that range; returns where they start.</summary>
    public int Append(Vector3[] positions, Vector3[] normals, in VertexMaterial m)
    {
        var n = positions.Length;
        var at = tail;
        for (var k = 0; k < n; k++)
        {
            colors[k * 4] = m.R;
            colors[(k * 4) + 1] = m.G;
            colors[(k * 4) + 2] = m.B;
            colors[(k * 4) + 3] = m.A;
            tangents[k * 4] = m.Emissive.X;
            tangents[(k * 4) + 1] = m.Emissive.Y;
            tangents[(k * 4) + 2] = m.Emissive.Z;
            tangents[(k * 4) + 3] = m.Flags;
        }

        fixed (Vector3* p = positions)
        {
            Raylib.UpdateMeshBuffer(mesh, 0, p, n * 12, at * 12);
        }

        fixed (Vector3* p = normals)
        {
            Raylib.UpdateMeshBuffer(mesh, 2, p, n * 12, at * 12);
        }

        fixed (byte* p = colors)
        {
            Raylib.UpdateMeshBuffer(mesh, 3, p, n * 4, at * 4);
        }

        fixed (float* p = tangents)
        {
            Raylib.UpdateMeshBuffer(mesh, 4, p, n * 16, at * 16);
        }

        tail += n;
        return at;
    }

    public bool AddIndices(ushort[] local, int at)
    {
        if (IndexCount + local.Length > IndexCapacity)
        {
            return false;
        }

        var dst = indices.AsSpan(IndexCount, local.Length);
        for (var i = 0; i < local.Length; i++)
        {
            dst[i] = (ushort)(local[i] + at);
        }

        IndexCount += local.Length;
        return true;
    }

    public void Draw(LitShader shader)
    {
        if (IndexCount == 0)
        {
            return;
        }

        fixed (ushort* p = indices)
        {
            Raylib.UpdateMeshBuffer(mesh, 6, p, IndexCount * 2, 0);
        }

        var draw = mesh;
        draw.VertexCount = tail;
        draw.TriangleCount = IndexCount / 3;
        Raylib.DrawMesh(draw, shader.Material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (uploaded)
        {
            Raylib.UnloadMesh(mesh);
            uploaded = false;
        }
    }
}

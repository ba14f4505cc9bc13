/*
 * Collects triangles on the CPU and sends them to raylib in as few draw calls as 16-bit indices
 * allow. A frame runs as Clear, then any number of AddPrepared and AddQuad calls, then Draw. Each
 * add asks Room for space, writes into the returned chunk's arrays at its present counts and then
 * advances those counts. Chunks fill in order up to the current one; later ones stay allocated but
 * empty for a busier frame. A chunk pairs managed arrays with a raylib mesh of equal capacity, so
 * growing replaces both. VertexMaterial packs the look of a piece into the values copied to each
 * of its vertices.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Growable GPU buffers of world-space indexed triangles (raylib space) with per-vertex material, filled on
/// the CPU each frame and drawn with one call per 65 535 vertices (16-bit indices). Per-draw overhead is
/// saved and, with indices, each shared corner of a flat face is shaded once; on the software rasteriser of
/// the CI, vertex work is most of the cost of a frame.
/// Layout per vertex: position, normal (3 floats each), colour (4 bytes), tangent = emissive rgb + flags
/// (4 floats), texcoord (2 floats).
/// </summary>
public sealed class DynamicBatch : IDisposable
{
    /// <summary>
    /// The flags are distinct powers of two, so a sum of them is unambiguous and exact in the
    /// single float that carries it: unlit plus round is 1 + 4 = 5. A new flag must be 16 or
    /// another unused power of two.
    /// </summary>
    public const float FlagUnlit = 1f;
    public const float FlagNoFog = 2f;
    public const float FlagRound = 4f;
    public const float FlagRim = 8f;
    public const int MaxVertices = 65535;

    private readonly List<Chunk> chunks = new();
    /// <summary>
    /// Index of the chunk being filled. It only moves forward until Clear, so space left at the end
    /// of an earlier chunk stays unused for the rest of the frame.
    /// </summary>
    private int current;

    /// <summary>A batch whose first buffer holds <paramref name="vertices"/> vertices and <paramref name="indices"/> indices from the start, so play does not grow it.</summary>
    public DynamicBatch(int vertices = 4096, int indices = 8192)
    {
        // Only the vertex count is capped, because 16-bit indices limit vertices, not the number
        // of indices. The chunk uploads its mesh at once, so raylib's window must already be open.
        chunks.Add(new Chunk(System.Math.Min(vertices, MaxVertices), indices));
    }

    /// <summary>Vertices written this frame.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            // The test against chunks.Count matters after Dispose, when the list is empty while
            // current still has its old value; the result is then 0.
            for (var i = 0; i <= current && i < chunks.Count; i++)
            {
                n += chunks[i].Vertices;
            }

            return n;
        }
    }

    /// <summary>Indices written this frame.</summary>
    public int IndexCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i <= current && i < chunks.Count; i++)
            {
                n += chunks[i].Indices;
            }

            return n;
        }
    }

    public void Clear()
    {
        // Resets every chunk, not just those up to current, because Room moves on to a later chunk
        // expecting it to be empty. Arrays and GPU buffers keep their size, so a similar next
        // frame allocates nothing.
        for (var i = 0; i < chunks.Count; i++)
        {
            chunks[i].Vertices = 0;
            chunks[i].Indices = 0;
        }

        current = 0;
    }

    /// <summary>Copies prepared world-space vertices (already mirrored for raylib) and their triangle indices, with one material.</summary>
    public void AddPrepared(ReadOnlySpan<Vector3> worldPositions, ReadOnlySpan<Vector3> worldNormals, ReadOnlySpan<ushort> indices, in VertexMaterial material)
    {
        // Both spans need the same length, and the indices count from 0 within this piece, each
        // below that length.
        var n = worldPositions.Length;
        var chunk = Room(n, indices.Length);
        var start = chunk.Vertices;
        // Vector3 is three packed floats, so the span can be copied whole instead of component by
        // component.
        MemoryMarshal.Cast<Vector3, float>(worldPositions).CopyTo(chunk.Positions.AsSpan(start * 3, n * 3));
        MemoryMarshal.Cast<Vector3, float>(worldNormals).CopyTo(chunk.Normals.AsSpan(start * 3, n * 3));
        chunk.FillMaterial(start, n, material, true);
        var dst = chunk.IndexData.AsSpan(chunk.Indices, indices.Length);
        for (var i = 0; i < indices.Length; i++)
        {
            // Shifts the piece's own indices to where its vertices landed: with start 100, index 2
            // becomes 102. The sum fits a ushort because Room keeps start + n within 65535, making
            // the highest index 65534.
            dst[i] = (ushort)(indices[i] + start);
        }

        // The counts advance last, since everything above uses the old values as write positions.
        chunk.Vertices += n;
        chunk.Indices += indices.Length;
    }

    /// <summary>Adds a quad a-b-c-d (engine space, in order around its edge; front side by the winding rule of <see cref="Engine.Rendering.MeshGeometry"/>), UVs 0..1.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, in VertexMaterial material)
    {
        var chunk = Room(4, 6);
        var i = chunk.Vertices;
        // Put mirrors z itself, so the corners arrive in engine space, unlike the vertices given
        // to AddPrepared.
        chunk.Put(i, a, normal, new Vector2(0, 0));
        chunk.Put(i + 1, b, normal, new Vector2(0, 1));
        chunk.Put(i + 2, c, normal, new Vector2(1, 1));
        chunk.Put(i + 3, d, normal, new Vector2(1, 0));
        // The false keeps the corner UVs that Put has just written.
        chunk.FillMaterial(i, 4, material, false);
        // Mirroring z flips the winding: (a, b, c) becomes (a, c, b).
        var k = chunk.Indices;
        var idx = chunk.IndexData;
        idx[k] = (ushort)i;
        idx[k + 1] = (ushort)(i + 2);
        idx[k + 2] = (ushort)(i + 1);
        // Second triangle, (a, c, d) turned into (a, d, c). With i = 8 the six indices are 8, 10,
        // 9, 8, 11, 10, sharing the diagonal a-c.
        idx[k + 3] = (ushort)i;
        idx[k + 4] = (ushort)(i + 3);
        idx[k + 5] = (ushort)(i + 2);
        chunk.Vertices += 4;
        chunk.Indices += 6;
    }

    /// <summary>Uploads this frame's vertices and draws them with <paramref name="shader"/>'s material.</summary>
    public void Draw(LitShader shader)
    {
        // Set once for all chunks, since colour, emissive and flags travel with each vertex.
        shader.SetMaterial(Vector4.One, Vector3.Zero, false);
        for (var i = 0; i <= current && i < chunks.Count; i++)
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

    /// <summary>
    /// Returns a chunk with space for the whole piece, which cannot be split because its indices
    /// reach only vertices of the same chunk. It reserves without counting: the caller advances
    /// Vertices and Indices. Growth may replace the arrays, so fetch them from the chunk only after
    /// this call.
    /// </summary>
    private Chunk Room(int vertices, int indices)
    {
        if (vertices > MaxVertices)
        {
            throw new ArgumentOutOfRangeException(nameof(vertices), "One piece of geometry has more vertices than a batch holds.");
        }

        var chunk = chunks[current];
        // With 65533 vertices used, a quad would need 65537, so it goes to the next chunk; with
        // 65531 it fits exactly.
        if (chunk.Vertices + vertices > MaxVertices)
        {
            current++;
            if (current == chunks.Count)
            {
                // The starting size need not suit the piece, as Reserve below enlarges it when
                // required.
                chunks.Add(new Chunk(4096, 8192));
            }

            chunk = chunks[current];
        }

        chunk.Reserve(vertices, indices);
        return chunk;
    }

    private sealed unsafe class Chunk : IDisposable
    {
        private Raylib_cs.Mesh mesh;
        private int vertexCapacity;
        private int indexCapacity;
        /// <summary>
        /// True while mesh holds buffers to unload, which makes Dispose harmless before the first
        /// upload and when repeated.
        /// </summary>
        private bool uploaded;

        public Chunk(int vertices, int indices)
        {
            Grow(vertices, indices);
        }

        public float[] Positions = Array.Empty<float>();
        public float[] Normals = Array.Empty<float>();
        public byte[] Colors = Array.Empty<byte>();
        public float[] Tangents = Array.Empty<float>();
        public float[] TexCoords = Array.Empty<float>();
        public ushort[] IndexData = Array.Empty<ushort>();
        public int Vertices;
        public int Indices;

        public void Reserve(int vertices, int indices)
        {
            // A shortage of either kind grows both. With 4094 of 4096 vertices used, a quad needs
            // 4098, so the capacity doubles to 8192. The cap at MaxVertices cannot cut below the
            // need, because Room has already checked the total.
            if (Vertices + vertices > vertexCapacity || Indices + indices > indexCapacity)
            {
                Grow(
                    System.Math.Min(MaxVertices, System.Math.Max(vertexCapacity * 2, Vertices + vertices)),
                    System.Math.Max(indexCapacity * 2, Indices + indices));
            }
        }

        public void Put(int i, Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions[i * 3] = p.X;
            Positions[(i * 3) + 1] = p.Y;
            Positions[(i * 3) + 2] = -p.Z;
            Normals[i * 3] = n.X;
            Normals[(i * 3) + 1] = n.Y;
            Normals[(i * 3) + 2] = -n.Z;
            TexCoords[i * 2] = uv.X;
            TexCoords[(i * 2) + 1] = uv.Y;
        }

        public void FillMaterial(int start, int n, in VertexMaterial m, bool centreUv)
        {
            for (var k = start; k < start + n; k++)
            {
                Colors[k * 4] = m.R;
                Colors[(k * 4) + 1] = m.G;
                Colors[(k * 4) + 2] = m.B;
                Colors[(k * 4) + 3] = m.A;
                Tangents[k * 4] = m.Emissive.X;
                Tangents[(k * 4) + 1] = m.Emissive.Y;
                Tangents[(k * 4) + 2] = m.Emissive.Z;
                Tangents[(k * 4) + 3] = m.Flags;
                if (centreUv)
                {
                    // Prepared pieces bring no UVs, so the middle is written over whatever an
                    // earlier frame left in the reused array.
                    TexCoords[k * 2] = 0.5f;
                    TexCoords[(k * 2) + 1] = 0.5f;
                }
            }
        }

        public void Draw(LitShader shader)
        {
            if (Indices == 0)
            {
                return;
            }

            // Only the used part of each array is uploaded. Sizes are in bytes, such as 12 for
            // three floats, and the second argument is raylib's buffer slot, which must match the
            // data: 0 position, 1 texcoord, 2 normal, 3 colour, 4 tangent, 6 indices.
            fixed (float* p = Positions)
            {
                Raylib.UpdateMeshBuffer(mesh, 0, p, Vertices * 12, 0);
            }

            fixed (float* p = TexCoords)
            {
                Raylib.UpdateMeshBuffer(mesh, 1, p, Vertices * 8, 0);
            }

            fixed (float* p = Normals)
            {
                Raylib.UpdateMeshBuffer(mesh, 2, p, Vertices * 12, 0);
            }

            fixed (byte* p = Colors)
            {
                Raylib.UpdateMeshBuffer(mesh, 3, p, Vertices * 4, 0);
            }

            fixed (float* p = Tangents)
            {
                Raylib.UpdateMeshBuffer(mesh, 4, p, Vertices * 16, 0);
            }

            fixed (ushort* p = IndexData)
            {
                Raylib.UpdateMeshBuffer(mesh, 6, p, Indices * 2, 0);
            }

            // Mesh is a struct, so this copy shares the GPU buffers while its counts shrink to
            // what was written; the field keeps the full capacity.
            var draw = mesh;
            draw.VertexCount = Vertices;
            draw.TriangleCount = Indices / 3;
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

        private void Grow(int vertices, int indices)
        {
            // Rounds up to whole triangles, so that TriangleCount * 3 equals the array length:
            // 8192 becomes 8194 / 3 * 3 = 8193.
            indices = (indices + 2) / 3 * 3;
            // Resize keeps the contents, so geometry already added this frame survives growth in
            // the middle of it.
            Array.Resize(ref Positions, vertices * 3);
            Array.Resize(ref Normals, vertices * 3);
            Array.Resize(ref Colors, vertices * 4);
            Array.Resize(ref Tangents, vertices * 4);
            Array.Resize(ref TexCoords, vertices * 2);
            Array.Resize(ref IndexData, indices);
            vertexCapacity = vertices;
            indexCapacity = indices;
            // Frees the old buffers before mesh is overwritten, since their handles would be lost
            // afterwards.
            Dispose();

            // The GPU buffers are sized by these raylib-owned arrays (freed by UnloadMesh); the data comes from ours.
            mesh = new Raylib_cs.Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
            // Each Alloc call takes its size from the counts set just above, so those must come
            // first.
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocTangents();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            Raylib.UploadMesh(ref mesh, true);
            uploaded = true;
        }
    }
}

/// <summary>Per-vertex material of batched geometry: colour bytes, emissive colour and shader flags.</summary>
public readonly struct VertexMaterial : IEquatable<VertexMaterial>
{
    public VertexMaterial(Engine.Color color, Engine.Color emissive, bool unlit, bool noFog, bool round = false, bool rim = false)
    {
        R = ToByte(color.R);
        G = ToByte(color.G);
        B = ToByte(color.B);
        A = ToByte(color.A);
        // Emissive stays in floats and is not clamped, so values above 1 are kept, unlike the
        // colour.
        Emissive = new Vector3(emissive.R, emissive.G, emissive.B);
        Flags = (unlit ? DynamicBatch.FlagUnlit : 0f) + (noFog ? DynamicBatch.FlagNoFog : 0f) + (round ? DynamicBatch.FlagRound : 0f) + (rim ? DynamicBatch.FlagRim : 0f);
    }

    public byte R { get; }

    public byte G { get; }

    public byte B { get; }

    public byte A { get; }

    public Vector3 Emissive { get; }

    public float Flags { get; }

    /// <summary>
    /// Colours compare after rounding to bytes, so 0.5 and 0.501 both count as 128 and are equal,
    /// while emissive must match exactly.
    /// </summary>
    public bool Equals(VertexMaterial other) => R == other.R && G == other.G && B == other.B && A == other.A && Emissive == other.Emissive && Flags == other.Flags;

    public override bool Equals(object? obj) => obj is VertexMaterial m && Equals(m);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A, Emissive, Flags);

    public static bool operator ==(VertexMaterial a, VertexMaterial b) => a.Equals(b);

    public static bool operator !=(VertexMaterial a, VertexMaterial b) => !a.Equals(b);

    /// <summary>
    /// Clamping keeps out-of-range colours from wrapping in the byte cast: 2 gives 510 and then
    /// 255, and a negative value gives 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

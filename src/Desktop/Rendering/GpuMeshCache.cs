using Engine.Rendering;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, built on first use and kept for the run (keyed by <see cref="EngineMesh.Id"/>).
/// The engine's left-handed geometry is mirrored into raylib's right-handed space here: z of every position
/// and normal is negated and every triangle's order reversed (see <see cref="LocalMesh"/>), so front faces
/// stay counter-clockwise for GL.
/// </summary>
public sealed class GpuMeshCache : IDisposable
{
    private readonly Dictionary<int, RlMesh> meshes = new();

    public int Count => meshes.Count;

    public RlMesh Get(EngineMesh mesh)
    {
        if (!meshes.TryGetValue(mesh.Id, out var gpu))
        {
            gpu = Upload(new LocalMesh(MeshGeometry.Build(mesh)));
            meshes.Add(mesh.Id, gpu);
        }

        return gpu;
    }

    /// <summary>Uploads indexed local geometry (already in raylib order), mirroring z.</summary>
    public static unsafe RlMesh Upload(LocalMesh local)
    {
        var count = local.Positions.Length;
        var mesh = new RlMesh { VertexCount = count, TriangleCount = local.Indices.Length / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTangents();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<System.Numerics.Vector3>();
        var n = mesh.NormalsAs<System.Numerics.Vector3>();
        mesh.ColorsAs<byte>().Fill(255);
        mesh.TangentsAs<float>().Clear();
        mesh.TexCoordsAs<float>().Fill(0.5f);
        for (var i = 0; i < count; i++)
        {
            var p = local.Positions[i];
            var q = local.Normals[i];
            v[i] = new System.Numerics.Vector3(p.X, p.Y, -p.Z);
            n[i] = new System.Numerics.Vector3(q.X, q.Y, -q.Z);
        }

        local.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var mesh in meshes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }

        meshes.Clear();
    }
}

/*
 * Builds the frame's particle and trail triangles on the CPU and appends them to batches the
 * caller owns, so nothing is drawn here. AddParticles and AddTrails are independent passes over
 * the render world that skip hidden, empty, inactive or layer-culled sources and work in engine
 * space. Billboards and trail segments go to the batch as quads with engine-space corners, while
 * cube particles pass through AddMesh, which mirrors z itself before handing over finished
 * vertices.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Camera = Engine.Rendering.Camera;
using Color = Engine.Color;
using EngineMesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>Turns particle systems and trails into batched triangles for one camera (engine space in, raylib space out).</summary>
internal static class EffectGeometry
{
    public static void AddParticles(RenderWorld world, Camera cam, in CameraPose pose, MeshLibrary meshes, DynamicBatch opaque, DynamicBatch alpha, DynamicBatch additive)
    {
        var right = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        // Engine cameras look along +Z, so the negated forward axis points back at the viewer and
        // serves as the normal of each billboard.
        var toCamera = -Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        var systems = world.ParticleSystems;
        for (var s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.Visible || ps.ParticleCount == 0 || !ps.IsActiveAndEnabled || !cam.DrawsLayer(ps.GameObject.Layer))
            {
                continue;
            }

            var local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            var m = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            // Size follows only the X scale of a local-space system; the absolute value keeps a
            // mirrored transform from making sizes negative, which the size test below would drop.
            var scale = local ? MathF.Abs(ps.Transform.LossyScale.X) : 1f;
            var particles = ps.LiveParticles;
            var cubes = ps.RenderMode == ParticleRenderMode.Cube;
            var box = cubes ? meshes.Local(EngineMesh.Box) : null;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var color = ps.ColorOf(p);
                // 0.004 is just above 1/255, so particles too faint to show cost no vertices.
                if (color.A <= 0.004f)
                {
                    continue;
                }

                var size = ps.SizeOf(p) * scale;
                if (size <= 0f)
                {
                    continue;
                }

                var centre = local ? Vector3.Transform(p.Position, m) : p.Position;
                if (cubes)
                {
                    // Additive wins over alpha; otherwise a cube counts as opaque from alpha 0.999
                    // up.
                    var batch = ps.Additive ? additive : (color.A < 0.999f ? alpha : opaque);
                    var rot = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 1f, 0.3f)), p.Rotation * Mathx.Deg2Rad);
                    // Row-vector order: scale, then spin about the cube's own centre, then move
                    // into place.
                    var placement = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(centre);
                    AddMesh(batch, box!, placement, new VertexMaterial(color, Color.Black, false, false));
                    continue;
                }

                var angle = p.Rotation * Mathx.Deg2Rad;
                var (sin, cos) = MathF.SinCos(angle);
                var half = size * 0.5f;
                // Camera axes turned by the particle's angle and cut to half size: at 0 degrees
                // and size 2, r is right and u is up; at 90 degrees r becomes up and u becomes
                // minus right.
                var r = ((right * cos) + (up * sin)) * half;
                var u = ((up * cos) - (right * sin)) * half;
                var material = new VertexMaterial(color, Color.Black, true, false, ps.Round);
                var target = ps.Additive ? additive : alpha;
                target.AddQuad(centre - r - u, centre - r + u, centre + r + u, centre + r - u, toCamera, material);
            }
        }
    }

    public static void AddTrails(RenderWorld world, Camera cam, in CameraPose pose, DynamicBatch alpha, DynamicBatch additive)
    {
        var trails = world.Trails;
        for (var t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            var n = trail.PositionCount;
            if (!trail.Visible || n == 0 || !trail.IsActiveAndEnabled || !cam.DrawsLayer(trail.GameObject.Layer))
            {
                continue;
            }

            var batch = trail.Additive ? additive : alpha;
            var head = trail.Transform.Position;
            // An emitting trail gets the transform's current position as an extra last point of
            // age 0, joining the ribbon to its object: 3 stored points give 4 points and 3
            // segments. A single point without emission gives none.
            var count = trail.Emitting ? n + 1 : n;
            Vector3 Point(int i) => i < n ? trail.GetPosition(i) : head;
            float Age(int i) => i < n ? trail.GetAge(i) : 0f;
            for (var i = 0; i + 1 < count; i++)
            {
                var a = Point(i);
                var b = Point(i + 1);
                var dir = b - a;
                // Coinciding points, such as a resting head on the last stored point, have no
                // direction to build a ribbon from.
                if (dir.LengthSquared() < 1e-10f)
                {
                    continue;
                }

                var ageA = Age(i);
                var ageB = Age(i + 1);
                var view = pose.Position - ((a + b) * 0.5f);
                // Perpendicular to both segment and line of sight, so the ribbon turns its width
                // to the camera. It vanishes when the segment is seen end-on, and normalizing it
                // would then give NaN.
                var side = Vector3.Cross(dir, view);
                if (side.LengthSquared() < 1e-12f)
                {
                    continue;
                }

                side = Vector3.Normalize(side);
                var fadeA = trail.NearFade(Vector3.Distance(a, pose.Position));
                var fadeB = trail.NearFade(Vector3.Distance(b, pose.Position));
                if (fadeA <= 0f && fadeB <= 0f)
                {
                    continue;
                }

                // Age is the blend factor, 0 for the start width and 1 for the end width. Widths
                // 0.4 to 0 at age 0.5 and full fade give a half-width of 0.1.
                var wa = Mathx.LerpUnclamped(trail.StartWidth, trail.EndWidth, ageA) * 0.5f * fadeA;
                var wb = Mathx.LerpUnclamped(trail.StartWidth, trail.EndWidth, ageB) * 0.5f * fadeB;
                var color = Color.LerpUnclamped(trail.StartColor, trail.EndColor, (ageA + ageB) * 0.5f);
                // A quad has one colour, taken at the mean age; the larger fade is used because
                // each end's width already shrinks by its own.
                color = color.WithAlpha(color.A * MathF.Max(fadeA, fadeB));
                var normal = Vector3.Normalize(view);
                batch.AddQuad(a - (side * wa), a + (side * wa), b + (side * wb), b - (side * wb), normal, new VertexMaterial(color, Color.Black, true, false));
            }
        }
    }

    private static void AddMesh(DynamicBatch batch, LocalMesh mesh, in Matrix4x4 world, in VertexMaterial material)
    {
        // Local meshes are already in raylib triangle order: transform, then mirror z only.
        var n = mesh.Positions.Length;
        Span<Vector3> p = stackalloc Vector3[n];
        Span<Vector3> q = stackalloc Vector3[n];
        for (var k = 0; k < n; k++)
        {
            var w = Vector3.Transform(mesh.Positions[k], world);
            // Plain world transform suffices for normals because the cube placement scales
            // uniformly; normalizing removes that scale.
            var nn = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[k], world));
            p[k] = new Vector3(w.X, w.Y, -w.Z);
            q[k] = new Vector3(nn.X, nn.Y, -nn.Z);
        }

        batch.AddPrepared(p, q, mesh.Indices, material);
    }
}

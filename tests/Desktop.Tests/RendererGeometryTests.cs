/*
 * Checks how RendererGeometry caches the vertices of a renderer and how GeometryPool takes caches
 * back and hands them out again. The last argument of For rises from call to call, and ChangedAt
 * shows which call last saw a change.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.Rendering;

namespace Desktop.Tests;

public sealed class RendererGeometryTests
{
    /// <summary>
    /// Sets no mesh, so the renderer keeps its default one.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void Vertices_follow_only_real_moves_and_a_destroyed_renderers_cache_serves_the_next_one_without_its_old_state()
    {
        var host = new HeadlessHost();
        var meshes = new MeshLibrary();
        var pool = new GeometryPool();
        var first = Box("first", new Vector3(10, 0, 0));
        var g = RendererGeometry.For(first, meshes, pool, 1);
        g.EnsureVertices();
        Assert.Equal(10f, g.Center.X, 4);
        Assert.Equal(1, g.ChangedAt);

        // Standing still keeps the change mark; a move updates bounds at once and vertices when asked.
        Assert.Equal(1, RendererGeometry.For(first, meshes, pool, 2).ChangedAt);
        // ChangedAt stayed at 1 in call 2 and becomes 3 here, the call that sees the move.
        first.Transform.Position = new Vector3(20, 0, 0);
        Assert.Equal(3, RendererGeometry.For(first, meshes, pool, 3).ChangedAt);
        Assert.Equal(20f, g.Center.X, 4);
        g.EnsureVertices();
        Assert.All(g.Positions, p => Assert.InRange(p.X, 19f, 21f));

        var positions = g.Positions;
        // The host steps between Destroy and Sweep, so the destruction has been processed when the
        // pool looks for caches to take back.
        EngineObject.Destroy(first.GameObject);
        host.Step();
        pool.Sweep();
        Assert.Equal(0, pool.LiveCount);

        var second = Box("second", new Vector3(-5, 0, 0));
        var h = RendererGeometry.For(second, meshes, pool, 4);
        // Cache and vertex array are the very same objects, so the new owner, mark and positions
        // around -5 prove that the old state was replaced.
        Assert.Same(g, h);
        Assert.Same(positions, h.Positions);
        Assert.Same(second, h.Owner);
        Assert.Equal(4, h.ChangedAt);
        h.EnsureVertices();
        Assert.All(h.Positions, p => Assert.InRange(p.X, -6f, -4f));

        // A renderer of another size gets its own cache.
        var ball = Box("ball", Vector3.Zero);
        ball.Mesh = Mesh.Sphere;
        Assert.NotSame(h, RendererGeometry.For(ball, meshes, pool, 5));
        Assert.Equal(2, pool.LiveCount);
    }

    [Fact]
    public void A_whole_wave_dying_at_once_gives_its_caches_back_without_allocating()
    {
        var host = new HeadlessHost();
        var meshes = new MeshLibrary();
        var pool = new GeometryPool();
        var wave = new List<MeshRenderer>();
        for (var i = 0; i < 40; i++)
        {
            var r = Box("enemy " + i, new Vector3(i, 0, 0));
            wave.Add(r);
            RendererGeometry.For(r, meshes, pool, 1);
        }

        foreach (var r in wave)
        {
            EngineObject.Destroy(r.GameObject);
        }

        host.Step();
        // The counter covers the current thread alone. It is read right before Sweep and again
        // before Assert.Equal is entered, so neither the setup nor the assertion adds to the
        // difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        pool.Sweep();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, pool.LiveCount);
    }
}

using System.Numerics;

namespace Engine;

/// <summary>
/// The walkable ground of a level: flat, at the height of this object, made of convex walkable shapes
/// (rectangles or polygons; their union is walkable; with none, all ground is) minus obstacles (boxes and
/// circles, plus the colliders on <see cref="ObstacleLayers"/> under this object). Shapes are given in this
/// object's local space and placed in the world when first needed (after this object moves, call
/// <see cref="Rebuild"/>).
/// <para>
/// For each agent radius the area keeps a graph: obstacles grown by the radius (as octagons), walkable shapes
/// shrunk by it, and the corners of the grown obstacles joined where they see each other. A path is the
/// shortest route over that graph (A*), straight when the goal is in sight. Planning allocates only when a
/// graph is first built for a radius.
/// </para>
/// </summary>
public sealed class NavigationArea : Component
{
    private readonly List<Vector2[]> walkables = new();
    private readonly List<ObstacleShape> obstacles = new();
    private List<NavGraph>? graphs;

    /// <summary>Colliders under this object on these layers become obstacles (their footprint on the ground).</summary>
    public int ObstacleLayers { get; set; } = 1 << Layers.Obstacle;

    /// <summary>How high an agent is: colliders entirely above the ground plus this are not obstacles.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>World height of the walkable ground.</summary>
    public float Height => Transform.Position.Y;

    /// <summary>Adds a walkable rectangle (local centre, size along local X and Z).</summary>
    public void AddWalkableRect(Vector3 localCenter, Vector2 size)
    {
        var h = Vector2.Abs(size) * 0.5f;
        var c = new Vector2(localCenter.X, localCenter.Z);
        walkables.Add([c + new Vector2(-h.X, -h.Y), c + new Vector2(h.X, -h.Y), c + new Vector2(h.X, h.Y), c + new Vector2(-h.X, h.Y)]);
        Rebuild();
    }

    /// <summary>Adds a convex walkable polygon given by local (x, z) points in either winding.</summary>
    public void AddWalkablePolygon(params Vector2[] localPoints)
    {
        if (localPoints.Length >= 3)
        {
            walkables.Add(NavGeometry.CounterClockwise(localPoints));
            Rebuild();
        }
    }

    /// <summary>Adds a box obstacle: local centre, footprint size (local X, Z) and a turn about Y in degrees.</summary>
    public void AddBoxObstacle(Vector3 localCenter, Vector2 size, float yawDegrees = 0f)
    {
        obstacles.Add(new ObstacleShape(false, new Vector2(localCenter.X, localCenter.Z), Vector2.Abs(size) * 0.5f, yawDegrees));
        Rebuild();
    }

    /// <summary>Adds a round obstacle (a pillar, a barrel) of a radius at a local centre.</summary>
    public void AddCircleObstacle(Vector3 localCenter, float radius)
    {
        obstacles.Add(new ObstacleShape(true, new Vector2(localCenter.X, localCenter.Z), new Vector2(MathF.Abs(radius)), 0f));
        Rebuild();
    }

    public void ClearObstacles()
    {
        obstacles.Clear();
        Rebuild();
    }

    public void ClearWalkable()
    {
        walkables.Clear();
        Rebuild();
    }

    /// <summary>Forgets the built graphs; they are rebuilt from the shapes (and this object's pose) when next used.</summary>
    public void Rebuild() => graphs?.Clear();

    /// <summary>True when a point is on the walkable ground and clear of obstacles for an agent of this radius.</summary>
    public bool IsWalkable(Vector3 position, float radius = 0f) => Graph(radius).IsFree(NavGeometry.Xz(position));

    /// <summary>The nearest point to <paramref name="position"/> where an agent of this radius can stand, at ground height.</summary>
    public Vector3 ClosestWalkablePoint(Vector3 position, float radius = 0f)
    {
        var p = Graph(radius).Project(NavGeometry.Xz(position));
        return new Vector3(p.X, Height, p.Y);
    }

    /// <summary>True when an agent of this radius can walk straight from one point to the other.</summary>
    public bool IsStraightWalkable(Vector3 from, Vector3 to, float radius = 0f) =>
        Graph(radius).Visible(NavGeometry.Xz(from), NavGeometry.Xz(to));

    /// <summary>
    /// Plans a path for an agent of this radius into <paramref name="path"/>; both ends are first moved onto
    /// free ground. False (with a path to the nearest reachable point) when the destination cannot be reached.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, float radius, NavPath path)
    {
        var ok = Graph(radius).FindPath(NavGeometry.Xz(from), NavGeometry.Xz(to), Height, path);
        path.IsComplete = ok;
        return ok;
    }

    /// <summary>True when the point lies over the walkable shapes (ignoring obstacles).</summary>
    public bool Covers(Vector3 position) => Graph(0f).InWalkable(NavGeometry.Xz(position));

    /// <summary>
    /// Builds the graph for agents of this radius now (at a level's load, behind the overlay) instead of at the
    /// first query in play; a graph already built is kept.
    /// </summary>
    public void PrepareGraph(float radius) => _ = Graph(radius);

    public override void OnEnable()
    {
        graphs = new List<NavGraph>(2);
        Owner.GetSystem<NavigationSystem>().AddArea(this);
    }

    public override void OnDisable() => Owner.GetSystem<NavigationSystem>().RemoveArea(this);

    internal NavGraph Graph(float radius)
    {
        graphs ??= new List<NavGraph>(2);
        var key = MathF.Round(MathF.Max(0f, radius) * 100f) / 100f;
        for (var i = 0; i < graphs.Count; i++)
        {
            if (graphs[i].Radius == key)
            {
                return graphs[i];
            }
        }

        var g = Bake(key);
        graphs.Add(g);
        return g;
    }

    private NavGraph Bake(float radius)
    {
        var world = Transform.LocalToWorldMatrix;
        var walk = new List<Vector2[]>(walkables.Count);
        foreach (var w in walkables)
        {
            var placed = new Vector2[w.Length];
            for (var i = 0; i < w.Length; i++)
            {
                placed[i] = ToWorld(world, w[i]);
            }

            walk.Add(NavGeometry.CounterClockwise(placed));
        }

        var obs = new List<Vector2[]>(obstacles.Count + 8);
        var yaw = Quat.ToEuler(Transform.Rotation).Y;
        foreach (var o in obstacles)
        {
            var c = ToWorld(world, o.Center);
            var scale = Transform.LossyScale;
            obs.Add(o.IsCircle
                ? Octagon(c, o.Half.X * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) + radius)
                : GrownBox(c, o.Half * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Z)), o.Yaw + yaw, radius));
        }

        if (ObstacleLayers != 0)
        {
            AddColliderObstacles(obs, radius);
        }

        return new NavGraph(radius, walk, obs);
    }

    private void AddColliderObstacles(List<Vector2[]> obs, float radius)
    {
        var found = new List<Collider>();
        GameObject.GetComponentsInChildren(found);
        var ground = Height;
        foreach (var c in found)
        {
            if (c.IsTrigger || !c.Enabled || (ObstacleLayers & (1 << (c.GameObject.Layer & 31))) == 0)
            {
                continue;
            }

            c.BuildWorldShape(c.Transform.LocalToWorldMatrix, out var s);
            if (s.Max.Y <= ground + 0.05f || s.Min.Y >= ground + AgentHeight)
            {
                continue;
            }

            if (s.Kind == ShapeKind.Box && MathF.Abs(s.AxisY.Y) > 0.999f)
            {
                // Upright box: its footprint is a turned rectangle.
                var yaw = MathF.Atan2(s.AxisZ.X, s.AxisZ.Z) * Mathx.Rad2Deg;
                obs.Add(GrownBox(NavGeometry.Xz(s.Center), new Vector2(s.HalfExtents.X, s.HalfExtents.Z), yaw, radius));
            }
            else if (s.Kind != ShapeKind.Box && MathF.Abs(s.P0.X - s.P1.X) < 1e-3f && MathF.Abs(s.P0.Z - s.P1.Z) < 1e-3f)
            {
                obs.Add(Octagon(NavGeometry.Xz(s.Center), s.Radius + radius));
            }
            else
            {
                // Tilted or lying shapes: their world box seen from above.
                var c2 = (NavGeometry.Xz(s.Min) + NavGeometry.Xz(s.Max)) * 0.5f;
                var h2 = (NavGeometry.Xz(s.Max) - NavGeometry.Xz(s.Min)) * 0.5f;
                obs.Add(GrownBox(c2, h2, 0f, radius));
            }
        }
    }

    private static Vector2 ToWorld(in Matrix4x4 world, Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local.X, 0f, local.Y), world);
        return new Vector2(p.X, p.Z);
    }

    /// <summary>A box footprint grown by r with its corners cut at 45 degrees (tangent to the rounded corners).</summary>
    private static Vector2[] GrownBox(Vector2 c, Vector2 half, float yawDegrees, float r)
    {
        var t = r * 0.41421356f;
        var hx = half.X;
        var hz = half.Y;
        Span<Vector2> local = r > 0f
            ? [new(hx + t, -hz - r), new(hx + r, -hz - t), new(hx + r, hz + t), new(hx + t, hz + r), new(-hx - t, hz + r), new(-hx - r, hz + t), new(-hx - r, -hz - t), new(-hx - t, -hz - r)]
            : [new(hx, -hz), new(hx, hz), new(-hx, hz), new(-hx, -hz)];
        // Yaw about +Y turns +Z toward +X: (x, z) -> (x cos + z sin, -x sin + z cos).
        var a = yawDegrees * Mathx.Deg2Rad;
        var cos = MathF.Cos(a);
        var sin = MathF.Sin(a);
        var result = new Vector2[local.Length];
        for (var i = 0; i < local.Length; i++)
        {
            var p = local[i];
            result[i] = c + new Vector2((p.X * cos) + (p.Y * sin), (-p.X * sin) + (p.Y * cos));
        }

        return NavGeometry.CounterClockwise(result);
    }

    /// <summary>An octagon around a circle (its edges touch the circle).</summary>
    private static Vector2[] Octagon(Vector2 c, float r)
    {
        var result = new Vector2[8];
        var rr = r / MathF.Cos(MathF.PI / 8f);
        for (var i = 0; i < 8; i++)
        {
            var a = (MathF.PI / 8f) + (i * MathF.PI / 4f);
            result[i] = c + new Vector2(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }

        return result;
    }

    private readonly record struct ObstacleShape(bool IsCircle, Vector2 Center, Vector2 Half, float Yaw);
}

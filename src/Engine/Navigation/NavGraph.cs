/*
 * Turns flat polygons into a visibility graph once, then answers route queries on it with an A*
 * search. The constructor must fill the shapes and their bounds before it places nodes, and place
 * nodes before it links them, as each step tests against the one before. A query in FindPath moves
 * both ends onto free ground, tries the straight line, and only then searches, joining the start
 * and goal to the baked nodes by sight. The search buffers belong to the instance, so two searches
 * must not run on one graph at once.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The baked navigation data of one area for one agent radius, in world XZ: grown obstacles, shrunk walkable
/// shapes, corner nodes with their sight lines, and reusable search buffers.
/// </summary>
internal sealed class NavGraph
{
    /// <summary>How far corner nodes sit outside the grown obstacles, so paths do not graze them.</summary>
    private const float NodeMargin = 0.02f;

    private readonly Vector2[][] walk;
    private readonly Vector2[] walkMin;
    private readonly Vector2[] walkMax;
    private readonly Vector2[][] obstacles;
    private readonly Vector2[] obsMin;
    private readonly Vector2[] obsMax;
    private readonly Vector2[] nodes;
    /// <summary>
    /// Links of node u sit in edgeTo and edgeLength from edgeStart[u] up to, not including,
    /// edgeStart[u + 1].
    /// </summary>
    private readonly int[] edgeStart;
    private readonly int[] edgeTo;
    private readonly float[] edgeLength;

    // A* scratch, sized for the nodes plus the start and goal.
    private readonly float[] cost;
    /// <summary>
    /// Cost so far plus the straight distance to the goal; the heap is ordered by it.
    /// </summary>
    private readonly float[] estimate;
    private readonly int[] parent;
    /// <summary>
    /// The number of the search that last wrote a slot. A slot whose stamp differs from the current
    /// search counts as unvisited, so nothing has to be cleared between searches.
    /// </summary>
    private readonly int[] stamp;
    private readonly bool[] closed;
    private readonly bool[] seesGoal;
    private readonly int[] heap;
    private int heapCount;
    private int search;

    /// <summary>
    /// The obstacles must arrive already grown by the radius, while the walkable shapes are shrunk
    /// here. Both must be counter-clockwise, because the inside tests rely on outward edge normals.
    /// </summary>
    public NavGraph(float radius, List<Vector2[]> walkable, List<Vector2[]> grownObstacles)
    {
        Radius = radius;
        var shrunk = new List<Vector2[]>(walkable.Count);
        foreach (var w in walkable)
        {
            var s = NavGeometry.Shrink(w, radius);
            if (s is not null)
            {
                shrunk.Add(s);
            }
        }

        // Walkable shapes were given but none is wide enough for this radius: nowhere is walkable.
        Unbounded = walkable.Count == 0;
        walk = shrunk.ToArray();
        walkMin = new Vector2[walk.Length];
        walkMax = new Vector2[walk.Length];
        for (var i = 0; i < walk.Length; i++)
        {
            Bounds(walk[i], out walkMin[i], out walkMax[i]);
        }

        obstacles = grownObstacles.ToArray();
        obsMin = new Vector2[obstacles.Length];
        obsMax = new Vector2[obstacles.Length];
        for (var i = 0; i < obstacles.Length; i++)
        {
            Bounds(obstacles[i], out obsMin[i], out obsMax[i]);
        }

        // Node placement calls IsFree, which reads the shapes and bounds set above.
        nodes = BuildNodes();
        var n = nodes.Length;
        var adjacency = new List<int>[n];
        for (var i = 0; i < n; i++)
        {
            adjacency[i] = new List<int>();
        }

        for (var i = 0; i < n; i++)
        {
            // Each pair is tested once and linked both ways, so a link appears in the lists of
            // both its ends.
            for (var j = i + 1; j < n; j++)
            {
                if (Visible(nodes[i], nodes[j]))
                {
                    adjacency[i].Add(j);
                    adjacency[j].Add(i);
                }
            }
        }

        // Packs the lists into flat arrays: link counts 2, 0, 1 give starts 0, 2, 2, 3, and the
        // extra last entry lets the final node find its end.
        edgeStart = new int[n + 1];
        var total = 0;
        for (var i = 0; i < n; i++)
        {
            edgeStart[i] = total;
            total += adjacency[i].Count;
        }

        edgeStart[n] = total;
        edgeTo = new int[total];
        edgeLength = new float[total];
        for (var i = 0; i < n; i++)
        {
            var k = edgeStart[i];
            foreach (var j in adjacency[i])
            {
                edgeTo[k] = j;
                edgeLength[k] = Vector2.Distance(nodes[i], nodes[j]);
                k++;
            }
        }

        // Slot n stands for the start and n + 1 for the goal of a query.
        cost = new float[n + 2];
        estimate = new float[n + 2];
        parent = new int[n + 2];
        stamp = new int[n + 2];
        closed = new bool[n + 2];
        seesGoal = new bool[n + 2];
        // Room for every push of one search: the start, up to n nodes seen from it, up to n pushes
        // of the goal and each directed link once, which is total + 2n + 1 at most.
        heap = new int[total + (2 * (n + 2))];
    }

    public float Radius { get; }

    public int NodeCount => nodes.Length;

    private bool Unbounded { get; }

    /// <summary>
    /// A point on an edge, or up to 1e-4 outside it, still counts as walkable. The box test comes
    /// first to spare the costlier edge test.
    /// </summary>
    public bool InWalkable(Vector2 p)
    {
        if (Unbounded)
        {
            return true;
        }

        for (var i = 0; i < walk.Length; i++)
        {
            if (p.X >= walkMin[i].X && p.X <= walkMax[i].X && p.Y >= walkMin[i].Y && p.Y <= walkMax[i].Y && NavGeometry.Outside(walk[i], p) <= 1e-4f)
            {
                return true;
            }
        }

        return false;
    }

    public bool IsFree(Vector2 p) => InWalkable(p) && BlockingObstacle(p) < 0;

    /// <summary>Index of an obstacle the point is inside (not merely on its edge), or -1.</summary>
    private int BlockingObstacle(Vector2 p)
    {
        for (var i = 0; i < obstacles.Length; i++)
        {
            if (p.X > obsMin[i].X && p.X < obsMax[i].X && p.Y > obsMin[i].Y && p.Y < obsMax[i].Y && NavGeometry.Outside(obstacles[i], p) < -1e-4f)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The nearest free point: pushed out of obstacles and back onto the walkable shapes (a few rounds).</summary>
    public Vector2 Project(Vector2 p)
    {
        // Leaving one obstacle can land the point in another or off the walkable shapes, so both
        // steps repeat until neither moves it. After four rounds the point is returned as it is,
        // without a further check.
        for (var round = 0; round < 4; round++)
        {
            var moved = false;
            var o = BlockingObstacle(p);
            if (o >= 0)
            {
                // Stopping exactly on the edge would leave rounding to decide the side; this ends
                // 0.01 beyond it.
                p = NavGeometry.PushOut(obstacles[o], p, NodeMargin * 0.5f);
                moved = true;
            }

            if (!InWalkable(p) && walk.Length > 0)
            {
                var best = p;
                var bestD = float.PositiveInfinity;
                for (var i = 0; i < walk.Length; i++)
                {
                    var q = NavGeometry.ClosestOnBoundary(walk[i], p);
                    // Just inside, towards the shape's middle.
                    q += Unit(NavGeometry.Centroid(walk[i]) - q) * 1e-3f;
                    var d = Vector2.DistanceSquared(p, q);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = q;
                    }
                }

                p = best;
                moved = true;
            }

            if (!moved)
            {
                break;
            }
        }

        return p;
    }

    /// <summary>True when the straight walk from a to b stays on the walkable shapes and out of every obstacle.</summary>
    public bool Visible(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var len = d.Length();
        // Turns the block tolerance from world units into a fraction of the segment: 0.001 over a
        // length of 2 is 0.0005. For segments shorter than 0.001 it reaches 1 or more, so such a
        // step is always visible.
        var tol = len > 1e-6f ? NavGeometry.BlockTolerance / len : 1f;
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        for (var i = 0; i < obstacles.Length; i++)
        {
            if (max.X <= obsMin[i].X || min.X >= obsMax[i].X || max.Y <= obsMin[i].Y || min.Y >= obsMax[i].Y)
            {
                continue;
            }

            // Clipping a corner for no more than the tolerance does not block the view.
            if (NavGeometry.Clip(obstacles[i], a, d, out var enter, out var exit) && exit - enter > tol)
            {
                return false;
            }
        }

        return Unbounded || Covered(a, d, min, max, tol);
    }

    /// <summary>True when the walkable shapes together cover the whole segment a + t d, t in [0, 1].</summary>
    private bool Covered(Vector2 a, Vector2 d, Vector2 min, Vector2 max, float tol)
    {
        // Intervals are few (one per shape the segment crosses): grow the covered prefix until it stops.
        var reach = 0f;
        var progressed = true;
        while (progressed && reach < 1f - tol)
        {
            progressed = false;
            // Shapes may come in any order. With one covering 0.5 to 1 and the next 0 to 0.6, the
            // first pass skips the former and reaches 0.6, and the second pass takes it to 1.
            for (var i = 0; i < walk.Length; i++)
            {
                if (max.X < walkMin[i].X || min.X > walkMax[i].X || max.Y < walkMin[i].Y || min.Y > walkMax[i].Y)
                {
                    continue;
                }

                // The shape must begin within the tolerance of what is covered and extend it by a
                // real amount; the second condition makes the loop end.
                if (NavGeometry.Clip(walk[i], a, d, out var enter, out var exit) && enter <= reach + tol && exit > reach + 1e-6f)
                {
                    reach = exit;
                    progressed = true;
                }
            }
        }

        return reach >= 1f - tol;
    }

    /// <summary>
    /// Shortest path from a to b (both moved onto free ground first) as corners after the start at height y.
    /// False when b cannot be reached; the path then ends at the reached node nearest to b.
    /// </summary>
    public bool FindPath(Vector2 a, Vector2 b, float y, NavPath path)
    {
        // Clear also sets IsComplete back to true, and nothing below changes it, so failure shows
        // only in the return value.
        path.Clear();
        a = Project(a);
        b = Project(b);
        if (Visible(a, b))
        {
            path.Add(new Vector3(b.X, y, b.Y));
            return true;
        }

        var n = nodes.Length;
        var startIndex = n;
        var goalIndex = n + 1;
        search++;
        heapCount = 0;
        // The goal has no baked links, so its sight lines are worked out once per search.
        for (var i = 0; i < n; i++)
        {
            seesGoal[i] = Visible(nodes[i], b);
        }

        Open(startIndex, 0f, Vector2.Distance(a, b), -1);
        var nearest = -1;
        var nearestD = float.PositiveInfinity;
        while (heapCount > 0)
        {
            var u = Pop();
            if (closed[u])
            {
                continue;
            }

            closed[u] = true;
            // The goal counts as reached when it is popped, not when first seen, as a shorter way
            // to it may turn up in between.
            if (u == goalIndex)
            {
                Build(u, b, y, path);
                return true;
            }

            var pu = u == startIndex ? a : nodes[u];
            var du = Vector2.Distance(pu, b);
            // The start is left out because it is not a node to walk to; its own distance is
            // compared after the loop.
            if (u != startIndex && du < nearestD)
            {
                nearestD = du;
                nearest = u;
            }

            if (u == startIndex)
            {
                for (var v = 0; v < n; v++)
                {
                    if (Visible(a, nodes[v]))
                    {
                        Relax(v, cost[u] + Vector2.Distance(a, nodes[v]), b, u);
                    }
                }

                continue;
            }

            if (seesGoal[u])
            {
                Relax(goalIndex, cost[u] + du, b, u);
            }

            for (var k = edgeStart[u]; k < edgeStart[u + 1]; k++)
            {
                Relax(edgeTo[k], cost[u] + edgeLength[k], b, u);
            }
        }

        // Walks to the nearest node only if that ends closer to the goal than staying put;
        // otherwise the path remains empty.
        if (nearest >= 0 && nearestD < Vector2.Distance(a, b))
        {
            Build(nearest, nodes[nearest], y, path);
        }

        return false;
    }

    /// <summary>
    /// Follows parents back from the end, then reverses, so the path must be empty on entry. With
    /// five nodes and the chain start 5, 2, 4, goal 6, it adds the goal, 4 and 2, and gives 2, 4,
    /// goal. Index 5 is past the nodes, which stops the walk before the start.
    /// </summary>
    private void Build(int last, Vector2 end, float y, NavPath path)
    {
        path.Add(new Vector3(end.X, y, end.Y));
        for (var u = parent[last]; u >= 0 && u < nodes.Length; u = parent[u])
        {
            path.Add(new Vector3(nodes[u].X, y, nodes[u].Y));
        }

        path.Reverse();
    }

    private void Relax(int v, float g, Vector2 goal, int from)
    {
        // The stamp is checked first because closed and cost may hold values from an earlier
        // search. An equal cost is no gain and is dropped.
        if (stamp[v] == search && (closed[v] || cost[v] <= g))
        {
            return;
        }

        var p = v < nodes.Length ? nodes[v] : goal;
        Open(v, g, g + Vector2.Distance(p, goal), from);
    }

    private void Open(int v, float g, float f, int from)
    {
        // First touch in this search: forget the closed mark left by an older one.
        if (stamp[v] != search)
        {
            stamp[v] = search;
            closed[v] = false;
        }

        cost[v] = g;
        estimate[v] = f;
        parent[v] = from;

        // Lazy heap: a node may be pushed again with a better estimate; stale entries are skipped when closed.
        if (heapCount == heap.Length)
        {
            return;
        }

        var i = heapCount++;
        heap[i] = v;
        while (i > 0)
        {
            var up = (i - 1) >> 1;
            if (estimate[heap[up]] <= estimate[heap[i]])
            {
                break;
            }

            (heap[up], heap[i]) = (heap[i], heap[up]);
            i = up;
        }
    }

    /// <summary>
    /// Needs a non-empty heap. The last entry takes the root's place and sinks below any child with
    /// a smaller estimate.
    /// </summary>
    private int Pop()
    {
        var top = heap[0];
        heap[0] = heap[--heapCount];
        var i = 0;
        while (true)
        {
            var l = (2 * i) + 1;
            if (l >= heapCount)
            {
                break;
            }

            var r = l + 1;
            var m = r < heapCount && estimate[heap[r]] < estimate[heap[l]] ? r : l;
            if (estimate[heap[i]] <= estimate[heap[m]])
            {
                break;
            }

            (heap[i], heap[m]) = (heap[m], heap[i]);
            i = m;
        }

        return top;
    }

    private Vector2[] BuildNodes()
    {
        var list = new List<Vector2>();
        foreach (var o in obstacles)
        {
            var c = NavGeometry.Centroid(o);
            foreach (var v in o)
            {
                // Pushes the corner away from the centroid: (1, 1) on a square around the origin
                // becomes about (1.014, 1.014). Corners that land in another obstacle or off the
                // walkable shapes give no node.
                var p = v + (Vector2.Normalize(v - c) * NodeMargin);
                if (IsFree(p))
                {
                    list.Add(p);
                }
            }
        }

        // Inner corners where two walkable shapes meet (an L-shaped yard): a node just inside both.
        for (var i = 0; i < walk.Length; i++)
        {
            for (var j = i + 1; j < walk.Length; j++)
            {
                AddMeetingCorners(walk[i], walk[j], list);
            }
        }

        return list.ToArray();
    }

    private void AddMeetingCorners(Vector2[] a, Vector2[] b, List<Vector2> list)
    {
        for (var i = 0; i < a.Length; i++)
        {
            for (var j = 0; j < b.Length; j++)
            {
                if (!NavGeometry.SegmentsCross(a[i], a[(i + 1) % a.Length], b[j], b[(j + 1) % b.Length], out var at))
                {
                    continue;
                }

                // Tries the four diagonal offsets around the crossing and keeps the first that
                // lies strictly inside both shapes and in no obstacle. For a crossing at (2, 3), k
                // = 1 tries (2.02, 2.98). If none fits, the crossing gets no node.
                for (var k = 0; k < 4; k++)
                {
                    var p = at + (new Vector2((k & 1) == 0 ? -1f : 1f, (k & 2) == 0 ? -1f : 1f) * NodeMargin);
                    if (NavGeometry.Outside(a, p) < 0f && NavGeometry.Outside(b, p) < 0f && BlockingObstacle(p) < 0)
                    {
                        list.Add(p);
                        break;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Gives zero for a vector too short to have a direction, where dividing by its length could
    /// yield NaN.
    /// </summary>
    private static Vector2 Unit(Vector2 v)
    {
        var len = v.Length();
        return len > 1e-9f ? v / len : Vector2.Zero;
    }

    /// <summary>
    /// An empty polygon keeps the infinite starting values, an inverted box that the box tests
    /// reject.
    /// </summary>
    private static void Bounds(Vector2[] poly, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        foreach (var p in poly)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
    }
}

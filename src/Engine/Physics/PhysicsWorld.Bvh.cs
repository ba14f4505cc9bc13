/*
 * Finds the shape groups near a ray or box without testing them all. BuildTree lists the group
 * indices in order, and Build halves that list recursively, with SelectNth placing the median,
 * storing nodes depth first in one array. TraverseRay and TraverseBox walk the nodes with a small
 * stack and pass group indices to a visitor, which does the exact shape tests. RefitTree updates
 * the boxes after groups have moved. The nodes depend on the group numbering, so a change in that
 * numbering needs BuildTree, not just a refit.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A bounding-volume tree over the shape groups, rebuilt with the cache. Each node keeps the union of its
/// groups' layer bits and whether any of them is solid, so a layer-masked query skips whole branches.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Largest group count in a leaf; a range of 4 is split into 2 and 2.
    /// </summary>
    private const int LeafSize = 3;
    private BvhNode[] nodes = new BvhNode[512];
    /// <summary>
    /// A permutation of the group indices; each leaf owns one contiguous slice of it. The centres
    /// array, by contrast, is indexed by group number and is not reordered.
    /// </summary>
    private int[] order = new int[256];
    private Vector3[] centres = new Vector3[256];
    private int nodeCount;

    /// <summary>
    /// Visitors are structs passed by ref through a generic parameter, so calls need no boxing and
    /// the results they gather stay visible to the caller.
    /// </summary>
    private interface IGroupVisitor
    {
        /// <summary>How far along the ray a node may start and still matter.</summary>
        float Reach { get; }

        /// <summary>
        /// Called when a group's combined box and layer bits match; the visitor must still check
        /// each shape.
        /// </summary>
        void Visit(int group);
    }

    private void BuildTree()
    {
        // With no groups the count stays 0, and both traversals return at once.
        nodeCount = 0;
        if (groupCount == 0)
        {
            return;
        }

        if (order.Length < groupCount)
        {
            // At least doubling makes reallocation rare. Nothing is copied over, because the
            // arrays are refilled below.
            order = new int[Math.Max(groupCount, order.Length * 2)];
        }

        // A binary tree over n groups has at most 2n - 1 nodes, so Build never needs to grow the
        // array while it holds a ref into it.
        if (nodes.Length < groupCount * 2)
        {
            nodes = new BvhNode[Math.Max(groupCount * 2, nodes.Length * 2)];
        }

        if (centres.Length < groupCount)
        {
            centres = new Vector3[order.Length];
        }

        for (var i = 0; i < groupCount; i++)
        {
            order[i] = i;
            // This is twice the centre. The factor is the same for all groups, so comparisons come
            // out the same without halving.
            centres[i] = groups[i].Min + groups[i].Max;
        }

        Build(0, groupCount);
    }

    private int Build(int start, int end)
    {
        // The slot is taken before the children are built, so a left child directly follows its
        // parent and needs no stored index.
        var index = nodeCount++;
        // An inside-out box: the first Min and Max replace it with the first group's own bounds.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cmin = min;
        var cmax = max;
        var bits = 0;
        var solid = false;
        for (var i = start; i < end; i++)
        {
            ref readonly var g = ref groups[order[i]];
            min = Vector3.Min(min, g.Min);
            max = Vector3.Max(max, g.Max);
            var c = centres[order[i]];
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
            bits |= g.LayerBits;
            solid |= g.AnySolid;
        }

        ref var node = ref nodes[index];
        node.Min = min;
        node.Max = max;
        node.LayerBits = bits;
        node.AnySolid = solid;
        if (end - start <= LeafSize)
        {
            node.Start = start;
            node.Count = end - start;
            return index;
        }

        // Median split along the widest spread of the centres: the tree stays balanced whatever the layout.
        var ext = cmax - cmin;
        // Ties go to X, then Y: a spread of (4, 9, 9) chooses axis 1.
        var axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : (ext.Y >= ext.Z ? 1 : 2);
        // At least 4 groups are left here, so both halves are non-empty and the recursion ends.
        var split = (start + end) / 2;
        SelectNth(start, end, split, axis);
        // Zero marks an inner node. It must be written, because the array is reused and may hold a
        // leaf's count from an earlier build.
        node.Count = 0;
        node.Axis = (byte)axis;
        Build(start, split);
        var right = Build(split, end);
        // The right child's index is known only after the whole left subtree has been stored.
        nodes[index].Right = right;
        return index;
    }

    /// <summary>Visits the groups whose boxes (grown by <paramref name="grow"/>) the ray enters within the visitor's reach, roughly near first.</summary>
    private void TraverseRay<T>(Vector3 o, Vector3 d, Vector3 grow, int layerMask, bool solidOnly, ref T visitor)
        where T : struct, IGroupVisitor
    {
        if (nodeCount == 0)
        {
            return;
        }

        var inv = ShapeMath.SafeInverse(d);
        // The stack grows by at most one entry per level, and halving at each level keeps the
        // depth near log2 of the group count, far below 64.
        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var ni = stack[--top];
            ref readonly var n = ref nodes[ni];
            // Reach is read again for every node because a hit may have shortened it; branches
            // pushed earlier are then dropped when popped.
            if ((n.LayerBits & layerMask) == 0 || (solidOnly && !n.AnySolid) || !ShapeMath.RayAabb(o, inv, n.Min - grow, n.Max + grow, visitor.Reach))
            {
                continue;
            }

            if (n.Count > 0)
            {
                for (var i = n.Start; i < n.Start + n.Count; i++)
                {
                    ref readonly var g = ref groups[order[i]];
                    // A leaf's box covers up to three groups, so each group is tested on its own.
                    if ((g.LayerBits & layerMask) != 0 && (!solidOnly || g.AnySolid) && ShapeMath.RayAabb(o, inv, g.Min - grow, g.Max + grow, visitor.Reach))
                    {
                        visitor.Visit(order[i]);
                    }
                }

                continue;
            }

            var left = ni + 1;
            if (top > stack.Length - 2)
            {
                continue;
            }

            // Push the far child first so the near one is popped first.
            if (ShapeMath.Get(d, n.Axis) >= 0f)
            {
                stack[top++] = n.Right;
                stack[top++] = left;
            }
            else
            {
                stack[top++] = left;
                stack[top++] = n.Right;
            }
        }
    }

    /// <summary>
    /// There is no Reach here, so the walk cannot be cut short; a visitor that has enough must
    /// ignore further calls itself.
    /// </summary>
    private interface IBoxVisitor
    {
        void Visit(int group);
    }

    /// <summary>Visits the groups whose boxes overlap a world box.</summary>
    private void TraverseBox<T>(Vector3 min, Vector3 max, int layerMask, bool solidOnly, ref T visitor)
        where T : struct, IBoxVisitor
    {
        if (nodeCount == 0)
        {
            return;
        }

        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var ni = stack[--top];
            ref readonly var n = ref nodes[ni];
            if ((n.LayerBits & layerMask) == 0 || (solidOnly && !n.AnySolid) || !AabbOverlap(min, max, n.Min, n.Max))
            {
                continue;
            }

            if (n.Count > 0)
            {
                for (var i = n.Start; i < n.Start + n.Count; i++)
                {
                    ref readonly var g = ref groups[order[i]];
                    if ((g.LayerBits & layerMask) != 0 && (!solidOnly || g.AnySolid) && AabbOverlap(min, max, g.Min, g.Max))
                    {
                        visitor.Visit(order[i]);
                    }
                }

                continue;
            }

            if (top <= stack.Length - 2)
            {
                stack[top++] = n.Right;
                stack[top++] = ni + 1;
            }
        }
    }

    /// <summary>Reorders order[start..end) so that the group at nth has its sorted place along the axis (quickselect).</summary>
    private void SelectNth(int start, int end, int nth, int axis)
    {
        var lo = start;
        var hi = end - 1;
        while (hi > lo)
        {
            // The pivot is kept as a value, not a position, because the swaps may move the group
            // it came from.
            var pivot = Centre(order[lo + ((hi - lo) >> 1)], axis);
            var i = lo;
            var j = hi;
            while (i <= j)
            {
                while (Centre(order[i], axis) < pivot)
                {
                    i++;
                }

                while (Centre(order[j], axis) > pivot)
                {
                    j--;
                }

                // Both scans stop on values equal to the pivot, and this step moves both ends on,
                // so the loop also finishes when all centres are the same.
                if (i <= j)
                {
                    (order[i], order[j]) = (order[j], order[i]);
                    i++;
                    j--;
                }
            }

            // Now lo..j holds values up to the pivot and i..hi values from it upwards. Only the
            // side containing nth is searched further; if nth lies between them it is already in
            // place.
            if (nth <= j)
            {
                hi = j;
            }
            else if (nth >= i)
            {
                lo = i;
            }
            else
            {
                return;
            }
        }
    }

    private float Centre(int group, int axis) => ShapeMath.Get(centres[group], axis);

    /// <summary>Recomputes every node's box, bits and solid flag from the groups, keeping the tree's shape.</summary>
    private void RefitTree()
    {
        // Depth-first layout: children come after their parent, so one backward pass sees children first.
        for (var i = nodeCount - 1; i >= 0; i--)
        {
            ref var n = ref nodes[i];
            if (n.Count > 0)
            {
                // A leaf holds at least one group, so its first group can seed the box.
                ref readonly var g0 = ref groups[order[n.Start]];
                var min = g0.Min;
                var max = g0.Max;
                var bits = g0.LayerBits;
                var solid = g0.AnySolid;
                for (var k = n.Start + 1; k < n.Start + n.Count; k++)
                {
                    ref readonly var g = ref groups[order[k]];
                    min = Vector3.Min(min, g.Min);
                    max = Vector3.Max(max, g.Max);
                    bits |= g.LayerBits;
                    solid |= g.AnySolid;
                }

                n.Min = min;
                n.Max = max;
                n.LayerBits = bits;
                n.AnySolid = solid;
            }
            else
            {
                // The left child is the next node in the depth-first layout.
                ref readonly var l = ref nodes[i + 1];
                ref readonly var r = ref nodes[n.Right];
                n.Min = Vector3.Min(l.Min, r.Min);
                n.Max = Vector3.Max(l.Max, r.Max);
                n.LayerBits = l.LayerBits | r.LayerBits;
                n.AnySolid = l.AnySolid | r.AnySolid;
            }
        }
    }

    /// <summary>
    /// Start and Count describe a leaf's slice of order; Right and Axis matter only when Count is
    /// 0, and in a leaf they may hold old values.
    /// </summary>
    private struct BvhNode
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Start;
        public int Count;
        public int Right;
        public int LayerBits;
        public byte Axis;
        public bool AnySolid;
    }
}

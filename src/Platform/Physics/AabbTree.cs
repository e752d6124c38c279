using System.Numerics;

namespace LastBase.Platform;

/// <summary>Visits the items of a box query; returning false stops the query.</summary>
internal interface IBoxVisitor { bool Visit(int item); }

/// <summary>Visits the items along a ray; returns the new ray length (shorter once something nearer was hit).</summary>
internal interface IRayVisitor { float Visit(int item, float maxT); }

/// <summary>
/// A bounding-volume hierarchy of axis-aligned boxes that is updated as items move. Leaves hold boxes grown by a
/// margin so that small moves do not touch the tree; inner nodes are kept balanced by rotations. Box queries and
/// ray walks visit only the branches they touch, so a query costs about the logarithm of the item count plus the
/// items it actually meets. Visitors must not start another query on the same tree.
/// </summary>
internal sealed class AabbTree
{
    struct Node
    {
        public Vector3 min, max;
        public int parent, left, right, height, item;
        public readonly bool IsLeaf => left < 0;
    }

    Node[] nodes = new Node[64];
    int root = -1, free = -1, used;
    int[] stack = new int[128];

    public int Count { get; private set; }
    public int Height => root < 0 ? 0 : nodes[root].height;

    int Allocate()
    {
        if (free < 0)
        {
            if (used == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
            return used++;
        }
        var id = free;
        free = nodes[id].parent;
        return id;
    }

    void Release(int id)
    {
        nodes[id].parent = free;
        nodes[id].height = -1;
        free = id;
    }

    static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    public Vector3 Min(int proxy) => nodes[proxy].min;
    public Vector3 Max(int proxy) => nodes[proxy].max;

    public int Insert(Vector3 min, Vector3 max, int item)
    {
        var id = Allocate();
        nodes[id] = new Node { min = min, max = max, parent = -1, left = -1, right = -1, height = 0, item = item };
        InsertLeaf(id);
        Count++;
        return id;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Release(proxy);
        Count--;
    }

    /// <summary>Moves a leaf to a new tight box; the stored box is grown by margin. False when the old grown box still held it.</summary>
    public bool Update(int proxy, Vector3 min, Vector3 max, Vector3 margin)
    {
        ref var n = ref nodes[proxy];
        if (n.min.X <= min.X && n.min.Y <= min.Y && n.min.Z <= min.Z && n.max.X >= max.X && n.max.Y >= max.Y && n.max.Z >= max.Z)
        {
            // Still inside; but shrink a box that has become far too large (an object that stopped after a fast move).
            var big = (n.max - n.min) - (max - min);
            if (big.X <= 4 * margin.X + 1f && big.Y <= 4 * margin.Y + 1f && big.Z <= 4 * margin.Z + 1f) return false;
        }
        RemoveLeaf(proxy);
        nodes[proxy].min = min - margin;
        nodes[proxy].max = max + margin;
        InsertLeaf(proxy);
        return true;
    }

    void InsertLeaf(int leaf)
    {
        if (root < 0) { root = leaf; nodes[leaf].parent = -1; return; }
        var lmin = nodes[leaf].min; var lmax = nodes[leaf].max;
        var index = root;
        while (!nodes[index].IsLeaf)
        {
            ref var n = ref nodes[index];
            var area = Area(n.min, n.max);
            var combined = Area(Vector3.Min(n.min, lmin), Vector3.Max(n.max, lmax));
            var cost = 2 * combined;
            var inherit = 2 * (combined - area);
            float ChildCost(int c)
            {
                ref var cn = ref nodes[c];
                var a = Area(Vector3.Min(cn.min, lmin), Vector3.Max(cn.max, lmax));
                return cn.IsLeaf ? a + inherit : a - Area(cn.min, cn.max) + inherit;
            }
            var c1 = ChildCost(n.left); var c2 = ChildCost(n.right);
            if (cost < c1 && cost < c2) break;
            index = c1 < c2 ? n.left : n.right;
        }
        var sibling = index;
        var oldParent = nodes[sibling].parent;
        var newParent = Allocate();
        nodes[newParent] = new Node
        {
            parent = oldParent, left = sibling, right = leaf, item = -1, height = nodes[sibling].height + 1,
            min = Vector3.Min(nodes[sibling].min, lmin), max = Vector3.Max(nodes[sibling].max, lmax),
        };
        nodes[sibling].parent = newParent;
        nodes[leaf].parent = newParent;
        if (oldParent < 0) root = newParent;
        else if (nodes[oldParent].left == sibling) nodes[oldParent].left = newParent;
        else nodes[oldParent].right = newParent;
        Refit(nodes[leaf].parent);
    }

    void RemoveLeaf(int leaf)
    {
        if (leaf == root) { root = -1; return; }
        var parent = nodes[leaf].parent;
        var grand = nodes[parent].parent;
        var sibling = nodes[parent].left == leaf ? nodes[parent].right : nodes[parent].left;
        if (grand >= 0)
        {
            if (nodes[grand].left == parent) nodes[grand].left = sibling; else nodes[grand].right = sibling;
            nodes[sibling].parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            root = sibling;
            nodes[sibling].parent = -1;
            Release(parent);
        }
    }

    void Refit(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            ref var n = ref nodes[index];
            ref var l = ref nodes[n.left];
            ref var r = ref nodes[n.right];
            n.height = 1 + Math.Max(l.height, r.height);
            n.min = Vector3.Min(l.min, r.min);
            n.max = Vector3.Max(l.max, r.max);
            index = n.parent;
        }
    }

    /// <summary>One rotation at node a if its children's heights differ by more than one; returns the node now in a's place.</summary>
    int Balance(int a)
    {
        ref var A = ref nodes[a];
        if (A.IsLeaf || A.height < 2) return a;
        int b = A.left, c = A.right;
        var diff = nodes[c].height - nodes[b].height;
        if (diff > 1) return Rotate(a, c, b, true);
        if (diff < -1) return Rotate(a, b, c, false);
        return a;
    }

    // Lifts child 'up' (the taller one) above a; 'other' stays under a.
    int Rotate(int a, int up, int other, bool upIsRight)
    {
        ref var A = ref nodes[a];
        ref var U = ref nodes[up];
        int f = U.left, g = U.right;
        U.left = a;
        U.parent = A.parent;
        A.parent = up;
        if (U.parent >= 0)
        {
            if (nodes[U.parent].left == a) nodes[U.parent].left = up; else nodes[U.parent].right = up;
        }
        else root = up;
        // Keep the taller grandchild under 'up'; the other goes under a in the place 'up' had.
        int keep, give;
        if (nodes[f].height > nodes[g].height) { keep = f; give = g; } else { keep = g; give = f; }
        U.right = keep;
        if (upIsRight) A.right = give; else A.left = give;
        nodes[give].parent = a;
        ref var o = ref nodes[other];
        ref var gv = ref nodes[give];
        A.min = Vector3.Min(o.min, gv.min); A.max = Vector3.Max(o.max, gv.max);
        A.height = 1 + Math.Max(o.height, gv.height);
        ref var k = ref nodes[keep];
        U.min = Vector3.Min(A.min, k.min); U.max = Vector3.Max(A.max, k.max);
        U.height = 1 + Math.Max(A.height, k.height);
        return up;
    }

    /// <summary>Builds the whole tree again from the top, splitting at the median of the longest axis. Trees grown
    /// one insertion at a time (a scene being built) come out deeper and looser than this.</summary>
    public void Rebuild()
    {
        if (root < 0) return;
        var leaves = new List<int>(Count);
        var inner = new List<int>();
        var top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            var id = stack[--top];
            if (nodes[id].IsLeaf) { leaves.Add(id); continue; }
            inner.Add(id);
            Push(ref top, nodes[id].left); Push(ref top, nodes[id].right);
        }
        foreach (var id in inner) Release(id);
        var ids = leaves.ToArray();
        root = BuildRange(ids, new float[ids.Length], 0, ids.Length, -1);
    }

    int BuildRange(int[] ids, float[] keys, int lo, int hi, int parent)
    {
        if (hi - lo == 1) { nodes[ids[lo]].parent = parent; return ids[lo]; }
        var cmin = new Vector3(float.PositiveInfinity); var cmax = new Vector3(float.NegativeInfinity);
        for (var i = lo; i < hi; i++)
        {
            var c = nodes[ids[i]].min + nodes[ids[i]].max;
            cmin = Vector3.Min(cmin, c); cmax = Vector3.Max(cmax, c);
        }
        var ext = cmax - cmin;
        var axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        for (var i = lo; i < hi; i++) keys[i] = (nodes[ids[i]].min + nodes[ids[i]].max)[axis];
        Array.Sort(keys, ids, lo, hi - lo);
        var mid = SplitBySurface(ids, lo, hi);
        var id = Allocate();
        nodes[id] = new Node { parent = parent, item = -1 };
        var l = BuildRange(ids, keys, lo, mid, id);
        var r = BuildRange(ids, keys, mid, hi, id);
        nodes[id].left = l; nodes[id].right = r;
        nodes[id].min = Vector3.Min(nodes[l].min, nodes[r].min);
        nodes[id].max = Vector3.Max(nodes[l].max, nodes[r].max);
        nodes[id].height = 1 + Math.Max(nodes[l].height, nodes[r].height);
        return id;
    }

    float[] sweepArea = [];

    /// <summary>Where to cut a run of leaves sorted along one axis: the cut with the least summed
    /// (surface area × leaf count) of the two sides, which is what a query expects to pay below them.</summary>
    int SplitBySurface(int[] ids, int lo, int hi)
    {
        var n = hi - lo;
        if (n <= 2) return lo + 1;
        if (sweepArea.Length < n) sweepArea = new float[n];
        var bmin = nodes[ids[lo]].min; var bmax = nodes[ids[lo]].max;
        for (var i = 1; i < n; i++)
        {
            sweepArea[i] = Area(bmin, bmax) * i;
            bmin = Vector3.Min(bmin, nodes[ids[lo + i]].min); bmax = Vector3.Max(bmax, nodes[ids[lo + i]].max);
        }
        bmin = nodes[ids[hi - 1]].min; bmax = nodes[ids[hi - 1]].max;
        var best = lo + n / 2;
        var bestCost = float.PositiveInfinity;
        for (var i = n - 1; i >= 1; i--)
        {
            // Left side: leaves lo .. lo+i-1; right side: lo+i .. hi-1.
            var cost = sweepArea[i] + Area(bmin, bmax) * (n - i);
            if (cost < bestCost) { bestCost = cost; best = lo + i; }
            bmin = Vector3.Min(bmin, nodes[ids[lo + i - 1]].min); bmax = Vector3.Max(bmax, nodes[ids[lo + i - 1]].max);
        }
        return best;
    }

    void Push(ref int top, int v)
    {
        if (top == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[top++] = v;
    }

    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IBoxVisitor
    {
        if (root < 0) return;
        var top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            var id = stack[--top];
            ref var n = ref nodes[id];
            if (n.max.X < min.X || n.min.X > max.X || n.max.Y < min.Y || n.min.Y > max.Y || n.max.Z < min.Z || n.min.Z > max.Z) continue;
            if (n.IsLeaf)
            {
                if (!visitor.Visit(n.item)) return;
            }
            else { Push(ref top, n.left); Push(ref top, n.right); }
        }
    }

    /// <summary>Like <see cref="Query{T}"/> but prunes by the sphere itself rather than its box.</summary>
    public void QuerySphere<T>(Vector3 center, float radius, ref T visitor) where T : struct, IBoxVisitor
    {
        if (root < 0) return;
        var rr = radius * radius;
        if (Vector3.DistanceSquared(Vector3.Clamp(center, nodes[root].min, nodes[root].max), center) > rr) return;
        var top = 0;
        Push(ref top, root);
        // Only nodes that touch the sphere are pushed: each child is tested as its parent opens.
        while (top > 0)
        {
            ref var n = ref nodes[stack[--top]];
            if (n.IsLeaf)
            {
                if (!visitor.Visit(n.item)) return;
                continue;
            }
            int l = n.left, r = n.right;
            if (Vector3.DistanceSquared(Vector3.Clamp(center, nodes[l].min, nodes[l].max), center) <= rr) Push(ref top, l);
            if (Vector3.DistanceSquared(Vector3.Clamp(center, nodes[r].min, nodes[r].max), center) <= rr) Push(ref top, r);
        }
    }

    /// <summary>Walks the leaves along a ray; returns the ray length as the visitor left it.</summary>
    public float Ray<T>(Vector3 origin, Vector3 dir, float maxT, ref T visitor) where T : struct, IRayVisitor
    {
        if (root < 0) return maxT;
        var inv = new Vector3(Inv(dir.X), Inv(dir.Y), Inv(dir.Z));
        var top = 0;
        Push(ref top, root);
        while (top > 0)
        {
            var id = stack[--top];
            ref var n = ref nodes[id];
            if (!SlabHit(origin, inv, n.min, n.max, maxT)) continue;
            if (n.IsLeaf) maxT = visitor.Visit(n.item, maxT);
            else
            {
                // Visit the nearer child first so that hits shorten the ray early.
                ref var l = ref nodes[n.left]; ref var r = ref nodes[n.right];
                var dl = Vector3.Dot((l.min + l.max) * 0.5f - origin, dir);
                var dr = Vector3.Dot((r.min + r.max) * 0.5f - origin, dir);
                if (dl < dr) { Push(ref top, n.right); Push(ref top, n.left); }
                else { Push(ref top, n.left); Push(ref top, n.right); }
            }
        }
        return maxT;
    }

    static float Inv(float d) => MathF.Abs(d) < 1e-20f ? (d < 0 ? -1e20f : 1e20f) : 1f / d;

    static bool SlabHit(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        var exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return enter <= exit;
    }
}

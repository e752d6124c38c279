using System.Numerics;

namespace LastBase.Platform;

/// <summary>
/// A read-only copy of the still colliders' boxes, laid out for box and sphere queries: nodes in depth-first order
/// (a node's first child follows it, and each node knows where its subtree ends), up to four items a leaf, each
/// item with its own box. A query walks the array forward and skips whole subtrees, so it reads memory in order
/// and needs no stack. Built after the still colliders settle; any change to them drops it.
/// </summary>
internal sealed class FlatBvh
{
    struct Node
    {
        public Vector3 min;
        public int end;
        public Vector3 max;
        public int first, count;
    }

    const int LeafSize = 4;
    readonly Node[] nodes;
    readonly int[] items;
    readonly Vector3[] itemMin, itemMax;
    int used;

    FlatBvh(int n)
    {
        nodes = new Node[Math.Max(1, 2 * n)];
        items = new int[n];
        itemMin = new Vector3[n];
        itemMax = new Vector3[n];
    }

    public static FlatBvh Build(List<(int item, Vector3 min, Vector3 max)> boxes)
    {
        var n = boxes.Count;
        var b = new FlatBvh(n);
        var order = new int[n];
        for (var i = 0; i < n; i++) order[i] = i;
        if (n > 0) b.BuildRange(boxes, order, new float[n], 0, n);
        for (var i = 0; i < n; i++)
        {
            var (item, min, max) = boxes[order[i]];
            b.items[i] = item; b.itemMin[i] = min; b.itemMax[i] = max;
        }
        return b;
    }

    void BuildRange(List<(int item, Vector3 min, Vector3 max)> boxes, int[] order, float[] keys, int lo, int hi)
    {
        var id = used++;
        var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
        var cmin = min; var cmax = max;
        for (var i = lo; i < hi; i++)
        {
            var (_, a, z) = boxes[order[i]];
            min = Vector3.Min(min, a); max = Vector3.Max(max, z);
            var c = a + z;
            cmin = Vector3.Min(cmin, c); cmax = Vector3.Max(cmax, c);
        }
        nodes[id].min = min; nodes[id].max = max;
        if (hi - lo <= LeafSize)
        {
            nodes[id].first = lo; nodes[id].count = hi - lo;
            nodes[id].end = used;
            return;
        }
        var ext = cmax - cmin;
        var axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        for (var i = lo; i < hi; i++) { var (_, a, z) = boxes[order[i]]; keys[i] = (a + z)[axis]; }
        Array.Sort(keys, order, lo, hi - lo);
        var mid = (lo + hi) / 2;
        BuildRange(boxes, order, keys, lo, mid);
        BuildRange(boxes, order, keys, mid, hi);
        nodes[id].end = used;
    }

    public void QuerySphere<T>(Vector3 center, float radius, ref T visitor) where T : struct, IBoxVisitor
    {
        var rr = radius * radius;
        var i = 0;
        while (i < used)
        {
            ref var n = ref nodes[i];
            if (Vector3.DistanceSquared(Vector3.Clamp(center, n.min, n.max), center) > rr) { i = n.end; continue; }
            if (n.count > 0)
            {
                for (int k = n.first, e = n.first + n.count; k < e; k++)
                    if (Vector3.DistanceSquared(Vector3.Clamp(center, itemMin[k], itemMax[k]), center) <= rr && !visitor.Visit(items[k])) return;
            }
            i++;
        }
    }

    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IBoxVisitor
    {
        var i = 0;
        while (i < used)
        {
            ref var n = ref nodes[i];
            if (n.max.X < min.X || n.min.X > max.X || n.max.Y < min.Y || n.min.Y > max.Y || n.max.Z < min.Z || n.min.Z > max.Z)
            {
                i = n.end;
                continue;
            }
            if (n.count > 0)
            {
                for (int k = n.first, e = n.first + n.count; k < e; k++)
                {
                    var a = itemMin[k]; var z = itemMax[k];
                    if (z.X < min.X || a.X > max.X || z.Y < min.Y || a.Y > max.Y || z.Z < min.Z || a.Z > max.Z) continue;
                    if (!visitor.Visit(items[k])) return;
                }
            }
            i++;
        }
    }
}

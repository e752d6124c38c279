/*
 * Answers ray and sphere queries against the world's colliders. A query checks its arguments,
 * calls SyncTransforms so that moved transforms count, then sends a small visitor struct through
 * the spatial structures; the visitor filters by layer and trigger flag, runs the exact shape test
 * and keeps the results. Visitors go by ref because their results live in the struct itself, and a
 * copy would lose them. Items are slot numbers that index slots, shapes, layerBits and
 * triggerFlags alike. The two Scan methods use the same visitors on every filled slot, which gives
 * a reference answer to compare with.
 */
using System.Numerics;

namespace LastBase.Platform;

public sealed partial class PhysicsWorld
{
    // Queries --------------------------------------------------------------------------------------------------

    bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => queriesHitTriggers,
    };

    /// <summary>
    /// Turns the collider's layer into its bit and tests it against the mask: layer 5 is bit 32, so
    /// a mask of 4 rejects it. The &amp; 31 keeps the shift within the 32 bits.
    /// </summary>
    static bool Accept(Collider c, int mask, bool hitTriggers) =>
        (mask & (1 << (c.layer & 31))) != 0 && (hitTriggers || !c.isTrigger);

    struct NearestRay : IRayVisitor
    {
        public Collider?[] slots;
        public Vector3 o, d;
        public int mask;
        public bool triggers;
        public float bestT;
        public int bestSlot;
        public Vector3 bestN;

        /// <summary>
        /// Returns the range still worth searching. A rejected collider leaves it as it was; a hit
        /// at 3 with maxT 10 brings it down to 3, so that farther colliders can be passed over.
        /// </summary>
        public float Visit(int item, float maxT)
        {
            var c = slots[item]!;
            if (!Accept(c, mask, triggers)) return maxT;
            // At equal distances the lower slot wins: a hit at 3.0 from slot 4 replaces one at 3.0
            // from slot 7.
            if (Geometry.Ray(c.shape, o, d, maxT, 0, out var t, out var n) && (t < bestT || (t == bestT && item < bestSlot)))
            {
                bestT = t; bestSlot = item; bestN = n;
            }
            return MathF.Min(maxT, bestT);
        }
    }

    struct AllRay : IRayVisitor
    {
        public Collider?[] slots;
        public Vector3 o, d;
        public int mask;
        public bool triggers;
        public List<(RaycastHit hit, int slot)> hits;

        public float Visit(int item, float maxT)
        {
            var c = slots[item]!;
            // The slot is kept beside the hit because RaycastAll needs it to order hits at equal
            // distance.
            if (Accept(c, mask, triggers) && Geometry.Ray(c.shape, o, d, maxT, 0, out var t, out var n))
                hits.Add((new RaycastHit { point = o + d * t, normal = n, distance = t, collider = c }, item));
            // The range is never narrowed here, since colliders behind the first hit are wanted
            // too.
            return maxT;
        }
    }

    struct Collect : IBoxVisitor
    {
        public List<int> items;
        public bool Visit(int item) { items.Add(item); return true; }
    }

    /// <summary>Collects the solid colliders on the layers a body meets; the others (a crowd on a layer that passes
    /// through itself) are never looked at again by the body's sweep and push-out.</summary>
    struct CollectSolid : IBoxVisitor
    {
        public List<int> items;
        public int layers;
        public int[] layerBits;
        public bool[] triggerFlags;
        public bool Visit(int item)
        {
            // Reads the per-slot arrays and not the Collider object, so colliders on other layers
            // are dropped cheaply.
            if ((layerBits[item] & layers) != 0 && !triggerFlags[item]) items.Add(item);
            return true;
        }
    }

    /// <summary>
    /// Scales the direction to length 1 in place, so that ray distances are in world units: (0, 3,
    /// 4) has length 5 and becomes (0, 0.6, 0.8). Returns false for a zero, nearly zero or NaN
    /// vector, which has no usable direction; callers then report no hit.
    /// </summary>
    static bool Normalise(ref Vector3 d)
    {
        var len = d.Length();
        if (len < 1e-12f || float.IsNaN(len)) return false;
        d /= len;
        return true;
    }

    /// <summary>The nearest collider that a ray enters within maxDistance. Rays that start inside a collider do not hit it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        // Written as !(maxDistance >= 0) so that NaN is refused along with negative values; zero
        // and infinity pass. The hit is already default by then, so a failed query leaves no stale
        // data.
        if (!Normalise(ref direction) || !(maxDistance >= 0)) return false;
        SyncTransforms();
        // A bestSlot of -1 means nothing was hit, and the infinite bestT lets the first hit win
        // whatever its distance.
        var v = new NearestRay { slots = slots, o = origin, d = direction, mask = layerMask, triggers = HitsTriggers(q), bestT = float.PositiveInfinity, bestSlot = -1 };
        QueryRay(origin, direction, maxDistance, ref v);
        if (v.bestSlot < 0) return false;
        hit = new RaycastHit { point = origin + direction * v.bestT, normal = v.bestN, distance = v.bestT, collider = slots[v.bestSlot]! };
        return true;
    }

    /// <summary>Every collider the ray enters within maxDistance, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        if (!Normalise(ref direction) || !(maxDistance >= 0)) return [];
        SyncTransforms();
        var v = new AllRay { slots = slots, o = origin, d = direction, mask = layerMask, triggers = HitsTriggers(q), hits = new() };
        QueryRay(origin, direction, maxDistance, ref v);
        // List.Sort is not stable, so the slot settles equal distances and keeps the order
        // repeatable.
        v.hits.Sort(static (x, y) => x.hit.distance != y.hit.distance ? x.hit.distance.CompareTo(y.hit.distance) : x.slot.CompareTo(y.slot));
        var result = new RaycastHit[v.hits.Count];
        for (var i = 0; i < result.Length; i++) result[i] = v.hits[i].hit;
        return result;
    }

    /// <summary>Every collider that touches or overlaps the sphere (in no particular order).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, layerMask, q, list);
        return list.ToArray();
    }

    public int OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q, List<Collider> results)
    {
        // Cleared before the radius check, so a negative or NaN radius leaves an empty list and
        // not the results of an earlier query.
        results.Clear();
        if (!(radius >= 0)) return 0;
        SyncTransforms();
        var v = new SphereHits { slots = slots, shapes = shapes, layerBits = layerBits, triggerFlags = triggerFlags, center = center, radius = radius, mask = layerMask, triggers = HitsTriggers(q), results = results };
        // The slightly larger reach serves only to pick candidates, so rounding at the edge loses
        // none; the visitor tests the shapes with the true radius.
        var reach = radius + 1e-4f;
        // Large colliders sit in a list of their own and are tested one by one. Clamping the
        // centre to the box gives the box's nearest point: with a box ending at x = 2, a centre at
        // x = 5 and radius 3, the squared distance 9 is within reach, so the shape is tested.
        foreach (var c in large)
            if (Vector3.DistanceSquared(Vector3.Clamp(center, c.shape.min, c.shape.max), center) <= reach * reach) v.Visit(c.slot);
        // Fixed colliders come from flat when it exists and otherwise from statics, never from
        // both, which would list a collider twice.
        if (flat is not null) flat.QuerySphere(center, reach, ref v); else statics.QuerySphere(center, reach, ref v);
        movers.QuerySphere(center, reach, ref v);
        return results.Count;
    }

    struct SphereHits : IBoxVisitor
    {
        public Collider?[] slots;
        public Vector3 center;
        public float radius;
        public int mask;
        public bool triggers;
        public List<Collider> results;

        public WorldShape[] shapes;
        public int[] layerBits;
        public bool[] triggerFlags;

        public bool Visit(int item)
        {
            // The cheap layer and trigger tests come before the shape test. A skipped collider
            // still returns true, so the walk goes on.
            if ((mask & layerBits[item]) == 0 || (!triggers && triggerFlags[item])) return true;
            if (Geometry.OverlapsSphere(shapes[item], center, radius)) results.Add(slots[item]!);
            return true;
        }
    }

    /// <summary>The same nearest-hit answer as <see cref="Raycast"/> by testing every collider (the reference for checks).</summary>
    internal bool ScanRaycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!Normalise(ref direction) || !(maxDistance >= 0)) return false;
        SyncTransforms();
        var v = new NearestRay { slots = slots, o = origin, d = direction, mask = layerMask, triggers = HitsTriggers(q), bestT = float.PositiveInfinity, bestSlot = -1 };
        // The narrowed range that Visit returns is ignored: each collider is tested over the full
        // distance, and bestT alone keeps the nearest. Empty slots must be skipped because Visit
        // reads the collider without a null check.
        for (var i = 0; i < slotCount; i++) if (slots[i] is not null) v.Visit(i, maxDistance);
        if (v.bestSlot < 0) return false;
        hit = new RaycastHit { point = origin + direction * v.bestT, normal = v.bestN, distance = v.bestT, collider = slots[v.bestSlot]! };
        return true;
    }

    /// <summary>The same answer as <see cref="OverlapSphere(Vector3, float, int, QueryTriggerInteraction, List{Collider})"/> by testing every collider.</summary>
    internal int ScanOverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q, List<Collider> results)
    {
        results.Clear();
        SyncTransforms();
        var v = new SphereHits { slots = slots, shapes = shapes, layerBits = layerBits, triggerFlags = triggerFlags, center = center, radius = radius, mask = layerMask, triggers = HitsTriggers(q), results = results };
        for (var i = 0; i < slotCount; i++) if (slots[i] is not null) v.Visit(i);
        return results.Count;
    }
}

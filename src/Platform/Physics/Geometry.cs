/*
 * Places spheres, capsules and oriented boxes in world space and answers ray, nearest-point,
 * overlap, contact and sweep questions about them. A shape comes from one of the WorldShape
 * factories, which fill the data for its kind and its bounds; the static Geometry routines then
 * read it and hand results back through return values and out parameters, sharing no state. Rays
 * against round shapes go to the capsule test, while box work is done in the box's own frame and
 * only the normal and contact point are turned back to world space. Casts reuse the ray test by
 * growing the target by the radius of the moving part. Ray and cast directions must have unit
 * length, since the formulas leave out that division.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace LastBase.Platform;

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>A collider's shape placed in the world. Spheres are capsules whose segment has length zero, so the
/// round shapes share one set of routines.</summary>
internal struct WorldShape
{
    /// <summary>
    /// The kind decides which fields carry meaning: p0, p1 and radius for round shapes, half and
    /// the three axes for boxes. The others keep their zero defaults, so the kind must be checked
    /// before they are used.
    /// </summary>
    public ShapeKind kind;
    public Vector3 center;
    public Vector3 p0, p1;
    public float radius;
    public Vector3 half;
    /// <summary>
    /// The box's axes in world space. They must stay unit length and at right angles, because
    /// ToLocal undoes the rotation with plain dot products.
    /// </summary>
    public Vector3 ax, ay, az;
    public Vector3 min, max;

    public readonly bool IsRound => kind != ShapeKind.Box;

    public static WorldShape Sphere(Vector3 c, float r)
    {
        var s = new WorldShape { kind = ShapeKind.Sphere, center = c, p0 = c, p1 = c, radius = r };
        s.UpdateBounds();
        return s;
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float r)
    {
        var s = new WorldShape { kind = ShapeKind.Capsule, center = (a + b) * 0.5f, p0 = a, p1 = b, radius = r };
        s.UpdateBounds();
        return s;
    }

    public static WorldShape Box(Vector3 c, Quaternion rot, Vector3 half)
    {
        // A mirrored scale can give negative half sizes. The absolute value keeps -half below
        // half, which each later clamp and slab test against the box relies on.
        var s = new WorldShape
        {
            kind = ShapeKind.Box, center = c, half = Vector3.Abs(half),
            ax = Vector3.Transform(Vector3.UnitX, rot), ay = Vector3.Transform(Vector3.UnitY, rot), az = Vector3.Transform(Vector3.UnitZ, rot),
        };
        s.UpdateBounds();
        return s;
    }

    public void UpdateBounds()
    {
        if (kind == ShapeKind.Box)
        {
            // Each world axis collects the share that all three box axes reach along it. With half
            // sizes of 1 and a turn of 45 degrees about Z, e.X is 0.707 + 0.707 = 1.414 while e.Z
            // stays 1.
            var e = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
            min = center - e; max = center + e;
        }
        else
        {
            var r = new Vector3(radius);
            min = Vector3.Min(p0, p1) - r; max = Vector3.Max(p0, p1) + r;
        }
    }

    /// <summary>
    /// Moves the shape without a call to UpdateBounds: sizes and axes do not change under a shift,
    /// so the bounds move by the same amount.
    /// </summary>
    public void Translate(Vector3 d)
    {
        center += d; p0 += d; p1 += d; min += d; max += d;
    }

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var r = p - center;
        return new Vector3(Vector3.Dot(r, ax), Vector3.Dot(r, ay), Vector3.Dot(r, az));
    }

    public readonly Vector3 LocalDir(Vector3 d) => new(Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az));
    public readonly Vector3 ToWorldDir(Vector3 l) => ax * l.X + ay * l.Y + az * l.Z;
    public readonly Vector3 ToWorld(Vector3 l) => center + ToWorldDir(l);
}

/// <summary>The exact tests between rays, points and the three shapes, and the penetration of two shapes.</summary>
internal static class Geometry
{
    public const float Epsilon = 1e-6f;

    /// <summary>
    /// Position of the point on segment a-b nearest to p, as a fraction from 0 at a to 1 at b. A
    /// segment shorter than about 1e-6 gives 0, which avoids dividing by zero and lets a sphere
    /// pass through as a capsule with equal ends.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SegmentParam(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        return len < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b) => a + (b - a) * SegmentParam(p, a, b);

    /// <summary>Closest points of segments p1-q1 and p2-q2.</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // Finds the nearest pair on the two endless lines, then pulls it back into both segments.
        // For (0,0,0)-(2,0,0) and (3,1,0)-(3,3,0), s comes out as 1.5 and is clamped to 1, t comes
        // out as -0.5 and is set to 0, and s is solved again as 1, giving (2,0,0) and (3,1,0).
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments make denom vanish and have no single nearest pair, so s starts
                // at 0 and the steps below still bring t, and s if needed, into range.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end, the earlier s no longer belongs to it, so s is
                // solved again as the point of the first segment nearest to that end.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
    }

    // Points ---------------------------------------------------------------------------------------------------

    /// <summary>The point of the shape (surface or inside) nearest to p; p itself when it is inside.</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.kind == ShapeKind.Box)
        {
            // A point inside the box is left alone by the clamp, but it still goes to the box
            // frame and back, so it can return with a small rounding difference.
            var l = Vector3.Clamp(s.ToLocal(p), -s.half, s.half);
            return s.ToWorld(l);
        }
        var c = ClosestOnSegment(p, s.p0, s.p1);
        var d = p - c;
        var len = d.Length();
        // Returning p within the radius also keeps a point lying on the segment, where len is 0,
        // away from the division.
        return len <= s.radius ? p : c + d * (s.radius / len);
    }

    public static float DistanceSq(in WorldShape s, Vector3 p) => Vector3.DistanceSquared(ClosestPoint(s, p), p);

    /// <summary>Whether p lies strictly inside the shape grown by <paramref name="inflate"/>.</summary>
    public static bool Inside(in WorldShape s, Vector3 p, float inflate)
    {
        if (s.kind == ShapeKind.Box)
        {
            var l = s.ToLocal(p);
            // Without growth the squared distance below would be 0 for inside points and could
            // never be less than 0, so the faces are compared directly. A negative inflate does
            // not shrink a box; it counts as 0.
            if (inflate <= 0) return MathF.Abs(l.X) < s.half.X && MathF.Abs(l.Y) < s.half.Y && MathF.Abs(l.Z) < s.half.Z;
            var q = Vector3.Clamp(l, -s.half, s.half);
            return Vector3.DistanceSquared(q, l) < inflate * inflate;
        }
        var r = s.radius + inflate;
        return Vector3.DistanceSquared(ClosestOnSegment(p, s.p0, s.p1), p) < r * r;
    }

    /// <summary>Whether a sphere touches or overlaps the shape.</summary>
    public static bool OverlapsSphere(in WorldShape s, Vector3 c, float r)
    {
        // The small allowance makes shapes that just touch count as overlapping despite rounding.
        var lim = r + 1e-5f;
        if (s.kind == ShapeKind.Box)
        {
            // Distances are the same in the box's own frame.
            var l = s.ToLocal(c);
            return Vector3.DistanceSquared(Vector3.Clamp(l, -s.half, s.half), l) <= lim * lim;
        }
        var rr = s.radius + lim;
        return Vector3.DistanceSquared(ClosestOnSegment(c, s.p0, s.p1), c) <= rr * rr;
    }

    // Rays -----------------------------------------------------------------------------------------------------

    /// <summary>Where a ray (unit direction) enters the shape grown by <paramref name="inflate"/>, within maxT. A ray
    /// that starts inside does not hit.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxT, float inflate, out float t, out Vector3 normal)
    {
        if (s.kind == ShapeKind.Box) return RayBox(s, o, d, maxT, inflate, out t, out normal);
        return RayCapsule(o, d, s.p0, s.p1, s.radius + inflate, maxT, out t, out normal);
    }

    /// <summary>
    /// Solves for the first crossing of the sphere. From the origin along X towards a sphere of
    /// radius 1 at x = 5, b is -5, cc is 24 and disc is 1, so t is 4. Unlike Ray, a start inside
    /// counts as a hit at 0; RayCapsule rejects such starts before it calls this.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t)
    {
        t = 0;
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = m.LengthSquared() - r * r;
        if (cc > 0 && b > 0) return false;
        var disc = b * b - cc;
        if (disc < 0) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return t <= maxT;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        // The end spheres lie within the capsule, so this one check rules out an inside start for
        // them as well as for the cylinder.
        if (Vector3.DistanceSquared(ClosestOnSegment(o, a, b), o) < r * r) return false;
        var best = float.PositiveInfinity;
        var ab = b - a;
        var dd = ab.LengthSquared();
        if (dd > 1e-12f)
        {
            // Intersects the endless cylinder around a-b, with the equation multiplied by dd to
            // save divisions. For a capsule from (0,0,0) to (0,2,0) with radius 0.5 and a ray from
            // (-3,1,0) along X, qa is 4, qb is -12 and qc is 35, so tc is (12 - 2) / 4 = 2.5.
            var m = o - a;
            float md = Vector3.Dot(m, ab), nd = Vector3.Dot(d, ab), mn = Vector3.Dot(m, d);
            var qa = dd - nd * nd;
            var k = m.LengthSquared() - r * r;
            var qc = dd * k - md * md;
            var qb = dd * mn - nd * md;
            // For a ray along the axis qa is close to 0 and there is no side to enter, so only the
            // end spheres can be hit.
            if (qa > 1e-12f)
            {
                var disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    var tc = (-qb - MathF.Sqrt(disc)) / qa;
                    // The hit's place along the axis, scaled so that 0 is at a and dd is at b.
                    // Hits outside that range lie beyond the ends and are left to the spheres.
                    var sp = md + tc * nd;
                    if (tc >= 0 && sp >= 0 && sp <= dd) best = tc;
                }
            }
            if (RaySphere(o, d, b, r, maxT, out var tb) && tb < best) best = tb;
        }
        if (RaySphere(o, d, a, r, maxT, out var ta) && ta < best) best = ta;
        // The cylinder hit has not been compared with maxT before this point; the sphere hits
        // have.
        if (best > maxT) return false;
        t = best;
        var p = o + d * t;
        var n = p - ClosestOnSegment(p, a, b);
        var len = n.Length();
        // With a radius of 0 the hit lies on the segment itself and gives no outward direction, so
        // the normal faces back along the ray.
        normal = len > 1e-9f ? n / len : -d;
        return true;
    }

    /// <summary>
    /// Clips the ray against a box centred on the origin, keeping the latest entry and the earliest
    /// exit over the three axes. The axis entered last is the face that was hit, and sign is -1 for
    /// its low side and 1 for its high side. From (-5,0.5,0) along X with half sizes of 1, entry is
    /// 4 and exit is 6, so t is 4 on the low X face.
    /// </summary>
    static bool SlabLocal(Vector3 o, Vector3 d, Vector3 h, float maxT, out float t, out int axis, out float sign)
    {
        t = 0; axis = 0; sign = 0;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to these two faces never crosses them, so it must already lie
                // between them; dividing by di is avoided.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var inv = 1f / di;
            var t1 = (-hi - oi) * inv; var t2 = (hi - oi) * inv;
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > enter) { enter = t1; axis = i; sign = s; }
            if (t2 < exit) exit = t2;
            if (enter > exit || exit < 0) return false;
        }
        // A negative entry means the start is already inside, which is not a hit.
        if (enter < 0 || enter > maxT) return false;
        t = enter;
        return true;
    }

    static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxT, float inflate, out float t, out Vector3 normal)
    {
        normal = default;
        var lo = s.ToLocal(o); var ld = s.LocalDir(d);
        if (Inside(s, o, inflate)) { t = 0; return false; }
        if (!SlabLocal(lo, ld, s.half + new Vector3(inflate), maxT, out t, out var axis, out var sign)) return false;
        if (inflate > 0)
        {
            // The box grown with sharp corners matches the rounded one only over the flat part of
            // a face. With half sizes of 1 and inflate 0.5, a hit at x = -1.5, y = 1.2 lies past
            // the face's edge, so the rounded shape has to be tested instead.
            var q = lo + ld * t;
            var outside = 0;
            for (var i = 0; i < 3; i++) if (i != axis && MathF.Abs(q[i]) > s.half[i]) outside++;
            if (outside > 0) return RoundedBoxLocal(s, lo, ld, maxT, inflate, out t, out normal);
        }
        var ln = Vector3.Zero; ln[axis] = sign;
        normal = s.ToWorldDir(ln);
        return true;
    }

    /// <summary>Ray against a box grown by a sphere: three boxes each grown along one axis and twelve edge capsules.</summary>
    static bool RoundedBoxLocal(in WorldShape s, Vector3 lo, Vector3 ld, float maxT, float r, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity; normal = default;
        var ln = Vector3.Zero;
        var h = s.half;
        for (var i = 0; i < 3; i++)
        {
            var hh = h; hh[i] += r;
            if (SlabLocal(lo, ld, hh, maxT, out var ti, out var ax, out var sg) && ti < t)
            {
                t = ti; ln = Vector3.Zero; ln[ax] = sg;
            }
        }
        for (var i = 0; i < 3; i++)
        {
            // Axis i runs along the edge, while sj and sk pick one of the four edges parallel to
            // it. The capsule ends also cover the rounded corners, so these need no test of their
            // own.
            int j = (i + 1) % 3, k = (i + 2) % 3;
            for (var sj = -1; sj <= 1; sj += 2)
            for (var sk = -1; sk <= 1; sk += 2)
            {
                var a = Vector3.Zero; a[i] = -h[i]; a[j] = sj * h[j]; a[k] = sk * h[k];
                var b = a; b[i] = h[i];
                // Passing the nearest hit so far as the limit lets farther edges drop out. The
                // normal stays in the box frame until the end.
                if (RayCapsule(lo, ld, a, b, r, MathF.Min(maxT, t), out var tc, out var nc) && tc < t) { t = tc; ln = nc; }
            }
        }
        if (t > maxT) return false;
        normal = s.ToWorldDir(ln);
        return true;
    }

    // Penetration ----------------------------------------------------------------------------------------------

    /// <summary>How far shape a sinks into shape b: <paramref name="normal"/> points from b towards a (the way to push
    /// a out), <paramref name="depth"/> is positive when they overlap. True when they are nearer than margin.</summary>
    public static bool Contact(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (a.IsRound && b.IsRound)
        {
            SegmentSegment(a.p0, a.p1, b.p0, b.p1, out var c1, out var c2);
            var dv = c1 - c2;
            var dist = dv.Length();
            depth = a.radius + b.radius - dist;
            // When the segments cross there is no direction between the nearest points, so the
            // line between the centres is used, or straight up if those coincide too.
            normal = dist > 1e-6f ? dv / dist : Fallback(a.center - b.center);
            // Halfway between the two surfaces. With both radii 1 and the nearest points 1.5
            // apart, depth is 0.5 and the point lies 0.75 from c2.
            point = c2 + normal * (b.radius - depth * 0.5f);
            return depth > -margin;
        }
        if (a.IsRound) return RoundBox(a, b, margin, out normal, out depth, out point);
        if (b.IsRound)
        {
            // RoundBox gives a normal from the box to the round shape; here the box is a, so it is
            // flipped to point from b to a.
            var r = RoundBox(b, a, margin, out normal, out depth, out point);
            normal = -normal;
            return r;
        }
        return BoxBox(a, b, margin, out normal, out depth, out point);
    }

    static Vector3 Fallback(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-6f ? v / len : Vector3.UnitY;
    }

    static bool RoundBox(in WorldShape a, in WorldShape box, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        // In the box's frame the box is centred and lines up with the axes, so the nearest box
        // point is a plain clamp.
        var l0 = box.ToLocal(a.p0); var l1 = box.ToLocal(a.p1);
        var h = box.half;
        float SegDist(float t, out Vector3 onSeg, out Vector3 onBox)
        {
            onSeg = Vector3.Lerp(l0, l1, t);
            onBox = Vector3.Clamp(onSeg, -h, h);
            return Vector3.DistanceSquared(onSeg, onBox);
        }
        float bestT;
        if (Vector3.DistanceSquared(l0, l1) < 1e-12f) bestT = 0;
        // The distance is convex along the segment: if it grows on leaving an end, that end is nearest (the usual
        // case of an upright capsule over a floor), and the search below is not needed.
        else if (SegDist(1e-3f, out _, out _) >= SegDist(0, out _, out _)) bestT = 0;
        else if (SegDist(1 - 1e-3f, out _, out _) >= SegDist(1, out _, out _)) bestT = 1;
        else
        {
            // Distance from a segment point to a box is convex along the segment: golden-section search.
            float lo = 0, hi = 1;
            // With this ratio one of the two probes can be reused after each cut, so a step costs
            // one distance. The range falls below 1e-5 after about 24 steps.
            const float g = 0.618034f;
            float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
            float f1 = SegDist(x1, out _, out _), f2 = SegDist(x2, out _, out _);
            for (var i = 0; i < 28 && hi - lo > 1e-5f; i++)
            {
                if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = SegDist(x1, out _, out _); }
                else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = SegDist(x2, out _, out _); }
            }
            bestT = (lo + hi) * 0.5f;
            // The search closes in on an end without reaching it, so both exact ends are compared
            // with its result.
            if (SegDist(0, out _, out _) <= SegDist(bestT, out _, out _)) bestT = 0;
            if (SegDist(1, out _, out _) < SegDist(bestT, out _, out _)) bestT = 1;
        }
        var dsq = SegDist(bestT, out var ps, out var pb);
        if (dsq > 1e-12f)
        {
            var dist = MathF.Sqrt(dsq);
            normal = box.ToWorldDir((ps - pb) / dist);
            depth = a.radius - dist;
            point = box.ToWorld(pb);
            return depth > -margin;
        }
        // The segment reaches into the box: push out through the face that needs the least travel.
        depth = float.PositiveInfinity; var ln = Vector3.UnitY;
        for (var i = 0; i < 3; i++)
        {
            var mn = MathF.Min(l0[i], l1[i]); var mx = MathF.Max(l0[i], l1[i]);
            // The travel needed to lift the segment's lowest point past the high face, or lower
            // its highest point past the low face. With h = 1 and a segment from 0.5 to 2.5 on one
            // axis, up is 0.5 and down is 3.5. The radius is added after the best face is chosen,
            // as it is the same for all of them.
            var up = h[i] - mn; var down = mx + h[i];
            if (up < depth) { depth = up; ln = Vector3.Zero; ln[i] = 1; }
            if (down < depth) { depth = down; ln = Vector3.Zero; ln[i] = -1; }
        }
        depth += a.radius;
        normal = box.ToWorldDir(ln);
        point = box.ToWorld(pb);
        return true;
    }

    /// <summary>
    /// Looks for a separating axis among the six face directions and up to nine cross products of
    /// edges. If none shows a gap wider than margin, the axis with the least overlap gives normal
    /// and depth. On false, normal may be left from an earlier axis and should not be used.
    /// </summary>
    static bool BoxBox(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = a.center - b.center;
        depth = float.PositiveInfinity; normal = Vector3.UnitY; point = default;
        var bestScore = float.PositiveInfinity;
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.ax; axes[1] = a.ay; axes[2] = a.az; axes[3] = b.ax; axes[4] = b.ay; axes[5] = b.az;
        var n = 6;
        Span<Vector3> aa = [a.ax, a.ay, a.az];
        Span<Vector3> ba = [b.ax, b.ay, b.az];
        foreach (var u in aa)
        foreach (var v in ba)
        {
            var c = Vector3.Cross(u, v);
            var len = c.Length();
            // Nearly parallel edges give a cross product too short for a dependable direction, so
            // it is left out.
            if (len > 1e-4f) axes[n++] = c / len;
        }
        for (var i = 0; i < n; i++)
        {
            var l = axes[i];
            // Half the length of each box's shadow on the axis. Two unrotated boxes with half
            // sizes of 1 and centres 1.5 apart on X give 1 + 1 - 1.5 = 0.5 overlap.
            var ra = a.half.X * MathF.Abs(Vector3.Dot(a.ax, l)) + a.half.Y * MathF.Abs(Vector3.Dot(a.ay, l)) + a.half.Z * MathF.Abs(Vector3.Dot(a.az, l));
            var rb = b.half.X * MathF.Abs(Vector3.Dot(b.ax, l)) + b.half.Y * MathF.Abs(Vector3.Dot(b.ay, l)) + b.half.Z * MathF.Abs(Vector3.Dot(b.az, l));
            var dist = Vector3.Dot(d, l);
            var overlap = ra + rb - MathF.Abs(dist);
            if (overlap < -margin) { depth = overlap; return false; }
            // Prefer face axes a little over edge axes, which are less stable for resting contact.
            var score = i < 6 ? overlap : overlap + 1e-3f;
            if (score < bestScore)
            {
                bestScore = score;
                depth = overlap;
                normal = dist >= 0 ? l : -l;
            }
        }
        // One point stands for the whole contact: the point of b nearest to a's centre, which is
        // about that centre itself when it lies inside b.
        point = ClosestPoint(b, a.center);
        return true;
    }

    // Casts ----------------------------------------------------------------------------------------------------

    /// <summary>How far a moving shape can travel along <paramref name="dir"/> (unit) before it meets the target:
    /// the shape is swept as a set of spheres and points (the segment of a capsule, the inner sphere and corners of a
    /// box). Parts that already overlap the target are left to the penetration step.</summary>
    public static bool Cast(in WorldShape moving, Vector3 dir, float length, in WorldShape target, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity; normal = default;
        var hit = false;
        if (moving.kind == ShapeKind.Box)
        {
            var r = MathF.Min(moving.half.X, MathF.Min(moving.half.Y, moving.half.Z));
            hit |= Try(target, moving.center, dir, length, r, ref t, ref normal);
            for (var i = 0; i < 8; i++)
            {
                // The three low bits of i choose the sign on each axis; i = 5 is the corner at +X,
                // -Y, +Z.
                var l = new Vector3((i & 1) == 0 ? -moving.half.X : moving.half.X, (i & 2) == 0 ? -moving.half.Y : moving.half.Y,
                    (i & 4) == 0 ? -moving.half.Z : moving.half.Z);
                hit |= Try(target, moving.ToWorld(l), dir, length, 0, ref t, ref normal);
            }
            return hit;
        }
        var seg = moving.p1 - moving.p0;
        var segLen = seg.Length();
        // Places spheres no farther apart than one radius, both ends included. A segment of length
        // 1 with radius 0.4 gets 1 + 3 = 4 spheres, 0.333 apart. The lower limit on the radius
        // keeps the division finite.
        var count = segLen < 1e-6f ? 1 : 1 + (int)MathF.Ceiling(segLen / MathF.Max(moving.radius, 1e-3f));
        for (var i = 0; i < count; i++)
        {
            var p = count == 1 ? moving.p0 : moving.p0 + seg * (i / (float)(count - 1));
            hit |= Try(target, p, dir, length, moving.radius, ref t, ref normal);
        }
        return hit;
    }

    /// <summary>
    /// Tests one swept sphere, or a point when r is 0, and replaces t and normal only for a
    /// strictly nearer hit. As Ray ignores starts inside the grown target, a part that already
    /// overlaps adds nothing here.
    /// </summary>
    static bool Try(in WorldShape target, Vector3 p, Vector3 dir, float length, float r, ref float t, ref Vector3 normal)
    {
        if (!Ray(target, p, dir, MathF.Min(length, t), r, out var ti, out var ni) || ti >= t) return false;
        t = ti; normal = ni;
        return true;
    }
}

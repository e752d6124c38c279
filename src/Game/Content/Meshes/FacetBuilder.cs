namespace LastBase.Game.Content.Meshes;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// Builds faceted (flat-shaded) meshes: every face gets its own vertices and the face normal, so low-poly shapes
/// keep crisp edges under the sun. Shapes are added in the builder's local space through <see cref="Matrix"/>;
/// each face is given a hint of which way is outside and is wound so that the cross product of its first two
/// edges points that way (the same rule as <see cref="Mesh.RecalculateNormals"/>).
/// </summary>
public sealed class FacetBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> triangles = new();

    /// <summary>Applied to every point added from now on.</summary>
    public Matrix4x4 Matrix = Matrix4x4.Identity;

    /// <summary>Faces added from now on that lie wholly below this height (after <see cref="Matrix"/>) are left
    /// out: the ground hides them. Faces that cross it are kept.</summary>
    public float Floor = float.NegativeInfinity;

    /// <summary>When false, flat faces looking straight down are left out: on shapes that are only ever seen from
    /// above (the woods, stones and tufts round a field) they can never show, yet would cost their vertices.</summary>
    public bool Undersides = true;

    public int VertexCount => vertices.Count;
    public bool IsEmpty => triangles.Count == 0;

    /// <summary>The transform of a shape placed at <paramref name="position"/>, turned by Euler angles in degrees
    /// and scaled; the order is scale, rotation, translation.</summary>
    public static Matrix4x4 Place(Vector3 position, Vector3? euler = null, Vector3? scale = null)
    {
        var m = Matrix4x4.CreateScale(scale ?? Vector3.One);
        if (euler is { } e) m *= Matrix4x4.CreateFromQuaternion(VectorMath.Euler(e));
        return m * Matrix4x4.CreateTranslation(position);
    }

    /// <summary>Adds a planar convex polygon (points in order around it). <paramref name="outside"/> is a direction
    /// in local space on the side the face should look to.</summary>
    public void Face(ReadOnlySpan<Vector3> points, Vector3 outside)
    {
        if (points.Length < 3) return;
        Span<Vector3> p = points.Length <= 16 ? stackalloc Vector3[points.Length] : new Vector3[points.Length];
        var centre = Vector3.Zero;
        for (var i = 0; i < points.Length; i++) { centre += points[i]; }
        centre /= points.Length;
        for (var i = 0; i < points.Length; i++) p[i] = Vector3.Transform(points[i], Matrix);
        var hint = Vector3.Transform(centre + outside, Matrix) - Vector3.Transform(centre, Matrix);

        // Newell's normal of the transformed polygon: robust for any convex polygon, also with a collapsed corner.
        var n = Vector3.Zero;
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Length];
            n += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
        }
        if (n.LengthSquared() < 1e-14f) return;
        // Newell's sum turns the same way as cross(b - a, c - a).
        n = Vector3.Normalize(n);
        var reverse = Vector3.Dot(n, hint) < 0;
        if (reverse) n = -n;
        if (!Undersides && n.Y < -0.99f) return;
        if (Hidden(p)) return;

        var start = vertices.Count;
        for (var i = 0; i < p.Length; i++)
        {
            var v = reverse ? p[p.Length - 1 - i] : p[i];
            vertices.Add(v);
            normals.Add(n);
            uvs.Add(PlanarUv(v, n));
        }
        for (var i = 1; i + 1 < p.Length; i++)
        {
            triangles.Add(start);
            triangles.Add(start + i);
            triangles.Add(start + i + 1);
        }
    }

    bool Hidden(ReadOnlySpan<Vector3> points)
    {
        foreach (var q in points) if (q.Y >= Floor) return false;
        return true;
    }

    static Vector2 PlanarUv(Vector3 v, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(v.X, v.Z);
        return a.X >= a.Z ? new Vector2(v.Z, v.Y) : new Vector2(v.X, v.Y);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outside) => Face([a, b, c], outside);
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outside) => Face([a, b, c, d], outside);

    /// <summary>An axis-aligned box around <paramref name="centre"/>.</summary>
    public FacetBuilder Box(Vector3 centre, Vector3 size) => Box(centre, size, 1f);

    /// <summary>A box whose top face is scaled by <paramref name="topScale"/> (a truncated pyramid for values below 1).</summary>
    public FacetBuilder Box(Vector3 centre, Vector3 size, float topScale)
    {
        var h = size * 0.5f;
        var t = new Vector2(h.X * topScale, h.Z * topScale);
        Vector3 b0 = centre + new Vector3(-h.X, -h.Y, -h.Z), b1 = centre + new Vector3(h.X, -h.Y, -h.Z);
        Vector3 b2 = centre + new Vector3(h.X, -h.Y, h.Z), b3 = centre + new Vector3(-h.X, -h.Y, h.Z);
        Vector3 t0 = centre + new Vector3(-t.X, h.Y, -t.Y), t1 = centre + new Vector3(t.X, h.Y, -t.Y);
        Vector3 t2 = centre + new Vector3(t.X, h.Y, t.Y), t3 = centre + new Vector3(-t.X, h.Y, t.Y);
        Quad(b0, b1, b2, b3, -Vector3.UnitY);
        if (topScale > 0) Quad(t0, t1, t2, t3, Vector3.UnitY);
        SideQuad(b0, b1, t1, t0, -Vector3.UnitZ);
        SideQuad(b1, b2, t2, t1, Vector3.UnitX);
        SideQuad(b2, b3, t3, t2, Vector3.UnitZ);
        SideQuad(b3, b0, t0, t3, -Vector3.UnitX);
        return this;
    }

    void SideQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outside)
    {
        if (Vector3.DistanceSquared(c, d) < 1e-12f) Triangle(a, b, c, outside);
        else Quad(a, b, c, d, outside);
    }

    /// <summary>A prism, frustum or pyramid with <paramref name="sides"/> faces around the Y axis, from height
    /// <paramref name="y0"/> up by <paramref name="height"/>. A top radius of 0 makes a cone.</summary>
    public FacetBuilder Prism(int sides, float radius, float height, float topRadius = -1f, float y0 = 0f,
        float angleOffset = 0f, bool bottomCap = true, bool topCap = true)
    {
        sides = Math.Max(3, sides);
        if (topRadius < 0) topRadius = radius;
        var bottom = new Vector3[sides];
        var top = new Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = angleOffset * Mathf.Deg2Rad + i * MathF.PI * 2f / sides;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            bottom[i] = dir * radius + new Vector3(0, y0, 0);
            top[i] = dir * topRadius + new Vector3(0, y0 + height, 0);
        }
        if (bottomCap && radius > 0) Face(bottom, -Vector3.UnitY);
        if (topCap && topRadius > 0) Face(top, Vector3.UnitY);
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            var mid = (bottom[i] + bottom[j] + top[i] + top[j]) * 0.25f;
            var outside = new Vector3(mid.X, 0, mid.Z);
            if (topRadius <= 0) Triangle(bottom[i], bottom[j], top[i], outside);
            else if (radius <= 0) Triangle(bottom[i], top[j], top[i], outside);
            else Quad(bottom[i], bottom[j], top[j], top[i], outside);
        }
        return this;
    }

    /// <summary>A faceted ball of <paramref name="rings"/> bands and <paramref name="segments"/> slices; with
    /// <paramref name="hemisphere"/> only the upper half (a dome standing on y = 0 of the centre).</summary>
    public FacetBuilder Sphere(Vector3 centre, float radius, int segments = 10, int rings = 6, bool hemisphere = false)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var lastRing = hemisphere ? rings / 2 : rings;
        Vector3 P(int r, int s)
        {
            var phi = MathF.PI * r / rings;
            var th = MathF.PI * 2f * s / segments;
            return centre + new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th)) * radius;
        }
        for (var r = 0; r < lastRing; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                Vector3 a = P(r, s), b = P(r, s + 1), c = P(r + 1, s + 1), d = P(r + 1, s);
                var mid = (a + b + c + d) * 0.25f - centre;
                if (r == 0) Triangle(a, c, d, mid);
                else if (r == rings - 1) Triangle(a, b, d, mid);
                else Quad(a, b, c, d, mid);
            }
        }
        if (hemisphere)
        {
            var rim = new Vector3[segments];
            for (var s = 0; s < segments; s++) rim[s] = P(lastRing, s);
            Face(rim, -Vector3.UnitY);
        }
        return this;
    }

    /// <summary>A crystal: a prism of <paramref name="sides"/> faces between <paramref name="bodyBottom"/> and
    /// <paramref name="bodyTop"/> with pointed ends at <paramref name="tipBottom"/> and <paramref name="tipTop"/>.</summary>
    public FacetBuilder Crystal(int sides, float radius, float tipBottom, float bodyBottom, float bodyTop, float tipTop, float angleOffset = 0f)
    {
        Prism(sides, radius, bodyTop - bodyBottom, radius, bodyBottom, angleOffset, false, false);
        Prism(sides, radius, tipTop - bodyTop, 0f, bodyTop, angleOffset, false, false);
        Prism(sides, 0f, bodyBottom - tipBottom, radius, tipBottom, angleOffset, false, false);
        return this;
    }

    /// <summary>A ring around the Y axis with a square-ish cross-section of <paramref name="tubeSides"/> faces.</summary>
    public FacetBuilder Torus(float radius, float tube, int segments = 12, int tubeSides = 4, float y = 0f)
    {
        Vector3 P(int s, int t)
        {
            var a = MathF.PI * 2f * s / segments;
            var b = MathF.PI * 2f * t / tubeSides + MathF.PI / tubeSides;
            var ring = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            return ring * (radius + MathF.Cos(b) * tube) + new Vector3(0, y + MathF.Sin(b) * tube, 0);
        }
        for (var s = 0; s < segments; s++)
        {
            var am = MathF.PI * 2f * (s + 0.5f) / segments;
            var ringMid = new Vector3(MathF.Sin(am), 0, MathF.Cos(am)) * radius + new Vector3(0, y, 0);
            for (var t = 0; t < tubeSides; t++)
            {
                Vector3 a = P(s, t), b = P(s + 1, t), c = P(s + 1, t + 1), d = P(s, t + 1);
                Quad(a, b, c, d, (a + b + c + d) * 0.25f - ringMid);
            }
        }
        return this;
    }

    /// <summary>A flat disc (polygon) in the XZ plane facing up.</summary>
    public FacetBuilder Disc(float radius, int sides = 16, float y = 0f)
    {
        var pts = new Vector3[Math.Max(3, sides)];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = i * MathF.PI * 2f / pts.Length;
            pts[i] = new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
        }
        Face(pts, Vector3.UnitY);
        return this;
    }

    /// <summary>A flat ring (annulus) in the XZ plane facing up.</summary>
    public FacetBuilder Annulus(float inner, float outer, int sides = 24, float y = 0f)
    {
        for (var i = 0; i < sides; i++)
        {
            float a0 = i * MathF.PI * 2f / sides, a1 = (i + 1) * MathF.PI * 2f / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var up = new Vector3(0, y, 0);
            Quad(d0 * inner + up, d0 * outer + up, d1 * outer + up, d1 * inner + up, Vector3.UnitY);
        }
        return this;
    }

    /// <summary>A flat convex polygon given in the XZ plane (as X, Z pairs) facing up, lifted to height <paramref name="y"/>.</summary>
    public FacetBuilder FlatPolygon(ReadOnlySpan<Vector2> xz, float y = 0f)
    {
        var pts = new Vector3[xz.Length];
        for (var i = 0; i < xz.Length; i++) pts[i] = new Vector3(xz[i].X, y, xz[i].Y);
        Face(pts, Vector3.UnitY);
        return this;
    }

    /// <summary>A convex polygon given in the XY plane (as X, Y pairs) extruded along Z from -depth/2 to depth/2.</summary>
    public FacetBuilder ExtrudeXY(ReadOnlySpan<Vector2> outline, float depth)
    {
        var n = outline.Length;
        var front = new Vector3[n];
        var back = new Vector3[n];
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= n;
        for (var i = 0; i < n; i++)
        {
            front[i] = new Vector3(outline[i], -depth * 0.5f);
            back[i] = new Vector3(outline[i], depth * 0.5f);
        }
        Face(front, -Vector3.UnitZ);
        Face(back, Vector3.UnitZ);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var mid = (outline[i] + outline[j]) * 0.5f - centre;
            Quad(front[i], front[j], back[j], back[i], new Vector3(mid, 0));
        }
        return this;
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            triangles = triangles.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }
}

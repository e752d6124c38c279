using System.Numerics;

namespace LastBase.Platform.Rendering;

public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Cone, Plane, Quad }

/// <summary>
/// The built-in shapes, made once and shared: a 1×1×1 cube, a sphere of diameter 1, a capsule and a cylinder of
/// height 2 and radius 0.5, a cone of height 1 and base radius 0.5 (base at y = -0.5), a 10×10 plane in XZ facing
/// +Y and a 1×1 quad in XY facing -Z. All are centred on the origin. Triangles wind clockwise seen from outside
/// (the outward normal is cross(b - a, c - a)); flat faces have their own vertices so edges stay sharp.
/// </summary>
public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> cache = new();
    static readonly object gate = new();

    public static Mesh Get(PrimitiveType type)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(type, out var mesh))
            {
                mesh = Build(type);
                cache[type] = mesh;
            }
            return mesh;
        }
    }

    public static Mesh Cube => Get(PrimitiveType.Cube);
    public static Mesh Sphere => Get(PrimitiveType.Sphere);
    public static Mesh Capsule => Get(PrimitiveType.Capsule);
    public static Mesh Cylinder => Get(PrimitiveType.Cylinder);
    public static Mesh Cone => Get(PrimitiveType.Cone);
    public static Mesh Plane => Get(PrimitiveType.Plane);
    public static Mesh Quad => Get(PrimitiveType.Quad);

    /// <summary>A new object named after the shape (or <paramref name="name"/>) with a mesh renderer drawing it.</summary>
    public static GameObject CreateObject(PrimitiveType type, string? name = null, Material? material = null)
    {
        var go = new GameObject(name ?? type.ToString());
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Get(type);
        if (material is not null) r.material = material;
        return go;
    }

    static Mesh Build(PrimitiveType type)
    {
        var b = new MeshBuilder();
        switch (type)
        {
            case PrimitiveType.Cube: b.AddBox(Vector3.Zero, Vector3.One); break;
            case PrimitiveType.Sphere: b.AddSphere(Vector3.Zero, 0.5f, 24, 16); break;
            case PrimitiveType.Capsule: b.AddCapsule(Vector3.Zero, 0.5f, 2f, 24, 8); break;
            case PrimitiveType.Cylinder: b.AddCylinder(Vector3.Zero, 0.5f, 0.5f, 2f, 24); break;
            case PrimitiveType.Cone: b.AddCylinder(Vector3.Zero, 0.5f, 0f, 1f, 24); break;
            case PrimitiveType.Plane: b.AddGrid(10f, 10f, 10); break;
            case PrimitiveType.Quad:
                b.AddQuad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0));
                break;
        }
        return b.ToMesh(type.ToString());
    }
}

/// <summary>
/// Collects triangles for a generated mesh (buildings, units, terrain). Shapes can be placed with a matrix and
/// coloured per vertex; <see cref="ToMesh"/> makes the finished mesh.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uv = new();
    readonly List<Color32> colors = new();
    readonly List<int> triangles = new();
    bool anyColor;

    /// <summary>Applied to every shape added after it is set (positions and normals).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;
    /// <summary>Vertex colour of shapes added after it is set; white leaves the material colour as it is.</summary>
    public Color32 Color { get; set; } = new(255, 255, 255);

    public int VertexCount => vertices.Count;

    int AddVertex(Vector3 p, Vector3 n, Vector2 t)
    {
        vertices.Add(Vector3.Transform(p, Transform));
        var wn = Vector3.TransformNormal(n, Transform);
        normals.Add(wn.LengthSquared() > 0 ? Vector3.Normalize(wn) : Vector3.UnitY);
        uv.Add(t);
        colors.Add(Color);
        if (Color != new Color32(255, 255, 255)) anyColor = true;
        return vertices.Count - 1;
    }

    void Tri(int a, int b, int c)
    {
        // Keep the outward-normal rule when the placement matrix mirrors.
        if (Transform.GetDeterminant() < 0) (b, c) = (c, b);
        triangles.Add(a); triangles.Add(b); triangles.Add(c);
    }

    /// <summary>A flat triangle; its front is the side from which a, b, c run clockwise.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        Tri(AddVertex(a, n, new(0, 0)), AddVertex(b, n, new(0, 1)), AddVertex(c, n, new(1, 1)));
    }

    /// <summary>A flat quad a-b-c-d, clockwise seen from its front (a bottom-left, b top-left, c top-right, d bottom-right).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        int i0 = AddVertex(a, n, new(0, 0)), i1 = AddVertex(b, n, new(0, 1)), i2 = AddVertex(c, n, new(1, 1)), i3 = AddVertex(d, n, new(1, 0));
        Tri(i0, i1, i2); Tri(i0, i2, i3);
    }

    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // -Z
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // +Z
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // -X
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // +X
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // +Y
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // -Y
    }

    /// <summary>A frustum of a cone along Y (a cylinder when the radii match, a cone when the top radius is 0),
    /// centred on <paramref name="center"/>, with flat caps and smooth sides.</summary>
    public void AddCylinder(Vector3 center, float bottomRadius, float topRadius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var y0 = center.Y - height * 0.5f;
        var y1 = center.Y + height * 0.5f;
        var slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (var i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            var c = new Vector3(center.X, 0, center.Z);
            var b0 = c + d0 * bottomRadius + new Vector3(0, y0, 0);
            var b1 = c + d1 * bottomRadius + new Vector3(0, y0, 0);
            var t0 = c + d0 * topRadius + new Vector3(0, y1, 0);
            var t1 = c + d1 * topRadius + new Vector3(0, y1, 0);
            float u0 = i / (float)segments, u1 = (i + 1) / (float)segments;
            // Angles grow from +Z towards +X, so b0, t1, t0 has its normal outwards.
            int ib0 = AddVertex(b0, n0, new(u0, 0)), it0 = AddVertex(t0, n0, new(u0, 1));
            int it1 = AddVertex(t1, n1, new(u1, 1)), ib1 = AddVertex(b1, n1, new(u1, 0));
            if (topRadius > 0) Tri(ib0, it1, it0);
            if (bottomRadius > 0) Tri(ib0, ib1, it1);
            if (topRadius > 0)
            {
                var ct = AddVertex(c + new Vector3(0, y1, 0), Vector3.UnitY, new(0.5f, 0.5f));
                Tri(ct, AddVertex(t0, Vector3.UnitY, new(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f)), AddVertex(t1, Vector3.UnitY, new(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f)));
            }
            if (bottomRadius > 0)
            {
                var cb = AddVertex(c + new Vector3(0, y0, 0), -Vector3.UnitY, new(0.5f, 0.5f));
                Tri(cb, AddVertex(b1, -Vector3.UnitY, new(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f)), AddVertex(b0, -Vector3.UnitY, new(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f)));
            }
        }
    }

    public void AddSphere(Vector3 center, float radius, int segments, int rings) =>
        AddCapsule(center, radius, radius * 2f, segments, Math.Max(2, rings / 2));

    /// <summary>A capsule along Y of total height <paramref name="height"/> (a sphere when it equals the diameter);
    /// <paramref name="capRings"/> rings make each half sphere.</summary>
    public void AddCapsule(Vector3 center, float radius, float height, int segments, int capRings)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        var half = MathF.Max(0, height * 0.5f - radius);
        // Rings from the top pole to the bottom pole; the equator ring is doubled when there is a straight part.
        var ringY = new List<(float lat, float yOffset)>();
        for (var r = 0; r <= capRings; r++) ringY.Add((MathF.PI * 0.5f * (1 - r / (float)capRings), half));
        for (var r = 0; r <= capRings; r++) ringY.Add((-MathF.PI * 0.5f * r / capRings, -half));
        var start = vertices.Count;
        var cols = segments + 1;
        for (var r = 0; r < ringY.Count; r++)
        {
            var (lat, yo) = ringY[r];
            for (var s = 0; s <= segments; s++)
            {
                var a = s * MathF.Tau / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(a), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(a));
                var p = center + n * radius + new Vector3(0, yo, 0);
                AddVertex(p, n, new(s / (float)segments, 1f - r / (float)(ringY.Count - 1)));
            }
        }
        for (var r = 0; r + 1 < ringY.Count; r++)
        {
            if (ringY[r].lat == ringY[r + 1].lat && ringY[r].yOffset == ringY[r + 1].yOffset) continue;
            for (var s = 0; s < segments; s++)
            {
                int top0 = start + r * cols + s, top1 = top0 + 1;
                int bot0 = start + (r + 1) * cols + s, bot1 = bot0 + 1;
                // Angles grow from +Z towards +X, so bot0, top1, top0 has its normal outwards.
                Tri(bot0, top1, top0);
                Tri(bot0, bot1, top1);
            }
        }
    }

    /// <summary>A flat grid in XZ facing +Y, <paramref name="cells"/> cells along each side.</summary>
    public void AddGrid(float width, float depth, int cells)
    {
        cells = Math.Max(1, cells);
        var start = vertices.Count;
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
                AddVertex(new(-width * 0.5f + width * x / cells, 0, -depth * 0.5f + depth * z / cells), Vector3.UnitY, new(x / (float)cells, z / (float)cells));
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                int i = start + z * (cells + 1) + x;
                int j = i + cells + 1;
                Tri(i, j, j + 1);
                Tri(i, j + 1, i + 1);
            }
    }

    /// <summary>Copies another mesh in, placed by <see cref="Transform"/> and coloured by <see cref="Color"/>.</summary>
    public void AddMesh(Mesh mesh)
    {
        var start = vertices.Count;
        for (var i = 0; i < mesh.vertices.Length; i++)
        {
            var n = i < mesh.normals.Length ? mesh.normals[i] : Vector3.UnitY;
            var t = i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero;
            AddVertex(mesh.vertices[i], n, t);
            if (mesh.colors is { } mc && i < mc.Length)
            {
                var c = mc[i];
                var k = Color;
                colors[^1] = new Color32((byte)(c.r * k.r / 255), (byte)(c.g * k.g / 255), (byte)(c.b * k.b / 255), (byte)(c.a * k.a / 255));
                anyColor = true;
            }
        }
        for (var i = 0; i + 2 < mesh.triangles.Length; i += 3)
            Tri(start + mesh.triangles[i], start + mesh.triangles[i + 1], start + mesh.triangles[i + 2]);
    }

    public Mesh ToMesh(string name = "")
    {
        var m = new Mesh(name)
        {
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            uv = uv.ToArray(),
            colors = anyColor ? colors.ToArray() : null,
            triangles = triangles.ToArray(),
        };
        m.MarkChanged();
        return m;
    }
}

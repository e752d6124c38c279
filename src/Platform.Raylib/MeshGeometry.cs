using System.Numerics;
using LastBase.Platform.Rendering;

namespace LastBase.Platform.Raylib;

/// <summary>
/// Writes a mesh's vertices in the form the GPU copies use. A mesh with a normal per vertex keeps its shared vertices
/// and is drawn through 16-bit indices, so each vertex is shaded once however many triangles use it; a mesh
/// without normals gets one vertex per triangle corner with the face's normal, and so does one too large for
/// 16-bit indices (with its own normals).
/// </summary>
static unsafe class MeshGeometry
{
    public const int MaxIndexedVertices = 65535;

    /// <summary>Whether the mesh is drawn from its own shared vertices through indices.</summary>
    public static bool Indexed(Mesh m) => m.normals.Length == m.vertices.Length && m.vertices.Length <= MaxIndexedVertices;

    /// <summary>The number of corners drawn: whole triangles only.</summary>
    public static int CornerCount(Mesh m) => m.triangles.Length - m.triangles.Length % 3;

    /// <summary>How many GPU vertices the mesh takes.</summary>
    public static int VertexCount(Mesh m) => Indexed(m) ? m.vertices.Length : CornerCount(m);

    public static bool HasColors(Mesh m) => m.colors is { } c && c.Length == m.vertices.Length;

    /// <summary>Writes the mesh's vertices from <paramref name="at"/> on and, with <paramref name="indices"/>, its
    /// corners as indices from <paramref name="indexAt"/> on. With <paramref name="world"/> the positions and normals
    /// are turned into world space (for merged meshes drawn with no model matrix of their own). Colours are written
    /// when <paramref name="colors"/> is given, white for a mesh without them, times <paramref name="paint"/> (the
    /// colour of a plain surface merged with others of other colours).</summary>
    public static void Write(Mesh m, Matrix4x4? world, float* positions, float* normals, float* texCoords, byte* colors,
        ushort* indices, int at, int indexAt, Vector3? paint = null)
    {
        var tris = m.triangles;
        var count = CornerCount(m);
        var verts = m.vertices;
        var hasNormals = m.normals.Length == verts.Length;
        var shared = Indexed(m);
        var hasUv = m.uv.Length == verts.Length;
        var hasColors = HasColors(m);
        var toWorld = world ?? Matrix4x4.Identity;
        var transform = world is not null;
        var tone = paint ?? Vector3.One;
        var painted = tone != Vector3.One;
        var normalMatrix = Matrix4x4.Identity;
        if (transform && Matrix4x4.Invert(toWorld, out var inv)) normalMatrix = Matrix4x4.Transpose(inv);

        void Put(int o, int i, Vector3 n)
        {
            var p = transform ? Vector3.Transform(verts[i], toWorld) : verts[i];
            if (transform)
            {
                n = Vector3.TransformNormal(n, normalMatrix);
                n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            }
            positions[o * 3] = p.X; positions[o * 3 + 1] = p.Y; positions[o * 3 + 2] = p.Z;
            normals[o * 3] = n.X; normals[o * 3 + 1] = n.Y; normals[o * 3 + 2] = n.Z;
            var uv = hasUv ? m.uv[i] : default;
            // Texture rows run bottom-up in this world and top-down in raylib's images.
            texCoords[o * 2] = uv.X; texCoords[o * 2 + 1] = 1f - uv.Y;
            if (colors is null) return;
            var c = hasColors ? m.colors![i] : new Color32(255, 255, 255, 255);
            if (painted) c = new Color32(Scale(c.r, tone.X), Scale(c.g, tone.Y), Scale(c.b, tone.Z), c.a);
            colors[o * 4] = c.r; colors[o * 4 + 1] = c.g; colors[o * 4 + 2] = c.b; colors[o * 4 + 3] = c.a;
        }

        static byte Scale(byte v, float by) => (byte)Math.Clamp(MathF.Round(v * by), 0f, 255f);

        // Turned into world space through a mirroring matrix, each triangle's last two corners swap places, so
        // its winding still tells its outer face (faces turned away are culled).
        var mirror = transform && toWorld.GetDeterminant() < 0;
        if (shared)
        {
            for (var i = 0; i < verts.Length; i++) Put(at + i, i, m.normals[i]);
            if (indices is not null)
                for (var t = 0; t < count; t++)
                {
                    var corner = !mirror || t % 3 == 0 ? t : t % 3 == 1 ? t + 1 : t - 1;
                    indices[indexAt + t] = (ushort)(at + Clamp(tris[corner]));
                }
            return;
        }
        for (var t = 0; t < count; t += 3)
        {
            int ia = Clamp(tris[t]), ib = Clamp(tris[t + 1]), ic = Clamp(tris[t + 2]);
            var face = Vector3.Cross(verts[ib] - verts[ia], verts[ic] - verts[ia]);
            face = face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY;
            if (mirror) (ib, ic) = (ic, ib);
            Put(at + t, ia, hasNormals ? m.normals[ia] : face);
            Put(at + t + 1, ib, hasNormals ? m.normals[ib] : face);
            Put(at + t + 2, ic, hasNormals ? m.normals[ic] : face);
            if (indices is not null)
                for (var k = 0; k < 3; k++) indices[indexAt + t + k] = (ushort)(at + t + k);
        }

        int Clamp(int i) => i < 0 || i >= verts.Length ? 0 : i;
    }

    /// <summary>Space for <paramref name="vertices"/> vertices and, when <paramref name="indexed"/>,
    /// <paramref name="corners"/> indices.</summary>
    public static Raylib_cs.Mesh Allocate(int vertices, int corners, bool indexed, bool colors)
    {
        var gpu = new Raylib_cs.Mesh { VertexCount = vertices, TriangleCount = corners / 3 };
        if (indexed) gpu.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(corners * sizeof(ushort)));
        gpu.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float)));
        if (colors) gpu.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 4));
        return gpu;
    }
}

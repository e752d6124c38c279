using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Raylib;
using LastBase.Platform.Rendering;

namespace LastBase.Desktop.Tests;

/// <summary>The vertices merged meshes are made of: world-space positions and normals, indices after those already
/// written.</summary>
public unsafe class MeshGeometryTests
{
    static Mesh Triangle(bool normals)
    {
        var m = new Mesh
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            uv = [new(0, 0), new(1, 0), new(0, 0.25f)],
            triangles = [0, 2, 1],
        };
        if (normals) m.normals = [new(1, 0, 0), new(1, 0, 0), new(0, 0, 1)];
        return m;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MeshesAreWrittenInWorldSpaceAfterWhatIsThereAlready(bool normals)
    {
        var mesh = Triangle(normals);
        // Non-uniform scale: normals need the inverse transpose, not the matrix itself.
        var world = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 5);
        const int at = 4, indexAt = 6;
        var pos = new float[(at + 3) * 3];
        var nrm = new float[(at + 3) * 3];
        var uv = new float[(at + 3) * 2];
        var col = new byte[(at + 3) * 4];
        var idx = new ushort[indexAt + 3];
        fixed (float* p = pos, n = nrm, t = uv)
        fixed (byte* c = col)
        fixed (ushort* i = idx)
            MeshGeometry.Write(mesh, world, p, n, t, c, i, at, indexAt);

        Assert.Equal(3, MeshGeometry.VertexCount(mesh));
        // Shared vertices keep their order; faceted ones are written corner by corner.
        int[] order = normals ? [0, 1, 2] : [0, 2, 1];
        for (var k = 0; k < 3; k++)
        {
            var v = order[k];
            var o = at + k;
            Assert.Equal(Vector3.Transform(mesh.vertices[v], world), new Vector3(pos[o * 3], pos[o * 3 + 1], pos[o * 3 + 2]));
            Assert.Equal(mesh.uv[v].X, uv[o * 2]);
            Assert.Equal(1f - mesh.uv[v].Y, uv[o * 2 + 1]);
            Assert.Equal(new byte[] { 255, 255, 255, 255 }, col[(o * 4)..(o * 4 + 4)]);
            var expected = normals ? (v == 2 ? Vector3.UnitZ : Vector3.UnitX) : -Vector3.UnitZ;
            var got = new Vector3(nrm[o * 3], nrm[o * 3 + 1], nrm[o * 3 + 2]);
            Assert.True(Vector3.Distance(expected, got) < 1e-5f, $"normal {k}: {got}");
        }
        ushort[] corners = normals ? [at + 0, at + 2, at + 1] : [at + 0, at + 1, at + 2];
        Assert.Equal(corners, idx[indexAt..]);
        Assert.All(idx[..indexAt], x => Assert.Equal(0, x));
    }

    [Fact]
    public void SlantedSurfacesKeepNormalsAtRightAnglesUnderStretching()
    {
        // A 45° face stretched along X: its normal tilts towards Y, which only the inverse transpose gets right.
        var mesh = new Mesh { vertices = [new(0, 0, 0), new(1, 1, 0), new(0, 0, 1)], normals = [], triangles = [0, 1, 2] };
        mesh.RecalculateNormals();
        var pos = new float[9]; var nrm = new float[9]; var uv = new float[6];
        fixed (float* p = pos, n = nrm, t = uv)
            MeshGeometry.Write(mesh, Matrix4x4.CreateScale(2, 1, 1), p, n, t, null, null, 0, 0);
        var edge = new Vector3(pos[3] - pos[0], pos[4] - pos[1], pos[5] - pos[2]);
        var normal = new Vector3(nrm[0], nrm[1], nrm[2]);
        Assert.True(MathF.Abs(Vector3.Dot(edge, normal)) < 1e-5f, $"normal {normal} not at right angles to {edge}");
        Assert.True(MathF.Abs(normal.Length() - 1f) < 1e-5f);
    }

    /// <summary>Faces turned away from the camera are culled, so a triangle's winding must keep pointing to the side
    /// its normal shows, also through a mirroring matrix (which turns a winding round).</summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void WindingKeepsFacingTheNormalsSide(bool normals, bool mirrored)
    {
        var mesh = new Mesh { vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], triangles = [0, 1, 2] };
        if (normals) mesh.normals = [new(0, 0, 1), new(0, 0, 1), new(0, 0, 1)];
        var world = Matrix4x4.CreateScale(mirrored ? -2 : 2, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 1);
        var pos = new float[9]; var nrm = new float[9]; var uv = new float[6];
        var idx = new ushort[3];
        fixed (float* p = pos, n = nrm, t = uv)
        fixed (ushort* i = idx)
            MeshGeometry.Write(mesh, world, p, n, t, null, i, 0, 0);
        Vector3 Corner(int k) => new(pos[idx[k] * 3], pos[idx[k] * 3 + 1], pos[idx[k] * 3 + 2]);
        var winding = Vector3.Cross(Corner(1) - Corner(0), Corner(2) - Corner(0));
        var normal = new Vector3(nrm[idx[0] * 3], nrm[idx[0] * 3 + 1], nrm[idx[0] * 3 + 2]);
        // The original's winding and normal agree in the faceted case by construction; with normals they were
        // given to agree. Either way the written triangle must agree too.
        var sign = normals ? Vector3.Dot(Vector3.Cross(mesh.vertices[1] - mesh.vertices[0], mesh.vertices[2] - mesh.vertices[0]), mesh.normals[0]) : 1f;
        Assert.True(Vector3.Dot(winding, normal) * sign > 0, $"winding {winding} against normal {normal}");
    }

    /// <summary>Plain surfaces of any colour share one merged mesh: the colour goes into the vertices, the mesh's own
    /// vertex colours times it; shining, over-bright or textured surfaces keep theirs apart.</summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 1f, 0f, false, true)]
    [InlineData(0.5f, 0.25f, 1f, 0.3f, false, false)]
    [InlineData(1.5f, 0.25f, 1f, 0f, false, false)]
    [InlineData(0.5f, 0.25f, 1f, 0f, true, true)]
    public void PlainSurfacesGiveTheirColourToTheVertices(float r, float g, float b, float glow, bool textured, bool painted)
    {
        var tex = textured ? new Texture2D(2, 2) : null;
        var key = new SurfaceKey(new Vector4(r, g, b, 0.8f), new Vector3(glow, 0, 0), true, new Vector4(2, 2, 0.5f, 0), tex, 3);
        var (merged, paint) = key.ForMerging();
        Assert.Equal(painted ? new Vector4(1, 1, 1, 0.8f) : key.Tint, merged.Tint);
        Assert.Equal(painted ? new Vector3(r, g, b) : Vector3.One, paint);
        // The tiling matters only to a texture.
        Assert.Equal(textured ? key.Uv : new Vector4(1, 1, 0, 0), merged.Uv);
        Assert.Equal((key.Emission, key.Lit, key.Texture, key.Layer), (merged.Emission, merged.Lit, merged.Texture, merged.Layer));
        // Two plain surfaces of other colours meet in one merged surface.
        if (painted) Assert.Equal(merged, (key with { Tint = new Vector4(0.1f, 0.9f, 0.3f, 0.8f) }).ForMerging().key);

        var mesh = Triangle(normals: true);
        mesh.colors = [new Color32(255, 255, 255, 255), new Color32(200, 100, 0, 255), new Color32(10, 20, 30, 40)];
        var pos = new float[9]; var nrm = new float[9]; var uv = new float[6]; var col = new byte[12];
        fixed (float* p = pos, n = nrm, t = uv)
        fixed (byte* c = col)
            MeshGeometry.Write(mesh, Matrix4x4.Identity, p, n, t, c, null, 0, 0, paint);
        for (var k = 0; k < 3; k++)
        {
            var m = mesh.colors[k];
            byte Times(byte v, float by) => (byte)MathF.Round(v * by);
            Assert.Equal(new[] { Times(m.r, paint.X), Times(m.g, paint.Y), Times(m.b, paint.Z), m.a }, col[(k * 4)..(k * 4 + 4)]);
        }
    }
}

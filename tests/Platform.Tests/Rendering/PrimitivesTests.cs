/*
 * Checks the built-in meshes and the MeshBuilder for size, position and winding. Both tests walk
 * the index list three at a time and take the cross product of two edges as the direction a
 * triangle faces, which must point away from the shape.
 */
using System.Numerics;
using LastBase.Platform.Rendering;

namespace LastBase.Platform.Tests.Rendering;

public class PrimitivesTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cone, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void ShapesHaveTheirSizeAndFaceOutwards(PrimitiveType type, float x, float y, float z)
    {
        var m = Primitives.Get(type);
        // Repeated calls return the same mesh object, so changing it would affect everyone who
        // uses that type.
        Assert.Same(m, Primitives.Get(type));
        Assert.Equal(Vector3.Zero, m.bounds.center, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(x, y, z), m.bounds.size, new Vector3Comparer(1e-4f));
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.True(m.triangles.Length > 0 && m.triangles.Length % 3 == 0);

        var faces = 0;
        for (var i = 0; i < m.triangles.Length; i += 3)
        {
            Vector3 a = m.vertices[m.triangles[i]], b = m.vertices[m.triangles[i + 1]], c = m.vertices[m.triangles[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // the poles of round shapes
            faces++;
            // Outward: away from the centre for closed shapes, the documented side for the flat ones.
            var outward = type switch
            {
                PrimitiveType.Plane => Vector3.UnitY,
                PrimitiveType.Quad => -Vector3.UnitZ,
                _ => (a + b + c) / 3f,
            };
            // For closed shapes the triangle's midpoint serves as the outward direction, which
            // works only because the bounds were found centred on the origin above.
            Assert.True(Vector3.Dot(face, outward) > 0, $"{type} triangle {i / 3} faces inwards");
            var n = m.normals[m.triangles[i]] + m.normals[m.triangles[i + 1]] + m.normals[m.triangles[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{type} triangle {i / 3} has normals against its face");
        }
        // Guards against a mesh of nothing but skipped triangles, which would pass the loop
        // unchecked.
        Assert.True(faces > 0);
    }

    [Fact]
    public void BuilderPlacesShapesAndKeepsThemOutwardUnderAMirror()
    {
        // System.Numerics applies the left matrix first, so x becomes 5 - x; in the other order
        // the box would be centred at -5. The negative scale reverses the winding, and the builder
        // has to turn it back.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0), Color = new Color32(255, 0, 0) };
        b.AddBox(Vector3.Zero, Vector3.One);
        var m = b.ToMesh();
        Assert.Equal(new Vector3(5, 0, 0), m.bounds.center, new Vector3Comparer(1e-4f));
        Assert.All(m.colors!, c => Assert.Equal(new Color32(255, 0, 0), c));
        for (var i = 0; i < m.triangles.Length; i += 3)
        {
            Vector3 p = m.vertices[m.triangles[i]], q = m.vertices[m.triangles[i + 1]], r = m.vertices[m.triangles[i + 2]];
            // Subtracting the box centre gives the outward direction, since the box no longer
            // surrounds the origin.
            Assert.True(Vector3.Dot(Vector3.Cross(q - p, r - p), (p + q + r) / 3f - new Vector3(5, 0, 0)) > 0);
        }
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

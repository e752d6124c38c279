namespace LastBase.Game.Tests.Content;

using System.Numerics;
using LastBase.Game.Content.Meshes;
using LastBase.Game.Content.Town;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>Shapes that stand on the ground and are only seen from above leave out the faces that can never show,
/// and nothing else; wide fields are cut into blocks by position.</summary>
public sealed class HiddenFacesTests
{
    private static Mesh Build(Action<FacetBuilder> add, float floor = float.NegativeInfinity, bool undersides = true)
    {
        var b = new FacetBuilder { Floor = floor, Undersides = undersides };
        add(b);
        return b.ToMesh("shape");
    }

    private static int Faces(Mesh m) => m.triangles.Length / 3;

    [Theory]
    // A unit box resting on the ground at y = 0: 12 triangles in all, its bottom face (2) lies on the floor of -0.01
    // only when it is sunk; a box crossing the floor keeps everything.
    [InlineData(0.5f, 0f, true, 12)]
    [InlineData(0.49f, 0f, true, 10)]
    [InlineData(-1f, 0f, true, 0)]
    [InlineData(0.5f, float.NegativeInfinity, false, 10)]
    [InlineData(3f, float.NegativeInfinity, false, 10)]
    public void FacesWhollyUnderTheFloorOrLookingDownAreLeftOut(float centreY, float floor, bool undersides, int faces)
    {
        var m = Build(b => b.Box(new Vector3(0, centreY, 0), Vector3.One), floor, undersides);
        Assert.Equal(faces, Faces(m));
        // What is left still points outwards: every face's winding agrees with its normal, none looks down.
        for (var t = 0; t < m.triangles.Length; t += 3)
        {
            Vector3 a = m.vertices[m.triangles[t]], c = m.vertices[m.triangles[t + 1]], d = m.vertices[m.triangles[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(c - a, d - a), m.normals[m.triangles[t]]) > 0);
            if (!undersides) Assert.True(m.normals[m.triangles[t]].Y > -0.99f);
        }
    }

    [Fact]
    public void ABallSunkInTheGroundKeepsOnlyWhatRisesAboveIt()
    {
        var whole = Build(b => b.Sphere(Vector3.Zero, 10f, 28, 24));
        var cap = Build(b => b.Sphere(Vector3.Zero, 10f, 28, 24), floor: 8f);
        Assert.InRange(Faces(cap), 1, Faces(whole) / 4);
        // The top of the cap is all there: every face reaching above the floor is kept.
        var top = whole.vertices.Max(v => v.Y);
        Assert.Equal(top, cap.vertices.Max(v => v.Y), 4);
        var kept = Enumerable.Range(0, Faces(whole)).Count(f => Enumerable.Range(0, 3).Any(k => whole.vertices[whole.triangles[f * 3 + k]].Y >= 8f));
        Assert.Equal(kept, Faces(cap));
    }

    [Fact]
    public void SculptedShapesTakeTheFloorSetBeforeThem()
    {
        var node = new GameObject("Rock");
        var s = new Sculpt(node);
        var stone = Palette.Lit("Stone", "#808080");
        s.Box(stone, new Vector3(0, 0.5f, 0), Vector3.One);
        s.Floor = 0f;
        s.Undersides = false;
        s.Box(stone, new Vector3(5, 0.5f, 0), Vector3.One);
        s.Done();
        // The first box keeps its bottom, the second does not.
        Assert.Equal(22, Faces(node.GetComponent<MeshRenderer>()!.mesh!));
    }

    [Theory]
    [InlineData(-45f, -45f, 0)]
    [InlineData(-1f, 1f, 9)]
    [InlineData(44f, 44f, 15)]
    [InlineData(400f, -400f, 3)]
    public void AFieldsShapesGoToTheBlockOfTheirPlace(float x, float z, int block)
    {
        var root = new GameObject("Field");
        var grid = new SculptGrid(root.transform, "Block", new Vector2(0, 0), 46f, 4);
        var first = grid.At(x, z);
        Assert.Same(first, grid.At(x, z));
        Assert.Equal(1, root.transform.childCount);
        // Blocks are made on first use, in the order asked for; the index says which square of the 4 × 4 it is.
        var all = new List<Sculpt>();
        for (var bz = 0; bz < 4; bz++)
            for (var bx = 0; bx < 4; bx++)
                all.Add(grid.At(-46f + 23f * bx + 1f, -46f + 23f * bz + 1f));
        Assert.Same(first, all[block]);
    }
}

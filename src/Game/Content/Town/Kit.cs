namespace LastBase.Game.Content.Town;

using System.Numerics;
using LastBase.Game.Content.Meshes;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>The materials of the town's look: painted metal, dark steel, hazard amber, glowing crystals and glass.
/// One palette per template build, so the parts of one model share materials and copies get their own.</summary>
public sealed class Palette
{
    public readonly Material Hull = Lit("Hull", "#9aa6b4");
    public readonly Material HullLight = Lit("HullLight", "#c9d2dc");
    public readonly Material Dark = Lit("Dark", "#3a424e");
    public readonly Material Darker = Lit("Darker", "#23282f");
    public readonly Material Navy = Lit("Navy", "#2f4a6e");
    public readonly Material Amber = Lit("Amber", "#f0a030");
    public readonly Material Red = Lit("Red", "#c8453a");
    public readonly Material Concrete = Lit("Concrete", "#8d8f86");
    public readonly Material Rust = Lit("Rust", "#8a5a3c");
    public readonly Material Wood = Lit("Wood", "#6e4e34");
    public readonly Material Leaf = Lit("Leaf", "#4f7d3a");
    public readonly Material LeafDark = Lit("LeafDark", "#3c6431");
    public readonly Material Rock = Lit("Rock", "#7d7f7a");
    public readonly Material RockDark = Lit("RockDark", "#5f625e");
    public readonly Material Moss = Lit("Moss", "#6d8a4a");
    public readonly Material Burnt = Lit("Burnt", "#2e2b29");
    public readonly Material GoldCrystal = Glow("GoldCrystal", "#8cff3a", 0.55f);
    public readonly Material ElixirCrystal = Glow("ElixirCrystal", "#5cc8ff", 0.55f);
    public readonly Material Glass = Glow("Glass", "#7fe0ff", 0.35f);
    public readonly Material Energy = Glow("Energy", "#5ff2ff", 0.8f);
    public readonly Material LaserGlow = Glow("LaserGlow", "#ff4a6a", 0.8f);
    public readonly Material Pip = Glow("LevelPip", "#ffc23a", 0.7f);
    public readonly Material Lamp = Glow("Lamp", "#fff2b0", 0.8f);
    public readonly Material GlassClear = new(new Color(0.62f, 0.9f, 1f, 0.38f)) { name = "GlassClear", transparent = true, renderQueue = 3000 };
    public readonly Material Scorch = Clear("Scorch", new Color(0.08f, 0.07f, 0.06f, 0.45f));
    public readonly Material Shadow = Clear("Shadow", new Color(0, 0, 0, 0f));

    public static Material Lit(string name, string hex) => new(Color.FromHex(hex)) { name = name };

    /// <summary>A surface that shines in its own colour (crystals, energy, lamps).</summary>
    public static Material Glow(string name, string hex, float strength)
    {
        var c = Color.FromHex(hex);
        return new Material(c) { name = name, emission = new Color(c.r * strength, c.g * strength, c.b * strength) };
    }

    /// <summary>An unlit, alpha-blended surface (shadows, markers, overlays).</summary>
    public static Material Clear(string name, Color c) =>
        new(c, ShadingMode.Unlit) { name = name, transparent = true, renderQueue = 3000 };
}

/// <summary>
/// Collects the faceted shapes of one object, one mesh per material, and turns them into child renderers when
/// done. Positions are in the object's local space; Euler angles in degrees.
/// </summary>
public sealed class Sculpt
{
    readonly List<(Material material, FacetBuilder builder)> parts = new();
    public readonly GameObject Node;

    public Sculpt(GameObject node) { Node = node; }

    /// <summary>Shapes added from now on leave out their faces wholly below this height of the node's space (what
    /// the ground hides); see <see cref="FacetBuilder.Floor"/>.</summary>
    public float Floor = float.NegativeInfinity;

    /// <summary>When false, shapes added from now on leave out flat faces looking straight down (for what is only
    /// seen from above); see <see cref="FacetBuilder.Undersides"/>.</summary>
    public bool Undersides = true;

    /// <summary>The builder for <paramref name="m"/> with no placement, for shapes given directly in local space.</summary>
    public FacetBuilder On(Material m) => On(m, Matrix4x4.Identity);

    FacetBuilder On(Material m, Matrix4x4 place)
    {
        foreach (var (mat, b) in parts)
        {
            if (!ReferenceEquals(mat, m)) continue;
            b.Matrix = place;
            b.Floor = Floor;
            b.Undersides = Undersides;
            return b;
        }
        var nb = new FacetBuilder { Matrix = place, Floor = Floor, Undersides = Undersides };
        parts.Add((m, nb));
        return nb;
    }

    public Sculpt Box(Material m, Vector3 centre, Vector3 size, Vector3? euler = null, float topScale = 1f)
    {
        On(m, FacetBuilder.Place(centre, euler)).Box(Vector3.Zero, size, topScale);
        return this;
    }

    /// <summary>A prism standing on <paramref name="at"/> (its base centre), tilted by <paramref name="euler"/>.</summary>
    public Sculpt Cyl(Material m, Vector3 at, float radius, float height, int sides = 10, float topRadius = -1f, Vector3? euler = null, float angle = 0f)
    {
        On(m, FacetBuilder.Place(at, euler)).Prism(sides, radius, height, topRadius, 0f, angle);
        return this;
    }

    public Sculpt Ball(Material m, Vector3 centre, float radius, int segments = 10, int rings = 6, Vector3? scale = null, Vector3? euler = null)
    {
        On(m, FacetBuilder.Place(centre, euler, scale)).Sphere(Vector3.Zero, radius, segments, rings);
        return this;
    }

    public Sculpt Dome(Material m, Vector3 at, float radius, int segments = 12, int rings = 6, Vector3? scale = null, Vector3? euler = null)
    {
        On(m, FacetBuilder.Place(at, euler, scale)).Sphere(Vector3.Zero, radius, segments, rings, hemisphere: true);
        return this;
    }

    /// <summary>A pointed crystal standing on <paramref name="at"/>, <paramref name="height"/> tall.</summary>
    public Sculpt Gem(Material m, Vector3 at, float radius, float height, int sides = 6, Vector3? euler = null)
    {
        On(m, FacetBuilder.Place(at, euler)).Crystal(sides, radius, 0f, height * 0.12f, height * 0.72f, height, 15f);
        return this;
    }

    public Sculpt Ring(Material m, Vector3 at, float radius, float tube, int segments = 16, Vector3? euler = null)
    {
        On(m, FacetBuilder.Place(at, euler)).Torus(radius, tube, segments);
        return this;
    }

    public Sculpt Disc(Material m, Vector3 at, float radius, int sides = 20)
    {
        On(m, FacetBuilder.Place(at)).Disc(radius, sides);
        return this;
    }

    public Sculpt Annulus(Material m, Vector3 at, float inner, float outer, int sides = 24)
    {
        On(m, FacetBuilder.Place(at)).Annulus(inner, outer, sides);
        return this;
    }

    /// <summary>A convex outline in the XY plane extruded along Z, placed and turned.</summary>
    public Sculpt Extrude(Material m, Vector3 centre, ReadOnlySpan<Vector2> outline, float depth, Vector3? euler = null)
    {
        On(m, FacetBuilder.Place(centre, euler)).ExtrudeXY(outline, depth);
        return this;
    }

    /// <summary>A straight bar of square section from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public Sculpt Beam(Material m, Vector3 a, Vector3 b, float thickness)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-5f) return this;
        var rot = VectorMath.LookRotation(d, MathF.Abs(d.Y) > 0.99f * len ? Vector3.UnitZ : Vector3.UnitY);
        var place = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((a + b) * 0.5f);
        On(m, place).Box(Vector3.Zero, new Vector3(thickness, thickness, len));
        return this;
    }

    /// <summary>Creates the renderers: on the node itself when it has one material, otherwise one child per
    /// material, named after the node and the material.</summary>
    public GameObject Done()
    {
        var used = parts.Count(x => !x.builder.IsEmpty);
        foreach (var (m, b) in parts)
        {
            if (b.IsEmpty) continue;
            var go = used == 1 && Node.GetComponent<MeshRenderer>() is null ? Node : Kit.Node(Node.name + "." + m.name, Node.transform);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = b.ToMesh(go.name);
            r.material = m;
        }
        parts.Clear();
        return Node;
    }
}

/// <summary>
/// The scattered shapes of a wide field (woods, stones, tufts) in square blocks of their own, one node (and sculpt) per
/// block: the renderer leaves out the blocks outside the view, where one mesh over the whole field would be drawn
/// whole wherever the camera looks.
/// </summary>
public sealed class SculptGrid(Transform parent, string name, Vector2 centre, float reach, int blocks, Action<Sculpt>? setup = null)
{
    readonly Sculpt?[] cells = new Sculpt?[blocks * blocks];

    /// <summary>The sculpt of the block holding the point (<paramref name="x"/>, <paramref name="z"/>) of the
    /// parent's space; points beyond the field go to its outer blocks.</summary>
    public Sculpt At(float x, float z)
    {
        int Index(float v, float c) => Math.Clamp((int)MathF.Floor((v - c + reach) / (2f * reach) * blocks), 0, blocks - 1);
        ref var cell = ref cells[Index(z, centre.Y) * blocks + Index(x, centre.X)];
        if (cell is null)
        {
            cell = new Sculpt(Kit.Node(name, parent));
            setup?.Invoke(cell);
        }
        return cell;
    }

    public void Done()
    {
        foreach (var c in cells) c?.Done();
    }
}

/// <summary>Small helpers shared by the town's model builders.</summary>
public static class Kit
{
    public static GameObject Node(string name, Transform? parent, Vector3 position = default, Vector3? euler = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        if (euler is { } e) go.transform.localEulerAngles = e;
        return go;
    }

    /// <summary>A soft dark contact disc on the ground: a flat disc of <paramref name="radius"/> that draws nothing
    /// itself and asks the renderer for the soft shadow under it. The shadow fades out towards its rim, so the
    /// radius reaches somewhat beyond the object's footprint.</summary>
    public static GameObject Shadow(Transform parent, float radius, Palette pal, float y = 0.015f, Vector3? scale = null)
    {
        var go = Node("Shadow", parent, new Vector3(0, y, 0));
        if (scale is { } s) go.transform.localScale = s;
        var sc = new Sculpt(go);
        sc.Disc(pal.Shadow, Vector3.Zero, radius * 1.4f, 12);
        sc.Done();
        go.GetComponent<MeshRenderer>()!.castShadow = true;
        return go;
    }

    /// <summary>Shows the first <paramref name="count"/> children of <paramref name="group"/> and hides the rest.</summary>
    public static void ShowFirst(Transform group, int count)
    {
        for (var i = 0; i < group.childCount; i++) group.GetChild(i).gameObject.SetActive(i < count);
    }

    /// <summary>Gives <paramref name="root"/> a box collider around the renderers under <paramref name="part"/>
    /// (in the root's space, which for a template is the world), so taps and shots can find the object.</summary>
    public static BoxCollider FitBox(GameObject root, Transform part, Vector3 minSize = default)
    {
        Bounds? all = null;
        foreach (var r in part.gameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.mesh is null || r.material.transparent) continue;
            var b = r.bounds;
            if (all is { } a) { a.Encapsulate(b); all = a; } else all = b;
        }
        var box = all ?? new Bounds(Vector3.Zero, Vector3.One);
        var local = Bounds.FromMinMax(root.transform.InverseTransformPoint(box.min), root.transform.InverseTransformPoint(box.max));
        var c = root.AddComponent<BoxCollider>();
        c.size = Vector3.Max(Vector3.Abs(local.size), minSize);
        c.center = local.center;
        return c;
    }

    /// <summary>Shows only child <paramref name="index"/> of <paramref name="group"/> (an obstacle's look).</summary>
    public static void ShowFirstOnly(Transform group, int index)
    {
        for (var i = 0; i < group.childCount; i++) group.GetChild(i).gameObject.SetActive(i == index);
    }

    /// <summary>The first descendant (or the object itself) carrying <paramref name="tag"/>, active or not.</summary>
    public static GameObject? FindTagged(GameObject root, string tag)
    {
        if (root.tag == tag) return root;
        foreach (var c in root.transform.Children)
        {
            var f = FindTagged(c.gameObject, tag);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Poses a building model as the game shows it at <paramref name="level"/>: its level markers (the
    /// children of the part tagged "ups") up to the level, the scaffolding shown only while
    /// <paramref name="underConstruction"/>.</summary>
    public static void ApplyLevel(GameObject model, int level, bool underConstruction = false)
    {
        if (FindTagged(model, TownContent.UpsTag) is { } ups) ShowFirst(ups.transform, Math.Max(level, 1));
        if (FindTagged(model, TownContent.ConstructionTag) is { } c) c.SetActive(underConstruction);
    }

    /// <summary>A whole-number pseudo-random value for decorations, the same on every run.</summary>
    public static float Hash(int a, int b = 0)
    {
        unchecked
        {
            var h = (uint)(a * 374761393 + b * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}

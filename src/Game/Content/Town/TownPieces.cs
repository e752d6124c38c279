namespace LastBase.Game.Content.Town;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// The town's other pieces: the placement markers that the building base carries (grid square, area pad,
/// attack-area outline, four arrows, range ring), ruins, the builder drone and the ground with its tile grid.
/// </summary>
public static class TownPieces
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The footprint square shown while a building is lifted: one unit square, white, tinted through
    /// "_TintColor" (green where the building may land, red where not).</summary>
    public static GameObject GridMarker()
    {
        var root = new GameObject("GridMarker");
        var mat = Palette.Clear("GridMarker", Color.white);
        mat.SetColor("_TintColor", new Color(0, 1, 0, 0.5f));
        var s = new Sculpt(Kit.Node("Square", root.transform, V(0, 0.02f, 0)));
        s.On(mat).FlatPolygon([new(-0.49f, -0.49f), new(-0.49f, 0.49f), new(0.49f, 0.49f), new(0.49f, -0.49f)]);
        s.Done();
        // On a building the square gives way to one square per tile, green where free and red where taken.
        root.AddComponent<Ui.PlacementTiles>();
        return root;
    }

    /// <summary>The pad around a building's footprint (scaled to the footprint plus one tile each side).</summary>
    public static GameObject AreaMarker()
    {
        var root = new GameObject("AreaMarker");
        var fill = Palette.Clear("AreaFill", new Color(0.1f, 0.25f, 0.12f, 0.28f));
        var s = new Sculpt(Kit.Node("Pad", root.transform, V(0, 0.008f, 0)));
        s.On(fill).FlatPolygon([new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)]);
        s.Done();
        return root;
    }

    /// <summary>The outline of the area where no unit may be dropped: a dashed white square of unit size.</summary>
    public static GameObject AttackAreaMarker()
    {
        var root = new GameObject("AttackAreaMarker");
        var mat = Palette.Clear("AttackArea", new Color(1f, 1f, 1f, 0.55f));
        var fill = Palette.Clear("AttackAreaFill", new Color(1f, 1f, 1f, 0.08f));
        var s = new Sculpt(Kit.Node("Outline", root.transform, V(0, 0.012f, 0)));
        const int dashes = 8;
        const float w = 0.025f;
        for (var i = 0; i < dashes; i++)
        {
            float a = -0.5f + (i + 0.15f) / dashes, b = -0.5f + (i + 0.85f) / dashes;
            s.On(mat).FlatPolygon([new(a, -0.5f), new(a, -0.5f + w), new(b, -0.5f + w), new(b, -0.5f)]);
            s.On(mat).FlatPolygon([new(a, 0.5f - w), new(a, 0.5f), new(b, 0.5f), new(b, 0.5f - w)]);
            s.On(mat).FlatPolygon([new(-0.5f, a), new(-0.5f, b), new(-0.5f + w, b), new(-0.5f + w, a)]);
            s.On(mat).FlatPolygon([new(0.5f - w, a), new(0.5f - w, b), new(0.5f, b), new(0.5f, a)]);
        }
        s.On(fill).FlatPolygon([new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)], -0.002f);
        s.Done();
        return root;
    }

    /// <summary>A flat arrow on the ground pointing along its local +Z (turned by the building base per side).</summary>
    public static GameObject Arrow()
    {
        var root = new GameObject("Arrow");
        var mat = Palette.Clear("Arrow", new Color(1f, 0.85f, 0.25f, 0.9f));
        var s = new Sculpt(Kit.Node("Shape", root.transform, V(0, 0.02f, 0)));
        s.On(mat).FlatPolygon([new(-0.22f, 0.05f), new(0f, 0.3f), new(0.22f, 0.05f)]);
        s.On(mat).FlatPolygon([new(-0.08f, -0.2f), new(-0.08f, 0.06f), new(0.08f, 0.06f), new(0.08f, -0.2f)]);
        s.Done();
        return root;
    }

    /// <summary>A range ring of radius 0.5 (the game scales it to twice the range) with a faint fill.</summary>
    public static GameObject RangeMarker() => RangeMarker(new Color(1f, 1f, 1f, 0.6f));

    public static GameObject RangeMarker(Color ring)
    {
        var root = new GameObject("RangeMarker");
        var s = new Sculpt(Kit.Node("Ring", root.transform, V(0, 0.03f, 0)));
        s.Annulus(Palette.Clear("RangeRing", ring), Vector3.Zero, 0.487f, 0.5f, 64);
        s.Disc(Palette.Clear("RangeFill", ring.WithAlpha(ring.a * 0.12f)), V(0, -0.002f, 0), 0.487f, 64);
        s.Done();
        return root;
    }

    /// <summary>What is left of a destroyed building, on a unit square (scaled to the footprint): a scorched patch
    /// with broken slabs, bent beams and smouldering bits.</summary>
    public static GameObject Ruins()
    {
        var p = new Palette();
        var root = new GameObject("Ruins");
        var s = new Sculpt(Kit.Node("Rubble", root.transform));
        var scorchRim = Palette.Clear("ScorchRim", new Color(0.08f, 0.07f, 0.06f, 0.22f));
        s.Disc(scorchRim, V(0, 0.011f, 0), 0.52f, 14);
        s.Disc(scorchRim, V(0, 0.012f, 0), 0.4f, 12);
        s.Disc(scorchRim, V(0, 0.013f, 0), 0.27f, 10);
        for (var i = 0; i < 9; i++)
        {
            var a = Kit.Hash(i, 1) * MathF.PI * 2;
            var r = 0.1f + Kit.Hash(i, 2) * 0.3f;
            var size = 0.08f + Kit.Hash(i, 3) * 0.12f;
            var at = V(MathF.Sin(a) * r, size * 0.3f, MathF.Cos(a) * r);
            var mat = (i % 3) switch { 0 => p.Burnt, 1 => p.Dark, _ => p.Concrete };
            s.Box(mat, at, V(size * 1.4f, size * 0.6f, size), V(Kit.Hash(i, 4) * 40 - 20, Kit.Hash(i, 5) * 180, Kit.Hash(i, 6) * 40 - 20), 0.7f);
        }
        // Broken wall stubs with jagged tops, so the ruin reads as a building that stood here.
        s.Box(p.Hull, V(-0.32f, 0.08f, 0.3f), V(0.28f, 0.16f, 0.06f), V(0, 20, 0), 0.6f);
        s.Box(p.Dark, V(0.34f, 0.06f, -0.28f), V(0.06f, 0.12f, 0.26f), V(0, -15, 6), 0.5f);
        s.Box(p.Hull, V(0.3f, 0.05f, 0.32f), V(0.2f, 0.1f, 0.05f), V(0, 60, -8), 0.5f);
        s.Beam(p.Rust, V(-0.3f, 0.03f, -0.1f), V(0.15f, 0.2f, 0.2f), 0.04f);
        s.Beam(p.Dark, V(0.2f, 0.03f, -0.3f), V(0.3f, 0.15f, 0.15f), 0.03f);
        var ember = Palette.Glow("Ember", "#ff8a2a", 0.9f);
        s.Ball(ember, V(0.05f, 0.04f, 0.05f), 0.03f, 5, 3);
        s.Ball(ember, V(-0.15f, 0.03f, 0.2f), 0.025f, 5, 3);
        s.Ball(ember, V(0.2f, 0.03f, -0.1f), 0.02f, 5, 3);
        s.Done();
        // A thin smoke that keeps rising from the wreckage.
        var smoke = Kit.Node("Smoke", root.transform, V(0, 0.1f, 0)).AddComponent<ParticleSystem>();
        smoke.emissionRate = 3f;
        smoke.startLifetime = 2.6f;
        smoke.startSpeed = 0.45f;
        smoke.startSize = 0.22f;
        smoke.endSizeFactor = 2.4f;
        smoke.coneAngle = 12f;
        smoke.startColor = new Color(0.25f, 0.24f, 0.23f, 0.45f);
        smoke.endColor = new Color(0.4f, 0.4f, 0.4f, 0f);
        smoke.additive = false;
        smoke.maxParticles = 20;
        return root;
    }

    /// <summary>The placement parts every building carries, named for the building to find them: the grid square,
    /// the area pad, the attack-area outline, the four arrows (at ±X and ±Z of a 1 × 1 footprint; the building moves
    /// them out to its footprint's edge), the outer and inner range rings and the ruins, all hidden at first. The
    /// building component itself is added by the ground when it makes a building.</summary>
    public static GameObject BuildingBase()
    {
        var root = new GameObject("BuildingBase");
        void Add(GameObject part, string name, bool active = false)
        {
            part.name = name;
            part.transform.SetParent(root.transform, false);
            part.SetActive(active);
        }
        Add(GridMarker(), TownContent.GridMarkerName);
        Add(AreaMarker(), TownContent.AreaMarkerName);
        Add(AttackAreaMarker(), TownContent.AttackAreaMarkerName);
        var arrows = new (string name, Vector3 at, float yaw)[]
        {
            (TownContent.ArrowNames[0], V(-0.9f, 0.01f, 0), -90f),
            (TownContent.ArrowNames[1], V(0.9f, 0.01f, 0), 90f),
            (TownContent.ArrowNames[2], V(0, 0.01f, -0.9f), 180f),
            (TownContent.ArrowNames[3], V(0, 0.01f, 0.9f), 0f),
        };
        foreach (var (name, at, yaw) in arrows)
        {
            var a = Arrow();
            Add(a, name);
            a.transform.localPosition = at;
            a.transform.localEulerAngles = V(0, yaw, 0);
        }
        Add(RangeMarker(new Color(1f, 1f, 1f, 0.6f)), TownContent.RangeOuterName);
        Add(RangeMarker(new Color(1f, 0.55f, 0.4f, 0.6f)), TownContent.RangeInnerName);
        Add(Ruins(), TownContent.RuinsName);
        return root;
    }

    /// <summary>The builder drone: a small hovering body with four rotors, a lamp and a tool arm. Its "Model" child
    /// bobs and its rotors spin (animator state "hover"); the root is left to whoever flies it.</summary>
    public static GameObject Drone()
    {
        var p = new Palette();
        var root = new GameObject("Worker");
        Kit.Shadow(root.transform, 0.3f, p, 0.02f);
        var model = Kit.Node("Model", root.transform, V(0, 0.55f, 0));
        var body = new Sculpt(Kit.Node("Frame", model.transform));
        body.Ball(p.Amber, V(0, 0, 0), 0.16f, 8, 6, V(1.1f, 0.6f, 1.3f));
        body.Box(p.Dark, V(0, -0.08f, 0), V(0.18f, 0.06f, 0.26f));
        body.Ball(p.Glass, V(0, 0.01f, 0.17f), 0.06f, 6, 4);
        body.Box(p.Lamp, V(0, -0.11f, 0.05f), V(0.06f, 0.02f, 0.06f));
        body.Beam(p.Dark, V(0, -0.1f, 0.1f), V(0, -0.2f, 0.2f), 0.03f);
        body.Box(p.HullLight, V(0, -0.22f, 0.21f), V(0.06f, 0.04f, 0.06f));
        var rotors = new List<GameObject>();
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            var hub = V(x * 0.2f, 0.02f, z * 0.2f);
            body.Beam(p.Dark, V(0, 0, 0), hub, 0.035f);
            body.Cyl(p.Dark, hub, 0.035f, 0.05f, 6);
            var rotor = Kit.Node("Rotor", model.transform, hub + V(0, 0.06f, 0));
            var r = new Sculpt(rotor);
            r.Box(p.HullLight, Vector3.Zero, V(0.26f, 0.01f, 0.04f));
            r.Annulus(Palette.Clear("Blur", new Color(1, 1, 1, 0.18f)), V(0, -0.006f, 0), 0.02f, 0.13f, 12);
            r.Done();
            rotors.Add(rotor);
        }
        body.Done();
        var anim = root.AddComponent<Animator>();
        anim.AddState(new AnimationClip("hover", 2f, true, (go, t) =>
        {
            var m = go.transform.Find("Model");
            if (m is null) return;
            m.localPosition = V(0, 0.55f + 0.05f * MathF.Sin(t * MathF.PI), 0);
            m.localEulerAngles = V(4f * MathF.Sin(t * MathF.PI * 0.5f), 0, 3f * MathF.Sin(t * MathF.PI));
            var k = 0;
            foreach (var c in m.Children)
            {
                if (c.name != "Rotor") continue;
                c.localEulerAngles = V(0, (t * 1440f + k * 45f) * (k % 2 == 0 ? 1 : -1), 0);
                k++;
            }
        }));
        anim.defaultState = "hover";
        return root;
    }

    /// <summary>The ground of the town: a square of <paramref name="tiles"/> × <paramref name="tiles"/> one-unit
    /// tiles in green-grey tones around the origin, a darker border field beyond, and the child named
    /// <see cref="TownContent.GroundGridName"/>: the tile lines, drawn with a transparent material whose alpha starts
    /// at 0 so the game can fade the grid in while a building is dragged.</summary>
    public static GameObject Ground(int tiles = 40)
    {
        var root = new GameObject("Ground");
        var tones = new[]
        {
            Palette.Lit("Turf0", "#71836a"), Palette.Lit("Turf1", "#6d7f66"), Palette.Lit("Turf2", "#75876d"),
            Palette.Lit("Turf3", "#6a7b63"),
        };
        var half = tiles * 0.5f;
        var field = new Sculpt(Kit.Node("Tiles", root.transform));
        for (var z = 0; z < tiles; z++)
        for (var x = 0; x < tiles; x++)
        {
            // Soft patches: a smooth pattern plus a little per-tile grain.
            var wave = MathF.Sin(x * 0.23f + 1.3f) + MathF.Cos(z * 0.19f) + MathF.Sin((x - z) * 0.13f);
            var grain = Kit.Hash(x, z);
            var tone = grain < 0.12f ? 3 : (x + z) % 2 == 0 ? (wave > 0.6f ? 2 : 0) : (wave > 0.6f ? 0 : 1);
            float x0 = x - half, z0 = z - half;
            field.On(tones[tone]).FlatPolygon([new(x0, z0), new(x0, z0 + 1), new(x0 + 1, z0 + 1), new(x0 + 1, z0)]);
        }
        field.Done();

        var border = new Sculpt(Kit.Node("Border", root.transform));
        var outer = half + 30f;
        var rim = Palette.Lit("Rim", "#5d6c56");
        var edge = Palette.Lit("Edge", "#8b9184");
        border.On(rim).FlatPolygon([new(-outer, -outer), new(-outer, outer), new(-half, outer), new(-half, -outer)], -0.01f);
        border.On(rim).FlatPolygon([new(half, -outer), new(half, outer), new(outer, outer), new(outer, -outer)], -0.01f);
        border.On(rim).FlatPolygon([new(-half, half), new(-half, outer), new(half, outer), new(half, half)], -0.01f);
        border.On(rim).FlatPolygon([new(-half, -outer), new(-half, -half), new(half, -half), new(half, -outer)], -0.01f);
        // A low kerb marks the buildable square.
        const float k = 0.12f;
        border.Box(edge, V(0, 0.02f, -half - k * 0.5f), V(tiles + 2 * k, 0.06f, k));
        border.Box(edge, V(0, 0.02f, half + k * 0.5f), V(tiles + 2 * k, 0.06f, k));
        border.Box(edge, V(-half - k * 0.5f, 0.02f, 0), V(k, 0.06f, tiles));
        border.Box(edge, V(half + k * 0.5f, 0.02f, 0), V(k, 0.06f, tiles));
        border.Done();

        // Woods and boulders around the buildable square, so the base sits in a landscape. They stand in blocks of
        // their own, so the renderer can leave out the blocks outside the view; they are only seen from above, and
        // the ground hides their bottoms.
        var pal = new Palette();
        var reach = half + 26f;
        var decorBlocks = new SculptGrid(root.transform, "Decor", Vector2.Zero, reach, 4, s => { s.Floor = 0f; s.Undersides = false; });
        for (var i = 0; i < 900; i++)
        {
            var x = (Kit.Hash(i, 21) * 2f - 1f) * reach;
            var z = (Kit.Hash(i, 22) * 2f - 1f) * reach;
            var away = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - half;
            if (away < 1.2f) continue;
            var at = V(x, -0.01f, z);
            var size = 0.7f + Kit.Hash(i, 23) * 0.9f + MathF.Min(away, 10f) * 0.04f;
            var pick = Kit.Hash(i, 24);
            var decor = decorBlocks.At(x, z);
            if (pick < 0.55f)
            {
                decor.Cyl(pal.Wood, at, 0.08f * size, 0.35f * size, 5);
                decor.Cyl(pick < 0.3f ? pal.LeafDark : pal.Leaf, at + V(0, 0.25f * size, 0), 0.5f * size, 0.7f * size, 6, 0.1f * size, angle: pick * 300f);
                decor.Cyl(pal.Leaf, at + V(0, 0.7f * size, 0), 0.34f * size, 0.6f * size, 6, 0f, angle: pick * 200f);
            }
            else if (pick < 0.75f)
                decor.Ball(pal.Leaf, at + V(0, 0.15f * size, 0), 0.35f * size, 6, 4, V(1.2f, 0.7f, 1f), V(0, pick * 360f, 0));
            else
                decor.Ball(pick < 0.88f ? pal.Rock : pal.RockDark, at + V(0, 0.1f * size, 0), 0.35f * size, 6, 4, V(1.3f, 0.6f, 1f), V(pick * 20f, pick * 500f, 0));
        }
        decorBlocks.Done();

        var gridMat = Palette.Clear("GroundGrid", new Color(1f, 1f, 1f, 0f));
        var grid = new Sculpt(Kit.Node(TownContent.GroundGridName, root.transform, V(0, 0.005f, 0)));
        const float w = 0.018f;
        for (var i = 0; i <= tiles; i++)
        {
            var c = i - half;
            grid.On(gridMat).FlatPolygon([new(c - w, -half), new(c - w, half), new(c + w, half), new(c + w, -half)]);
            grid.On(gridMat).FlatPolygon([new(-half, c - w), new(-half, c + w), new(half, c + w), new(half, c - w)]);
        }
        grid.Done();
        return root;
    }
}

namespace LastBase.Game.Content.Town;

using System.Numerics;
using LastBase.Platform;

/// <summary>
/// The common frame of a building model: a root named after the template, a "Body" that holds the shapes (built
/// with their front towards the body's +Z), the
/// contact shadow, the level parts (a child tagged "ups" with one group per level, each carrying its level marker
/// and whatever that level adds) and the scaffolding (a child tagged "construction", hidden). The game shows the
/// first <c>level</c> groups, so a level's parts add up with the levels below it.
/// </summary>
public sealed class BuildingShape
{
    public readonly Palette P = new();
    public readonly GameObject Root;
    public readonly GameObject Body;
    public readonly Sculpt Main;
    /// <summary>Half the footprint in world units.</summary>
    public readonly float Half;
    readonly GameObject ups;
    readonly Sculpt?[] levels;
    readonly List<Sculpt> moving = new();

    /// <summary>The turn of the body inside the model (see the constructor).</summary>
    public const float FrontYaw = -90f;

    /// <summary>A point given in body space (front towards +Z) in the model's space.</summary>
    public static Vector3 ToModel(Vector3 body) => new(-body.Z, body.Y, body.X);

    public BuildingShape(string name, int tiles, int levelCount, float shadowRadius = -1f)
    {
        Half = tiles * 0.5f;
        Root = new GameObject(name);
        // The body faces the model's -X: the game turns models -90° about the vertical, which points that side to
        // the world's -Z, towards a camera looking north over the town (and still into view from the south-west).
        Body = Kit.Node("Body", Root.transform, default, new Vector3(0, FrontYaw, 0));
        Kit.Shadow(Body.transform, shadowRadius > 0 ? shadowRadius : Half * 0.95f, P);
        Main = new Sculpt(Kit.Node("Hull", Body.transform));
        ups = Kit.Node("Ups", Body.transform);
        ups.tag = TownContent.UpsTag;
        levels = new Sculpt?[Math.Max(1, levelCount)];
        for (var i = 0; i < levels.Length; i++) Kit.Node("Level" + (i + 1), ups.transform);
    }

    public int LevelCount => levels.Length;

    /// <summary>Hangs the level parts under a moving part (a turret head), so its upgrades turn with it.</summary>
    public void MoveLevelsTo(Transform parent) => ups.transform.SetParent(parent, false);

    /// <summary>The shapes that appear from level <paramref name="level"/> (1-based) on.</summary>
    public Sculpt Level(int level)
    {
        var i = Math.Clamp(level, 1, levels.Length) - 1;
        return levels[i] ??= new Sculpt(ups.transform.GetChild(i).gameObject);
    }

    /// <summary>The level group itself, to hang moving parts under.</summary>
    public Transform LevelNode(int level) => ups.transform.GetChild(Math.Clamp(level, 1, levels.Length) - 1);

    /// <summary>A part that turns (and bobs) on its own while the town idles, appearing from <paramref name="level"/>
    /// on (0: always there). Its shapes are given around <paramref name="pivot"/>.</summary>
    public Sculpt Moving(int level, Vector3 pivot, float spin, float bob = 0f, Vector3? euler = null)
    {
        var parent = level <= 0 ? Body.transform : LevelNode(level);
        var node = Kit.Node("Spin", parent, pivot, euler);
        var motion = node.AddComponent<IdleMotion>();
        motion.spinSpeed = spin;
        motion.bobHeight = bob;
        motion.phase = Kit.Hash(moving.Count, levels.Length) * 3f;
        var s = new Sculpt(node);
        moving.Add(s);
        return s;
    }

    /// <summary>One glowing marker per level in a row on a dark plate, centred on <paramref name="centre"/> and
    /// running along +X (or along <paramref name="step"/>).</summary>
    public void Markers(Vector3 centre, float spacing = 0.17f, Vector3? step = null, Vector3? euler = null, Vector3? outward = null)
    {
        var dir = step ?? Vector3.UnitX;
        var n = levels.Length;
        var first = centre - dir * (spacing * (n - 1) * 0.5f);
        var plateLen = spacing * n + 0.08f;
        var plateSize = MathF.Abs(dir.X) > 0.5f ? new Vector3(plateLen, 0.16f, 0.05f) : new Vector3(0.05f, 0.16f, plateLen);
        Main.Box(P.Darker, centre, plateSize, euler);
        for (var i = 0; i < n; i++)
        {
            var at = first + dir * (spacing * i);
            var o = outward ?? (MathF.Abs(dir.X) > 0.5f ? new Vector3(0, 0, 0.03f) : new Vector3(0.03f, 0, 0));
            Level(i + 1).Box(P.Pip, at + o, new Vector3(0.1f, 0.1f, 0.1f), euler);
        }
    }

    /// <summary>Scaffolding around the footprint: corner poles, rails, braces, a small crane and a striped barrier.</summary>
    public void Scaffold(float height)
    {
        var go = Kit.Node("Construction", Body.transform);
        go.tag = TownContent.ConstructionTag;
        var s = new Sculpt(go);
        var h = Half * 0.92f;
        var poles = new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) };
        foreach (var p in poles) s.Box(P.Amber, p + new Vector3(0, height * 0.5f, 0), new Vector3(0.07f, height, 0.07f));
        for (var i = 0; i < 4; i++)
        {
            var a = poles[i]; var b = poles[(i + 1) % 4];
            foreach (var y in new[] { height * 0.35f, height * 0.7f, height })
                s.Beam(P.Amber, a + new Vector3(0, y, 0), b + new Vector3(0, y, 0), 0.05f);
            s.Beam(P.Dark, a + new Vector3(0, 0.05f, 0), b + new Vector3(0, height * 0.35f, 0), 0.035f);
            s.Box(P.Wood, (a + b) * 0.5f + new Vector3(0, height * 0.7f + 0.03f, 0),
                MathF.Abs(a.X - b.X) > 0.1f ? new Vector3(h * 1.7f, 0.03f, 0.22f) : new Vector3(0.22f, 0.03f, h * 1.7f));
        }
        // Crane at the back corner.
        var mast = new Vector3(-h * 0.7f, 0, -h * 0.7f);
        var top = height + 0.9f;
        s.Box(P.Amber, mast + new Vector3(0, top * 0.5f, 0), new Vector3(0.12f, top, 0.12f));
        s.Beam(P.Amber, mast + new Vector3(0, top, 0), mast + new Vector3(h * 1.5f, top, h * 1.5f), 0.08f);
        s.Box(P.Dark, mast + new Vector3(-0.15f, top, -0.15f), new Vector3(0.25f, 0.2f, 0.25f));
        s.Beam(P.Dark, mast + new Vector3(h * 1.2f, top, h * 1.2f), mast + new Vector3(h * 1.2f, top - 0.6f, h * 1.2f), 0.02f);
        s.Box(P.Dark, mast + new Vector3(h * 1.2f, top - 0.65f, h * 1.2f), new Vector3(0.14f, 0.1f, 0.14f));
        // Striped barrier along the front.
        for (var i = 0; i < 6; i++)
        {
            var x = -h + (i + 0.5f) * (2 * h / 6f);
            s.Box(i % 2 == 0 ? P.Amber : P.Darker, new Vector3(x, 0.18f, h + 0.06f), new Vector3(2 * h / 6f, 0.1f, 0.04f));
        }
        s.Box(P.Dark, new Vector3(-h, 0.12f, h + 0.06f), new Vector3(0.05f, 0.24f, 0.05f));
        s.Box(P.Dark, new Vector3(h, 0.12f, h + 0.06f), new Vector3(0.05f, 0.24f, 0.05f));
        s.Done();
        go.SetActive(false);
    }

    /// <summary>Builds the renderers, fits the tap collider to the level-1 shape and shows the model at level 1.</summary>
    public GameObject Finish()
    {
        Main.Done();
        foreach (var l in levels) l?.Done();
        foreach (var m in moving) m.Done();
        Kit.ShowFirst(ups.transform, 1);
        var box = Kit.FitBox(Root, Main.Node.transform, new Vector3(0.5f, 0.3f, 0.5f));
        // Taps should find the whole footprint, not only the solid middle.
        box.size = new Vector3(MathF.Max(box.size.X, Half * 1.8f), box.size.Y, MathF.Max(box.size.Z, Half * 1.8f));
        box.center = new Vector3(0, box.size.Y * 0.5f, 0);
        return Root;
    }
}

/*
 * Builds the pickup, the robot pad and the safe zone from code, each as a root object holding its
 * game component, with drawn parts in child nodes. Pickup and Pad also add a trigger and call
 * Ring, which lays out the segments that a FillRing switches on as collecting proceeds. FillRing
 * finds the itemscript or robotGetter above it when it starts, so the ring must stay below the
 * object that carries one. Zone makes its shapes at SafeZone.UnitRadius and reaches the wanted
 * radius by scaling the root.
 */
namespace LastBase.Game.Content.Arena;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content.Town;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// The arena's props: the pickup (a glowing medical case, a shield emblem or an ammunition box on a hovering base,
/// with the ring that fills while a robot collects it), the robot pad (a hexagonal platform with a marker in each
/// rarity's colour and its own ring) and the safe zone (a tall glowing wall round the zone's edge with a bright
/// line on the ground).
/// </summary>
public static class ArenaProps
{
    public const string PickupPath = "Prefabs/Arena/Pickup";

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    static Material Glow(string name, string hex, float s) => Palette.Glow(name, hex, s);

    /// <summary>
    /// Makes one pickup that holds the looks of all three item types at once; none is hidden here,
    /// so choosing one is left to other code.
    /// </summary>
    public static GameObject Pickup()
    {
        var pal = new Palette();
        var root = new GameObject("Pickup");
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        // The sphere's centre is 1.2 up, so at ground level it reaches sqrt(2.4² - 1.2²), about
        // 2.08. The ring's radius of 2.0 therefore marks nearly the true edge of the trigger.
        trigger.radius = 2.4f;
        trigger.center = V(0, 1.2f, 0);
        root.AddComponent<itemscript>();
        Kit.Shadow(root.transform, 1.1f, pal, 0.03f);
        var baseS = new Sculpt(Kit.Node("Base", root.transform));
        baseS.Cyl(pal.Dark, V(0, 0, 0), 1.1f, 0.18f, 8);
        baseS.Annulus(pal.HullLight, V(0, 0.19f, 0), 0.8f, 1.05f, 16);
        baseS.Done();
        Ring(root.transform, 2.0f, Glow("RingFill", "#ffffff", 0.9f), pal.Darker, 0.05f);

        // Spin and bobbing are on this node alone, which lets the emblem move while base, ring and
        // trigger stay still.
        var look = Kit.Node("Look", root.transform, V(0, 1.3f, 0));
        var spin = look.AddComponent<IdleMotion>();
        spin.spinSpeed = 70f;
        spin.bobHeight = 0.18f;
        spin.bobSpeed = 0.6f;

        // Each look's node is named after its itemType value, which ties the node to the type.
        // Keep the enum's names for the other two as well, and give any new type a node in the
        // same way.
        var health = new Sculpt(Kit.Node(itemType.health.ToString(), look.transform));
        var red = Glow("Cross", "#ff3b3b", 0.9f);
        health.Box(Palette.Lit("Case", "#f2f2ee"), V(0, 0, 0), V(1.3f, 0.9f, 0.7f));
        health.Box(red, V(0, 0, 0.36f), V(0.22f, 0.62f, 0.04f));
        health.Box(red, V(0, 0, 0.36f), V(0.62f, 0.22f, 0.04f));
        health.Box(red, V(0, 0, -0.36f), V(0.22f, 0.62f, 0.04f));
        health.Box(red, V(0, 0, -0.36f), V(0.62f, 0.22f, 0.04f));
        health.Box(pal.Dark, V(0, 0.52f, 0), V(0.5f, 0.12f, 0.16f));
        health.Done();

        var shield = new Sculpt(Kit.Node(itemType.shild.ToString(), look.transform));
        var blue = Glow("ShieldGlow", "#4cb4ff", 0.9f);
        shield.Cyl(blue, V(0, -0.1f, -0.12f), 0.62f, 0.24f, 6, euler: V(90f, 0, 0), angle: 30f);
        shield.Cyl(Palette.Lit("ShieldRim", "#dce8f5"), V(0, -0.1f, -0.16f), 0.72f, 0.16f, 6, euler: V(90f, 0, 0), angle: 30f);
        shield.Gem(Glow("ShieldCore", "#d8f2ff", 1f), V(0, -0.45f, 0.1f), 0.16f, 0.7f, 4);
        shield.Done();

        var ammo = new Sculpt(Kit.Node(itemType.ammo.ToString(), look.transform));
        var brass = Glow("Brass", "#ffc23a", 0.45f);
        ammo.Box(Palette.Lit("AmmoBox", "#5b6b3a"), V(0, -0.2f, 0), V(1.2f, 0.55f, 0.75f));
        ammo.Box(pal.Amber, V(0, -0.2f, 0.38f), V(0.8f, 0.14f, 0.02f));
        for (var k = 0; k < 5; k++)
        {
            ammo.Cyl(brass, V(-0.44f + k * 0.22f, 0.08f, 0), 0.08f, 0.42f, 6);
            ammo.Cyl(pal.Burnt, V(-0.44f + k * 0.22f, 0.5f, 0), 0.08f, 0.14f, 6, 0.02f);
        }
        ammo.Done();
        return root;
    }

    /// <summary>A ring of segments round <paramref name="parent"/> that light up as the collecting ring fills.</summary>
    static FillRing Ring(Transform parent, float radius, Material lit, Material dim, float y)
    {
        var ring = Kit.Node("Ring", parent, V(0, y, 0));
        var fr = ring.AddComponent<FillRing>();
        // Twenty-four segments stand 15 degrees apart. Sine goes to x and cosine to z, so number 0
        // is on the +Z side and number 6 on the +X side, and the ring fills in that direction.
        const int n = 24;
        var on = new List<GameObject>();
        var back = new Sculpt(Kit.Node("Back", ring.transform));
        for (var k = 0; k < n; k++)
        {
            var a = k / (float)n * 360f;
            var r = a * Mathf.Deg2Rad;
            var at = V(MathF.Sin(r) * radius, 0, MathF.Cos(r) * radius);
            back.Box(dim, at, V(0.42f, 0.04f, 0.16f), V(0, a + 90f, 0));
            // Each lit segment gets its own node so that it can be switched alone, while the dim
            // ones never change and share one. The lit box is a little larger and 0.03 higher, so
            // it covers the dim one beneath.
            var seg = new Sculpt(Kit.Node("Seg" + k, ring.transform, at + V(0, 0.03f, 0), V(0, a + 90f, 0)));
            seg.Box(lit, V(0, 0, 0), V(0.44f, 0.05f, 0.2f));
            seg.Done();
            seg.Node.SetActive(false);
            on.Add(seg.Node);
        }
        back.Done();
        // The order of this array is the order of lighting.
        fr.segments = on.ToArray();
        return fr;
    }

    /// <summary>A robot pad: the platform, its trigger, the rarity markers, the ring; the pad's robot is put on it
    /// by the scene.</summary>
    public static robotGetter Pad(Transform parent, Vector3 at, Palette pal)
    {
        var root = Kit.Node("RobotPad", parent, at);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = V(6, 3, 6);
        trigger.center = V(0, 1.5f, 0);
        var s = new Sculpt(Kit.Node("Platform", root.transform));
        s.Cyl(pal.Dark, V(0, 0, 0), 3.6f, 0.22f, 6, angle: 30f);
        s.Cyl(pal.Darker, V(0, 0.22f, 0), 3.2f, 0.05f, 6, angle: 30f);
        for (var k = 0; k < 6; k++)
        {
            // The 30-degree offset matches the turn given to the six-sided platform, so the lamps
            // keep their place against its corners.
            var a = (k * 60f + 30f) * Mathf.Deg2Rad;
            s.Box(pal.Amber, V(MathF.Sin(a) * 3.4f, 0.3f, MathF.Cos(a) * 3.4f), V(0.5f, 0.16f, 0.5f));
        }
        s.Done();
        var pad = root.AddComponent<robotGetter>();
        // Makes one marker per rarity with its own material, the colour taken from RobotCatalogue
        // so that it is defined in one place. All four lie at the same spot and are left active;
        // they are handed to the pad's component, which needs each of them.
        GameObject Hex(robotType t)
        {
            var c = RobotCatalogue.RarityColor(t);
            var m = new Material(c) { name = "Hex" + t, emission = c * 0.9f };
            var h = new Sculpt(Kit.Node("hex_" + t, root.transform));
            for (var k = 0; k < 6; k++)
            {
                var a = k * 60f;
                var r = a * Mathf.Deg2Rad;
                h.Box(m, V(MathF.Sin(r) * 3.05f, 0.29f, MathF.Cos(r) * 3.05f), V(3.1f, 0.06f, 0.24f), V(0, a + 90f, 0));
            }
            h.Done();
            return h.Node;
        }
        pad.hex_common = Hex(robotType.common);
        pad.hex_rare = Hex(robotType.rare);
        pad.hex_epic = Hex(robotType.epic);
        pad.hex_legendary = Hex(robotType.legendary);
        // A radius of 4.3 puts the ring outside the platform, which reaches 3.6, so that the lit
        // segments are not hidden by it.
        Ring(root.transform, 4.3f, Palette.Glow("PadRing", "#7dffb0", 0.9f), pal.Darker, 0.05f);
        return pad;
    }

    /// <summary>The safe zone object (scale 1 is a radius of <see cref="SafeZone.UnitRadius"/>): a glowing wall
    /// seen from both sides and a bright line on the ground at its edge.</summary>
    public static SafeZone Zone(Vector3 at, float radius)
    {
        var root = new GameObject("SafeZone") { tag = SafeZone.Tag };
        root.transform.position = at;
        var wall = Kit.Node("Wall", root.transform);
        var s = new Sculpt(wall);
        // The bands have the higher render queue, 3101 against 3100, so they are drawn after the
        // wall and show on top of its haze.
        var glow = new Material(new Color(0.35f, 0.85f, 1f, 0.22f), ShadingMode.Unlit) { name = "ZoneWall", transparent = true, renderQueue = 3100 };
        var band = new Material(new Color(0.55f, 0.95f, 1f, 0.55f), ShadingMode.Unlit) { name = "ZoneBand", transparent = true, renderQueue = 3101 };
        const int sides = 72;
        var r = SafeZone.UnitRadius;
        Tube(s.On(glow), sides, r, 0f, 40f);
        // The bands are a thousandth smaller than the wall, which keeps their surfaces from lying
        // in the same place.
        Tube(s.On(band), sides, r * 0.999f, 0f, 1.2f);
        Tube(s.On(band), sides, r * 0.999f, 6f, 6.4f);
        s.Done();
        var line = new Sculpt(Kit.Node("Line", root.transform, V(0, 0.06f, 0)));
        line.Annulus(Palette.Glow("ZoneLine", "#7fe8ff", 1f), V(0, 0, 0), r * 0.985f, r, sides);
        line.Done();
        var zone = root.AddComponent<SafeZone>();
        // Only x and z are scaled, so the wall stays 40 high at any size. A radius of twice
        // UnitRadius gives a scale of 2, and wall, bands and ground line widen together as
        // children of the root.
        var scale = radius / r;
        root.transform.localScale = V(scale, 1f, scale);
        return zone;
    }

    /// <summary>A tube wall of <paramref name="sides"/> quads, facing both in and out.</summary>
    static void Tube(LastBase.Game.Content.Meshes.FacetBuilder b, int sides, float radius, float y0, float y1)
    {
        // With 72 sides each step is 5 degrees; the p points form the lower edge and the q points
        // the upper one.
        for (var k = 0; k < sides; k++)
        {
            float a0 = k * MathF.PI * 2f / sides, a1 = (k + 1) * MathF.PI * 2f / sides;
            var p0 = V(MathF.Sin(a0) * radius, y0, MathF.Cos(a0) * radius);
            var p1 = V(MathF.Sin(a1) * radius, y0, MathF.Cos(a1) * radius);
            var q0 = p0 with { Y = y1 };
            var q1 = p1 with { Y = y1 };
            var mid = (p0 + p1) * 0.5f;
            // The middle of the side, flattened to the ground plane, points straight away from the
            // axis. The radius must be above zero, because a zero vector cannot be normalised.
            var outward = Vector3.Normalize(mid with { Y = 0 });
            b.Quad(p0, p1, q1, q0, outward);
            // The same four corners in reverse order with the opposite direction, so the wall is
            // also visible from inside.
            b.Quad(p0, q0, q1, p1, -outward);
        }
    }
}

/// <summary>Lights the segments of a collecting ring as the pickup's or pad's ring fills.</summary>
public sealed class FillRing : Behaviour
{
    public GameObject[] segments = [];
    itemscript? item;
    robotGetter? pad;
    /// <summary>
    /// Starts at -1, a count that cannot occur, so the first update always sets every segment.
    /// </summary>
    int shown = -1;

    public override void Start()
    {
        item = GetComponentInParent<itemscript>();
        pad = GetComponentInParent<robotGetter>();
    }

    public override void Update()
    {
        // An itemscript takes precedence over a robotGetter, and with neither present the ring
        // reads as empty.
        var f = item is not null ? item.fill : pad?.fill ?? 0f;
        // Rounds down, so with 24 segments 0.5 lights 12 and 0.99 lights 23; the last one comes on
        // only at a full 1. The clamp keeps the count within the array's length.
        var n = (int)(Math.Clamp(f, 0f, 1f) * segments.Length);
        if (n == shown) return;
        shown = n;
        for (var i = 0; i < segments.Length; i++) segments[i].SetActive(i < n);
    }
}

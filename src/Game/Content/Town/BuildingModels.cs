/*
 * Assembles the town's building models in code from coloured primitive shapes. Build picks a
 * builder by name; a typical builder creates a BuildingShape, draws the base look through Main,
 * adds the parts of higher levels through Level and Moving, then sets markers and scaffold and
 * returns what Finish gives. The two stores share CrystalStore, and the three turrets start from
 * Tower, which supplies the plinth and the turning head. Wall, camp and turrets work further on
 * the finished root, so that work has to come after Finish. Apart from the fixed set of names, no
 * state is kept here between calls.
 */
namespace LastBase.Game.Content.Town;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// The building models of the town, one builder per building kind. Each model stands on its footprint centred on
/// the origin (one world unit per tile); shapes are given in body space with the front towards +Z, and the body
/// is turned so that the front ends up facing the viewer once the game places the model; the level parts sit
/// under the child tagged "ups" (see <see cref="BuildingShape"/>).
/// </summary>
public static class BuildingModels
{
    /// <summary>
    /// Serves for positions, sizes and Euler angles in degrees alike, so the argument's place in a
    /// call decides what the three numbers mean.
    /// </summary>
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The building kind names that have a model.</summary>
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string>(StringComparer.Ordinal)
    {
        "Command Centre", "Drone Hut", "Wall", "Green Crystal Mine", "Blue Crystal Extractor", "Green Crystal Storage",
        "Blue Crystal Storage", "Unit Factory", "Army Camp", "Research Lab", "Obstacle", "Cannon Turret", "Laser Turret",
        "Missile Turret",
    };

    /// <summary>The model of a building kind by its name in the definitions; null for an unknown name.</summary>
    public static GameObject? Build(string kindName, int levels, int campLevel = 1, int campSlots = 0) => kindName switch
    {
        "Command Centre" => CommandCentre(levels),
        "Drone Hut" => DroneHut(levels),
        "Wall" => Wall(levels),
        "Green Crystal Mine" => GreenCrystalMine(levels),
        "Blue Crystal Extractor" => BlueCrystalExtractor(levels),
        "Green Crystal Storage" => GreenCrystalStorage(levels),
        "Blue Crystal Storage" => BlueCrystalStorage(levels),
        "Unit Factory" => UnitFactory(levels),
        "Army Camp" => ArmyCamp(levels, campLevel, campSlots),
        "Research Lab" => ResearchLab(levels),
        "Obstacle" => ObstacleModels.Build(),
        "Cannon Turret" => CannonTurret(levels),
        "Laser Turret" => LaserTurret(levels),
        "Missile Turret" => MissileTurret(levels),
        _ => null,
    };

    /// <summary>
    /// Draws parts for levels 2 to 6 only; level 1 is the base look itself. Higher parts stand on
    /// lower ones, so the level groups are meant to be shown cumulatively.
    /// </summary>
    public static GameObject CommandCentre(int levels)
    {
        // The 4 is the footprint in tiles, which gives the parts x and z from -2 to 2 to stay
        // within.
        var b = new BuildingShape("Command Centre_1", 4, levels, 1.95f);
        var p = b.P; var m = b.Main;
        // Cylinders are placed by the centre of their base, boxes by their middle. The 22.5 is
        // half the 45 degree step between corners of an eight-sided shape; the octagons of this
        // model share it so that their edges line up.
        m.Cyl(p.Concrete, V(0, 0, 0), 1.9f, 0.16f, 8, angle: 22.5f);
        // Centre 0.6 with height 0.9 spans 0.15 to 1.05, so the hull sinks 0.01 into the pad,
        // whose top is at 0.16. Small overlaps like this avoid gaps between stacked parts.
        m.Box(p.Hull, V(0, 0.6f, 0), V(2.8f, 0.9f, 2.8f), topScale: 0.9f);
        m.Box(p.Dark, V(0, 1.1f, 0), V(2.56f, 0.12f, 2.56f));
        // The door's front face is at 1.44. The amber frame pieces reach 1.455, which keeps their
        // faces in front of the door instead of flickering in the same plane.
        m.Box(p.Darker, V(0, 0.48f, 1.4f), V(0.8f, 0.62f, 0.08f));
        m.Box(p.Amber, V(0, 0.82f, 1.41f), V(0.92f, 0.07f, 0.09f));
        m.Box(p.Amber, V(-0.44f, 0.5f, 1.41f), V(0.07f, 0.66f, 0.09f));
        m.Box(p.Amber, V(0.44f, 0.5f, 1.41f), V(0.07f, 0.66f, 0.09f));
        // The two sign loops give the four combinations of sx and sz, one for each corner.
        foreach (var sx in new[] { -1f, 1f })
        foreach (var sz in new[] { -1f, 1f })
        {
            // The block spans 0.16 to 1.16, standing exactly on the pad; the lamp below is centred
            // at 1.18 so that only its upper part shows above the block.
            m.Box(p.Navy, V(sx * 1.35f, 0.66f, sz * 1.35f), V(0.55f, 1.0f, 0.55f), topScale: 0.75f);
            m.Box(p.Lamp, V(sx * 1.35f, 1.18f, sz * 1.35f), V(0.16f, 0.05f, 0.16f));
        }
        m.Cyl(p.HullLight, V(0, 1.16f, 0), 0.78f, 0.8f, 8, 0.7f, angle: 22.5f);
        // A window band made by a slightly wider cylinder around the tower. At its lower edge,
        // 1.46, the tapering hull has a radius of 0.75 against the band's 0.78, so the glass
        // stands out by 0.03.
        m.Cyl(p.Glass, V(0, 1.46f, 0), 0.78f, 0.2f, 8, 0.76f, angle: 22.5f);
        m.Cyl(p.Dark, V(0, 1.96f, 0), 0.72f, 0.08f, 8, 0.6f, angle: 22.5f);
        b.Markers(V(0, 0.98f, 1.36f));

        var l2 = b.Level(2);
        // Side wings, mirrored by sx. Their outer faces lie at 1.87 and the glass strips end at
        // 1.90, still inside the footprint's half width of 2.
        foreach (var sx in new[] { -1f, 1f })
        {
            l2.Box(p.Hull, V(sx * 1.62f, 0.45f, 0), V(0.5f, 0.6f, 1.3f), topScale: 0.85f);
            l2.Box(p.Glass, V(sx * 1.88f, 0.5f, 0), V(0.04f, 0.14f, 0.9f));
            l2.Box(p.Amber, V(sx * 1.62f, 0.77f, 0), V(0.4f, 0.04f, 1.1f));
        }
        var l3 = b.Level(3);
        // The upper storey starts at 2.0, inside the base roof plate that spans 1.96 to 2.04, and
        // ends at 2.55, where its own cap begins.
        l3.Cyl(p.Hull, V(0, 2.0f, 0), 0.58f, 0.55f, 8, 0.5f, angle: 22.5f);
        l3.Cyl(p.Glass, V(0, 2.25f, 0), 0.56f, 0.12f, 8, 0.54f, angle: 22.5f);
        l3.Cyl(p.Dark, V(0, 2.55f, 0), 0.52f, 0.06f, 8, 0.44f, angle: 22.5f);
        // The mast starts at 2.6, inside the level 3 cap (2.55 to 2.61). Without the level 3
        // storey beneath it, it would hang in the air.
        var l4 = b.Level(4);
        // A radar dish tipped back on its mast.
        l4.Cyl(p.Dark, V(0, 2.6f, 0), 0.07f, 0.35f, 6);
        // The pivot is the top of the mast, 2.6 + 0.35 = 2.95. Shapes drawn into the returned
        // sculpt are relative to that pivot, which is why their coordinates are small.
        var dish = b.Moving(4, V(0, 2.95f, 0), 30f);
        dish.Dome(p.HullLight, V(0, 0.03f, 0.05f), 0.42f, 12, 6, V(1, 0.45f, 1), V(-35, 0, 0));
        dish.Beam(p.Dark, V(0, 0.03f, 0.05f), V(0, 0.25f, 0.2f), 0.03f);
        dish.Ball(p.Red, V(0, 0.27f, 0.21f), 0.05f, 6, 4);
        var l5 = b.Level(5);
        // The rear corner blocks get an aerial with a red light, the front ones a crystal; sx only
        // mirrors them left and right.
        foreach (var sx in new[] { -1f, 1f })
        {
            l5.Cyl(p.Dark, V(sx * 1.35f, 1.2f, -1.35f), 0.05f, 1.3f, 6, 0.03f);
            l5.Ball(p.Red, V(sx * 1.35f, 2.52f, -1.35f), 0.07f, 6, 4);
            l5.Gem(p.Energy, V(sx * 1.35f, 1.22f, 1.35f), 0.12f, 0.5f);
        }
        var l6 = b.Level(6);
        var core = b.Moving(6, V(0, 3.45f, 0), 50f, 0.06f);
        core.Gem(p.Energy, V(0, -0.1f, 0), 0.16f, 0.7f);
        // The ring has a moving node of its own, apart from the crystal's, because one node
        // carries one motion; the opposite signs, 50 and -80, set the two turning against each
        // other.
        b.Moving(6, V(0, 3.6f, 0), -80f).Ring(p.Amber, Vector3.Zero, 0.32f, 0.035f, 16, V(12, 0, 0));
        foreach (var sx in new[] { -1f, 1f })
        foreach (var sz in new[] { -1f, 1f })
            l6.Box(p.Amber, V(sx * 1.35f, 1.0f, sz * 1.35f), V(0.58f, 0.06f, 0.58f));
        b.Scaffold(2.1f);
        return b.Finish();
    }

    /// <summary>
    /// Draws no level parts of its own, so levels reaches nothing here but the BuildingShape.
    /// </summary>
    public static GameObject DroneHut(int levels)
    {
        var b = new BuildingShape("Drone Hut_1", 2, levels, 0.95f);
        var p = b.P; var m = b.Main;
        m.Box(p.Concrete, V(0, 0.06f, 0), V(1.7f, 0.12f, 1.7f));
        m.Box(p.Hull, V(0, 0.42f, -0.3f), V(1.4f, 0.6f, 0.95f), topScale: 0.82f);
        m.Box(p.Navy, V(0, 0.76f, -0.3f), V(1.2f, 0.1f, 0.8f), topScale: 0.7f);
        m.Box(p.Darker, V(0, 0.36f, 0.18f), V(0.6f, 0.44f, 0.04f));
        // A warning stripe of four blocks, each 0.15 wide. The centres run from -0.225 to 0.225,
        // so the outer edges are at -0.3 and 0.3, exactly the width of the door below.
        for (var i = 0; i < 4; i++)
            m.Box(i % 2 == 0 ? p.Amber : p.Darker, V(-0.225f + i * 0.15f, 0.62f, 0.19f), V(0.15f, 0.06f, 0.04f));
        // The pad's top is at 0.12, this disc lies at 0.125 and the glowing ring at 0.13. The
        // steps of 0.005 keep the flat faces from sharing a plane.
        m.Disc(p.Dark, V(0, 0.125f, 0.48f), 0.36f, 12);
        m.Annulus(p.Energy, V(0, 0.13f, 0.48f), 0.28f, 0.33f, 16);
        m.Cyl(p.Dark, V(0.55f, 0.8f, -0.55f), 0.03f, 0.5f, 4);
        m.Ball(p.Lamp, V(0.55f, 1.32f, -0.55f), 0.05f, 6, 4);
        b.Markers(V(-0.5f, 0.2f, 0.86f));
        // An empty node above the landing disc that can be found by its tag. It hangs under Body,
        // so it turns with the drawn shapes and stays over the disc.
        var home = Kit.Node("DroneHome", b.Body.transform, V(0, 0.55f, 0.48f));
        home.tag = TownContent.DroneHomeTag;
        b.Scaffold(0.9f);
        return b.Finish();
    }

    /// <summary>
    /// The row of level lights is spaced for six levels: x goes from -0.18 in steps of 0.072 to
    /// 0.18 for the sixth. A seventh light would sit at 0.252, beyond the cap's edge at 0.22.
    /// </summary>
    public static GameObject Wall(int levels)
    {
        var b = new BuildingShape("Wall_1", 1, levels, 0.38f);
        var p = b.P; var m = b.Main;
        m.Box(p.Dark, V(0, 0.05f, 0), V(0.6f, 0.1f, 0.6f));
        m.Box(p.Hull, V(0, 0.42f, 0), V(0.5f, 0.66f, 0.5f), topScale: 0.86f);
        m.Box(p.Dark, V(0, 0.78f, 0), V(0.44f, 0.06f, 0.44f));
        // One light strip for each side. When dx is 0 the strip is on the front or back, so it is
        // wide along X and thin along Z; on the other two sides the sizes are swapped.
        foreach (var (dx, dz) in new[] { (0f, 1f), (0f, -1f), (1f, 0f), (-1f, 0f) })
            m.Box(p.Energy, V(dx * 0.245f, 0.42f, dz * 0.245f), dx == 0 ? V(0.08f, 0.4f, 0.02f) : V(0.02f, 0.4f, 0.08f));
        // The tagged node stays active, and only its Glow child is switched off below once its
        // shapes are done. Code that finds the node by tag can therefore turn the glow on without
        // touching the rest of the wall.
        var pulse = Kit.Node("Pulse", b.Body.transform);
        pulse.tag = TownContent.WallPulseTag;
        var glow = new Sculpt(Kit.Node("Glow", pulse.transform));
        glow.Box(p.Lamp, V(0, 0.82f, 0), V(0.3f, 0.03f, 0.3f));
        glow.Done().SetActive(false);

        // Level marks: small lights along the cap's front edge, and armour that thickens with the levels.
        for (var i = 0; i < levels; i++)
            b.Level(i + 1).Box(p.Pip, V(-0.18f + i * 0.072f, 0.79f, 0.2f), V(0.045f, 0.03f, 0.045f));
        // The armour joins the level that already holds a light from the loop above. At 0.56 it is
        // wider than the 0.5 hull, so it shows as a thicker band around it.
        b.Level(2).Box(p.Navy, V(0, 0.3f, 0), V(0.56f, 0.3f, 0.56f), topScale: 0.95f);
        b.Level(3).Box(p.Amber, V(0, 0.62f, 0), V(0.5f, 0.05f, 0.5f));
        // Four spikes: a top radius of 0 turns the four-sided cylinder into a pyramid. They start
        // at 0.81, the top of the cap.
        var l4 = b.Level(4);
        foreach (var sx in new[] { -1f, 1f })
        foreach (var sz in new[] { -1f, 1f })
            l4.Cyl(p.Dark, V(sx * 0.15f, 0.81f, sz * 0.15f), 0.05f, 0.14f, 4, 0f, angle: 45);
        b.Level(5).Gem(p.Energy, V(0, 0.81f, 0), 0.07f, 0.24f);
        var l6 = b.Level(6);
        // With a width of 0.62 this plate encloses the lower part of the level 2 armour (0.56), so
        // both can be visible without their faces meeting.
        l6.Box(p.Darker, V(0, 0.2f, 0), V(0.62f, 0.22f, 0.62f), topScale: 0.96f);
        l6.Box(p.Amber, V(0, 0.32f, 0), V(0.6f, 0.04f, 0.6f));
        b.Scaffold(0.8f);
        var root = b.Finish();
        // Walls sit on the physics layer that ground units test for blocking walls.
        root.layer = TownContent.WallLayer;
        // Relies on Finish having put a BoxCollider on the root; without one the next line throws.
        // The collider is narrowed to the wall's 0.6 foot and covers heights 0 to 0.8, leaving out
        // the spikes and crystal on top.
        var box = root.GetComponent<BoxCollider>()!;
        box.center = V(0, 0.4f, 0);
        box.size = V(0.6f, 0.8f, 0.6f);
        return root;
    }

    /// <summary>The joint piece between two walls: metal rails with an energy screen, from this wall's post to the
    /// neighbour's. <paramref name="alongX"/> runs it along the model's +X, otherwise along its -Z (the model is
    /// turned -90° about the vertical axis when placed, so these point to the world's +Z and +X).</summary>
    public static GameObject WallJoint(string name, bool alongX)
    {
        // A joint is not a BuildingShape, so it makes its own palette, root and sculpt, and has to
        // close the sculpt itself with Done.
        var pal = new Palette();
        var root = new GameObject(name);
        var s = new Sculpt(Kit.Node("Joint", root.transform));
        // The boxes are defined with their length along X; a quarter turn about the vertical axis
        // lays the same sizes along Z.
        var e = alongX ? Vector3.Zero : V(0, 90, 0);
        // Half a tile from this wall's centre is the middle between two neighbouring posts. A rail
        // 0.54 long then spans 0.23 to 0.77 and bridges the gap between hulls that end at 0.25 and
        // begin at 0.75 at their base.
        var c = alongX ? V(0.5f, 0, 0) : V(0, 0, -0.5f);
        s.Box(pal.Dark, c + V(0, 0.05f, 0), V(0.52f, 0.1f, 0.42f), e);
        s.Box(pal.Hull, c + V(0, 0.18f, 0), V(0.54f, 0.16f, 0.3f), e);
        s.Box(pal.Hull, c + V(0, 0.66f, 0), V(0.54f, 0.1f, 0.26f), e);
        s.Box(pal.Energy, c + V(0, 0.43f, 0), V(0.54f, 0.34f, 0.05f), e);
        s.Box(pal.Darker, c + V(0, 0.43f, 0), V(0.06f, 0.36f, 0.2f), e);
        s.Done();
        // The shadow takes its direction from swapped X and Z scales rather than from the rotation
        // e. Its position is set afterwards to move it under the middle of the joint, just above
        // the ground.
        Kit.Shadow(root.transform, 0.3f, pal, 0.012f, alongX ? V(1.3f, 1, 0.6f) : V(0.6f, 1, 1.3f)).transform.localPosition = c + V(0, 0.012f, 0);
        return root;
    }

    /// <summary>
    /// Adds parts at levels 2 to 8. The heights of the derrick's fittings are measured from top, so
    /// changing top moves them together.
    /// </summary>
    public static GameObject GreenCrystalMine(int levels)
    {
        var b = new BuildingShape("Green Crystal Mine_1", 3, levels, 1.4f);
        var p = b.P; var m = b.Main;
        m.Cyl(p.Concrete, V(0, 0, 0), 1.3f, 0.12f, 8, 1.25f, angle: 22.5f);
        m.Cyl(p.Darker, V(0, 0.12f, 0), 0.5f, 0.04f, 8);
        // Derrick over the shaft.
        var top = V(0, 1.75f, 0);
        // The corners are listed in order around the square, which is also the order in which the
        // braces below join them.
        foreach (var (x, z) in new[] { (-0.6f, -0.6f), (0.6f, -0.6f), (0.6f, 0.6f), (-0.6f, 0.6f) })
        {
            // Each leg leans inwards: from 0.6 at the ground to 0.6 * 0.2 = 0.12 beside the top
            // block.
            m.Beam(p.Amber, V(x, 0.12f, z), top + V(x * 0.2f, 0, z * 0.2f), 0.08f);
            // (-z, x) is the corner a quarter turn further on: from (-0.6, -0.6) the brace runs to
            // (0.6, -0.6), and four of them close the square. The factor 0.75 puts the ends at
            // 0.45, close to where the leaning legs are at height 0.7 (about 0.43).
            m.Beam(p.Dark, V(x, 0.7f, z) * V(0.75f, 1, 0.75f), V(-z, 0.7f, x) * V(0.75f, 1, 0.75f), 0.04f);
        }
        m.Box(p.Dark, top, V(0.4f, 0.14f, 0.4f));
        m.Cyl(p.Hull, V(0, 0.12f, 0), 0.16f, 1.55f, 6);
        m.Cyl(p.Darker, V(0, 1.2f, 0), 0.24f, 0.3f, 6);
        // Hopper and crystals coming up.
        m.Box(p.Hull, V(0.85f, 0.45f, -0.6f), V(0.6f, 0.66f, 0.6f), topScale: 1.2f);
        // The hopper widens upwards to 0.6 * 1.2 = 0.72, so this 0.7 plate just fills its mouth;
        // the crystals at 0.8 are rooted in the plate.
        m.Box(p.Dark, V(0.85f, 0.8f, -0.6f), V(0.7f, 0.05f, 0.7f));
        m.Gem(p.GoldCrystal, V(0.78f, 0.8f, -0.62f), 0.12f, 0.35f, 6, V(8, 0, 12));
        m.Gem(p.GoldCrystal, V(0.95f, 0.8f, -0.5f), 0.09f, 0.26f, 6, V(-10, 0, -14));
        m.Gem(p.GoldCrystal, V(-0.7f, 0.1f, 0.55f), 0.16f, 0.55f, 6, V(10, 20, -12));
        m.Gem(p.GoldCrystal, V(-0.45f, 0.1f, 0.75f), 0.1f, 0.34f, 6, V(-16, 0, 10));
        b.Markers(V(0, 0.2f, 1.24f), 0.15f);

        var l2 = b.Level(2);
        l2.Gem(p.GoldCrystal, V(-0.9f, 0.1f, 0.2f), 0.13f, 0.45f, 6, V(0, 0, 18));
        l2.Gem(p.GoldCrystal, V(0.6f, 0.1f, 0.85f), 0.1f, 0.3f, 6, V(-12, 0, -8));
        var l3 = b.Level(3);
        // The mast starts at 1.82, the upper face of the top block, and ends at 2.32.
        l3.Cyl(p.Dark, top + V(0, 0.07f, 0), 0.06f, 0.5f, 6);
        b.Moving(3, top + V(0, 0.45f, 0), 120f, 0f, V(90, 0, 0)).Ring(p.Amber, Vector3.Zero, 0.16f, 0.03f, 10);
        var l4 = b.Level(4);
        l4.Cyl(p.Navy, V(-0.85f, 0.12f, -0.7f), 0.26f, 0.7f, 8);
        l4.Cyl(p.Dark, V(-0.85f, 0.82f, -0.7f), 0.2f, 0.08f, 8);
        l4.Beam(p.Dark, V(-0.85f, 0.6f, -0.45f), V(-0.1f, 0.6f, -0.1f), 0.06f);
        var l5 = b.Level(5);
        l5.Cyl(p.Dark, V(1.05f, 0.12f, 0.75f), 0.03f, 1.1f, 4);
        l5.Box(p.Lamp, V(1.05f, 1.25f, 0.75f), V(0.2f, 0.1f, 0.1f));
        var l6 = b.Level(6);
        l6.Box(p.Amber, V(0.85f, 0.3f, -0.6f), V(0.66f, 0.06f, 0.66f));
        l6.Gem(p.GoldCrystal, V(0.85f, 0.8f, -0.72f), 0.1f, 0.3f, 6, V(-14, 0, 4));
        var l7 = b.Level(7);
        l7.Ring(p.Dark, V(0, 0.16f, 0), 1.14f, 0.06f, 8);
        l7.Gem(p.GoldCrystal, V(-0.2f, 0.1f, -0.95f), 0.12f, 0.4f, 6, V(-10, 0, 0));
        var l8 = b.Level(8);
        // Starts at 1.75 + 0.7 - 0.1 = 2.35, just above the end of the level 3 mast, so the
        // crystal seems to float over it.
        b.Moving(8, top + V(0, 0.7f, 0), 40f, 0.05f).Gem(p.GoldCrystal, V(0, -0.1f, 0), 0.16f, 0.55f);
        b.Scaffold(1.3f);
        return b.Finish();
    }

    /// <summary>
    /// The base shows a crystal in a glass tube; levels 2 to 8 add fittings around it, with radii
    /// chosen to pass outside the tube and its posts.
    /// </summary>
    public static GameObject BlueCrystalExtractor(int levels)
    {
        var b = new BuildingShape("Blue Crystal Extractor_1", 3, levels, 1.4f);
        var p = b.P; var m = b.Main;
        m.Box(p.Concrete, V(0, 0.06f, 0), V(2.5f, 0.12f, 2.5f), topScale: 0.97f);
        m.Cyl(p.Dark, V(0, 0.12f, 0), 0.62f, 0.2f, 10);
        m.Cyl(p.GlassClear, V(0, 0.32f, 0), 0.52f, 1.0f, 10);
        // Level 0 makes the crystal part of the base model, since level groups count from 1. It
        // spans 0.38 to 1.24 inside a tube that reaches from 0.32 to 1.32, which leaves a little
        // room for its movement.
        b.Moving(0, V(0, 0.38f, 0), 25f, 0.04f).Gem(p.ElixirCrystal, Vector3.Zero, 0.24f, 0.86f, 6);
        m.Cyl(p.Dark, V(0, 1.32f, 0), 0.6f, 0.14f, 10, 0.45f);
        m.Cyl(p.Hull, V(0, 1.46f, 0), 0.14f, 0.26f, 6);
        // With sine for X and cosine for Z, 0 degrees points to the front (+Z) and 90 to +X. These
        // diagonals put posts at radius 0.58, just outside the glass at 0.52.
        foreach (var a in new[] { 45f, 135f, 225f, 315f })
        {
            var d = new Vector3(MathF.Sin(a * Mathf.Deg2Rad), 0, MathF.Cos(a * Mathf.Deg2Rad));
            m.Beam(p.Hull, d * 0.58f + V(0, 0.15f, 0), d * 0.58f + V(0, 1.3f, 0), 0.07f);
        }
        m.Box(p.Hull, V(-0.85f, 0.45f, -0.55f), V(0.6f, 0.66f, 0.7f), topScale: 0.85f);
        m.Box(p.Glass, V(-0.85f, 0.5f, -0.19f), V(0.3f, 0.1f, 0.02f));
        m.Beam(p.Navy, V(-0.6f, 0.6f, -0.35f), V(-0.35f, 0.9f, -0.2f), 0.08f);
        m.Gem(p.ElixirCrystal, V(0.8f, 0.1f, 0.7f), 0.14f, 0.45f, 6, V(12, 0, -14));
        m.Gem(p.ElixirCrystal, V(0.95f, 0.1f, 0.45f), 0.09f, 0.3f, 6, V(-8, 0, 16));
        b.Markers(V(0, 0.2f, 1.26f), 0.15f);

        b.Level(2).Gem(p.ElixirCrystal, V(-0.9f, 0.1f, 0.75f), 0.12f, 0.4f, 6, V(14, 0, 10));
        var l3 = b.Level(3);
        l3.Cyl(p.Navy, V(0.85f, 0.12f, -0.75f), 0.22f, 0.8f, 8);
        l3.Cyl(p.ElixirCrystal, V(0.85f, 0.6f, -0.75f), 0.23f, 0.08f, 8);
        l3.Beam(p.Navy, V(0.7f, 0.7f, -0.6f), V(0.4f, 0.7f, -0.3f), 0.07f);
        var l4 = b.Level(4);
        // Continues the base model's stub, which ends at 1.46 + 0.26 = 1.72.
        l4.Cyl(p.Hull, V(0, 1.72f, 0), 0.08f, 0.4f, 6);
        l4.Ball(p.ElixirCrystal, V(0, 2.16f, 0), 0.1f, 8, 4);
        var l5 = b.Level(5);
        l5.Ring(p.Amber, V(0, 0.8f, 0), 0.56f, 0.04f, 10);
        var l6 = b.Level(6);
        l6.Box(p.Amber, V(-0.85f, 0.8f, -0.55f), V(0.5f, 0.05f, 0.6f));
        l6.Cyl(p.Dark, V(-0.7f, 0.8f, -0.7f), 0.05f, 0.6f, 6);
        var l7 = b.Level(7);
        l7.Gem(p.ElixirCrystal, V(0.2f, 0.1f, -1.0f), 0.12f, 0.42f, 6, V(-12, 0, 0));
        l7.Gem(p.ElixirCrystal, V(1.0f, 0.1f, 0.0f), 0.1f, 0.36f, 6, V(0, 0, -14));
        var l8 = b.Level(8);
        // Two rings with opposite turning values, 60 and -60. Their radius of 0.66 takes them
        // around the posts, whose outer sides are at about 0.615.
        b.Moving(8, V(0, 1.1f, 0), 60f, 0.03f).Ring(p.Energy, Vector3.Zero, 0.66f, 0.035f, 12, V(6, 0, 0));
        b.Moving(8, V(0, 0.55f, 0), -60f, 0.03f).Ring(p.Energy, Vector3.Zero, 0.66f, 0.035f, 12, V(-6, 0, 0));
        b.Scaffold(1.4f);
        return b.Finish();
    }

    /// <summary>
    /// The flag follows the palette, not the display name: the green crystal buildings are drawn
    /// with GoldCrystal and the blue ones with ElixirCrystal.
    /// </summary>
    public static GameObject GreenCrystalStorage(int levels) => CrystalStore("Green Crystal Storage_1", levels, gold: true);
    public static GameObject BlueCrystalStorage(int levels) => CrystalStore("Blue Crystal Storage_1", levels, gold: false);

    /// <summary>A store: the green one is a hexagonal vault with crystal racks, the blue one a round tank on legs;
    /// each level adds another crystal to the stock on show and fittings around it.</summary>
    static GameObject CrystalStore(string name, int levels, bool gold)
    {
        // Both stores use the same name-independent frame, stock and level scheme; gold only
        // selects shapes, sizes and the crystal colour, so a change to the shared part affects
        // both.
        var b = new BuildingShape(name, 3, levels, 1.35f);
        var p = b.P; var m = b.Main;
        var crystal = gold ? p.GoldCrystal : p.ElixirCrystal;
        m.Cyl(p.Concrete, V(0, 0, 0), 1.3f, 0.12f, gold ? 6 : 10, 1.26f, angle: 30);
        if (gold)
        {
            m.Cyl(p.Hull, V(0, 0.12f, 0), 1.0f, 0.75f, 6, 0.95f, angle: 30);
            m.Cyl(p.Dark, V(0, 0.87f, 0), 0.98f, 0.08f, 6, 0.9f, angle: 30);
            m.Cyl(p.GlassClear, V(0, 0.95f, 0), 0.82f, 0.45f, 6, 0.8f, angle: 30);
            m.Cyl(p.Dark, V(0, 1.4f, 0), 0.86f, 0.08f, 6, 0.6f, angle: 30);
            for (var i = 0; i < 6; i++)
            {
                // The angles are 30, 90, 150 and so on to 330. Starting at 30 keeps 0 degrees, the
                // front, free for the door.
                var a = (i * 60f + 30f) * Mathf.Deg2Rad;
                var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                m.Box(p.Navy, d * 0.97f + V(0, 0.5f, 0), V(0.12f, 0.62f, 0.12f));
            }
            m.Box(p.Darker, V(0, 0.4f, 0.86f), V(0.5f, 0.5f, 0.06f));
            m.Box(p.Amber, V(0, 0.68f, 0.88f), V(0.56f, 0.05f, 0.05f));
        }
        else
        {
            foreach (var a in new[] { 45f, 135f, 225f, 315f })
            {
                // The legs run from radius 0.9 near the ground to 0.6 at height 0.8, where they
                // end hidden inside the tank.
                var d = new Vector3(MathF.Sin(a * Mathf.Deg2Rad), 0, MathF.Cos(a * Mathf.Deg2Rad));
                m.Beam(p.Dark, d * 0.9f + V(0, 0.1f, 0), d * 0.6f + V(0, 0.8f, 0), 0.1f);
            }
            // Flattened to 0.8 of its height: 0.85 * 0.8 = 0.68, so the tank spans 0.32 to 1.68
            // and the glass top that starts at 1.55 is sunk into it.
            m.Ball(p.Hull, V(0, 1.0f, 0), 0.85f, 12, 8, V(1, 0.8f, 1));
            m.Ring(p.Dark, V(0, 1.0f, 0), 0.86f, 0.06f, 12);
            m.Ring(p.Energy, V(0, 1.0f, 0), 0.87f, 0.025f, 12);
            m.Cyl(p.GlassClear, V(0, 1.55f, 0), 0.32f, 0.35f, 8, 0.28f);
            m.Cyl(p.Dark, V(0, 1.9f, 0), 0.32f, 0.06f, 8, 0.2f);
            m.Beam(p.Navy, V(0.6f, 0.6f, 0.4f), V(1.05f, 0.13f, 0.75f), 0.09f);
        }
        // The lower edge of the glass in each variant, so the crystals stand on the floor of the
        // glass top. It must follow if the glass is moved.
        var yBase = gold ? 0.95f : 1.55f;
        // The stock on show: one more crystal per level, packed into the glass top.
        var slots = new[] { V(0, 0, 0), V(0.36f, 0, 0.1f), V(-0.32f, 0, 0.2f), V(0.1f, 0, -0.38f), V(-0.2f, 0, -0.3f),
            V(0.25f, 0, 0.42f), V(-0.45f, 0, -0.05f), V(0.45f, 0, -0.25f) };
        // The farthest slot is about 0.51 from the centre, which fits the vault's 0.82 glass. The
        // tank's glass has a radius of only 0.32, and 0.55 brings that slot in to about 0.28.
        var scale = gold ? 1f : 0.55f;
        for (var i = 0; i < levels; i++)
        {
            // Slots repeat after eight, so a ninth level would put its crystal in the first slot
            // again.
            var at = slots[i % slots.Length] * scale + V(0, yBase, 0);
            // The first crystal is the tall centrepiece at 0.6. The others cycle through three
            // heights, 0.39, 0.43 and 0.35 for i = 1, 2 and 3, and the tank's are 0.7 of that.
            var h = (i == 0 ? 0.6f : 0.35f + 0.04f * (i % 3)) * (gold ? 1f : 0.7f);
            b.Level(i + 1).Gem(crystal, at, i == 0 ? 0.14f : 0.09f, h, 6, V(Kit.Hash(i, 3) * 16 - 8, 0, Kit.Hash(i, 7) * 16 - 8));
        }
        b.Markers(V(0, 0.2f, 1.2f), 0.15f);
        b.Level(3).Cyl(p.Dark, V(gold ? 0.8f : 0.95f, 0.12f, gold ? -0.6f : -0.7f), 0.03f, 1.2f, 4);
        b.Level(3).Ball(p.Lamp, V(gold ? 0.8f : 0.95f, 1.36f, gold ? -0.6f : -0.7f), 0.05f, 6, 4);
        b.Level(5).Ring(p.Amber, V(0, gold ? 0.5f : 0.72f, 0), gold ? 1.01f : 0.7f, 0.035f, gold ? 6 : 12);
        b.Level(7).Ring(p.Amber, V(0, gold ? 0.2f : 1.3f, 0), gold ? 1.02f : 0.62f, 0.035f, gold ? 6 : 12);
        b.Moving(8, V(0, gold ? 1.6f : 2.1f, 0), 45f, 0.04f).Gem(crystal, V(0, -0.12f, 0), 0.1f, 0.4f);
        b.Scaffold(1.5f);
        return b.Finish();
    }

    /// <summary>
    /// Adds parts at levels 2 to 8; those on the roof start at 1.08, the top of the hull (0.6 +
    /// 0.48).
    /// </summary>
    public static GameObject UnitFactory(int levels)
    {
        var b = new BuildingShape("Unit Factory_1", 3, levels, 1.4f);
        var p = b.P; var m = b.Main;
        m.Box(p.Concrete, V(0, 0.06f, 0), V(2.6f, 0.12f, 2.6f));
        m.Box(p.Hull, V(0, 0.6f, -0.15f), V(2.2f, 0.96f, 1.8f));
        for (var i = 0; i < 3; i++)
        {
            var x = -0.73f + i * 0.73f;
            // A sawtooth roof: the profile is a right triangle with its upright side towards +X.
            // Three of them, 0.72 wide and 0.73 apart, cover -1.09 to 1.09 of a hull that ends at
            // 1.1.
            m.Extrude(p.Navy, V(x, 1.08f, -0.15f), [new(-0.36f, 0), new(0.36f, 0), new(0.36f, 0.4f)], 1.78f, V(0, 0, 0));
            m.Box(p.Glass, V(x + 0.3f, 1.28f, -0.15f), V(0.04f, 0.3f, 1.6f));
        }
        m.Box(p.Darker, V(0, 0.48f, 0.76f), V(1.1f, 0.72f, 0.04f));
        // Seven blocks of 0.16 make a stripe from -0.56 to 0.56 above the door. The odd count
        // makes it begin and end in amber.
        for (var i = 0; i < 7; i++)
            m.Box(i % 2 == 0 ? p.Amber : p.Darker, V(-0.48f + i * 0.16f, 0.9f, 0.77f), V(0.16f, 0.08f, 0.04f));
        m.Box(p.Dark, V(0, 0.13f, 1.05f), V(1.1f, 0.02f, 0.55f));
        b.Markers(V(0.82f, 0.95f, 0.77f), 0.1f);
        // Level parts: a stack, roof fittings, an arm that builds robots, a side annex.
        var l2 = b.Level(2);
        l2.Cyl(p.Dark, V(-0.85f, 1.08f, -0.8f), 0.13f, 0.6f, 8);
        l2.Cyl(p.Amber, V(-0.85f, 1.58f, -0.8f), 0.14f, 0.06f, 8);
        var l3 = b.Level(3);
        l3.Box(p.Hull, V(1.28f, 0.4f, -0.3f), V(0.4f, 0.56f, 1.0f), topScale: 0.85f);
        l3.Box(p.Lamp, V(1.46f, 0.5f, -0.3f), V(0.04f, 0.1f, 0.7f));
        var l4 = b.Level(4);
        l4.Cyl(p.Dark, V(0.5f, 1.5f, -0.6f), 0.03f, 0.6f, 4);
        l4.Ball(p.Red, V(0.5f, 2.12f, -0.6f), 0.05f, 6, 4);
        var l5 = b.Level(5);
        l5.Cyl(p.Dark, V(0.2f, 1.08f, 0.4f), 0.12f, 0.15f, 8);
        // The two beams share the elbow point (0.5, 1.6, 0.75), and the second ends at the tool
        // block over the ramp. Move these points together or the arm comes apart.
        l5.Beam(p.Amber, V(0.2f, 1.2f, 0.4f), V(0.5f, 1.6f, 0.75f), 0.08f);
        l5.Beam(p.Amber, V(0.5f, 1.6f, 0.75f), V(0.45f, 1.2f, 1.05f), 0.06f);
        l5.Box(p.Dark, V(0.45f, 1.15f, 1.05f), V(0.1f, 0.1f, 0.1f));
        var l6 = b.Level(6);
        l6.Cyl(p.Dark, V(-0.5f, 1.08f, -0.8f), 0.1f, 0.45f, 8);
        l6.Cyl(p.Amber, V(-0.5f, 1.48f, -0.8f), 0.11f, 0.05f, 8);
        var l7 = b.Level(7);
        b.Moving(7, V(0.85f, 1.55f, -0.6f), 40f).Dome(p.HullLight, Vector3.Zero, 0.25f, 10, 6, V(1, 0.4f, 1), V(-30, 0, 0));
        l7.Cyl(p.Dark, V(0.85f, 1.08f, -0.6f), 0.04f, 0.5f, 4);
        var l8 = b.Level(8);
        l8.Box(p.Amber, V(0, 1.1f, 0.76f), V(2.22f, 0.06f, 0.06f));
        l8.Box(p.Amber, V(0, 0.14f, 0.76f), V(2.22f, 0.06f, 0.06f));
        b.Scaffold(1.6f);
        return b.Finish();
    }

    /// <summary>Where unit <paramref name="index"/> stands in a camp, in body space: rows of eight across the front
    /// part of the pad.</summary>
    public static Vector3 CampSlot(int index)
    {
        // Integer division gives the row and the remainder the column, so index 8 begins the
        // second row. The index is expected to be 0 or more.
        var row = index / 8;
        var col = index % 8;
        // Index 0 stands at x -1.5, z 1.45 and index 7 at x 1.51. Each row is 0.42 further back:
        // the sixth is at z -0.65, still in front of the command post, while a seventh at -1.07
        // would run into it.
        return V(-1.5f + col * 0.43f, 0.12f, 1.45f - row * 0.42f);
    }

    /// <summary>
    /// Here levels is the number of levels the model has and level the one to show. Unlike the
    /// other builders, this one sets the visible level itself and adds a place for each housed
    /// unit.
    /// </summary>
    public static GameObject ArmyCamp(int levels, int level, int slots)
    {
        // Math.Clamp throws when its upper bound is below the lower one, so the bound is kept at 1
        // or more even if levels is 0.
        level = Math.Clamp(level, 1, Math.Max(1, levels));
        var b = new BuildingShape("Army Camp_" + level, 4, levels, 1.9f);
        b.Root.name = "Army Camp_" + level;
        var p = b.P; var m = b.Main;
        m.Box(p.Concrete, V(0, 0.05f, 0), V(3.7f, 0.1f, 3.7f));
        m.Box(p.Dark, V(0, 0.105f, 0.1f), V(3.5f, 0.01f, 3.3f));
        foreach (var sx in new[] { -1f, 1f })
        foreach (var sz in new[] { -1f, 1f })
        {
            m.Box(p.Amber, V(sx * 1.6f, 0.115f, sz * 1.6f), V(0.4f, 0.01f, 0.08f));
            m.Box(p.Amber, V(sx * 1.6f, 0.115f, sz * 1.6f), V(0.08f, 0.01f, 0.4f));
        }
        // Command post at the back: a bunker with a mast and a banner.
        m.Box(p.Hull, V(1.2f, 0.42f, -1.3f), V(1.1f, 0.64f, 0.9f), topScale: 0.8f);
        m.Box(p.Navy, V(1.2f, 0.78f, -1.3f), V(0.9f, 0.1f, 0.7f));
        m.Box(p.Darker, V(1.2f, 0.35f, -0.84f), V(0.4f, 0.4f, 0.04f));
        m.Cyl(p.Dark, V(0.5f, 0.1f, -1.6f), 0.035f, 1.5f, 4);
        m.Box(p.Amber, V(0.72f, 1.4f, -1.6f), V(0.42f, 0.24f, 0.02f));
        m.Box(p.Dark, V(-1.1f, 0.3f, -1.35f), V(0.7f, 0.4f, 0.5f));
        m.Box(p.Navy, V(-1.1f, 0.3f, -1.35f), V(0.72f, 0.06f, 0.52f));
        b.Markers(V(1.2f, 0.6f, -0.83f), 0.13f);
        // The fence grows with the levels: posts along the edges, more of them each level.
        var posts = new List<Vector3>();
        // Nine posts along each of three edges, from -1.75 to 1.75; the back stays open. Each turn
        // adds front, left and right together, so the list of 27 alternates between the edges.
        for (var i = 0; i < 9; i++)
        {
            var t = -1.75f + i * 3.5f / 8f;
            posts.Add(V(t, 0, 1.78f)); posts.Add(V(-1.78f, 0, t)); posts.Add(V(1.78f, 0, t));
        }
        for (var lv = 1; lv <= levels; lv++)
        {
            var s = b.Level(lv);
            // Taking every levels-th post from lv - 1 gives each post to exactly one level. With
            // six levels, level 1 gets posts 0, 6, 12, 18 and 24 and level 6 gets 5, 11, 17 and
            // 23; the fence is complete at the highest level.
            for (var i = lv - 1; i < posts.Count; i += levels)
            {
                s.Box(p.Dark, posts[i] + V(0, 0.22f, 0), V(0.08f, 0.34f, 0.08f));
                s.Box(p.Energy, posts[i] + V(0, 0.4f, 0), V(0.06f, 0.04f, 0.06f));
            }
        }
        b.Level(3).Box(p.Lamp, V(-1.1f, 0.52f, -1.35f), V(0.3f, 0.05f, 0.2f));
        b.Level(4).Dome(p.HullLight, V(1.2f, 0.83f, -1.3f), 0.3f, 10, 6, V(1, 0.5f, 1));
        b.Level(5).Cyl(p.Dark, V(-1.6f, 0.1f, -1.6f), 0.035f, 1.2f, 4);
        b.Level(5).Ball(p.Red, V(-1.6f, 1.34f, -1.6f), 0.05f, 6, 4);
        b.Level(6).Box(p.Amber, V(1.2f, 0.2f, -1.3f), V(1.14f, 0.05f, 0.94f));
        b.Scaffold(1.0f);
        var root = b.Finish();
        // Needs the finished root, and a child with the ups tag in it; if none were found, reading
        // its transform would throw.
        Kit.ShowFirst(Kit.FindTagged(root, TownContent.UpsTag)!.transform, level);
        // Unit places follow the body: the camp's model child k + 1 is the place of housed unit k.
        for (var i = 0; i < slots; i++)
            Kit.Node("Slot" + i, root.transform, BuildingShape.ToModel(CampSlot(i)));
        // Unit places are counted by child position, so anything else hung on the root has to come
        // after them or the numbering shifts.
        return root;
    }

    public static GameObject ResearchLab(int levels)
    {
        var b = new BuildingShape("Research Lab_1", 3, levels, 1.35f);
        var p = b.P; var m = b.Main;
        m.Cyl(p.Concrete, V(0, 0, 0), 1.3f, 0.12f, 8, 1.26f, angle: 22.5f);
        m.Cyl(p.Hull, V(0, 0.12f, 0), 1.0f, 0.5f, 8, 0.95f, angle: 22.5f);
        m.Cyl(p.Dark, V(0, 0.62f, 0), 0.96f, 0.08f, 8, angle: 22.5f);
        m.Dome(p.GlassClear, V(0, 0.7f, 0), 0.82f, 14, 8);
        m.Cyl(p.Dark, V(0, 0.7f, 0), 0.2f, 0.25f, 8);
        m.Ball(p.Energy, V(0, 1.15f, 0), 0.2f, 8, 6);
        // Part of the base model through level 0; its radius of 0.32 leaves it clear of the
        // glowing ball, whose radius is 0.2.
        b.Moving(0, V(0, 1.15f, 0), 90f).Ring(p.Amber, Vector3.Zero, 0.32f, 0.03f, 12, V(70, 0, 0));
        m.Box(p.Darker, V(0, 0.36f, 0.97f), V(0.45f, 0.44f, 0.06f));
        m.Cyl(p.Navy, V(-0.95f, 0.12f, 0.6f), 0.18f, 0.7f, 8);
        m.Cyl(p.GoldCrystal, V(-0.95f, 0.82f, 0.6f), 0.14f, 0.12f, 8);
        b.Markers(V(0, 0.48f, 1.0f), 0.14f);
        // The mirror image of the canister at x -0.95, filled with the other crystal colour.
        var l2 = b.Level(2);
        l2.Cyl(p.Navy, V(0.95f, 0.12f, 0.6f), 0.18f, 0.7f, 8);
        l2.Cyl(p.ElixirCrystal, V(0.95f, 0.82f, 0.6f), 0.14f, 0.12f, 8);
        var l3 = b.Level(3);
        l3.Cyl(p.Dark, V(-0.6f, 0.62f, -0.7f), 0.04f, 0.9f, 4);
        // Drawn straight into the level's sculpt, so this dish stands still, unlike those made
        // through Moving.
        l3.Dome(p.HullLight, V(-0.6f, 1.5f, -0.7f), 0.3f, 10, 6, V(1, 0.4f, 1));
        var l4 = b.Level(4);
        l4.Box(p.Hull, V(0.8f, 0.4f, -0.8f), V(0.6f, 0.56f, 0.5f), topScale: 0.85f);
        l4.Box(p.Glass, V(0.8f, 0.45f, -0.54f), V(0.4f, 0.08f, 0.02f));
        var l5 = b.Level(5);
        b.Moving(5, V(0, 1.15f, 0), -70f).Ring(p.Energy, Vector3.Zero, 0.42f, 0.025f, 12, V(0, 0, 70));
        // Starts at 1.52, the highest point of the glass dome (0.7 + 0.82).
        l5.Cyl(p.Dark, V(0, 1.52f, 0), 0.03f, 0.5f, 4);
        b.Scaffold(1.5f);
        return b.Finish();
    }

    /// <summary>A tower: a plinth and, on top, the turning part named "Head" (its forward is +Z) that ends in
    /// the point named "Muzzle"; the range ring "Range" (radius 0.5, scaled by the game) starts hidden.</summary>
    static (BuildingShape b, Sculpt head, GameObject headNode) Tower(string name, int levels, float headHeight)
    {
        // Returns the shape for level parts and finishing, the open sculpt for the gun, and the
        // head node for the muzzle. The caller draws into the sculpt and must close it with Done.
        var b = new BuildingShape(name, 3, levels, 1.3f);
        var p = b.P; var m = b.Main;
        m.Cyl(p.Concrete, V(0, 0, 0), 1.25f, 0.14f, 8, 1.2f, angle: 22.5f);
        m.Cyl(p.Dark, V(0, 0.14f, 0), 0.95f, 0.3f, 8, 0.85f, angle: 22.5f);
        // The column fills the space between the plinth's top at 0.44 and the head, so headHeight
        // must be greater than 0.44; for 0.75 it is 0.31 tall.
        m.Cyl(p.Hull, V(0, 0.44f, 0), 0.82f, headHeight - 0.44f, 8, 0.7f, angle: 22.5f);
        foreach (var a in new[] { 0f, 90f, 180f, 270f })
        {
            var d = new Vector3(MathF.Sin(a * Mathf.Deg2Rad), 0, MathF.Cos(a * Mathf.Deg2Rad));
            m.Box(p.Amber, d * 1.0f + V(0, 0.2f, 0), V(0.24f, 0.12f, 0.24f), V(0, a, 0));
        }
        var headNode = Kit.Node("Head", b.Body.transform, V(0, headHeight, 0));
        // Hung on the root rather than on the body or head, so it does not turn with the aiming
        // gun; 0.03 lifts it off the ground.
        var range = new Sculpt(Kit.Node("Range", b.Root.transform, V(0, 0.03f, 0)));
        // With a radius of 0.5 the ring is one unit across, so its scale equals the diameter to
        // show. The fill ends at 0.485, where the ring begins, so the two see-through layers do
        // not overlap and darken.
        range.Annulus(Palette.Clear("RangeRing", new Color(1f, 1f, 1f, 0.55f)), Vector3.Zero, 0.485f, 0.5f, 48);
        range.Disc(Palette.Clear("RangeFill", new Color(1f, 1f, 1f, 0.08f)), V(0, -0.002f, 0), 0.485f, 48);
        range.Done().SetActive(false);
        // Level parts go under the head so that they turn with the gun. From here on the callers
        // give their positions relative to the head, not to the ground.
        b.MoveLevelsTo(headNode.transform);
        return (b, new Sculpt(Kit.Node("Turret", headNode.transform)), headNode);
    }

    /// <summary>
    /// A child of the head, so the point follows the aim; its position is in head space.
    /// </summary>
    static void Muzzle(GameObject head, Vector3 at) => Kit.Node("Muzzle", head.transform, at);

    public static GameObject CannonTurret(int levels)
    {
        var (b, h, head) = Tower("Cannon Turret_1", levels, 0.75f);
        var p = b.P;
        h.Cyl(p.Dark, V(0, 0, 0), 0.62f, 0.12f, 8);
        h.Box(p.Hull, V(0, 0.38f, -0.08f), V(0.86f, 0.55f, 0.92f), topScale: 0.8f);
        h.Box(p.Amber, V(0, 0.48f, 0.39f), V(0.6f, 0.06f, 0.04f));
        // Turned 90 degrees about X, the cylinder's length runs forwards: the barrel goes from z
        // 0.3 to 1.25, the thicker ring ends at 1.27, and the muzzle point lies just ahead at 1.3.
        h.Cyl(p.Dark, V(0, 0.4f, 0.3f), 0.15f, 0.95f, 8, 0.12f, V(90, 0, 0));
        h.Cyl(p.Darker, V(0, 0.4f, 1.15f), 0.16f, 0.12f, 8, 0.16f, V(90, 0, 0));
        Muzzle(head, V(0, 0.4f, 1.3f));
        // The markers go on the back of the housing, whose rear face is at -0.54, so outward
        // points towards -Z.
        b.Markers(V(0, 0.45f, -0.55f), 0.1f, outward: V(0, 0, -0.03f));
        b.Level(2).Box(p.Navy, V(0, 0.32f, -0.08f), V(0.92f, 0.16f, 0.96f));
        b.Level(3).Box(p.Dark, V(0.47f, 0.45f, -0.1f), V(0.1f, 0.3f, 0.6f));
        b.Level(3).Box(p.Dark, V(-0.47f, 0.45f, -0.1f), V(0.1f, 0.3f, 0.6f));
        b.Level(4).Cyl(p.Hull, V(0, 0.4f, 0.45f), 0.19f, 0.35f, 8, 0.17f, V(90, 0, 0));
        var l5 = b.Level(5);
        l5.Cyl(p.Dark, V(0.3f, 0.25f, 0.3f), 0.08f, 0.7f, 6, euler: V(90, 0, 0));
        l5.Cyl(p.Dark, V(-0.3f, 0.25f, 0.3f), 0.08f, 0.7f, 6, euler: V(90, 0, 0));
        b.Level(6).Box(p.Amber, V(0, 0.68f, -0.1f), V(0.5f, 0.06f, 0.6f));
        b.Level(7).Cyl(p.Dark, V(-0.25f, 0.66f, -0.35f), 0.025f, 0.45f, 4);
        b.Level(8).Ring(p.Amber, V(0, 0.4f, 1.05f), 0.19f, 0.03f, 10, V(90, 0, 0));
        // Tower made this sculpt directly, not through b, so it is closed here before the model is
        // finished.
        h.Done();
        b.Scaffold(1.4f);
        // Arming takes the finished model and the settings of this gun type, so it comes last.
        return Battle.TurretGuns.Arm(b.Finish(), Battle.TurretGuns.Cannon);
    }

    public static GameObject LaserTurret(int levels)
    {
        var (b, h, head) = Tower("Laser Turret_1", levels, 0.85f);
        var p = b.P;
        h.Cyl(p.Dark, V(0, 0, 0), 0.55f, 0.12f, 8);
        h.Box(p.HullLight, V(0, 0.34f, -0.05f), V(0.7f, 0.45f, 0.8f), topScale: 0.7f);
        h.Cyl(p.Dark, V(0, 0.38f, 0.3f), 0.12f, 0.55f, 6, euler: V(90, 0, 0));
        h.Ring(p.Energy, V(0, 0.38f, 0.5f), 0.16f, 0.035f, 10, V(90, 0, 0));
        h.Ring(p.Energy, V(0, 0.38f, 0.68f), 0.14f, 0.03f, 10, V(90, 0, 0));
        // Lying along the barrel, the crystal reaches from z 0.78 to 1.08, and the muzzle point
        // sits just past its tip at 1.1.
        h.Gem(p.LaserGlow, V(0, 0.38f, 0.78f), 0.09f, 0.3f, 6, V(90, 0, 0));
        Muzzle(head, V(0, 0.38f, 1.1f));
        b.Markers(V(0, 0.4f, -0.46f), 0.1f, outward: V(0, 0, -0.03f));
        b.Level(2).Gem(p.LaserGlow, V(0, 0.56f, -0.1f), 0.07f, 0.3f);
        b.Level(3).Ring(p.Energy, V(0, 0.38f, 0.32f), 0.17f, 0.035f, 10, V(90, 0, 0));
        var l4 = b.Level(4);
        l4.Box(p.Navy, V(0.4f, 0.3f, -0.1f), V(0.12f, 0.3f, 0.6f));
        l4.Box(p.Navy, V(-0.4f, 0.3f, -0.1f), V(0.12f, 0.3f, 0.6f));
        var l5 = b.Level(5);
        l5.Gem(p.LaserGlow, V(0.4f, 0.45f, -0.1f), 0.05f, 0.22f);
        l5.Gem(p.LaserGlow, V(-0.4f, 0.45f, -0.1f), 0.05f, 0.22f);
        b.Level(6).Ring(p.Amber, V(0, 0.05f, 0), 0.6f, 0.035f, 8);
        b.Level(7).Ring(p.LaserGlow, V(0, 0.8f, -0.1f), 0.22f, 0.025f, 10);
        h.Done();
        b.Scaffold(1.4f);
        return Battle.TurretGuns.Arm(b.Finish(), Battle.TurretGuns.Laser);
    }

    public static GameObject MissileTurret(int levels)
    {
        var (b, h, head) = Tower("Missile Turret_1", levels, 0.7f);
        var p = b.P;
        h.Cyl(p.Dark, V(0, 0, 0), 0.5f, 0.2f, 8);
        h.Box(p.Dark, V(0, 0.32f, 0), V(0.2f, 0.3f, 0.3f));
        // The -12 degrees about X raise the front of the launcher. Parts fixed to it use the same
        // tilt, and cylinders use 78, which is 90 - 12, so that they lie along the raised axis.
        h.Box(p.Hull, V(0, 0.62f, 0), V(0.9f, 0.5f, 0.8f), V(-12, 0, 0));
        h.Box(p.Navy, V(0, 0.62f, -0.05f), V(0.94f, 0.14f, 0.7f), V(-12, 0, 0));
        // Two by two missile tubes; the tips show in the front face.
        for (var i = 0; i < 4; i++)
        {
            // The parity of i picks the left or right column and i < 2 the lower row: 0 and 1 are
            // at height 0.52, 2 and 3 at 0.74.
            var x = (i % 2 == 0 ? -0.2f : 0.2f);
            var y = (i < 2 ? 0.52f : 0.74f);
            h.Cyl(p.Darker, V(x, y - 0.05f, 0.3f), 0.13f, 0.12f, 8, euler: V(78, 0, 0));
            h.Cyl(p.HullLight, V(x, y - 0.04f, 0.4f), 0.08f, 0.06f, 8, euler: V(78, 0, 0));
            // A top radius of 0 makes the missile's tip a cone.
            h.Cyl(p.Red, V(x, y - 0.03f, 0.45f), 0.08f, 0.2f, 8, 0f, V(78, 0, 0));
        }
        // One muzzle point serves all four tubes, placed near the middle between the two rows.
        Muzzle(head, V(0, 0.65f, 0.6f));
        b.Markers(V(0, 0.64f, -0.42f), 0.1f, outward: V(0, 0, -0.03f));
        var l2 = b.Level(2);
        foreach (var sx in new[] { -1f, 1f }) l2.Box(p.Amber, V(sx * 0.46f, 0.62f, 0), V(0.04f, 0.4f, 0.6f), V(-12, 0, 0));
        var l3 = b.Level(3);
        foreach (var sx in new[] { -1f, 1f })
        {
            // Side pods with one missile each, tilted like the main launcher and mirrored by sx.
            l3.Box(p.Hull, V(sx * 0.62f, 0.6f, 0), V(0.3f, 0.3f, 0.6f), V(-12, 0, 0));
            l3.Cyl(p.Darker, V(sx * 0.62f, 0.55f, 0.26f), 0.1f, 0.08f, 8, euler: V(78, 0, 0));
            l3.Cyl(p.Red, V(sx * 0.62f, 0.56f, 0.33f), 0.07f, 0.16f, 8, 0f, V(78, 0, 0));
        }
        b.Level(4).Cyl(p.Dark, V(0.3f, 0.9f, -0.3f), 0.025f, 0.4f, 4);
        b.Level(4).Ball(p.Red, V(0.3f, 1.32f, -0.3f), 0.04f, 6, 4);
        b.Level(5).Dome(p.HullLight, V(-0.25f, 0.9f, -0.2f), 0.14f, 8, 4);
        b.Level(6).Ring(p.Amber, V(0, 0.1f, 0), 0.52f, 0.035f, 8);
        h.Done();
        b.Scaffold(1.4f);
        return Battle.TurretGuns.Arm(b.Finish(), Battle.TurretGuns.Missile);
    }
}

/*
 * Assembles the obstacle template from shapes made in code. Build walks a table of maker methods;
 * for each it creates a numbered child with a shadow and a turned shape node, lets the maker add
 * shapes to that node's Sculpt, then has the Sculpt turn them into renderers. The makers keep no
 * state: they write to the sculpt they are given, in its local space with the ground at y = 0, and
 * take materials from one palette shared by all looks. A new look needs a maker, a table entry and
 * a higher VariantCount.
 */
namespace LastBase.Game.Content.Town;

using System.Numerics;
using LastBase.Platform;

/// <summary>
/// The obstacle model: one child per look (rocks, trees and wrecks of the machine war), of which the game shows
/// exactly one. Each look fits a 2 × 2 footprint and carries its own contact shadow.
/// </summary>
public static class ObstacleModels
{
    /// <summary>
    /// Must equal the length of the makers table in Build, which loops over the table and does not
    /// check this number.
    /// </summary>
    public const int VariantCount = 23;

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static GameObject Build()
    {
        var root = new GameObject("Obstacle_1");
        var p = new Palette();
        // The position in this table is the look's index: entry 6, Pine, becomes child "Variant6",
        // and Kit.ShowFirstOnly selects by that child index. Inserting or reordering entries
        // changes which look an index shows; appending keeps the existing ones.
        var makers = new Action<Sculpt, Palette>[]
        {
            Boulder, RockPile, Slab, Spire, MossyRock, SplitRock,
            Pine, PineGroup, RoundTree, Bushes, DeadTree, Stump, Birch,
            RobotWreck, TankWreck, DroneWreck, ScrapPile, Crates, Barrels, FallenPylon, TurretWreck, MechHead, Container,
        };
        for (var i = 0; i < makers.Length; i++)
        {
            var node = Kit.Node("Variant" + i, root.transform);
            Kit.Shadow(node.transform, 0.8f, p);
            // Hash gives a repeatable value from 0 up to 1, so each look is turned by a fixed yaw
            // between about -20 and 20 degrees. The turn sits on the inner node, leaving the
            // variant node and its shadow unturned.
            var s = new Sculpt(Kit.Node("Shape", node.transform, default, V(0, Kit.Hash(i, 11) * 40 - 20, 0)));
            makers[i](s, p);
            // Until this call the shapes are only collected; it creates the meshes and renderers,
            // one per material used.
            s.Done();
            node.SetActive(i == 0);
        }
        // One fixed box serves every look, so switching looks needs no refit. It spans 0.9 to each
        // side and y from 0 to 1; taller looks such as Pine reach out above it.
        var box = root.AddComponent<BoxCollider>();
        box.center = V(0, 0.5f, 0);
        box.size = V(1.8f, 1f, 1.8f);
        return root;
    }

    static void Boulder(Sculpt s, Palette p)
    {
        // The flattened ball has a half height of 0.6 * 0.75 = 0.45 around y = 0.35, so before
        // tilting it sinks 0.1 into the ground and shows no gap beneath.
        s.Ball(p.Rock, V(0, 0.35f, 0), 0.6f, 7, 5, V(1.1f, 0.75f, 0.9f), V(8, 20, 5));
        s.Ball(p.RockDark, V(0.55f, 0.18f, 0.35f), 0.28f, 6, 4, V(1, 0.8f, 1), V(0, 40, 12));
    }

    static void RockPile(Sculpt s, Palette p)
    {
        s.Ball(p.Rock, V(-0.3f, 0.25f, -0.2f), 0.42f, 6, 4, V(1, 0.8f, 1.1f), V(0, 10, 8));
        s.Ball(p.RockDark, V(0.35f, 0.2f, 0.1f), 0.34f, 6, 4, V(1.1f, 0.8f, 1), V(12, 50, 0));
        s.Ball(p.Rock, V(0, 0.15f, 0.5f), 0.25f, 5, 4, null, V(0, 70, 10));
        s.Ball(p.RockDark, V(0.1f, 0.55f, -0.1f), 0.22f, 5, 4, null, V(20, 0, 0));
    }

    static void Slab(Sculpt s, Palette p)
    {
        s.Box(p.Rock, V(0, 0.18f, 0), V(1.3f, 0.36f, 0.9f), V(4, 15, 6), 0.8f);
        // Its underside, at 0.45 - 0.125 = 0.325, lies below the lower slab's top at 0.36, so the
        // two overlap despite their different tilts.
        s.Box(p.RockDark, V(0.2f, 0.45f, -0.1f), V(0.7f, 0.25f, 0.5f), V(-6, 30, 0), 0.7f);
    }

    static void Spire(Sculpt s, Palette p)
    {
        s.Cyl(p.Rock, V(0, 0, 0), 0.45f, 1.4f, 5, 0.08f, V(4, 0, 6));
        s.Cyl(p.RockDark, V(0.45f, 0, 0.3f), 0.25f, 0.7f, 5, 0.05f, V(-8, 30, 10));
        s.Cyl(p.RockDark, V(-0.4f, 0, 0.3f), 0.2f, 0.45f, 5, 0.05f, V(6, 10, -12));
    }

    static void MossyRock(Sculpt s, Palette p)
    {
        s.Ball(p.Rock, V(0, 0.3f, 0), 0.55f, 7, 5, V(1.2f, 0.7f, 1), V(0, 0, 4));
        s.Ball(p.Moss, V(0, 0.52f, 0), 0.42f, 7, 4, V(1.2f, 0.35f, 1), V(0, 0, 4));
        s.Ball(p.Leaf, V(0.6f, 0.12f, 0.4f), 0.2f, 6, 4, V(1, 0.6f, 1));
    }

    static void SplitRock(Sculpt s, Palette p)
    {
        s.Box(p.Rock, V(-0.28f, 0.4f, 0), V(0.5f, 0.8f, 0.9f), V(0, 0, 10), 0.6f);
        s.Box(p.RockDark, V(0.3f, 0.35f, 0.05f), V(0.5f, 0.7f, 0.85f), V(0, 0, -12), 0.6f);
        s.Ball(p.Leaf, V(0, 0.1f, 0.55f), 0.18f, 6, 4, V(1, 0.6f, 1));
    }

    /// <summary>
    /// Every offset and size is multiplied by scale, so the tree grows from its foot at the given
    /// point. At scale 1 the tiers span 0.3 to 0.9, 0.72 to 1.27 and 1.1 to 1.55; each starts
    /// inside the one below, which hides the joints.
    /// </summary>
    static void PineTree(Sculpt s, Palette p, Vector3 at, float scale)
    {
        s.Cyl(p.Wood, at, 0.09f * scale, 0.4f * scale, 6);
        s.Cyl(p.LeafDark, at + V(0, 0.3f * scale, 0), 0.5f * scale, 0.6f * scale, 7, 0.12f * scale);
        s.Cyl(p.Leaf, at + V(0, 0.72f * scale, 0), 0.38f * scale, 0.55f * scale, 7, 0.05f * scale);
        // The zero top radius makes the tip pointed and has to be passed, as the parameter
        // defaults to -1.
        s.Cyl(p.Leaf, at + V(0, 1.1f * scale, 0), 0.24f * scale, 0.45f * scale, 7, 0f);
    }

    static void Pine(Sculpt s, Palette p) => PineTree(s, p, V(0, 0, 0), 1.2f);

    /// <summary>
    /// The three trees use the same three materials, so their twelve shapes end up in three meshes.
    /// </summary>
    static void PineGroup(Sculpt s, Palette p)
    {
        PineTree(s, p, V(-0.35f, 0, -0.2f), 1.1f);
        PineTree(s, p, V(0.4f, 0, 0.25f), 0.8f);
        PineTree(s, p, V(-0.1f, 0, 0.55f), 0.6f);
    }

    static void RoundTree(Sculpt s, Palette p)
    {
        s.Cyl(p.Wood, V(0, 0, 0), 0.1f, 0.6f, 6, 0.07f);
        s.Ball(p.Leaf, V(0, 0.95f, 0), 0.5f, 8, 5);
        s.Ball(p.LeafDark, V(0.3f, 0.75f, 0.2f), 0.3f, 7, 4);
        s.Ball(p.Moss, V(-0.25f, 1.2f, -0.1f), 0.25f, 7, 4);
    }

    static void Bushes(Sculpt s, Palette p)
    {
        s.Ball(p.Leaf, V(-0.3f, 0.25f, 0), 0.35f, 7, 4, V(1, 0.8f, 1));
        s.Ball(p.LeafDark, V(0.3f, 0.2f, 0.25f), 0.3f, 7, 4, V(1, 0.8f, 1));
        s.Ball(p.Moss, V(0.1f, 0.2f, -0.4f), 0.25f, 6, 4, V(1, 0.8f, 1));
        s.Ball(p.Red, V(0.05f, 0.5f, 0.1f), 0.05f, 5, 3);
        s.Ball(p.Red, V(-0.35f, 0.55f, 0.1f), 0.05f, 5, 3);
    }

    static void DeadTree(Sculpt s, Palette p)
    {
        s.Cyl(p.Wood, V(0, 0, 0), 0.13f, 1.1f, 5, 0.06f, V(4, 0, 0));
        s.Beam(p.Wood, V(0, 0.7f, 0), V(0.4f, 1.1f, 0.1f), 0.06f);
        s.Beam(p.Wood, V(0, 0.55f, 0), V(-0.35f, 0.85f, -0.15f), 0.05f);
        // Starts on the first branch, which passes through about (0.25, 0.95, 0.06); moving that
        // branch means moving this twig too.
        s.Beam(p.Wood, V(0.25f, 0.95f, 0.05f), V(0.25f, 1.25f, 0.25f), 0.04f);
        s.Ball(p.RockDark, V(0.4f, 0.1f, 0.3f), 0.15f, 5, 3);
    }

    static void Stump(Sculpt s, Palette p)
    {
        s.Cyl(p.Wood, V(0, 0, 0), 0.32f, 0.35f, 8, 0.28f);
        // Lies 0.001 above the trunk's top at 0.35, since faces at the same height would flicker.
        // Its radius of 0.26 leaves a rim of wood inside the top radius of 0.28.
        s.Disc(p.Concrete, V(0, 0.351f, 0), 0.26f, 8);
        s.Beam(p.Wood, V(0.3f, 0.12f, 0.1f), V(0.9f, 0.1f, 0.4f), 0.18f);
        s.Ball(p.Moss, V(-0.35f, 0.1f, 0.3f), 0.18f, 6, 4, V(1, 0.6f, 1));
    }

    static void Birch(Sculpt s, Palette p)
    {
        // The third number is the trunk's height, which is also the height of the crown's centre,
        // so the crown encloses the trunk's top.
        foreach (var (x, z, h) in new[] { (-0.25f, 0f, 1.3f), (0.3f, 0.2f, 1.0f) })
        {
            s.Cyl(p.HullLight, V(x, 0, z), 0.07f, h, 6, 0.05f);
            s.Ball(p.Moss, V(x, h, z), 0.32f, 7, 4, V(1, 1.3f, 1));
        }
    }

    static void RobotWreck(Sculpt s, Palette p)
    {
        s.Box(p.Rust, V(0, 0.25f, 0), V(0.6f, 0.45f, 0.4f), V(0, 0, 55));
        s.Box(p.Dark, V(0.45f, 0.12f, 0.1f), V(0.3f, 0.24f, 0.3f), V(10, 20, 0));
        s.Ball(p.Glass, V(0.5f, 0.2f, 0.27f), 0.05f, 5, 3);
        s.Beam(p.Rust, V(-0.3f, 0.1f, 0.3f), V(-0.8f, 0.05f, 0.5f), 0.1f);
        s.Beam(p.Dark, V(-0.2f, 0.1f, -0.3f), V(-0.5f, 0.05f, -0.7f), 0.1f);
        // The height of 0.012 keeps the mark off the ground plane and apart from the shadow disc
        // at 0.015; the other scorch marks use it too.
        s.Disc(p.Scorch, V(0.1f, 0.012f, -0.3f), 0.32f, 10);
    }

    static void TankWreck(Sculpt s, Palette p)
    {
        s.Box(p.Rust, V(0, 0.28f, 0), V(1.3f, 0.36f, 0.8f), V(0, 0, 6), 0.8f);
        s.Box(p.Darker, V(0, 0.14f, 0.45f), V(1.4f, 0.28f, 0.16f));
        s.Box(p.Darker, V(0, 0.14f, -0.45f), V(1.4f, 0.28f, 0.16f));
        s.Box(p.Rust, V(-0.1f, 0.55f, 0), V(0.5f, 0.22f, 0.5f), V(0, 30, 14), 0.8f);
        // A cylinder turns about its base, so the barrel stays attached at the turret. Tilted 80
        // degrees from upright, it rises about 0.14 over its length of 0.8.
        s.Cyl(p.Dark, V(0.1f, 0.58f, 0.1f), 0.06f, 0.8f, 6, euler: V(80, 50, 0));
        s.Disc(p.Scorch, V(0.2f, 0.012f, 0.6f), 0.35f, 10);
    }

    static void DroneWreck(Sculpt s, Palette p)
    {
        s.Ball(p.Dark, V(0, 0.2f, 0), 0.32f, 8, 5, V(1, 0.55f, 1), V(0, 0, 18));
        s.Beam(p.Rust, V(0, 0.2f, 0), V(0.7f, 0.1f, 0.5f), 0.06f);
        s.Beam(p.Rust, V(0, 0.2f, 0), V(-0.6f, 0.35f, 0.5f), 0.06f);
        s.Beam(p.Rust, V(0, 0.2f, 0), V(0.5f, 0.08f, -0.6f), 0.06f);
        s.Ring(p.Darker, V(0.7f, 0.08f, 0.5f), 0.2f, 0.03f, 10, V(8, 0, 0));
        s.Ring(p.Darker, V(-0.6f, 0.35f, 0.5f), 0.2f, 0.03f, 10, V(0, 0, 40));
        s.Ball(p.LaserGlow, V(0.05f, 0.2f, 0.3f), 0.06f, 5, 3);
        s.Disc(p.Scorch, V(-0.3f, 0.012f, -0.3f), 0.4f, 10);
    }

    static void ScrapPile(Sculpt s, Palette p)
    {
        s.Cyl(p.Rust, V(0, 0, 0), 0.7f, 0.35f, 7, 0.2f);
        s.Box(p.Dark, V(0.1f, 0.35f, 0.1f), V(0.4f, 0.1f, 0.3f), V(20, 30, 10));
        s.Beam(p.Hull, V(-0.4f, 0.1f, -0.2f), V(0.3f, 0.55f, 0.2f), 0.05f);
        s.Ring(p.Darker, V(0.5f, 0.15f, -0.4f), 0.18f, 0.06f, 10, V(60, 0, 0));
        s.Box(p.Amber, V(-0.2f, 0.3f, 0.35f), V(0.25f, 0.12f, 0.2f), V(-20, 10, 25));
    }

    static void Crates(Sculpt s, Palette p)
    {
        s.Box(p.Navy, V(-0.3f, 0.22f, -0.1f), V(0.44f, 0.44f, 0.44f), V(0, 10, 0));
        s.Box(p.Hull, V(0.25f, 0.2f, 0.2f), V(0.4f, 0.4f, 0.4f), V(0, -15, 0));
        // Its underside at 0.43 sits just inside the navy crate, whose top is at 0.44. The crates
        // on the ground have a centre height of half their size.
        s.Box(p.Amber, V(-0.2f, 0.6f, -0.05f), V(0.34f, 0.34f, 0.34f), V(0, 35, 0));
        s.Box(p.Darker, V(0.3f, 0.12f, -0.45f), V(0.3f, 0.24f, 0.3f), V(0, 5, 0));
    }

    static void Barrels(Sculpt s, Palette p)
    {
        foreach (var (x, z) in new[] { (-0.25f, -0.2f), (0.2f, -0.15f), (0f, 0.25f) })
        {
            s.Cyl(p.Red, V(x, 0, z), 0.2f, 0.5f, 8);
            s.Ring(p.Dark, V(x, 0.15f, z), 0.2f, 0.02f, 8);
            s.Ring(p.Dark, V(x, 0.38f, z), 0.2f, 0.02f, 8);
        }
        // Tipped 90 degrees onto its side, so the base height of 0.2 equals the radius and the
        // barrel rests on the ground.
        s.Cyl(p.Amber, V(0.5f, 0.2f, 0.3f), 0.2f, 0.5f, 8, euler: V(90, 40, 0));
    }

    static void FallenPylon(Sculpt s, Palette p)
    {
        s.Box(p.Concrete, V(-0.6f, 0.15f, -0.2f), V(0.4f, 0.3f, 0.4f));
        s.Beam(p.Hull, V(-0.6f, 0.3f, -0.2f), V(0.8f, 0.1f, 0.5f), 0.12f);
        s.Beam(p.Dark, V(-0.5f, 0.35f, -0.2f), V(0.2f, 0.3f, 0.3f), 0.05f);
        s.Box(p.Energy, V(0.7f, 0.12f, 0.45f), V(0.16f, 0.06f, 0.16f), V(0, 30, 0));
    }

    static void TurretWreck(Sculpt s, Palette p)
    {
        s.Cyl(p.Burnt, V(0, 0, 0), 0.6f, 0.3f, 8, 0.5f);
        s.Box(p.Rust, V(0.1f, 0.45f, 0), V(0.55f, 0.35f, 0.5f), V(0, 20, 18), 0.8f);
        s.Cyl(p.Dark, V(0.2f, 0.5f, 0.1f), 0.08f, 0.7f, 6, euler: V(70, 80, 0));
        s.Box(p.Rust, V(-0.6f, 0.05f, 0.4f), V(0.3f, 0.1f, 0.2f), V(0, 40, 0));
    }

    static void MechHead(Sculpt s, Palette p)
    {
        s.Ball(p.Rust, V(0, 0.35f, 0), 0.45f, 8, 5, V(1.1f, 0.8f, 1), V(0, 0, -20));
        // Shares the head's roll of -20 degrees; change both together or the visor no longer lines
        // up.
        s.Box(p.Darker, V(0.15f, 0.4f, 0.38f), V(0.5f, 0.12f, 0.1f), V(0, 0, -20));
        s.Ball(p.LaserGlow, V(0.05f, 0.42f, 0.44f), 0.05f, 5, 3);
        s.Cyl(p.Dark, V(-0.3f, 0.6f, -0.1f), 0.03f, 0.5f, 4, euler: V(0, 0, 30));
        s.Beam(p.Rust, V(0.4f, 0.05f, -0.4f), V(0.8f, 0.05f, -0.2f), 0.12f);
    }

    static void Container(Sculpt s, Palette p)
    {
        s.Box(p.Rust, V(0, 0.32f, 0), V(1.4f, 0.64f, 0.7f), V(0, 0, 3));
        // The ribs run from x = -0.58 to 0.57 and stand out 0.02 from the wall at z = 0.35. Each
        // tilts about its own centre, so the outer ones are about 0.03 off the tilted body's line;
        // being 0.06 shorter than the wall keeps them within it.
        for (var i = 0; i < 6; i++) s.Box(p.Burnt, V(-0.58f + i * 0.23f, 0.32f, 0.36f), V(0.05f, 0.58f, 0.02f), V(0, 0, 3));
        // Centred on the end wall at x = 0.7, so half its 0.02 thickness stands proud and the two
        // surfaces do not coincide.
        s.Box(p.Darker, V(0.7f, 0.32f, 0), V(0.02f, 0.55f, 0.6f), V(0, 0, 3));
        s.Ball(p.Moss, V(-0.6f, 0.66f, -0.1f), 0.2f, 6, 4, V(1, 0.4f, 1));
    }
}

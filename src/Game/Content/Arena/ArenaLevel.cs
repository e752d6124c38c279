/*
 * Builds the arena's ground, boundary, hills, central platform and cover, pairing drawn shapes
 * with simple colliders. Build makes the root and passes its transform to one method per part;
 * those that make something solid go through Solid, which gives every piece the tag and layer that
 * the root also has. Cover pieces go through CoverPiece as well, which adds a navigation obstacle
 * the size of the collider. Positions come from fixed tables, while sizes, turns and tints vary by
 * Kit.Hash of an index or position, so changing an index changes the look of what uses it.
 */
namespace LastBase.Game.Content.Arena;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content.Town;
using LastBase.Platform;
using LastBase.Platform.Navigation;
using LastBase.Platform.Rendering;

/// <summary>
/// The arena's ground: a walled square of turf with low rolling hills, a raised platform in the middle reached by
/// ramps, and cover strewn over it (rocks, wrecked robots, walls and crate stacks). Everything solid sits under the
/// root "Level", tagged "ground" on the layer "minimap", so bullets stop at it, the camera keeps out of it and
/// robots land on it; cover is marked as an obstacle for the navigation surface, which is baked from the ground,
/// the hills, the platform and the ramps.
/// </summary>
public static class ArenaLevel
{
    /// <summary>The arena's middle and half its side.</summary>
    public static readonly Vector3 Centre = new(200, 0, 200);
    /// <summary>
    /// Together with Centre this puts the play area between 70 and 330 on both x and z. Hills and
    /// cover are listed in those coordinates, so changing either value means revising their tables.
    /// </summary>
    public const float Half = 130f;

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Hills: position, sphere radius and height above the ground.</summary>
    public static readonly (float x, float z, float r, float h)[] Hills =
    [
        (140, 140, 48, 5f), (268, 146, 56, 6f), (146, 272, 52, 5.5f), (262, 266, 42, 4.5f), (92, 208, 40, 4f), (310, 214, 38, 3.5f),
    ];

    /// <summary>
    /// The root is left at the origin, so the positions in the hill and cover tables are world
    /// positions. Ground, walls and platform are placed at Centre instead and use offsets from the
    /// middle.
    /// </summary>
    public static GameObject Build(Palette pal)
    {
        var level = new GameObject("Level") { tag = robotController.GroundTag, layer = GameLayers.Minimap };
        Ground(level.transform);
        Walls(level.transform, pal);
        foreach (var (x, z, r, h) in Hills) Hill(level.transform, x, z, r, h);
        Platform(level.transform, pal);
        Cover(level.transform, pal);
        return level;
    }

    /// <summary>
    /// Tag and layer are set on each object and not only on the root, since a child does not take
    /// them over from its parent, and it is the object with the collider that gets hit.
    /// </summary>
    static GameObject Solid(string name, Transform parent, Vector3 position, Vector3? euler = null)
    {
        var go = Kit.Node(name, parent, position, euler);
        go.tag = robotController.GroundTag;
        go.layer = GameLayers.Minimap;
        return go;
    }

    static void Ground(Transform parent)
    {
        var ground = Solid("Ground", parent, Centre);
        var box = ground.AddComponent<BoxCollider>();
        // The box is 320 wide and 4 thick, and its centre at -2 puts the top face exactly at
        // height 0, the level from which hills, walls and cover are measured. It reaches 30 past
        // the play area on each side.
        box.size = V(2 * Half + 60, 4, 2 * Half + 60);
        box.center = V(0, -2, 0);
        var tones = new[]
        {
            Palette.Lit("Turf0", "#71836a"), Palette.Lit("Turf1", "#6e8067"), Palette.Lit("Turf2", "#74866c"),
            Palette.Lit("Turf3", "#6a7b63"), Palette.Lit("Dirt", "#7a7d66"),
        };
        const float tile = 5f;
        // 260 / 5 gives 52 tiles a side. The tile must divide the full width evenly, or the cast
        // drops the remainder and leaves a bare strip along two edges.
        var n = (int)(2 * Half / tile);
        // The tiles, tufts and pebbles stand in blocks the view can leave out; they are only seen from above.
        var blocks = new SculptGrid(ground.transform, "Tiles", Vector2.Zero, Half, 4, s => s.Undersides = false);
        for (var z = 0; z < n; z++)
        for (var x = 0; x < n; x++)
        {
            // Three slow waves added together make broad patches of lighter and darker turf, so
            // that the checkerboard does not look even from edge to edge.
            var wave = MathF.Sin(x * 0.41f + 1.3f) + MathF.Cos(z * 0.37f) + MathF.Sin((x - z) * 0.23f);
            var grain = Kit.Hash(x, z);
            // About 5 percent of the tiles become dirt and the next 9 percent the darker turf. The
            // rest alternate like a chessboard, between tones 2 and 0 where the wave is above 0.6
            // and 0 and 1 elsewhere. At x = 0, z = 0 the wave is about 0.96 + 1 + 0, so an
            // ordinary tile there gets tone 2.
            var tone = grain < 0.05f ? 4 : grain < 0.14f ? 3 : (x + z) % 2 == 0 ? (wave > 0.6f ? 2 : 0) : (wave > 0.6f ? 0 : 1);
            float x0 = x * tile - Half, z0 = z * tile - Half;
            // The block is picked by the tile's middle, because a corner can lie right on the
            // border between two blocks.
            blocks.At(x0 + tile * 0.5f, z0 + tile * 0.5f).On(tones[tone]).FlatPolygon([new(x0, z0), new(x0, z0 + tile), new(x0 + tile, z0 + tile), new(x0 + tile, z0)]);
        }
        var field = new Sculpt(Kit.Node("Rim", ground.transform));
        var outer = Half + 60f;
        var rim = Palette.Lit("Rim", "#5d6c56");
        // Two full-depth strips at the sides and two shorter ones between them frame the tiles
        // without overlapping. They lie 0.01 lower, so they do not flicker against the tiles'
        // edge, and list their corners in the same turning direction as the tiles.
        field.On(rim).FlatPolygon([new(-outer, -outer), new(-outer, outer), new(-Half, outer), new(-Half, -outer)], -0.01f);
        field.On(rim).FlatPolygon([new(Half, -outer), new(Half, outer), new(outer, outer), new(outer, -outer)], -0.01f);
        field.On(rim).FlatPolygon([new(-Half, Half), new(-Half, outer), new(Half, outer), new(Half, Half)], -0.01f);
        field.On(rim).FlatPolygon([new(-Half, -outer), new(-Half, -Half), new(Half, -Half), new(Half, -outer)], -0.01f);
        field.Done();
        // Grass tufts and pebbles so the turf reads as ground at a glance.
        var leaf = Palette.Lit("Tuft", "#5f7a48");
        var stone = Palette.Lit("Pebble", "#8a8c86");
        for (var i = 0; i < 700; i++)
        {
            // The second argument of Hash (31 to 34) gives each property its own series of
            // numbers; using one twice would tie, say, size to position. The factor Half - 4 keeps
            // everything at least 4 from the walls.
            var x = (Kit.Hash(i, 31) * 2f - 1f) * (Half - 4);
            var z = (Kit.Hash(i, 32) * 2f - 1f) * (Half - 4);
            var s = 0.3f + Kit.Hash(i, 33) * 0.5f;
            if (Kit.Hash(i, 34) < 0.7f) blocks.At(x, z).Cyl(leaf, V(x, 0, z), 0.25f * s, 0.5f * s, 4, 0f, angle: i * 37f);
            else blocks.At(x, z).Ball(stone, V(x, 0.05f, z), 0.3f * s, 5, 3, V(1.3f, 0.5f, 1f), V(0, i * 53f, 0));
        }
        // Closed only now because tufts and pebbles go into the same blocks as the tiles.
        blocks.Done();
    }

    static void Walls(Transform parent, Palette pal)
    {
        var walls = Kit.Node("Boundary", parent, Centre);
        var metal = Palette.Lit("BarrierMetal", "#59616c");
        var stripe = Palette.Glow("BarrierStripe", "#5ff2ff", 0.7f);
        for (var side = 0; side < 4; side++)
        {
            // Sides 0 and 1 run along x at the low and high z edge, sides 2 and 3 run along z at
            // the low and high x edge.
            var alongX = side < 2;
            var sign = side % 2 == 0 ? -1f : 1f;
            // The wall is 2 thick, so a middle at Half + 1 puts its inner face right on the edge
            // of the play area. The length of 2 * Half + 4 carries it to the neighbours' outer
            // faces, which closes the corners.
            var pos = alongX ? V(0, 0, sign * (Half + 1)) : V(sign * (Half + 1), 0, 0);
            var go = Solid("Wall" + side, walls.transform, pos);
            var c = go.AddComponent<BoxCollider>();
            // The collider is 12 high while the drawn wall is only 5, so the boundary goes on
            // blocking well above what can be seen.
            c.size = alongX ? V(2 * Half + 4, 12, 2) : V(2, 12, 2 * Half + 4);
            c.center = V(0, 6, 0);
            var s = new Sculpt(go);
            s.Box(metal, V(0, 2.5f, 0), alongX ? V(2 * Half + 4, 5, 2) : V(2, 5, 2 * Half + 4), topScale: 0.9f);
            s.Box(stripe, V(0, 3.6f, 0), alongX ? V(2 * Half + 4.1f, 0.3f, 2.1f) : V(2.1f, 0.3f, 2 * Half + 4.1f));
            // Thirteen posts to a side, 20 apart from -120 to 120, which leaves the corners free.
            for (var k = -6; k <= 6; k++)
            {
                var at = alongX ? V(k * 20f, 0, 0) : V(0, 0, k * 20f);
                s.Box(pal.Dark, at + V(0, 3, 0), V(2.6f, 6, 2.6f), topScale: 0.8f);
                s.Box(pal.Lamp, at + V(0, 6.1f, 0), V(1f, 0.3f, 1f));
            }
            s.Done();
        }
    }

    /// <summary>
    /// Sinks a sphere until only h of it shows. With r = 48 and h = 5 the centre is at -43 and the
    /// cap meets the ground about 21 from its middle. Floor is in the sphere's own coordinates:
    /// 42.95 there is -0.05 in the world, so the cut edge is hidden just below the turf. h has to
    /// stay smaller than r.
    /// </summary>
    static void Hill(Transform parent, float x, float z, float r, float h)
    {
        var go = Solid("Hill", parent, V(x, h - r, z));
        go.AddComponent<SphereCollider>().radius = r;
        // Most of the ball lies under the ground: only its cap is made.
        var s = new Sculpt(go) { Floor = r - h - 0.05f };
        var turf = Palette.Lit("HillTurf", Kit.Hash((int)x, (int)z) < 0.5f ? "#6f8166" : "#738a68");
        s.Ball(turf, V(0, 0, 0), r, 28, 24);
        s.Done();
    }

    static void Platform(Transform parent, Palette pal)
    {
        var root = Solid("Platform", parent, Centre);
        var deck = Solid("Deck", root.transform, V(0, 0, 0));
        var c = deck.AddComponent<BoxCollider>();
        // The deck spans heights 0 to 3 and reaches 9 from the middle. The ramps below repeat
        // these as rise = 3 and 9f, so the numbers must change together.
        c.size = V(18, 3, 18);
        c.center = V(0, 1.5f, 0);
        var s = new Sculpt(deck);
        s.Box(pal.Concrete, V(0, 1.5f, 0), V(18, 3, 18), topScale: 0.97f);
        // Each layer on the deck sits slightly higher than the one beneath, 3.01 and then 3.07, so
        // that the surfaces do not fight for the same depth.
        s.Box(pal.Dark, V(0, 3.01f, 0), V(14, 0.05f, 14));
        s.Annulus(pal.Energy, V(0, 3.07f, 0), 4f, 4.4f, 24);
        for (var k = 0; k < 4; k++)
        {
            var a = k * MathF.PI / 2f + MathF.PI / 4f;
            s.Box(pal.Amber, V(MathF.Cos(a) * 8.3f, 3.2f, MathF.Sin(a) * 8.3f), V(1, 0.4f, 1));
        }
        s.Done();
        // Four ramps, one down each side.
        const float rise = 3f, length = 13f;
        // The length is measured along the slope, so the sine gives the pitch: asin(3 / 13) is
        // about 13.3 degrees. A steeper ramp may no longer count as walkable for the navigation
        // surface.
        var angle = MathF.Asin(rise / length) * Mathf.Rad2Deg;
        for (var k = 0; k < 4; k++)
        {
            var yaw = k * 90f;
            var dir = Vector3.Transform(Vector3.UnitZ, VectorMath.Euler(0, yaw, 0));
            // The ground distance covered by the slope, sqrt(169 - 9), about 12.65. Each ramp
            // therefore ends about 21.65 from the platform's middle.
            var run = MathF.Sqrt(length * length - rise * rise);
            // Half the run beyond the deck's edge and half the rise up is the middle of the slope.
            // Taking off 0.25, half the slab's thickness, brings its upper face, not its core,
            // level with the deck.
            var centre = dir * (9f + run * 0.5f) + V(0, rise * 0.5f - 0.25f, 0);
            var ramp = Solid("Ramp" + k, root.transform, centre, V(angle, yaw, 0));
            var rc = ramp.AddComponent<BoxCollider>();
            rc.size = V(7, 0.5f, length);
            var rs = new Sculpt(ramp);
            rs.Box(pal.Concrete, V(0, 0, 0), V(7, 0.5f, length));
            rs.Box(pal.Amber, V(-3.3f, 0.27f, 0), V(0.25f, 0.05f, length));
            rs.Box(pal.Amber, V(3.3f, 0.27f, 0), V(0.25f, 0.05f, length));
            rs.Done();
        }
    }

    /// <summary>A piece of cover: solid, and kept off the navigation surface.</summary>
    static GameObject CoverPiece(Transform parent, string name, Vector3 at, float yaw, Vector3 size, float lift = 0f)
    {
        var go = Solid(name, parent, at, V(0, yaw, 0));
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        // The box stands on the piece's origin, so at is a point on the ground; a negative lift
        // sinks it a little, as the rocks do.
        c.center = V(0, size.Y * 0.5f + lift, 0);
        var ob = go.AddComponent<NavMeshObstacle>();
        // The obstacle copies the collider's box. If the two differed, robots would plan paths
        // through something solid or walk round empty space.
        ob.size = size;
        ob.center = c.center;
        return go;
    }

    static void Cover(Transform parent, Palette pal)
    {
        var root = Kit.Node("Cover", parent);
        root.tag = robotController.GroundTag;
        // Runs on through all four groups and serves both as name suffix and as input to Hash.
        // Adding a rock therefore renumbers every later piece and also changes the turn of the
        // crate stacks.
        var i = 0;
        // Rocks: tumbled boulders in small groups.
        (float x, float z)[] rocks = [(120, 190), (175, 95), (235, 120), (300, 180), (285, 300), (215, 315), (110, 300), (90, 120), (170, 230), (245, 200), (320, 110), (150, 160), (255, 245), (200, 270)];
        foreach (var (x, z) in rocks)
        {
            var size = 2.5f + Kit.Hash(i, 1) * 2.5f;
            // The box follows the main boulder, not the side stone. At size 4 its top is at 4.4 -
            // 0.2 = 4.2, and the boulder's is at 1.8 + 4 * 0.6, also 4.2 before its slight tilt.
            var go = CoverPiece(root.transform, "Rock" + i, V(x, 0, z), Kit.Hash(i, 2) * 360f, V(size * 1.6f, size * 1.1f, size * 1.3f), -0.2f);
            var s = new Sculpt(go);
            s.Ball(Kit.Hash(i, 3) < 0.5f ? pal.Rock : pal.RockDark, V(0, size * 0.45f, 0), size, 7, 5, V(0.85f, 0.6f, 0.7f), V(Kit.Hash(i, 4) * 25f, 0, Kit.Hash(i, 5) * 20f));
            s.Ball(pal.RockDark, V(size * 0.9f, size * 0.2f, size * 0.3f), size * 0.45f, 6, 4, V(1f, 0.7f, 0.9f));
            s.Ball(pal.Moss, V(-size * 0.2f, size * 0.85f, 0), size * 0.4f, 6, 3, V(1.2f, 0.3f, 1f));
            s.Done();
            i++;
        }
        // Wrecks: burnt hulls of fallen robots.
        (float x, float z, float yaw)[] wrecks = [(130, 235, 30), (265, 105, 110), (305, 255, 200), (185, 145, 70), (225, 285, 150)];
        foreach (var (x, z, yaw) in wrecks)
        {
            // One plain box stands in for the whole wreck; the tilted hull parts are only drawn,
            // so shots and robots meet the box.
            var go = CoverPiece(root.transform, "Wreck" + i, V(x, 0, z), yaw, V(4.2f, 2.2f, 5.2f));
            var s = new Sculpt(go);
            s.Box(pal.Burnt, V(0, 1.0f, 0), V(3.6f, 1.6f, 4.6f), V(0, 0, 8f), 0.8f);
            s.Box(pal.Rust, V(0.4f, 2.0f, -0.5f), V(2.2f, 0.8f, 2.2f), V(-12f, 25f, 6f), 0.7f);
            s.Cyl(pal.Darker, V(0.8f, 2.2f, 0.4f), 0.18f, 2.6f, 6, euler: V(80f, 30f, 0));
            s.Box(pal.Rust, V(-2.1f, 0.5f, 1.2f), V(0.6f, 1f, 2.6f), V(0, 0, -20f));
            s.Box(pal.Darker, V(1.9f, 0.3f, -1.6f), V(1.2f, 0.6f, 1.4f), V(10f, 40f, 0));
            s.Disc(pal.Scorch, V(0, 0.02f, 0), 4.2f, 14);
            s.Done();
            i++;
        }
        // Walls: low blast walls of concrete with an energy stripe, some in pairs.
        (float x, float z, float yaw, float len)[] walls = [(160, 200, 0, 14), (240, 200, 0, 14), (200, 160, 90, 12), (200, 240, 90, 12), (115, 160, 45, 12), (285, 240, 45, 12), (120, 265, -30, 10), (280, 130, -30, 10)];
        foreach (var (x, z, yaw, len) in walls)
        {
            var go = CoverPiece(root.transform, "BlastWall" + i, V(x, 0, z), yaw, V(len, 3.2f, 1.2f));
            var s = new Sculpt(go);
            s.Box(pal.Concrete, V(0, 1.6f, 0), V(len, 3.2f, 1.2f), topScale: 0.75f);
            // Slightly longer than the wall, by 0.02, so that the stripe shows at the ends instead
            // of lying in the same plane.
            s.Box(pal.Energy, V(0, 2.4f, 0), V(len + 0.02f, 0.18f, 0.98f), topScale: 0.9f);
            for (var k = 0; k < 3; k++) s.Box(pal.Dark, V((k - 1) * len * 0.35f, 0.25f, 0), V(0.5f, 0.5f, 1.3f));
            s.Done();
            i++;
        }
        // Crate stacks.
        (float x, float z)[] crates = [(150, 120), (250, 160), (300, 150), (110, 240), (180, 300), (270, 285), (225, 230), (175, 175)];
        foreach (var (x, z) in crates)
        {
            // A single box covers all three crates: the lower pair reaches 2.15 high, the upper
            // one stands from there to 3.75, and the box ends at 3.8.
            var go = CoverPiece(root.transform, "Crates" + i, V(x, 0, z), Kit.Hash(i, 6) * 90f, V(4.4f, 3.8f, 2.2f));
            var s = new Sculpt(go);
            s.Box(pal.Wood, V(-1.1f, 1.1f, 0), V(2.1f, 2.1f, 2.1f));
            s.Box(pal.Amber, V(1.1f, 1.1f, 0), V(2.1f, 2.1f, 2.1f));
            s.Box(pal.Dark, V(1.1f, 1.1f, 1.06f), V(1.4f, 0.3f, 0.02f));
            s.Box(pal.Wood, V(-0.4f, 2.95f, 0.1f), V(1.7f, 1.6f, 1.7f), V(0, 20f, 0));
            s.Done();
            i++;
        }
    }
}

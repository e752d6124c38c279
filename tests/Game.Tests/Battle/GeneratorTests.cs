/*
 * Checks the generator of enemy bases, from whole documents down to its single steps. Builder sets
 * up an aibuilder with a town level, the building database and a seeded random source; Generate
 * then gives the base as XML, while the smaller tests call the steps by hand. The steps share
 * maxBD, the number of pieces still allowed for each building kind, which has to be filled by
 * setMaxBD or by the test before buildings or walls are added.
 */
namespace LastBase.Game.Tests.Battle;

using System.Xml;
using LastBase.Game.Battle;
using LastBase.Game.Data;
using LastBase.Platform;
using LastBase.Platform.Hosting;

public sealed class GeneratorTests : IDisposable
{
    private readonly HeadlessHost _host = new(fps: 60);
    private readonly KtDatabase _db;

    public GeneratorTests()
    {
        _host.Engine.MakeCurrent();
        GameTexts.Register(_host.Engine);
        _db = new GameObject("Database").AddComponent<KtDatabase>();
    }

    public void Dispose() => _host.Dispose();

    private aibuilder Builder(int level, int seed)
    {
        var go = new GameObject("aibuilder");
        var b = go.AddComponent<aibuilder>();
        // The component is switched off so that it does nothing by itself, and the base is built
        // only when a test calls for it.
        b.enabled = false;
        b.THLevel = level;
        b.database = _db;
        b.random = new RandomSource(seed);
        return b;
    }

    private record Placed(int Type, int Level, int X, int Y);

    private static List<Placed> Buildings(XmlDocument doc) =>
        doc.DocumentElement!.SelectNodes("Building")!.Cast<XmlElement>()
            .Select(e => new Placed(int.Parse(e.GetAttribute("Type")), int.Parse(e.GetAttribute("Level")),
                int.Parse(e.GetAttribute("TilePosX")), int.Parse(e.GetAttribute("TilePosY"))))
            .ToList();

    /// <summary>
    /// Six levels with four seeds each make 24 cases.
    /// </summary>
    public static IEnumerable<object[]> LevelsAndSeeds() =>
        from level in Enumerable.Range(1, 6) from seed in new[] { 1, 7, 42, 1234 } select new object[] { level, seed };

    [Theory]
    [MemberData(nameof(LevelsAndSeeds))]
    public void A_base_keeps_to_the_rules_of_its_level(int level, int seed)
    {
        _host.Prefs.SetInt("maxcapacity", 150000);
        var doc = Builder(level, seed).Generate();
        var placed = Buildings(doc);

        // Counts within the level's limits, the command centre once and at the player's level.
        foreach (var group in placed.GroupBy(p => p.Type))
            Assert.True(group.Count() <= _db.GetBuildingType(group.Key).MaxCount[level - 1],
                $"kind {group.Key}: {group.Count()} above its limit");
        var hall = Assert.Single(placed, p => p.Type == 0);
        Assert.Equal((level, 14, 14), (hall.Level, hall.X, hall.Y));

        // Levels the command centre allows, never below 1.
        foreach (var p in placed.Where(p => p.Type != 0))
            Assert.InRange(p.Level, 1, _db.GetBuildingType(p.Type).GetMaxLevleByTownLevel(level));

        // Nothing overlaps: every tile holds at most one building or wall piece.
        var taken = new HashSet<(int, int)>();
        foreach (var p in placed)
        {
            var bt = _db.GetBuildingType(p.Type);
            // A building covers its TileX by TileZ tiles from its position on, so one of 3 by 3 at
            // 14,14 takes tiles 14 to 16 both ways.
            for (int x = p.X; x < p.X + bt.TileX; x++)
                for (int y = p.Y; y < p.Y + bt.TileZ; y++)
                    Assert.True(taken.Add((x, y)), $"tile {x},{y} is taken twice");
        }

        // Walls below the tile limit; loot within its range.
        Assert.All(placed.Where(p => p.Type == 2), w => Assert.True(w.X < 32 && w.Y < 32));
        foreach (var name in new[] { "Gold", "Elixir" })
            Assert.InRange(int.Parse(doc.DocumentElement![name]!.GetAttribute("value")), (int)Math.Round(30000 / 2.5), 30000);
    }

    [Fact]
    public void The_same_seed_builds_the_same_base()
    {
        // Each call makes a new builder, so the random source starts over. The joined XML compares
        // the order of the buildings as well as their values.
        string A() => Builder(4, 99).Generate().DocumentElement!.SelectNodes("Building")!.Cast<XmlElement>()
            .Aggregate("", (s, e) => s + e.OuterXml);
        Assert.Equal(A(), A());
        Assert.NotEqual(A(), Builder(4, 100).Generate().DocumentElement!.SelectNodes("Building")!.Cast<XmlElement>()
            .Aggregate("", (s, e) => s + e.OuterXml));
    }

    [Fact]
    public void The_ring_walk_visits_its_own_order_and_places_maxbuild_cells()
    {
        // The null entry is a turn of the walk that yields no cell; the other nine are the full 3
        // by 3 block around the centre.
        Assert.Equal(new (int, int)?[] { (0, 0), null, (1, 0), (1, 1), (0, 1), (-1, 0), (-1, 1), (-1, -1), (1, -1), (0, -1) },
            aibuilder.RingVisits(2).ToArray());
        // The first ten visits are those of the smaller walk; the next ring adds the border of a 5
        // by 5 block, 25 - 9 = 16 cells.
        Assert.Equal(16, aibuilder.RingVisits(3).Skip(10).Count());

        var b = Builder(3, 5);
        b.setMaxBD();
        b.mainaddbuilding(16, 5, 5);
        var cells = b.buildings.Where(r => r["Type"] != "2").Select(r => (int.Parse(r["TilePosX"]) - 14, int.Parse(r["TilePosY"]) - 14));
        // These are the first five cells of the walk times the spacing of 5, measured from the
        // centre tile 14. The empty turn is passed over and does not use up one of the five.
        Assert.Equal([(0, 0), (5, 0), (5, 5), (0, 5), (-5, 0)], cells);

        foreach (int count in new[] { 0, 1 })
        {
            var small = Builder(3, 5);
            small.setMaxBD();
            small.mainaddbuilding(16, count, 5);
            // The command centre is placed whatever the count, so 0 and 1 give the same base.
            Assert.Equal("0", Assert.Single(small.buildings, r => r["Type"] != "2")["Type"]);
        }
    }

    [Fact]
    public void Exhausted_kinds_give_builder_huts()
    {
        var b = Builder(1, 3);
        b.maxBD = new int[_db.GetBuildingCount()];
        // Every budget is zero here, that of the huts included, and kind 1 is still returned: it
        // is the fallback and needs no budget.
        Assert.Equal(1, b.getbuildingtype());
        b.maxBD[11] = 1;
        Assert.Equal(11, b.getbuildingtype());
        // Drawing a kind takes one from its budget, so the caller does not have to.
        Assert.Equal(0, b.maxBD[11]);
    }

    [Fact]
    public void A_ring_that_draws_every_side_closes_around_its_area_and_neighbours_share_pieces()
    {
        // A random source whose values are all above 0.4 draws every side and skips nothing.
        var b = Builder(6, 0);
        b.chance = () => 0.9f;
        b.maxBD = new int[_db.GetBuildingCount()];
        b.maxBD[2] = 1000;
        b.addwalls(10, 10, 3);
        var ring = b.walls.Select(w => ((int)w.X, (int)w.Y)).ToHashSet();
        var expected = new HashSet<(int, int)>();
        // The ring runs from 9 to 14 on both axes, one tile before the start and four after it.
        // That is 6 by 6 without the inner 4 by 4, so 20 pieces.
        for (int k = -1; k <= 4; k++)
        {
            expected.Add((9, 10 + k)); expected.Add((14, 10 + k));
            expected.Add((10 + k, 9)); expected.Add((10 + k, 14));
        }
        Assert.Equal(expected, ring);
        // The set above would hide pieces laid twice, such as at the corners; comparing the counts
        // shows them.
        Assert.Equal(expected.Count, b.walls.Count);

        int spent = 1000 - b.maxBD[2];
        b.addwalls(15, 10, 3);
        // The second ring begins at x = 14, the last column of the first. Those 6 pieces stand
        // already and cost nothing, so only 20 - 6 = 14 more are spent.
        Assert.Equal(spent + 20 - 6, 1000 - b.maxBD[2]);
    }

    [Fact]
    public void A_wall_piece_beyond_the_limit_still_spends_budget()
    {
        var b = Builder(6, 0);
        b.chance = () => 0.9f;
        b.maxBD = new int[_db.GetBuildingCount()];
        b.maxBD[2] = 2;
        // The piece at x = 32 is outside the limit and is not laid, but it takes one of the two in
        // the budget. The second piece uses up the other, so the third is refused.
        b.addwallobject(32, 5, 1);
        b.addwallobject(5, 5, 1);
        b.addwallobject(6, 5, 1);
        Assert.Equal([new System.Numerics.Vector2(5, 5)], b.walls);
        Assert.Equal(0, b.maxBD[2]);
    }

    /// <summary>
    /// Below a capacity of 3,000,000 the upper end is a fifth of it, and from there on a tenth:
    /// 2,999,999 gives about 600,000 but 3,000,000 gives 300,000. The lower end is the upper one
    /// divided by 2.5.
    /// </summary>
    [Theory]
    [InlineData(0, 500, 500)]
    [InlineData(3_000_000, 120_000, 300_000)]
    [InlineData(2_999_999, 239_999, 600_000)]
    [InlineData(50_000_000, 1_000_000, 1_000_000)]
    public void Loot_follows_the_storage_scale(int capacity, int low, int high)
    {
        // For 0 the pref is left unset, and the loot is then exactly 500.
        if (capacity > 0) _host.Prefs.SetInt("maxcapacity", capacity);
        var b = Builder(1, 11);
        for (int i = 0; i < 50; i++) Assert.InRange(b.getresource(), low, high);
    }

    [Fact]
    public void A_budget_of_one_is_never_reduced_and_two_may_lose_one()
    {
        // Whether a budget loses one is drawn at random, so thirty seeds are tried. The single
        // command centre must survive every draw, while the two huts may become one.
        for (int seed = 0; seed < 30; seed++)
        {
            var b = Builder(1, seed);
            b.setMaxBD();
            Assert.Equal(1, b.maxBD[0]);
            Assert.InRange(b.maxBD[1], 1, 2);
        }
    }

}

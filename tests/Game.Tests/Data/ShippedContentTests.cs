/*
 * Checks the shipped building and unit definitions and the display-name table, read through the
 * game's own parsers, against rules that span several entries. A building kind's ID equals its
 * index in Db.Buildings. Levels count from 1 but arrays from 0, so level n is Defs[n - 1], and
 * MaxCount[n - 1] is the number allowed at command-centre level n. Prices and capacities are
 * indexed by currency, 0 and 1. A failure here usually means that the data has to change together
 * with whatever relies on the rule.
 */
namespace LastBase.Game.Tests.Data;

using System.Xml;
using LastBase.Game.Data;
using LastBase.Game.Text;

public class ShippedContentTests
{
    /// <summary>
    /// Parsed once and shared by the tests, which must not change it. If parsing raises, each test
    /// that touches it fails with a type initialisation error.
    /// </summary>
    private static readonly DatabaseDocument.Content Db = DatabaseDocument.Parse(GameTexts.Read(GameTexts.Database));

    private static Dictionary<string, string> Table()
    {
        var table = new Dictionary<string, string>();
        Lang.Read(GameTexts.Read(GameTexts.Lang), table);
        return table;
    }

    [Fact]
    public void Building_kinds_0_to_13_have_their_fixed_roles()
    {
        var b = Db.Buildings;
        Assert.Equal(14, b.Count);
        // IDs run without gaps in list order, which is what lets the other tests index the list by
        // kind.
        Assert.Equal(Enumerable.Range(0, 14), b.Select(k => k.ID));
        Assert.Equal("Army Camp", b[8].Name);
        Assert.Equal(TargetType.Wall, b[2].Category);
        Assert.Equal((1, 1), (b[2].TileX, b[2].TileZ));
        Assert.Equal(TargetType.Deco, b[10].Category);
        Assert.Equal(8, b[10].Defs.Count);
        Assert.All(b.Skip(11), k => Assert.Equal(TargetType.Tower, k.Category));
        Assert.Equal(PayType.Gold, b[3].Defs[0].eProductionType);
        Assert.Equal(PayType.Elixir, b[4].Defs[0].eProductionType);
        // Kinds 5 and 6 store without producing. The price test below tells stores from producers
        // by this same production type.
        Assert.All(b[5].Defs, d => Assert.True(d.Capacity[0] > 0 && d.eProductionType == PayType.None));
        Assert.All(b[6].Defs, d => Assert.True(d.Capacity[1] > 0 && d.eProductionType == PayType.None));
        Assert.All(b[7].Defs, d => Assert.True(d.TrainingQueueMax > 0));
        Assert.All(b[8].Defs, d => Assert.True(d.TroopCapacity > 0));
        // Prefab names count levels from 1, so Defs[0] must point to "Prefabs/Building/Army
        // Camp_1".
        Assert.Equal(b[8].Defs.Select((_, i) => $"Prefabs/Building/Army Camp_{i + 1}"), b[8].Defs.Select(d => d.PrefabPath));
        Assert.Equal(14, b.Select(k => k.Name).Distinct().Count());
    }

    [Fact]
    public void Command_centre_has_levels_1_to_6_and_gates_every_kind()
    {
        var b = Db.Buildings;
        Assert.Equal(6, b[0].Defs.Count);
        Assert.All(b[0].MaxCount, c => Assert.Equal(1, c));
        Assert.All(b, k => Assert.Equal(6, k.MaxCount.Length));
        // Command-centre level L+1 needs level L; no kind asks for a level beyond 6.
        Assert.Equal([1, 1, 2, 3, 4, 5], b[0].Defs.Select(d => d.TownHallLevelRequired));
        Assert.All(b.SelectMany(k => k.Defs), d => Assert.InRange(d.TownHallLevelRequired, 1, 6));
        // Requirements never fall with the level, and a kind appears in the shop no earlier than its first level is allowed.
        foreach (var k in b)
        {
            var req = k.Defs.Select(d => d.TownHallLevelRequired).ToList();
            // Comparing a list with its sorted copy proves that it never falls; equal neighbours
            // are allowed.
            Assert.Equal(req.Order(), req);
            // The first command-centre level that allows the kind: counts 0, 0, 1 give index 2, so
            // level 3. With all counts zero FindIndex returns -1 and the sum is 0, so the kind is
            // skipped below.
            int firstAllowed = k.MaxCount.ToList().FindIndex(c => c > 0) + 1;
            if (firstAllowed > 0) Assert.True(firstAllowed >= req[0], k.Name);
            Assert.Equal(k.MaxCount.Order(), k.MaxCount);
        }
    }

    [Fact]
    public void Obstacles_are_never_budgeted_and_footprints_fit_a_four_by_four_ring()
    {
        // The enemy base generator counts every budgeted kind as a cell and rings each cell with walls 4 x 4 inside.
        Assert.All(Db.Buildings[10].MaxCount, c => Assert.Equal(0, c));
        Assert.All(Db.Buildings, k => Assert.True(k.TileX <= 4 && k.TileZ <= 4, k.Name));
    }

    [Fact]
    public void Shop_kinds_are_priced_and_walls_and_huts_need_no_construction()
    {
        // Kinds 0, 9 and 10 are left out. Kind 10 is checked at the end, where each of its levels
        // needs both a price and a time.
        int[] shop = [1, 2, 3, 4, 5, 6, 7, 8, 11, 12, 13];
        foreach (int kind in shop)
            Assert.True(Db.Buildings[kind].Defs[0].BuildPrice.Any(p => p > 0), Db.Buildings[kind].Name);
        Assert.All(Db.Buildings[2].Defs, d => Assert.Equal(0, d.BuildTime));
        Assert.Equal(0, Db.Buildings[1].Defs[0].BuildTime);
        Assert.All(Db.Buildings[10].Defs, d => Assert.True(d.BuildPrice.Any(p => p > 0) && d.BuildTime > 0));
    }

    [Fact]
    public void Every_price_fits_the_storage_the_required_command_centre_allows()
    {
        var b = Db.Buildings;
        for (int th = 1; th <= 6; th++)
        {
            // The most of each currency a player can hold at command-centre level th.
            double[] cap = new double[2];
            for (int c = 0; c < 2; c++)
            {
                // Starts with the command centre's own capacity; kind 0 is excluded from the sum
                // below so that it is not counted twice.
                cap[c] = b[0].Defs[th - 1].Capacity[c];
                // Adds the non-producing kinds at their full allowed number and highest allowed
                // level. Two stores holding 1,000 each would add 2,000. Producers are left out, so
                // a price may not depend on what they hold.
                foreach (var k in b.Where(k => k.Defs.All(d => d.eProductionType == PayType.None) && k.ID != 0))
                    cap[c] += k.MaxCount[th - 1] * k.Defs[k.GetMaxLevleByTownLevel(th) - 1].Capacity[c];
            }
            foreach (var k in b)
                for (int level = 1; level <= k.Defs.Count; level++)
                {
                    var d = k.Defs[level - 1];
                    // The command centre's next level is paid for at the present one.
                    int payingLevel = k.ID == 0 ? Math.Max(1, level - 1) : d.TownHallLevelRequired;
                    // Each level is checked at one command-centre level. The centre's level 4 is
                    // checked against the storage of level 3, and its level 1, which has no level
                    // before it, against that of level 1.
                    if (payingLevel != th) continue;
                    Assert.True(d.BuildPrice[0] <= cap[0] && d.BuildPrice[1] <= cap[1], $"{k.Name} level {level} at command centre {th}");
                }
        }
    }

    [Fact]
    public void First_buildings_take_seconds_to_minutes_and_top_levels_hours()
    {
        // Kinds with a single level are left out, since their first and last build times are the
        // same and could not meet both limits. Times are in seconds: at most one hour for the
        // first level, at least eight for the last.
        foreach (var k in Db.Buildings.Where(k => k.ID != 0 && k.Defs.Count > 1 && k.Category != TargetType.Wall && k.Category != TargetType.Deco))
        {
            Assert.True(k.Defs[0].BuildTime <= 3600, k.Name);
            Assert.True(k.GetDefLast()!.BuildTime >= 8 * 3600, k.Name);
        }
        Assert.True(Db.Buildings[0].GetDefLast()!.BuildTime >= 12 * 3600);
    }

    [Fact]
    public void At_least_ten_unit_kinds_that_differ()
    {
        var a = Db.Armies;
        Assert.True(a.Count >= 10);
        Assert.Equal(Enumerable.Range(0, a.Count), a.Select(u => u.ID));
        Assert.Equal(a.Count, a.Select(u => u.Name).Distinct().Count());
        // Equal counts mean that each FavoriteTarget value is used by at least one unit kind, so a
        // new enum value needs a unit that prefers it.
        Assert.Equal(Enum.GetValues<FavoriteTarget>().Length, a.Select(u => u.eFavoriteTarget).Distinct().Count());
        Assert.Equal([DamageType.SingleTarget, DamageType.Splash], a.Select(u => u.eDamageType).Distinct().Order());
        Assert.Equal([TargetMove.Ground, TargetMove.Air], a.Select(u => u.eTargets).Distinct().Order());
        // Each of these five properties must take at least four different values. The casts to
        // float just give the sequences one element type.
        foreach (var values in new[]
                 {
                     a.Select(u => (float)u.HousingSpace), a.Select(u => (float)u.TrainingTime), a.Select(u => u.MoveSpeed),
                     a.Select(u => u.AttackRange), a.Select(u => (float)u.BarrackLevelRequired),
                 })
            Assert.True(values.Distinct().Count() >= 4);
        // Kind 7 trains the units, so a unit asking for more than its top level could never be
        // trained.
        int factoryLevels = Db.Buildings[7].Defs.Count;
        Assert.All(a, u => Assert.InRange(u.BarrackLevelRequired, 1, factoryLevels));
        Assert.Contains(a, u => u.BarrackLevelRequired == 1);
        Assert.All(a, u => Assert.Equal(u.Defs.Select((_, i) => $"Prefabs/Army/{u.Name}_{i + 1}"), u.Defs.Select(d => d.PrefabPath)));
        // The army camps of the first command centre hold a first army of the cheapest units.
        Assert.True(Db.Buildings[8].Defs[0].TroopCapacity >= a.Where(u => u.BarrackLevelRequired == 1).Min(u => u.HousingSpace) * 10);
    }

    [Fact]
    public void Every_name_of_the_definitions_has_a_display_name()
    {
        var table = Table();
        // Definition names double as keys of the language table, so renaming a building or unit
        // means renaming its entry there too.
        var names = Db.Buildings.Select(b => b.Name).Concat(Db.Armies.Select(a => a.Name)).Concat(["Gold", "Elixir", "Gem"]);
        Assert.All(names, n => Assert.True(table.ContainsKey(n), $"no display name for \"{n}\""));
        Assert.Equal("کریستال سبز", table["Gold"]);
        Assert.Equal("کریستال آبی", table["Elixir"]);
        Assert.Equal("الماس", table["Gem"]);
        // Requires at least one character of the Arabic Unicode block, which Persian uses, so an
        // entry left in Latin letters fails.
        Assert.All(table.Values, v => Assert.Contains(v, c => c is >= '\u0600' and <= '\u06FF'));
    }

    [Fact]
    public void Shipped_documents_are_well_formed_and_their_descriptions_are_set()
    {
        // LoadXml raises on malformed XML, so the call needs no assertion.
        new XmlDocument().LoadXml(GameTexts.Read(GameTexts.Lang));
        Assert.All(Db.Buildings, b => Assert.False(string.IsNullOrWhiteSpace(b.Info)));
        Assert.All(Db.Armies, a => Assert.False(string.IsNullOrWhiteSpace(a.Desc)));
    }
}

/*
 * Runs the database component inside a headless host and checks the definitions it loads, its
 * level and experience lookups, saving, price labels, unit damage and the translation table. The
 * test class builds a host and a temporary save folder for each test case, then CreateDatabase
 * attaches the component, which registers itself in a static instance and loads the definitions
 * without a further call. Because that instance and the weapon hook are static, a test must create
 * its database first and Dispose must clear the hook. The two smaller classes call static
 * functions directly and need no host.
 */
namespace LastBase.Game.Tests.Data;

using LastBase.Game.Data;
using LastBase.Game.Text;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.UI;

public sealed class DatabaseComponentTests : IDisposable
{
    /// <summary>
    /// A fresh GUID per test instance keeps a file saved by one test from being found by another.
    /// </summary>
    private readonly string _saveDir = Path.Combine(Path.GetTempPath(), "lastbase-data-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public DatabaseComponentTests()
    {
        // The host has to exist before the texts are registered, since registration takes its
        // Engine.
        _host = new HeadlessHost(fps: 60, saveDir: _saveDir);
        GameTexts.Register(_host.Engine);
    }

    public void Dispose()
    {
        // The hook is static and would outlive the test that set it, changing the damage computed
        // in later tests.
        ArmyType.WeaponDamages = null;
        _host.Dispose();
        // Directory.Delete throws when the folder is missing, so the check covers tests after
        // which no save folder exists.
        if (Directory.Exists(_saveDir)) Directory.Delete(_saveDir, recursive: true);
    }

    private static KtDatabase CreateDatabase() => new GameObject("Database").AddComponent<KtDatabase>();

    [Fact]
    public void Created_database_registers_itself_and_loads_the_shipped_definitions()
    {
        var db = CreateDatabase();
        Assert.Same(db, KtDatabase.instance);
        Assert.Equal(14, db.GetBuildingCount());
        Assert.Equal("Army Camp", db.GetBuildingName(8));
        Assert.Equal(2, KtDatabase.LoadedVersion);
        Assert.Equal(["Gold", "Elixir", "Gem"], db.Pays.Select(p => p.Name));
        Assert.Equal(["<color=lime>", "<color=lightblue>", "<color=lightblue>"], db.Pays.Select(p => p.textColor));
        Assert.Equal([0, 1, 2], db.Pays.Select(p => p.ID));
        Assert.Null(db.GetPayDef(-1));
        Assert.Null(db.GetPayDefIcon(-1));
        Assert.Equal(3, db.GetPayCount());
    }

    /// <summary>
    /// Levels count from 1 while Defs counts from 0, so level 6 is Defs[5]. The first building has
    /// six levels, which makes 0 and 7 the nearest misses on either side. The database lookups
    /// answer null there, but GetDefine on the army type itself throws, so callers of that method
    /// must check the level first.
    /// </summary>
    [Fact]
    public void Lookups_answer_none_outside_the_defined_levels_and_kinds()
    {
        var db = CreateDatabase();
        Assert.Null(db.GetBuildingDef(0, 0));
        Assert.Same(db.Buildings[0].Defs[5], db.GetBuildingDef(0, 6));
        Assert.Null(db.GetBuildingDef(0, 7));
        Assert.Null(db.GetArmyType(db.GetArmyTypeCount()));
        Assert.Null(db.GetArmyType(-1));
        Assert.Null(db.GetArmyDef(0, 0));
        Assert.Same(db.Armies[0].Defs[0], db.GetArmyDef(0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => db.Armies[0].GetDefine(0));
    }

    /// <summary>
    /// Each level begins exactly at its total: 49 is still level 1 and 50 is already level 2. The
    /// range is closed at both ends, with -1 for a negative amount and also for 1316750, the total
    /// listed for level 230 in the experience table test.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(49, 1)]
    [InlineData(50, 2)]
    [InlineData(149, 2)]
    [InlineData(150, 3)]
    [InlineData(2250, 10)]
    [InlineData(-1, -1)]
    [InlineData(1316749, 229)]
    [InlineData(1316750, -1)]
    public void GetLevel_by_total_experience(int exp, int level)
    {
        Assert.Equal(level, CreateDatabase().GetLevel(exp));
    }

    /// <summary>
    /// The second value is the step out of a level and the third the total needed to reach it. In
    /// the rows from level 1 to 199 the step is 50 times the level, so level 10 starts at 50 * (1 +
    /// ... + 9) = 2250. Level 200 starts at 985050 + 9950 = 995000, and its own step of 10450 no
    /// longer follows that rule.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 50, 0)]
    [InlineData(2, 100, 50)]
    [InlineData(10, 500, 2250)]
    [InlineData(199, 9950, 985050)]
    [InlineData(200, 10450, 995000)]
    [InlineData(230, 25450, 1316750)]
    public void Experience_tables(int level, int exp, int total)
    {
        var db = CreateDatabase();
        Assert.Equal(exp, db.GetLevelExp(level));
        Assert.Equal(total, db.GetLevelExpTotal(level));
    }

    [Fact]
    public void A_malformed_document_stops_the_set_up_and_keeps_the_loaded_definitions()
    {
        var db = CreateDatabase();
        // One price instead of three makes parsing fail. The fixture holds a single building, so a
        // count of 14 afterwards shows that nothing from the failed document replaced the loaded
        // lists.
        var e = Assert.Throws<DatabaseException>(() => db.Load(DatabaseLoadingTests.Fixture.Replace("BuildPrice=\"10,20,30\"", "BuildPrice=\"10\"")));
        Assert.Equal("BuildPrice", e.Attribute);
        Assert.Equal(14, db.GetBuildingCount());
    }

    [Fact]
    public void Save_writes_a_document_that_loads_back_the_same()
    {
        var db = CreateDatabase();
        db.Save();
        string path = KoUtil.pathForDocumentsFile("Database.xml");
        Assert.True(File.Exists(path));
        var again = DatabaseDocument.Parse(File.ReadAllText(path));
        // The saved file must carry the ConfigVersion constant, which the parser then reports as
        // LoadedVersion.
        Assert.Equal(KtDatabase.ConfigVersion, again.LoadedVersion);
        Assert.Equal(Describe(db.Buildings, db.Armies), Describe(again.Buildings, again.Armies));
    }

    /// <summary>
    /// Flattens the definitions into one string so that nested lists and arrays are compared by
    /// value across two separate loads. A field left out here is not covered by the save test, so a
    /// new saved field has to be added to this text as well.
    /// </summary>
    private static string Describe(List<BuildingType> buildings, List<ArmyType> armies) =>
        string.Join("\n", buildings.Select(b =>
                $"{b.ID} {b.Name} {b.TileX}x{b.TileZ} {b.Category} {string.Join(",", b.MaxCount)} {b.Info}|{b.Desc} " +
                string.Join(";", b.Defs.Select(d =>
                    $"{d.HitPoint} {string.Join(",", d.BuildPrice)} {d.BuildTime} {d.TownHallLevelRequired} {string.Join(",", d.Capacity)} {string.Join(",", d.ProductionPerHour)} {d.TrainingQueueMax} {d.TroopCapacity} {d.PrefabPath}"))))
            + "\n" + string.Join("\n", armies.Select(a =>
                $"{a.ID} {a.Name} {a.eFavoriteTarget} {a.eDamageType} {a.eTargets} {a.HousingSpace} {a.TrainingTime} {a.MoveSpeed} {a.AttackSpeed} {a.AttackRange} {a.BarrackLevelRequired} {a.Info}|{a.Desc} " +
                string.Join(";", a.Defs.Select(d =>
                    $"{d.DamagePerSecond} {d.HitPoint} {d.TrainingCost} {d.ResearchCost} {d.LaboratoryLevelRequired} {d.ResearchTime} {d.PrefabPath}"))));

    [Fact]
    public void Prices_are_checked_against_the_bound_amounts()
    {
        var db = CreateDatabase();
        var gold = new KoNumber(IncType.VALUE, 0, 1e6, 100);
        var elixir = new KoNumber(IncType.VALUE, 0, 1e6, 100);
        // The definitions below are built by hand without a link to db, so the check reaches these
        // amounts through static state.
        db.Pays[0].Number = gold;
        db.Pays[1].Number = elixir;
        var label = new GameObject("Price").AddComponent<Text>();
        var def = new BuildingDef { BuildPrice = [50, 1500, 0] };

        // Elixir holds 100 against a price of 1500, so the label turns red. Holding exactly 1500
        // is enough further down, which makes the comparison inclusive.
        Assert.False(def.PriceInfoCheck(label));
        Assert.Equal("1,500", label.text);
        Assert.Equal(Color.red, label.color);
        elixir.ChangeTo(1500);
        Assert.True(def.PriceInfoCheck(label));
        Assert.Equal(Color.white, label.color);
        gold.ChangeTo(10);
        // Only the last priced currency decides the answer.
        Assert.True(def.PriceInfoCheck(null));
        // A definition without any price answers false, so callers can't read false as simply too
        // expensive.
        Assert.False(new BuildingDef().PriceInfoCheck(label));

        // Unit training is paid from the second currency: elixir stands at 1500, one short of
        // 1501, and adding 1 turns the answer to true.
        var unit = new ArmyDef { TrainingCost = 1501 };
        Assert.False(unit.PriceInfoCheck(label));
        Assert.Equal(("1,501", Color.red), (label.text, label.color));
        elixir.ChangeDelta(1);
        Assert.True(unit.PriceInfoCheck(label));
        Assert.Equal(Color.white, label.color);
    }

    [Fact]
    public void PriceInfoApply_shows_the_first_non_zero_price()
    {
        // The result is dropped because only the registered instance matters here.
        CreateDatabase();
        var label = new GameObject("Price").AddComponent<Text>();
        label.text = "unchanged";
        new BuildingDef().PriceInfoApply(null, label);
        Assert.Equal("unchanged", label.text);
        // The scan stops at 25000 and ignores the 7 after it, the opposite of PriceInfoCheck,
        // where the last priced currency decides. With no price at all the label keeps its old
        // text.
        new BuildingDef { BuildPrice = [0, 25000, 7] }.PriceInfoApply(null, label);
        Assert.Equal("25,000", label.text);
    }

    [Fact]
    public void Damage_comes_from_the_weapons_of_the_model_and_falls_back_to_the_definition()
    {
        var db = CreateDatabase();
        var at = db.Armies[0];
        var def = at.Defs[0];
        Assert.Equal(def.DamagePerSecond, at.getDPS(def));

        // A model alone changes nothing: while the hook is null the definition's own figure still
        // applies.
        def.Prefab = new GameObject("Model");
        Assert.Equal(def.DamagePerSecond, at.getDPS(def));
        // The damages are added before the result is made whole: 10.2 + 20.4 = 30.6 gives 31,
        // whereas rounding each one first would give 30. An empty list counts as zero damage and
        // does not fall back to the definition.
        ArmyType.WeaponDamages = _ => [10.2f, 20.4f];
        Assert.Equal(31, at.getDPS(def));
        ArmyType.WeaponDamages = _ => [];
        Assert.Equal(0, at.getDPS(def));
    }

    [Fact]
    public void Unit_rows_show_damage_hit_points_and_cost()
    {
        var db = CreateDatabase();
        var at = db.Armies[0];
        var text = new GameObject("Row").AddComponent<Text>();
        // The third argument picks the row: 0 for damage, 1 for hit points, 2 for cost. Any text
        // already there survives an index of 3, as the last assertion shows.
        at.UIFillProgress(null, text, 0, 1);
        Assert.Equal("ضربه : " + at.Defs[0].DamagePerSecond, text.text);
        at.UIFillProgress(null, text, 1, 1);
        Assert.Equal("تحمل ضربه : " + at.Defs[0].HitPoint, text.text);
        at.Defs[0].TrainingCost = 12345;
        at.UIFillProgress(null, text, 2, 1);
        Assert.Equal("هزینه ساخت : 12,345", text.text);
        at.UIFillProgress(null, text, 3, 1);
        Assert.Equal("هزینه ساخت : 12,345", text.text);
    }

    [Fact]
    public void The_translation_table_answers_known_keys_and_shows_unknown_ones_as_they_are()
    {
        var lang = new GameObject("Lang").AddComponent<Lang>();
        Assert.Same(lang, Lang.instance);
        Assert.Equal("جایگاه نیروها", Lang.showtext("Army Camp"));
        // A missing key comes back unchanged, so the screen still shows something readable, and
        // the log line makes the gap traceable.
        Assert.Equal("Flux Capacitor", Lang.showtext("Flux Capacitor"));
        Assert.Contains("noKeyLang:Flux Capacitor", Log.Lines);
    }
}

public class TranslationTableTests
{
    [Fact]
    public void A_repeated_key_ends_the_reading_and_keeps_the_entries_before_it()
    {
        var table = new Dictionary<string, string>();
        // Read fills the caller's table as it goes. The second "A" throws before "C" is reached,
        // and the first value "1" is not overwritten, so a caller that catches the exception still
        // has a usable partial table.
        var e = Assert.Throws<InvalidDataException>(() => Lang.Read(
            "<Lang><Item key=\"A\" text=\"1\"/><Item key=\"B\" text=\"2\"/><Item key=\"A\" text=\"3\"/><Item key=\"C\" text=\"4\"/></Lang>", table));
        Assert.Contains("\"A\"", e.Message);
        Assert.Equal(new Dictionary<string, string> { ["A"] = "1", ["B"] = "2" }, table);
    }
}

public class GemPriceTests
{
    /// <summary>
    /// The rows fit whole-number division with a fixed number of seconds per extra gem in each
    /// band. After the first minute it is 72, so 131 gives 1 + 71 / 72 = 1 and 132 gives 2. After
    /// the first hour it is 184, so 3784 gives 50 + 1 = 51. After the first day it is 345, so
    /// 604800 gives 500 + 518400 / 345 = 2002.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(60, 1)]
    [InlineData(61, 1)]
    [InlineData(131, 1)]
    [InlineData(132, 2)]
    [InlineData(133, 2)]
    [InlineData(3600, 50)]
    [InlineData(3784, 51)]
    [InlineData(86400, 500)]
    [InlineData(604800, 2002)]
    [InlineData(1209600, 3755)]
    public void Gems_for_seconds(int seconds, int gems)
    {
        Assert.Equal(gems, KtDatabase.GetGemBySec(seconds));
    }

    /// <summary>
    /// Zero or less is free, yet a positive amount as small as 0.5 already costs one gem. The price
    /// grows more slowly than the amount: 1000 costs 10, while ten million costs 6000 and not
    /// 100000.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0)]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(100f, 1)]
    [InlineData(150f, 2)]
    [InlineData(250f, 2)]
    [InlineData(1000f, 10)]
    [InlineData(5000f, 28)]
    [InlineData(55000f, 150)]
    [InlineData(500000f, 672)]
    [InlineData(10000000f, 6000)]
    [InlineData(15000000f, 9333)]
    [InlineData(20000000f, 12000)]
    public void Gems_for_resources(float amount, int gems)
    {
        Assert.Equal(gems, KtDatabase.GetGemByRes(amount));
    }
}

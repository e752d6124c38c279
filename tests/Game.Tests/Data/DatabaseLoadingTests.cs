/*
 * Checks how an XML document becomes building and army definitions, and the rules those
 * definitions apply afterwards. The loading tests pass one small valid document to
 * DatabaseDocument.Parse, either as it is or with one piece of text replaced, and look at the
 * resulting lists or at the element and attribute named by the exception. The rule tests skip the
 * parser and build definitions by hand, calling Derive themselves where a value is computed from
 * other fields. Nothing here needs a running host or shares changing state.
 */
namespace LastBase.Game.Tests.Data;

using LastBase.Game.Data;

/// <summary>
/// The tests edit the fixture by exact text, so changing an attribute's spelling, order or spacing
/// there also means changing the matching replacements. The component tests use the same constant
/// for their malformed document.
/// </summary>
public class DatabaseLoadingTests
{
    // One building kind with one level and one unit kind with one level; each error case breaks one piece of it.
    internal const string Fixture = """
        <Database>
          <ConfigVersion value="7" />
          <Building>
            <BuildingType ID="0" Name="Depot" TileSize="3,2" Category="Resource" MaxCount="1,2,2,3,3,4">
              <Info Info="short" Desc="long" />
              <BuildingDef HitPoint="400" BuildPrice="10,20,30" BuildTime="3600" TownHallLevelRequired="1" Capacity="500,0,0" Production="0,1800,0" TrainingQueueMax="0" TroopCapacity="0" />
            </BuildingType>
          </Building>
          <Army>
            <ArmyType ID="0" Name="Walker" FavoriteTarget="Defense" DamageType="Splash" Targets="Air" HousingSpace="2" TrainingTime="45" MoveSpeed="2.5" AttackSpeed="1" BarrackLevelRequired="3" AttackRange="4.5">
              <Info Info="i" Desc="d" />
              <ArmyDef DamagePerSecond="12" HitPoint="80" TrainingCost="150" ResearchCost="0" LaboratoryLevelRequired="0" ResearchTime="0" />
            </ArmyType>
          </Army>
        </Database>
        """;

    [Fact]
    public void The_fixture_loads_with_every_field()
    {
        var content = DatabaseDocument.Parse(Fixture);
        Assert.Equal(7, content.LoadedVersion);
        var bt = Assert.Single(content.Buildings);
        Assert.Equal(("Depot", 3, 2, TargetType.Resource), (bt.Name, bt.TileX, bt.TileZ, bt.Category));
        Assert.Equal(("short", "long"), (bt.Info, bt.Desc));
        Assert.Equal([1, 2, 2, 3, 3, 4], bt.MaxCount);
        var def = Assert.Single(bt.Defs);
        Assert.Equal([10, 20, 30], def.BuildPrice);
        Assert.Equal([500, 0, 0], def.Capacity);
        // This value and the four after it have no attribute of their own. Production "0,1800,0"
        // is non-zero only in the second place, hence Elixir, and 1800 per hour / 3600 gives 0.5
        // per second. The reward is the square root of the 3600 second build time, 60. The path
        // joins the name and the level counted from 1.
        Assert.Equal(PayType.Elixir, def.eProductionType);
        Assert.Equal(0.5f, def.GetProductionRate());
        Assert.Equal(1800, def.GetProductionPerHour());
        Assert.Equal(60, def.RewardExp);
        Assert.Equal("Prefabs/Building/Depot_1", def.PrefabPath);

        var at = Assert.Single(content.Armies);
        Assert.Equal((FavoriteTarget.Defense, DamageType.Splash, TargetMove.Air), (at.eFavoriteTarget, at.eDamageType, at.eTargets));
        Assert.Equal((2, 45, 2.5f, 1f, 4.5f, 3), (at.HousingSpace, at.TrainingTime, at.MoveSpeed, at.AttackSpeed, at.AttackRange, at.BarrackLevelRequired));
        var ad = Assert.Single(at.Defs);
        Assert.Equal((12, 80, 150), (ad.DamagePerSecond, ad.HitPoint, ad.TrainingCost));
        Assert.Equal("Prefabs/Army/Walker_1", ad.PrefabPath);
    }

    /// <summary>
    /// The number after # is the element's position, not its ID, since ID="zero" is still reported
    /// as #0. The ID must equal that position, so "1" on the first building fails. The name joins
    /// the text only once it has been read, which is why the ID and Name rows lack it. Level faults
    /// add the child element and its level counted from 1.
    /// </summary>
    [Theory]
    [InlineData("TileSize=\"3,2\"", "", "BuildingType #0 \"Depot\"", "TileSize")]
    [InlineData("TileSize=\"3,2\"", "TileSize=\"3\"", "BuildingType #0 \"Depot\"", "TileSize")]
    [InlineData("TileSize=\"3,2\"", "TileSize=\"3,0\"", "BuildingType #0 \"Depot\"", "TileSize")]
    [InlineData("ID=\"0\" Name=\"Depot\"", "ID=\"zero\" Name=\"Depot\"", "BuildingType #0", "ID")]
    [InlineData("ID=\"0\" Name=\"Depot\"", "ID=\"1\" Name=\"Depot\"", "BuildingType #0", "ID")]
    [InlineData("ID=\"0\" Name=\"Depot\"", "ID=\"0\"", "BuildingType #0", "Name")]
    [InlineData("Category=\"Resource\"", "Category=\"Factory\"", "BuildingType #0 \"Depot\"", "Category")]
    [InlineData("Category=\"Resource\"", "Category=\"Resource,Tower\"", "BuildingType #0 \"Depot\"", "Category")]
    [InlineData("MaxCount=\"1,2,2,3,3,4\"", "MaxCount=\"1,2,,3\"", "BuildingType #0 \"Depot\"", "MaxCount")]
    [InlineData("Desc=\"long\"", "", "BuildingType #0 \"Depot\" Info", "Desc")]
    [InlineData("HitPoint=\"400\"", "HitPoint=\"4.5\"", "BuildingType #0 \"Depot\" BuildingDef level 1", "HitPoint")]
    [InlineData("HitPoint=\"400\"", "", "BuildingType #0 \"Depot\" BuildingDef level 1", "HitPoint")]
    [InlineData("BuildPrice=\"10,20,30\"", "BuildPrice=\"10,20\"", "BuildingType #0 \"Depot\" BuildingDef level 1", "BuildPrice")]
    [InlineData("Capacity=\"500,0,0\"", "Capacity=\"500\"", "BuildingType #0 \"Depot\" BuildingDef level 1", "Capacity")]
    [InlineData("Production=\"0,1800,0\"", "Production=\"0,x,0\"", "BuildingType #0 \"Depot\" BuildingDef level 1", "Production")]
    [InlineData("BuildTime=\"3600\"", "BuildTime=\"99999999999\"", "BuildingType #0 \"Depot\" BuildingDef level 1", "BuildTime")]
    [InlineData("TroopCapacity=\"0\"", "", "BuildingType #0 \"Depot\" BuildingDef level 1", "TroopCapacity")]
    [InlineData("FavoriteTarget=\"Defense\"", "FavoriteTarget=\"Defence\"", "ArmyType #0 \"Walker\"", "FavoriteTarget")]
    [InlineData("DamageType=\"Splash\"", "DamageType=\"7\"", "ArmyType #0 \"Walker\"", "DamageType")]
    [InlineData("Targets=\"Air\"", "Targets=\"air\"", "ArmyType #0 \"Walker\"", "Targets")]
    [InlineData("MoveSpeed=\"2.5\"", "MoveSpeed=\"2,5\"", "ArmyType #0 \"Walker\"", "MoveSpeed")]
    [InlineData("AttackRange=\"4.5\"", "AttackRange=\"NaN\"", "ArmyType #0 \"Walker\"", "AttackRange")]
    [InlineData("HousingSpace=\"2\"", "", "ArmyType #0 \"Walker\"", "HousingSpace")]
    [InlineData("TrainingCost=\"150\"", "TrainingCost=\"\"", "ArmyType #0 \"Walker\" ArmyDef level 1", "TrainingCost")]
    [InlineData("<ConfigVersion value=\"7\" />", "<ConfigVersion value=\"seven\" />", "ConfigVersion", "value")]
    public void A_fault_names_the_element_and_the_attribute(string find, string replace, string element, string attribute)
    {
        // Replace silently returns the same text when nothing matches. Without this check a stale
        // row would parse the valid fixture and fail with a misleading "no exception" result.
        Assert.Contains(find, Fixture);
        // Several rows hold values that looser parsing would accept: "Resource,Tower" as a
        // combined enumeration, 7 as an undefined number, "2,5" with the comma as a group
        // separator, and NaN as a float. The build time 99999999999 is beyond the int limit of
        // 2147483647. All of them must end in a DatabaseException that names the place.
        var e = Assert.Throws<DatabaseException>(() => DatabaseDocument.Parse(Fixture.Replace(find, replace)));
        Assert.Equal(element, e.Element);
        Assert.Equal(attribute, e.Attribute);
        Assert.Contains(element, e.Message);
        Assert.Contains("\"" + attribute + "\"", e.Message);
    }

    [Fact]
    public void Bad_XML_is_reported_as_a_document_fault()
    {
        // The mismatched closing tag breaks the XML itself, so there is no element to blame and
        // "document" stands in its place. Callers therefore need to catch only DatabaseException
        // for both kinds of fault.
        var e = Assert.Throws<DatabaseException>(() => DatabaseDocument.Parse(Fixture.Replace("</Army>", "</Armee>")));
        Assert.Equal("document", e.Element);
        Assert.Contains("XML", e.Message);
    }

    /// <summary>
    /// A number is accepted only if it stands for a defined value: 3 works here, while DamageType 7
    /// is refused in the fault cases above.
    /// </summary>
    [Theory]
    [InlineData("Targets=\"Air\"", "Targets=\"3\"", TargetMove.GroundnAir)]
    [InlineData("Targets=\"Air\"", "Targets=\"Ground\"", TargetMove.Ground)]
    public void Unit_enumerations_also_take_their_number(string find, string replace, TargetMove expected)
    {
        var content = DatabaseDocument.Parse(Fixture.Replace(find, replace));
        Assert.Equal(expected, content.Armies[0].eTargets);
    }

    /// <summary>
    /// Three-entry lists have a minimum, not an exact length: the fourth price is dropped, while
    /// two prices are a fault. MaxCount has no fixed length, so its seventh entry stays.
    /// </summary>
    [Fact]
    public void Extra_entries_of_three_entry_lists_are_ignored_and_MaxCount_keeps_all()
    {
        var content = DatabaseDocument.Parse(Fixture
            .Replace("BuildPrice=\"10,20,30\"", "BuildPrice=\"10,20,30,40\"")
            .Replace("MaxCount=\"1,2,2,3,3,4\"", "MaxCount=\"1,2,2,3,3,4,9\""));
        Assert.Equal([10, 20, 30], content.Buildings[0].Defs[0].BuildPrice);
        Assert.Equal(7, content.Buildings[0].MaxCount.Length);
    }

    [Fact]
    public void Several_sections_append_and_unknown_elements_are_ignored()
    {
        // The second section carries on the numbering with ID 1, because positions run across all
        // Building sections and do not restart. Its building has no Info element, which is allowed
        // and leaves Info null, although an Info element without Desc is a fault.
        string second = """
            <Building>
              <BuildingType ID="1" Name="Army Camp" TileSize="2,2" Category="Building" MaxCount="1">
                <BuildingDef HitPoint="1" BuildPrice="0,0,0" BuildTime="0" TownHallLevelRequired="1" Capacity="0,0,0" Production="0,0,0" TrainingQueueMax="0" TroopCapacity="20" />
                <BuildingDef HitPoint="1" BuildPrice="0,0,0" BuildTime="0" TownHallLevelRequired="2" Capacity="0,0,0" Production="0,0,0" TrainingQueueMax="0" TroopCapacity="30" />
              </BuildingType>
            </Building>
            <Notes text="ignored" />
            """;
        var content = DatabaseDocument.Parse(Fixture.Replace("<Army>", second + "<Army>"));
        Assert.Equal(2, content.Buildings.Count);
        var camp = content.Buildings[1];
        Assert.Null(camp.Info);
        // Levels come from the order of the BuildingDef elements, so swapping them would swap
        // their prefab paths. The space in the name is kept.
        Assert.Equal(["Prefabs/Building/Army Camp_1", "Prefabs/Building/Army Camp_2"], camp.Defs.Select(d => d.PrefabPath));
        Assert.Equal(PayType.None, camp.Defs[0].eProductionType);
        Assert.Equal(0f, camp.Defs[0].GetProductionRate());
        Assert.Equal(0, camp.Defs[0].RewardExp);
    }
}

/// <summary>
/// RewardExp and eProductionType are computed by Derive, so a definition built by hand must have
/// its inputs set before that call. The price, capacity and level lookups below work straight from
/// the fields.
/// </summary>
public class DefinitionRulesTests
{
    /// <summary>
    /// The root is cut, not rounded: 3599 gives 59.99 and so 59, and 86399 gives 293.9 and so 293.
    /// A negative time yields 0 instead of the NaN a plain square root would return.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3599, 59)]
    [InlineData(3600, 60)]
    [InlineData(86399, 293)]
    [InlineData(-10, 0)]
    public void RewardExp_is_the_whole_square_root_of_the_build_time(int buildTime, int expected)
    {
        var def = new BuildingDef { BuildTime = buildTime };
        def.Derive();
        Assert.Equal(expected, def.RewardExp);
    }

    /// <summary>
    /// Later entries win: "100,7200,0" reports Elixir with 7200, and the 100 gold is not part of
    /// the hourly figure. With no production the type is None and the rate is 0.
    /// </summary>
    [Theory]
    [InlineData("0,0,0", PayType.None, 0)]
    [InlineData("3600,0,0", PayType.Gold, 3600)]
    [InlineData("100,7200,0", PayType.Elixir, 7200)]
    [InlineData("0,0,36", PayType.Gem, 36)]
    public void The_produced_currency_is_the_last_non_zero_production(string production, PayType expected, int perHour)
    {
        var def = new BuildingDef { ProductionPerHour = production.Split(',').Select(int.Parse).ToArray() };
        def.Derive();
        Assert.Equal(expected, def.eProductionType);
        Assert.Equal(perHour, def.GetProductionPerHour());
        Assert.Equal(perHour / 3600f, def.GetProductionRate());
    }

    /// <summary>
    /// The price type is the index of the first non-zero price, so "40,10,0" gives 0 where the
    /// production rule would pick the later entry. All zeros also give 0, so this answer alone does
    /// not show that a price exists. One non-zero entry in any place is enough for a capacity.
    /// </summary>
    [Theory]
    [InlineData("0,0,0", 0, false)]
    [InlineData("0,250,0", 1, true)]
    [InlineData("0,0,5", 2, true)]
    [InlineData("40,10,0", 0, true)]
    public void Price_type_and_capacity(string values, int priceType, bool hasCapacity)
    {
        var v = values.Split(',').Select(int.Parse).ToArray();
        var def = new BuildingDef { BuildPrice = v, Capacity = v };
        Assert.Equal(priceType, def.GetPriceType());
        Assert.Equal(hasCapacity, def.HasCapacity());
    }

    /// <summary>
    /// Sets only the two inputs the level rules read: the allowed count per town hall level, and
    /// the town hall level each building level requires.
    /// </summary>
    private static BuildingType Kind(int[] maxCount, params int[] townHallRequired) => new()
    {
        MaxCount = maxCount,
        Defs = townHallRequired.Select(r => new BuildingDef { TownHallLevelRequired = r }).ToList(),
    };

    /// <summary>
    /// MaxCount[0] belongs to town hall level 1. With 2 already built, the first entry above 2 is
    /// the 3 at index 3, hence level 4. With 3 built no entry is higher, and the answer is -1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, -1)]
    public void GetMoreBuildTownLevel_is_the_first_level_allowing_one_more(int count, int expected)
    {
        Assert.Equal(expected, Kind([1, 2, 2, 3, 3, 3]).GetMoreBuildTownLevel(count));
    }

    /// <summary>
    /// At town level 2 the third building level, which needs 3, is passed over, but the fourth
    /// needs only 2 and is returned. At town level 0 no requirement is met and the answer is still
    /// 1, so a result of 1 does not prove that level 1 is allowed.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 5)]
    [InlineData(6, 5)]
    public void GetMaxLevleByTownLevel_is_the_last_level_allowed(int townLevel, int expected)
    {
        // The requirements need not rise: every level is looked at, and the last one allowed wins.
        Assert.Equal(expected, Kind([], 1, 1, 3, 2, 3).GetMaxLevleByTownLevel(townLevel));
    }

    /// <summary>
    /// Valid levels run from 1 to the number of definitions, and both neighbours of that range
    /// answer null. The army type's method of the same name throws for 0 instead, so the two are
    /// not interchangeable.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void GetDefine_answers_only_defined_levels(int level, bool defined)
    {
        var kind = Kind([], 1, 2, 3);
        Assert.Equal(defined, kind.GetDefine(level) is not null);
        Assert.Same(kind.Defs[2], kind.GetDefLast());
    }
}

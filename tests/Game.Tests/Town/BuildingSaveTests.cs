/*
 * Tests that buildings written to XML come back the same in another town. A test sets up buildings
 * in one TownFixture, saves them under a "Map" root, sometimes edits the XML by hand, and loads it
 * into a second, fresh fixture, so nothing can survive by staying in memory. Loading mirrors the
 * town's reader: a building is first added by kind and level, then Load fills in its state and
 * finds it a place. The cases cover running timers, the training queue, housed units, pending
 * losses, occupied tiles and malformed values.
 */
namespace LastBase.Game.Tests.Town;

using System.Numerics;
using System.Xml;
using LastBase.Game.Town;

public sealed class BuildingSaveTests : IDisposable
{
    private readonly TownFixture _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Save is handed the document alone, so the root element has to exist before the first
    /// building is written.
    /// </summary>
    private static XmlDocument NewMap()
    {
        var doc = new XmlDocument();
        doc.AppendChild(doc.CreateElement("Map"));
        return doc;
    }

    /// <summary>
    /// Walks the buildings in the ground's own order, which decides the order of the elements.
    /// </summary>
    private static XmlDocument SaveAll(TownFixture t)
    {
        var doc = NewMap();
        foreach (var bd in t.Ground.AllBuildings()) bd.Save(doc);
        return doc;
    }

    /// <summary>Reads every "Building" element into a fresh town as the town's reader does: add by kind and level, then load.</summary>
    private static List<Building> LoadAll(TownFixture t, XmlDocument doc, int[]? losses = null)
    {
        // The scene is marked as loading before the first building is added and until the last one
        // is loaded, since adding is part of the read as well.
        t.Scene.InLoading = true;
        var loaded = new List<Building>();
        foreach (XmlElement e in doc.DocumentElement!.GetElementsByTagName("Building"))
        {
            var bd = t.Ground.BuildingAdd(int.Parse(e.GetAttribute("Type")), int.Parse(e.GetAttribute("Level")));
            // Load returns false for a building that found no place, so the result lists just
            // those that stand in the town.
            if (bd.Load(e, losses)) loaded.Add(bd);
        }
        t.Scene.InLoading = false;
        return loaded;
    }

    [Fact]
    public void A_saved_town_loads_back_with_timers_produce_queue_units_and_a_running_removal()
    {
        var hall = _t.Place(0, 1, 0, 0);
        hall.InUpgrade = true;
        hall.UpgradeTimeLeft = 123.25f;
        var mine = _t.Place(3, 2, 10, 0);
        mine.Production = 42.5f;
        var factory = _t.Place(7, 1, 0, 10);
        // The head's time is changed so that a partly trained unit is saved. The second entry
        // keeps its full time for comparison.
        factory.UnitGenAdd(1, 3)!.timeLeft = 7.5f;
        factory.UnitGenAdd(0, 2);
        var camp = _t.Place(8, 1, 10, 10);
        // The second argument is the unit kind: one unit of kind 0 and two of kind 2, which the
        // save writes as the counts 1,0,2.
        camp.UnitAdd(_t.Units.Add(0, 0, 1, Vector3.Zero, Quaternion.Identity));
        camp.UnitAdd(_t.Units.Add(0, 2, 1, Vector3.Zero, Quaternion.Identity));
        camp.UnitAdd(_t.Units.Add(0, 2, 1, Vector3.Zero, Quaternion.Identity));
        var stone = _t.Place(10, 4, 20, 20);
        // Removing an obstacle costs elixir, so the store is filled before Remove is called.
        _t.Elixir.ChangeTo(1000);
        Assert.True(stone.Remove());
        stone.RemoveTimeLeft = 12.5f;
        var site = _t.Ground.BuildingAdd(5, 0); // confirmed and under construction
        site.Move(30, 30);
        site.Land(true, false);
        site.Upgrade();
        var unplaced = _t.Ground.BuildingAdd(6, 1); // never landed: not written
        unplaced.Move(30, 0);

        var doc = SaveAll(_t);
        var elements = doc.DocumentElement!.ChildNodes.Cast<XmlElement>().ToList();
        // Seven buildings were added and six are written: the last was moved but never landed.
        Assert.Equal(6, elements.Count);
        var stoneEl = elements.Single(e => e.GetAttribute("Type") == "10");
        // An obstacle has no upgrade, so its removal is saved in the upgrade attributes. Load has
        // to turn them back into InRemove and RemoveTimeLeft, as checked further down.
        Assert.Equal("True", stoneEl.GetAttribute("InUpgrade"));
        Assert.Equal("12.5", stoneEl.GetAttribute("UpgradeTimeLeft"));
        Assert.Equal(stone.stufChild.ToString(), stoneEl.GetAttribute("stufChild"));
        // The list has one count for each army kind, so zeros fill it up after the first three.
        Assert.Equal("1,0,2" + string.Concat(Enumerable.Repeat(",0", _t.Db.GetArmyTypeCount() - 3)), elements.Single(e => e.GetAttribute("Type") == "8")["Unit"]!.GetAttribute("value"));
        // Pins the attribute names and their order, so a change to the save format shows up here.
        Assert.Equal(["Type", "Level", "TilePosX", "TilePosY", "InUpgrade", "UpgradeCompleted", "UpgradeTimeLeft", "Production"],
            elements[0].Attributes.Cast<XmlAttribute>().Select(a => a.Name));

        using var town = new TownFixture();
        var loaded = LoadAll(town, doc);
        Assert.Equal(6, loaded.Count);
        var hall2 = town.Ground.Buildings[0].Single();
        Assert.True(hall2.InUpgrade);
        Assert.Equal(123.25f, hall2.UpgradeTimeLeft);
        Assert.True(hall2.Landed);
        Assert.Equal(42.5f, town.Ground.Buildings[3].Single().Production);
        var queue = town.Ground.Buildings[7].Single().queUnitGen;
        Assert.Equal([(1, 3, 7.5f), (0, 2, 20f)], queue.Select(q => (q.unitID, q.Count, q.timeLeft)));
        // Kinds 0 and 1 take one space a unit: 3 + 2 = 5. The total is not among the saved
        // attributes, so it has to be rebuilt from the queue.
        Assert.Equal(5, town.Ground.Buildings[7].Single().UnitGenHousingSpaceTotal);
        var camp2 = town.Ground.Buildings[8].Single();
        Assert.Equal([1, 0, 2], camp2.Units.Take(3).Select(l => l.Count));
        Assert.Equal(3, town.Units.GetLiveUnitCount());
        // Slots are handed out across kinds: the kind 0 unit has slot 0, and the two of kind 2
        // have slots 1 and 2.
        Assert.Same(camp2.GetUnitOffset(2), camp2.Units[2][1].goTarget);
        var stone2 = town.Ground.Buildings[10].Single();
        Assert.True(stone2.InRemove);
        Assert.False(stone2.InUpgrade);
        Assert.Equal(12.5f, stone2.RemoveTimeLeft);
        Assert.Equal(stone.stufChild, stone2.stufChild);
        // The chosen look of an obstacle is saved, so a stone does not change its shape on
        // loading.
        Assert.Equal("Variant" + stone.stufChild, stone2.goModel!.transform.Children.Single(c => c.gameObject.activeSelf).name);
        var site2 = town.Ground.Buildings[5].Single();
        // A first construction is a level 0 building with a running upgrade, and both facts must
        // survive.
        Assert.Equal(0, site2.Level);
        Assert.True(site2.InUpgrade);
        Assert.Equal(new Vector2(30, 30), site2.tilePos);
    }

    [Fact]
    public void Pending_losses_are_taken_from_the_housed_units_kind_by_kind()
    {
        var camp = _t.Place(8, 1, 10, 10);
        var doc = NewMap();
        camp.Save(doc);
        var e = (XmlElement)doc.DocumentElement!.FirstChild!;
        // The counts are written by hand, and three are enough: the kinds left out count as none.
        e["Unit"]!.SetAttribute("value", "4,0,2");

        using var town = new TownFixture();
        int[] losses = [5, 0, 1];
        var loaded = LoadAll(town, doc, losses);
        var camp2 = loaded.Single();
        Assert.Empty(camp2.Units[0]);
        Assert.Single(camp2.Units[2]);
        // Load lowers the array by what it took. Kind 0 had 4 units for 5 losses, so 1 loss stays
        // open; kind 2 gave up 1 of its 2 and has none open.
        Assert.Equal([1, 0, 0], losses);
        Assert.Same(camp2.GetUnitOffset(0), camp2.Units[2][0].goTarget); // slots count across kinds from 0
    }

    [Fact]
    public void A_building_whose_place_is_taken_moves_to_the_nearest_free_place_or_disappears_on_a_full_grid()
    {
        var wall = _t.Place(2, 1, 1, 1);
        var doc = SaveAll(_t);

        // One of the nine tiles is taken, so the saved wall at (1, 1) has to move but still finds
        // room.
        using var town = new TownFixture(gridSize: 3);
        town.Place(2, 1, 1, 1);
        var moved = LoadAll(town, doc).Single();
        Assert.True(moved.Landed);
        Assert.NotEqual(new Vector2(1, 1), moved.tilePos);

        using var full = new TownFixture(gridSize: 2);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                full.Place(2, 1, x, y);
        Assert.Empty(LoadAll(full, doc));
        // The count stays at four, so the building added for loading was taken out again when no
        // tile was free.
        Assert.Equal(4, full.Ground.GetBuildingCount(2));
        Assert.NotNull(wall);
    }

    /// <summary>
    /// The three rows are an empty number, a flag word that is not a boolean, and a decimal comma
    /// where the save uses a point. A SaveFileException is expected in place of a default value.
    /// </summary>
    [Theory]
    [InlineData("TilePosX", "")]
    [InlineData("InUpgrade", "yes")]
    [InlineData("Production", "1,5")]
    public void Malformed_attributes_stop_the_loading(string attribute, string value)
    {
        _t.Place(3, 1, 5, 5);
        var doc = SaveAll(_t);
        ((XmlElement)doc.DocumentElement!.FirstChild!).SetAttribute(attribute, value);
        using var town = new TownFixture();
        Assert.Throws<LastBase.Game.Data.SaveFileException>(() => LoadAll(town, doc));
    }

    [Fact]
    public void Flags_are_read_in_any_letter_case()
    {
        _t.Place(0, 1, 5, 5);
        var doc = SaveAll(_t);
        ((XmlElement)doc.DocumentElement!.FirstChild!).SetAttribute("InUpgrade", "TRUE");
        // Save writes "True", so the upper-case form stands for a file that was written
        // differently.
        using var town = new TownFixture();
        Assert.True(LoadAll(town, doc).Single().InUpgrade);
    }
}

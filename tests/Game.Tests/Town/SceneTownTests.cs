/*
 * Runs the town scene on the headless host and checks what a first start, a load from a save,
 * touches and the back key leave behind, next to direct checks of the ring order, the war cost and
 * the battle outcome text. xUnit creates a new instance for each test case, so each gets its own
 * fixture. Scene tests set preferences or write a save before Load, because Load starts the scene
 * and runs its first frame. Results come from the fixture's ground and from statics on SceneTown
 * and KoGround, which belong to the process and describe the latest load.
 */
namespace LastBase.Game.Tests.Town;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;

public sealed class SceneTownTests : IDisposable
{
    private readonly SceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static Vector3 WorldPos(Building bd) => bd.transform.position;

    [Fact]
    public void First_start_builds_the_new_town_and_saves_it()
    {
        // The log is shared by the process, so it is emptied before the load; the search for the
        // chance obstacle's line below must see this start only.
        Log.Clear();
        var town = _f.Load();

        Assert.True(town.bFirstRun);
        var hall = Assert.Single(_f.Buildings(Building.KindTownHall));
        var hut = Assert.Single(_f.Buildings(Building.KindHut));
        Assert.True(hall.Landed && hut.Landed);
        Assert.Equal(0, WorldPos(hall).X, 3);
        Assert.Equal(0, WorldPos(hall).Z, 3);
        Assert.Equal(4, WorldPos(hut).X - WorldPos(hall).X, 3);
        Assert.Equal(0, WorldPos(hut).Z, 3);
        // The 15 starting obstacles on the rings, 8 units apart, as tiles of a 2 × 2 footprint. The first aims at
        // the hall's place and lands where it started instead, the grid's first corner. One more comes by chance
        // at start (1 in 20), placed as near the view as there is room.
        (int, int)[] design =
        [
            (0, 0), (27, 19), (27, 27), (19, 27), (11, 19), (11, 27), (11, 11), (27, 11), (19, 11), (35, 19), (35, 27),
            (35, 35), (19, 35), (27, 35), (3, 19),
        ];
        var obstacles = _f.Buildings(Building.KindObstacle).ToList();
        bool chance = Log.Lines.Contains("random stuf added");
        Assert.Equal(design.Length + (chance ? 1 : 0), obstacles.Count);
        // Tile is 19 plus the ring offset in units: (8, 0) gives (27, 19) and (-16, 0) gives (3,
        // 19). Take leaves out the chance obstacle, which relies on it being added last.
        Assert.Equal(design, obstacles.Take(design.Length).Select(o => ((int)o.tilePos.X, (int)o.tilePos.Y)));
        Assert.All(obstacles, o => Assert.True(o.Landed && o.Level is >= 1 and <= 8));
        // Reading the file back proves that the first start saved the obstacles too, the chance
        // one included.
        Assert.Equal(obstacles.Count, MapDocument.Read(_f.ConfigPath, useEncryption: true).SelectNodes("Building[@Type='10']")!.Count);
        Assert.Single(_f.Ground.WorkerManager!.Workers);

        Assert.Equal(1000, SceneTown.Gold.Current());
        Assert.Equal(1000, SceneTown.Gold.Max());
        Assert.Equal(1000, SceneTown.Elixir.Current());
        Assert.Equal(500, SceneTown.Gem.Current());
        Assert.Equal(1, SceneTown.Level);
        Assert.True(File.Exists(_f.ConfigPath));

        _f.Host.Step();
        Assert.Equal("1/1", town.HouseInfo!.text);
        var bar = town.HouseInfo.transform.parent!.parent!;
        Assert.Equal("PanelOverlay", bar.gameObject.name);
        Assert.Equal("1,000", bar.Find("LabelGold/Text")?.gameObject.GetComponent<LastBase.Platform.UI.Text>()?.text);
    }

    [Fact]
    public void Starting_obstacles_follow_the_rings_around_the_centre()
    {
        (int, int)[] expected =
        [
            (0, 0), (8, 0), (8, 8), (0, 8), (-8, 0), (-8, 8), (-8, -8), (8, -8), (0, -8), (16, 0), (16, 8), (16, 16),
            (0, 16), (8, 16), (-16, 0),
        ];
        // RingSlots yields grid steps, so (1, 0) becomes 8 units; the order matters because the
        // starting obstacles are laid out in it.
        Assert.Equal(expected, SceneTown.RingSlots(16).Take(15).Select(p => (p.X * 8, p.Z * 8)));
        // Every ring is visited whole before the next: ring r has 8 r slots, none twice.
        var two = SceneTown.RingSlots(25).ToList();
        // The centre, 8 slots of ring 1 and 16 of ring 2 make 25. Distinct slots with no
        // coordinate beyond 2 must therefore fill the whole 5 × 5 square.
        Assert.Equal(25, two.Distinct().Count());
        Assert.All(two, p => Assert.True(Math.Max(Math.Abs(p.X), Math.Abs(p.Z)) <= 2));
    }

    [Fact]
    public void A_save_made_an_hour_ago_advances_every_timer_once()
    {
        _f.Load();
        // A level-4 hall, whose next level takes 12 hours, and an obstacle whose removal takes a minute at most.
        var hall = _f.Buildings(Building.KindTownHall).Single();
        hall.Init(Building.KindTownHall, 4);
        hall.InUpgrade = true;
        hall.UpgradeTimeLeft = 10000;
        var obstacle = _f.Buildings(Building.KindObstacle).First(b => b.Landed);
        var obstacleTile = obstacle.tilePos;
        obstacle.InRemove = true;
        // Starting from the full removal time makes the hour away longer than the removal,
        // whichever obstacle was picked.
        obstacle.RemoveTimeLeft = obstacle.RemoveTimeTotal;
        // Saving has to come before the clock moves, since the time away is counted from the
        // moment of the save.
        _f.Town.Save();

        _f.AdvanceClock(3600);
        _f.Load();
        // The reload builds new building objects, so the hall is fetched again and the obstacle is
        // looked for by its tile.
        hall = _f.Buildings(Building.KindTownHall).Single();
        // One credit of the hour leaves 6400 seconds; applying it twice would leave 2800.
        Assert.Equal(10000 - 3600, hall.UpgradeTimeLeft, 0);
        Assert.False(hall.UpgradeCompleted);
        Assert.DoesNotContain(_f.Buildings(Building.KindObstacle), b => b.tilePos == obstacleTile);

        float hallLeft = hall.UpgradeTimeLeft;
        _f.Host.Step(5);
        // Five frames at 50 per second take off 0.1 seconds, so live counting goes on from the
        // credited value without another hour being subtracted.
        Assert.Equal(hallLeft - 5 * _f.Host.FrameTime, hall.UpgradeTimeLeft, 2);
    }

    [Fact]
    public void Saved_values_and_the_battle_outcome_are_applied_in_document_order()
    {
        // The parts are trophies, gold, elixir and losses per unit kind; the empty last part means
        // no losses.
        _f.Prefs.SetString("gameKilled", "6/-150.5/0/");
        _f.Prefs.SetFloat("mineswar", 20);
        // The hall stands first so that its storage exists when the amounts are read. The mixed
        // spelling of the booleans and the unknown element must not stop the load.
        _f.WriteSave($"""
            <Building Type="0" Level="1" TilePosX="10" TilePosY="10" InUpgrade="false" UpgradeCompleted="FALSE" UpgradeTimeLeft="0" Production="0" />
            <ConfigVersion value="7" />
            <Gold value="900" />
            <Elixir value="1200.5" />
            <Gem value="42" />
            <emtiyaz value="10" />
            <Shield value="3600" />
            <ExpTotal value="160" />
            <Time value="{_f.Now()}" />
            <Unknown value="ignored" />
            """);

        var town = _f.Load();

        Assert.False(town.bFirstRun);
        Assert.Equal(7, town.ConfigVersion);
        // Both preferences reach the saved gold: 900 - 150.5 - 20 = 729.5.
        Assert.Equal(900 - 150.5 - 20, SceneTown.Gold.Current(), 3);
        Assert.Equal(1000, SceneTown.Elixir.Current()); // clamped by the capacity check after loading
        Assert.Equal(42, SceneTown.Gem.Current());
        // The 6 trophies of the outcome are added to the saved 10.
        Assert.Equal(16, SceneTown.emtiyaz.Current());
        Assert.Equal("1H ", SceneTown.Shield.ToString());
        Assert.Equal(3, SceneTown.Level);
        Assert.Equal(new int[12], SceneTown.casualtis);
        // The keys are used up by the load; if they stayed, the next one would charge the same
        // battle again.
        Assert.False(_f.Prefs.HasKey("gameKilled"));
        Assert.False(_f.Prefs.HasKey("mineswar"));
        Assert.Equal(new Vector2(10, 10), _f.Buildings(Building.KindTownHall).Single().tilePos);
    }

    [Fact]
    public void Battle_losses_are_taken_from_the_camps_units_kind_by_kind()
    {
        _f.Prefs.SetString("gameKilled", "0/0/0/5,0,1");
        _f.WriteSave($"""
            <Time value="{_f.Now()}" />
            <Building Type="8" Level="1" TilePosX="2" TilePosY="2" InUpgrade="False" UpgradeCompleted="False" UpgradeTimeLeft="0" Production="0">
              <Unit value="4,0,2,0,0,0,0,0,0,0,0,0" />
            </Building>
            """);

        _f.Load();

        var camp = _f.Buildings(Building.KindCamp).Single();
        Assert.Empty(camp.Units[0]);
        Assert.Single(camp.Units[2]);
        // Kind 0 lost 5 but the camp held 4, so 1 loss remains uncovered. Kind 2 lost 1 of 2 and
        // is fully covered, leaving 0.
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, SceneTown.casualtis);
    }

    [Fact]
    public void A_malformed_battle_outcome_is_dropped_and_the_town_loads()
    {
        _f.Prefs.SetString("gameKilled", "6/abc");
        _f.WriteSave($"<Gold value=\"700\" /><Time value=\"{_f.Now()}\" />");

        var town = _f.Load();

        Assert.Null(town.LoadProblem);
        Assert.Equal(0, SceneTown.Gold.Current()); // no storage without a town hall
        // The bad text is removed as well, so it is not met again at the next load.
        Assert.False(_f.Prefs.HasKey("gameKilled"));
        // Null marks that no outcome was applied, unlike the twelve zeros left by a valid outcome
        // without losses.
        Assert.Null(SceneTown.casualtis);
    }

    [Fact]
    public void An_attack_with_empty_camps_stays_in_the_town_and_a_raid_hands_over()
    {
        var town = _f.Load();

        town.OnButtonAttack(1);
        Assert.Equal([SceneTown.AlertNoForces], _f.Alerts);
        Assert.False(_f.Prefs.HasKey("aitype"));

        town.OnButtonAttack(0);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, _f.Prefs.GetInt("aitype", -1));
        Assert.Equal(1, _f.Prefs.GetInt("townlevel"));
        Assert.Equal(1000, _f.Prefs.GetInt("maxcapacity"));

        town.cucWarCost();
        Assert.Equal(20f, _f.Prefs.GetFloat("warcost"));
        // The handed-over gold is still the full 1000; the cost of 20 travels separately.
        Assert.Equal(1000, _f.Prefs.GetInt("towngold"));
    }

    /// <summary>
    /// Starts 10 units above the point and looks straight down, so the ray meets the ground at the
    /// same X and Z.
    /// </summary>
    private static Ray Down(Vector3 at) => new(at + new Vector3(0, 10, 0), -Vector3.UnitY);

    [Fact]
    public void A_tap_selects_a_drag_moves_and_the_drag_end_lands_the_building()
    {
        var town = _f.Load();
        var hut = _f.Buildings(Building.KindHut).Single();
        var at = hut.transform.position;

        town.OnTouchDown(Down(at));
        // A touch down followed by OnTouch, with no drag between, counts as a tap.
        town.OnTouch(Down(at));
        Assert.Same(hut, KoGround.buildingSelected);

        var target = new Vector3(-14, 0, -14);
        town.OnTouchDown(Down(at));
        town.OnDragStart(Down(at));
        town.OnDrag(Down(target));
        // While dragged, the building is lifted; only the end of the drag puts it down again.
        Assert.False(hut.Landed);
        town.OnDragEnd(Down(target));
        Assert.True(hut.Landed);
        // Compared to whole units only, which leaves room for snapping to the tile grid.
        Assert.Equal(target.X, hut.transform.position.X, 0);
        // The lookup by tile must find the hut at its new place, so landing has updated the grid
        // and not just the position.
        Assert.Same(hut, _f.Ground.GetBuilding((int)hut.tilePos.X, (int)hut.tilePos.Y));

        // A tap on empty ground lands and clears the selection.
        town.OnTouchDown(Down(new Vector3(20, 0, -20)));
        town.OnTouch(Down(new Vector3(20, 0, -20)));
        Assert.Null(KoGround.buildingSelected);
    }

    [Fact]
    public void A_tap_on_a_finished_upgrade_hands_it_in_instead_of_selecting()
    {
        var town = _f.Load();
        var hall = _f.Buildings(Building.KindTownHall).Single();
        hall.InUpgrade = true;
        hall.UpgradeCompleted = true;

        town.OnTouchDown(Down(hall.transform.position));
        town.OnTouch(Down(hall.transform.position));

        Assert.Null(KoGround.buildingSelected);
        Assert.Equal(2, _f.Buildings(Building.KindTownHall).Single().Level);
    }

    [Theory]
    [InlineData(10000, 5001, 7500)]
    [InlineData(1000, 1000, 1000)]
    [InlineData(1999.9, 0.9, 999)]
    public void Loot_scale_is_the_integer_mean_of_the_maxima(double gold, double elixir, int expected)
    {
        // Fractions are cut before the mean: 1999.9 and 0.9 become 1999 and 0, giving 999, where
        // the plain mean of 1000.4 would give 1000.
        Assert.Equal(expected, WarCost.MaxCapacity(gold, elixir));
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(3, 100)]
    [InlineData(6, 500)]
    [InlineData(9, 500)]
    public void War_cost_by_town_hall_level(int level, int cost)
    {
        Assert.Equal(cost, WarCost.ForTownHall(level));
    }

    [Theory]
    [InlineData("6/-150.5/0/", 6, -150.5, 0, new[] { 0, 0, 0 })]
    [InlineData("0/10/20/3,4", 0, 10, 20, new[] { 3, 4, 0 })]
    [InlineData("1E+3/0/0/1,2,3,4", 1000, 0, 0, new[] { 1, 2, 3 })]
    public void Battle_outcome_text_is_read_per_unit_kind(string text, double trophies, double gold, double elixir, int[] losses)
    {
        // The second argument fixes the number of kinds: a shorter list is filled with zeros, and
        // surplus entries are dropped.
        var carry = BattleCarryOver.Parse(text, 3);
        Assert.Equal((trophies, gold, elixir), (carry.Trophies, carry.Gold, carry.Elixir));
        Assert.Equal(losses, carry.Casualties);
    }

    [Theory]
    [InlineData("1/2/3")]
    [InlineData("x/0/0/")]
    [InlineData("0/0/0/1,-2")]
    [InlineData("0/0/NaN/")]
    public void Battle_outcome_text_that_is_not_of_the_form_is_refused(string text)
    {
        // In turn: the fourth part is missing, a number is unreadable, a loss is negative, and an
        // amount is not finite. Negative gold, by contrast, is accepted.
        Assert.Throws<FormatException>(() => BattleCarryOver.Parse(text, 3));
    }

    [Fact]
    public void The_back_key_asks_to_quit_unless_the_message_box_is_busy()
    {
        _f.Load();
        bool busy = true;
        // The lambda reads the local variable at each call, so changing busy later switches the
        // message box state without a new install.
        _f.Services!.Busy = () => busy;
        _f.Host.Input.PressKey(KeyCode.Escape);
        _f.Host.RunInput();
        Assert.Empty(_f.Questions);

        busy = false;
        _f.Host.Input.PressKey(KeyCode.Escape);
        _f.Host.RunInput();
        Assert.Equal(["خروج: " + SceneBase.ExitQuestion], _f.Questions);
        // Answer 1 declines and answer 0 confirms; the recorded callback is called directly,
        // twice, in place of the buttons.
        _f.Answers[0]!(1);
        Assert.False(_f.Host.Engine.QuitRequested);
        _f.Answers[0]!(0);
        Assert.True(_f.Host.Engine.QuitRequested);
    }
}

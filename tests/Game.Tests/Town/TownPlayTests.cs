/*
 * Plays a saved, developed town through simulated mouse input. The constructor copies the saved
 * file to the fixture's config path, loads the scene from it and lets 30 frames pass. The tests
 * turn tiles and buildings into screen points through the main camera, tap or drag there, and then
 * look at the selection, the ground's tile lookup, the balances and the written save. Loading
 * again builds new building objects, so after a reload they are looked up by tile instead of being
 * reused.
 */
namespace LastBase.Game.Tests.Town;

using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>The developed town played through the pointer, as a player does: tap, drag, collect, leave and return.</summary>
public sealed class TownPlayTests : IDisposable
{
    private readonly SceneFixture _f;

    public TownPlayTests()
    {
        // Five seconds after the save, so hardly any time away is credited and the timers are
        // still close to their saved values.
        var now = DevelopedTown.SavedAt.AddSeconds(5);
        _f = new SceneFixture(useEncryption: false, start: now);
        // The file has to be in place before Load reads it. Encryption is off, which also lets a
        // test search the save as plain text.
        File.Copy(DevelopedTown.FixturePath, _f.ConfigPath);
        _f.Load();
        _f.Host.Step(30);
    }

    public void Dispose() => _f.Dispose();

    private static Vector2 Screen(Vector3 world)
    {
        // The projected point's third component is dropped, since the pointer needs only X and Y.
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private Vector2 ScreenOf(Building bd) => Screen(bd.transform.position);

    private Vector2 ScreenOfTile(int x, int y, Vector2 size) => Screen(_f.Ground.TilePosToWorldPos(new Vector2(x, y), size));

    /// <summary>
    /// A building is found by any tile it covers, not just its corner: the cannon at (18, 10) also
    /// answers at (19, 11). An empty tile throws, so a wrong position fails with its coordinates.
    /// </summary>
    private Building At(int x, int y) => _f.Ground.GetBuilding(x, y) ?? throw new InvalidOperationException($"nothing at ({x}, {y})");

    private void Tap(Vector2 at)
    {
        // The click is only queued here; running the input feeds it to the game frame by frame.
        _f.Host.Input.Click(at);
        _f.Host.RunInput(2);
    }

    private void Drag(Vector2 from, Vector2 to)
    {
        _f.Host.Input.Drag(from, to, 12);
        _f.Host.RunInput(2);
    }

    [Fact]
    public void Tap_selects_a_building_and_a_tap_elsewhere_lets_it_go()
    {
        var cannon = At(18, 10);
        Tap(ScreenOf(cannon));
        Assert.Same(cannon, KoGround.buildingSelected);
        Assert.True(cannon.bSelected);

        var hall = At(18, 18);
        Tap(ScreenOf(hall));
        Assert.Same(hall, KoGround.buildingSelected);
        Assert.False(cannon.bSelected);

        Tap(ScreenOfTile(20, 6, Vector2.One)); // bare ground
        Assert.Null(KoGround.buildingSelected);
        Assert.False(hall.bSelected);
        Assert.True(cannon.Landed && hall.Landed);
    }

    [Fact]
    public void Dragging_the_selected_building_moves_it_to_a_free_place_and_not_onto_another()
    {
        var cannon = At(18, 10);
        Tap(ScreenOf(cannon));
        Drag(ScreenOf(cannon), ScreenOfTile(18, 5, cannon.tileSize));
        Assert.Equal(new Vector2(18, 5), cannon.tilePos);
        Assert.True(cannon.Landed);
        // The tile one step in from the corner is checked at the old and the new place, which
        // shows that the whole footprint moved.
        Assert.Null(_f.Ground.GetBuilding(19, 11));
        Assert.Same(cannon, At(19, 6));
        // Tapping bare ground ends the selection, and the save is expected to hold the new
        // position after it.
        Tap(ScreenOfTile(30, 4, Vector2.One));
        Assert.Contains("Type=\"11\" Level=\"5\" TilePosX=\"18\" TilePosY=\"5\"", File.ReadAllText(_f.ConfigPath));

        // Onto the storage next to it: it does not land there and goes back.
        Tap(ScreenOf(cannon));
        Drag(ScreenOf(cannon), ScreenOfTile(14, 10, cannon.tileSize));
        Tap(ScreenOfTile(30, 4, Vector2.One));
        Assert.Equal(new Vector2(18, 5), cannon.tilePos);
        Assert.True(cannon.Landed);
        Assert.Equal(5, At(14, 10).Level);
        // The storage must also still be in the list of its kind at the same tile and level, not
        // just in the tile lookup.
        Assert.Equal(5, _f.Ground.Buildings[5].Single(b => b.tilePos == new Vector2(14, 10)).Level);
    }

    [Fact]
    public void A_save_while_a_building_is_dragged_keeps_it_where_it_stood()
    {
        var cannon = At(18, 10);
        Tap(ScreenOf(cannon));
        // The button goes down and is not released, so the cannon is still lifted when the save is
        // made.
        _f.Host.Input.MouseDown(ScreenOf(cannon)).MoveMouse(ScreenOf(cannon) + new Vector2(20, 0))
            .MoveMouse(ScreenOfTile(14, 10, cannon.tileSize)); // held over the storage
        _f.Host.RunInput(1);
        Assert.False(cannon.Landed);
        Assert.NotEqual(new Vector2(18, 10), cannon.tilePos);
        _f.Town.Save(); // the game saves on its own (a unit trained, the window left) while the finger is down

        _f.Load();
        // Both the cannon and the storage it hung over must come back at their own tiles, with all
        // three of kind 11 present.
        Assert.Equal(11, At(18, 10).Type);
        Assert.Equal(5, At(14, 10).Type);
        Assert.Equal(3, _f.Ground.Buildings[11].Count);
    }

    [Fact]
    public void A_tap_on_a_full_mine_collects_its_produce_into_the_storages()
    {
        var mine = At(10, 10); // level 5: 1,400 an hour, 1,200 stored
        _f.Host.Pause(); // half an hour with the game in the background
        _f.AdvanceClock(1800);
        _f.Host.Resume();
        _f.Host.Step(2);
        Assert.True(mine.Collectable);
        double gold = SceneTown.Gold.Current();
        float produce = mine.Production;
        // Half of 1,400 an hour is 700 on top of the 1,200 stored. At about 0.39 a second the
        // slack of 5 covers nearly 13 seconds of play.
        Assert.InRange(produce, 1200 + 700, 1200 + 705); // and the few seconds since the start

        Tap(ScreenOf(mine));
        // A tap on a mine with produce ready collects and does not select it.
        Assert.Null(KoGround.buildingSelected);
        Assert.False(mine.Collectable);
        // Only whole units are credited. The fraction and whatever is produced in the next frames
        // stay in the mine, hence the loose limit on the line after the next.
        Assert.Equal(gold + (int)produce, SceneTown.Gold.Current(), 0);
        Assert.True(mine.Production < 10);
    }

    [Fact]
    public void Leaving_and_coming_back_an_hour_later_shows_the_same_town_with_the_hour_credited()
    {
        _f.Town.Save();
        // Sorted by kind and position, because the order in which buildings are listed may differ
        // after a reload.
        var before = _f.Ground.AllBuildings()
            .Select(b => (b.Type, b.Level, b.tilePos)).OrderBy(t => t.Type).ThenBy(t => t.tilePos.X).ThenBy(t => t.tilePos.Y).ToList();
        float campLeft = At(4, 26).UpgradeTimeLeft;
        float turretLeft = At(31, 14).UpgradeTimeLeft;

        _f.AdvanceClock(3600);
        _f.Load();
        var after = _f.Ground.AllBuildings()
            .Select(b => (b.Type, b.Level, b.tilePos)).OrderBy(t => t.Type).ThenBy(t => t.tilePos.X).ThenBy(t => t.tilePos.Y).ToList();
        // The camp (30 minutes left) and the turret (40 minutes) finished while away.
        var expected = before.Select(t => t.tilePos == new Vector2(4, 26) || t.tilePos == new Vector2(31, 14) ? (t.Type, t.Level + 1, t.tilePos) : t)
            .Where(t => t.tilePos != new Vector2(34, 30) || t.Type != Building.KindObstacle).ToList();
        // The loaded list is first narrowed to the expected entries, so additional buildings or
        // obstacles are ignored, while one that is missing or has the wrong level still fails.
        Assert.Equal(expected, after.Where(a => expected.Contains(a)).ToList());
        // Both jobs had less than the hour left, which is why one level more is expected for each.
        Assert.True(campLeft < 3600 && turretLeft < 3600);
        Assert.False(At(4, 26).InUpgrade);
        Assert.False(At(31, 14).InUpgrade);
        Assert.Equal(4, _f.Ground.WorkerManager!.GetAvailableWorkerCount());
    }
}

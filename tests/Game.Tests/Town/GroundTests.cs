/*
 * Checks how the town's ground turns tiles into world positions, keeps its cell grid and path grid
 * in step with landed buildings, and totals storage and housing. The main tests place buildings
 * through a fixture, call the ground or the building directly, then read back cells, path tiles,
 * lists or totals. xUnit creates the class anew for each test case, so buildings placed in one
 * case are not in the next one's fixture. The selected building is a static field of KoGround and
 * so does not belong to any one fixture. Some results are read only after the host has stepped.
 */
namespace LastBase.Game.Tests.Town;

using System.Numerics;
using LastBase.Game.Town;
using LastBase.Platform;

public sealed class GroundTests : IDisposable
{
    private readonly TownFixture _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// World position is tile + size / 2 - half the grid. On 40 tiles, tile 0 with size 3 gives 0 +
    /// 1.5 - 20 = -18.5; tile 39 with size 4 is first capped to 36, giving 36 + 2 - 20 = 18.
    /// </summary>
    [Theory]
    // tile x, y, size, world x, z
    [InlineData(0, 0, 3, -18.5f, -18.5f)]
    [InlineData(0, 0, 1, -19.5f, -19.5f)]
    [InlineData(39, 39, 1, 19.5f, 19.5f)]
    [InlineData(39, 0, 4, 18f, -18f)] // capped at GridSize - 4 = 36
    public void Tile_positions_map_to_footprint_centres(int x, int y, int size, float wx, float wz)
    {
        var p = _t.Ground.TilePosToWorldPos(new Vector2(x, y), new Vector2(size, size));
        Assert.Equal(new Vector3(wx, 0.01f, wz), p);
    }

    /// <summary>
    /// The inverse mapping drops the fraction: world 0 with size 3 gives 0 + 20 - 1.5 = 18.5, so
    /// tile 18. Far positions clamp to 0 or to 40 - size, so that the whole footprint stays on the
    /// grid.
    /// </summary>
    [Theory]
    // world x, z, size, tile x, y
    [InlineData(0f, 0f, 3, 18, 18)]
    [InlineData(0f, 0f, 1, 19, 19)]
    [InlineData(-500f, 500f, 1, 0, 39)]
    [InlineData(500f, 500f, 4, 36, 36)]
    [InlineData(-18.5f, -18.5f, 3, 0, 0)]
    public void World_positions_map_to_tiles_clamped_into_the_grid(float wx, float wz, int size, int x, int y)
    {
        Assert.Equal(new Vector2(x, y), _t.Ground.GetTilePos(new Vector3(wx, 0, wz), new Vector2(size, size)));
    }

    [Fact]
    public void Landing_fills_cells_and_blocks_the_path_grid_lifting_frees_them()
    {
        // The hall covers 4 × 4 tiles, x 10..13 and y 12..15, so (13, 15) is its last tile and
        // (14, 15) is outside.
        var hall = _t.Place(0, 1, 10, 12);
        Assert.Same(hall, _t.Ground.GetBuilding(13, 15));
        Assert.Null(_t.Ground.GetBuilding(14, 15));
        Assert.Null(_t.Ground.GetBuilding(-1, 0));
        Assert.False(_t.Ground.IsVacant(new Vector2(12, 10), new Vector2(3, 3)));
        Assert.False(_t.Ground.IsVacant(new Vector2(38, 0), new Vector2(3, 3))); // crosses the edge
        var a = _t.Ground.AStar!;
        // The path grid has two sub-cells per tile and axis: tile (10, 12) starts at (20, 24),
        // tile (13, 15) ends at (27, 31), and 28 is the first column past the hall. Type 1 is
        // blocked, 0 open.
        Assert.Equal(1, a.tiles[20, 24].type);
        Assert.Equal(1, a.tiles[27, 31].type);
        Assert.Equal(0, a.tiles[28, 24].type);
        Assert.Same(a.tiles[20, 24], _t.Ground.GetBuidingAStarTile(hall));

        hall.Land(false, false);
        Assert.Null(_t.Ground.GetBuilding(13, 15));
        Assert.Equal(0, a.tiles[20, 24].type);
    }

    [Fact]
    public void Drones_may_pass_the_outer_ring_and_walls_when_the_setting_is_on()
    {
        _t.Ground.WorkerCanPassWall = true;
        _t.Place(5, 1, 0, 0); // 3 × 3: sub-cells 0..5
        var wall = _t.Place(2, 1, 10, 10);
        var a = _t.Ground.AStar!;
        // With the setting on, only the inner sub-cells 1..4 of the 3 × 3 building block. A
        // one-tile wall has just 2 × 2 sub-cells, all on its outer ring, so it stays open to
        // drones yet still owns its tile.
        Assert.Equal(0, a.tiles[0, 0].type);
        Assert.Equal(0, a.tiles[5, 3].type);
        Assert.Equal(1, a.tiles[1, 1].type);
        Assert.Equal(1, a.tiles[4, 4].type);
        Assert.Equal(0, a.tiles[20, 20].type);
        Assert.Same(wall, _t.Ground.GetBuilding(10, 10));
    }

    [Fact]
    public void Landing_on_a_taken_place_goes_back_to_the_old_place_or_stays_lifted()
    {
        _t.Place(0, 1, 0, 0);
        var mine = _t.Place(3, 1, 10, 10);
        // Moving a landed building lifts it. Landing on the taken place then returns it to (10,
        // 10), the last place where it stood.
        mine.Move(2, 2); // overlaps the hall
        Assert.False(mine.Landed);
        Assert.False(mine.Landable);
        mine.Land(true, false);
        Assert.True(mine.Landed);
        Assert.Equal(new Vector2(10, 10), mine.tilePos);

        var fresh = _t.Ground.BuildingAdd(3, 1);
        fresh.Move(1, 1);
        fresh.Land(true, false); // its old place (0, 0) is taken too
        Assert.False(fresh.Landed);
        Assert.False(fresh.OnceLanded);
    }

    [Fact]
    public void Nearest_free_place_to_the_view_prefers_the_lower_row_then_column_and_reports_a_full_grid()
    {
        using var small = new TownFixture(gridSize: 4);
        // The camera looks at the origin: the view tile of a 1 × 1 footprint is (1, 1). Free: (2, 1), (1, 2), (0, 1),
        // all one tile away; the lowest row wins, then the lowest column.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                if (!((x == 2 && y == 1) || (x == 1 && y == 2) || (x == 0 && y == 1)))
                    small.Place(2, 1, x, y);
        // The search moves this object to the centre of the tile it finds: for (0, 1) on a grid of
        // 4, x = 0 + 0.5 - 2 = -1.5 and z = 1 + 0.5 - 2 = -0.5.
        var cameraRoot = new GameObject("CameraRoot");
        var wall = small.Ground.BuildingAdd(2, 1);
        Assert.True(small.Ground.MoveToVacantTilePos(wall));
        Assert.Equal(new Vector2(0, 1), wall.tilePos);
        Assert.Equal(new Vector3(-1.5f, 0.01f, -0.5f), cameraRoot.transform.position);
        wall.Land(true, false);
        small.Place(2, 1, 2, 1);
        small.Place(2, 1, 1, 2);

        // The 13 walls from the loop and the three added since fill all 16 tiles, so the search
        // fails and must leave the building's position alone.
        var last = small.Ground.BuildingAdd(2, 1);
        last.Move(0, 0);
        Assert.False(small.Ground.MoveToVacantTilePos(last));
        Assert.Equal(Vector2.Zero, last.tilePos);
    }

    [Fact]
    public void Selection_waits_for_a_new_building_and_lands_the_previous_one()
    {
        var hall = _t.Place(0, 1, 0, 0);
        var mine = _t.Place(3, 1, 10, 10);
        _t.Ground.BuildingSelect(hall);
        Assert.Same(hall, KoGround.buildingSelected);
        Assert.True(hall.bSelected);
        _t.Ground.BuildingSelect(mine);
        Assert.Same(mine, KoGround.buildingSelected);
        Assert.False(hall.bSelected);

        _t.Ground.BuildingLandUnselect();
        // This building has never landed, so it holds the selection: asking for the hall next
        // changes nothing.
        var fresh = _t.Ground.BuildingAdd(5, 0);
        fresh.Move(20, 20);
        _t.Ground.BuildingSelect(fresh);
        _t.Ground.BuildingSelect(hall);
        Assert.Same(fresh, KoGround.buildingSelected);

        // The unconfirmed building disappears as soon as it loses the selection.
        KoGround.buildingSelected = null;
        // BuildingSelect would refuse to leave the new building, so the test clears the static
        // field and deselects the building itself. Its removal is checked after a frame and a host
        // step.
        fresh.Select(false);
        _t.Frame(0.02f);
        _t.Host.Step();
        Assert.DoesNotContain(fresh, _t.Ground.Buildings[5]);
    }

    [Fact]
    public void In_a_battle_decorations_leave_their_cells_empty()
    {
        using var battle = new TownFixture(SceneType.Battle);
        // The decoration counts as landed, but neither its tile (5, 5) nor the matching path
        // sub-cell (10, 10) is taken.
        var stone = battle.Place(10, 1, 5, 5);
        Assert.True(stone.Landed);
        Assert.Null(battle.Ground.GetBuilding(5, 5));
        Assert.Equal(0, battle.Ground.AStar!.tiles[10, 10].type);
    }

    [Fact]
    public void Wall_connectors_show_towards_walls_on_the_plus_sides_only_while_landed()
    {
        var a = _t.Place(2, 1, 5, 5);
        var right = _t.Place(2, 1, 6, 5);
        var up = _t.Place(2, 1, 5, 6);
        // goSide shows a wall at +X and goSide2 one at +Y. The neighbours have no wall on those
        // sides, so each joint is drawn by one wall only.
        Assert.True(a.goSide!.activeSelf);
        Assert.True(a.goSide2!.activeSelf);
        Assert.False(right.goSide?.activeSelf ?? false);
        Assert.False(up.goSide2?.activeSelf ?? false);

        right.Move(20, 20); // lifting re-checks the wall to its -X side
        Assert.False(a.goSide.activeSelf);
        right.Move(6, 5);
        Assert.False(a.goSide.activeSelf); // moved back but not landed yet
        right.Land(true, false);
        Assert.True(a.goSide.activeSelf);
    }

    [Fact]
    public void Storage_capacity_leaves_out_producers_and_spreads_the_amount_by_capacity()
    {
        _t.Place(3, 1, 0, 0); // gold mine: 1000 buffer, not storage
        var small = _t.Place(5, 1, 5, 0); // 1500
        var big = _t.Place(5, 3, 10, 0); // 6000
        Assert.Equal(7500, _t.Ground.GetCapacityTotal(0));

        // The round capacities make the shares easy to check: of 2000, the small store gets 2000 ×
        // 1000 / 4000 = 500 and the big one 1500. The check below then cuts 9000 gold to the new
        // total of 4000.
        small.def!.Capacity[0] = 1000;
        big.def!.Capacity[0] = 3000;
        _t.Ground.DistributeByCapacity(0, 2000);
        Assert.Equal(500f, small.Capacity[0]);
        Assert.Equal(1500f, big.Capacity[0]);

        _t.Gold.ChangeTo(9000);
        _t.Ground.CapacityCheck();
        Assert.Equal(4000, _t.Gold.Max());
        Assert.Equal(4000, _t.Gold.Current());
        Assert.Equal(0, _t.Elixir.Max());
    }

    [Fact]
    public void Housing_counts_queued_and_housed_space_and_finds_the_first_camp_with_room()
    {
        var factory = _t.Place(7, 1, 0, 0);
        var camp1 = _t.Place(8, 1, 5, 0);
        var camp2 = _t.Place(8, 1, 10, 0);
        // Each camp holds 20 (40 for two alike), so 19 one-space units leave one space in the
        // first. A one-space unit still fits there, a two-space unit must go to the second. Queued
        // units count in the town total without taking camp room.
        for (int i = 0; i < 19; i++) camp1.UnitAdd(_t.Units.Add(0, 0, 1, Vector3.Zero, Quaternion.Identity));
        factory.UnitGenAdd(3, 2); // breakers, 2 space each
        _t.Host.Step();
        Assert.Equal(19 + 4, _t.Ground.TroopHousingSpaceTotal);
        Assert.Equal(40, _t.Ground.TroopCapacityTotal);
        Assert.Same(camp1, _t.Ground.FindCampWithSpace(1));
        Assert.Same(camp2, _t.Ground.FindCampWithSpace(2));
    }

    [Fact]
    public void Parts_resolve_to_their_building_and_deleting_all_empties_the_grid()
    {
        var hall = _t.Place(0, 1, 0, 0);
        var mine = _t.Place(3, 1, 10, 10);
        Assert.Same(hall, KoGround.BuildingFromObject(hall.goModel!.transform.GetChild(0).gameObject));
        Assert.Same(mine, KoGround.BuildingFromObject(mine.gameObject));
        Assert.Null(KoGround.BuildingFromObject(new GameObject("Loose")));

        _t.Ground.BuildingSelect(mine);
        // Read after the selection, so that only a save made by the deletion can raise the count.
        int saves = _t.Scene.Saves;
        _t.Ground.BuildingDeleteAll();
        Assert.Null(KoGround.buildingSelected);
        Assert.All(_t.Ground.Buildings, list => Assert.Empty(list));
        Assert.Null(_t.Ground.GetBuilding(0, 0));
        Assert.True(_t.Ground.IsVacant(new System.Numerics.Vector2(10, 10), new System.Numerics.Vector2(3, 3)));
        Assert.True(_t.Scene.Saves > saves);
        // Lists and cells are empty at once, but the hall's object is checked as gone only after
        // the host steps.
        _t.Host.Step();
        Assert.False(SceneObject.IsAlive(hall));
    }
}

/*
 * Drives single units through the battle to check target choice, the way round or through walls,
 * spacing and the drop from the air. TargetFind, which searches by grid, is held against
 * TargetFindScan, which looks at every building, so the two must agree on ties and on finding
 * nothing. The movement tests run the fixture frame by frame with a condition that also records
 * flags on the way. The board is 40 tiles wide with world zero in its middle, so tile 12 has its
 * centre at -7.5.
 */
namespace LastBase.Game.Tests.Battle;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;

public sealed class UnitBattleTests : IDisposable
{
    private readonly BattleFixture _b = new();

    public void Dispose() => _b.Dispose();

    private const int Trooper = 0, Sniper = 1, Scavenger = 2, CombatDrone = 4, Juggernaut = 7;

    /// <summary>
    /// Reads goModel anew at each call, so it works only while the building stands. The conditions
    /// below stop at the first damage to the command centre, before that matters.
    /// </summary>
    private static KoHealth Hp(Building bd) => bd.goModel!.GetComponent<KoHealth>()!;

    [Theory]
    [InlineData(Trooper, "hall")]
    [InlineData(Scavenger, "store")]
    [InlineData(Juggernaut, "cannon")]
    public void A_unit_takes_the_nearest_building_of_the_category_it_prefers(int kind, string expected)
    {
        var hall = _b.Place(0, 4, 4);
        var store = _b.Place(5, 30, 30);
        var cannon = _b.Place(11, 30, 4);
        // The wall's centre is at (-10.5, -10.5), about 2.1 from the unit and nearer than the
        // three candidates, so a search by distance alone would pick it.
        _b.Place(2, 9, 9);
        _b.Place(10, 11, 4);
        var unit = _b.Drop(kind, new Vector3(-9, 0, -9));
        var want = expected switch { "hall" => hall, "store" => store, _ => cannon };
        Assert.Same(want.goModel, _b.Units.TargetFind(unit));
        Assert.Same(want.goModel, _b.Units.TargetFindScan(unit));
    }

    [Fact]
    public void With_its_preferred_kind_gone_a_unit_takes_the_nearest_other_building_and_never_a_wall_or_decoration()
    {
        var hall = _b.Place(0, 4, 4);
        var store = _b.Place(5, 30, 30);
        // The wall lies 0.7 from the unit and the decoration is close by as well. Both still stand
        // when the search has to return null.
        _b.Place(2, 25, 25);
        _b.Place(10, 27, 27);
        var unit = _b.Drop(Scavenger, new Vector3(6, 0, 6));
        Hp(store).Dead();
        Assert.Same(hall.goModel, _b.Units.TargetFind(unit));
        Assert.Same(hall.goModel, _b.Units.TargetFindScan(unit));
        Hp(hall).Dead();
        Assert.Null(_b.Units.TargetFind(unit));
        Assert.Null(_b.Units.TargetFindScan(unit));
    }

    [Fact]
    public void Of_two_buildings_at_the_same_distance_the_lower_kind_is_chosen()
    {
        // The lab is placed first and still has to lose, so the order of placing cannot be what
        // decides. Both are 3 tiles wide: the centres lie at x 7.5 and -8.5, each 8 from the unit
        // at -0.5.
        var lab = _b.Place(9, 26, 20);
        var barracks = _b.Place(7, 10, 20);
        var unit = _b.Drop(Trooper, new Vector3(-0.5f, 0, 1.5f));
        // The distances must be equal to the last bit, or the test would no longer be about a tie.
        Assert.Equal(Vector3.Distance(unit.transform.position, lab.transform.position),
            Vector3.Distance(unit.transform.position, barracks.transform.position));
        Assert.Same(barracks.goModel, _b.Units.TargetFind(unit));
        Assert.Same(barracks.goModel, _b.Units.TargetFindScan(unit));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_grid_search_gives_the_answers_of_the_scan_over_all_buildings(int seed)
    {
        var rnd = new Random(seed);
        // Walls are listed three times to make them more common, since they are what both searches
        // have to pass over.
        int[] kinds = [0, 1, 2, 2, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13];
        var placed = new List<Building>();
        // Occupied spots are skipped, so the number of tries is capped as well as the number of
        // buildings.
        for (int tries = 0; tries < 400 && placed.Count < 45; tries++)
        {
            int kind = kinds[rnd.Next(kinds.Length)];
            var bt = _b.Db.GetBuildingType(kind)!;
            var tile = new Vector2(rnd.Next(0, 40 - bt.TileX), rnd.Next(0, 40 - bt.TileZ));
            if (!_b.Ground.IsVacant(tile, new Vector2(bt.TileX, bt.TileZ))) continue;
            placed.Add(_b.Place(kind, (int)tile.X, (int)tile.Y));
        }
        // About three in ten are destroyed, which checks that the grid drops dead buildings just
        // as the scan does. Kinds without a health component are passed over.
        foreach (var bd in placed.Where(_ => rnd.NextDouble() < 0.3).ToList())
            if (bd.goModel?.GetComponent<KoHealth>() is { } h) h.Dead();
        int[] units = [Trooper, Scavenger, Juggernaut];
        for (int i = 0; i < 200; i++)
        {
            // Points run from -30 to nearly 30 while the board ends at 20, so many units search
            // from outside it. Two nulls also count as the same answer.
            var unit = _b.Drop(units[i % 3], new Vector3(rnd.Next(-30, 30) + 0.25f, 0, rnd.Next(-30, 30) + 0.5f), ready: false);
            Assert.Same(_b.Units.TargetFindScan(unit), _b.Units.TargetFind(unit));
            // Removed at once, so the 200 units do not pile up in the scene.
            SceneObject.DestroyImmediate(unit.gameObject);
        }
    }

    /// <summary>A wall line between the unit and the command centre at world z -7.5, open at tiles 28 and 29.</summary>
    private void WallLine(bool closed)
    {
        // The gap is centred on world x 9, so a unit starting at x 0 has to leave its straight
        // line to get through.
        for (int x = 8; x <= 31; x++)
            if (closed || x < 28 || x > 29) _b.Place(2, x, 12);
    }

    /// <summary>A closed ring of walls around tiles 15 to 24.</summary>
    private List<Building> WallRing()
    {
        var walls = new List<Building>();
        for (int i = 15; i <= 24; i++)
        {
            walls.Add(_b.Place(2, i, 15));
            walls.Add(_b.Place(2, i, 24));
            // The two rows above already hold the corners; the columns run from 16 to 23 so that
            // no tile is built on twice. That makes 36 walls.
            if (i > 15 && i < 24)
            {
                walls.Add(_b.Place(2, 15, i));
                walls.Add(_b.Place(2, 24, i));
            }
        }
        return walls;
    }

    [Fact]
    public void A_ground_unit_walks_round_a_wall_through_its_gap_and_leaves_the_wall_standing()
    {
        var hall = _b.Place(0, 18, 18);
        WallLine(closed: false);
        var unit = _b.Drop(Trooper, new Vector3(0, 0, -14));
        bool detoured = false, wallTargeted = false;
        Assert.True(_b.Run(30, () =>
        {
            // The flags may be set for a few frames only, so they are gathered over the whole run
            // instead of being read at its end.
            detoured |= unit.onDetour;
            wallTargeted |= unit.tarIsWall;
            return Hp(hall).health < Hp(hall).maxHealth;
        }), "the unit never reached the command centre");
        Assert.True(detoured);
        Assert.False(wallTargeted);
        Assert.All(_b.Ground.Buildings[2], w => Assert.Equal(w.def!.HitPoint, Hp(w).health));
    }

    [Fact]
    public void A_ground_unit_breaks_the_wall_in_its_way_when_the_target_is_walled_in_then_goes_on()
    {
        var hall = _b.Place(0, 18, 18);
        WallRing();
        var unit = _b.Drop(Trooper, new Vector3(0, 0, -12));
        bool wallTargeted = false;
        Assert.True(_b.Run(60, () =>
        {
            wallTargeted |= unit.tarIsWall;
            return Hp(hall).health < Hp(hall).maxHealth;
        }), $"the unit never reached the command centre: at {unit.transform.position} state {unit.currState} wall {unit.tarIsWall} target {unit.goTarget?.name} destroyed {_b.Scene.Destroyed.Count} shots {unit.GetComponent<KoWeapon>()!.shots}");
        Assert.True(wallTargeted);
        // Exactly one wall falls: the unit goes through the hole it made and does not go on
        // clearing the ring.
        var broken = Assert.Single(_b.Scene.Destroyed);
        Assert.Equal(Building.KindWall, broken.Type);
    }

    [Fact]
    public void A_unit_whose_target_is_in_reach_behind_a_wall_attacks_the_wall_first()
    {
        var hall = _b.Place(0, 18, 18);
        WallRing();
        // The near row of the ring is at z -4.5 and the command centre begins at -2, so the wall
        // stands between the sniper and its target.
        var unit = _b.Drop(Sniper, new Vector3(0, 0, -6.5f));
        Assert.True(_b.Run(20, () => unit.tarIsWall), "the sniper never turned to the wall in its line of fire");
        // The target is a game object, so it is traced back to its building to learn the kind.
        Assert.Equal(Building.KindWall, KoGround.BuildingFromObject(unit.goTarget)!.Type);
        Assert.Equal(Hp(hall).maxHealth, Hp(hall).health);
    }

    [Theory]
    [InlineData(Trooper)]
    [InlineData(CombatDrone)]
    public void Units_dropped_on_one_point_spread_out_instead_of_standing_in_each_other(int kind)
    {
        _b.Place(0, 18, 18);
        var at = new Vector3(0, 0, -12);
        // All eight start on the same point, where there is no direction that leads from one to
        // another.
        var units = Enumerable.Range(0, 8).Select(_ => _b.Drop(kind, at)).ToList();
        _b.Run(3);
        for (int i = 0; i < units.Count; i++)
            for (int j = i + 1; j < units.Count; j++)
            {
                // Height is left out: the 28 pairs are compared on the ground plane, for walkers
                // and flyers alike.
                var a = units[i].transform.position;
                var c = units[j].transform.position;
                // The bodies are 0.4 wide: none stands in more than half of another.
                Assert.True(new Vector2(a.X - c.X, a.Z - c.Z).Length() > 0.15f, $"units {i} and {j} stand at {a} and {c}");
            }
    }

    [Fact]
    public void A_flying_unit_passes_over_walls_without_attacking_them()
    {
        var hall = _b.Place(0, 18, 18);
        WallRing();
        var unit = _b.Drop(CombatDrone, new Vector3(0, 0, -12));
        bool wallTargeted = false;
        Assert.True(_b.Run(30, () =>
        {
            wallTargeted |= unit.tarIsWall;
            return Hp(hall).health < Hp(hall).maxHealth;
        }));
        Assert.False(wallTargeted);
        Assert.Empty(_b.Scene.Destroyed);
    }

    [Fact]
    public void A_dropped_unit_falls_in_then_lands_with_a_shake_and_goes_for_its_target()
    {
        var hall = _b.Place(0, 18, 18);
        // Added through the unit manager with a start height of 0; after one frame the unit must
        // already be high above that point and not yet ready.
        var unit = _b.Units.Add(0, Trooper, 1, new Vector3(0, 0, -12), Quaternion.Identity);
        _b.Host.Step();
        Assert.False(unit.isunitReady);
        Assert.True(unit.transform.position.Y > 5);
        Assert.True(_b.Run(2, () => unit.isunitReady));
        Assert.True(_b.Run(2, () => unit.goTarget is not null));
        Assert.Same(hall.goModel, unit.goTarget);
    }
}

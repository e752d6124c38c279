/*
 * Checks how a KoHealth component spends a hit and what a building's death sets off in the rest of
 * the battle. The fixture supplies the scene, the ground and the path grid. A test places
 * buildings or drops a unit, sets the health fields by hand, then calls OnDamage or Dead directly,
 * so the results follow from the given numbers.
 */
namespace LastBase.Game.Tests.Battle;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Game.Town;
using LastBase.Platform;

public sealed class HealthTests : IDisposable
{
    private readonly BattleFixture _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Fetch this while the building stands, and keep the result if it is needed after death:
    /// goModel is null once the building is destroyed.
    /// </summary>
    private static KoHealth Hp(Building bd) => bd.goModel!.GetComponent<KoHealth>()!;

    [Theory]
    // max hp, hp, max shield, shield, hit → hp, shield, dead
    [InlineData(100, 100, 0, 0, 30, 70, 0, false)]
    [InlineData(100, 30, 0, 0, 50, 0, 0, true)]
    [InlineData(100, 100, 5, 5, 100, 100, 0, false)]
    [InlineData(100, 100, 50, 50, 20, 100, 30, false)]
    [InlineData(100, 100, 50, 0.005f, 20, 80, 0.005f, false)]
    [InlineData(100, 100, 0, 0, 0, 100, 0, false)]
    [InlineData(100, 100, 0, 0, -10, 100, 0, false)]
    [InlineData(100, 10, 0, 0, 10, 0, 0, true)]
    public void Damage_goes_to_the_shield_first_and_a_shielded_hit_leaves_the_hit_points(
        float maxHp, float hp, float maxShield, float shield, float hit, float hpAfter, float shieldAfter, bool dead)
    {
        var unit = _b.Drop(0, new Vector3(0, 0, -15));
        unit.enabled = false;
        var h = unit.Health!;
        (h.maxHealth, h.health, h.maxShield, h.shield) = (maxHp, hp, maxShield, shield);
        // A shield soaks up the whole hit that breaks it: 100 on a shield of 5 leaves shield 0 and
        // hit points 100. A shield of 0.005 counts as none, so 20 comes off the hit points, and a
        // hit of zero or less changes nothing.
        h.OnDamage(hit, Vector3.UnitZ);
        Assert.Equal(hpAfter, h.health, 3);
        Assert.Equal(shieldAfter, h.shield, 3);
        Assert.Equal(dead, h.dead);
    }

    [Fact]
    public void An_invincible_or_dead_object_ignores_damage_and_reports_its_death_once()
    {
        var hall = _b.Place(0, 18, 18);
        var h = Hp(hall);
        h.invincible = true;
        h.OnDamage(1e6f, Vector3.UnitZ);
        Assert.Equal(h.maxHealth, h.health);
        h.invincible = false;
        h.OnDamage(1e6f, Vector3.UnitZ);
        h.OnDamage(1e6f, Vector3.UnitZ);
        Assert.Single(_b.Scene.Destroyed);
    }

    [Fact]
    public void Loot_moves_with_the_share_of_the_hit_points_a_hit_takes_and_all_of_it_on_destruction()
    {
        // Index 0 of Capacity feeds gold and index 1 elixir.
        var store = _b.Place(5, 18, 18);
        var mine = _b.Place(4, 10, 10);
        store.Capacity[0] = 1000;
        mine.Capacity[1] = 600;
        _b.Scene.Gold.ChangeTo(5000);
        _b.Scene.Elixir.ChangeTo(5000);
        var h = Hp(store);
        h.maxHealth = 100;
        h.health = 30;
        h.OnDamage(50, Vector3.UnitZ); // 50 on 30 left: 30 % of the store
        Assert.Equal(300, _b.Scene.PlunderGold.Current(), 3);
        Assert.Equal(4700, _b.Scene.Gold.Current(), 3);
        Assert.Equal(0, _b.Scene.PlunderElixir.Current());

        var m = Hp(mine);
        // Each hit takes 1/29.3 of the full health, so 29 hits leave about 1 % and the thirtieth
        // is cut to that rest. The cast keeps the float's own value, which is about 0.000012 below
        // 601.3 and would show at nine decimals.
        mine.Capacity[1] = 601.3f;
        for (int i = 0; i < 30; i++) m.OnDamage(m.maxHealth / 29.3f, Vector3.UnitZ);
        Assert.True(m.dead);
        // Many small hits add up to exactly the store, not a hair below it.
        Assert.Equal((double)601.3f, _b.Scene.PlunderElixir.Current(), 9);
        Assert.Equal(5000 - (double)601.3f, _b.Scene.Elixir.Current(), 6);
    }

    [Fact]
    public void A_destroyed_building_leaves_ruins_frees_its_path_cells_and_is_reported()
    {
        var lab = _b.Place(9, 10, 10);
        var grid = _b.Ground.AStar!;
        Assert.Equal(1, grid.tiles[20, 20].type);
        Hp(lab).Dead();
        _b.Host.Step();
        for (int x = 20; x < 26; x++)
            for (int y = 20; y < 26; y++)
                Assert.Equal(0, grid.tiles[x, y].type);
        Assert.True(lab.goRuins!.activeSelf);
        // This tests the reference itself, so the field must have been cleared.
        Assert.True(lab.goModel is null);
        Assert.All(lab.GetComponents<Collider>(), c => Assert.False(c.enabled));
        Assert.Same(lab, Assert.Single(_b.Scene.Destroyed));
    }

    [Fact]
    public void A_destroyed_wall_hides_the_joints_of_the_walls_left_and_below_that_pointed_at_it()
    {
        var left = _b.Place(2, 10, 10);
        var wall = _b.Place(2, 11, 10);
        var below = _b.Place(2, 11, 9);
        var right = _b.Place(2, 12, 10);
        // goSide reaches to the neighbour at x + 1 and goSide2 to the one at y + 1.
        Assert.True(left.goSide!.activeSelf);
        Assert.True(below.goSide2!.activeSelf);
        Assert.True(wall.goSide!.activeSelf);
        Hp(wall).Dead();
        Assert.False(left.goSide.activeSelf);
        Assert.False(below.goSide2.activeSelf);
        Assert.True(wall.goSide is null && wall.goSide2 is null);
        Assert.True(Hp(right).health > 0);
    }
}

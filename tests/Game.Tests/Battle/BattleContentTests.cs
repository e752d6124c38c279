/*
 * Builds the battle lab scene afresh for each test and checks the content's own guns, walls and
 * turrets by watching what they do over time. The tests place buildings through the lab controller
 * and units through the unit manager, mark the units ready by hand, and step frames until a
 * condition holds or time runs out. Static state is cleared on disposal so that the next test
 * starts from its own scene.
 */
namespace LastBase.Game.Tests.Battle;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Game.Content;
using LastBase.Game.Content.Dev;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Hosting;

/// <summary>The shipped battle content in the development field: real turret guns, unit bodies, shots and effects.</summary>
public sealed class BattleContentTests : IDisposable
{
    private readonly HeadlessHost _host = new(fps: 50);
    private readonly BattleLabController _lab;

    public BattleContentTests()
    {
        // Comes first because the lookups that follow, such as FindObjectOfType, are static and
        // need an engine to act on.
        _host.Engine.MakeCurrent();
        _host.Engine.Scenes.Register("Lab", -1, _ => BattleLab.Build(showcase: false));
        _host.Engine.Scenes.LoadScene("Lab");
        _host.Step();
        _lab = GameObject.FindObjectOfType<BattleLabController>()!;
    }

    public void Dispose()
    {
        // This reference is static and would otherwise still point into the disposed scene.
        KoGround.scene = null;
        _host.Dispose();
    }

    /// <summary>
    /// Steps at the host's 50 frames a second and tests the condition after each frame. Returns
    /// true as soon as it holds and false when time runs out, so passing a condition that is never
    /// true simply waits.
    /// </summary>
    private bool Run(float seconds, Func<bool> until)
    {
        for (int i = 0; i < seconds * 50; i++)
        {
            _host.Step();
            if (until()) return true;
        }
        return false;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_unit_deals_about_its_damage_rating_per_second(int kind)
    {
        var store = _lab.Place(5, 18, 18);
        var h = store.goModel!.GetComponent<KoHealth>()!;
        // A large pool of hit points keeps the building standing longer, since damage can only be
        // measured while there is a target.
        h.maxHealth = h.health = 2000;
        var unit = KoUnitManager.instance!.Add(0, kind, 1, new Vector3(0, 0, -6), Quaternion.Identity);
        unit.isunitReady = true;
        Assert.True(Run(10, () => unit.currState == uState.attacking), "the unit never started its attack");
        // Measuring starts once the unit attacks, so the walk to the target does not lower the
        // average.
        float before = h.health;
        Run(6, () => false);
        float dps = (before - h.health) / 6f;
        float rating = unit.def!.DamagePerSecond;
        var gun = unit.GetComponent<KoWeapon>()!;
        // The band of 40 per cent either way allows for shots falling just inside or outside the
        // six seconds: a rating of 10 accepts 6 to 14.
        Assert.True(dps >= rating * 0.6f && dps <= rating * 1.4f, $"dps {dps} rating {rating} shots {gun.shots} tag {store.tag}/{store.goModel.tag} layer {store.gameObject.layer} target {gun.goTarget?.name} thealth {gun.thealth is not null} state {unit.currState} d {Vector3.Distance(unit.transform.position, store.transform.position)}");
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void A_wall_breaker_opens_a_level_five_wall_in_seconds_where_a_trooper_only_chips_at_it(int kind, bool opens)
    {
        _lab.Place(0, 18, 18);
        var walls = new List<Building>();
        // Closes a ring of 36 walls round the building. The first two calls lay the full rows at
        // 15 and 24, corners included, so the sides only run from 16 to 23; placing a corner twice
        // would ask for an occupied tile.
        for (int i = 15; i <= 24; i++)
        {
            walls.Add(_lab.Place(2, i, 15, level: 5));
            walls.Add(_lab.Place(2, i, 24, level: 5));
            if (i > 15 && i < 24)
            {
                walls.Add(_lab.Place(2, 15, i, level: 5));
                walls.Add(_lab.Place(2, 24, i, level: 5));
            }
        }
        var unit = KoUnitManager.instance!.Add(0, kind, 1, new Vector3(0, 0, -9), Quaternion.Identity);
        unit.isunitReady = true;
        // A wall counts as broken once its model is gone, and one gap anywhere in the ring is
        // enough.
        bool broken = Run(12, () => walls.Any(w => w.goModel is null));
        Assert.Equal(opens, broken);
    }

    [Fact]
    public void Every_turret_kind_fires_its_own_shots_from_the_pool_at_a_unit_in_range()
    {
        var turrets = new[] { _lab.Place(11, 4, 18), _lab.Place(12, 18, 18), _lab.Place(13, 32, 18) }
            .Select(b => b.goModel!.GetComponentInChildren<KoTurret>()!).ToArray();
        foreach (var t in turrets) Assert.NotNull(t.Weapon[0].bulletPrefab);
        // Three different shot templates, so the pool check at the end cannot be met by one shared
        // entry.
        Assert.Equal(3, turrets.Select(t => t.Weapon[0].bulletPrefab).Distinct().Count());
        var units = new List<KoUnit>();
        // A walker before the cannon and the laser turret, a flier before the missile turret (which shoots fliers only).
        foreach (var (x, kind) in new[] { (-14.5f, 0), (-0.5f, 0), (13.5f, 4) })
        {
            var u = KoUnitManager.instance!.Add(0, kind, 1, new Vector3(x, 0, -4), Quaternion.Identity);
            u.isunitReady = true;
            // Switching the unit's script off keeps it from walking or fighting, while its body
            // and hit points remain as a target.
            u.enabled = false;
            // Enough hit points to outlast the test, yet low enough for a float to register
            // ordinary hits, its step being about 0.06 at this size.
            u.Health!.maxHealth = u.Health.health = 1e6f;
            units.Add(u);
        }
        // Two shots from each gun show that it fires again, not just once.
        Assert.True(Run(6, () => turrets.All(t => t.Weapon[0].shots >= 2)), "not every turret fired twice");
        Assert.All(units, u => Assert.True(u.Health!.health < u.Health.maxHealth));
        var pool = KoObjectPool.instance!;
        foreach (var t in turrets)
            Assert.True(pool.pooledObjects.ContainsKey(t.Weapon[0].bulletPrefab!));
    }
}

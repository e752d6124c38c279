/*
 * Checks how turrets, weapons and shots work together in a small battle: the turret picks a target
 * in range and hands it to its guns, a gun spawns pooled shots, and a shot hurts by tag. Each test
 * has its own BattleFixture, which places buildings, drops units and advances time by steps. Some
 * tests leave out the first links of that chain and set a gun's or a shot's target by hand.
 * Changes made to objects between steps take effect in the next step.
 */
namespace LastBase.Game.Tests.Battle;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Platform;

public sealed class DefenceTests : IDisposable
{
    private readonly BattleFixture _b = new();

    public void Dispose() => _b.Dispose();

    private const int Trooper = 0, CombatDrone = 4;

    /// <summary>
    /// The cannon is placed so that a unit at (3, 0, 1) is within its range and one at (7, 0, 1) is
    /// outside; the tests below rely on both points.
    /// </summary>
    private KoTurret Cannon(out Building bd)
    {
        bd = _b.Place(11, 18, 18);
        return bd.goModel!.GetComponentInChildren<KoTurret>()!;
    }

    /// <summary>
    /// Disabling the component stops the unit's own walking, but it remains in play as a target.
    /// </summary>
    private static void Hold(KoUnit unit, Vector3 at)
    {
        unit.transform.position = at;
        unit.enabled = false; // stands where it is put
    }

    [Fact]
    public void A_ground_turret_never_takes_a_flier_even_the_only_unit_in_range()
    {
        var turret = Cannon(out _);
        var drone = _b.Drop(CombatDrone, new Vector3(1, 0, 1));
        Hold(drone, new Vector3(1, 0, 1));
        // The drone is alone and close for a whole second, which gives the turret ample time to
        // take it if it could.
        _b.Run(1);
        Assert.Null(turret.target);
        var trooper = _b.Drop(Trooper, new Vector3(3, 0, 1));
        // The trooper stands farther off than the drone, so taking it shows that the drone was
        // passed over for its kind of movement and not for its distance.
        Hold(trooper, new Vector3(3, 0, 1));
        _b.Run(0.1f);
        Assert.Same(trooper.gameObject, turret.target);
    }

    [Fact]
    public void A_target_leaving_the_range_is_dropped_and_the_guns_stop_at_once()
    {
        var turret = Cannon(out _);
        var trooper = _b.Drop(Trooper, new Vector3(3, 0, 1));
        Hold(trooper, new Vector3(3, 0, 1));
        // The wait is for the gun and not just for the turret, because the gun's target is the
        // second link and must be set before its loss can be tested.
        Assert.True(_b.Run(3, () => turret.Weapon[0].goTarget is not null), "the guns never got the target");
        trooper.transform.position = new Vector3(7, 0, 1);
        // One step has to clear both targets; a gun that kept its own for longer would go on
        // shooting at a unit out of range.
        _b.Host.Step();
        Assert.Null(turret.target);
        Assert.Null(turret.Weapon[0].goTarget);
    }

    [Theory]
    [InlineData(TargetOrder.FirstIn, 11)]
    [InlineData(TargetOrder.Strongest, 12)]
    [InlineData(TargetOrder.Weakest, 13)]
    public void Turret_choice_through_the_sphere_query_is_that_of_a_scan_over_every_unit(TargetOrder order, int seed)
    {
        var turret = Cannon(out _);
        turret.Order = order;
        // The units are a mix of fliers and walkers, so the turret must accept both for the choice
        // to be among all of them.
        turret.eAttackable = MovType.Both;
        var rnd = new Random(seed);
        var units = new List<KoUnit>();
        for (int i = 0; i < 120; i++)
        {
            // Positions fall on a half-unit raster from -5 to 5, so with 120 units many share a
            // place or a distance.
            var at = new Vector3(rnd.Next(-10, 11) * 0.5f, 0, rnd.Next(-10, 11) * 0.5f);
            var u = _b.Units.Add(0, rnd.Next(2) == 0 ? Trooper : CombatDrone, 1, at, Quaternion.Identity);
            // Health is 10, 20, 30 or 40, so the strongest and the weakest are usually tied and
            // both searches must settle ties in the same way.
            u.Health!.health = rnd.Next(1, 5) * 10;
            u.enabled = false;
            units.Add(u);
        }
        _b.Host.Step();
        // The height is set back to 0 after the step, while X and Z stay as they are.
        foreach (var u in units) u.transform.position = new Vector3(u.transform.position.X, 0, u.transform.position.Z);
        for (int round = 0; round < 20; round++)
        {
            turret.FindCandidates();
            var scan = turret.FindCandidatesScan();
            // The counts show that the sphere query finds as many units as the full scan; the two
            // lines below compare the choice made from each, and the one the turret makes by
            // itself.
            Assert.Equal(scan.Count, turret.candidates.Count);
            Assert.Same(turret.Choose(scan), turret.Choose(turret.candidates));
            Assert.Same(turret.Choose(scan), turret.ChooseTarget());
            for (int moved = 0; moved < 5; moved++)
                units[rnd.Next(units.Count)].transform.position = new Vector3(rnd.Next(-14, 15) * 0.5f, 0, rnd.Next(-14, 15) * 0.5f);
            _b.Host.Step(); // the unit grid is sorted once a frame
        }
    }

    [Fact]
    public void A_gun_fires_pooled_shots_no_faster_than_its_rate_and_at_once_on_a_new_target_with_fire_once()
    {
        var hall = _b.Place(0, 18, 18);
        var gunObject = new GameObject("Gun");
        var gun = gunObject.AddComponent<KoWeapon>();
        gun.bulletPrefab = Resources.Load(BattleFixture.ShotPath);
        gun.frequency = 2f;
        gun.damage = 1f;
        gun.goTarget = hall.goModel;
        _b.Run(3);
        // Two shots a second for 3 s make 6, with one either way for where the first shot falls.
        Assert.InRange(gun.shots, 5, 7);
        // The shots went back to the pool and came out again instead of being made anew.
        var pool = KoObjectPool.instance!;
        // Copies lying idle in the pool and copies in flight are added up: six or so shots must
        // have been served by one or two objects.
        int copies = pool.pooledObjects[gun.bulletPrefab!].Count + pool.spawnedObjects.Values.Count(t => ReferenceEquals(t, gun.bulletPrefab));
        Assert.InRange(copies, 1, 2);

        // At 0.01 shots a second the next one is 100 s away, so any shot below is due to the new
        // target and not to the rate.
        gun.frequency = 0.01f;
        gun.fireOnce = true;
        var store = _b.Place(5, 2, 2);
        int before = gun.shots;
        _b.Run(1);
        Assert.Equal(before, gun.shots);
        // A new target makes a gun with fireOnce shoot in the very next step, without waiting for
        // its rate.
        gun.goTarget = store.goModel;
        _b.Host.Step();
        Assert.Equal(before + 1, gun.shots);
    }

    [Fact]
    public void A_flame_burns_its_target_every_second_until_the_target_is_gone()
    {
        var flame = new GameObject("Flame");
        // The template stays inactive so that only its spawned copy burns, and the search for a
        // single flame below does not find the template as well.
        flame.SetActive(false);
        var b = flame.AddComponent<myBullet>();
        b.bulletType = bType.flame;
        b.unspawnAfter = 0;
        var gun = new GameObject("Gun").AddComponent<KoWeapon>();
        gun.bulletPrefab = flame;
        // With one shot in 100 s, all the damage in this test comes from the one flame fired at
        // the start.
        gun.frequency = 0.01f;
        gun.fireOnce = true;
        gun.waitToFire = 0.1f; // a wind-up does not hold back the first shot at a new target
        gun.damage = 10f;
        var unit = _b.Drop(Trooper, new Vector3(0, 0, -15));
        unit.enabled = false;
        var h = unit.Health!;
        // 1000 health keeps the unit from dying of the burns, so that its death is the one caused
        // below.
        h.maxHealth = h.health = 1000;
        gun.goTarget = unit.gameObject;
        _b.Run(3.5f);
        // Within 3.5 s the flame burns three times for 10 each: 1000 - 30 = 970.
        Assert.Equal(970, h.health);
        var burning = Assert.Single(GameObject.FindObjectsOfType<myBullet>());
        h.Dead();
        _b.Run(0.2f);
        Assert.True(burning.isEnded);
        _b.Run(2f);
        // Two more seconds would have cost another 20, so the unchanged value shows that the ended
        // flame does no further harm.
        Assert.Equal(970, h.health);
    }

    [Fact]
    public void A_splash_hurts_only_what_carries_the_tag_of_the_target()
    {
        var hall = _b.Place(0, 18, 18);
        var store = _b.Place(5, 22, 18);
        var trooper = _b.Drop(Trooper, new Vector3(2, 0, 0));
        trooper.enabled = false;
        var shot = new GameObject("Splash");
        shot.SetActive(false);
        var b = shot.AddComponent<myBullet>();
        b.unspawnAfter = 0;
        b.rangeDamage = 4f;
        // The shot starts between the two buildings and closest to the trooper, so if distance
        // alone counted the trooper would be hurt too.
        var copy = KoObjectPool.Spawn(shot, new Vector3(1.5f, 0.5f, 0));
        var my = copy.GetComponent<myBullet>()!;
        // Almost no distance is left to fly, so the shot lands within the two steps below.
        my.dis = 0.01f;
        my.damage = 50;
        my.target = hall.goModel!.transform;
        my.thealth = hall.goModel.GetComponent<KoHealth>();
        // The tag comes from the target and decides who is hurt in the splash.
        my.enemytag = hall.goModel.tag;
        _b.Host.Step();
        _b.Host.Step();
        Assert.Equal(hall.def!.HitPoint - 50, hall.goModel.GetComponent<KoHealth>()!.health);
        // The store was not the target but carries the same tag, and it loses the full 50: the
        // damage is neither shared out nor weakened by distance.
        Assert.Equal(store.def!.HitPoint - 50, store.goModel!.GetComponent<KoHealth>()!.health);
        Assert.Equal(trooper.Health!.maxHealth, trooper.Health.health);
    }

    [Fact]
    public void Turrets_shoot_units_dead_and_the_units_leave_the_registry()
    {
        var turret = Cannon(out _);
        turret.Weapon[0].damage = 50f;
        var trooper = _b.Drop(Trooper, new Vector3(3, 0, 1));
        Hold(trooper, new Vector3(3, 0, 1));
        Assert.True(_b.Run(5, () => _b.Units.GetLiveUnitCount() == 0));
        _b.Host.Step();
        // The test is for a real null reference, so a destroyed object still held by the turret
        // would not pass.
        Assert.True(turret.target is null);
    }

    [Fact]
    public void A_straight_missile_without_a_target_blows_up_on_the_ground_and_hurts_only_buildings()
    {
        var hall = _b.Place(0, 18, 18);
        // The trooper is about 2.2 from the point of impact, well inside the blast range of 3, so
        // only its tag can spare it.
        var trooper = _b.Drop(Trooper, new Vector3(2.6f, 0, 0));
        trooper.enabled = false;
        var template = new GameObject("Strike");
        template.SetActive(false);
        var k = template.AddComponent<KoBullet>();
        k.bulletType = BulletType.Simple;
        k.speed = 20f;
        k.damage = 100f;
        k.broadAttackEnabled = true;
        k.broadAttackRange = 3f;
        // Without a lifetime the missile cannot simply expire, so Live turning false means that it
        // has struck.
        k.lifeTimeEnabled = false;
        // The start is 32 away on each axis, about 55 in all, which takes some 2.8 s at speed 20
        // and fits into the 5 s allowed below.
        var start = new Vector3(0.5f, 0, 0.5f) + new Vector3(32, 32, -32);
        var dir = Vector3.Normalize(new Vector3(0.5f, 0, 0.5f) - start);
        var copy = KoObjectPool.Spawn(template, start, VectorMath.LookRotation(dir));
        var strike = copy.GetComponent<KoBullet>()!;
        // The tag is set on the copy before Init, and as there is no target to take one from, it
        // alone says what the blast may hurt.
        strike.EnemyTag = BattleScene.BuildingTag;
        strike.Init(null);
        Assert.True(_b.Run(5, () => !strike.Live));
        Assert.InRange(copy.transform.position.Y, -1f, 1f);
        Assert.Equal(hall.def!.HitPoint - 100, hall.goModel!.GetComponent<KoHealth>()!.health);
        Assert.Equal(trooper.Health!.maxHealth, trooper.Health.health);
    }

    [Fact]
    public void A_thrown_shell_comes_down_on_its_fixed_target_point_in_an_arc_faster_and_faster()
    {
        var template = new GameObject("Shell");
        template.SetActive(false);
        var k = template.AddComponent<KoBullet>();
        k.bulletType = BulletType.Projectile;
        k.hitRange = 0.3f;
        var target = new GameObject("Point");
        target.transform.position = new Vector3(6, 0, 4);
        var copy = KoObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var shell = copy.GetComponent<KoBullet>()!;
        shell.Init(target.transform);
        float peak = 0;
        int frames = 0;
        // The limit of 200 frames, 4 s, ends the loop if the shell never lands, and the check on
        // Live below then fails.
        while (shell.Live && frames < 200)
        {
            _b.Host.Step();
            peak = MathF.Max(peak, copy.transform.position.Y);
            frames++;
        }
        Assert.False(shell.Live);
        // At an unchanging pace the arc would take 2 s; the pace grows by a hundredth every frame.
        Assert.InRange(frames / 50f, 0.8f, 2f);
        // The shell counts as arrived within its hit range of 0.3; the wider 0.6 leaves room for
        // the way covered in the last frame.
        Assert.True(Vector3.Distance(copy.transform.position, target.transform.position) < 0.6f);
        // Start and target both lie at height 0, so any height on the way comes from the arc.
        Assert.True(peak > 1f, "the shell flew flat");
    }
}

/*
 * Fires single bullets in the headless arena and checks where they stop, whom they hurt and what
 * the player is credited with. Each test loads its own arena without computer robots, spawns
 * targets by hand and lets them settle before it shoots. Fire launches the bullet, the host then
 * runs long enough for it to arrive, and only after that are health, counters and the flying flag
 * read.
 */
namespace LastBase.Game.Tests.Arena;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content;
using LastBase.Game.Content.Arena;
using LastBase.Game.Presentation;
using LastBase.Platform;

public class BulletTests
{
    /// <summary>A clear stretch of the arena (no cover, no hill) and the direction along it.</summary>
    static readonly Vector3 Open = new(200, 0, 120);

    /// <summary>
    /// Takes the bullet from the object pool, using the template named after the gun. The direction
    /// may have any length except zero, because it is normalised here. A null shooter means that
    /// nobody fired it.
    /// </summary>
    static bulletController Fire(Gun gun, Vector3 from, Vector3 dir, float damage, robotController? shooter = null)
    {
        var template = Resources.Load(ArenaEffects.BulletPrefix + gun)!;
        var go = KoObjectPool.Spawn(template, from, VectorMath.LookRotation(Vector3.Normalize(dir)));
        var b = go.GetComponent<bulletController>()!;
        b.Launch(new Weapons { bulletDamage = damage, bulletSpeed = 60, wprange = weaponRange.medRange, gun = gun }, shooter, 0);
        return b;
    }

    /// <summary>
    /// Covers robots under computer and player control, and an idle one that carries the item tag.
    /// </summary>
    [Theory]
    [InlineData(robotState.ai, "robot")]
    [InlineData(robotState.non, "itembot")]
    [InlineData(robotState.player, "robot")]
    public void Bullets_hit_robots_in_play_and_idle_robots_on_pads(robotState state, string tag)
    {
        using var f = new ArenaFixture(enemies: 0, player: false).Load();
        var target = f.Spawn(5, Open + new Vector3(0, 0.2f, 30), state, 0, tag);
        // The target starts 0.2 above the ground and needs time to land; firing earlier would aim
        // at a robot still settling.
        f.Host.Run(1.5f);
        Assert.True(target.isOnGround);
        var hs = target.hs!;
        var before = hs.health;
        var b = Fire(Gun.hmg, Open + new Vector3(0, 1.5f, 0), Vector3.UnitZ, 12);
        // At speed 60 the 30 units take about half a second, so one second is enough.
        f.Host.Run(1f);
        Assert.False(b.flying);
        // The exact difference shows that the bullet struck once and not again on later steps.
        Assert.Equal(before - 12, hs.health);
    }

    [Fact]
    public void Bullets_stop_at_the_ground_and_never_pass_through_cover()
    {
        using var f = new ArenaFixture(enemies: 0, player: false).Load();
        // Into the ground: stopped where the ray meets it.
        var down = Fire(Gun.rail, Open + new Vector3(0, 6, 0), new Vector3(0, -1, 1), 50);
        f.Host.Run(0.5f);
        Assert.False(down.flying);
        Assert.InRange(down.transform.position.Y, -0.05f, 0.3f);

        // A robot behind a blast wall, bullets of every speed fired straight at it: none gets through.
        var wall = GameObject.Find("BlastWall22") ?? GameObject.FindObjectsOfType<BoxCollider>().First(c => c.gameObject.name.StartsWith("BlastWall", StringComparison.Ordinal)).gameObject;
        var w = wall.transform;
        // The target stands 6 units behind the wall and the shots start 14 in front, so the line
        // between them crosses it.
        var behind = w.position + w.forward * 6f;
        var front = w.position - w.forward * 14f;
        var target = f.Spawn(5, behind + new Vector3(0, 0.2f, 0), robotState.non, 0, robotController.ItemBotTag);
        f.Host.Run(1.5f);
        var hs = target.hs!;
        var before = hs.health;
        var shots = new List<bulletController>();
        foreach (var g in Enum.GetValues<Gun>())
        {
            var b = Fire(g, front + new Vector3(0, 1.5f, 0), behind + new Vector3(0, 1.5f, 0) - (front + new Vector3(0, 1.5f, 0)), 40);
            // Set after Launch, so that it replaces the speed of 60 given there.
            b.bulletSpeed = 400f; // 16 units a step, more than the wall's thickness many times over
            shots.Add(b);
        }
        f.Host.Run(1f);
        Assert.Equal(before, hs.health);
        // Each stopped on the wall's near face.
        Assert.All(shots, b =>
        {
            Assert.False(b.flying);
            // This is the distance from the wall's centre along its forward axis. The shots come
            // from the negative side, so a positive value would mean that a bullet had got past
            // the middle.
            Assert.InRange(Vector3.Dot(b.transform.position - w.position, w.forward), -0.8f, 0f);
        });
    }

    [Fact]
    public void The_players_hits_count_damage_and_a_kill_once()
    {
        using var f = new ArenaFixture(enemies: 0, player: true).Load();
        f.Land();
        var player = f.Player!;
        var target = f.Spawn(0, player.transform.position + player.transform.forward * 25f + new Vector3(0, 0.2f, 0), robotState.non);
        f.Host.Run(1.5f);
        var hs = target.hs!;
        // Less than the 30 damage of one bullet, so the first hit is already the kill.
        hs.health = 20f;
        var ui = uihelperScript.ins!;
        var from = player.transform.position + new Vector3(0, 3f, 0);
        var to = target.transform.position + new Vector3(0, 1.5f, 0);
        // Three bullets: the first takes it to 0, the others land before it is removed.
        for (var i = 0; i < 3; i++) Fire(Gun.cannon, from + new Vector3(0, i * 0.1f, 0), to - from, 30, player).transform.position += Vector3.Zero;
        f.Host.Run(1f);
        Assert.Equal("1", ui.kills!.text);
        // Only a lower bound: the first bullet's 30 must be counted, while the test leaves open
        // what the later two add.
        Assert.True(ui.damage >= 30f);
        // A destroyed object converts to false even though this variable still refers to it.
        Assert.False(target);
        Assert.NotEqual("0", damager.ins!.dmtext!.text);
    }

    [Fact]
    public void A_bullet_whose_shooter_is_gone_still_damages_but_counts_nothing()
    {
        using var f = new ArenaFixture(enemies: 0, player: true).Load();
        f.Land();
        var player = f.Player!;
        var target = f.Spawn(0, player.transform.position + player.transform.forward * 40f + new Vector3(0, 0.2f, 0), robotState.non);
        f.Host.Run(1.5f);
        var shooter = f.Spawn(1, player.transform.position + player.transform.right * 8f, robotState.non);
        var from = shooter.transform.position + new Vector3(0, 3f, 0);
        var b = Fire(Gun.mg, from, target.transform.position + new Vector3(0, 1.5f, 0) - from, 9, shooter);
        // Destroyed after the launch and before the hit, so the bullet is in flight with a shooter
        // that no longer exists.
        SceneObject.Destroy(shooter.gameObject);
        var before = target.hs!.health;
        // The shot travels about 41 units, some 0.7 seconds at speed 60.
        f.Host.Run(1.5f);
        Assert.False(b.flying);
        Assert.Equal(before - 9, target.hs!.health);
        // The player is in the scene, so a hit wrongly credited to them would show here.
        Assert.Equal(0f, uihelperScript.ins!.damage);
    }
}

/*
 * Checks how a robot takes damage, how a spawned copy differs from its template, and what follows
 * its death. Each test loads an arena without enemies or player, spawns robots in the non state
 * away from the centre, and then sets fields directly so the expected numbers follow from the test
 * alone.
 */
namespace LastBase.Game.Tests.Arena;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content.Arena;
using LastBase.Platform;

public class DamageTests
{
    /// <summary>
    /// A hit is never split between shield and health. A shield of 10 hit by 25 ends at -15 with
    /// health untouched; the next 25 finds the shield below zero and takes health from 400 to 375.
    /// </summary>
    [Theory]
    // shield, health, damage → shield, health, shield took it
    [InlineData(10, 400, 25, -15, 400, true)]
    [InlineData(0, 400, 25, 0, 375, false)]
    [InlineData(-15, 400, 25, -15, 375, false)]
    [InlineData(200, 50, 200, 0, 50, true)]
    [InlineData(0, 20, 30, 0, -10, false)]
    [InlineData(0.5f, 400, 100, -99.5f, 400, true)]
    public void Shield_takes_whole_hits_while_above_zero(float shield, float health, float damage, float shieldAfter, float healthAfter, bool shieldTook)
    {
        using var f = new ArenaFixture(enemies: 0, player: false).Load();
        var rc = f.Spawn(0, ArenaLevel.Centre + new Vector3(40, 0, 40), robotState.non);
        f.Host.Step();
        var hs = rc.hs!;
        hs.shild = shield;
        hs.health = health;
        Assert.Equal(shieldTook, hs.TakeDamage(damage));
        Assert.Equal(shieldAfter, hs.shild, 3);
        Assert.Equal(healthAfter, hs.health, 3);
    }

    [Fact]
    public void A_copy_scales_its_template_and_sets_its_guns_reach()
    {
        using var f = new ArenaFixture(enemies: 0, player: false).Load();
        var template = roboholder.instance!.allrobots[3].GetComponent<robotController>()!;
        var spec = RobotCatalogue.All[3];
        Assert.Equal(spec.Health, template.health);
        var rc = f.Spawn(3, ArenaLevel.Centre + new Vector3(40, 0, 40), robotState.non);
        // Spawning multiplies the catalogue health by 4 and divides the speed by 1.8, while the
        // template keeps the catalogue health.
        Assert.Equal(spec.Health * 4f, rc.health);
        Assert.Equal(spec.MoveSpeed / 1.8f, rc.moveSpeed, 4);
        Assert.True(rc.HaveLongRange);
        Assert.Equal(18f, rc.weapons[0].range);
        // The template's gun still has no reach after the spawn, so the copy must own its weapon
        // objects; sharing them would show 18 here.
        Assert.Equal(0f, template.weapons[0].range);
        Assert.Equal(14f, f.Spawn(0, ArenaLevel.Centre + new Vector3(50, 0, 40), robotState.non).weapons[0].range);

        // Damage per second: 10 × 5 ÷ (2 + 5 × 0.2) for one gun.
        rc.weapons = [new Weapons { bulletDamage = 10, bulletcount = 5, shootspeed = 0.2f, reloadTime = 2 }];
        Assert.Equal(16.667f, rc.getDPS(), 2);
        // One bullet's damage, not the 50 of a full magazine.
        Assert.Equal(10f, rc.getDamage());
    }

    [Fact]
    public void A_destroyed_robot_explodes_once_and_is_removed()
    {
        using var f = new ArenaFixture(enemies: 0, player: false).Load();
        var rc = f.Spawn(0, ArenaLevel.Centre + new Vector3(40, 0, 40), robotState.non);
        f.Host.Step();
        var died = 0;
        void Count(healthScript _) => died++;
        // The event is static and outlives the fixture, so the handler is removed in the finally
        // block even when an assertion fails.
        healthScript.died += Count;
        try
        {
            rc.hs!.health = -5f;
            // Several frames run so that a death reported again on a later frame would raise the
            // count above one.
            f.Host.Step(3);
            Assert.Equal(1, died);
            // The reference itself is not null; a destroyed object converts to false.
            Assert.False(rc);
            Assert.Contains(GameObject.FindObjectsOfType<Swell>(), s => s.gameObject.activeInHierarchy);
        }
        finally { healthScript.died -= Count; }
    }
}

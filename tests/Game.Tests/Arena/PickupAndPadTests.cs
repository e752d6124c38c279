/*
 * Covers the two things a robot can stand on in the arena: pickups, which fill a ring and then
 * give health, shield or ammo, and pads, which move the player into another robot. The helpers
 * place a pickup and a motionless robot, and the tests then run measured stretches of time and
 * compare ring fill and stats before and after. Time spent inside the helpers counts too, since
 * the scene keeps running there.
 */
namespace LastBase.Game.Tests.Arena;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content.Arena;
using LastBase.Platform;

public class PickupAndPadTests
{
    static readonly Vector3 Open = new(200, 0, 120);

    /// <summary>
    /// The spawner builds the item, and the kind and position are then overwritten before any
    /// further frame runs, so the test decides both.
    /// </summary>
    static itemscript Pickup(ArenaFixture f, itemType kind, Vector3 at)
    {
        var it = GameObject.FindObjectOfType<itemSpawner>()!.Make()!;
        it.itemtype = kind;
        it.transform.position = at;
        return it;
    }

    /// <summary>
    /// Spawns slightly above the ground, switches off the movement script so the robot stays put,
    /// and runs a second for it to settle. Callers must allow for that second.
    /// </summary>
    static robotController Standing(ArenaFixture f, int index, Vector3 at)
    {
        var rc = f.Spawn(index, at + new Vector3(0, 0.2f, 0), robotState.ai);
        rc.GetComponent<aimovement>()!.enabled = false;
        f.Host.Run(1f);
        return rc;
    }

    /// <summary>
    /// Health rows are written on a scale of 400, and the limits are 200 for shield and 300 for
    /// ammo: a shield of 180 offered 40 gains only 20.
    /// </summary>
    [Theory]
    [InlineData(itemType.health, 390f, 20f, 10f)]
    [InlineData(itemType.health, 100f, 20f, 20f)]
    [InlineData(itemType.shild, 0f, 40f, 40f)]
    [InlineData(itemType.shild, 180f, 40f, 20f)]
    [InlineData(itemType.ammo, 100f, 30f, 30f)]
    [InlineData(itemType.ammo, 290f, 30f, 10f)]
    public void A_pickup_fills_its_ring_then_gives_up_to_the_limit(itemType kind, float before, float amount, float gained)
    {
        using var f = new ArenaFixture(enemies: 0, player: false).Load();
        var rc = Standing(f, 0, Open);
        var hs = rc.hs!;
        var full = rc.health;
        switch (kind)
        {
            // Rescales the row to the robot's real maximum, so 390 means 97.5 per cent of full.
            case itemType.health: hs.health = before * full / 400f; break;
            case itemType.shild: hs.shild = before; break;
            default: hs.ammo = before; break;
        }
        var it = Pickup(f, kind, rc.transform.position);
        f.Host.Step(2);
        Assert.Equal((int)amount, it.giveAmount);
        Assert.Same(hs, it.currenthit);
        // The ring takes 1 / 0.3 s to fill.
        f.Host.Run(3.1f);
        Assert.True(it, "taken too early");
        Assert.InRange(it.fill, 0.85f, 1f);
        f.Host.Run(0.4f);
        Assert.False(it);
        var after = kind switch { itemType.health => hs.health - before * full / 400f, itemType.shild => hs.shild - before, _ => hs.ammo - before };
        // The health gain is worked out again because the real maximum need not be 400. With a
        // maximum of 1600, 390 becomes 1560, leaving room for 40, so the whole 20 is given and not
        // the row's 10.
        var expected = kind == itemType.health ? MathF.Min(amount, full - before * full / 400f) : gained;
        Assert.Equal(expected, after, 2);
    }

    [Fact]
    public void A_full_robot_never_starts_the_ring_and_a_second_robot_waits_its_turn()
    {
        using var f = new ArenaFixture(enemies: 0, player: false).Load();
        var full = Standing(f, 0, Open);
        full.hs!.shild = 200f;
        var it = Pickup(f, itemType.shild, full.transform.position);
        f.Host.Run(1f);
        Assert.Null(it.currenthit);
        Assert.Equal(0f, it.fill);

        // A second robot with room arrives: it collects; when it leaves, the ring restarts from empty.
        var second = Standing(f, 1, full.transform.position + new Vector3(1.5f, 0, 0));
        second.hs!.shild = 0f;
        f.Host.Run(1f);
        Assert.Same(second.hs, it.currenthit);
        // About 0.6 is two seconds at 0.3, not one: the ring already starts filling during the
        // second that Standing runs for the new robot.
        Assert.InRange(it.fill, 0.5f, 0.7f);
        second.transform.position += new Vector3(30, 0, 0);
        f.Host.Step(3);
        Assert.Null(it.currenthit);
        Assert.Equal(0f, it.fill);
    }

    [Fact]
    public void A_pad_swaps_the_visitor_into_its_robot_after_ten_seconds_and_keeps_the_old_body()
    {
        using var f = new ArenaFixture(enemies: 0, player: true).Load();
        f.Land();
        var pad = GameObject.FindObjectsOfType<robotGetter>().First();
        var padBot = pad.itembot!.GetComponent<robotController>()!;
        // Kept in a local because the test goes on to check this body after control has passed to
        // the pad's robot.
        var player = f.Player!;
        // Unusual values for shield and ammo, so that finding them on the other robot proves they
        // were carried over.
        player.hs!.shild = 77f;
        player.hs!.ammo = 222f;
        player.transform.position = pad.transform.position + new Vector3(0, 0.3f, 0);
        player.body!.velocity = Vector3.Zero;
        f.Host.Run(0.5f);
        Assert.Same(player, pad.visitor);
        f.Host.Run(9.0f);
        // Only 9.5 s have passed on the pad, so the swap must not have happened yet.
        Assert.Equal(robotState.player, player.botstate);
        var swaps = 0;
        void Count(robotGetter _, robotController __, robotController ___) => swaps++;
        robotGetter.swapped += Count;
        try
        {
            Assert.True(f.Host.RunUntil(() => swaps == 1, 100));
            Assert.Equal(robotState.player, padBot.botstate);
            Assert.Equal(robotController.RobotTag, padBot.tag);
            Assert.Equal(77f, padBot.hs!.shild);
            Assert.Equal(222f, padBot.hs!.ammo);
            // Health is not carried over like shield and ammo: the new robot starts at its own
            // maximum.
            Assert.Equal(padBot.health, padBot.hs!.health);
            Assert.Same(padBot, uihelperScript.ins!.playerRC);
            // The old body stays on the pad, idle.
            Assert.Equal(robotState.non, player.botstate);
            Assert.Equal(robotController.ItemBotTag, player.tag);
            // The bodies trade places, so the one left behind becomes the pad's robot, with the
            // tag that goes with it.
            Assert.Same(player.gameObject, pad.itembot);
            Assert.Equal(player.transform.position.X, pad.transform.position.X, 2);

            // The pad rests 5 s: the new robot standing on it starts no ring until then.
            f.Host.Run(4.5f);
            // 4.5 s after the swap is still inside the rest; the next 1.5 s bring it to 6 s, past
            // the end, and the ring starts again.
            Assert.Equal(0f, pad.fill);
            f.Host.Run(1.5f);
            Assert.True(pad.fill > 0f);
        }
        finally { robotGetter.swapped -= Count; }
    }
}

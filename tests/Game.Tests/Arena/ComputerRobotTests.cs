/*
 * Checks how computer robots choose targets, find their way and react to the safe zone. Robots are
 * spawned by hand in an arena that starts without any, mostly in the idle state so that they stay
 * put as targets. Some tests call the decision methods directly, while others run the host and
 * watch what the robots do by themselves. Robots take part in play until they are destroyed and a
 * frame has passed, which is why a step follows each removal.
 */
namespace LastBase.Game.Tests.Arena;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content;
using LastBase.Game.Content.Arena;
using LastBase.Platform;
using LastBase.Platform.Navigation;

public class ComputerRobotTests
{
    [Fact]
    public void The_nearest_robot_in_play_is_the_target_and_the_first_found_wins_a_tie()
    {
        using var f = new ArenaFixture(enemies: 0, player: false).Load();
        var c = new Vector3(200, 0, 120);
        var me = f.Spawn(0, c, robotState.ai);
        var near = f.Spawn(1, c + new Vector3(20, 0, 0), robotState.non);
        var tie = f.Spawn(2, c + new Vector3(-20, 0, 0), robotState.non);
        // The closest of all at 8 units, but it carries the item tag and so must be passed over.
        f.Spawn(3, c + new Vector3(8, 0, 0), robotState.non, 0, robotController.ItemBotTag);
        f.Spawn(4, c + new Vector3(60, 0, 0), robotState.ai);
        var ai = me.GetComponent<aimovement>()!;
        ai.findNextTarget();
        // Both candidates are 20 units away, so only the order in which they were spawned
        // separates them.
        Assert.Same(near, ai.target);
        Assert.Same(near, me.target);
        SceneObject.Destroy(near.gameObject);
        // Lets the destroyed robot drop out before the search is repeated.
        f.Host.Step();
        ai.findNextTarget();
        Assert.Same(tie, ai.target);
    }

    [Fact]
    public void A_computer_robot_goes_round_a_wall_to_its_target()
    {
        using var f = new ArenaFixture(enemies: 0, player: false).Load();
        // A long wall across an open stretch, the target behind it.
        var at = new Vector3(200, 0, 112);
        var wall = new GameObject("TestWall") { tag = robotController.GroundTag, layer = GameLayers.Minimap };
        wall.transform.position = at;
        var box = wall.AddComponent<BoxCollider>();
        // Centred on x = 200 and 40 wide, so its ends lie 20 units to either side.
        box.size = new Vector3(40, 6, 2);
        box.center = new Vector3(0, 3, 0);
        wall.AddComponent<NavMeshObstacle>().size = box.size;
        // The obstacle was added after the arena loaded, so the navigation data is built again
        // before any robot plans a path.
        NavMesh.Rebuild();
        var hunter = f.Spawn(0, at + new Vector3(0, 0.2f, -14), robotState.ai);
        var prey = f.Spawn(2, at + new Vector3(0, 0.2f, 14), robotState.non);
        var ai = hunter.GetComponent<aimovement>()!;
        ai.scatter = 0f;
        var widest = 0f;
        // The condition also records the largest sideways distance at each check. The limit is 40
        // seconds at 50 frames a second.
        var reached = f.Host.RunUntil(() =>
        {
            widest = MathF.Max(widest, MathF.Abs(hunter.transform.position.X - at.X));
            return Vector3.Distance(hunter.transform.position, prey.transform.position) < 8f || hunter.isshooting;
        }, 50 * 40);
        Assert.True(reached, $"the hunter stopped at {hunter.transform.position}");
        // Beyond 20 units the hunter has passed an end of the wall; a straight path would stay
        // near zero.
        Assert.True(widest > 20f, "it went through the wall instead of round it");
        Assert.Same(prey, ai.target);
    }

    [Fact]
    public void A_robot_handed_back_to_the_computer_decides_again()
    {
        using var f = new ArenaFixture(enemies: 0, player: false).Load();
        var c = new Vector3(200, 0, 120);
        var me = f.Spawn(0, c + new Vector3(0, 0.2f, 0), robotState.ai);
        f.Spawn(1, c + new Vector3(30, 0.2f, 0), robotState.non);
        f.Host.Run(2f);
        Assert.NotNull(me.target);
        // Left idle on a pad, then woken by another swap.
        me.setRobotState(robotState.non);
        // Cleared by hand, so a target found later can only come from a new decision.
        me.target = null;
        f.Host.Run(1f);
        me.setRobotState(robotState.ai);
        f.Host.Run(1.5f);
        Assert.NotNull(me.target);
        // Which of these holds depends on the moment: waiting for a path, following one, or
        // already shooting.
        Assert.True(me.GetComponent<NavMeshAgent>()!.hasPath || me.GetComponent<NavMeshAgent>()!.pathPending || me.isshooting);
    }

    [Fact]
    public void Path_requests_are_spread_over_frames()
    {
        using var f = new ArenaFixture(enemies: 0, player: false).Load();
        var robots = new List<aimovement>();
        // A grid of ten columns and six rows, 18 units apart: robot 23 stands at x = 164, z = 146.
        for (var i = 0; i < 60; i++)
            robots.Add(f.Spawn(i % 5, new Vector3(110 + (i % 10) * 18, 0.2f, 110 + (i / 10) * 18), robotState.ai).GetComponent<aimovement>()!);
        f.Host.Run(2f);
        // All 60 requests arrive with no frame between them, which is the burst the planner has to
        // spread out.
        foreach (var r in robots) AiPlanner.Request(r, new Vector3(200, 0, 200));
        var perFrame = new List<int>();
        // The cap of 100 frames ends the loop if the queue never empties, and the next assertion
        // then fails.
        while (AiPlanner.Pending > 0 && perFrame.Count < 100)
        {
            f.Host.Step();
            perFrame.Add(AiPlanner.IssuedLastFrame);
        }
        Assert.Equal(0, AiPlanner.Pending);
        Assert.All(perFrame, n => Assert.InRange(n, 0, AiPlanner.PerFrame));
        // With a limit of 4 per frame, for example, 60 requests need at least 15 frames.
        Assert.True(perFrame.Count >= 60 / AiPlanner.PerFrame);
    }

    [Fact]
    public void Robots_outside_the_safe_zone_lose_hit_points_and_computer_robots_head_back_in()
    {
        using var f = new ArenaFixture(enemies: 0, player: false).Load();
        var zone = SafeZone.ins!;
        // Scale times UnitRadius is the radius, so this makes it 20, with one robot 5 units from
        // the centre and the other 60.
        zone.transform.localScale = new Vector3(20f / SafeZone.UnitRadius, 1, 20f / SafeZone.UnitRadius);
        var inside = f.Spawn(0, zone.center + new Vector3(5, 0.2f, 0), robotState.non);
        var outside = f.Spawn(1, zone.center + new Vector3(60, 0.2f, 0), robotState.non);
        f.Host.Run(1.5f);
        // Read after the robots have landed, so the next two seconds measure the zone's effect
        // alone.
        var (a, b) = (inside.hs!.health, outside.hs!.health);
        f.Host.Run(2f);
        Assert.Equal(a, inside.hs!.health);
        // Damage is per second, hence the factor 2. Both sides are rounded to whole numbers to
        // absorb small timing differences.
        Assert.Equal(b - 2f * zone.zoneDamage, outside.hs!.health, 0);
        var dest = outside.GetComponent<aimovement>()!.KeepInZone(zone.center + new Vector3(200, 0, 0));
        Assert.True(zone.Contains(dest));

        // The last robot standing is left alone.
        SceneObject.Destroy(inside.gameObject);
        f.Host.Step();
        var last = outside.hs!.health;
        f.Host.Run(1f);
        Assert.Equal(last, outside.hs!.health);

        // Each stage shrinks the zone inside the one before.
        zone.transform.localScale = new Vector3(100f / SafeZone.UnitRadius, 1, 100f / SafeZone.UnitRadius);
        zone.holdTime = 0.1f;
        zone.shrinkTime = 1f;
        // Taken before the stage begins, as the measure for the smaller circle.
        var (c0, r0) = (zone.center, zone.radius);
        f.Host.Run(0.3f);
        Assert.True(zone.shrinking);
        // The hold was only 0.1 seconds, so without this a second stage could start before the
        // radius is read.
        zone.holdTime = 100f;
        f.Host.Run(1.2f);
        Assert.Equal(r0 * zone.shrinkFactor, zone.radius, 1);
        // One circle lies inside another when the distance between centres plus the inner radius
        // does not exceed the outer radius. Height is ignored, and 0.01 allows for rounding.
        Assert.True(Vector2.Distance(new(c0.X, c0.Z), new(zone.center.X, zone.center.Z)) + zone.radius <= r0 + 0.01f);
    }
}

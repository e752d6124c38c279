/*
 * Checks path finding, surface sampling and walking agents against small scenes put together from
 * box colliders. No test asks for the walkable surface to be built: it comes from the blocks and
 * obstacles present when a query or an agent needs it, so a scene has to be laid out first.
 * Queries answer at once, whereas agents plan and move only as the host steps, which is why the
 * agent tests alternate between orders, steps and checks. The second class joins this with
 * physics: a robot falls as a body, lands, and then walks on as an agent.
 */
using System.Numerics;
using LastBase.Platform.Hosting;
using LastBase.Platform.Navigation;
using P = LastBase.Platform.Physics;

namespace LastBase.Platform.Tests.Navigation;

public class NavigationTests : IDisposable
{
    readonly HeadlessHost host = new(fps: 50);
    public void Dispose() => host.Dispose();

    const int WallLayer = 13;

    /// <summary>
    /// The transform sits at the centre of the box, so a block reaches half its size to each side:
    /// a height of 1 centred at y = -0.5 has its top at y = 0, the level the tests take as ground.
    /// </summary>
    static GameObject Block(string name, Vector3 center, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A 40 x 40 ground with a wall along x = 0 that has a gap at z = 12..16, and a closed pen at the far corner.</summary>
    void Arena()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // Centred at z = -4 and 32 long, it covers z = -20 to 12; the northern piece covers 16 to
        // 20. Both reach the ground's edge, which leaves the gap as the only way across.
        Block("wall south", new Vector3(0, 1, -4), new Vector3(1, 2, 32), WallLayer);
        Block("wall north", new Vector3(0, 1, 18), new Vector3(1, 2, 4), WallLayer);
        // Pen around (15, -15): four walls.
        Block("pen w", new Vector3(11, 1, -15), new Vector3(1, 2, 9), WallLayer);
        Block("pen e", new Vector3(19, 1, -15), new Vector3(1, 2, 9), WallLayer);
        Block("pen n", new Vector3(15, 1, -11), new Vector3(9, 2, 1), WallLayer);
        Block("pen s", new Vector3(15, 1, -19), new Vector3(9, 2, 1), WallLayer);
    }

    /// <summary>
    /// Casts a ray along each leg, raised by 0.5 so that it meets the walls, which stand from y = 0
    /// to 2, instead of grazing the ground. The mask limits the ray to the wall layer, so it works
    /// only for scenes whose walls were made with that layer.
    /// </summary>
    static void AssertLegsClear(IReadOnlyList<Vector3> corners)
    {
        for (var i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1] + new Vector3(0, 0.5f, 0);
            var b = corners[i] + new Vector3(0, 0.5f, 0);
            Assert.False(P.Raycast(a, b - a, Vector3.Distance(a, b), 1 << WallLayer), $"leg {i} crosses a wall");
        }
    }

    [Fact]
    public void A_path_goes_around_the_wall_through_the_gap_with_few_corners()
    {
        Arena();
        var path = new NavMeshPath();
        // Start and goal face each other across the southern wall, so the straight line is blocked
        // and the path must climb to the gap and come back.
        Assert.True(NavMesh.CalculatePath(new Vector3(-10, 0, -10), new Vector3(10, 0, -10), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.Equal(new Vector3(-10, 0, -10), c[0], new Vec3Comparer(0.01f));
        Assert.Equal(new Vector3(10, 0, -10), c[^1], new Vec3Comparer(0.01f));
        Assert.Contains(c, p => p.Z > 12 && MathF.Abs(p.X) < 2);   // through the gap
        Assert.InRange(c.Length, 3, 6);                            // smoothed: two turns at the gap, not a staircase
        Assert.All(c, p => Assert.Equal(0f, p.Y, 3));
        AssertLegsClear(c);
    }

    [Fact]
    public void An_unreachable_goal_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        Arena();
        var path = new NavMeshPath();
        // The call still returns true for a goal shut inside the pen; only the status tells a
        // partial path from a complete one.
        Assert.True(NavMesh.CalculatePath(new Vector3(5, 0, 5), new Vector3(15, 0, -15), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The north wall's outer face is at z = -10.5, and an agent radius of 0.5 puts the nearest
        // standing place at z = -10, 5 from the goal. The upper limit of 6 leaves room for the
        // coarseness of the surface.
        var end = path.corners[^1];
        // Just outside the pen's north or west wall (the other two stand at the ground's edge).
        Assert.InRange(Vector3.Distance(end, new Vector3(15, 0, -15)), 5f, 6f);
        AssertLegsClear(path.corners);
        // The same path object is used again, so its status has to be overwritten by the failure
        // and must not keep the earlier partial result.
        Assert.False(NavMesh.CalculatePath(new Vector3(5, 30, 5), new Vector3(5, 0, 8), NavMesh.AllAreas, path), "start far off the surface");
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
    }

    [Theory]
    [InlineData(3f, 0f, 0f, 1000f, true, 3f, 0f, 0f)]        // on the ground
    [InlineData(3f, 10f, 0f, 1000f, true, 3f, 0f, 0f)]       // above it: the point below
    [InlineData(0f, 1f, 0f, 5f, true, 1f, 0f, 0f)]           // inside the wall: the nearest open side (wall half-width 0.5 + agent radius 0.5)
    [InlineData(80f, 0f, 0f, 1000f, true, 19.5f, 0f, 0f)]    // beyond the edge
    [InlineData(80f, 0f, 0f, 10f, false, 0f, 0f, 0f)]        // beyond the edge and beyond the distance
    public void Sampling_finds_the_nearest_surface_point_within_the_distance(float x, float y, float z, float max, bool found, float ex, float ey, float ez)
    {
        Arena();
        // The ground ends at x = 20 and the agent radius takes off 0.5, which gives the 19.5
        // expected from x = 80. That point is 60.5 away, so a limit of 10 finds nothing.
        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, max, NavMesh.AllAreas));
        Assert.Equal(found, hit.hit);
        if (found) Assert.Equal(new Vector3(ex, ey, ez), hit.position, new Vec3Comparer(0.3f));
        else Assert.True(float.IsInfinity(hit.position.X));
    }

    [Fact]
    public void Without_any_ground_nothing_is_found()
    {
        // The scene holds no colliders at all, so even a very wide search has to come back empty.
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out var hit, 1000, NavMesh.AllAreas));
        Assert.False(hit.hit);
    }

    GameObject Agent(Vector3 at)
    {
        var go = new GameObject("robot");
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = 6; a.acceleration = 20; a.angularSpeed = 360;
        return go;
    }

    [Fact]
    public void An_agent_plans_walks_around_the_wall_arrives_and_stops()
    {
        Arena();
        var go = Agent(new Vector3(-10, 0, -10));
        var agent = go.GetComponent<NavMeshAgent>()!;
        agent.stoppingDistance = 0.5f;
        // The agent gets one step to find its place on the surface before it is given orders.
        host.Step();
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(10, 0, -10)));
        // An order is only noted here and the path is planned during the next step. Until then
        // pathPending is true and hasPath is false, so code that waits for arrival has to look at
        // both.
        Assert.True(agent.pathPending);
        Assert.False(agent.hasPath);
        host.Step();
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        // The goal is 20 away in a straight line, but each half of the way round by the gap is
        // about 24, so a value above 40 shows that the distance is measured along the path.
        Assert.True(agent.remainingDistance > 40);
        var maxZ = float.MinValue;
        var arrived = host.RunUntil(() =>
        {
            var p = go.transform.position;
            maxZ = MathF.Max(maxZ, p.Z);
            // The probe radius of 0.45 is a little under the agent radius of 0.5, so walking right
            // beside a wall passes but cutting into it fails.
            Assert.True(P.OverlapSphere(p + new Vector3(0, 0.5f, 0), 0.45f, 1 << WallLayer).Length == 0, $"inside a wall at {p}");
            return !agent.hasPath;
        }, 1000);
        Assert.True(arrived);
        Assert.True(maxZ > 12);
        var end = go.transform.position;
        // The agent halts short of the goal by its stopping distance of 0.5, with 0.1 of slack
        // either way.
        Assert.InRange(Vector3.Distance(end, new Vector3(10, 0, -10)), 0.4f, 0.6f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Equal(0f, agent.remainingDistance);
        host.Step(20);
        // An exact match after 20 more steps: an agent that has arrived must not creep or drift.
        Assert.Equal(end, go.transform.position);
        // It faces the way it last walked (south-east towards the goal, roughly +X / -Z).
        Assert.True(go.transform.forward.Z < 0);
    }

    [Fact]
    public void Warp_and_the_on_surface_test()
    {
        Arena();
        var go = Agent(new Vector3(-10, 10, -10));   // still falling from the drop
        var agent = go.GetComponent<NavMeshAgent>()!;
        host.Step();
        Assert.False(agent.isOnNavMesh);
        // Away from the surface an order is refused through the return value and does not throw.
        Assert.False(agent.SetDestination(Vector3.Zero));
        // The target floats 0.3 above the ground, and the warp sets the agent down on the surface
        // at y = 0.
        Assert.True(agent.Warp(new Vector3(-5, 0.3f, 5)));
        Assert.Equal(new Vector3(-5, 0, 5), go.transform.position, new Vec3Comparer(1e-3f));
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(-5, 0, 10)));
        host.Step(3);
        Assert.True(agent.hasPath);
        Assert.True(agent.Warp(new Vector3(-8, 0, -8)));
        // A warp drops the path in progress, as its corners lead on from the place the agent has
        // left.
        Assert.False(agent.hasPath);
        // Nothing walkable is near a point 40 up, so the warp fails and the agent must stay where
        // it was.
        Assert.False(agent.Warp(new Vector3(-8, 40, -8)));
        Assert.Equal(new Vector3(-8, 0, -8), go.transform.position, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void Obstacles_and_surface_settings_shape_the_surface()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var rock = new GameObject("rock");
        rock.transform.position = new Vector3(0, 1, 0);
        var ob = rock.AddComponent<NavMeshObstacle>();
        ob.size = new Vector3(4, 2, 4);
        var surface = new GameObject("surface").AddComponent<NavMeshSurface>();
        surface.agentRadius = 1f;
        Assert.True(NavMesh.SamplePosition(Vector3.Zero, out var hit, 10, NavMesh.AllAreas));
        // The sample starts at the rock's centre, where the four sides are equally near, so the
        // larger of |X| and |Z| is measured whichever side is picked.
        Assert.Equal(3f, MathF.Max(MathF.Abs(hit.position.X), MathF.Abs(hit.position.Z)), 0.3f);   // rock half-size 2 + radius 1
        // The test never asks for a bake; the sample above was enough to have the surface built
        // with this component's radius.
        Assert.True(surface.isBaked);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), NavMesh.AllAreas, path));
        Assert.True(path.corners.Length >= 3);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 10, 0), "no area asked for");
    }

    [Fact]
    public void A_carving_obstacle_placed_later_reshapes_the_surface_after_the_carve_interval()
    {
        Block("ground", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-8, 0, 0), new Vector3(8, 0, 0), NavMesh.AllAreas, path));
        // Start and goal alone, a straight line. This query also makes sure that a surface without
        // the gate exists before the gate is placed.
        Assert.Equal(2, path.corners.Length);

        var gate = new GameObject("gate");
        gate.transform.position = new Vector3(0, 1, 0);
        var ob = gate.AddComponent<NavMeshObstacle>();
        ob.size = new Vector3(2, 2, 16);
        ob.carving = true;
        // Carving does not take effect at once, so the host has to run on before the path is asked
        // for again.
        host.Run(1.2f);
        Assert.True(NavMesh.CalculatePath(new Vector3(-8, 0, 0), new Vector3(8, 0, 0), NavMesh.AllAreas, path));
        Assert.True(path.corners.Length >= 4, "goes round the gate");
        // The gate reaches 1 along X and 8 along Z; with the agent radius of 0.5 corners belong at
        // 1.5 or 8.5, and the limits allow 0.1 less.
        Assert.All(path.corners, c => Assert.True(MathF.Abs(c.X) > 1.4f || MathF.Abs(c.Z) > 8.4f, $"corner {c} inside the gate"));
    }
}

/// <summary>
/// Follows one robot through the handover from falling body to walking agent, with the collider
/// kept throughout so that triggers still notice it.
/// </summary>
public class DropAndWalkTests : IDisposable
{
    readonly HeadlessHost host = new(fps: 50);
    public void Dispose() => host.Dispose();

    /// <summary>On its first contact with the ground the robot gives up its body and its capsule becomes a trigger.</summary>
    sealed class Lander : Behaviour
    {
        public int landings;
        public override void OnCollisionEnter(Collision collision)
        {
            // Contact with anything not tagged as ground must leave the body in place, or the
            // robot would stop falling in mid-air.
            if (!collision.gameObject.CompareTag("ground")) return;
            landings++;
            Destroy(GetComponent<Rigidbody>());
            GetComponent<CapsuleCollider>()!.isTrigger = true;
        }
    }

    sealed class Pickup : Behaviour
    {
        /// <summary>
        /// Keeps repeats, so entering twice would show as two names.
        /// </summary>
        public readonly List<string> seen = new();
        public override void OnTriggerEnter(Collider other) => seen.Add(other.name);
    }

    [Fact]
    public void A_dropped_robot_lands_once_then_walks_by_navigation_into_a_pickup()
    {
        var ground = new GameObject("ground") { tag = "ground" };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var pickup = new GameObject("pickup");
        pickup.transform.position = new Vector3(8, 1, 0);
        var trigger = pickup.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        var seen = pickup.AddComponent<Pickup>();

        var robot = new GameObject("robot");
        robot.transform.position = new Vector3(0, 4, 0);
        var capsule = robot.AddComponent<CapsuleCollider>();
        // Raising the capsule's centre puts the robot's pivot at its foot, so standing on the
        // ground means Y = 0, the height the agent also walks at.
        capsule.center = new Vector3(0, 1, 0);
        var rb = robot.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        var lander = robot.AddComponent<Lander>();
        var agent = robot.AddComponent<NavMeshAgent>();
        agent.speed = 5;

        Assert.True(host.RunUntil(() => lander.landings > 0, 200));
        // The extra steps give a second landing the chance to show up and let the removal of the
        // body take effect before both are checked.
        host.Step(5);
        Assert.Equal(1, lander.landings);
        Assert.Null(robot.GetComponent<Rigidbody>());
        Assert.Equal(0f, robot.transform.position.Y, 1);
        Assert.True(agent.isOnNavMesh);
        // The capsule has just become a trigger far from the pickup, and that change alone must
        // not report an entry.
        Assert.Empty(seen.seen);

        // The goal lies beyond the pickup at x = 8, so the robot walks into it and out again on
        // the way.
        Assert.True(agent.SetDestination(new Vector3(12, 0, 0)));
        // Without the pathPending test this would be true straight after the order, before a path
        // has been planned.
        Assert.True(host.RunUntil(() => !agent.pathPending && !agent.hasPath, 300));
        Assert.Equal(new Vector3(12, 0, 0), robot.transform.position, new Vec3Comparer(0.05f));
        Assert.Equal(["robot"], seen.seen);
    }
}

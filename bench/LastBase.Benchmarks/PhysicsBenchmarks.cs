/*
 * Measures physics queries and physics steps in arenas built by one shared helper. The query
 * benchmarks run fixed rays and spheres through both the tree and the full scan, after Setup has
 * checked that the two agree. The step benchmark sets velocities and advances the physics world
 * directly, with the arena scaled to the number of bodies. Both setups run one host frame after
 * creating their objects and before using the world, and both use fixed seeds so that runs are
 * comparable.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using LastBase.Platform;
using LastBase.Platform.Hosting;

namespace LastBase.Benchmarks;

/// <summary>Builds the same kind of arena for the physics benchmarks: a ground, walls round it and a mix of shapes.</summary>
static class PhysicsArena
{
    /// <summary>
    /// Fills a square of the given side. The statics count includes the ground and the four walls,
    /// so 500 means 495 random shapes. Draws come from the caller's random source, so a change here
    /// also shifts whatever the caller draws afterwards.
    /// </summary>
    public static void Build(Random rnd, float side, int statics)
    {
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        Box(new Vector3(0, -0.5f, 0), new Vector3(side + 4, 1, side + 4));
        // For a side of 300 the walls are centred at 151 and 1 thick, so they span 150.5 to 151.5:
        // outside the area where shapes are placed, and still on the ground, which reaches 152.
        var h = side / 2 + 1;
        Box(new Vector3(h, 2, 0), new Vector3(1, 4, side + 4));
        Box(new Vector3(-h, 2, 0), new Vector3(1, 4, side + 4));
        Box(new Vector3(0, 2, h), new Vector3(side + 4, 4, 1));
        Box(new Vector3(0, 2, -h), new Vector3(side + 4, 4, 1));
        // Starts at 5 because the ground and walls are already counted.
        for (var i = 5; i < statics; i++)
        {
            var p = new Vector3(R(-side / 2, side / 2), 0, R(-side / 2, side / 2));
            GameObject go;
            // The shape follows i % 3 and the layer i % 4. As 3 and 4 share no factor, each shape
            // occurs on both layers: 8 is a pillar, 12 a box and 16 a rock, all on layer 13.
            switch (i % 3)
            {
                case 0:
                    go = Box(p + new Vector3(0, 1.5f, 0), new Vector3(R(1, 8), 3, R(1, 8)));
                    go.transform.rotation = VectorMath.Euler(0, R(0, 360), 0);
                    break;
                case 1:
                    go = new GameObject("rock");
                    go.transform.position = p;
                    // The centre stays at ground height, so the lower half is buried, while boxes
                    // and pillars are raised by half their height to stand on the ground.
                    go.AddComponent<SphereCollider>().radius = R(0.5f, 3);
                    break;
                default:
                    go = new GameObject("pillar");
                    go.transform.position = p + new Vector3(0, 2, 0);
                    var c = go.AddComponent<CapsuleCollider>();
                    c.radius = R(0.3f, 1.5f); c.height = 4;
                    break;
            }
            go.layer = i % 4 == 0 ? 13 : 8;
        }
    }

    static GameObject Box(Vector3 at, Vector3 size)
    {
        var go = new GameObject("box");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }
}

/// <summary>1,000 ray casts and 1,000 sphere overlaps among 500 colliders: the tree against a scan of every collider.</summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PhysicsQueryBenchmarks
{
    HeadlessHost host = null!;
    PhysicsWorld world = null!;
    (Vector3 o, Vector3 d)[] rays = null!;
    (Vector3 c, float r)[] spheres = null!;
    /// <summary>
    /// Reused by the overlap benchmarks, so a call does not pay for a new list.
    /// </summary>
    readonly List<Collider> results = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var rnd = new Random(11);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        // The arena takes its draws first and the rays and spheres continue the same sequence, so
        // changing the arena changes the queries too.
        PhysicsArena.Build(rnd, 300, 500);
        host.Step();
        world = PhysicsWorld.Of(host.Engine);
        if (world.ColliderCount != 500) throw new InvalidOperationException("expected 500 colliders");
        rays = new (Vector3, Vector3)[1000];
        for (var i = 0; i < rays.Length; i++)
            rays[i] = (new Vector3(R(-150, 150), R(0.5f, 20), R(-150, 150)), Vector3.Normalize(new Vector3(R(-1, 1), R(-0.3f, 0.1f), R(-1, 1))));
        spheres = new (Vector3, float)[1000];
        for (var i = 0; i < spheres.Length; i++) spheres[i] = (new Vector3(R(-150, 150), 0, R(-150, 150)), R(1, 18));

        // The two ways must give the same answers.
        var other = new List<Collider>();
        var hits = 0;
        foreach (var (o, d) in rays)
        {
            var a = world.Raycast(o, d, out var ha, 500, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            var b = world.ScanRaycast(o, d, out var hb, 500, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            // Distances must match exactly, with no tolerance. The hit details are compared only
            // when both report a hit.
            if (a != b || (a && (!ReferenceEquals(ha.collider, hb.collider) || ha.distance != hb.distance)))
                throw new InvalidOperationException("ray answers differ");
            if (a) hits++;
        }
        foreach (var (c, r) in spheres)
        {
            world.OverlapSphere(c, r, ~0, QueryTriggerInteraction.Ignore, results);
            world.ScanOverlapSphere(c, r, ~0, QueryTriggerInteraction.Ignore, other);
            // The two ways may list the colliders in a different order, so both are sorted by slot
            // before comparing.
            if (!results.OrderBy(x => x.slot).SequenceEqual(other.OrderBy(x => x.slot))) throw new InvalidOperationException("overlap answers differ");
        }
        Console.WriteLine($"// answers identical; {hits} of {rays.Length} rays hit");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// Results are grouped by category, which lets each category have its own baseline: here the
    /// scan for rays, below the scan for spheres.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Raycast")]
    public int RaycastScan()
    {
        var n = 0;
        foreach (var (o, d) in rays) if (world.ScanRaycast(o, d, out _, 500, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) n++;
        // Returning the count keeps the work from being optimised away.
        return n;
    }

    [Benchmark, BenchmarkCategory("Raycast")]
    public int RaycastTree()
    {
        var n = 0;
        foreach (var (o, d) in rays) if (world.Raycast(o, d, out _, 500, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) n++;
        return n;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("OverlapSphere")]
    public int OverlapScan()
    {
        var n = 0;
        foreach (var (c, r) in spheres) n += world.ScanOverlapSphere(c, r, ~0, QueryTriggerInteraction.Ignore, results);
        return n;
    }

    [Benchmark, BenchmarkCategory("OverlapSphere")]
    public int OverlapTree()
    {
        var n = 0;
        foreach (var (c, r) in spheres) n += world.OverlapSphere(c, r, ~0, QueryTriggerInteraction.Ignore, results);
        return n;
    }
}

/// <summary>One fixed step with 300 moving bodies among 500 static colliders, and with 3,000 among 5,000 on ten
/// times the area. Each body is steered round a small circle, as game code sets velocities every step.</summary>
public class PhysicsStepBenchmarks
{
    [Params(300, 3000)]
    public int Bodies;

    HeadlessHost host = null!;
    PhysicsWorld world = null!;
    Rigidbody[] bodies = null!;
    /// <summary>
    /// A starting angle for each body, so that they do not all steer the same way at once.
    /// </summary>
    float[] phase = null!;
    float t;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var rnd = new Random(5);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        // The side grows with the square root of the count, which keeps the density equal: 3,000
        // bodies give about 949, ten times the area of 300.
        var side = 300f * MathF.Sqrt(Bodies / 300f);
        // Multiplying first matters in whole numbers: 300 * 500 / 300 is 500, whereas 500 / 300
        // alone would be cut to 1.
        PhysicsArena.Build(rnd, side, Bodies * 500 / 300);
        bodies = new Rigidbody[Bodies];
        phase = new float[Bodies];
        for (var i = 0; i < Bodies; i++)
        {
            var go = new GameObject("body");
            go.transform.position = new Vector3(R(-side / 2, side / 2), R(1, 5), R(-side / 2, side / 2));
            if (i % 2 == 0) { var c = go.AddComponent<CapsuleCollider>(); c.radius = 0.5f; c.height = 2; }
            else go.AddComponent<SphereCollider>().radius = 0.5f;
            var rb = go.AddComponent<Rigidbody>();
            rb.freezeRotation = true;
            bodies[i] = rb;
            phase[i] = R(0, MathF.Tau);
        }
        host.Step();
        world = PhysicsWorld.Of(host.Engine);
        // Two simulated seconds (100 * 0.02), so that measuring does not begin with the freshly
        // placed bodies.
        for (var i = 0; i < 100; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Step()
    {
        t += 0.02f;
        for (var i = 0; i < bodies.Length; i++)
        {
            var rb = bodies[i];
            var a = t + phase[i];
            // At speed 3 and one radian per second the circle has a radius of 3. The vertical
            // speed is passed through, so whatever the simulation gave it is kept.
            rb.velocity = new Vector3(3 * MathF.Cos(a), rb.velocity.Y, 3 * MathF.Sin(a));
        }
        // Advances the physics world alone; a host frame would add the rest of the engine's work
        // to the figure.
        world.Simulate(0.02f);
    }
}

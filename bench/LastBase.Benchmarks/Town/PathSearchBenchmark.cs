namespace LastBase.Benchmarks.Town;

using BenchmarkDotNet.Attributes;
using LastBase.Game.Town;
using LastBase.Game.Tests.Town;

/// <summary>
/// The town's path search against the plain reference that scans the grid for the best open tile at every step,
/// on 80 × 80 sub-cell grids (a 40 × 40 tile town). "Exhaustive" searches have an unreachable goal, so both close
/// every reachable sub-cell: the slowest searches there are. "Random" are start/goal pairs drawn at random.
/// Before measuring, every query is checked to give the same path and counters on both.
/// </summary>
[MemoryDiagnoser]
public class PathSearchBenchmark
{
    private const int W = 80, H = 80;

    [Params("Exhaustive", "Random")]
    public string Case = "Exhaustive";

    private readonly List<(KoAStar fast, ReferenceAStar slow, int sx, int sy, int gx, int gy)> _queries = new();

    [GlobalSetup]
    public void Setup()
    {
        _queries.Clear();
        for (int seed = 1; seed <= 8; seed++)
        {
            var blocked = AStarGrids.Random(seed, W, H, 0.25);
            var rnd = new Random(seed);
            int sx = rnd.Next(W), sy = rnd.Next(H), gx = rnd.Next(W), gy = rnd.Next(H);
            blocked[sy * W + sx] = false;
            if (Case == "Exhaustive")
            {
                // Wall the goal in: all eight neighbours blocked and not the start.
                (gx, gy) = (W - 3, H - 3);
                if (Math.Abs(sx - gx) <= 1 && Math.Abs(sy - gy) <= 1) (sx, sy) = (1, 1);
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (dx != 0 || dy != 0) blocked[(gy + dy) * W + gx + dx] = true;
                blocked[sy * W + sx] = false;
            }
            var fast = new KoAStar();
            fast.Init(W, H, 0.5f);
            AStarGrids.Apply(fast, blocked);
            var slow = new ReferenceAStar(W, H, 0.5f);
            Array.Copy(blocked, slow.Blocked, blocked.Length);
            bool a = fast.PathFind(fast.tiles[sx, sy], fast.tiles[gx, gy]);
            bool b = slow.PathFind(sx, sy, gx, gy);
            if (a != b || fast.PathCount != slow.PathCount || !fast.Path.SequenceEqual(slow.Path))
                throw new InvalidOperationException($"searches differ on seed {seed}");
            _queries.Add((fast, slow, sx, sy, gx, gy));
        }
    }

    [Benchmark(Baseline = true)]
    public int ReferenceScan()
    {
        int sum = 0;
        foreach (var (_, slow, sx, sy, gx, gy) in _queries)
        {
            slow.PathFind(sx, sy, gx, gy);
            sum += slow.PathCount;
        }
        return sum;
    }

    [Benchmark]
    public int KoAStarHeap()
    {
        int sum = 0;
        foreach (var (fast, _, sx, sy, gx, gy) in _queries)
        {
            fast.PathFind(fast.tiles[sx, sy], fast.tiles[gx, gy]);
            sum += fast.PathCount;
        }
        return sum;
    }
}

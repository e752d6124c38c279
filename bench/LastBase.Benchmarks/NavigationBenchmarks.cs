/*
 * Compares several ways of finding one path over the same grid. Setup lays out the arena from a
 * fixed seed, runs one frame, takes the first navigation grid and samples the two end cells, then
 * runs the exact searches and the straightened one and throws if a length is out of bounds. The
 * benchmarks reuse those cells and return a count of cells or corners. They share the two result
 * lists, so a result must be read before the next search.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Navigation;

namespace LastBase.Benchmarks;

/// <summary>A path across a 300 x 300 arena with 200 obstacles, against a plain grid A* (hash maps and the library
/// priority queue, exact estimate, no straightening) over the same cells: the exact search (jump points), the same
/// exact search cell by cell, the weighted search alone, and the weighted search straightened as agents get it. The
/// setup checks that the exact searches find a path exactly as short as the reference's.</summary>
public class NavigationPathBenchmarks
{
    HeadlessHost host = null!;
    NavigationSystem nav = null!;
    NavGrid grid = null!;
    readonly List<Vector3> corners = new();
    readonly Vector3 from = new(-145, 0, -140), to = new(145, 0, 142);
    int startCell, goalCell;
    readonly List<int> ours = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        // The seed fixes the layout, and obstacles draw from this one sequence, so an added or
        // reordered draw changes all that follow.
        var rnd = new Random(3);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        var ground = new GameObject("ground");
        // A box 1 high centred at -0.5 has its top at height 0, where the end points lie.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(300, 1, 300);
        var placed = 0;
        while (placed < 200)
        {
            var p = new Vector3(R(-140, 140), 1.5f, R(-140, 140));
            // A rejected spot does not count as placed, so the loop still ends with 200 obstacles.
            // Height is dropped because the centres sit at 1.5, which would otherwise add to the
            // distance.
            if (Vector3.Distance(p with { Y = 0 }, from) < 12 || Vector3.Distance(p with { Y = 0 }, to) < 12) continue;
            var go = new GameObject("obstacle");
            go.transform.position = p;
            go.transform.rotation = VectorMath.Euler(0, R(0, 90), 0);
            // Long walls and blocks, so that the straight line is well blocked.
            go.AddComponent<BoxCollider>().size = placed % 4 == 0 ? new Vector3(R(20, 40), 3, 1.5f) : new Vector3(R(3, 10), 3, R(3, 10));
            placed++;
        }
        host.Step();
        nav = NavigationSystem.Of(host.Engine);
        grid = nav.Grids()[0];
        startCell = grid.Sample(from, 5, out _);
        goalCell = grid.Sample(to, 5, out _);
        var status = nav.FindPath(from, to, corners, out _);
        var cells = Reference();
        if (status != NavMeshPathStatus.PathComplete || cells.Count == 0) throw new InvalidOperationException("no path across the arena");
        if (!grid.Uniform) throw new InvalidOperationException("the arena's grid is not uniform: the exact search would not jump");
        grid.Search(startCell, goalCell, ours);
        // Lengths are compared, not cells, because different paths can tie for the shortest. The
        // tolerance absorbs float rounding in the sums.
        if (MathF.Abs(Length(ours) - Length(cells)) > 0.01f) throw new InvalidOperationException("the jump search disagrees on the shortest grid path");
        grid.AStar(startCell, goalCell, ours, 1f);
        if (MathF.Abs(Length(ours) - Length(cells)) > 0.01f) throw new InvalidOperationException("the cell search disagrees on the shortest grid path");
        var smooth = 0f;
        for (var i = 1; i < corners.Count; i++) smooth += Vector3.Distance(corners[i - 1], corners[i]);
        // A search whose estimate is multiplied by a weight may return a path up to that many
        // times the shortest, so this is the longest result accepted.
        if (smooth > Length(cells) * nav.heuristicWeight) throw new InvalidOperationException("the straightened path is too long");
        Console.WriteLine($"// grid {grid.width} x {grid.depth}, shortest grid path {cells.Count} cells {Length(cells):0.0} units; " +
                          $"ours (weight {nav.heuristicWeight}) straightened to {corners.Count} corners {smooth:0.0} units");
    }

    float Length(List<int> cells)
    {
        // Adds the distances between consecutive cell centres; an empty list or a single cell
        // gives 0.
        var d = 0f;
        for (var i = 1; i < cells.Count; i++) d += Vector3.Distance(grid.Center(cells[i - 1]), grid.Center(cells[i]));
        return d;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainGridAStar() => Reference().Count;

    [Benchmark(Description = "exact search (jump points)")]
    public int ExactSearch()
    {
        grid.Search(startCell, goalCell, ours);
        return ours.Count;
    }

    [Benchmark(Description = "exact search cell by cell")]
    public int ExactCellSearch()
    {
        grid.AStar(startCell, goalCell, ours, 1f);
        return ours.Count;
    }

    [Benchmark(Description = "weighted search")]
    public int WeightedSearch()
    {
        grid.Search(startCell, goalCell, ours, nav.heuristicWeight);
        return ours.Count;
    }

    [Benchmark(Description = "weighted search, straightened")]
    public int PathWithStraightening()
    {
        nav.FindPath(from, to, corners, out _);
        return corners.Count;
    }

    /// <summary>Textbook A*: the same eight neighbours and costs, a dictionary of costs, a set of closed cells.</summary>
    List<int> Reference()
    {
        var open = new PriorityQueue<int, float>();
        var cost = new Dictionary<int, float>();
        var parent = new Dictionary<int, int>();
        var closed = new HashSet<int>();
        // A cell index is z * width + x: with a width of 10, cell 23 is x 3, z 2.
        int gx = goalCell % grid.width, gz = goalCell / grid.width;
        float H(int c)
        {
            int dx = Math.Abs(c % grid.width - gx), dz = Math.Abs(c / grid.width - gz);
            // Diagonal moves cover the shorter axis and straight moves the rest. With dx 5, dz 2
            // and a cell of 1 that is 3 + 2 * 1.414 = 5.83, the exact cost when nothing is in the
            // way.
            return (Math.Max(dx, dz) - Math.Min(dx, dz)) * grid.cell + Math.Min(dx, dz) * grid.cell * MathF.Sqrt(2f);
        }
        cost[startCell] = 0;
        open.Enqueue(startCell, H(startCell));
        while (open.Count > 0)
        {
            var c = open.Dequeue();
            // The library queue cannot lower a priority, so a cell is queued again when a cheaper
            // way is found; the leftover entries are dropped here.
            if (!closed.Add(c)) continue;
            if (c == goalCell)
            {
                var path = new List<int>();
                // The start has no parent entry, so the loop must stop before looking one up.
                for (var k = c; ; k = parent[k]) { path.Add(k); if (k == startCell) break; }
                path.Reverse();
                return path;
            }
            for (var k = 0; k < 8; k++)
            {
                var j = grid.Step(c, k);
                if (j < 0 || closed.Contains(j)) continue;
                // The first four directions are charged as straight moves, the other four as
                // diagonals.
                var nc = cost[c] + (k < 4 ? grid.cell : grid.cell * MathF.Sqrt(2f));
                if (cost.TryGetValue(j, out var old) && nc >= old) continue;
                cost[j] = nc; parent[j] = c;
                open.Enqueue(j, nc + H(j));
            }
        }
        // The queue ran dry without reaching the goal; Setup treats the empty list as no path.
        return [];
    }
}

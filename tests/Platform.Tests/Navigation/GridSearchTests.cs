using LastBase.Platform.Navigation;

namespace LastBase.Platform.Tests.Navigation;

/// <summary>The exact search (jump points on a uniform grid) against a textbook A* over the same links.</summary>
public class GridSearchTests
{
    /// <summary>Random layouts of scattered cells and walls with gaps: for many start and goal pairs the exact search
    /// finds a path exactly as long as the textbook search, made of linked neighbouring cells, or none when there is
    /// none; the weighted search stays within its factor.</summary>
    [Theory]
    [InlineData(1, 40, 30, 0.10)]
    [InlineData(2, 40, 30, 0.30)]
    [InlineData(3, 60, 25, 0.2)]
    [InlineData(4, 64, 64, 0.0)]
    public void The_exact_search_is_as_short_as_plain_A_star(int seed, int width, int depth, double blocked)
    {
        var rnd = new Random(seed);
        var open = new bool[width * depth];
        for (var i = 0; i < open.Length; i++) open[i] = rnd.NextDouble() >= blocked;
        // A few walls, each with one gap, so that long detours are needed.
        for (var wall = 0; wall < 4; wall++)
        {
            var x = rnd.Next(width); var gap = rnd.Next(depth);
            for (var z = 0; z < depth; z++) if (Math.Abs(z - gap) > 1) open[z * width + x] = false;
        }
        var grid = NavGrid.FromCells(open, width, depth);
        Assert.True(grid.Uniform);
        var cells = new List<int>();
        var found = 0;
        for (var pair = 0; pair < 150; pair++)
        {
            int s = rnd.Next(open.Length), g = rnd.Next(open.Length);
            if (!open[s] || !open[g]) continue;
            var expected = Reference(grid, s, g);
            var ok = grid.Search(s, g, cells);
            Assert.Equal(expected >= 0, ok);
            if (!ok) continue;
            found++;
            Assert.Equal(s, cells[0]);
            Assert.Equal(g, cells[^1]);
            // Ties go to the cell nearer the goal, which may cost at most a ten-thousandth of the length.
            Assert.InRange(Length(grid, cells), expected - 1e-4, expected * 1.0001 + 1e-4);
            Assert.True(grid.Search(s, g, cells, 1.25f));
            Assert.InRange(Length(grid, cells), expected - 1e-3, expected * 1.25 + 1e-3);
        }
        Assert.True(found > 20, $"only {found} reachable pairs");
    }

    /// <summary>The length of a cell path, failing when two cells in a row are not linked neighbours.</summary>
    static double Length(NavGrid grid, List<int> cells)
    {
        var d = 0.0;
        for (var i = 1; i < cells.Count; i++)
        {
            var k = Enumerable.Range(0, 8).FirstOrDefault(k => grid.Step(cells[i - 1], k) == cells[i], -1);
            Assert.True(k >= 0, $"cells {cells[i - 1]} and {cells[i]} are not linked");
            d += k < 4 ? 1 : Math.Sqrt(2);
        }
        return d;
    }

    /// <summary>Dijkstra over the grid's links: the shortest length from s to g, or -1.</summary>
    static double Reference(NavGrid grid, int s, int g)
    {
        var dist = new Dictionary<int, double> { [s] = 0 };
        var queue = new PriorityQueue<int, double>();
        queue.Enqueue(s, 0);
        while (queue.TryDequeue(out var c, out var d))
        {
            if (d > dist[c]) continue;
            if (c == g) return d;
            for (var k = 0; k < 8; k++)
            {
                var j = grid.Step(c, k);
                if (j < 0) continue;
                var nd = d + (k < 4 ? 1 : Math.Sqrt(2));
                if (dist.TryGetValue(j, out var old) && nd >= old) continue;
                dist[j] = nd;
                queue.Enqueue(j, nd);
            }
        }
        return -1;
    }
}

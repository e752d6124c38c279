/*
 * Tests the town's grid path search in two ways. One theory runs it beside the slow ReferenceAStar
 * on the same pseudo-random grids and demands equal results, counters and paths; the facts after
 * it use small hand-made grids whose answers can be worked out by eye. A test fills the grid
 * through Init and SetTileMode, passes tile objects to PathFind and then reads Path, the counters
 * and the search state left on the tiles. Several queries run on one instance, so PathFind must
 * start from a fresh state each time.
 */
namespace LastBase.Game.Tests.Town;

using System.Numerics;
using LastBase.Game.Town;

public sealed class KoAStarTests
{
    /// <summary>
    /// Pairs in blocked are (column, row). Init comes first, because it gives the grid the size
    /// that SetTileMode then indexes.
    /// </summary>
    private static KoAStar Grid(int w, int h, float size, params (int c, int r)[] blocked)
    {
        var a = new KoAStar();
        a.Init(w, h, size);
        foreach (var (c, r) in blocked) a.SetTileMode(c, r, 1);
        return a;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.25)]
    [InlineData(0.45)]
    public void Paths_and_search_counters_match_the_grid_scanning_reference(double density)
    {
        const int W = 80, H = 80;
        for (int seed = 1; seed <= 60; seed++)
        {
            var blocked = AStarGrids.Random(seed, W, H, density);
            var fast = new KoAStar();
            fast.Init(W, H, 0.5f);
            AStarGrids.Apply(fast, blocked);
            var slow = new ReferenceAStar(W, H, 0.5f);
            Array.Copy(blocked, slow.Blocked, blocked.Length);

            var rnd = new Random(seed * 7919);
            for (int q = 0; q < 4; q++)
            {
                int sx = rnd.Next(W), sy = rnd.Next(H), gx = rnd.Next(W), gy = rnd.Next(H);
                // Only the fourth query excludes tiles: the start's right neighbour and the goal's
                // neighbour at gy - 1. At the border the opposite side is taken, so both stay on
                // the grid: sx = 79 gives column 78.
                HashSet<(int, int)>? except = q == 3 ? [(sx + 1 < W ? sx + 1 : sx - 1, sy), (gx, gy - 1 >= 0 ? gy - 1 : gy + 1)] : null;
                var exceptTiles = except?.Select(p => fast.tiles[p.Item1, p.Item2]).ToList();

                bool a = fast.PathFind(fast.tiles[sx, sy], fast.tiles[gx, gy], exceptTiles);
                bool b = slow.PathFind(sx, sy, gx, gy, except);
                string where = $"seed {seed}, query {q}: ({sx},{sy}) -> ({gx},{gy})";
                Assert.True(a == b, where);
                // Both counters depend on the order of expansion, so a search that breaks ties
                // differently can fail here even when it finds an equally short path.
                Assert.True(fast.PathCount == slow.PathCount, where + $" PathCount {fast.PathCount} vs {slow.PathCount}");
                Assert.True(fast.CheckStep == slow.CheckStep, where);
                Assert.Equal(slow.Path, fast.Path);
                Assert.Equal(a, fast.PathFindSuccess);
                Assert.True(fast.PathFindCompleted);
                // The tiles carry the search state: every closed tile counted, the goal's parents spell the path.
                Assert.Equal(fast.PathCount, fast.tiles.Cast<AStarTile>().Count(t => t.open == 0));
                if (a)
                {
                    var back = new List<Vector3>();
                    // Parents lead from the goal back to the start, whose parent is null;
                    // inserting at index 0 turns the walk into start-to-goal order.
                    for (var t = fast.tiles[gx, gy]; t is not null; t = t.parent) back.Insert(0, fast.GetTilePos(t.x, t.y));
                    Assert.Equal(fast.Path, back);
                    Assert.Same(fast.tiles[gx, gy], fast.tileInCheck);
                }
            }
        }
    }

    [Fact]
    public void Start_equal_to_goal_closes_every_reachable_sub_cell_and_fails()
    {
        // 5 × 4 grid, one wall column at x = 3: the 12 sub-cells left of it are reachable, the goal is never re-opened.
        var a = Grid(5, 4, 1f, (3, 0), (3, 1), (3, 2), (3, 3));
        Assert.False(a.PathFind(a.tiles[1, 1], a.tiles[1, 1]));
        Assert.Empty(a.Path);
        Assert.Equal(12, a.PathCount); // the start plus the 11 other reachable sub-cells, all closed
        Assert.Equal(12, a.CheckStep);
        // The tile behind the wall keeps -1, the mark of a tile the search has not reached.
        Assert.Equal(-1, a.tiles[4, 0].open);
    }

    [Fact]
    public void A_blocked_goal_can_be_entered_but_no_other_blocked_sub_cell_is_crossed()
    {
        // A 2 × 2 footprint at (4..5, 2..3); the goal is its corner (4, 2).
        var a = Grid(8, 6, 1f, (4, 2), (5, 2), (4, 3), (5, 3));
        Assert.True(a.PathFind(a.tiles[0, 2], a.tiles[4, 2]));
        Assert.Equal(a.GetTilePos(0, 2), a.Path[0]);
        Assert.Equal(a.GetTilePos(4, 2), a.Path[^1]);
        // The goal itself has type 1, so Take leaves out the last point.
        foreach (var p in a.Path.Take(a.Path.Count - 1)) Assert.Equal(0, a.GetTile(p).type);
    }

    [Fact]
    public void A_start_walled_in_fails_at_once_with_an_empty_path()
    {
        var a = Grid(6, 6, 1f, (1, 1), (2, 1), (3, 1), (1, 2), (3, 2), (1, 3), (2, 3), (3, 3));
        Assert.False(a.PathFind(a.tiles[2, 2], a.tiles[5, 5]));
        Assert.Empty(a.Path);
        // All eight neighbours are blocked, so the start is the one tile expanded and closed.
        Assert.Equal(1, a.CheckStep);
        Assert.Equal(1, a.PathCount);
    }

    [Fact]
    public void Diagonal_steps_pass_between_two_blocked_sub_cells()
    {
        // The four edge middles are blocked, which leaves the diagonal through (1, 1) as the one
        // way across.
        var a = Grid(3, 3, 1f, (1, 0), (0, 1), (2, 1), (1, 2));
        Assert.True(a.PathFind(a.tiles[0, 0], a.tiles[2, 2]));
        Assert.Equal([a.GetTilePos(0, 0), a.GetTilePos(1, 1), a.GetTilePos(2, 2)], a.Path);
    }

    [Fact]
    public void Equal_f_goes_to_the_lower_row_then_the_lower_column()
    {
        // Two routes of equal cost round a block: (1,0) and (2,0) tie with (1,2) and (2,2) at f 54 and the
        // lower row is expanded first, so the path runs through row 0.
        var b = Grid(5, 3, 1f, (2, 1));
        // With steps of 10 and 14 and ten times the Manhattan distance as h, (2, 0) has g 10 + 14
        // = 24 and h 30, the same 54 as (2, 2).
        Assert.True(b.PathFind(b.tiles[0, 1], b.tiles[4, 1]));
        Assert.Contains(b.GetTilePos(2, 0), b.Path);
        Assert.DoesNotContain(b.GetTilePos(2, 2), b.Path);
    }

    [Fact]
    public void Coordinates_are_centred_on_the_origin_and_clamped()
    {
        var a = Grid(80, 80, 0.5f);
        // 0.5 * (0 - 79 / 2) = -19.75, and tile 79 mirrors it.
        Assert.Equal(new Vector3(-19.75f, 0, -19.75f), a.GetTilePos(0, 0));
        Assert.Equal(new Vector3(19.75f, 0, 19.75f), a.GetTilePos(79, 79));
        // A sub-cell owns the half-size span from its centre upwards: 0.1 lies between the centres of 39 and 40.
        Assert.Same(a.tiles[39, 40], a.GetTile(new Vector3(0.1f, 0, 0.3f)));
        Assert.Same(a.tiles[0, 79], a.GetTile(new Vector3(-500, 0, 500)));
        for (int c = 0; c < 80; c += 13)
            Assert.Same(a.tiles[c, 79 - c], a.GetTile(a.GetTilePos(c, 79 - c)));
    }

    [Fact]
    public void Tile_by_type_and_random_empty_tile()
    {
        var a = Grid(4, 3, 1f, (2, 0), (1, 2));
        Assert.Same(a.tiles[2, 0], a.GetTile(1));
        Assert.Null(a.GetTile(7));

        // Leave free only the sub-cells of row 1 and column 2: excepting (2, 1) leaves nothing.
        var b = Grid(4, 3, 1f);
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 4; c++)
                if (r != 1 && c != 2) b.SetTileMode(c, r, 1);
        // Each free tile lies in row 1 or column 2, and FindEmpty must skip the whole row and
        // column it is given.
        Assert.Null(b.FindEmpty(2, 1));
        var found = b.FindEmpty(0, 0);
        Assert.NotNull(found);
        Assert.True(found!.x != 0 && found.y != 0 && found.type == 0);
    }
}

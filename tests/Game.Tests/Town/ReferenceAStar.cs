namespace LastBase.Game.Tests.Town;

using System.Numerics;

/// <summary>
/// The path search written the plain way, as the oracle for <c>KoAStar</c>: after each expansion the whole grid is
/// scanned, rows ascending and columns ascending, for the open tile with the lowest f (first one wins on ties).
/// Slow by design (a scan per step); the tests and the benchmark compare the fast search against it.
/// </summary>
public sealed class ReferenceAStar
{
    private static readonly int[] DirX = [-1, 0, 1, 1, 1, 0, -1, -1];
    private static readonly int[] DirY = [-1, -1, -1, 0, 1, 1, 1, 0];
    private static readonly int[] StepCost = [14, 10, 14, 10, 14, 10, 14, 10];

    private readonly int _w, _h;
    private readonly float _size;
    private readonly int[] _open, _g, _hh, _f, _parent;

    /// <summary>Blocked sub-cells, indexed [row * width + column].</summary>
    public readonly bool[] Blocked;

    public List<Vector3> Path = new();
    public int PathCount;
    public int CheckStep;

    public ReferenceAStar(int width, int height, float tilesize)
    {
        _w = width;
        _h = height;
        _size = tilesize;
        int n = width * height;
        Blocked = new bool[n];
        _open = new int[n];
        _g = new int[n];
        _hh = new int[n];
        _f = new int[n];
        _parent = new int[n];
    }

    public bool PathFind(int sx, int sy, int gx, int gy, ISet<(int, int)>? except = null)
    {
        Array.Fill(_open, -1);
        Array.Fill(_g, 0);
        Array.Fill(_hh, -1);
        Array.Fill(_f, 0);
        Array.Fill(_parent, -1);
        Path.Clear();
        PathCount = 0;
        CheckStep = 0;
        int start = sy * _w + sx, goal = gy * _w + gx;
        int cur = start;
        _open[start] = 0;
        PathCount++;
        while (true)
        {
            CheckStep++;
            int cx = cur % _w, cy = cur / _w;
            for (int i = 0; i < 8; i++)
            {
                int nx = cx + DirX[i], ny = cy + DirY[i];
                if (nx < 0 || ny < 0 || nx >= _w || ny >= _h) continue;
                int n = ny * _w + nx;
                if (n != goal && (_open[n] == 0 || Blocked[n])) continue;
                if (except is not null && except.Contains((nx, ny))) continue;
                int cost = _g[cur] + StepCost[i];
                if (_open[n] == -1)
                {
                    _g[n] = cost;
                    _hh[n] = 10 * (Math.Abs(nx - gx) + Math.Abs(ny - gy));
                    _open[n] = 1;
                    _f[n] = _g[n] + _hh[n];
                    _parent[n] = cur;
                }
                else if (cost < _g[n])
                {
                    _g[n] = cost;
                    _f[n] = _hh[n] + cost;
                    _parent[n] = cur;
                }
            }
            int best = -1;
            for (int r = 0; r < _h; r++)
                for (int c = 0; c < _w; c++)
                {
                    int k = r * _w + c;
                    if (_open[k] == 1 && (best < 0 || _f[k] < _f[best])) best = k;
                }
            if (best < 0) return false;
            cur = best;
            _open[best] = 0;
            PathCount++;
            if (best == goal)
            {
                for (int t = goal; t >= 0; t = _parent[t])
                    Path.Insert(0, new Vector3(_size * (t % _w - (_w - 1) / 2f), 0f, _size * (t / _w - (_h - 1) / 2f)));
                return true;
            }
        }
    }
}

/// <summary>Random blocked grids shared by the search tests and the benchmark.</summary>
public static class AStarGrids
{
    /// <summary>A grid with roughly <paramref name="density"/> of its sub-cells blocked in 2 × 2 blocks (as buildings block them) plus single cells.</summary>
    public static bool[] Random(int seed, int width, int height, double density)
    {
        var rnd = new Random(seed);
        var blocked = new bool[width * height];
        int target = (int)(density * width * height);
        int count = 0;
        while (count < target)
        {
            int bw = rnd.Next(4) == 0 ? 1 : 2 * rnd.Next(1, 4);
            int bh = bw == 1 ? 1 : 2 * rnd.Next(1, 4);
            int x0 = rnd.Next(width - bw + 1), y0 = rnd.Next(height - bh + 1);
            for (int y = y0; y < y0 + bh; y++)
                for (int x = x0; x < x0 + bw; x++)
                {
                    if (blocked[y * width + x]) continue;
                    blocked[y * width + x] = true;
                    count++;
                }
        }
        return blocked;
    }

    public static void Apply(LastBase.Game.Town.KoAStar astar, bool[] blocked)
    {
        for (int r = 0; r < astar.height; r++)
            for (int c = 0; c < astar.width; c++)
                astar.SetTileMode(c, r, blocked[r * astar.width + c] ? 1 : 0);
    }
}

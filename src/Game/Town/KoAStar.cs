namespace LastBase.Game.Town;

using System.Numerics;
using LastBase.Platform;

/// <summary>
/// The fine walkability grid over the town's tiles (2 × 2 sub-cells per tile) and an A* search on it: eight
/// neighbours with step costs 10 and 14, a Manhattan estimate of 10 per step, and the open tile with the lowest
/// f expanded next, ties going to the lower row and then the lower column. The open tiles are kept in a binary
/// heap keyed (f, row, column), so each step costs a logarithm of the open count instead of a scan of the grid;
/// the order of expansion, and so the path, is the same as a scan in rows-then-columns order would give.
/// </summary>
public class KoAStar
{
    public int width;
    public int height;
    public float tilesize = 1f;
    /// <summary>Indexed [column, row].</summary>
    public AStarTile[,] tiles = new AStarTile[0, 0];

    public int[] dirX = new int[8];
    public int[] dirY = new int[8];
    public int[] Cost = new int[8];

    public AStarTile? tileStart;
    public AStarTile? tileEnd;
    public AStarTile? tileInCheck;
    public List<AStarTile> tileExcept = new();

    /// <summary>The last path, start sub-cell first, goal sub-cell last.</summary>
    public List<Vector3> Path = new();
    public bool PathFindSuccess;
    public bool PathFindCompleted;
    /// <summary>Tiles closed during the last search, plus one.</summary>
    public int PathCount;
    /// <summary>Expansions during the last search.</summary>
    public int CheckStep;

    // Open tiles as keys (f << 32 | row × width + column) in a binary min-heap; an entry whose tile has since been
    // closed or given a lower f is stale and skipped when it surfaces.
    private long[] _heap = new long[64];
    private int _heapCount;
    private AStarTile[] _flat = [];
    private readonly HashSet<AStarTile> _except = new(ReferenceEqualityComparer.Instance);

    public void Init(int width, int height, float tilesize)
    {
        //            0   1   2   3  4  5   6   7
        dirX = [-1, 0, 1, 1, 1, 0, -1, -1];
        dirY = [-1, -1, -1, 0, 1, 1, 1, 0];
        Cost = [14, 10, 14, 10, 14, 10, 14, 10];
        this.width = width;
        this.height = height;
        this.tilesize = tilesize;
        tiles = new AStarTile[width, height];
        _flat = new AStarTile[width * height];
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++)
                _flat[r * width + c] = tiles[c, r] = new AStarTile(c, r);
    }

    public AStarTile GetTile(Vector3 worldPos)
    {
        int c = Index(worldPos.X, width);
        int r = Index(worldPos.Z, height);
        return tiles[c, r];
    }

    private int Index(float p, int count)
    {
        float v = (p + tilesize * (count - 1) / 2f) / tilesize;
        int i = (int)v;
        return Math.Clamp(i, 0, count - 1);
    }

    /// <summary>The first tile, rows then columns ascending, whose type is <paramref name="type"/>; none if there is none.</summary>
    public AStarTile? GetTile(int type)
    {
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++)
                if (tiles[c, r].type == type) return tiles[c, r];
        return null;
    }

    public Vector3 GetTilePos(int column, int row) =>
        new(tilesize * (column - (width - 1) / 2f), 0f, tilesize * (row - (height - 1) / 2f));

    public void SetTileMode(int column, int row, int type) => tiles[column, row].SetType(type);

    /// <summary>
    /// A random free sub-cell (type and type2 both 0) outside the whole column <paramref name="ec"/> and the whole
    /// row <paramref name="er"/>; none when there is no such tile.
    /// </summary>
    public AStarTile? FindEmpty(int ec, int er)
    {
        int count = 0;
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++)
                if (IsEmptyCandidate(c, r, ec, er)) count++;
        if (count == 0) return null;
        int k = Rng.Range(0, count);
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++)
            {
                if (!IsEmptyCandidate(c, r, ec, er)) continue;
                if (k == 0) return tiles[c, r];
                k--;
            }
        return null;
    }

    private bool IsEmptyCandidate(int c, int r, int ec, int er)
    {
        var t = tiles[c, r];
        return t.type == 0 && t.type2 == 0 && c != ec && r != er;
    }

    public static int ManhattanDistance(AStarTile a, AStarTile b) => 10 * (Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y));

    public static int ChebyshevDistance(AStarTile a, AStarTile b) => 10 * Math.Max(Math.Abs(a.x - b.x), Math.Abs(a.y - b.y));

    /// <summary>Searches from <paramref name="start"/> to <paramref name="goal"/>; <see cref="Path"/> holds the result.</summary>
    public bool PathFind(AStarTile start, AStarTile goal, List<AStarTile>? except = null)
    {
        foreach (var t in _flat) t.Reset(false);
        Path.Clear();
        PathFindSuccess = false;
        PathFindCompleted = false;
        PathCount = 0;
        CheckStep = 0;
        _heapCount = 0;

        tileStart = start;
        tileEnd = goal;
        tileInCheck = start;
        start.open = 0;
        start.g = 0;
        tileExcept = except ?? new List<AStarTile>();
        _except.Clear();
        foreach (var t in tileExcept) _except.Add(t);
        PathCount += 1;

        while (!PathFindCompleted) Step();
        return PathFindSuccess;
    }

    private long Key(AStarTile t) => ((long)t.f << 32) | (uint)(t.y * width + t.x);

    private void Push(long key)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var heap = _heap;
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p] <= key) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = key;
    }

    private long Pop()
    {
        var heap = _heap;
        long top = heap[0];
        long last = heap[--_heapCount];
        int n = _heapCount, i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && heap[c + 1] < heap[c]) c++;
            if (heap[c] >= last) break;
            heap[i] = heap[c];
            i = c;
        }
        if (n > 0) heap[i] = last;
        return top;
    }

    private void Step()
    {
        CheckStep += 1;
        var cur = tileInCheck!;
        var goal = tileEnd!;
        bool checkExcept = _except.Count > 0;
        for (int i = 0; i < 8; i++)
        {
            int nx = cur.x + dirX[i];
            int ny = cur.y + dirY[i];
            if (nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
            var n = _flat[ny * width + nx];
            bool considered = ReferenceEquals(n, goal) || (n.open != 0 && n.type == 0 && n.type2 == 0);
            if (!considered) continue;
            if (checkExcept && _except.Contains(n)) continue;
            int cost = cur.g + Cost[i];
            if (n.open == -1)
            {
                n.g = cost;
                n.h = ManhattanDistance(n, goal);
                n.open = 1;
                n.f = n.g + n.h;
                n.parent = cur;
                Push(Key(n));
            }
            else if (cost < n.g)
            {
                n.g = cost;
                n.f = n.h + n.g;
                n.parent = cur;
                // A lower f gives the tile a new, earlier heap entry; the old one is skipped when it surfaces.
                if (n.open == 1) Push(Key(n));
            }
        }

        AStarTile? best = null;
        while (_heapCount > 0)
        {
            long key = Pop();
            var t = _flat[(int)(uint)key];
            if (t.open == 1 && (int)(key >> 32) == t.f)
            {
                best = t;
                break;
            }
        }
        if (best is null)
        {
            PathFindCompleted = true;
            return;
        }
        tileInCheck = best;
        best.open = 0;
        PathCount += 1;
        if (ReferenceEquals(best, goal))
        {
            PathFindSuccess = true;
            PathFindCompleted = true;
            for (var t = goal; t is not null; t = t.parent) Path.Add(GetTilePos(t.x, t.y));
            Path.Reverse();
        }
    }
}

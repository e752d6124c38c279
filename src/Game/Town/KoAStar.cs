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

    // Open tiles as keys (f << 32 | row × width + column) in a binary min-heap that knows where each tile sits, so a
    // tile whose f drops moves up in place.
    private long[] _heap = new long[64];
    private int[] _heapPos = [];
    private int _heapCount;
    private AStarTile[] _flat = [];

    // The search runs on flat arrays indexed row × width + column (compact, so the inner loop stays in cache) and
    // writes its state back into the tiles it reached when it ends.
    private struct Node
    {
        public int g, h, f, parent;
        /// <summary>-1 not yet reached, 1 open, 0 closed, 2 blocked and not reached.</summary>
        public int state;
    }

    private Node[] _nodes = [];
    private bool[] _excepted = [];
    private readonly List<int> _reached = new();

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
        int n = width * height;
        _flat = new AStarTile[n];
        _nodes = new Node[n];
        _excepted = new bool[n];
        _heapPos = new int[n];
        _heap = new long[n];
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
        var flat = _flat;
        for (int i = 0; i < flat.Length; i++)
        {
            var t = flat[i];
            t.Reset(false);
            _nodes[i] = new Node { h = -1, parent = -1, state = t.type != 0 || t.type2 != 0 ? 2 : -1 };
        }
        Path.Clear();
        PathFindSuccess = false;
        PathFindCompleted = false;
        PathCount = 0;
        CheckStep = 0;
        _heapCount = 0;
        _reached.Clear();

        tileStart = start;
        tileEnd = goal;
        tileInCheck = start;
        tileExcept = except ?? new List<AStarTile>();
        foreach (var t in tileExcept) _excepted[t.y * width + t.x] = true;
        int startIndex = start.y * width + start.x;
        int goalIndex = goal.y * width + goal.x;
        // The goal may be entered even when it is blocked.
        if (_nodes[goalIndex].state == 2) _nodes[goalIndex].state = -1;
        _nodes[startIndex].state = 0;
        _nodes[startIndex].g = 0;
        _reached.Add(startIndex);
        PathCount += 1;

        int last = Search(startIndex, goalIndex, goal.x, goal.y, tileExcept.Count > 0);

        foreach (var t in tileExcept) _excepted[t.y * width + t.x] = false;
        foreach (int i in _reached)
        {
            var t = flat[i];
            ref var node = ref _nodes[i];
            t.open = node.state;
            t.g = node.g;
            t.h = node.h;
            t.f = node.f;
            t.parent = node.parent >= 0 ? flat[node.parent] : null;
        }
        tileInCheck = flat[last];
        if (PathFindSuccess)
        {
            for (int i = last; i >= 0; i = _nodes[i].parent) Path.Add(GetTilePos(i % width, i / width));
            Path.Reverse();
        }
        return PathFindSuccess;
    }

    private void SiftUp(int i, long key)
    {
        var heap = _heap;
        var pos = _heapPos;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            long pk = heap[p];
            if (pk <= key) break;
            heap[i] = pk;
            pos[(int)(uint)pk] = i;
            i = p;
        }
        heap[i] = key;
        pos[(int)(uint)key] = i;
    }

    private void Push(long key) => SiftUp(_heapCount++, key);

    private int Pop()
    {
        var heap = _heap;
        var pos = _heapPos;
        long top = heap[0];
        long last = heap[--_heapCount];
        int n = _heapCount, i = 0;
        if (n > 0)
        {
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= n) break;
                long ck = heap[c];
                if (c + 1 < n && heap[c + 1] < ck)
                {
                    c++;
                    ck = heap[c];
                }
                if (ck >= last) break;
                heap[i] = ck;
                pos[(int)(uint)ck] = i;
                i = c;
            }
            heap[i] = last;
            pos[(int)(uint)last] = i;
        }
        return (int)(uint)top;
    }

    /// <summary>Runs the steps until the search completes; returns the last tile expanded or selected.</summary>
    private int Search(int cur, int goal, int gx, int gy, bool checkExcept)
    {
        int w = width, h = height;
        var nodes = _nodes;
        var dx = dirX;
        var dy = dirY;
        var cost = Cost;
        while (true)
        {
            CheckStep += 1;
            int cx = cur % w, cy = cur / w;
            int gc = nodes[cur].g;
            for (int i = 0; i < 8; i++)
            {
                int nx = cx + dx[i];
                int ny = cy + dy[i];
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                int n = ny * w + nx;
                ref var node = ref nodes[n];
                // Closed and blocked tiles are passed over, except the goal (entered even when blocked or closed).
                if ((node.state == 0 || node.state == 2) && n != goal) continue;
                if (checkExcept && _excepted[n]) continue;
                int c = gc + cost[i];
                if (node.state == -1)
                {
                    node.g = c;
                    node.h = 10 * (Math.Abs(nx - gx) + Math.Abs(ny - gy));
                    node.state = 1;
                    node.f = c + node.h;
                    node.parent = cur;
                    _reached.Add(n);
                    Push(((long)node.f << 32) | (uint)n);
                }
                else if (c < node.g)
                {
                    node.g = c;
                    node.f = node.h + c;
                    node.parent = cur;
                    if (node.state == 1) SiftUp(_heapPos[n], ((long)node.f << 32) | (uint)n);
                }
            }

            int best = _heapCount > 0 ? Pop() : -1;
            if (best < 0)
            {
                PathFindCompleted = true;
                return cur;
            }
            cur = best;
            nodes[best].state = 0;
            PathCount += 1;
            if (best == goal)
            {
                PathFindSuccess = true;
                PathFindCompleted = true;
                return best;
            }
        }
    }
}

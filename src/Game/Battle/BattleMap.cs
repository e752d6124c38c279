namespace LastBase.Game.Battle;

using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;

/// <summary>
/// What the units of a battle know about the base, kept on the ground object: a bucket grid of the buildings that
/// can be chosen as targets (so a unit's target choice looks at the buildings near it instead of all of them) and,
/// per target building, a walking-distance field over the ground's path grid that leads ground units around walls
/// and buildings to it. Both are rebuilt when a building is added or destroyed.
/// </summary>
public class BattleMap : Behaviour
{
    /// <summary>World size of one bucket of the building grid.</summary>
    public const float CellSize = 4f;

    private KoGround? _ground;
    private bool _dirty = true;
    private int _builtCount = -1;
    private int _gridVersion;

    private struct Entry
    {
        public Building bd;
        /// <summary>The centre object the building had when it was sorted in; it is gone once destroyed.</summary>
        public GameObject model;
        public Vector3 pos;
        /// <summary>Position in the ground's kind lists (kind order, then list order): the earlier wins a tie.</summary>
        public int order;
        /// <summary>Category bit: 1 Building, 2 Resource, 4 Tower.</summary>
        public int bit;
    }

    // One bucket grid for the choosable categories (Building, Resource, Tower), each entry marked with its own.
    private List<Entry>[] _buckets = [];
    private readonly int[] _catCount = new int[3];
    private int _checkedFrame = -1;
    private int _cols, _rows;
    private float _x0, _z0;

    private readonly Dictionary<Building, Field> _fields = new(ReferenceEqualityComparer.Instance);

    /// <summary>The map of a ground, made on first use.</summary>
    public static BattleMap Of(KoGround ground)
    {
        var map = ground.GetComponent<BattleMap>();
        if (map is null)
        {
            map = ground.gameObject.AddComponent<BattleMap>();
            map._ground = ground;
        }
        return map;
    }

    private KoGround Ground => _ground ??= GetComponent<KoGround>() ?? KoGround.instance ?? throw new InvalidOperationException("no ground");

    /// <summary>Changes of the path grid so far (each destroyed building counts one).</summary>
    public int GridVersion => _gridVersion;

    /// <summary>A building was added or moved: the target grid is rebuilt before the next choice.</summary>
    public void Invalidate()
    {
        _dirty = true;
        _fields.Clear();
    }

    /// <summary>A building was destroyed: it leaves the target grid and its path cells are open now.</summary>
    public void BuildingGone(Building bd)
    {
        _dirty = true;
        _gridVersion++;
        _fields.Clear();
    }

    private static int CategorySlot(TargetType t) => t switch
    {
        TargetType.Building => 0,
        TargetType.Resource => 1,
        TargetType.Tower => 2,
        _ => -1,
    };

    /// <summary>Whether a building can be chosen as a target: its centre object is still there.</summary>
    public static bool Alive(Building bd) => bd && bd.goModel is { } m && m;

    private int LiveCount()
    {
        int n = 0;
        foreach (var list in Ground.Buildings) n += list.Count;
        return n;
    }

    private void Rebuild()
    {
        var g = Ground;
        _dirty = false;
        _builtCount = LiveCount();
        float w = g.GridSize.X * g.UnitSize.X, h = g.GridSize.Y * g.UnitSize.Y;
        _x0 = -0.5f * w - CellSize;
        _z0 = -0.5f * h - CellSize;
        _cols = (int)MathF.Ceiling((w + 2 * CellSize) / CellSize);
        _rows = (int)MathF.Ceiling((h + 2 * CellSize) / CellSize);
        Array.Clear(_catCount);
        if (_buckets.Length != _cols * _rows)
        {
            _buckets = new List<Entry>[_cols * _rows];
            for (int i = 0; i < _buckets.Length; i++) _buckets[i] = new List<Entry>();
        }
        else
            foreach (var b in _buckets) b.Clear();
        int order = 0;
        for (int kind = 0; kind < g.Buildings.Count; kind++)
            foreach (var bd in g.Buildings[kind])
            {
                int slot = bd.bt is null ? -1 : CategorySlot(bd.bt.Category);
                int o = order++;
                if (slot < 0 || !Alive(bd)) continue;
                var p = bd.transform.position;
                _buckets[Bucket(p)].Add(new Entry { bd = bd, model = bd.goModel!, pos = p, order = o, bit = 1 << slot });
                _catCount[slot]++;
            }
    }

    private int Col(float x) => Math.Clamp((int)MathF.Floor((x - _x0) / CellSize), 0, _cols - 1);
    private int Row(float z) => Math.Clamp((int)MathF.Floor((z - _z0) / CellSize), 0, _rows - 1);
    private int Bucket(Vector3 p) => Row(p.Z) * _cols + Col(p.X);

    private void EnsureBuilt()
    {
        // Buildings come and go through the ground's events and the hit points; the count is checked once a
        // frame besides, for a building taken away some other way.
        int frame = Time.frameCount;
        if (!_dirty && frame != _checkedFrame && _builtCount != LiveCount()) _dirty = true;
        _checkedFrame = frame;
        if (_dirty) Rebuild();
    }

    /// <summary>
    /// The target of a unit: the nearest building of the preferred category (Resource or Tower) while one stands,
    /// else the nearest of the other choosable buildings (decorations and walls never). Nearest is the straight
    /// distance to the building's position; at equal distance the building earlier in the ground's lists wins.
    /// </summary>
    public Building? Nearest(Vector3 position, TargetType prefer)
    {
        EnsureBuilt();
        int preferSlot = prefer is TargetType.Resource or TargetType.Tower ? CategorySlot(prefer) : -1;
        if (preferSlot >= 0)
        {
            var p = Search(position, 1 << preferSlot);
            if (p is not null) return p;
        }
        int mask = 0b111 & ~(preferSlot >= 0 ? 1 << preferSlot : 0);
        return Search(position, mask);
    }

    private Building? Search(Vector3 position, int slots)
    {
        int total = 0;
        for (int c = 0; c < 3; c++)
            if ((slots & (1 << c)) != 0) total += _catCount[c];
        if (total == 0) return null;
        int cc = Col(position.X), cr = Row(position.Z);
        Building? best = null;
        float bestD = float.MaxValue;
        int bestOrder = int.MaxValue;
        int maxRing = Math.Max(_cols, _rows);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            for (int r = cr - ring; r <= cr + ring; r++)
            {
                if (r < 0 || r >= _rows) continue;
                bool edgeRow = r == cr - ring || r == cr + ring;
                for (int c = cc - ring; c <= cc + ring; c += edgeRow || ring == 0 ? 1 : 2 * ring)
                {
                    if (c < 0 || c >= _cols) continue;
                    var bucket = _buckets[r * _cols + c];
                    for (int i = 0; i < bucket.Count; i++)
                    {
                        var e = bucket[i];
                        if ((slots & e.bit) == 0 || !ReferenceEquals(e.bd.goModel, e.model) || !e.model) continue;
                        float d = Vector3.Distance(position, e.pos);
                        if (d < bestD || (d == bestD && e.order < bestOrder))
                        {
                            best = e.bd;
                            bestD = d;
                            bestOrder = e.order;
                        }
                    }
                }
            }
            // Everything in the next ring is at least this far away on the ground plane.
            if (best is not null && bestD < ring * CellSize) break;
        }
        return best;
    }

    // Walking distances ---------------------------------------------------------------------------------------------

    /// <summary>Walking distances (10 per straight sub-cell step, 14 per diagonal) from every open sub-cell of the
    /// path grid to a building's footprint; <see cref="int.MaxValue"/> where the footprint cannot be reached.</summary>
    public sealed class Field
    {
        public int[] dist = [];
        public int width, height;
        public float tilesize;
    }

    private static readonly int[] Dx = [-1, 0, 1, 1, 1, 0, -1, -1];
    private static readonly int[] Dy = [-1, -1, -1, 0, 1, 1, 1, 0];
    private static readonly int[] StepCost = [14, 10, 14, 10, 14, 10, 14, 10];

    private static bool Open(AStarTile t) => t.type == 0 && t.type2 == 0;

    /// <summary>The walking-distance field to a building, worked out on first use after the grid last changed.</summary>
    public Field? FieldTo(Building target)
    {
        var grid = Ground.AStar;
        if (grid is null || grid.width == 0) return null;
        if (_fields.TryGetValue(target, out var f)) return f;
        f = Compute(grid, Ground, target);
        _fields[target] = f;
        return f;
    }

    private static Field Compute(KoAStar grid, KoGround g, Building target)
    {
        int w = grid.width, h = grid.height;
        var f = new Field { width = w, height = h, tilesize = grid.tilesize, dist = new int[w * h] };
        Array.Fill(f.dist, int.MaxValue);
        var queue = new PriorityQueue<int, int>();
        int s = g.SubGridSize;
        int x0 = (int)target.tilePos.X * s, y0 = (int)target.tilePos.Y * s;
        int x1 = x0 + (int)target.tileSize.X * s, y1 = y0 + (int)target.tileSize.Y * s;
        for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            {
                f.dist[y * w + x] = 0;
                queue.Enqueue(y * w + x, 0);
            }
        while (queue.TryDequeue(out int i, out int d))
        {
            if (d > f.dist[i]) continue;
            int cx = i % w, cy = i / w;
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + Dx[k], ny = cy + Dy[k];
                if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                if (!Open(grid.tiles[nx, ny])) continue;
                // A diagonal step needs both straight neighbours open, so nobody squeezes between two corners.
                if (Dx[k] != 0 && Dy[k] != 0 && (!Passable(grid, f, cx + Dx[k], cy) || !Passable(grid, f, cx, cy + Dy[k]))) continue;
                int nd = d + StepCost[k];
                int ni = ny * w + nx;
                if (nd < f.dist[ni])
                {
                    f.dist[ni] = nd;
                    queue.Enqueue(ni, nd);
                }
            }
        }
        return f;
    }

    private static bool Passable(KoAStar grid, Field f, int x, int y) =>
        Open(grid.tiles[x, y]) || f.dist[y * f.width + x] == 0;

    /// <summary>
    /// The way from <paramref name="position"/> to a building along the path grid: the world point to walk to next
    /// and the walking length left. False when the building cannot be reached from there.
    /// </summary>
    public bool Route(Building target, Vector3 position, out Vector3 next, out float length)
    {
        next = position;
        length = float.MaxValue;
        var grid = Ground.AStar;
        var f = FieldTo(target);
        if (grid is null || f is null) return false;
        // The sub-cell whose centre is nearest (the grid's own lookup truncates, which puts a unit standing just
        // outside a wall into the wall's sub-cell and sends it through the wall's corner).
        int w = f.width;
        int tx = Nearest(position.X, w, grid.tilesize), ty = Nearest(position.Z, f.height, grid.tilesize);
        var tile = grid.tiles[tx, ty];
        int cur = ty * w + tx;
        bool blocked = f.dist[cur] == int.MaxValue || !Open(tile);
        if (blocked)
        {
            // Standing on a blocked sub-cell (pushed against a building): step onto the best open neighbour first.
            int best = Step(grid, f, tx, ty, ignoreCorners: true);
            if (best < 0) return false;
            cur = best;
        }
        if (f.dist[cur] == int.MaxValue) return false;
        length = f.dist[cur] / 10f * f.tilesize;
        if (blocked)
        {
            var c = grid.GetTilePos(cur % w, cur / w);
            next = new Vector3(c.X, position.Y, c.Z);
            return true;
        }
        // Aim two steps ahead so that the walk runs smooth rather than cell-centre to cell-centre.
        int aim = cur;
        for (int i = 0; i < 2; i++)
        {
            if (f.dist[aim] == 0) break;
            int n = Step(grid, f, aim % w, aim / w, ignoreCorners: false);
            if (n < 0) break;
            aim = n;
        }
        var p = grid.GetTilePos(aim % w, aim / w);
        next = new Vector3(p.X, position.Y, p.Z);
        return true;
    }

    private static int Nearest(float p, int count, float size) =>
        Math.Clamp((int)MathF.Floor((p + size * (count - 1) / 2f) / size + 0.5f), 0, count - 1);

    /// <summary>The neighbour with the least walking distance left, -1 when none is nearer than the cell itself.</summary>
    private static int Step(KoAStar grid, Field f, int cx, int cy, bool ignoreCorners)
    {
        int w = f.width, h = f.height;
        int here = f.dist[cy * w + cx];
        int best = -1, bestD = ignoreCorners ? int.MaxValue : here;
        for (int k = 0; k < 8; k++)
        {
            int nx = cx + Dx[k], ny = cy + Dy[k];
            if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
            int nd = f.dist[ny * w + nx];
            if (nd == int.MaxValue) continue;
            if (!ignoreCorners && Dx[k] != 0 && Dy[k] != 0 &&
                (!Passable(grid, f, cx + Dx[k], cy) || !Passable(grid, f, cx, cy + Dy[k]))) continue;
            if (nd < bestD)
            {
                best = ny * w + nx;
                bestD = nd;
            }
        }
        return best;
    }
}

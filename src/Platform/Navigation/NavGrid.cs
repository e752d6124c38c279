using System.Numerics;

namespace LastBase.Platform.Navigation;

/// <summary>How a navigation surface is baked.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Side of one grid cell, in world units.</summary>
    public float cellSize = 0.5f;
    /// <summary>Agents keep this far from walls and drops.</summary>
    public float agentRadius = 0.5f;
    public float agentHeight = 2f;
    /// <summary>Height an agent can step up or down between neighbouring cells.</summary>
    public float stepHeight = 0.4f;
    /// <summary>Steepest walkable surface, in degrees.</summary>
    public float maxSlope = 45f;
    /// <summary>Walkable islands smaller than this (square units) are dropped.</summary>
    public float minRegionArea = 2f;
    /// <summary>Layers whose colliders make up the ground and the obstacles.</summary>
    public int layerMask = ~0;
    /// <summary>The cell count beyond which the cell size grows, to bound memory and baking time.</summary>
    public int maxCells = 4_000_000;
}

/// <summary>
/// A baked navigation surface: a height field over a fine grid. Each cell holds the top of the highest static
/// solid collider over it; a cell is walkable when that surface is flat enough, no obstacle stands on it and it
/// lies at least the agent radius away from any drop, wall or hole. Neighbouring cells connect when their heights
/// differ by no more than a step. Paths are A* over the eight-connected cells (no corner cutting), pulled straight
/// wherever the grid gives a clear line.
/// </summary>
internal sealed class NavGrid
{
    public readonly float cell, originX, originZ, step;
    public readonly int width, depth;
    public readonly float[] height;
    public readonly bool[] walkable;
    public readonly int[] region;
    /// <summary>Per cell, bit k set when the agent can walk to neighbour k (see <see cref="Step"/>).</summary>
    public readonly byte[] links;
    readonly int[] offset;
    int[] stampArr = [];
    float[] costArr = [];
    int[] parentArr = [];
    int search;

    public int CellCount => width * depth;
    public int WalkableCount { get; }
    /// <summary>Whether every link between walkable cells follows from walkability alone (no step too high between two
    /// walkable neighbours): then the exact search may jump along straight and diagonal runs.</summary>
    public bool Uniform { get; private set; }

    NavGrid(float cell, float originX, float originZ, int width, int depth, float step)
    {
        this.cell = cell; this.originX = originX; this.originZ = originZ; this.width = width; this.depth = depth; this.step = step;
        height = new float[width * depth];
        walkable = new bool[width * depth];
        region = new int[width * depth];
        links = new byte[width * depth];
        offset = new int[8];
        for (var k = 0; k < 8; k++) offset[k] = DX[k] + DZ[k] * width;
        Array.Fill(height, float.NaN);
    }

    NavGrid(NavGrid g, int walkableCount) : this(g.cell, g.originX, g.originZ, g.width, g.depth, g.step) { WalkableCount = walkableCount; }

    /// <summary>Bakes the surface within the XZ rectangle [min, max] from the given static colliders and obstacle shapes.</summary>
    public static NavGrid Bake(NavMeshBuildSettings s, Vector2 min, Vector2 max, IReadOnlyList<WorldShape> ground, IReadOnlyList<WorldShape> obstacles)
    {
        var size = Vector2.Max(max - min, new Vector2(1e-3f));
        var cs = MathF.Max(s.cellSize, 0.05f);
        while ((long)MathF.Ceiling(size.X / cs) * (long)MathF.Ceiling(size.Y / cs) > s.maxCells) cs *= 1.25f;
        int w = Math.Max(1, (int)MathF.Ceiling(size.X / cs)), d = Math.Max(1, (int)MathF.Ceiling(size.Y / cs));
        var g = new NavGrid(cs, min.X, min.Y, w, d, s.stepHeight);
        var n = w * d;
        var flat = new bool[n];
        var blocked = new bool[n];
        var minUp = MathF.Cos(Math.Clamp(s.maxSlope, 0f, 90f) * Mathf.Deg2Rad) - 1e-4f;

        foreach (var shape in ground)
            g.Rasterise(shape, (i, h, normal) =>
            {
                if (!(h <= g.height[i])) { g.height[i] = h; flat[i] = normal.Y >= minUp; }
            });
        foreach (var shape in obstacles) g.Rasterise(shape, (i, _, _) => blocked[i] = true);

        var open = new bool[n];
        for (var i = 0; i < n; i++) open[i] = !float.IsNaN(g.height[i]) && flat[i] && !blocked[i];

        // Keep the agent radius away from every edge: distance from each open cell to the nearest border.
        var dist = new float[n];
        for (var z = 0; z < d; z++)
        for (var x = 0; x < w; x++)
        {
            var i = z * w + x;
            if (!open[i]) { dist[i] = 0; continue; }
            dist[i] = float.PositiveInfinity;
            for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = x + dx, nz = z + dz;
                if (nx < 0 || nz < 0 || nx >= w || nz >= d) { dist[i] = cs * 0.5f; continue; }
                var j = nz * w + nx;
                if (!open[j] || MathF.Abs(g.height[j] - g.height[i]) > s.stepHeight) dist[i] = cs * 0.5f;
            }
        }
        var diag = cs * MathF.Sqrt(2f);
        for (var z = 0; z < d; z++)
        for (var x = 0; x < w; x++)
        {
            var i = z * w + x;
            if (!open[i]) continue;
            ref var v = ref dist[i];
            if (x > 0 && open[i - 1]) v = MathF.Min(v, dist[i - 1] + cs);
            if (z > 0)
            {
                if (open[i - w]) v = MathF.Min(v, dist[i - w] + cs);
                if (x > 0 && open[i - w - 1]) v = MathF.Min(v, dist[i - w - 1] + diag);
                if (x < w - 1 && open[i - w + 1]) v = MathF.Min(v, dist[i - w + 1] + diag);
            }
        }
        for (var z = d - 1; z >= 0; z--)
        for (var x = w - 1; x >= 0; x--)
        {
            var i = z * w + x;
            if (!open[i]) continue;
            ref var v = ref dist[i];
            if (x < w - 1 && open[i + 1]) v = MathF.Min(v, dist[i + 1] + cs);
            if (z < d - 1)
            {
                if (open[i + w]) v = MathF.Min(v, dist[i + w] + cs);
                if (x < w - 1 && open[i + w + 1]) v = MathF.Min(v, dist[i + w + 1] + diag);
                if (x > 0 && open[i + w - 1]) v = MathF.Min(v, dist[i + w - 1] + diag);
            }
        }
        for (var i = 0; i < n; i++) g.walkable[i] = open[i] && dist[i] >= s.agentRadius - 1e-4f;

        // Connected regions; islands below the minimum area are dropped.
        var count = 0;
        var queue = new Queue<int>();
        var regionId = 0;
        var minCells = (int)MathF.Ceiling(s.minRegionArea / (cs * cs));
        var members = new List<int>();
        for (var i = 0; i < n; i++)
        {
            if (!g.walkable[i] || g.region[i] != 0) continue;
            regionId++;
            members.Clear();
            g.region[i] = regionId;
            queue.Enqueue(i);
            while (queue.Count > 0)
            {
                var c = queue.Dequeue();
                members.Add(c);
                for (var k = 0; k < 8; k++)
                {
                    var j = g.Probe(c, k);
                    if (j >= 0 && g.region[j] == 0) { g.region[j] = regionId; queue.Enqueue(j); }
                }
            }
            if (members.Count < minCells)
                foreach (var c in members) { g.walkable[c] = false; g.region[c] = -1; }
            else count += members.Count;
        }
        return WithLinks(g, count);
    }

    /// <summary>The finished grid: the cells of g with their links to their neighbours.</summary>
    static NavGrid WithLinks(NavGrid g, int walkableCount)
    {
        var n = g.width * g.depth;
        var result = new NavGrid(g, walkableCount);
        Array.Copy(g.height, result.height, n);
        Array.Copy(g.walkable, result.walkable, n);
        Array.Copy(g.region, result.region, n);
        for (var c = 0; c < n; c++)
        {
            if (!result.walkable[c]) continue;
            var bits = 0;
            for (var k = 0; k < 8; k++) if (result.Probe(c, k) >= 0) bits |= 1 << k;
            result.links[c] = (byte)bits;
        }
        result.Uniform = result.LinksFollowWalkability();
        return result;
    }

    /// <summary>A grid of the given walkable cells on flat ground (cells of side 1 from the origin), linked as a bake
    /// links them; for checking the searches on hand-made layouts.</summary>
    internal static NavGrid FromCells(bool[] open, int width, int depth)
    {
        var g = new NavGrid(1f, 0f, 0f, width, depth, 0.4f);
        var count = 0;
        for (var c = 0; c < open.Length; c++)
        {
            g.walkable[c] = open[c];
            g.height[c] = 0;
            if (open[c]) { g.region[c] = 1; count++; }
        }
        return WithLinks(g, count);
    }

    bool LinksFollowWalkability()
    {
        for (var c = 0; c < links.Length; c++)
        {
            if (!walkable[c]) continue;
            int x = c % width, z = c / width;
            var bits = 0;
            for (var k = 0; k < 8; k++)
            {
                int nx = x + DX[k], nz = z + DZ[k];
                if (!Open(nx, nz)) continue;
                if (k >= 4 && (!Open(nx, z) || !Open(x, nz))) continue;
                bits |= 1 << k;
            }
            if (bits != links[c]) return false;
        }
        return true;
    }

    bool Open(int x, int z) => (uint)x < (uint)width && (uint)z < (uint)depth && walkable[z * width + x];

    /// <summary>Calls back for every cell whose centre column meets the shape, with the shape's top there.</summary>
    void Rasterise(in WorldShape shape, Action<int, float, Vector3> each)
    {
        var x0 = Math.Max(0, (int)MathF.Floor((shape.min.X - originX) / cell));
        var x1 = Math.Min(width - 1, (int)MathF.Floor((shape.max.X - originX) / cell));
        var z0 = Math.Max(0, (int)MathF.Floor((shape.min.Z - originZ) / cell));
        var z1 = Math.Min(depth - 1, (int)MathF.Floor((shape.max.Z - originZ) / cell));
        var top = shape.max.Y + 1f;
        var len = shape.max.Y - shape.min.Y + 2f;
        var down = -Vector3.UnitY;
        for (var z = z0; z <= z1; z++)
        for (var x = x0; x <= x1; x++)
        {
            var p = new Vector3(originX + (x + 0.5f) * cell, top, originZ + (z + 0.5f) * cell);
            if (Geometry.Ray(shape, p, down, len, 0, out var t, out var normal)) each(z * width + x, top - t, normal);
        }
    }

    // Cells ----------------------------------------------------------------------------------------------------

    static readonly int[] DX = [1, -1, 0, 0, 1, 1, -1, -1];
    static readonly int[] DZ = [0, 0, 1, -1, 1, -1, 1, -1];

    /// <summary>The neighbour of cell c in direction k (0-3 straight, 4-7 diagonal) if the agent can walk there, else -1.</summary>
    public int Step(int c, int k) => (links[c] & (1 << k)) != 0 ? c + offset[k] : -1;

    int Probe(int c, int k)
    {
        int x = c % width, z = c / width;
        int nx = x + DX[k], nz = z + DZ[k];
        if (nx < 0 || nz < 0 || nx >= width || nz >= depth) return -1;
        var j = nz * width + nx;
        if (!Linked(c, j)) return -1;
        if (k >= 4 && (!Linked(c, z * width + nx) || !Linked(c, nz * width + x))) return -1;
        return j;
    }

    bool Linked(int a, int b) => walkable[b] && walkable[a] && MathF.Abs(height[a] - height[b]) <= step;

    public bool Contains(int x, int z) => x >= 0 && z >= 0 && x < width && z < depth;
    public int CellX(float x) => (int)MathF.Floor((x - originX) / cell);
    public int CellZ(float z) => (int)MathF.Floor((z - originZ) / cell);
    public Vector3 Center(int c) => new(originX + (c % width + 0.5f) * cell, height[c], originZ + (c / width + 0.5f) * cell);

    /// <summary>The walkable cell at a position's column, or -1.</summary>
    public int CellAt(Vector3 p)
    {
        int x = CellX(p.X), z = CellZ(p.Z);
        if (!Contains(x, z)) return -1;
        var c = z * width + x;
        return walkable[c] ? c : -1;
    }

    /// <summary>The nearest walkable surface point to p within maxDistance (3D); -1 when there is none.</summary>
    public int Sample(Vector3 p, float maxDistance, out Vector3 point, int onlyRegion = 0)
    {
        point = default;
        if (WalkableCount == 0 || !(maxDistance >= 0)) return -1;
        int cx = Math.Clamp(CellX(p.X), 0, width - 1), cz = Math.Clamp(CellZ(p.Z), 0, depth - 1);
        var best = -1;
        var bestD = maxDistance * maxDistance;
        var maxRing = Math.Max(width, depth);
        for (var k = 0; k <= maxRing; k++)
        {
            var lower = (k - 1) * cell;
            if (lower > 0 && lower * lower > bestD) break;
            for (var z = cz - k; z <= cz + k; z++)
            {
                if (z < 0 || z >= depth) continue;
                var edge = z == cz - k || z == cz + k;
                for (var x = cx - k; x <= cx + k; x += edge || k == 0 ? 1 : 2 * k)
                {
                    if (x < 0 || x >= width) continue;
                    var c = z * width + x;
                    if (!walkable[c] || (onlyRegion != 0 && region[c] != onlyRegion)) continue;
                    var q = ClosestInCell(c, p);
                    var dsq = Vector3.DistanceSquared(q, p);
                    if (dsq <= bestD && (best < 0 || dsq < bestD)) { bestD = dsq; best = c; point = q; }
                }
            }
        }
        return best;
    }

    Vector3 ClosestInCell(int c, Vector3 p)
    {
        float x0 = originX + (c % width) * cell, z0 = originZ + (c / width) * cell;
        return new Vector3(Math.Clamp(p.X, x0, x0 + cell), height[c], Math.Clamp(p.Z, z0, z0 + cell));
    }

    // Paths ----------------------------------------------------------------------------------------------------

    /// <summary>Whether an agent can walk the straight line from cell a's point pa to pb (cell b) over the grid.</summary>
    public bool Clear(Vector3 pa, Vector3 pb)
    {
        int x = CellX(pa.X), z = CellZ(pa.Z);
        int tx = CellX(pb.X), tz = CellZ(pb.Z);
        if (!Contains(x, z) || !Contains(tx, tz)) return false;
        var c = z * width + x;
        if (!walkable[c]) return false;
        float dx = pb.X - pa.X, dz = pb.Z - pa.Z;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float ox = (pa.X - originX) / cell, oz = (pa.Z - originZ) / cell;
        var tdx = dx == 0 ? float.PositiveInfinity : MathF.Abs(cell / dx);
        var tdz = dz == 0 ? float.PositiveInfinity : MathF.Abs(cell / dz);
        var tmx = dx == 0 ? float.PositiveInfinity : (sx > 0 ? (x + 1 - ox) : (ox - x)) * tdx;
        var tmz = dz == 0 ? float.PositiveInfinity : (sz > 0 ? (z + 1 - oz) : (oz - z)) * tdz;
        var guard = Math.Abs(tx - x) + Math.Abs(tz - z) + 2;
        while ((x != tx || z != tz) && guard-- > 0)
        {
            int nx = x, nz = z;
            if (MathF.Abs(tmx - tmz) < 1e-6f)
            {
                // Through a corner: both side cells must be open as well.
                nx += sx; nz += sz;
                if (!Contains(nx, z) || !Linked(c, z * width + nx) || !Contains(x, nz) || !Linked(c, nz * width + x)) return false;
                tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { nx += sx; tmx += tdx; }
            else { nz += sz; tmz += tdz; }
            if (!Contains(nx, nz)) return false;
            var n = nz * width + nx;
            if (!Linked(c, n)) return false;
            c = n; x = nx; z = nz;
        }
        return x == tx && z == tz;
    }

    /// <summary>A* from cell s to cell g; fills <paramref name="cells"/> from s to g. False when g cannot be reached.
    /// A <paramref name="weight"/> above 1 inflates the distance estimate: far fewer cells are searched and the path
    /// is at most that factor longer than the shortest (in open ground only slightly).</summary>
    public bool Search(int s, int g, List<int> cells, float weight = 1f)
    {
        cells.Clear();
        return weight <= 1f && Uniform ? JumpSearch(s, g, cells) : AStar(s, g, cells, weight);
    }

    /// <summary>A* cell by cell, on any grid and with any weight (see <see cref="Search"/>).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal bool AStar(int s, int g, List<int> cells, float weight)
    {
        cells.Clear();
        int open = NextSearch(), closed = open + 1;
        var heap = new MinHeap(256);
        int gx = g % width, gz = g / width;
        var diagCost = cell * MathF.Sqrt(2f);
        // Octile distance, at least slightly inflated so that ties go to the cell nearer the goal.
        var inflate = MathF.Max(weight, 1.0001f);
        var straight = cell * inflate; var slant = (diagCost - cell) * inflate;
        float H(int x, int z)
        {
            int ddx = Math.Abs(x - gx), ddz = Math.Abs(z - gz);
            return Math.Max(ddx, ddz) * straight + Math.Min(ddx, ddz) * slant;
        }
        // Locals, so that the loop does not reload the fields on every access.
        var stamp = stampArr; var cost = costArr; var parent = parentArr; var links = this.links; var offset = this.offset;
        var w = width; var straightCost = cell;
        stamp[s] = open; cost[s] = 0; parent[s] = -1;
        heap.Push(s, H(s % w, s / w));
        while (heap.Count > 0)
        {
            var c = heap.Pop();
            if (stamp[c] == closed) continue;
            stamp[c] = closed;
            if (c == g)
            {
                for (var k = g; k >= 0; k = parent[k]) cells.Add(k);
                cells.Reverse();
                return true;
            }
            var gc = cost[c];
            int cx = c % w, cz = c / w;
            var bits = (int)links[c];
            for (var k = 0; bits != 0; k++, bits >>= 1)
            {
                if ((bits & 1) == 0) continue;
                var j = c + offset[k];
                if (stamp[j] == closed) continue;
                var nc = gc + (k < 4 ? straightCost : diagCost);
                if (stamp[j] == open && nc >= cost[j]) continue;
                stamp[j] = open; cost[j] = nc; parent[j] = c;
                heap.Push(j, nc + H(cx + DX[k], cz + DZ[k]));
            }
        }
        return false;
    }

    /// <summary>Fresh open and closed stamps for one search (the open one returned, the closed one next to it).</summary>
    int NextSearch()
    {
        var n = width * depth;
        if (stampArr.Length != n) { stampArr = new int[n]; costArr = new float[n]; parentArr = new int[n]; search = 0; }
        search += 2;
        if (search > int.MaxValue - 4) { Array.Clear(stampArr); search = 2; }
        return search;
    }

    /// <summary>
    /// The exact search on a uniform grid: A* over jump points. From a cell it runs straight and diagonal lines as
    /// far as nothing new can be reached through them that could not be reached as cheaply another way, and only
    /// the cells where a line must turn enter the open list; so open ground costs a scan, not a heap entry per cell.
    /// Diagonal steps never cut a corner, as in the plain search. The jump points are joined back into cells.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    bool JumpSearch(int s, int g, List<int> cells)
    {
        int open = NextSearch(), closed = open + 1;
        var heap = new MinHeap(256);
        var w = width;
        int gx = g % w, gz = g / w;
        var diagCost = cell * MathF.Sqrt(2f);
        var inflate = 1.0001f;
        float Octile(int ddx, int ddz, float straight, float slant)
        {
            ddx = Math.Abs(ddx); ddz = Math.Abs(ddz);
            return Math.Max(ddx, ddz) * straight + Math.Min(ddx, ddz) * slant;
        }
        var hs = cell * inflate; var hd = (diagCost - cell) * inflate; var slantCost = diagCost - cell;
        var stamp = stampArr; var cost = costArr; var parent = parentArr;
        stamp[s] = open; cost[s] = 0; parent[s] = -1;
        heap.Push(s, Octile(s % w - gx, s / w - gz, hs, hd));
        while (heap.Count > 0)
        {
            var c = heap.Pop();
            if (stamp[c] == closed) continue;
            stamp[c] = closed;
            if (c == g)
            {
                for (var k = g; k >= 0; k = parent[k])
                {
                    cells.Add(k);
                    var p = parent[k];
                    if (p < 0) break;
                    // The cells between two jump points lie on one straight or diagonal line.
                    int sx = Math.Sign(p % w - k % w), sz = Math.Sign(p / w - k / w);
                    for (var m = k + sx + sz * w; m != p; m += sx + sz * w) cells.Add(m);
                }
                cells.Reverse();
                return true;
            }
            int cx = c % w, cz = c / w;
            var gc = cost[c];
            var dirs = Directions(c, cx, cz);
            for (var k = 0; dirs != 0; k++, dirs >>= 1)
            {
                if ((dirs & 1) == 0) continue;
                var j = Jump(cx, cz, DX[k], DZ[k], g);
                if (j < 0 || stamp[j] == closed) continue;
                int jx = j % w, jz = j / w;
                var nc = gc + Octile(jx - cx, jz - cz, cell, slantCost);
                if (stamp[j] == open && nc >= cost[j]) continue;
                stamp[j] = open; cost[j] = nc; parent[j] = c;
                heap.Push(j, nc + Octile(jx - gx, jz - gz, hs, hd));
            }
        }
        return false;
    }

    /// <summary>The directions (bits as in <see cref="Step"/>) worth following from cell c, given how it was reached.</summary>
    int Directions(int c, int x, int z)
    {
        var p = parentArr[c];
        if (p < 0) return links[c];
        int dx = Math.Sign(x - p % width), dz = Math.Sign(z - p / width);
        var bits = 0;
        if (dx != 0 && dz != 0)
        {
            bool openX = Open(x + dx, z), openZ = Open(x, z + dz);
            if (openX) bits |= Bit(dx, 0);
            if (openZ) bits |= Bit(0, dz);
            if (openX && openZ && Open(x + dx, z + dz)) bits |= Bit(dx, dz);
        }
        else if (dx != 0)
        {
            bool ahead = Open(x + dx, z), up = Open(x, z + 1), down = Open(x, z - 1);
            if (ahead)
            {
                bits |= Bit(dx, 0);
                if (up && Open(x + dx, z + 1)) bits |= Bit(dx, 1);
                if (down && Open(x + dx, z - 1)) bits |= Bit(dx, -1);
            }
            if (up) bits |= Bit(0, 1);
            if (down) bits |= Bit(0, -1);
        }
        else
        {
            bool ahead = Open(x, z + dz), right = Open(x + 1, z), left = Open(x - 1, z);
            if (ahead)
            {
                bits |= Bit(0, dz);
                if (right && Open(x + 1, z + dz)) bits |= Bit(1, dz);
                if (left && Open(x - 1, z + dz)) bits |= Bit(-1, dz);
            }
            if (right) bits |= Bit(1, 0);
            if (left) bits |= Bit(-1, 0);
        }
        return bits;
    }

    /// <summary>The bit of direction (dx, dz) in the order of <see cref="DX"/> and <see cref="DZ"/>.</summary>
    static int Bit(int dx, int dz) => (dx, dz) switch
    {
        (1, 0) => 1, (-1, 0) => 2, (0, 1) => 4, (0, -1) => 8,
        (1, 1) => 16, (1, -1) => 32, (-1, 1) => 64, _ => 128,
    };

    /// <summary>Runs from (x, z) in direction (dx, dz) to the next jump point: the goal, a cell with a neighbour that
    /// only this line reaches cheapest, or (diagonally) a cell from which a straight run finds one. -1 at a dead end.</summary>
    int Jump(int x, int z, int dx, int dz, int goal)
    {
        var w = width;
        if (dx != 0 && dz != 0)
        {
            while (true)
            {
                if (!Open(x + dx, z) || !Open(x, z + dz) || !Open(x + dx, z + dz)) return -1;
                x += dx; z += dz;
                var c = z * w + x;
                if (c == goal || JumpStraight(x, z, dx, 0, goal) >= 0 || JumpStraight(x, z, 0, dz, goal) >= 0) return c;
            }
        }
        return JumpStraight(x, z, dx, dz, goal);
    }

    int JumpStraight(int x, int z, int dx, int dz, int goal)
    {
        var w = width;
        while (true)
        {
            if (!Open(x + dx, z + dz)) return -1;
            x += dx; z += dz;
            var c = z * w + x;
            if (c == goal) return c;
            if (dx != 0)
            {
                if ((Open(x, z - 1) && !Open(x - dx, z - 1)) || (Open(x, z + 1) && !Open(x - dx, z + 1))) return c;
            }
            else if ((Open(x - 1, z) && !Open(x - 1, z - dz)) || (Open(x + 1, z) && !Open(x + 1, z - dz))) return c;
        }
    }

    /// <summary>The walkable cell of <paramref name="regionId"/> nearest (horizontally) to p.</summary>
    public int NearestInRegion(Vector3 p, int regionId)
    {
        var best = -1; var bestD = float.PositiveInfinity;
        for (var c = 0; c < region.Length; c++)
        {
            if (region[c] != regionId || !walkable[c]) continue;
            var q = Center(c);
            var dsq = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
            if (dsq < bestD) { bestD = dsq; best = c; }
        }
        return best;
    }

    /// <summary>Turns a cell path into corners: the exact ends and the cells where a straight line stops being clear.</summary>
    public void Smooth(Vector3 start, Vector3 end, List<int> cells, List<Vector3> corners)
    {
        corners.Clear();
        corners.Add(start);
        if (cells.Count <= 1) { corners.Add(end); return; }
        var pts = new List<Vector3>(cells.Count) { start };
        for (var i = 1; i < cells.Count - 1; i++) pts.Add(Center(cells[i]));
        pts.Add(end);
        var anchor = 0;
        while (anchor < pts.Count - 1)
        {
            // Gallop ahead while the straight line stays clear, then narrow down between the last clear point and
            // the first blocked one. Only clear lines are kept, so every leg is walkable.
            var good = anchor + 1;
            var stride = 1;
            var bad = -1;
            while (true)
            {
                var probe = Math.Min(good + stride, pts.Count - 1);
                if (probe == good) break;
                if (Clear(pts[anchor], pts[probe])) { good = probe; stride *= 2; }
                else { bad = probe; break; }
            }
            if (bad > 0)
            {
                while (bad - good > 1)
                {
                    var mid = (good + bad) / 2;
                    if (Clear(pts[anchor], pts[mid])) good = mid; else bad = mid;
                }
            }
            corners.Add(pts[good]);
            anchor = good;
        }
    }

    struct MinHeap(int capacity)
    {
        (float key, int item)[] a = new (float, int)[capacity];
        int n = 0;
        public readonly int Count => n;

        public void Push(int item, float key)
        {
            if (n == a.Length) Array.Resize(ref a, n * 2);
            var i = n++;
            while (i > 0)
            {
                var p = (i - 1) >> 1;
                if (a[p].key <= key) break;
                a[i] = a[p]; i = p;
            }
            a[i] = (key, item);
        }

        public int Pop()
        {
            var top = a[0].item;
            var last = a[--n];
            var i = 0;
            while (true)
            {
                var l = 2 * i + 1;
                if (l >= n) break;
                var r = l + 1;
                var m = r < n && a[r].key < a[l].key ? r : l;
                if (a[m].key >= last.key) break;
                a[i] = a[m]; i = m;
            }
            a[i] = last;
            return top;
        }
    }
}

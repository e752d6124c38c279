namespace LastBase.Game.Battle;

using System.Numerics;
using LastBase.Game.Town;
using LastBase.Platform;

/// <summary>
/// The live units of the registry sorted into square buckets of <see cref="CellSize"/> world units on the ground
/// plane, so that a turret looks at the units around it instead of all of them. It is sorted again at the first
/// question of each frame (units move only in the physics steps, before the frame's updates) and when units come
/// or go.
/// </summary>
public sealed class UnitGrid
{
    public const float CellSize = 2f;

    private int _cols, _rows;
    private float _x0, _z0;
    private int[] _start = [];
    private KoUnit[] _items = [];
    private KoUnit[] _sorted = [];
    private Vector3[] _pos = [];
    private Vector3[] _posSorted = [];
    // What the neighbour scan reads of each unit, beside its position in bucket order: a crowd is scanned many
    // times a frame, and reading these from the units themselves would visit each unit's object for each look.
    private Body[] _body = [];
    private Body[] _bodySorted = [];
    private int[] _cellOf = [];
    private int[] _fill = [];
    private int _count;
    private int _builtFrame = -1;
    private int _builtUnits = -1;
    private float _maxRadius;

    public int Cols => _cols;
    public int Rows => _rows;

    /// <summary>Sorts the registry's units into the buckets if the frame or the number of units changed.</summary>
    public void Refresh(KoUnitManager units)
    {
        int live = units.GetLiveUnitCount();
        int frame = Time.frameCount;
        if (frame == _builtFrame && live == _builtUnits) return;
        _builtFrame = frame;
        _builtUnits = live;
        if (_items.Length < live)
        {
            int size = Math.Max(live, _items.Length * 2);
            _items = new KoUnit[size];
            _sorted = new KoUnit[size];
            _pos = new Vector3[size];
            _posSorted = new Vector3[size];
            _body = new Body[size];
            _bodySorted = new Body[size];
            _cellOf = new int[size];
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        _count = 0;
        _maxRadius = 0;
        foreach (var g in units.UnitGroups)
            foreach (var u in g)
            {
                if (u is null || !u) continue;
                var p = u.transform.position;
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
                float radius = u.BodyRadius;
                _maxRadius = MathF.Max(_maxRadius, radius);
                _pos[_count] = p;
                _body[_count] = new Body(radius, u.uuid, u.eMovType);
                _items[_count++] = u;
            }
        if (_count == 0)
        {
            _cols = _rows = 0;
            return;
        }
        _x0 = minX;
        _z0 = minZ;
        _cols = Math.Min(256, (int)((maxX - minX) / CellSize) + 1);
        _rows = Math.Min(256, (int)((maxZ - minZ) / CellSize) + 1);
        int cells = _cols * _rows;
        if (_start.Length < cells + 1)
        {
            _start = new int[cells + 1];
            _fill = new int[cells];
        }
        else
        {
            Array.Clear(_start, 0, cells + 1);
            Array.Clear(_fill, 0, cells);
        }
        for (int i = 0; i < _count; i++)
        {
            _cellOf[i] = Cell(_pos[i]);
            _start[_cellOf[i] + 1]++;
        }
        for (int c = 0; c < cells; c++) _start[c + 1] += _start[c];
        for (int i = 0; i < _count; i++)
        {
            int c = _cellOf[i];
            int at = _start[c] + _fill[c]++;
            _sorted[at] = _items[i];
            _posSorted[at] = _pos[i];
            _bodySorted[at] = _body[i];
        }
        (_items, _sorted) = (_sorted, _items);
        (_pos, _posSorted) = (_posSorted, _pos);
        (_body, _bodySorted) = (_bodySorted, _body);
    }

    public int Col(float x) => Math.Clamp((int)MathF.Floor((x - _x0) / CellSize), 0, Math.Max(0, _cols - 1));
    public int Row(float z) => Math.Clamp((int)MathF.Floor((z - _z0) / CellSize), 0, Math.Max(0, _rows - 1));
    private int Cell(Vector3 p) => Row(p.Z) * _cols + Col(p.X);

    /// <summary>The units of one bucket as a range of <see cref="Unit"/> indices.</summary>
    public (int from, int to) Bucket(int col, int row)
    {
        int c = row * _cols + col;
        return (_start[c], _start[c + 1]);
    }

    public KoUnit Unit(int i) => _items[i];

    /// <summary>Neighbours that <see cref="Apart"/> weighs at most: a unit in a tight crowd steps out of it by the
    /// first few it stands in, whatever the crowd's size.</summary>
    public const int ApartNeighbours = 6;

    /// <summary>
    /// Which way, and how hard (0 to about <see cref="ApartNeighbours"/>), a unit should step to stand clear of the
    /// units of its own kind of movement (walkers of walkers, fliers of fliers) that it overlaps: each neighbour
    /// nearer than the two bodies' radii together pushes it away in proportion to the overlap. Units dropped onto
    /// one point part along directions of their own, so a crowd spreads instead of standing as one body that
    /// every splash hits whole. With <paramref name="reachShare"/> below 1 only neighbours nearer than that share of
    /// the two radii count, and with <paramref name="onlyFromOlder"/> only units that came before it (a unit standing to
    /// shoot gives way only to an older one that stands nearly in it, so a crowd round a target settles, the later
    /// ones making room, instead of jostling for ever). Positions are those of the frame's sorting.
    /// </summary>
    public Vector3 Apart(KoUnit unit, float reachShare = 1f, bool onlyFromOlder = false)
    {
        if (_cols == 0) return Vector3.Zero;
        var p = unit.transform.position;
        float radius = unit.BodyRadius;
        int serial = unit.uuid;
        var movement = unit.eMovType;
        // No neighbour further than the share of the two largest radii counts, so no bucket beyond it is looked at.
        float reach = (radius + _maxRadius) * reachShare;
        int c0 = Col(p.X - reach), c1 = Col(p.X + reach), r0 = Row(p.Z - reach), r1 = Row(p.Z + reach);
        float px = 0, pz = 0;
        int n = 0;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int cell = r * _cols + c;
                for (int i = _start[cell]; i < _start[cell + 1]; i++)
                {
                    ref readonly var o = ref _body[i];
                    if (o.Movement != movement || (onlyFromOlder && o.Serial > serial) || ReferenceEquals(_items[i], unit)) continue;
                    float min = (radius + o.Radius) * reachShare;
                    float dx = p.X - _pos[i].X, dz = p.Z - _pos[i].Z;
                    float d2 = dx * dx + dz * dz;
                    if (d2 >= min * min) continue;
                    float d = MathF.Sqrt(d2);
                    if (d < 1e-3f)
                    {
                        // Standing on the same point: each unit leaves along a direction of its own serial number.
                        float a = unit.uuid * 2.3999632f;
                        dx = MathF.Cos(a);
                        dz = MathF.Sin(a);
                    }
                    else
                    {
                        dx /= d;
                        dz /= d;
                    }
                    float w = (min - d) / min;
                    px += dx * w;
                    pz += dz * w;
                    if (++n >= ApartNeighbours) return new Vector3(px, 0, pz);
                }
            }
        return new Vector3(px, 0, pz);
    }

    private readonly record struct Body(float Radius, int Serial, MovType Movement);
}

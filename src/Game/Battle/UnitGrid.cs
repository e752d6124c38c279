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
    private int[] _cellOf = [];
    private int[] _fill = [];
    private int _count;
    private int _builtFrame = -1;
    private int _builtUnits = -1;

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
            _cellOf = new int[size];
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        _count = 0;
        foreach (var g in units.UnitGroups)
            foreach (var u in g)
            {
                if (u is null || !u) continue;
                var p = u.transform.position;
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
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
            _cellOf[i] = Cell(_items[i].transform.position);
            _start[_cellOf[i] + 1]++;
        }
        for (int c = 0; c < cells; c++) _start[c + 1] += _start[c];
        for (int i = 0; i < _count; i++)
        {
            int c = _cellOf[i];
            _sorted[_start[c] + _fill[c]++] = _items[i];
        }
        (_items, _sorted) = (_sorted, _items);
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
}

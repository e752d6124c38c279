namespace LastBase.Game.Content.Ui;

using System.Numerics;
using LastBase.Game.Content.Town;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// The footprint marker of a lifted or new building, tile by tile: every tile under the building shows green where
/// it is free and red where another building stands or the grid ends, so a building dragged onto an occupied place
/// shows at once which part is in the way. It sits on the marker object (one unit square that the building scales
/// to its footprint) and replaces the marker's single square while a building owns it.
/// </summary>
public class PlacementTiles : Behaviour
{
    public static readonly Color Free = new(0.2f, 1f, 0.35f, 0.6f);
    public static readonly Color Blocked = new(1f, 0.2f, 0.15f, 0.7f);
    /// <summary>Share of a tile its square covers, leaving a thin gap between tiles.</summary>
    public const float TileFill = 0.9f;
    /// <summary>Height of the squares over the ground: above the pads of the buildings around, so a taken tile
    /// shows its red beside the building that takes it.</summary>
    public const float TileHeight = 0.12f;

    private Building? _building;
    private readonly List<MeshRenderer> _tiles = new();
    private int _columns, _rows;

    /// <summary>Whether tile (column, row) of the footprint, counted from its first corner, is free.</summary>
    public bool IsFree(int column, int row) => IsFree(_building, column, row);

    private static bool IsFree(Building? bd, int column, int row)
    {
        if (bd is null || bd.ground is not { } g) return true;
        int x = (int)bd.tilePos.X + column, y = (int)bd.tilePos.Y + row;
        if (x < 0 || y < 0 || x >= (int)g.GridSize.X || y >= (int)g.GridSize.Y) return false;
        var on = g.GetBuilding(x, y);
        return on is null || ReferenceEquals(on, bd);
    }

    public override void LateUpdate()
    {
        _building ??= GetComponentInParent<Building>();
        if (_building is null) return;
        int columns = Math.Max(1, (int)_building.tileSize.X), rows = Math.Max(1, (int)_building.tileSize.Y);
        if (columns != _columns || rows != _rows) Build(columns, rows);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                _tiles[r * columns + c].material.SetColor("_TintColor", IsFree(_building, c, r) ? Free : Blocked);
    }

    /// <summary>One square per tile under the unit-sized marker (the building scales the marker to its footprint).</summary>
    private void Build(int columns, int rows)
    {
        foreach (var t in _tiles) Destroy(t.gameObject);
        _tiles.Clear();
        (_columns, _rows) = (columns, rows);
        transform.Find("Square")?.gameObject.SetActive(false);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                var node = Kit.Node("Tile" + c + "_" + r, transform, new Vector3((c + 0.5f) / columns - 0.5f, TileHeight, (r + 0.5f) / rows - 0.5f));
                node.transform.localScale = new Vector3(TileFill / columns, 1, TileFill / rows);
                var mat = Palette.Clear("PlacementTile", Color.white);
                var s = new Sculpt(node);
                s.On(mat).FlatPolygon([new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)]);
                s.Done();
                _tiles.Add(node.GetComponent<MeshRenderer>()!);
            }
    }
}

namespace LastBase.Game.Town;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;

// Which building a touch ray points at (the town and the map editor pick the same way).
public partial class KoGround
{
    /// <summary>
    /// The building under a ray: the nearest object tagged "Building" that the ray meets on layers 8 and 13, else on
    /// layer 14 (a hit on a part resolves to its building). When the ray meets no building model, a building still
    /// counts where the ray meets the ground inside its footprint: the selected one first (it may be lifted and so
    /// absent from the cells), then the one on that cell.
    /// </summary>
    public Building? BuildingUnderRay(Ray ray)
    {
        var modelHit = BuildingHit(ray, (1 << 8) | (1 << 13)) ?? BuildingHit(ray, 1 << 14);
        if (modelHit is not null) return modelHit;
        if (!xzPlane.Raycast(ray, out float enter)) return null;
        var p = ray.GetPoint(enter);
        if (buildingSelected is { } sel && SceneObject.IsAlive(sel) && Covers(sel, p)) return sel;
        var tile = GetTilePos(p, Vector2.One);
        var cellBuilding = GetBuilding((int)tile.X, (int)tile.Y);
        return cellBuilding is not null && Covers(cellBuilding, p) ? cellBuilding : null;
    }

    private static Building? BuildingHit(Ray ray, int layerMask)
    {
        foreach (var hit in Physics.RaycastAll(ray, float.PositiveInfinity, layerMask))
        {
            if (!hit.gameObject.CompareTag("Building")) continue;
            if (BuildingFromObject(hit.gameObject) is { } bd) return bd;
        }
        return null;
    }

    private bool Covers(Building bd, Vector3 p)
    {
        var centre = TilePosToWorldPos(bd.tilePos, bd.tileSize);
        float hx = bd.tileSize.X * UnitSize.X * 0.5f, hz = bd.tileSize.Y * UnitSize.Y * 0.5f;
        return MathF.Abs(p.X - centre.X) <= hx && MathF.Abs(p.Z - centre.Z) <= hz;
    }

    /// <summary>Where the next wall of a line goes: on the side of <paramref name="wall"/> opposite its first
    /// neighbouring wall (tested below, above, left, right), or to its left when it has none.</summary>
    public (int x, int y) NextWallTile(Building wall)
    {
        var at = wall.Landed ? wall.tilePos : wall.tilePosOld;
        int x = (int)at.X, y = (int)at.Y;
        (int dx, int dy)[] around = [(0, -1), (0, 1), (-1, 0), (1, 0)];
        foreach (var (dx, dy) in around)
        {
            if (GetBuilding(x + dx, y + dy) is not { Type: Building.KindWall } other || other == wall) continue;
            return (x - dx, y - dy);
        }
        return (x - 1, y);
    }
}

namespace LastBase.Game.Town;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Game.Data;
using LastBase.Platform;

/// <summary>The battle's target choice of the unit registry.</summary>
public partial class KoUnitManager
{
    private UnitGrid? _grid;

    /// <summary>The live units in buckets over the ground, sorted afresh for each frame.</summary>
    public UnitGrid Grid
    {
        get
        {
            _grid ??= new UnitGrid();
            _grid.Refresh(this);
            return _grid;
        }
    }

    /// <summary>
    /// The centre object of the building a unit should attack: the nearest one of the category it prefers
    /// (Resource or Tower) while one stands, else the nearest other building; decorations and walls are never
    /// chosen. The search looks at the buildings around the unit first (see <see cref="BattleMap"/>); its answer
    /// is that of <see cref="TargetFindScan"/>.
    /// </summary>
    public GameObject? TargetFind(KoUnit unit)
    {
        var ground = KoGround.instance;
        if (ground is null) return null;
        return BattleMap.Of(ground).Nearest(unit.transform.position, unit.ePreferType)?.goModel;
    }

    /// <summary>The same choice by walking every building of the ground: three lists (preferred resources,
    /// preferred towers, the rest) and the nearest of the first that gives one.</summary>
    public GameObject? TargetFindScan(KoUnit unit)
    {
        var ground = KoGround.instance;
        var db = KtDatabase.instance;
        if (ground is null || db is null) return null;
        var p = new List<Building>();
        var t = new List<Building>();
        var o = new List<Building>();
        for (int kind = 0; kind < ground.Buildings.Count; kind++)
        {
            var cat = db.GetBuildingType(kind)?.Category ?? TargetType.Deco;
            if (cat is TargetType.Deco or TargetType.Wall) continue;
            var list = cat == TargetType.Resource && unit.ePreferType == TargetType.Resource ? p
                : cat == TargetType.Tower && unit.ePreferType == TargetType.Tower ? t
                : o;
            list.AddRange(ground.Buildings[kind]);
        }
        var pos = unit.transform.position;
        Building? choice = null;
        if (p.Count > 0) choice = FindNearest(p, pos);
        else if (t.Count > 0) choice = FindNearest(t, pos);
        if (choice is null && o.Count > 0) choice = FindNearest(o, pos);
        return choice?.goModel;
    }

    /// <summary>
    /// The nearest building of a list whose centre object still stands, by straight distance to the building's
    /// position; at equal distance the earlier one in the list wins.
    /// </summary>
    public Building? FindNearest(List<Building> buildings, Vector3 position)
    {
        Building? best = null;
        float bestDist = float.MaxValue;
        foreach (var bd in buildings)
        {
            if (!BattleMap.Alive(bd)) continue;
            float d = Vector3.Distance(position, bd.transform.position);
            if (best is null || d < bestDist)
            {
                best = bd;
                bestDist = d;
            }
        }
        return best;
    }

    /// <summary>The nearest scene object carrying <paramref name="tag"/>; the earlier found wins a tie.</summary>
    public GameObject? neaerstTarget(string tag, Vector3 position)
    {
        GameObject? best = null;
        float bestDist = float.MaxValue;
        foreach (var go in GameObject.FindGameObjectsWithTag(tag))
        {
            float d = Vector3.Distance(position, go.transform.position);
            if (best is null || d < bestDist)
            {
                best = go;
                bestDist = d;
            }
        }
        return best;
    }

    /// <summary>The nearest other unit.</summary>
    public GameObject? otherunitFinder(KoUnit unit) => neaerstTarget(BattleScene.UnitTag, unit.transform.position);
}

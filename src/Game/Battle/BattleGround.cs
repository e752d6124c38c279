namespace LastBase.Game.Battle;

using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;

/// <summary>What the battle adds to the buildings it lays out: the areas where no unit may be dropped.</summary>
public static class BattleGround
{
    /// <summary>
    /// Puts a trigger box on the no-deploy layer over a building's attack-area marker (shown while a unit button is
    /// selected), or over the whole footprint of an obstacle, so a drop there is refused.
    /// </summary>
    public static void MarkNoDeploy(Building bd)
    {
        var category = bd.bt?.Category;
        if (category == TargetType.Wall) return;
        if (category == TargetType.Deco)
        {
            var zone = new GameObject("NoDeploy") { layer = SceneBattle.NoDeployLayer };
            zone.transform.SetParent(bd.transform, false);
            var box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0, 0.05f, 0);
            box.size = new Vector3(bd.tileSize.X, 0.1f, bd.tileSize.Y);
            return;
        }
        if (bd.goAttackGrid is not { } marker) return;
        marker.layer = SceneBattle.NoDeployLayer;
        var area = marker.GetComponent<BoxCollider>() ?? marker.AddComponent<BoxCollider>();
        area.isTrigger = true;
        area.center = new Vector3(0, 0.05f, 0);
        area.size = new Vector3(1, 0.1f, 1);
    }

    /// <summary>Sends a missile just taken from the pool on its way: it hurts buildings and flies straight to the
    /// ground.</summary>
    public static void Launch(GameObject missile)
    {
        if (missile.GetComponent<KoBullet>() is not { } bullet) return;
        bullet.EnemyTag = BattleScene.BuildingTag;
        bullet.Init(null);
    }
}

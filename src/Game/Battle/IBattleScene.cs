namespace LastBase.Game.Battle;

using LastBase.Game.Data;
using LastBase.Game.Town;

/// <summary>
/// What the hit points of a battle need from the battle's scene controller: the loot still in the enemy's stores,
/// the loot taken so far, and the report of a destroyed building. The battle controller implements it; the hit
/// points find it as the current scene controller.
/// </summary>
public interface IBattleScene
{
    /// <summary>Green crystal still available in the base.</summary>
    KoNumber Gold { get; }

    /// <summary>Blue crystal still available in the base.</summary>
    KoNumber Elixir { get; }

    /// <summary>Green crystal taken by the attacker.</summary>
    KoNumber PlunderGold { get; }

    /// <summary>Blue crystal taken by the attacker.</summary>
    KoNumber PlunderElixir { get; }

    /// <summary>A building's hit points reached zero.</summary>
    void BuildingDestroyed(Building building);
}

/// <summary>Lookups shared by the battle's components.</summary>
public static class BattleScene
{
    /// <summary>The running battle's controller, none outside a battle.</summary>
    public static IBattleScene? Current =>
        KoGround.scene is { sceneType: SceneType.Battle } s && s is IBattleScene battle ? battle : null;

    /// <summary>Whether the current scene is a battle.</summary>
    public static bool IsBattle => KoGround.scene is { sceneType: SceneType.Battle };

    /// <summary>Physics layer of ground units.</summary>
    public const int UnitLayer = 11;

    /// <summary>Physics layer of flying units: they meet neither units, buildings nor walls.</summary>
    public const int AirUnitLayer = 15;

    /// <summary>Physics layer of walls (ground units look for walls in their way on it).</summary>
    public const int WallLayer = Building.LayerWall;

    public const string UnitTag = "Unit";
    public const string BuildingTag = "Building";
}

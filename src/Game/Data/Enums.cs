namespace LastBase.Game.Data;

/// <summary>The currencies; the first three have a <see cref="PayDef"/>, trophy points (<c>emtiyaz</c>) do not.</summary>
public enum PayType
{
    None = -1,
    Gold = 0,
    Elixir = 1,
    Gem = 2,
    Max = 3,
    emtiyaz = 4,
}

/// <summary>Building category (attribute "Category" of a building kind).</summary>
public enum TargetType
{
    Building = 0,
    Deco = 1,
    Resource = 2,
    Tower = 3,
    Wall = 4,
}

/// <summary>What a unit goes for first in battle.</summary>
public enum FavoriteTarget
{
    None = 0,
    Resource = 1,
    Defense = 2,
    Wall = 3,
}

/// <summary>Whether a unit's shot hurts one target or everything around the impact.</summary>
public enum DamageType
{
    None = 0,
    SingleTarget = 1,
    Splash = 2,
}

/// <summary>
/// Movement class of a unit as a target: ground units walk and are stopped by walls, air units fly over them.
/// Turrets pick their targets by this class.
/// </summary>
public enum TargetMove
{
    None = 0,
    Ground = 1,
    Air = 2,
    GroundnAir = 3,
}

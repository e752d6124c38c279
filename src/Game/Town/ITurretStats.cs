namespace LastBase.Game.Town;

/// <summary>
/// What the town shows of a defence turret sitting on a tower's model: its attack radius (the range ring drawn
/// while the tower is selected) and the damage per shot of each of its weapons (summed into the damage row of the
/// information panel). The battle's turret component implements it; a model without one shows neither.
/// </summary>
public interface ITurretStats
{
    /// <summary>Attack radius in world units on the ground plane.</summary>
    float AttackRadius { get; }

    /// <summary>Damage per shot of each weapon.</summary>
    IEnumerable<float> WeaponDamages { get; }
}

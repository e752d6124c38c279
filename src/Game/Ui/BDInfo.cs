namespace LastBase.Game.Ui;

/// <summary>The statistic a panel row shows for a building.</summary>
public enum BDInfo
{
    None = -1,
    CapacityGold = 0,
    CapacityElixir = 1,
    Capacity = 2,
    ProductionRate = 3,
    HitPoint = 4,
    StorageCapacity = 5,
    TroopCapacity = 6,
    TrainingCapacity = 7,
    DamagePerSecond = 8,
}

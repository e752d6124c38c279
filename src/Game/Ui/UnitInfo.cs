namespace LastBase.Game.Ui;

/// <summary>The statistic a row of the unit panel shows.</summary>
public enum UnitInfo
{
    None = -1,
    DamagePerSecond = 0,
    HitPoint = 1,
    TrainingCost = 2,
}

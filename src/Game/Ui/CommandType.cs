namespace LastBase.Game.Ui;

/// <summary>The command of a command-bar button; the clicked command is passed as this value.</summary>
public enum CommandType
{
    None = 0,
    Create = 1,
    CreateCancel = 2,
    Info = 3,
    Upgrade = 4,
    UpgradeCancel = 5,
    UpgradeFinish = 6,
    Remove = 7,
    RemoveCancel = 8,
    RemoveFinish = 9,
    Boost = 10,
    BoostAll = 11,
    Training = 12,
    Research = 13,
}

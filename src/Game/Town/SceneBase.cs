namespace LastBase.Game.Town;

using LastBase.Platform;

public enum SceneType
{
    None = -1,
    Town = 0,
    World = 1,
    Battle = 2,
    Edit = 3,
    Test = 4,
    Max = 5,
}

/// <summary>
/// What every scene controller (town, battle, map editor) has: its kind, the loading flag that suppresses saving,
/// the save-file settings and the operations the grid and the buildings call back into.
/// </summary>
public class SceneBase : Behaviour
{
    public SceneType sceneType = SceneType.None;
    /// <summary>True while the save file is being read; saving is skipped meanwhile.</summary>
    public bool InLoading;
    public int UpdateCount;
    /// <summary>The save file body is encrypted (a scene value).</summary>
    public bool UseEncryption;
    public bool bFirstRun;
    public string configFilename = "Config.xml";
    public int ConfigVersion = 1;

    public virtual void Save() => Log.Write("SceneBase::Save");

    public virtual void Load() => Log.Write("SceneBase::Load");

    /// <summary>Experience for a finished upgrade; scenes other than the town gain none.</summary>
    public virtual void GainExp(int exp)
    {
    }
}

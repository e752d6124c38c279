namespace LastBase.Game.Town;

/// <summary>Which kind of scene a scene controller runs.</summary>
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

namespace LastBase.Game.Data;

/// <summary>How a <see cref="KoNumber"/> shows itself.</summary>
public enum IncType
{
    NONE = -1,
    VALUE = 0,
    VALUEwithMAX = 1,
    TIME = 2,
}

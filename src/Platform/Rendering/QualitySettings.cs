namespace LastBase.Platform.Rendering;

/// <summary>
/// The graphics quality levels the game may choose from: 0 is the lowest. The backend reads the level when it
/// draws (for instance soft shadows and particle density above the lowest level); the glow post effect is a
/// camera flag of its own (<see cref="Camera.glow"/>).
/// </summary>
public static class QualitySettings
{
    static readonly string[] levelNames = ["Low", "Medium", "High"];
    static int level = 1;

    public static IReadOnlyList<string> names => levelNames;

    /// <summary>Raised with the new level after it changed.</summary>
    public static event Action<int>? changed;

    public static int GetQualityLevel() => level;

    /// <summary>Switches to a level (clamped to the levels that exist).</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        var next = Math.Clamp(index, 0, levelNames.Length - 1);
        if (next == level) return;
        level = next;
        changed?.Invoke(level);
    }
}

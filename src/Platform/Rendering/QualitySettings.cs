using LastBase.Platform.Storage;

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

    /// <summary>The player's choice of smoothed edges (multisampling): 1 on, 0 off; absent until chosen.</summary>
    public const string KeyAntiAliasing = "AntiAliasing";
    /// <summary>What the last window found drawing its frames: 1 a software renderer, 0 a graphics card; absent
    /// before the first window.</summary>
    public const string KeySoftwareRenderer = "SoftwareRenderer";

    /// <summary>Whether the window opens with smoothed edges: the player's choice, else on with a graphics card and
    /// off on a software renderer, where four samples a pixel multiply the cost of every pixel drawn (and off while
    /// no window has yet said which it has). The window library sets multisampling up only when the window is
    /// made, so a change applies at the next start.</summary>
    public static bool AntiAliasing(IPreferences prefs) => prefs.GetInt(KeyAntiAliasing, -1) switch
    {
        0 => false,
        1 => true,
        _ => prefs.GetInt(KeySoftwareRenderer, 1) == 0,
    };
}

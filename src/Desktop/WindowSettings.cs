using LastBase.Platform.Raylib;
using LastBase.Platform.Storage;

namespace LastBase.Desktop;

/// <summary>
/// The window's size and full-screen state, kept in the save folder's preferences so the next run opens the
/// window as the player left it. A value that no window could have (hand-edited, damaged) is not used.
/// </summary>
public static class WindowSettings
{
    public const string KeyWidth = "WindowWidth", KeyHeight = "WindowHeight", KeyFullScreen = "WindowFullScreen";
    public const int MaxSide = 16384;

    public static bool IsSane(int width, int height) =>
        width is >= DesktopHost.MinWidth and <= MaxSide && height is >= DesktopHost.MinHeight and <= MaxSide;

    /// <summary>The remembered window, or the default 1280×720 window when none (or no sane one) is stored.</summary>
    public static (int width, int height, bool fullScreen) Load(IPreferences prefs)
    {
        int w = prefs.GetInt(KeyWidth, 0), h = prefs.GetInt(KeyHeight, 0);
        var full = prefs.GetInt(KeyFullScreen, 0) == 1;
        return IsSane(w, h) ? (w, h, full) : (DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, full);
    }

    public static void Store(IPreferences prefs, (int width, int height) windowed, bool fullScreen)
    {
        if (IsSane(windowed.width, windowed.height))
        {
            prefs.SetInt(KeyWidth, windowed.width);
            prefs.SetInt(KeyHeight, windowed.height);
        }
        prefs.SetInt(KeyFullScreen, fullScreen ? 1 : 0);
    }
}

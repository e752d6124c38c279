using System.Runtime.InteropServices;

namespace LastBase.Platform.Raylib;

/// <summary>The window or its graphics could not be started; the message says what was missing.</summary>
public sealed class WindowStartException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Finds out, before the window library is asked for a window, whether there is a display to open it on. On Linux
/// the window library draws through X11 (a Wayland session provides it through Xwayland): without DISPLAY, or with
/// a DISPLAY no X server answers on, the library would fail deep inside and take the process down with it.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null where a window can be tried; otherwise why not, in a few words. Where it can, the window
    /// library is started here already (raylib's own start then finds it running), so a display that goes away
    /// between this check and the window cannot take the process down.</summary>
    public static string? WhyNoDisplay() => WhyNoDisplay(Environment.GetEnvironmentVariable, StartWindowSystem);

    /// <summary>The check with the environment and the X connection given (for tests).</summary>
    public static string? WhyNoDisplay(Func<string, string?> env, Func<string, bool?> openX)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "no display was found (DISPLAY is not set)"
                : "no X display was found (WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11 or Xwayland)";
        }
        // Null: libX11 could not be loaded to ask; the window library then tries on its own.
        return openX(display) == false ? $"no display was found (nothing answers on DISPLAY {display})" : null;
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    /// <summary>Starts the window library on the display (true), finds it cannot (false), or cannot tell (null;
    /// an X connection is tried instead).</summary>
    static unsafe bool? StartWindowSystem(string display)
    {
        var init = RaylibInternals.Find("glfwInit");
        if (init == IntPtr.Zero) return TryOpenX(display);
        return ((delegate* unmanaged[Cdecl]<int>)init)() != 0;
    }

    static bool? TryOpenX(string display)
    {
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }
}

/*
 * Validates the address, then hands it to the operating system's opener; refusals and failed
 * starts are only logged.
 */
using System.Diagnostics;

namespace LastBase.Platform.Raylib;

/// <summary>Opens an http or https address in the system's browser; any other address is refused.</summary>
public static class SystemBrowser
{
    public static void Open(string url)
    {
        // Uri lower-cases the scheme, so "HTTP:" passes, while "file:" parses but is refused.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Write("browser: not an http address, not opened");
            return;
        }
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            // ArgumentList passes the address as one argument, with no manual quoting.
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
            // Disposing releases only the handle, leaving the started program running; a null
            // result is harmless.
            using var _ = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Write("browser: " + e.Message);
        }
    }
}

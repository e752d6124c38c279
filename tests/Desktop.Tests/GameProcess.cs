using System.Diagnostics;
using System.Reflection;

namespace LastBase.Desktop.Tests;

/// <summary>Starts the built executable, with or without the virtual display, and collects what it printed.</summary>
static class GameProcess
{
    public const string XvfbScreen = "-screen 0 1280x720x24";

    public static string BuildFolder =>
        typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopBuild").Value!;

    public static string Dll => Path.Combine(BuildFolder, "LastBase.dll");

    public static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public sealed record Result(int ExitCode, string Output);

    /// <summary>Runs the game with <paramref name="args"/>; under xvfb-run when <paramref name="window"/>.</summary>
    public static Result Run(bool window, params string[] args) => Run(window, XvfbScreen, null, args);

    /// <summary>Runs the game on a virtual display of the given screen (like "-screen 0 1280x720x24"), or
    /// without one when <paramref name="screen"/> is null; <paramref name="env"/> sets (or, with null, removes)
    /// variables of its environment.</summary>
    public static Result Run(bool window, string? screen, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var psi = window ? new ProcessStartInfo("xvfb-run") : new ProcessStartInfo("dotnet");
        if (window)
        {
            foreach (var a in new[] { "-a", "-s", screen ?? XvfbScreen, "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in env ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        var result = Start(psi);
        // xvfb-run -a picks a display number another run on the machine may take at the same moment; the game then
        // finds no display. Such a run is started once more.
        if (window && result.ExitCode == Program.ExitNoWindow) result = Start(psi);
        return result;
    }

    /// <summary>
    /// Defined before every script: <c>watch_game SECONDS [SIGNAL]</c> ends the game started as <c>$game</c> with a
    /// failure when it runs longer than that, and the watch itself ends with the script. A watch left behind would
    /// send its signal minutes later to whatever process has then been given the game's number.
    /// </summary>
    const string ScriptPrelude = """
        watch_game() { ( sleep "$1"; kill ${2:+-$2} $game ) >/dev/null 2>&1 & _watch=$!; trap 'kill $_watch 2>/dev/null' EXIT; }

        """;

    /// <summary>Runs a shell script under xvfb-run; $GAME in it is the command that starts the game. With
    /// <paramref name="home"/>, the script runs with that home folder.</summary>
    public static Result RunScript(string script, string? home = null)
    {
        var psi = new ProcessStartInfo("xvfb-run");
        foreach (var a in new[] { "-a", "-s", XvfbScreen, "bash", "-c", ScriptPrelude + script }) psi.ArgumentList.Add(a);
        psi.Environment["GAME"] = $"dotnet {Dll}";
        if (home is not null) psi.Environment["HOME"] = home;
        return Start(psi);
    }

    static Result Start(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null && !e.Data.StartsWith("ALSA lib", StringComparison.Ordinal)) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish in three minutes:\n" + output);
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.ToString());
    }
}

/// <summary>A test that needs the virtual display; skipped only where xvfb-run is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (GameProcess.FindOnPath("xvfb-run") is null) Skip = "xvfb-run is not installed";
    }
}

/// <summary>A test that types into the real window through the X test extension (xdotool).</summary>
public sealed class TypingFactAttribute : FactAttribute
{
    public TypingFactAttribute()
    {
        if (GameProcess.FindOnPath("xvfb-run") is null) Skip = "xvfb-run is not installed";
        else if (GameProcess.FindOnPath("xdotool") is null) Skip = "xdotool is not installed";
        else if (GameProcess.FindOnPath("setxkbmap") is null) Skip = "setxkbmap is not installed";
    }
}

/// <summary>A folder of its own for one test, removed afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lastbase-e2e-" + Guid.NewGuid().ToString("N")[..10]);
    public TempFolder() => Directory.CreateDirectory(Path);
    public string this[string name] => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

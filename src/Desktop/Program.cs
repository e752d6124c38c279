using LastBase.Game.Content;
using LastBase.Game.Content.Dev;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Raylib;
using LastBase.Platform.Rendering;
using LastBase.Platform.Storage;

namespace LastBase.Desktop;

public static class Program
{
    public const int DefaultScreenshotFrame = 60;

    public static int Main(string[] args)
    {
        var (options, error) = Options.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("LastBase: " + error);
            Console.Error.WriteLine("Try --help.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (GameServerException ex)
        {
            Console.Error.WriteLine("LastBase: the game server could not be started: " + ex.Message);
            return 1;
        }
        catch (WindowStartException ex)
        {
            Console.Error.WriteLine(NoWindowMessage(ex.Message));
            // The details go to the log file only: the console gets the one line above.
            Log.ToConsole = false;
            Log.Write("window: " + ex);
            return ExitNoWindow;
        }
        catch (Exception ex)
        {
            Log.Write("fatal: " + ex);
            return 1;
        }
    }

    /// <summary>The exit code of a run whose window or graphics could not be started.</summary>
    public const int ExitNoWindow = 3;

    /// <summary>The one line printed when the window cannot be started: what went wrong and how to run instead.</summary>
    public static string NoWindowMessage(string why) =>
        $"LastBase: {why}; run it on a virtual display (xvfb-run -a tools/run-game) or without a window (tools/run-game --headless)";

    static FilePreferences OpenSaveFolder(Options o, out SaveFolder folder)
    {
        folder = new SaveFolder(o.SaveDir ?? SaveFolder.DefaultRoot());
        folder.EnsureExists();
        StartLogFile(folder);
        return new FilePreferences(folder.PathOf("prefs.xml"));
    }

    /// <summary>The game server: the one given by --server (or LASTBASE_SERVER_URL), else one started in this
    /// process on a free loopback port with its database and mail outbox in the save folder. The store page and the
    /// page-view counter come from LASTBASE_STORE_URL and LASTBASE_COUNTER_URL (none by default).</summary>
    static LastBase.Server.RunningServer? StartServer(Options o, SaveFolder folder)
    {
        LastBase.Game.Online.OnlineUi.StoreUrl = Environment.GetEnvironmentVariable("LASTBASE_STORE_URL");
        LastBase.Game.Online.mainnet.CounterUrl = Environment.GetEnvironmentVariable("LASTBASE_COUNTER_URL");
        Application.urlOpener = SystemBrowser.Open;
        var remote = o.Server ?? Options.NormalizeServer(Environment.GetEnvironmentVariable("LASTBASE_SERVER_URL"));
        if (remote is not null)
        {
            LastBase.Game.Online.mainnet.DefaultServerUrl = remote;
            LastBase.Game.Online.reglogScript.OutboxFolder = null;
            Log.Write("game server: " + remote);
            return null;
        }
        var options = new LastBase.Server.ServerOptions { Urls = "http://127.0.0.1:0", DataDir = folder.PathOf("server") };
        try
        {
            var server = LastBase.Server.ServerHost.Start(options);
            LastBase.Game.Online.mainnet.DefaultServerUrl = server.Address.AbsoluteUri;
            LastBase.Game.Online.reglogScript.OutboxFolder = options.OutboxDir;
            Log.Write("game server: " + server.Address.AbsoluteUri + " (in this process)");
            return server;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new GameServerException(ex.GetBaseException().Message, ex);
        }
    }

    sealed class GameServerException(string message, Exception inner) : Exception(message, inner);

    /// <summary>Set when the process is asked to end (SIGTERM, Ctrl+C). The embedded server's host takes these signals
    /// for its own graceful stop and keeps the process alive; the game then ends its frame loop at the next frame.</summary>
    static volatile bool endRequested;
    static readonly List<System.Runtime.InteropServices.PosixSignalRegistration> signalHandlers = new();

    static void WatchEndSignals()
    {
        if (signalHandlers.Count > 0) return;
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT })
        {
            try
            {
                signalHandlers.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, ctx => { endRequested = true; ctx.Cancel = true; }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>Keeps the log of this run in the save folder (lastbase.log, the previous run's as lastbase.log.1),
    /// so faults caught during play can be read afterwards.</summary>
    static void StartLogFile(SaveFolder folder)
    {
        try
        {
            var path = folder.PathOf("lastbase.log");
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            var writer = new StreamWriter(path, append: false) { AutoFlush = true };
            var gate = new object();
            Log.AddSink(line =>
            {
                lock (gate) writer.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + line);
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("LastBase: no log file: " + ex.Message);
        }
    }

    /// <summary>Registers the scenes and loads the one asked for; false (with a message) when it does not exist.</summary>
    static bool StartScene(Engine engine, Options o)
    {
        GameContent.RegisterAll(engine.Scenes);
        var name = o.Scene ?? GameContent.DefaultScene(engine.Scenes);
        if (!engine.Scenes.IsRegistered(name))
        {
            var known = string.Join(", ", engine.Scenes.Definitions.Select(d => d.Name).Order(StringComparer.Ordinal));
            Console.Error.WriteLine($"LastBase: there is no scene \"{name}\" (scenes: {known})");
            return false;
        }
        engine.Scenes.LoadScene(name);
        return true;
    }

    static int RunWindow(Options o)
    {
        var prefs = OpenSaveFolder(o, out var folder);
        // The sounds (the town tune takes a moment) are made in the background while the window opens.
        _ = LastBase.Game.Content.Sounds.GameSounds.Prewarm();
        using var engine = new Engine(prefs, folder, new SystemClock(), o.Seed ?? Environment.TickCount) { CatchExceptions = true };
        // A size asked for on the command line is for this run; otherwise the window opens as it was left.
        var (width, height, full) = o.Size is { } size ? (size.width, size.height, false) : WindowSettings.Load(prefs);
        using var host = new DesktopHost(engine, width: width, height: height, fullScreen: full,
            antiAliasing: QualitySettings.AntiAliasing(prefs)) { Uncapped = o.FpsReport, WarmUp = o.WarmUp };
        // What draws the frames decides the default of smoothed edges from the next start on.
        if (host.SoftwareRenderer is { } software) prefs.SetInt(QualitySettings.KeySoftwareRenderer, software ? 1 : 0);
        // Once the window is there: a run that cannot open one starts no server either.
        using var server = StartServer(o, folder);
        WatchEndSignals();
        if (!StartScene(engine, o)) return 2;
        long? frames = o.Frames;
        if (o.Screenshot is not null && o.When is null) frames ??= DefaultScreenshotFrame;
        var shot = o.Screenshot is null ? null : Path.GetFullPath(o.Screenshot);
        if (shot is not null && File.Exists(shot)) File.Delete(shot);
        var seen = 0;
        long captureAt = -1;
        Action<string>? watch = o.When is { } text ? line => { if (line.Contains(text, StringComparison.Ordinal)) Interlocked.Exchange(ref seen, 1); } : null;
        if (watch is not null) Log.AddSink(watch);
        host.Run(frames, beforeFrame: n =>
        {
            if (endRequested) engine.RequestQuit();
            // The scene is built in the first frame; the dialog opens in the second.
            if (n == 2 && o.OpenDialog is not null) GalleryDialogs.Open(o.OpenDialog);
            if (shot is null) return;
            if (o.When is null)
            {
                if (n == frames) host.CaptureScreenshot(shot);
                return;
            }
            if (captureAt < 0 && Volatile.Read(ref seen) == 1) captureAt = n + 30;
            if (n == captureAt) host.CaptureScreenshot(shot);
            if (captureAt > 0 && n == captureAt + 2) engine.RequestQuit();
        });
        if (watch is not null) Log.RemoveSink(watch);
        engine.RequestQuit();
        if (o.Size is null) WindowSettings.Store(prefs, host.WindowedSize, host.FullScreen);
        prefs.Save();
        if (o.FpsReport) Console.WriteLine(FpsReport(host.Timing, o.WarmUp));
        if (shot is not null && !File.Exists(shot))
        {
            Console.Error.WriteLine($"LastBase: the screenshot {shot} was not written");
            return 1;
        }
        return 0;
    }

    /// <summary>The line <c>--fps-report</c> prints: frames measured, average frame time and rate, slowest frame.</summary>
    public static string FpsReport((long frames, double seconds, double slowest) t, int warmUp = DesktopHost.WarmUpFrames)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (t.frames <= 0) return string.Create(inv, $"fps-report: too few frames to measure (the first {warmUp} are left out)");
        var ms = t.seconds * 1000.0 / t.frames;
        return string.Create(inv, $"fps-report: {t.frames} frames after {warmUp} warm-up frames, {ms:F2} ms a frame ({1000.0 / ms:F1} fps), slowest {t.slowest * 1000.0:F1} ms");
    }

    static int RunHeadless(Options o)
    {
        var prefs = OpenSaveFolder(o, out var folder);
        using var server = StartServer(o, folder);
        // The UTC clock starts at the real time, so saves written here carry real dates and credit the real time away.
        using var host = new HeadlessHost(prefs: prefs, saveDir: folder.Root, seed: o.Seed ?? Environment.TickCount, start: DateTime.UtcNow);
        host.Engine.CatchExceptions = true;
        if (!StartScene(host.Engine, o)) return 2;
        var frameTime = TimeSpan.FromSeconds(host.FrameTime);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        WatchEndSignals();
        for (long n = 0; !host.Engine.QuitRequested && (o.Frames is not { } max || n < max); n++)
        {
            if (endRequested) break;
            if (n == 1 && o.OpenDialog is not null) GalleryDialogs.Open(o.OpenDialog);
            host.Step();
            // Without a frame count the game runs until it quits, at the frame rate of the real clock.
            if (o.Frames is null)
            {
                var ahead = frameTime * (n + 1) - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
        }
        host.Engine.RequestQuit();
        prefs.Save();
        return 0;
    }
}

namespace LastBase.Game.Tests.Online;

using System.Diagnostics;
using System.Globalization;
using System.Text;
using LastBase.Game.Content;
using LastBase.Game.Online;
using LastBase.Game.Tests.Presentation;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Storage;
using LastBase.Game.Presentation;
using LastBase.Server;

/// <summary>
/// The real game on the headless host against the real server on a free loopback port (in this process, SQLite in a
/// folder of its own). Frames run until a condition holds, with a deadline of real time, since the server answers
/// on its own threads.
/// </summary>
public sealed class OnlineFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public RunningServer Server { get; }
    public ServerOptions Options { get; }
    public string Folder { get; }
    readonly HttpClient http = new();

    public OnlineFixture(Action<ServerOptions>? configure = null, bool startScene = true, int seed = 3)
    {
        Folder = Path.Combine(Path.GetTempPath(), "lastbase-online-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Folder);
        Options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Path.Combine(Folder, "server"),
            ChestSeed = 11,
            RateLimits = new LastBase.Server.RateLimitOptions { IdsPerWindow = 0, EmailsPerWindow = 0, EmailsPerAddressPerWindow = 0, CodeTriesPerWindow = 0, GuessesPerWindow = 0 },
            Match = new MatchLimits { SecondsPerMatch = 0 },
            TopsCacheSeconds = 0,
        };
        configure?.Invoke(Options);
        Server = ServerHost.Start(Options);
        Reset();
        mainnet.DefaultServerUrl = Server.Address.AbsoluteUri;
        reglogScript.OutboxFolder = Options.OutboxDir;
        Host = new HeadlessHost(saveDir: Path.Combine(Folder, "save"), seed: seed);
        GameContent.RegisterAll(Host.Engine.Scenes);
        if (startScene) Host.Engine.Scenes.LoadScene(LastBase.Game.Content.Online.StartScenes.StartName);
    }

    static void Reset()
    {
        Singletons.Reset();
        mainnet.ins = null;
        LastBase.Game.Arena.jumpingScript.SelectedBot = null;
        RewardedVideo.Service = null;
        uimanager.ins = null;
        cardHandler.ins = null;
        Log.Clear();
    }

    public mainnet Net => mainnet.ins ?? throw new InvalidOperationException("no request component");

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of real time.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException("timed out waiting for " + what + "\n" + string.Join("\n", Log.Lines.TakeLast(30)));
            Host.Step();
        }
    }

    public bool Logged(string text) => Log.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>From the start scene to the menu with the profile in, the rules closed and the tutorial question answered "later".</summary>
    public void ReachMenu()
    {
        Until(() => SceneManager.GetActiveScene().buildIndex == 1 && Logged("profile ready") && OnlinePrefs.Id != 0, "the menu with a profile");
        Until(() => rules.instance is { isOpen: true } || PlayerPrefs.HasKey(OnlinePrefs.RulesAccepted), "the rules");
        rules.instance?._Hide();
        Until(() => UIDialogMessage.instance is { isOpen: true } && UIDialogMessage.instance.Message!.text == OnlineTexts.Welcome, "the welcome question");
        Answer(1);
        Until(() => Net.InFlight == 0 && !(levelLoader.ins?.isOpen ?? false), "quiet");
    }

    /// <summary>Presses answer <paramref name="index"/> of the open message box.</summary>
    public void Answer(int index)
    {
        var box = UIDialogMessage.instance!;
        var button = box.trButtons!.GetChild(index).gameObject.GetComponent<LastBase.Platform.UI.Button>()!;
        button.onClick.Invoke();
        Host.Step();
    }

    public string? BoxText => UIDialogMessage.instance is { isOpen: true } b ? b.Message!.text : null;

    /// <summary>A request straight to the server (other players, matches).</summary>
    public string Post(string page, params (string key, string value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value)));
        var reply = http.PostAsync(new Uri(Server.Address, page), content).GetAwaiter().GetResult();
        return reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    public (string id, string key) NewPlayer()
    {
        var parts = Post("makeid.php", ("doid", "1")).Split('/');
        return (parts[0], parts[1]);
    }

    public string Me(string page, params (string key, string value)[] fields) =>
        Post(page, [("myid", OnlinePrefs.IdText), ("mykey", OnlinePrefs.Key), .. fields]);

    /// <summary>The code of the last mail in the outbox.</summary>
    public string LastMailedCode()
    {
        var file = Directory.GetFiles(Options.OutboxDir, "*.eml").OrderBy(File.GetLastWriteTimeUtc).Last();
        var message = MimeKit.MimeMessage.Load(file);
        var body = message.TextBody ?? "";
        var digits = new string(body.SkipWhile(c => !char.IsAsciiDigit(c)).TakeWhile(char.IsAsciiDigit).ToArray());
        return digits;
    }

    public long[] Collection => Net.userRobots.Select(s => long.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        http.Dispose();
        Reset();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

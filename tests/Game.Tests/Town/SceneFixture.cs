namespace LastBase.Game.Tests.Town;

using LastBase.Game.Content;
using LastBase.Game.Content.Town;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Storage;

/// <summary>
/// The real "Town" scene on the headless host with its own save folder and in-memory preferences.
/// </summary>
public sealed class SceneFixture : IDisposable
{
    public readonly string SaveDir = Path.Combine(Path.GetTempPath(), "lastbase-town-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly List<string> Questions = new();
    public readonly List<string> Alerts = new();
    public readonly List<Action<int>?> Answers = new();

    /// <summary>The services the last <see cref="Load"/> installed over the scene's own, none when it recorded nothing.</summary>
    public RecordingServices? Services { get; private set; }

    public SceneFixture(bool useEncryption = true, DateTime? start = null)
    {
        Host = new HeadlessHost(fps: 50, saveDir: SaveDir, start: start);
        Directory.CreateDirectory(SaveDir);
        GameContent.RegisterAll(Host.Engine.Scenes);
        TownScene.UseEncryption = useEncryption;
    }

    public IPreferences Prefs => Host.Prefs;
    public string ConfigPath => Path.Combine(SaveDir, "Config.xml");
    public SceneTown Town => SceneTown.instance ?? throw new InvalidOperationException("no town running");
    public KoGround Ground => KoGround.instance ?? throw new InvalidOperationException("no ground");

    /// <summary>Loads the town scene (again) and runs its first frame. Unless told otherwise, the alerts the town
    /// shows and its questions are recorded instead of reaching the scene's alert line and message box.</summary>
    public SceneTown Load(bool recordQuestions = true, bool recordAlerts = true)
    {
        Host.Engine.Scenes.LoadScene(TownScene.SceneName);
        if (Services is not null) SceneServices.Clear(Services);
        Services = null;
        if (recordQuestions || recordAlerts)
        {
            Services = new RecordingServices(SceneServices.Current);
            if (recordQuestions)
                Services.Questions = (text, _, title, answer) =>
                {
                    Questions.Add(title + ": " + text);
                    Answers.Add(answer);
                };
            if (recordAlerts) Services.Alerts = Alerts.Add;
            SceneServices.Install(Services);
        }
        Host.Step();
        return Town;
    }

    public IEnumerable<Building> Buildings(int kind) => Ground.Buildings[kind];

    public void AdvanceClock(double seconds) => Host.Clock.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>A plain save file holding the given elements under "Map".</summary>
    public void WriteSave(string body) =>
        File.WriteAllText(ConfigPath, "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Map>\n" + body + "\n</Map>\n");

    public string Now() => MapDocument.FormatTime(Host.Clock.UtcNow);

    public void Dispose()
    {
        // Unloading the town lets its singletons sign off before the engine goes.
        Host.Engine.Scenes.Register("Empty", -1, _ => { });
        Host.Engine.Scenes.LoadScene("Empty");
        if (Services is not null) SceneServices.Clear(Services);
        TownScene.UseEncryption = true;
        KoTime.OfflineTimeRefused = false;
        Host.Dispose();
        if (Directory.Exists(SaveDir)) Directory.Delete(SaveDir, recursive: true);
    }
}

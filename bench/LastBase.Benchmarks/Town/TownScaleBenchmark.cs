namespace LastBase.Benchmarks.Town;

using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using LastBase.Game.Content;
using LastBase.Game.Content.Town;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Hosting;

/// <summary>
/// The real town scene holding 30, 300 and 3,000 buildings (a town hall and walls on a 64 × 64 grid): the cost of
/// one frame, and of saving the whole town and loading it again (the encrypted save file written, the scene
/// rebuilt from it). Side by side, the figures should grow in proportion to the number of buildings.
/// </summary>
[MemoryDiagnoser]
public class TownScaleBenchmark
{
    [Params(30, 300, 3000)]
    public int Buildings;

    private HeadlessHost _host = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "lastbase-bench-town-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(saveDir: _dir);
        TownScene.GridSize = new Vector2(64, 64);
        TownScene.UseEncryption = true;
        GameContent.RegisterAll(_host.Engine.Scenes);
        File.WriteAllText(Path.Combine(_dir, "Config.xml"), TownOf(Buildings, MapDocument.FormatTime(_host.Clock.UtcNow)));
        _host.Engine.Scenes.LoadScene(TownScene.SceneName);
        _host.Step(2);
        int loaded = KoGround.instance!.AllBuildings().Count();
        if (loaded != Buildings) throw new InvalidOperationException($"the town holds {loaded} buildings, not {Buildings}");
    }

    /// <summary>A plain save with a town hall in one corner and walls filling the grid row by row beside it.</summary>
    private static string TownOf(int count, string time)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder("<Map><Time value=\"" + time + "\" /><Gold value=\"500\" />");
        text.Append("<Building Type=\"0\" Level=\"1\" TilePosX=\"0\" TilePosY=\"0\" InUpgrade=\"False\" UpgradeCompleted=\"False\" UpgradeTimeLeft=\"0\" Production=\"0\" />");
        int placed = 1;
        for (int y = 0; y < 64 && placed < count; y++)
            for (int x = 0; x < 64 && placed < count; x++)
            {
                if (x < 4 && y < 4) continue;
                text.Append(inv, $"<Building Type=\"2\" Level=\"1\" TilePosX=\"{x}\" TilePosY=\"{y}\" InUpgrade=\"False\" UpgradeCompleted=\"False\" UpgradeTimeLeft=\"0\" Production=\"0\" />");
                placed++;
            }
        return text.Append("</Map>").ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        TownScene.GridSize = new Vector2(44, 44);
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Description = "one frame of the town")]
    public void Frame() => _host.Step();

    [Benchmark(Description = "save the town, then load it again")]
    public void SaveAndLoad()
    {
        SceneTown.instance!.Save();
        _host.Engine.Scenes.LoadScene(TownScene.SceneName);
        _host.Step(); // the controller reads the save file when the scene starts
    }
}

namespace LastBase.Game.Tests.Battle;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Game.Tests.Town;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>
/// The real "Battle" scene on the headless host, entered from the developed town's save (three army camps with
/// units) with the hand-over keys the town writes before an attack or a raid.
/// </summary>
public sealed class BattleSceneFixture : IDisposable
{
    public readonly SceneFixture Scene = new(useEncryption: false);
    public readonly List<string> Alerts = new();

    public BattleSceneFixture(int aitype = 1, int tutorial = 100, bool withSave = true, int townLevel = 5)
    {
        if (withSave) File.Copy(DevelopedTown.FixturePath, Scene.ConfigPath);
        Prefs.SetInt("aitype", aitype);
        Prefs.SetInt("townlevel", townLevel);
        Prefs.SetInt("maxcapacity", 100000);
        Prefs.SetFloat("warcost", 300);
        Prefs.SetInt("towngold", 5000);
        Prefs.SetInt("tutfinished", tutorial);
        Log.AddSink(Record);
        Host.Engine.Scenes.LoadScene("Battle");
        Host.Step(3);
    }

    private void Record(string line)
    {
        if (line.StartsWith("alert ", StringComparison.Ordinal)) Alerts.Add(line[6..]);
    }

    public LastBase.Platform.Hosting.HeadlessHost Host => Scene.Host;
    public LastBase.Platform.Storage.IPreferences Prefs => Scene.Prefs;
    public SceneBattle Battle => SceneBattle.instance ?? throw new InvalidOperationException("no battle running");
    public KoGround Ground => KoGround.instance ?? throw new InvalidOperationException("no ground");
    public int LiveUnits => KoUnitManager.instance!.GetLiveUnitCount();
    public string AlertLine => alert.instance?.alerttext?.text ?? "";

    /// <summary>Pixel position of a world point.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A ground point in the middle of the screen with no building within two tiles.</summary>
    public Vector3 FreeGround()
    {
        var g = Ground;
        for (int r = 0; r < 39 * 39; r++)
        {
            float x = -19 + r % 39, z = -19 + r / 39;
            var p = new Vector3(x + 0.5f, 0, z + 0.5f);
            var s = ScreenOf(p);
            if (s.X < 150 || s.X > 1130 || s.Y < 250 || s.Y > 480) continue;
            var tile = g.GetTilePos(p, Vector2.One);
            bool clear = true;
            for (int dx = -2; dx <= 2 && clear; dx++)
                for (int dy = -2; dy <= 2 && clear; dy++)
                    if (g.GetBuilding((int)tile.X + dx, (int)tile.Y + dy) is not null) clear = false;
            if (clear) return p;
        }
        throw new InvalidOperationException("no free ground on the screen");
    }

    /// <summary>Taps the ground at a world point.</summary>
    public void Tap(Vector3 world)
    {
        Host.Input.Click(ScreenOf(world));
        Host.RunInput(2);
    }

    /// <summary>Presses an interface object.</summary>
    public void Press(GameObject go)
    {
        Host.Input.Click(((RectTransform)go.transform).ScreenRect().center);
        Host.RunInput(2);
    }

    public void Dispose()
    {
        Log.RemoveSink(Record);
        Time.timeScale = 1;
        Scene.Dispose();
    }
}

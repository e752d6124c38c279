namespace LastBase.Game.Tests.Editor;

using System.Numerics;
using System.Xml;
using LastBase.Game.Data;
using LastBase.Game.Editor;
using LastBase.Game.Tests.Town;
using LastBase.Game.Town;
using LastBase.Platform;

/// <summary>
/// The real "Edit" scene on the headless host with its own save folder. Questions (message boxes) are recorded
/// with their answers; <see cref="Answer"/> presses a button of the last one.
/// </summary>
public sealed class EditorFixture : IDisposable
{
    public readonly SceneFixture Scene = new(useEncryption: false);
    public readonly List<string> Questions = new();
    public readonly List<string> Alerts = new();
    private readonly List<Action<int>?> _answers = new();
    private RecordingServices? _services;

    public EditorFixture() => Load();

    /// <summary>Loads the editor scene (again) and runs its first frames.</summary>
    public void Load()
    {
        Scene.Host.Engine.Scenes.LoadScene(SceneEdit.SceneName);
        Record();
        Scene.Host.Step(2);
    }

    /// <summary>Puts the recording services over the running scene's own.</summary>
    public void Record()
    {
        if (_services is not null) SceneServices.Clear(_services);
        _services = new RecordingServices(SceneServices.Current)
        {
            Questions = (text, _, title, answer) =>
            {
                Questions.Add(title + ": " + text);
                _answers.Add(answer);
            },
            Alerts = Alerts.Add,
        };
        SceneServices.Install(_services);
    }

    public SceneEdit Edit => SceneEdit.instance ?? throw new InvalidOperationException("no editor running");
    public KoGround Ground => KoGround.instance ?? throw new InvalidOperationException("no ground");
    public string MapsFolder => Path.Combine(Scene.SaveDir, "maps");
    public string MapPath(string name) => Path.Combine(MapsFolder, name + ".xml");
    public string LastQuestion => Questions.Count > 0 ? Questions[^1] : "";

    /// <summary>Presses button <paramref name="index"/> of the last question.</summary>
    public void Answer(int index) => _answers[^1]?.Invoke(index);

    public UIEditItem Card(int kind) => Edit.Items.Single(i => i.bt!.ID == kind);

    /// <summary>A ray straight down onto a ground point.</summary>
    public static Ray Down(Vector3 at) => new(at + new Vector3(0, 30, 0), -Vector3.UnitY);

    /// <summary>A ray that meets nothing: a tap on empty sky.</summary>
    public static Ray Nowhere => new(new Vector3(0, 30, 0), Vector3.UnitY);

    public Vector3 WorldOf(Building bd) => Ground.TilePosToWorldPos(bd.tilePos, bd.tileSize);

    /// <summary>Presses a card and puts the building down where it came (a tap on empty ground lands it).</summary>
    public Building Place(int kind)
    {
        Edit.CardPressed(Card(kind));
        var bd = KoGround.buildingSelected ?? throw new InvalidOperationException("the card placed nothing");
        Edit.OnTouchDown(Nowhere);
        Edit.OnTouch(Nowhere);
        return bd;
    }

    /// <summary>Drags a placed building to a tile, as the touch camera does with the pointer.</summary>
    public void Drag(Building bd, int x, int y)
    {
        Edit.OnTouchDown(Down(WorldOf(bd)));
        Edit.OnTouch(Down(WorldOf(bd)));
        var to = Ground.TilePosToWorldPos(new Vector2(x, y), bd.tileSize);
        Edit.OnTouchDown(Down(WorldOf(bd)));
        Edit.OnDragStart(Down(WorldOf(bd)));
        Edit.OnDrag(Down(to));
        Edit.OnDragEnd(Down(to));
    }

    /// <summary>The map's name, the deck (level and count of every card) and the map document.</summary>
    public string Document() => Edit.Filename + "|" + string.Join(",", Edit.Items.Select(i => i.Level + ":" + i.Count)) + "|" + MapText();

    /// <summary>The map document as text without its time, the buildings in a fixed order.</summary>
    public string MapText()
    {
        var doc = Edit.BuildMap();
        var root = doc.DocumentElement!;
        root.RemoveChild(root["Time"]!);
        var buildings = root.SelectNodes("Building")!.Cast<XmlElement>().OrderBy(e => e.OuterXml, StringComparer.Ordinal).ToList();
        foreach (var b in buildings) root.RemoveChild(b);
        foreach (var b in buildings) root.AppendChild(b);
        return root.OuterXml;
    }

    public void Dispose()
    {
        if (_services is not null) SceneServices.Clear(_services);
        Scene.Dispose();
    }
}

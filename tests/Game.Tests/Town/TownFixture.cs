/*
 * Builds a small town in a headless engine so that tests can place buildings, train units and step
 * frames without a window. The constructor works in a fixed order: model templates first, then
 * camera and definitions, the static scene, the ground, and last the managers that need the
 * ground's path grid. Alerts, sounds, questions and gem offers go into lists through the recording
 * services, where tests read them. Scene, selection, simulation time and services are shared
 * static state, so Dispose has to run before another fixture is built.
 */
namespace LastBase.Game.Tests.Town;

using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Text;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>A scene controller that counts what the grid and the buildings ask of it.</summary>
public sealed class CountingScene : SceneBase
{
    public int Saves;
    public int Exp;

    public override void Save()
    {
        // Saves asked for while the scene is loading are left out, so the count holds only those
        // made in play.
        if (!InLoading) Saves++;
    }

    public override void GainExp(int exp) => Exp += exp;
}

/// <summary>
/// A town on the headless host with the shipped definitions, a 40 × 40 ground and plain stand-in templates: the
/// building base with its markers and status overlay, one model per kind (army camps with 60 unit slots, obstacles
/// with their variants, huts with a drone home), unit models and the drone.
/// </summary>
public sealed class TownFixture : IDisposable
{
    /// <summary>
    /// At 50 frames a second one Host.Step stands for 0.02 s, which is how the tests turn step
    /// counts into seconds: 20 steps are 0.4 s.
    /// </summary>
    public readonly HeadlessHost Host = new(fps: 50);
    public readonly KtDatabase Db;
    public readonly KoGround Ground;
    public readonly CountingScene Scene;
    public readonly KoUnitManager Units;
    public readonly KoWorkerManager Workers;
    public readonly UIInGame Overlay;
    /// <summary>
    /// These three become the balances of pay definitions 0, 1 and 2 in the constructor, so a test
    /// that changes one changes what the game code pays from.
    /// </summary>
    public readonly KoNumber Gold = new(IncType.VALUE, 0, 100000000, 1000);
    public readonly KoNumber Elixir = new(IncType.VALUE, 0, 100000000, 1000);
    public readonly KoNumber Gem = new(IncType.VALUE, 0, 100000000, 500);
    public readonly List<string> Alerts = new();
    public readonly List<string> Sounds = new();
    public readonly List<string> Messages = new();
    public readonly List<(PayType, int)> GemOffers = new();
    public readonly RecordingServices Services = new(SceneServices.Unset);

    public TownFixture(SceneType type = SceneType.Town, int gridSize = 40)
    {
        // The GameObject constructors below take no engine argument, so the host's engine has to
        // be the current one before the first of them runs.
        Host.Engine.MakeCurrent();
        var res = Host.Engine.Resources;
        RegisterTemplates(res);

        var cam = new GameObject("Main Camera");
        // Camera.main finds the camera by this tag, and the overlay tests project world points
        // through it.
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        // Twenty up and twenty back gives a view 45 degrees down onto the origin, so a larger Z is
        // farther from the camera.
        cam.transform.position = new Vector3(0, 20, -20);
        cam.transform.LookAt(Vector3.Zero);

        var system = new GameObject("System");
        Db = system.AddComponent<KtDatabase>();
        system.AddComponent<Lang>();
        // No frame has run yet, so the definitions must already be loaded when AddComponent
        // returns.
        Db.GetPayDef(0)!.Number = Gold;
        Db.GetPayDef(1)!.Number = Elixir;
        Db.GetPayDef(2)!.Number = Gem;

        Scene = new GameObject("Scene").AddComponent<CountingScene>();
        Scene.sceneType = type;
        KoGround.scene = Scene;

        var groundGo = new GameObject("Ground");
        // The ground stays inactive until its grid size and building root are set, so it does not
        // wake with either of them missing. The static scene is assigned before that for the same
        // reason.
        groundGo.SetActive(false);
        Ground = groundGo.AddComponent<KoGround>();
        Ground.GridSize = new Vector2(gridSize, gridSize);
        Ground.trDecoRoot = new GameObject("Buildings").transform;
        groundGo.SetActive(true);

        Overlay = new GameObject("Overlay").AddComponent<UIInGame>();
        Units = new GameObject("Units").AddComponent<KoUnitManager>();
        Workers = new GameObject("Workers").AddComponent<KoWorkerManager>();
        Ground.WorkerManager = Workers;
        // Read only after the ground has been activated; the drones then plan on the same grid as
        // the buildings.
        Workers.AStar = Ground.AStar;

        Services.Alerts = Alerts.Add;
        Services.Sounds = Sounds.Add;
        // Only the title and text are kept, as "title: text"; the other two arguments are dropped,
        // so no question is ever answered here.
        Services.Questions = (text, _, title, _) => Messages.Add(title + ": " + text);
        Services.GemOffers = (p, n) => GemOffers.Add((p, n));
        SceneServices.Install(Services);
        // The first frame lets the new components start with no simulated time passing. Sounds
        // made during it are cleared afterwards, so a test sees only its own.
        KoTime.deltaTime = 0;
        Host.Step();
        Sounds.Clear();
    }

    private static GameObject Child(GameObject parent, string name, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        // Passing false keeps the child's local position as it is instead of preserving its world
        // position.
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private void RegisterTemplates(Resources res)
    {
        res.RegisterTemplate(KoGround.BuildingBaseTemplate, () =>
        {
            var go = new GameObject("BuildingBase");
            var grid = Child(go, "GridMarker");
            grid.AddComponent<MeshRenderer>();
            foreach (var n in new[] { "AreaMarker", "ArrowXMinus", "ArrowXPlus", "ArrowZMinus", "ArrowZPlus", "RangeMarker", "Ruins", "AttackAreaMarker" })
                Child(go, n);
            var info = Child(Child(go, "UIBuilding"), "UIInfo");
            var infoGroup = Child(info, "Info");
            Child(infoGroup, "Name").AddComponent<Text>();
            Child(infoGroup, "Level").AddComponent<Text>();
            var progress = Child(info, "Progress");
            Child(progress, "TimeLeft").AddComponent<Text>();
            Child(progress, "Bar").AddComponent<Image>();
            var collect = Child(info, "Collect");
            Child(collect, "Bubble").AddComponent<Image>();
            Child(collect, "Icon").AddComponent<Image>();
            // The panel and the building component are added after the child tree is complete, so
            // that children looked up by name on waking are already there.
            info.AddComponent<UIInfo>();
            go.AddComponent<Building>();
            return go;
        });
        string[] names = ["Command Centre", "Drone Hut", "Wall", "Green Crystal Mine", "Blue Crystal Extractor",
            "Green Crystal Storage", "Blue Crystal Storage", "Unit Factory", "Research Lab", "Obstacle", "Cannon Turret",
            "Laser Turret", "Missile Turret"];
        foreach (var name in names)
        {
            string n = name;
            res.RegisterTemplate("Prefabs/Building/" + n + "_1", () => Model(n, 1));
        }
        for (int level = 2; level <= 6; level++)
        {
            // The templates are built later, and a for loop has one variable for all its rounds.
            // Without this copy each of them would see the final value 7 and build "Army Camp_7".
            int l = level;
            res.RegisterTemplate("Prefabs/Building/Army Camp_" + l, () => Model("Army Camp", l));
        }
        res.RegisterTemplate("Prefabs/Building/Army Camp_1", () => Model("Army Camp", 1));
        res.RegisterTemplate("Prefabs/Building/Wall_1Side", () => new GameObject("WallSide"));
        res.RegisterTemplate("Prefabs/Building/Wall_1Side2", () => new GameObject("WallSide2"));
        foreach (var unit in new[] { "Trooper", "Sniper", "Scavenger", "Breaker", "Combat Drone", "Mortar", "Looter" })
        {
            string u = unit;
            res.RegisterTemplate("Prefabs/Army/" + u + "_1", () =>
            {
                var go = new GameObject(u) { tag = "Unit" };
                go.AddComponent<Rigidbody>();
                return go;
            });
        }
        res.RegisterTemplate(KoWorkerManager.DroneTemplate, () => new GameObject("Drone"));
        res.RegisterTemplate("Prefabs/UI/UICollect", () =>
        {
            var go = new GameObject("Collect");
            Child(go, "Text").AddComponent<Text>();
            go.AddComponent<UICollect>();
            return go;
        });
    }

    private static GameObject Model(string name, int level)
    {
        var go = new GameObject(name + "_" + level);
        // An obstacle has nothing but its variants and returns here, without body, crane or level
        // parts.
        if (name == "Obstacle")
        {
            for (int i = 0; i < Building.ObstacleVariants; i++) Child(go, "Variant" + i);
            return go;
        }
        Child(go, "Body");
        // The 60 slots share a 4 by 4 pattern: slot 5 lies at (-0.5, 0, -0.5), and slot 16 is back
        // on slot 0 at (-1.5, 0, -1.5).
        if (name == "Army Camp")
            for (int i = 0; i < 60; i++)
                Child(go, "Slot" + i).transform.localPosition = new Vector3(-1.5f + (i % 4), 0, -1.5f + (i / 4 % 4));
        if (name == "Drone Hut") Child(go, "Home", "workerfac");
        Child(go, "Crane", "construction");
        var ups = Child(go, "Levels", "ups");
        for (int i = 0; i < 8; i++) Child(ups, "L" + i);
        return go;
    }

    /// <summary>Adds a building of a kind and level at a tile position and lands it there.</summary>
    public Building Place(int kind, int level, int x, int y)
    {
        var bd = Ground.BuildingAdd(kind, level);
        bd.Move(x, y);
        // Checked before landing, so a test that picks an occupied tile fails here with the kind
        // and position instead of somewhere later.
        Assert.True(bd.Landable, $"kind {kind} at ({x}, {y}) is not free");
        bd.Land(true, false);
        return bd;
    }

    /// <summary>One frame whose simulation time is <paramref name="seconds"/>.</summary>
    public void Frame(float seconds)
    {
        // Set for this one step and put back to zero, so a later plain Host.Step does not inherit
        // the time.
        KoTime.deltaTime = seconds;
        Host.Step();
        KoTime.deltaTime = 0;
    }

    public void Dispose()
    {
        // The static references go before the host does, so nothing keeps pointing at objects of a
        // disposed engine.
        SceneServices.Clear(Services);
        KoGround.scene = null;
        KoGround.buildingSelected = null;
        KoTime.deltaTime = 0;
        Host.Dispose();
    }
}

namespace LastBase.Game.Content.Arena;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content.Dialogs;
using LastBase.Game.Content.Sounds;
using LastBase.Game.Content.Town;
using LastBase.Game.Content.Ui;
using LastBase.Game.Online;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Audio;
using LastBase.Platform.Navigation;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>
/// Builds the scene "Arena" (build index 2): the level with its hills, platform and cover, the shrinking safe
/// zone, the spawn points, robot pads with idle robots, the pickup spawner, the catalogue, the follow camera, the
/// in-match screen and the drop of the player's robot and the computer robots. Started on its own the player gets
/// robot 2.
/// </summary>
public static class ArenaScene
{
    public const string SceneName = "Arena";
    public const int BuildIndex = 2;

    /// <summary>Computer robots dropped into a match (five: six robots, the places the result names); tests and
    /// tools may change it before loading.</summary>
    public static int EnemyCount { get; set; } = LastBase.Rules.Matches.Robots - 1;
    /// <summary>A fixed countdown of the drop screen in seconds (tests, tools); null for the random 4 to 9 s.</summary>
    public static float? DropDelay { get; set; }
    /// <summary>Whether the player's robot is dropped (a match of computer robots alone when not).</summary>
    public static bool DropPlayer { get; set; } = true;
    /// <summary>The spawn point the first robot drops at (tests); null for a random one.</summary>
    public static int? FirstSpawn { get; set; }
    /// <summary>Pickups scattered at the start.</summary>
    public static int PickupCount { get; set; } = 40;
    /// <summary>Catalogue robots standing on the pads.</summary>
    public static readonly int[] PadRobots = [6, 9, 13, 19];
    public static readonly Vector3[] PadPlaces = [new(230, 0, 250), new(170, 0, 150), new(300, 0, 285), new(95, 0, 265)];

    public static void Register(SceneManagerService scenes) => scenes.Register(SceneName, BuildIndex, Build);

    public static void Build(Scene scene)
    {
        var engine = Engine.Require();
        ArenaContent.RegisterTemplates(engine);
        // A new match: nothing of an earlier one (an earlier run of the engine) is taken for this one's.
        tutBattleScript.ins = null;
        UIDialogBattleResult.ins = null;
        gameHandler.ins = null;
        SceneInterface.AddServices();

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.84f);
        light.intensity = 1.05f;
        light.ambient = new Color(0.45f, 0.48f, 0.56f);
        sun.transform.localEulerAngles = new Vector3(52, 35, 0);

        new GameObject("gameConfigs").AddComponent<gameConfigs>();
        var poolObject = new GameObject("KoObjectPool");
        poolObject.SetActive(false);
        poolObject.AddComponent<KoObjectPool>().Pools = ArenaContent.Pooled().ToList();
        poolObject.SetActive(true);

        var nav = NavigationSystem.Of(engine);
        nav.defaultSettings = new NavMeshBuildSettings
        {
            cellSize = 1f, agentRadius = 2.2f, stepHeight = 0.7f, maxSlope = 38f, minRegionArea = 30f,
            layerMask = 1 << GameLayers.Minimap,
        };

        var pal = new Palette();
        ArenaLevel.Build(pal);
        var safeZone = ArenaProps.Zone(ArenaLevel.Centre, ArenaLevel.Half * 1.12f);

        var zoneObject = new GameObject("Zone") { tag = zoneScript.Tag };
        zoneObject.SetActive(false);
        var zone = zoneObject.AddComponent<zoneScript>();
        var points = new List<Transform>();
        for (var i = 0; i < 16; i++)
        {
            var a = i / 16f * MathF.PI * 2f;
            var p = ArenaLevel.Centre + new Vector3(MathF.Sin(a) * 96f, 0, MathF.Cos(a) * 96f);
            var sp = Kit.Node("Spawn" + i, zoneObject.transform, p);
            sp.transform.rotation = VectorMath.LookRotation(Vector3.Normalize(ArenaLevel.Centre - p));
            points.Add(sp.transform);
        }
        zone.SpawnPoints = points.ToArray();
        zoneObject.SetActive(true);
        if (FirstSpawn is { } first) zone.CurrentSpawn = first;

        CameraRig();
        var canvas = ArenaHud.Build(out var ui);

        var sound = new GameObject("moveSound");
        sound.SetActive(false);
        var ms = sound.AddComponent<moveSound>();
        ms.source = sound.AddComponent<AudioSource>();
        ms.robot = GameSounds.Get(GameSounds.MoveRobot);
        ms.spider = GameSounds.Get(GameSounds.MoveSpider);
        ms.traks = GameSounds.Get(GameSounds.MoveTracks);
        sound.SetActive(true);

        var holder = new GameObject("roboholder");
        holder.SetActive(false);
        var catalogue = holder.AddComponent<roboholder>();
        catalogue.allrobots = ArenaContent.Robots();
        holder.SetActive(true);

        var robots = new GameObject("Robots");
        var pads = new GameObject("Pads");
        for (var i = 0; i < PadPlaces.Length; i++)
        {
            var pad = ArenaProps.Pad(pads.transform, PadPlaces[i], pal);
            var bot = pad.makebot(catalogue.allrobots[PadRobots[i] % RobotCatalogue.All.Count]);
            if (bot is not null)
            {
                bot.catalogueIndex = PadRobots[i];
                bot.transform.SetParent(robots.transform, true);
                bot.transform.rotation = VectorMath.Euler(0, i * 97f + 30f, 0);
            }
        }

        var tutorial = TutorialContent.Wanted();
        var spawner = new GameObject("itemSpawner");
        spawner.SetActive(false);
        var sp2 = spawner.AddComponent<itemSpawner>();
        sp2.item = Resources.Load(ArenaProps.PickupPath);
        sp2.itemNumber = PickupCount;
        // The guided match has no pickups but its own: the spawner would scatter its first ones before the
        // tutorial switches it off.
        spawner.SetActive(!tutorial);

        var drop = new GameObject("jumpingScript");
        drop.SetActive(false);
        var js = drop.AddComponent<jumpingScript>();
        js.enemySpawnNumber = EnemyCount;
        js.fixedDelay = DropDelay ?? -1f;
        js.robotRoot = robots.transform;
        js.dropPlayer = DropPlayer;
        var dropScreen = MatchUi.DropScreen(js, jumpingScript.SelectedBot ?? (mainnet.ins is { } net && net ? net.SelectedBot : jumpingScript.DefaultRobot));

        // The match's own controls (minimap, leave button) in a group the tutorial can make faint.
        var layer = (RectTransform)canvas.transform.Find("GameUi")!;
        var matchUi = UiKit.Stretch("MatchUi", layer, 0f, typeof(CanvasGroup));
        MatchUi.Minimap(matchUi, Math.Max(EnemyCount, 1) + PadPlaces.Length);
        var handler = new GameObject("gameHandler").AddComponent<gameHandler>();
        MatchUi.LeaveButton(matchUi, handler);
        var result = MatchUi.ResultDialog(js, ui);
        result.watchEnd = !tutorial;
        handler.uiDBR = result;
        drop.SetActive(true);
        if (tutorial)
            TutorialContent.Build(UiKit.ScreenCanvas("TutorialCanvas", MatchUi.DropSortingOrder + 1).transform,
                matchUi.gameObject.GetComponent<CanvasGroup>()!, [drop, dropScreen, spawner], safeZone.gameObject, js);

        SceneInterface.AddDialogs(exitQuestion: false);
        new GameObject("backtomenu").AddComponent<backtomenu>();
        ArenaDemo.Install(Environment.GetEnvironmentVariable(ArenaDemo.Variable));
        MatchDemo.Install(Environment.GetEnvironmentVariable(MatchDemo.Variable));
    }

    /// <summary>The follow camera: the rig (tagged "follow") with its camera holder, which moves in when the view
    /// is blocked, and the main camera with its shake.</summary>
    static flowplayer CameraRig()
    {
        var rig = new GameObject("FollowCamera") { tag = flowplayer.Tag };
        rig.SetActive(false);
        rig.transform.position = ArenaLevel.Centre + new Vector3(0, 60, -150);
        rig.transform.LookAt(ArenaLevel.Centre);
        var holder = Kit.Node("CamHolder", rig.transform);
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camObject.transform.SetParent(holder.transform, false);
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 700f;
        cam.backgroundColor = new Color(0.42f, 0.55f, 0.66f);
        cam.glow = true;
        camObject.AddComponent<myCameraShake>();
        var follow = rig.AddComponent<flowplayer>();
        follow.camtrans = holder.transform;
        follow.offset = new Vector3(0, 14, -19);
        follow.upvec = 3.6f;
        rig.SetActive(true);
        return follow;
    }
}

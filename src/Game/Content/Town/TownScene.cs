namespace LastBase.Game.Content.Town;

using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>
/// Builds the scene "Town": the definitions, the game clock, the top bar, the camera rig, the ground with its
/// building root, the drones and units, the in-game overlays and, last, the town controller, so that every object
/// the controller binds when it is created already exists and is active.
/// </summary>
public static class TownScene
{
    public const string SceneName = "Town";

    /// <summary>
    /// Whether the town save file is written encrypted. On by default; the executable's configuration can switch
    /// it off (a file is always read with the setting it was written with).
    /// </summary>
    public static bool UseEncryption { get; set; } = true;

    /// <summary>Cells along X and Z of the town grid; the start layout reaches 17 units from the centre.</summary>
    public static Vector2 GridSize { get; set; } = new(44, 44);

    public static void Register(SceneManagerService scenes) => scenes.Register(SceneName, -1, Build);

    /// <summary>Creates the town's objects in the scene being built.</summary>
    public static void Build(Scene scene)
    {
        var engine = Engine.Require();
        GameTexts.Register(engine);
        TownTemplates.EnsureRegistered(engine);

        var database = new GameObject("Database");
        database.AddComponent<KtDatabase>();
        database.AddComponent<KoUtil>();

        new GameObject("KoTime").AddComponent<KoTime>();

        var light = new GameObject("Directional Light");
        light.transform.rotation = VectorMath.Euler(50, -30, 0);
        light.AddComponent<Light>();

        var overlay = TopBar.Build(out var canvas);

        var cameraRoot = new GameObject("CameraRoot");
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.SetParent(cameraRoot.transform, false);
        cameraObject.transform.localPosition = new Vector3(0, 14, -14);
        cameraObject.transform.localRotation = VectorMath.Euler(45, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.47f, 0.55f, 0.5f);
        camera.glow = true;

        var groundObject = new GameObject("Ground");
        var ground = groundObject.AddComponent<KoGround>();
        ground.GridSize = GridSize;
        var buildingRoot = new GameObject("Buildings");
        buildingRoot.transform.SetParent(groundObject.transform, false);
        ground.trDecoRoot = buildingRoot.transform;

        var workersObject = new GameObject("Workers");
        var workers = workersObject.AddComponent<KoWorkerManager>();
        workers.trUnitRoot = workersObject.transform;
        ground.WorkerManager = workers;

        new GameObject("Units").AddComponent<KoUnitManager>();
        new GameObject("UIInGame").AddComponent<UIInGame>();

        var controller = new GameObject("SceneTown").AddComponent<SceneTown>();
        controller.UseEncryption = UseEncryption;
        controller.ground = ground;
        controller.textLevel = overlay.transform.Find("LabelExp/Level/Text")?.gameObject.GetComponent<Text>();

        TownUi.TownUiBuilder.Build(canvas);
    }
}

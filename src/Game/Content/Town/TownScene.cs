namespace LastBase.Game.Content.Town;

using System.Numerics;
using LastBase.Game.Content.Dialogs;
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
    public static Vector2 GridSize { get; set; } = new(40, 40);

    /// <summary>Switches the save-file encryption: "off", "false", "no" or "0" turn it off; anything else leaves it on.</summary>
    public const string EncryptionVariable = "LASTBASE_SAVE_ENCRYPTION";

    /// <summary>The key text of the save-file encryption (32 bytes in UTF-8); the built-in default when unset.</summary>
    public const string KeyVariable = "LASTBASE_SAVE_KEY";

    /// <summary>Registers the scene, with the save-file settings of the environment.</summary>
    public static void Register(SceneManagerService scenes)
    {
        ApplySettings(Environment.GetEnvironmentVariable);
        scenes.Register(SceneName, -1, Build);
    }

    /// <summary>
    /// Applies the save-file settings: whether the town file is encrypted, and the key text. A key text of the
    /// wrong length stops the start with a message that does not repeat the key.
    /// </summary>
    public static void ApplySettings(Func<string, string?> read)
    {
        string? switchText = read(EncryptionVariable)?.Trim();
        UseEncryption = switchText is null || !(switchText.Equals("off", StringComparison.OrdinalIgnoreCase)
            || switchText.Equals("false", StringComparison.OrdinalIgnoreCase)
            || switchText.Equals("no", StringComparison.OrdinalIgnoreCase) || switchText == "0");
        if (read(KeyVariable) is { Length: > 0 } key)
        {
            try
            {
                KoUtil.EncryptionKey = key;
            }
            catch (ArgumentException)
            {
                throw new InvalidOperationException(KeyVariable + " must be a key text of 32 bytes in UTF-8");
            }
        }
    }

    /// <summary>Creates the town's objects in the scene being built.</summary>
    public static void Build(Scene scene)
    {
        var atlas = AddDefinitions();

        new GameObject("KoTime").AddComponent<KoTime>();
        SceneInterface.AddServices(music: LastBase.Game.Content.Sounds.GameSounds.MusicTown);

        AddSun();
        var overlay = TopBar.Build(out var canvas, atlas);
        var cameraRoot = AddCameraRig();
        var (ground, terrain) = AddGround();

        var workersObject = new GameObject("Workers");
        var workers = workersObject.AddComponent<KoWorkerManager>();
        workers.trUnitRoot = workersObject.transform;
        workers.prefWorker = Resources.Load(TownContent.DronePath);
        ground.WorkerManager = workers;

        new GameObject("Units").AddComponent<KoUnitManager>();
        new GameObject("UIInGame").AddComponent<UIInGame>();

        var dialogs = SceneInterface.AddDialogs(exitQuestion: false);
        SettingsDialogsBuilder.BuildOptions(dialogs.transform);

        // The scene's services: installed when the scene starts, cleared when it goes.
        var services = new GameObject("TownSceneServices");
        services.SetActive(false);
        services.AddComponent<TownSceneServices>().groundLines =
            terrain.transform.Find(TownContent.GroundGridName)?.gameObject.GetComponent<MeshRenderer>();
        services.SetActive(true);

        var controllerObject = new GameObject("SceneTown");
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<SceneTown>();
        controller.UseEncryption = UseEncryption;
        controller.ground = ground;
        controller.textLevel = overlay.transform.Find("LabelExp/Level/Text")?.gameObject.GetComponent<Text>();
        controllerObject.SetActive(true);

        TownUi.TownUiBuilder.Build(canvas, dialogs.transform);
        Battle.RaidUi.BuildTown(canvas.transform, overlay.transform);

        // Last: the fade loader hides the interface canvas for a moment when it wakes, after the controller has
        // bound its labels there.
        LoaderBuilders.BuildFadeLoader(cameraRoot.transform, canvas);
    }

    /// <summary>Registers the texts and templates and adds the definitions object; returns the interface atlas.</summary>
    internal static SpriteAtlas? AddDefinitions()
    {
        var engine = Engine.Require();
        GameTexts.Register(engine);
        TownContent.RegisterTemplates(engine);
        Ui.TownOverlays.RegisterTemplates(engine.Resources);
        var atlas = engine.Resources.LoadAsset<SpriteAtlas>(TownContent.AtlasName);

        var database = new GameObject("Database");
        database.SetActive(false);
        database.AddComponent<KtDatabase>().uiatlass = atlas;
        database.AddComponent<KoUtil>();
        database.AddComponent<LastBase.Game.Text.Lang>();
        database.SetActive(true);
        return atlas;
    }

    /// <summary>The warm sun with its ambient light.</summary>
    internal static void AddSun()
    {
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.84f);
        light.intensity = 1.05f;
        light.ambient = new Color(0.45f, 0.48f, 0.56f);
        sun.transform.localEulerAngles = new Vector3(52, 35, 0);
    }

    /// <summary>The town's camera rig (the battle's too).</summary>
    internal static GameObject AddCameraRig() => CameraRigBuilder.Build(GridSize.X, CameraDistance).gameObject;

    /// <summary>The ground with its terrain and the root every building is placed under.</summary>
    internal static (KoGround ground, GameObject terrain) AddGround()
    {
        var groundObject = new GameObject("Ground");
        groundObject.SetActive(false);
        var ground = groundObject.AddComponent<KoGround>();
        ground.GridSize = GridSize;
        var terrain = TownPieces.Ground((int)GridSize.X);
        terrain.name = "Terrain";
        terrain.transform.SetParent(groundObject.transform, false);
        var buildingRoot = new GameObject("Buildings");
        buildingRoot.transform.SetParent(groundObject.transform, false);
        ground.trDecoRoot = buildingRoot.transform;
        groundObject.SetActive(true);
        return (ground, terrain);
    }

    /// <summary>How far the camera starts from the point it looks at.</summary>
    public const float CameraDistance = CameraRigBuilder.Distance;
}

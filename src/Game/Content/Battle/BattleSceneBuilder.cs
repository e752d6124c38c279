namespace LastBase.Game.Content.Battle;

using LastBase.Game.Battle;
using LastBase.Game.Content.Dialogs;
using LastBase.Game.Content.Town;
using LastBase.Game.Content.TownUi;
using LastBase.Game.Content.Ui;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>
/// Builds the scene "Battle": the definitions, the sounds, the sun, the camera rig and the ground of the town (the
/// enemy base stands on the same terrain and is built from the same building models), the unit registry, the
/// object pool, the floating overlays, the base generator (switched on by the controller in attack mode), the
/// battle controller and its screen, the alert line and the fade loader.
/// </summary>
public static class BattleSceneBuilder
{
    public const string SceneName = "Battle";

    public static void Register(SceneManagerService scenes) => scenes.Register(SceneName, -1, Build);

    public static void Build(Scene scene)
    {
        var atlas = TownScene.AddDefinitions();
        UiKit.Atlas ??= atlas;
        new GameObject("KoTime").AddComponent<KoTime>();
        SceneInterface.AddServices();
        TownScene.AddSun();

        var canvas = UiKit.ScreenCanvas("Canvas", 0).gameObject;
        var cameraRoot = TownScene.AddCameraRig();
        var (ground, _) = TownScene.AddGround();

        // Makes the base fight: the units become battle units, and every building laid out on the ground from now
        // on gets its hit points, turret targets and effects.
        BattleContent.Install(ground);
        StrikeMissiles.RegisterTemplates(Engine.Require().Resources);

        var units = new GameObject("Units").AddComponent<KoUnitManager>();
        units.trUnitRoot = units.transform;
        new GameObject("KoObjectPool").AddComponent<KoObjectPool>();
        new GameObject("UIInGame").AddComponent<UIInGame>();
        HealthBarBuilder.RegisterTemplate(Engine.Require().Resources);
        var dialogs = SceneInterface.AddDialogs(exitQuestion: false);

        new GameObject("BattleSceneServices").AddComponent<BattleSceneServices>();

        var generatorObject = new GameObject("aibuilder");
        var generator = generatorObject.AddComponent<aibuilder>();
        generator.enabled = false;

        // The controller binds its loot labels by path when it is created, so the screen comes first; the screen's
        // buttons call the controller, which therefore exists (inactive) before the screen is built.
        var controllerObject = new GameObject("SceneBattle");
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<SceneBattle>();
        controller.UseEncryption = TownScene.UseEncryption;
        controller.ground = ground;
        controller.generator = generator;
        controller.prefBigMissile = Resources.Load(StrikeMissiles.Big);
        controller.prefSmallMissile = Resources.Load(StrikeMissiles.Small);
        BattleSceneUi.Build(canvas, controller, atlas);
        TownUiBuilder.BuildAlert(canvas.transform);
        controllerObject.SetActive(true);
        // The mode selector wakes after the controller and the screen: it swaps in the raid's interface set.
        RaidUi.BuildBattle(canvas, controller, generator).gameObject.SetActive(true);

        LoaderBuilders.BuildFadeLoader(cameraRoot.transform, canvas);
        _ = dialogs;
    }
}

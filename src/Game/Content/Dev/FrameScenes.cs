namespace LastBase.Game.Content.Dev;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content.Arena;
using LastBase.Game.Ui;
using LastBase.Platform;

/// <summary>
/// Development scenes for measuring how fast the window draws (tools/fps-table runs them with --fps-report):
/// "Empty" holds nothing, so it measures the window host alone; "BattleCrowd" is the battle lab's field with 40
/// turrets and 200 units fighting, seen whole from the camera's farthest zoom; "ArenaCrowd" is an arena match with
/// 30 computer robots beside the player's, dropped at once, the player firing. In both crowds the fighters' hit
/// points are kept up, so the fight keeps its size while it is measured.
/// </summary>
public static class FrameScenes
{
    public const string EmptyName = "Empty";
    public const string BattleName = "BattleCrowd";
    public const string ArenaName = "ArenaCrowd";
    public const int Turrets = 40, Units = 200, ArenaRobots = 30;

    public static void Register(SceneManagerService scenes)
    {
        scenes.Register(EmptyName, -1, _ => { });
        scenes.Register(BattleName, -1, _ =>
        {
            var lab = BattleLab.Build(showcase: false);
            lab.gameObject.AddComponent<BattleCrowd>();
        });
        scenes.Register(ArenaName, -1, BuildArena);
    }

    static void BuildArena(Scene scene)
    {
        var (count, delay) = (ArenaScene.EnemyCount, ArenaScene.DropDelay);
        ArenaScene.EnemyCount = ArenaRobots;
        ArenaScene.DropDelay = 0f;
        try { ArenaScene.Build(scene); }
        finally { (ArenaScene.EnemyCount, ArenaScene.DropDelay) = (count, delay); }
        new GameObject("ArenaCrowd").AddComponent<ArenaCrowd>();
    }
}

/// <summary>Lays out the crowded field once the lab has started and frames all of it.</summary>
public sealed class BattleCrowd : Behaviour
{
    public override void Start()
    {
        var lab = GetComponent<BattleLabController>() ?? throw new InvalidOperationException("no battle lab");
        lab.LayOutArena(FrameScenes.Turrets, FrameScenes.Units, seed: 7);
        if (GameObject.Find("CameraRoot") is { } rig) rig.transform.position = Vector3.Zero;
        if (KoCameraRTS.instance is { } cam) cam.SetCameraZoom(cam.zoomMax);
    }
}

/// <summary>Keeps the robots of the crowded match alive and the player's gun firing.</summary>
public sealed class ArenaCrowd : Behaviour
{
    public override void Update()
    {
        foreach (var r in robotController.InPlay())
            if (r.hs is { } hs && hs.health < r.health * 0.5f) hs.health = r.health;
        isWpShooting.instance?.Hold(true);
    }
}

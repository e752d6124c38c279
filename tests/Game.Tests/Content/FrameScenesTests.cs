/*
 * Loads the two crowded scenes used for frame timing in a headless host and runs them long enough
 * to show that the crowd does not thin out. The host has a fixed frame rate and seed, so each run
 * repeats. Game state is held in statics, so a test resets the singletons before making its host
 * and clears what the scene leaves behind at its end.
 */
namespace LastBase.Game.Tests.Content;

using LastBase.Game.Arena;
using LastBase.Game.Battle;
using LastBase.Game.Content;
using LastBase.Game.Content.Arena;
using LastBase.Game.Content.Dev;
using LastBase.Game.Tests.Presentation;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Hosting;

/// <summary>The scenes the frame-time table measures hold the fight they are named for, and keep it going.</summary>
public class FrameScenesTests
{
    [Fact]
    public void The_battle_crowd_keeps_200_units_and_40_turrets_fighting()
    {
        Singletons.Reset();
        using var host = new HeadlessHost(fps: 60, seed: 5);
        GameContent.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene(FrameScenes.BattleName);
        // Ten seconds at 60 frames a second.
        host.Step(600);
        Assert.Equal(FrameScenes.Units, KoUnitManager.instance!.UnitGroups.Sum(g => g.Count));
        var turrets = GameObject.FindObjectsOfType<KoTurret>();
        Assert.Equal(FrameScenes.Turrets, turrets.Length);
        Assert.Contains(turrets, t => t.ChooseTarget() is not null);
        KoGround.scene = null;
    }

    [Fact]
    public void The_arena_crowd_keeps_every_robot_in_play_and_leaves_the_arena_settings_as_they_were()
    {
        Singletons.Reset();
        // Read before the scene loads, so the last check can show that loading and running it left
        // both settings alone.
        var (count, delay) = (ArenaScene.EnemyCount, ArenaScene.DropDelay);
        using var host = new HeadlessHost(fps: 60, seed: 5);
        GameContent.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene(FrameScenes.ArenaName);
        host.Step(60 * 30);
        Assert.Equal(FrameScenes.ArenaRobots + 1, robotController.InPlay().Count);
        Assert.Equal((count, delay), (ArenaScene.EnemyCount, ArenaScene.DropDelay));
        Cursor.locked = false;
    }
}

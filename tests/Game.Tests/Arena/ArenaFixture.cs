namespace LastBase.Game.Tests.Arena;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content;
using LastBase.Game.Content.Arena;
using LastBase.Game.Tests.Presentation;
using LastBase.Platform;
using LastBase.Platform.Hosting;

/// <summary>
/// The real "Arena" scene on the headless host: a chosen number of computer robots, with or without the player's
/// robot, optionally no pickups. Scene settings are put back when the fixture goes.
/// </summary>
public sealed class ArenaFixture : IDisposable
{
    public readonly HeadlessHost Host;

    public ArenaFixture(int enemies = 3, bool player = true, int pickups = 0, int seed = 1, float dropDelay = 0f)
    {
        Singletons.Reset();
        Host = new HeadlessHost(fps: 50, seed: seed);
        GameContent.RegisterAll(Host.Engine.Scenes);
        ArenaScene.EnemyCount = enemies;
        ArenaScene.DropPlayer = player;
        ArenaScene.PickupCount = pickups;
        ArenaScene.DropDelay = dropDelay;
    }

    public Engine Engine => Host.Engine;

    /// <summary>Loads the arena and runs its first frame.</summary>
    public ArenaFixture Load()
    {
        Host.Engine.Scenes.LoadScene(ArenaScene.SceneName);
        Host.Step();
        return this;
    }

    /// <summary>Runs until every dropped robot has landed.</summary>
    public void Land() => Assert.True(Host.RunUntil(() => Robots.Count > 0 && Robots.All(r => r.isOnGround), 1000), "the robots did not land");

    public List<robotController> Robots => robotController.InPlay().ToList();
    public robotController? Player => uihelperScript.ins?.playerRC;

    /// <summary>A copy of catalogue robot <paramref name="index"/> at a place, in a control state.</summary>
    public robotController Spawn(int index, Vector3 at, robotState state, float yaw = 0f, string tag = robotController.RobotTag)
    {
        var go = SceneObject.Instantiate(roboholder.instance!.allrobots[index], at, VectorMath.Euler(0, yaw, 0));
        go.tag = tag;
        var rc = go.GetComponent<robotController>()!;
        rc.catalogueIndex = index;
        rc.setRobotState(state);
        return rc;
    }

    public void Dispose()
    {
        ArenaScene.EnemyCount = 11;
        ArenaScene.DropPlayer = true;
        ArenaScene.PickupCount = 40;
        ArenaScene.DropDelay = 0.5f;
        ArenaScene.FirstSpawn = null;
        Cursor.locked = false;
        Host.Dispose();
    }
}

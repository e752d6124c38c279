namespace LastBase.Benchmarks.Arena;

using BenchmarkDotNet.Attributes;
using LastBase.Game.Arena;
using LastBase.Game.Content;
using LastBase.Game.Content.Arena;
using LastBase.Platform;
using LastBase.Platform.Hosting;

/// <summary>
/// One frame of the real arena scene with the player's robot and 15, 30 and 60 computer robots in the middle of
/// a fight: turrets aiming and casting, guns firing, bullets in flight, agents walking and re-planning every few
/// seconds, pickups and the safe zone. The robots are kept alive (their hit points topped up after each frame) so
/// the fight does not thin out while it is measured. Side by side, the cost per frame should grow no faster than
/// the number of robots. The setup prints the most paths planned in one frame while the robots start hunting.
/// </summary>
[MemoryDiagnoser]
public class ArenaStepBenchmark
{
    [Params(15, 30, 60)]
    public int ComputerRobots;

    HeadlessHost host = null!;
    readonly List<healthScript> robots = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(fps: 60, seed: 3);
        GameContent.RegisterAll(host.Engine.Scenes);
        ArenaScene.EnemyCount = ComputerRobots;
        ArenaScene.DropDelay = 0f;
        host.Engine.Scenes.LoadScene(ArenaScene.SceneName);
        host.Step();
        var most = 0;
        // Land, then fight a while: every robot has a target and has planned paths several times over.
        for (var i = 0; i < 60 * 12; i++)
        {
            Step();
            most = Math.Max(most, AiPlanner.IssuedLastFrame);
        }
        isWpShooting.instance?.Hold(true);
        var inPlay = robotController.InPlay();
        robots.AddRange(inPlay.Select(r => r.hs!));
        var bullets = GameObject.FindObjectsOfType<bulletController>().Count(b => b.flying);
        Console.WriteLine($"// arena: {inPlay.Count} robots in play, {bullets} bullets flying, at most {most} paths planned in one frame (of {ComputerRobots} computer robots)");
    }

    void Step()
    {
        host.Step();
        foreach (var r in robotController.InPlay())
            if (r.hs is { } hs && hs.health < r.health * 0.5f) hs.health = r.health;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        ArenaScene.EnemyCount = 11;
        ArenaScene.DropDelay = 0.5f;
    }

    [Benchmark(Description = "one frame of the arena")]
    public void Frame() => Step();
}

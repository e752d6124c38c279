namespace LastBase.Benchmarks.Battle;

using BenchmarkDotNet.Attributes;
using LastBase.Game.Battle;
using LastBase.Game.Content.Dev;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Hosting;

/// <summary>
/// A fight on the headless host: 40 turrets of the three kinds and 50, 200 or 800 units of mixed kinds (walkers,
/// fliers, rifles, flames, mortars, missiles) shooting at each other, with hit points that last so the fight keeps
/// its size. Measured: one battle frame, and the target choices of one frame's worth of searches — every unit
/// choosing its building and every turret choosing its unit — through the spatial queries and through plain scans
/// over every candidate, side by side. The frame should grow at most linearly with the units; the spatial choices
/// should be well ahead of the scans at 800 units.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmark
{
    [Params(50, 200, 800)]
    public int Units;

    private const int Turrets = 40;
    private HeadlessHost _host = null!;
    private KoUnit[] _units = [];
    private KoTurret[] _turrets = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _host = new HeadlessHost(fps: 60);
        _host.Engine.MakeCurrent();
        _host.Engine.Scenes.Register("Lab", -1, _ => BattleLab.Build(showcase: false));
        _host.Engine.Scenes.LoadScene("Lab");
        _host.Step();
        var lab = GameObject.FindObjectOfType<BattleLabController>() ?? throw new InvalidOperationException("no lab");
        lab.LayOutArena(Turrets, Units, seed: 7);
        // Ten seconds of fighting first: the units have reached their targets and the guns fire when measuring starts.
        _host.Step(600);
        _units = KoUnitManager.instance!.UnitGroups.SelectMany(g => g).ToArray();
        _turrets = GameObject.FindObjectsOfType<KoTurret>();
        if (_units.Length != Units || _turrets.Length != Turrets)
            throw new InvalidOperationException($"{_units.Length} units and {_turrets.Length} turrets, not {Units} and {Turrets}");
        // The answers are the same both ways; the benchmark would mean nothing otherwise.
        foreach (var u in _units)
            if (!ReferenceEquals(KoUnitManager.instance.TargetFind(u), KoUnitManager.instance.TargetFindScan(u)))
                throw new InvalidOperationException("the spatial target choice of a unit differs from the scan");
        foreach (var t in _turrets)
            if (!ReferenceEquals(t.ChooseTarget(), t.Choose(t.FindCandidatesScan())))
                throw new InvalidOperationException("the spatial target choice of a turret differs from the scan");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        KoGround.scene = null;
        _host.Dispose();
    }

    [Benchmark(Description = "one battle frame")]
    public void Frame() => _host.Step();

    [Benchmark(Description = "every unit chooses its building: bucket grid")]
    public int UnitsChooseSpatial()
    {
        int n = 0;
        var m = KoUnitManager.instance!;
        foreach (var u in _units)
            if (m.TargetFind(u) is not null) n++;
        return n;
    }

    [Benchmark(Description = "every unit chooses its building: scan")]
    public int UnitsChooseScan()
    {
        int n = 0;
        var m = KoUnitManager.instance!;
        foreach (var u in _units)
            if (m.TargetFindScan(u) is not null) n++;
        return n;
    }

    [Benchmark(Description = "every turret chooses its unit: unit grid")]
    public int TurretsChooseSpatial()
    {
        int n = 0;
        foreach (var t in _turrets)
            if (t.ChooseTarget() is not null) n++;
        return n;
    }

    [Benchmark(Description = "every turret chooses its unit: scan")]
    public int TurretsChooseScan()
    {
        int n = 0;
        foreach (var t in _turrets)
            if (t.Choose(t.FindCandidatesScan()) is not null) n++;
        return n;
    }
}

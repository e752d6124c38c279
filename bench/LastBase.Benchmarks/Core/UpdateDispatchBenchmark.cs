using BenchmarkDotNet.Attributes;
using LastBase.Platform;
using LastBase.Platform.Hosting;

namespace LastBase.Benchmarks.Core;

/// <summary>
/// What one engine frame costs with 2,000 idle behaviours, against the physical limit: a plain loop making the
/// same 2,000 virtual Update calls directly. The engine frame also covers everything else a frame does (input,
/// time, fixed steps, routines, late update), so the ratio is an upper bound of the dispatch overhead.
/// </summary>
[MemoryDiagnoser]
public class UpdateDispatchBenchmark
{
    sealed class Idle : Behaviour
    {
        public int calls;
        public override void Update() => calls++;
    }

    [Params(2000)]
    public int Count;

    HeadlessHost host = null!;
    Behaviour[] behaviours = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        behaviours = new Behaviour[Count];
        for (var i = 0; i < Count; i++)
            behaviours[i] = new GameObject("idle" + i).AddComponent<Idle>();
        host.Step(2); // past Start
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop of virtual Update calls")]
    public void PlainLoop()
    {
        var list = behaviours;
        for (var i = 0; i < list.Length; i++) list[i].Update();
    }

    [Benchmark(Description = "engine frame dispatching Update")]
    public void EngineFrame() => host.Engine.Step(host.FrameTime);
}

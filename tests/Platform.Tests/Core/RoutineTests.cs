/*
 * Checks when coroutines and delayed calls resume, counted in frames. The host runs at 10 frames
 * per second, so a frame is 0.1 s and every expected frame number follows from a delay divided by
 * that. Bodies record the frame count as they pass their steps, and the tests compare those
 * records after stepping the host. Coroutines and invokes belong to a behaviour, so an empty one
 * serves as their owner.
 */
using System.Collections;
using LastBase.Platform.Hosting;

namespace LastBase.Platform.Tests.Core;

public class RoutineTests : IDisposable
{
    readonly HeadlessHost host = new(fps: 10);
    public void Dispose() => host.Dispose();

    sealed class Runner : Behaviour { }

    [Fact]
    public void Routines_run_to_their_first_yield_at_once_then_resume_once_per_frame_and_on_time()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var steps = new List<string>();
        IEnumerator Inner()
        {
            steps.Add($"inner@{Time.frameCount}");
            yield return new WaitForSeconds(0.25f);
            steps.Add($"inner-done@{Time.frameCount}");
        }
        IEnumerator Body()
        {
            steps.Add($"begin@{Time.frameCount}");
            yield return null;
            steps.Add($"next@{Time.frameCount}");
            // Yielding another enumerator runs it as part of this routine: its first step comes in
            // the same frame, and the outer body goes on only when it has ended.
            yield return Inner();
            var flag = false;
            r.Invoke(() => flag = true, 0.15f);
            yield return new WaitUntil(() => flag);
            steps.Add($"flag@{Time.frameCount}");
        }
        var routine = r.StartCoroutine(Body());
        Assert.Equal(["begin@0"], steps);
        host.Step(10);
        // 0.1 s frames: 0.25 s after frame 1 is frame 4 (0.4 s >= 0.35 s); the invoke after 0.15 s fires in frame 6, after that frame's routine pass, so the wait ends in frame 7.
        Assert.Equal(["begin@0", "next@1", "inner@1", "inner-done@4", "flag@7"], steps);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale_and_routines_stop_with_their_object()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var scaled = 0; var real = 0;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.3f); scaled++; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.3f); real++; }
        host.Engine.Time.timeScale = 0f;
        r.StartCoroutine(Scaled());
        r.StartCoroutine(Real());
        host.Step(5);
        // Five frames make 0.5 s of real time, enough for the 0.3 s real wait, while at a time
        // scale of 0 game time stands still and the scaled wait gets no nearer its end.
        Assert.Equal((0, 1), (scaled, real));

        host.Engine.Time.timeScale = 1f;
        var ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        r.StartCoroutine(Forever());
        // Only 0.2 s of game time pass here, so the 0.3 s scaled wait is still pending at
        // deactivation. The three frames that follow would complete it if it were still running.
        host.Step(2);
        r.gameObject.SetActive(false);
        var before = ticks;
        host.Step(3);
        Assert.Equal(before, ticks);
        Assert.Equal(0, scaled); // the scaled wait was also stopped by the deactivation
    }

    [Fact]
    public void Repeated_calls_keep_their_period_and_can_be_cancelled()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var times = new List<int>();
        void Tick() => times.Add(Time.frameCount);
        r.InvokeRepeating(Tick, 0.2f, 0.3f);
        host.Step(10);
        // The first call comes after 0.2 s, in frame 2, and the next ones 0.3 s apart, in frames 5
        // and 8. A fourth would fall in frame 11, within the five further frames that the cancel
        // must keep silent.
        Assert.Equal([2, 5, 8], times);
        r.CancelInvoke(Tick);
        host.Step(5);
        Assert.Equal(3, times.Count);
        Assert.False(r.IsInvoking());
    }
}

using LastBase.Platform.Hosting;

namespace LastBase.Platform.Tests.Core;

public class TimeTests : IDisposable
{
    readonly HeadlessHost host = new(fps: 10);
    public void Dispose() => host.Dispose();

    sealed class StepCounter : Behaviour
    {
        public int steps;
        public float stepDelta;
        public override void FixedUpdate() { steps++; stepDelta = Time.deltaTime; }
    }

    [Theory]
    // frame seconds, time scale, fixed steps, game seconds of the frame
    [InlineData(0.1f, 1f, 5, 0.1f)]
    [InlineData(0.1f, 0.5f, 2, 0.05f)]   // half speed: half the steps (the left-over half step waits for the next frame)
    [InlineData(0.1f, 0f, 0, 0f)]        // stopped: no steps, game time stands still
    [InlineData(2f, 1f, 16, 1f / 3f)]    // a long stall is capped at the maximum frame time
    public void Fixed_steps_follow_scaled_game_time(float frame, float scale, int steps, float gameDelta)
    {
        var counter = new GameObject("c").AddComponent<StepCounter>();
        host.Engine.Time.fixedDeltaTime = 0.02f;
        host.Engine.Time.timeScale = scale;
        host.FrameTime = frame;
        host.Step();

        Assert.Equal(steps, counter.steps);
        if (steps > 0) Assert.Equal(0.02f, counter.stepDelta);
        Assert.Equal(gameDelta, Time.deltaTime, 5);
        Assert.Equal(gameDelta, Time.time, 5);
        Assert.Equal(frame, Time.unscaledDeltaTime, 5);
        Assert.Equal(frame, Time.unscaledTime, 5);
        Assert.Equal(frame, Time.realtimeSinceStartup, 5);
        Assert.Equal(1, Time.frameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
    }
}

namespace LastBase.Game.Tests.Town;

using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Hosting;

public sealed class KoTimeTests : IDisposable
{
    private readonly HeadlessHost _host = new(fps: 50);

    public KoTimeTests()
    {
        new GameObject("Clock").AddComponent<KoTime>();
        _host.Step();
    }

    public void Dispose()
    {
        KoTime.timeAfterLastRun = 0;
        KoTime.OfflineTimeRefused = false;
        _host.Dispose();
    }

    [Theory]
    [InlineData(false, 3600.02f)]
    [InlineData(true, 0.02f)]
    public void Time_since_the_last_save_is_simulated_once_on_the_next_frame(bool refused, float expected)
    {
        KoTime.OfflineTimeRefused = refused;
        KoTime.timeAfterLastRun = 3600;
        _host.Step();
        Assert.Equal(expected, KoTime.deltaTime, 2);
        _host.Step();
        Assert.Equal(0.02f, KoTime.deltaTime, 4);
    }

    [Fact]
    public void Time_spent_paused_is_added_to_the_first_frame_after_resuming()
    {
        _host.Pause();
        _host.Clock.Advance(TimeSpan.FromSeconds(90));
        _host.Resume();
        _host.Step();
        Assert.Equal(90.02f, KoTime.deltaTime, 2);
        _host.Step();
        Assert.Equal(0.02f, KoTime.deltaTime, 4);
    }
}

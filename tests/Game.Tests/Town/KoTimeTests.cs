/*
 * Checks how KoTime turns clock time that passed without frames, while the game was paused or
 * closed, into one long frame step. The tests move the fixture's clock, resume or load, step a
 * frame, and read the effect on a town hall's upgrade timer or on deltaTime itself. The credit
 * must arrive once: the frame after it is of normal length again.
 */
namespace LastBase.Game.Tests.Town;

using LastBase.Game.Data;
using LastBase.Game.Town;

public sealed class KoTimeTests : IDisposable
{
    private readonly SceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Building HallWithUpgrade(float left)
    {
        // A level-4 hall: its next level takes 12 hours, so the timers below fit inside its upgrade.
        var hall = _f.Buildings(Building.KindTownHall).Single();
        if (hall.Level < 4) hall.Init(Building.KindTownHall, 4);
        hall.InUpgrade = true;
        hall.UpgradeTimeLeft = left;
        return hall;
    }

    [Fact]
    public void Time_spent_paused_is_credited_once_on_the_first_frame_after_resuming()
    {
        _f.Load();
        var hall = HallWithUpgrade(5000);
        _f.Host.Pause();
        var saved = MapDocument.Parse(File.ReadAllText(_f.ConfigPath), useEncryption: true);
        // Pausing has to write the save, stamped with the moment of the pause.
        Assert.Equal(_f.Now(), saved["Time"]!.GetAttribute("value"));

        _f.AdvanceClock(600);
        _f.Host.Resume();
        _f.Host.Step();
        Assert.Equal(5000 - 600 - _f.Host.FrameTime, hall.UpgradeTimeLeft, 1);

        _f.Host.Step();
        Assert.Equal(5000 - 600 - 2 * _f.Host.FrameTime, hall.UpgradeTimeLeft, 1);
    }

    [Fact]
    public void The_clock_guard_can_refuse_the_offline_time()
    {
        _f.Load();
        HallWithUpgrade(9000);
        _f.Town.Save();
        _f.AdvanceClock(3600);
        // Set before the load, which is where the 3600 seconds would otherwise be credited.
        KoTime.OfflineTimeRefused = true;

        _f.Load();
        var hall = _f.Buildings(Building.KindTownHall).Single();
        Assert.Equal(9000 - _f.Host.FrameTime, hall.UpgradeTimeLeft, 1);
        Assert.Equal(0, KoTime.timeAfterLastRun);
    }

    [Fact]
    public void Offline_and_paused_time_arrive_in_one_step_that_every_reader_of_the_frame_sees()
    {
        _f.Load();
        _f.AdvanceClock(100);
        _f.Host.Pause();
        _f.AdvanceClock(50);
        _f.Host.Resume();
        KoTime.timeAfterLastRun = 30;
        _f.Host.Step();
        float first = KoTime.deltaTime;
        // The 100 seconds before the pause are not credited; only the 50 spent paused and the 30
        // offline are.
        Assert.Equal(50 + 30 + _f.Host.FrameTime, first, 2);
        Assert.Equal(first, KoTime.deltaTime);
        _f.Host.Step();
        Assert.Equal(_f.Host.FrameTime, KoTime.deltaTime, 4);
    }
}

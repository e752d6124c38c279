/*
 * Checks that KoSetting stores default values when no preferences exist and reads the stored ones
 * on a later load.
 */
namespace LastBase.Game.Tests.Presentation;

using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Hosting;

public sealed class SettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void First_run_stores_the_defaults_and_a_later_run_reads_what_was_stored()
    {
        // Starting from 0 shows that the 100 comes from the defaults and not from an earlier
        // value.
        KoSetting.MusicVolume = 0;
        new GameObject("Settings").AddComponent<KoSetting>();
        Assert.True(KoSetting.bFirstRun);
        Assert.Equal(100, KoSetting.MusicVolume);
        Assert.Equal(100, _host.Prefs.GetInt("MusicVolume"));
        Assert.Equal(100, _host.Prefs.GetInt("SoundVolume"));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, _host.Prefs.GetInt("StageRunCount", -1));
        Assert.Equal(100, _host.Prefs.GetInt("ShowInstruction"));

        _host.Prefs.SetInt("SoundVolume", 0);
        _host.Prefs.SetInt("StageRunCount", 4);
        KoSetting.Load();
        Assert.False(KoSetting.bFirstRun);
        Assert.Equal(0, KoSetting.SoundVolume);
        Assert.Equal(4, KoSetting.StageRunCount);
    }
}

/*
 * Checks that the town music plays after loading, stops when the options toggle changes, and stays
 * silent after a second load on the same fixture, whose preferences then hold volume 0.
 */
namespace LastBase.Game.Tests.Town;

using LastBase.Game.Presentation;
using LastBase.Game.Ui;

public sealed class TownMusicTests : IDisposable
{
    private readonly SceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_town_tune_plays_from_the_start_until_the_options_mute_it_and_stays_off_next_time()
    {
        _f.Load();
        Assert.True(audioManager.ins!.isPlaying(UIOption.MusicName));

        UIOption.Show();
        // On means muted for this toggle.
        UIOption.instance!.uiMusicToggle!.isOn = true;
        Assert.False(audioManager.ins.isPlaying(UIOption.MusicName));

        _f.Load();
        Assert.Equal(0, _f.Prefs.GetInt(KoSetting.KeyMusicVolume));
        Assert.False(audioManager.ins!.isPlaying(UIOption.MusicName));
    }
}

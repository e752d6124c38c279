/*
 * Tests sound playback on a headless host whose audio history records what was played, so nothing
 * has to be heard. The first test measures the samples behind the game's sound names; the others
 * build an audioManager or an AudioHandler and count history entries by clip name. The constructor
 * resets the singletons, since audioManager.ins is class-wide and would otherwise carry over from
 * an earlier test. The volume settings are static too, so a test sets the one it depends on just
 * before the play it checks.
 */
namespace LastBase.Game.Tests.Presentation;

using LastBase.Game.Content.Sounds;
using LastBase.Game.Presentation;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Audio;
using LastBase.Platform.Hosting;

public sealed class SoundTests : IDisposable
{
    /// <summary>
    /// At 50 frames a second one host step is 0.02 s, and the spacing checks below count in those
    /// steps.
    /// </summary>
    private readonly HeadlessHost _host = new(fps: 50);

    public SoundTests()
    {
        Singletons.Reset();
    }

    public void Dispose() => _host.Dispose();

    private static AudioClip Clip(string name) => new(name, new float[4410]);

    /// <summary>
    /// The object stays inactive until the sounds are assigned, so the manager becomes active with
    /// its list already filled.
    /// </summary>
    private audioManager Manager(params audioData[] sounds)
    {
        var go = new GameObject("Audio");
        go.SetActive(false);
        var m = go.AddComponent<audioManager>();
        m.sounds = sounds;
        go.SetActive(true);
        return m;
    }

    /// <summary>
    /// Counts plays started since the host was made, finished ones included. Clips are matched by
    /// name.
    /// </summary>
    private int Plays(string clip) => _host.Audio.History.Count(p => p.Clip == clip);

    [Fact]
    public void Every_sound_of_the_set_is_audible_bounded_and_the_loops_are_long_enough_to_loop()
    {
        foreach (var name in GameSounds.Names)
        {
            var clip = GameSounds.Get(name)!;
            Assert.Equal(name, clip.name);
            var peak = clip.samples.Max(MathF.Abs);
            Assert.True(peak is > 0.3f and <= 1f, $"{name}: peak {peak}");
            Assert.DoesNotContain(clip.samples, float.IsNaN);
            if (GameSounds.Loops.Contains(name)) Assert.True(clip.length >= 1f, name);
        }
        Assert.True(GameSounds.Get(GameSounds.MusicTown)!.length > 20f, "the town tune is a tune, not a jingle");
        Assert.Same(GameSounds.Get("uiClick"), GameSounds.Get("uiClick"));
        Assert.Null(GameSounds.Get("nothing"));
    }

    [Fact]
    public void One_shots_are_spaced_and_follow_the_sound_setting()
    {
        var m = Manager(new audioData { clip = Clip("collect"), playOneShot = true });
        _host.Step();
        m.play("collect");
        // Two steps are 0.04 s after the first play, too soon for a second one. Two more make 0.08
        // s, which is enough.
        _host.Step(2);
        m.play("collect");
        Assert.Equal(1, Plays("collect"));
        _host.Step(2);
        m.play("collect");
        Assert.Equal(2, Plays("collect"));

        KoSetting.SoundVolume = 0;
        // Five steps (0.1 s) outlast the spacing, so the volume of 0 is what holds this play back.
        _host.Step(5);
        m.play("collect");
        m.play("unknown");
        Assert.Equal(2, Plays("collect"));
    }

    [Fact]
    public void Music_follows_the_music_setting_unless_delayed_and_stops_on_request()
    {
        var m = Manager(new audioData { clip = Clip("musicTown"), loop = true }, new audioData { clip = Clip("musicVictory") });
        KoSetting.MusicVolume = 0;
        m.play("musicTown");
        Assert.False(m.isPlaying("musicTown"));
        // The same muted setting stopped the undelayed musicTown above, yet a play with a delay
        // still reaches the history once its 0.5 s have passed.
        m.play("musicVictory", 0.5f);
        _host.Run(0.6f);
        Assert.Equal(1, Plays("musicVictory"));

        KoSetting.MusicVolume = 100;
        m.play("musicTown");
        Assert.True(m.isPlaying("musicTown"));
        Assert.True(_host.Audio.History.Last(p => p.Clip == "musicTown").Loop);
        m.stop("musicTown");
        Assert.False(m.isPlaying("musicTown"));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_handler_plays_by_name()
    {
        var first = Manager();
        var second = Manager();
        _host.Step();
        Assert.Same(first, audioManager.ins);
        // A destroyed object converts to false, so this checks that the second manager is gone and
        // not merely that the reference is unused.
        Assert.False(second);

        var h = new GameObject("Handler").AddComponent<AudioHandler>();
        h.audios = [Clip("jump"), Clip("land"), Clip("jump")];
        h.Play("jump");
        h.Play("none");
        // Two clips are named "jump", but one call plays one of them.
        Assert.Equal(1, Plays("jump"));
        KoSetting.SoundVolume = 0;
        h.Play("land");
        Assert.Equal(0, Plays("land"));
    }
}

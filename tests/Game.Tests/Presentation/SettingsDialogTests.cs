/*
 * Checks the graphics and options dialogs and the gallery buttons that open dialogs. Changes are
 * made as a player would make them, through toggles, clicks and keys, and are then read back from
 * the stored preferences, the display, the camera and the audio. Two small displays stand in for
 * the screen: one changes its resolution on request, the other scales its drawing and only counts
 * resize requests. Graphics changes take effect after a short delay, so the host runs for 0.3 s
 * before results are read.
 */
namespace LastBase.Game.Tests.Presentation;

using LastBase.Game.Content;
using LastBase.Game.Content.Dev;
using LastBase.Game.Presentation;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

public sealed class SettingsDialogTests : IDisposable
{
    /// <summary>A screen whose resolution changes when asked, as a window would.</summary>
    private sealed class FakeDisplay(Engine engine) : IDisplay
    {
        public bool FullScreen { get; set; } = true;
        public int TargetFrameRate { get; set; } = 30;
        /// <summary>
        /// Writes the size into the engine as well, since the tests read the resolution from there.
        /// </summary>
        public void SetResolution(int width, int height, bool fullScreen)
        {
            engine.ScreenWidth = width;
            engine.ScreenHeight = height;
            FullScreen = fullScreen;
        }
        public void CaptureScreenshot(string path) { }
        public void Quit() { }
    }

    private readonly HeadlessHost _host = new(fps: 50);
    private readonly FakeDisplay _display;
    private readonly Camera _camera;

    public SettingsDialogTests()
    {
        Singletons.Reset();
        _display = new FakeDisplay(_host.Engine);
        // The display, the 1920 by 1080 size and the tagged camera must be in place before the
        // dialogs start, because the starting size is stored then and later levels are worked out
        // from it.
        _host.Engine.Display = _display;
        _host.Engine.ScreenWidth = 1920;
        _host.Engine.ScreenHeight = 1080;
        _camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        GalleryDialogs.EnsureDialogs();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private (int, int) Resolution => (_host.Engine.ScreenWidth, _host.Engine.ScreenHeight);

    [Fact]
    public void Quality_levels_set_the_resolution_from_the_first_size_and_the_glow_above_level_one()
    {
        // With nothing stored, level 1 is chosen and saved. It keeps the first size and leaves the
        // glow off.
        Assert.Equal(1, _host.Prefs.GetInt(setGraphic.KeyLevel, -1));
        Assert.Equal((1920, 1080), Resolution);
        Assert.False(_camera.glow);
        Assert.Equal(1920, _host.Prefs.GetInt(setGraphic.KeyWidth));

        var dialog = setGraphic.instance!;
        setGraphic.Show();
        // Setting the toggle shows the loading panel at once, and the resolution follows within
        // 0.3 s. Level 0 gives two thirds of the first size: 1920 becomes 1280 and 1080 becomes
        // 720.
        dialog.togs[0].isOn = true;
        Assert.True(dialog.loadingPanel!.activeSelf);
        _host.Run(0.3f);
        Assert.False(dialog.loadingPanel.activeSelf);
        Assert.Equal((1280, 720), Resolution);
        Assert.Equal(0, QualitySettings.GetQualityLevel());

        // Level 2 returns to 1920 by 1080, which works only because sizes are taken from the
        // stored first width and not from the current 1280.
        dialog.DoSetGraphic(2);
        _host.Run(0.3f);
        Assert.Equal((1920, 1080), Resolution);
        Assert.True(_camera.glow);
        Assert.True(_display.FullScreen);
        Assert.Equal(2, _host.Prefs.GetInt(setGraphic.KeyLevel));
        Assert.True(dialog.togs[2].isOn);
        Assert.False(dialog.togs[0].isOn);

        // The component raises the target rate from 30 to 60 as it is added, with no frame
        // stepped.
        new GameObject("frames").AddComponent<targetfps>();
        Assert.Equal(60, _display.TargetFrameRate);
    }

    /// <summary>A window that can draw fewer pixels inside itself.</summary>
    private sealed class ScalingDisplay : IDisplay, IScalableDisplay
    {
        public bool FullScreen { get; set; }
        public int TargetFrameRate { get; set; } = 60;
        public float RenderScale { get; set; } = 1f;
        public int Resized { get; private set; }
        /// <summary>
        /// Only counts the calls and leaves the engine's size alone, so any unwanted resize shows
        /// up as a count above 0.
        /// </summary>
        public void SetResolution(int width, int height, bool fullScreen) => Resized++;
        public void CaptureScreenshot(string path) { }
        public void Quit() { }
    }

    [Fact]
    public void On_a_window_the_quality_levels_change_the_drawing_resolution_and_never_the_window()
    {
        var window = new ScalingDisplay();
        // The display is swapped after the dialog has started, so the dialog has to look up the
        // current display whenever it applies a level.
        _host.Engine.Display = window;
        var dialog = setGraphic.instance!;
        dialog.DoSetGraphic(0);
        _host.Run(0.3f);
        Assert.Equal(setGraphic.LowScale, window.RenderScale);
        // The player makes the window larger; the highest level keeps that size.
        _host.Engine.ScreenWidth = 2560;
        dialog.DoSetGraphic(2);
        _host.Run(0.3f);
        Assert.Equal((1f, 0, 2560), (window.RenderScale, window.Resized, _host.Engine.ScreenWidth));
        Assert.True(_camera.glow);
    }

    /// <summary>Stored choice (-1 none), renderer the last window found (-1 none yet, 1 software, 0 a graphics
    /// card), and whether the switch shows smoothed edges for the next start.</summary>
    [Theory]
    [InlineData(-1, -1, false)]
    [InlineData(-1, 1, false)]
    [InlineData(-1, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(0, 0, false)]
    public void The_smooth_edges_switch_shows_the_choice_else_the_renderers_default_and_stores_a_change(int chosen, int software, bool shown)
    {
        // A value of -1 leaves the key absent, which is different from storing 0. Without a
        // choice, edges are smoothed only when the renderer key holds 0; a stored choice wins over
        // the renderer, as in the row 1, 1, true.
        if (chosen >= 0) _host.Prefs.SetInt(QualitySettings.KeyAntiAliasing, chosen);
        if (software >= 0) _host.Prefs.SetInt(QualitySettings.KeySoftwareRenderer, software);
        setGraphic.Show();
        var toggle = setGraphic.instance!.smoothEdgesToggle!;
        Assert.Equal(shown, toggle.isOn);

        // The switch stores 1 or 0 explicitly. In the row 1, 1, true it is turned off and stores
        // 0; the renderer key then becomes 0, whose default would be smoothed edges, yet the
        // answer must remain false.
        toggle.isOn = !shown;
        Assert.Equal(shown ? 0 : 1, _host.Prefs.GetInt(QualitySettings.KeyAntiAliasing, -1));
        Assert.Equal(!shown, QualitySettings.AntiAliasing(_host.Prefs));
        // What draws the frames changing later leaves a choice the player made alone.
        _host.Prefs.SetInt(QualitySettings.KeySoftwareRenderer, software == 0 ? 1 : 0);
        Assert.Equal(!shown, QualitySettings.AntiAliasing(_host.Prefs));
    }

    [Fact]
    public void The_options_switches_mute_at_once_and_show_the_stored_settings()
    {
        audioManager.Play(UIOption.MusicName);
        Assert.True(audioManager.ins!.isPlaying(UIOption.MusicName));

        UIOption.Show();
        var option = UIOption.instance!;
        // The switches are inverted: on means muted and stores a volume of 0, off restores 100.
        Assert.False(option.uiMusicToggle!.isOn);
        option.uiMusicToggle.isOn = true;
        Assert.False(audioManager.ins.isPlaying(UIOption.MusicName));
        Assert.Equal(0, _host.Prefs.GetInt(KoSetting.KeyMusicVolume));
        option.uiSoundToggle!.isOn = true;
        Assert.Equal(0, KoSetting.SoundVolume);
        // With the sound volume at 0, neither way of playing an effect may add to the audio
        // history.
        var before = _host.Audio.History.Count;
        AudioHandler.PlaySound("hidemenu");
        audioManager.Play(UIOption.ClickName);
        Assert.Equal(before, _host.Audio.History.Count);

        // The same Escape press must not also reach the quit question, so the message box is
        // checked as well.
        _host.Input.PressKey(KeyCode.Escape);
        _host.RunInput();
        _host.Run(0.5f);
        Assert.False(option.gameObject.activeSelf);
        Assert.False(UIDialogMessage.instance!.isOpen, "the press that closed the options asks nothing");

        UIOption.Show();
        Assert.True(option.uiMusicToggle.isOn);
        option.uiMusicToggle.isOn = false;
        // The music is heard again without a new Play call, so switching the mute off must resume
        // it.
        Assert.True(audioManager.ins.isPlaying(UIOption.MusicName));
        option.uiSoundToggle.isOn = false;
        Assert.Equal(100, _host.Prefs.GetInt(KoSetting.KeySoundVolume));
    }

    [Fact]
    public void Gallery_buttons_open_the_question_and_the_options()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var column = new GameObject("Column", typeof(RectTransform));
        column.transform.SetParent(canvas.transform, false);
        ((RectTransform)column.transform).sizeDelta = new System.Numerics.Vector2(220, 400);
        GalleryDialogs.AddDialogButtons(column.transform);
        // The step comes before any press, since Press clicks the centre of each button's screen
        // rectangle.
        _host.Step();

        void Press(string name)
        {
            var rt = (RectTransform)column.transform.Find(name)!;
            _host.Input.Click(rt.ScreenRect().center);
            _host.RunInput();
        }

        Press("Dialog1");
        Assert.True(UIDialogMessage.instance!.isOpen);
        Assert.Equal(2, UIDialogMessage.instance.ButtonCount);
        // The question is closed and given 0.5 s to go away before the next button is clicked.
        UIDialogMessage.Hide();
        _host.Run(0.5f);
        Press("Dialog3");
        Assert.True(UIOption.instance!.isOpen);
    }
}

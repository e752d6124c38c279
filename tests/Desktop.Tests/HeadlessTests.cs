/*
 * Checks the program where there is no display, in two ways. One test starts the built executable
 * with --headless in a process of its own and judges it by exit code, output and saved files; the
 * option tests call Options.Parse directly. The gallery tests run inside the test process on a
 * HeadlessHost: they register the content, load the gallery scene and step the host before looking
 * up objects or sending input. After scripted input or a changed switch they advance the host
 * again, then read the scene's objects, the stored preferences or the audio history.
 */
using System.Numerics;
using LastBase.Game.Content;
using LastBase.Game.Content.Dev;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;

namespace LastBase.Desktop.Tests;

/// <summary>The executable without a window, its options, and the gallery driven by scripted input.</summary>
public class HeadlessTests
{
    [Fact]
    public void HeadlessRunBuildsTheSceneAndWritesPreferencesToTheSaveFolder()
    {
        using var dir = new TempFolder();
        var ok = GameProcess.Run(window: false, "--headless", "--scene", "Gallery", "--frames", "30", "--save-dir", dir["save"]);
        Assert.True(ok.ExitCode == 0, ok.Output);
        Assert.True(File.Exists(Path.Combine(dir["save"], "prefs.xml")), ok.Output);

        var missing = GameProcess.Run(window: false, "--headless", "--scene", "Nowhere", "--frames", "1", "--save-dir", dir["save"]);
        Assert.Equal(2, missing.ExitCode);
        // The arguments of this run do not contain "Gallery", so the name must come from the
        // program's own message about the unknown scene.
        Assert.Contains("Gallery", missing.Output);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--scene")]
    [InlineData("--screenshot", "--frames", "5")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--headless", "--fps-report")]
    [InlineData("--warm-up", "60")]
    [InlineData("--fps-report", "--warm-up", "0")]
    [InlineData("--fps-report", "--warm-up")]
    [InlineData("--fullscreen")]
    [InlineData("--size", "800")]
    [InlineData("--size", "800x")]
    [InlineData("--size", "639x480")]
    [InlineData("--size", "-800x600")]
    [InlineData("--size", "800x600x2")]
    [InlineData("--headless", "--size", "800x600")]
    [InlineData("--scene", "Gallery", "--open-dialog", "nothing")]
    [InlineData("--scene", "Town", "--open-dialog", "options")]
    public void BadOptionsAreRefusedWithAMessage(params string[] args)
    {
        // Each row is a complete argument list. Some rows are well-formed options in a wrong
        // combination: --warm-up 60 is refused alone here, while OptionsAreRead passes a warm-up
        // together with --fps-report.
        var (options, error) = Options.Parse(args);
        Assert.Null(options);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void OptionsAreRead()
    {
        // The seed may be negative, unlike the width in the refused size -800x600.
        var (o, error) = Options.Parse(["--scene", "Gallery", "--save-dir", "/tmp/x", "--seed", "-3", "--frames", "12", "--screenshot", "s.png", "--fps-report", "--size", "2560x1080", "--warm-up", "120"]);
        Assert.Null(error);
        Assert.Equal(("Gallery", "/tmp/x", -3, 12L, "s.png", false, true, (2560, 1080), 120), (o!.Scene, o.SaveDir, o.Seed, o.Frames, o.Screenshot, o.Headless, o.FpsReport, o.Size, o.WarmUp));
    }

    [Fact]
    public void PersianTypedIntoTheNameFieldIsKeptInThePreferences()
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene(GalleryScene.Name);
        host.Step();
        var panel = GalleryScene.Marks.LeftPanel;
        var f = GalleryScene.Marks.NameField;
        // The marks count y downwards from the top of the 720-pixel screen, the field's relative
        // to its panel, while input counts upwards from the bottom; hence the subtraction from
        // 720.
        var at = new Vector2(panel.x + f.x + f.width / 2, 720 - (panel.y + f.y + f.height / 2));
        // The click comes first so that the field has the focus when the text arrives. The two
        // pieces must be joined in order, with the space between them kept.
        host.Input.Click(at).Type("سلام ").Type("دنیا").PressKey(KeyCode.Return);
        host.RunInput(2);
        var field = GameObject.Find("Canvas/Controls/Name")!.GetComponent<InputField>()!;
        Assert.Equal("سلام دنیا", field.text);
        Assert.Equal("سلام دنیا", host.Prefs.GetString(GalleryScene.Marks.NameKey));
    }
}

public class GalleryDialogTests
{
    [Fact]
    public void TheDialogsButtonOpensThePanelOfDialogButtons()
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene(GalleryScene.Name);
        host.Step();
        var panel = GameObject.Find("Canvas/Dialogs");
        // Absent before the click, so finding the panel afterwards shows that the click brought it
        // up.
        Assert.Null(panel);
        // A point 44 pixels below the top edge, which is y 676 counted from the bottom.
        host.Input.Click(new Vector2(1180, 720 - 44));
        host.RunInput(2);
        Assert.NotNull(GameObject.Find("Canvas/Dialogs"));
    }

    [Fact]
    public void The_options_switches_mute_the_gallery_music_and_tones_and_are_stored()
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene(GalleryScene.Name);
        host.Step(2);
        var music = GameObject.Find("Canvas")!.GetComponent<GallerySoundSettings>()!.music!;
        // Without this check, the silence asserted later could just mean that the music never
        // started.
        Assert.True(music.isPlaying);

        Assert.True(GalleryDialogs.Open("options"));
        Assert.False(GalleryDialogs.Open("nothing"));
        host.Run(0.3f);
        var option = LastBase.Game.Ui.UIOption.instance!;
        // These toggles work in reverse: on means muted, and is stored as volume 0.
        option.uiMusicToggle!.isOn = true;
        option.uiSoundToggle!.isOn = true;
        host.Step();
        Assert.False(music.isPlaying);
        Assert.Equal((0, 0), (host.Prefs.GetInt("MusicVolume"), host.Prefs.GetInt("SoundVolume")));

        // The confirm button's tone stays silent while the sound is off.
        LastBase.Game.Ui.UIOption.Hide();
        host.Run(0.5f);
        // Forgets the sounds played so far, so an empty history after the click speaks for the
        // confirm button alone.
        host.Audio.ClearHistory();
        var panel = GalleryScene.Marks.LeftPanel;
        var ok = GalleryScene.Marks.ConfirmButton;
        var at = new Vector2(panel.x + ok.x + ok.width / 2, 720 - (panel.y + ok.y + ok.height / 2));
        host.Input.Click(at);
        host.RunInput(2);
        Assert.Empty(host.Audio.History);

        // The toggle is still used after the options were hidden; switching it back must restart
        // the music within one step.
        option.uiMusicToggle.isOn = false;
        host.Step();
        Assert.True(music.isPlaying);
    }
}

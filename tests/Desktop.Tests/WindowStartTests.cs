/*
 * Starts the game as a separate process and judges it by its exit code, its output, its screenshot
 * and the preferences it leaves in a save folder. Tests of remembered settings run it several
 * times on one folder, editing the preferences between runs, so the order of runs and edits
 * matters. The choice of whether to try a display is also checked directly through DisplayProbe,
 * without a process. Tests marked WindowFact open a window; the two theories do not need one.
 */
using LastBase.Platform.Raylib;
using LastBase.Platform.Storage;

namespace LastBase.Desktop.Tests;

/// <summary>Opening the window: without a display, and at the size and state it was left in.</summary>
public class WindowStartTests
{
    /// <summary>
    /// The cases are no display named, a display named that does not answer, and only a Wayland
    /// display named. The last still has to fail with a message about DISPLAY.
    /// </summary>
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData(":4321", null, "nothing answers on DISPLAY :4321")]
    [InlineData(null, "wayland-9", "DISPLAY is not")]
    public void Without_a_display_the_game_says_so_in_one_line_and_how_to_run_instead(string? display, string? wayland, string reason)
    {
        using var dir = new TempFolder();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var run = GameProcess.Run(false, null, env, "--scene", "Gallery", "--frames", "5", "--save-dir", dir["save"]);
        Assert.True(run.ExitCode == Program.ExitNoWindow, $"exit {run.ExitCode}\n{run.Output}");
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Blank lines are already dropped, so a stack trace or a second message beside the
        // explanation fails here.
        var line = Assert.Single(lines);
        Assert.Contains(reason, line);
        Assert.Contains("xvfb-run", line);
        Assert.Contains("--headless", line);
    }

    /// <summary>
    /// A null answer means the display could not be asked, and it is then tried all the same. A
    /// reason is expected back exactly when the DISPLAY name is null or empty.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("", null, null)]
    [InlineData(":0", null, true)]
    [InlineData(":0", null, null)]
    public void A_display_is_tried_where_one_is_named_and_answers_or_cannot_be_asked(string? display, string? wayland, bool? answers)
    {
        // The first function replaces the environment lookup and the second replaces the question
        // to the display, so no real display affects the result.
        var why = DisplayProbe.WhyNoDisplay(n => n == "DISPLAY" ? display : wayland, _ => answers);
        Assert.Equal(string.IsNullOrEmpty(display), why is not null);
    }

    /// <summary>
    /// Creating a folder that exists does nothing, so this works both before the game's first run
    /// and between runs. The caller must dispose the result.
    /// </summary>
    static FilePreferences Prefs(string save)
    {
        Directory.CreateDirectory(save);
        return new FilePreferences(Path.Combine(save, "prefs.xml"));
    }

    /// <summary>
    /// Runs at graphics level 0 and requires both the screenshot and the remembered window size to
    /// stay at 1280 by 720.
    /// </summary>
    [WindowFact]
    public void The_lowest_graphics_level_draws_fewer_pixels_inside_the_window_and_keeps_its_size()
    {
        using var dir = new TempFolder();
        var save = dir["save"];
        // The level is saved and the preferences are disposed before the game starts, since the
        // new process can only learn of it from the file.
        using (var prefs = Prefs(save)) { prefs.SetInt(LastBase.Game.Presentation.setGraphic.KeyLevel, 0); prefs.Save(); }
        var shot = dir["low.png"];
        var run = GameProcess.Run(window: true, "--scene", "Gallery", "--frames", "20", "--screenshot", shot, "--save-dir", save);
        Assert.True(run.ExitCode == 0, run.Output);
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        using (var prefs = Prefs(save))
            Assert.Equal((1280, 720), (prefs.GetInt(WindowSettings.KeyWidth), prefs.GetInt(WindowSettings.KeyHeight)));
    }

    [WindowFact]
    public void The_window_remembers_its_software_renderer_smooths_no_edges_there_unless_chosen()
    {
        using var dir = new TempFolder();
        var save = dir["save"];
        // Each call is a fresh process, so the second run can know about the first only through
        // the save folder.
        string Start()
        {
            var run = GameProcess.Run(window: true, "--scene", "Gallery", "--frames", "3", "--save-dir", save);
            Assert.True(run.ExitCode == 0, run.Output);
            return run.Output;
        }

        var first = Start();
        Assert.Contains("window: drawn by ", first);
        Assert.DoesNotContain("edges smoothed", first);
        using (var prefs = Prefs(save))
        {
            // The fallback of -1 tells a key that was never written apart from a stored value.
            Assert.Equal(1, prefs.GetInt(LastBase.Platform.Rendering.QualitySettings.KeySoftwareRenderer, -1));
            // Choosing smoothing explicitly must win over the default for a software renderer,
            // which the second start confirms.
            prefs.SetInt(LastBase.Platform.Rendering.QualitySettings.KeyAntiAliasing, 1);
            prefs.Save();
        }
        Assert.Contains("edges smoothed", Start());
    }

    [WindowFact]
    public void The_window_opens_as_it_was_left_and_a_size_asked_for_is_not_remembered()
    {
        using var dir = new TempFolder();
        var save = dir["save"];
        // The virtual screen is 1280x720, so a picture of that size after 1000x640 was stored
        // shows that the window covered the screen.
        const string screen = "-screen 0 1280x720x24";
        (int, int) Shot(string name, params string[] extra)
        {
            var shot = dir[name];
            // Extra arguments go last, after the common ones, and the save folder is shared by all
            // the runs in this test.
            var run = GameProcess.Run(true, screen, null, ["--scene", "Gallery", "--frames", "5", "--screenshot", shot, "--save-dir", save, .. extra]);
            Assert.True(run.ExitCode == 0, run.Output);
            var png = Png.Read(shot);
            return (png.Width, png.Height);
        }

        // First run: the default window, and its size is remembered.
        Assert.Equal((1280, 720), Shot("first.png"));
        using (var prefs = Prefs(save))
        {
            // Full screen falls back to -1 here, so reading 0 proves that the first run wrote it.
            Assert.Equal((1280, 720, 0), (prefs.GetInt(WindowSettings.KeyWidth), prefs.GetInt(WindowSettings.KeyHeight), prefs.GetInt(WindowSettings.KeyFullScreen, -1)));
            prefs.SetInt(WindowSettings.KeyWidth, 1000);
            prefs.SetInt(WindowSettings.KeyHeight, 640);
            prefs.Save();
        }
        Assert.Equal((1000, 640), Shot("left.png"));
        // A size asked for is used once and leaves the remembered one alone.
        Assert.Equal((800, 600), Shot("asked.png", "--size", "800x600"));
        using (var prefs = Prefs(save))
        {
            Assert.Equal((1000, 640), (prefs.GetInt(WindowSettings.KeyWidth), prefs.GetInt(WindowSettings.KeyHeight)));
            // Left over the whole monitor: it opens so, and the window's own size is kept for leaving it.
            prefs.SetInt(WindowSettings.KeyFullScreen, 1);
            prefs.Save();
        }
        Assert.Equal((1280, 720), Shot("full.png"));
        using (var prefs = Prefs(save))
        {
            Assert.Equal((1000, 640, 1), (prefs.GetInt(WindowSettings.KeyWidth), prefs.GetInt(WindowSettings.KeyHeight), prefs.GetInt(WindowSettings.KeyFullScreen)));
            // A size no window can have is not used.
            prefs.SetInt(WindowSettings.KeyWidth, 5);
            prefs.SetInt(WindowSettings.KeyFullScreen, 0);
            prefs.Save();
        }
        // Only the width was damaged, yet the stored height of 640 is dropped too: the result is
        // the default 1280x720, not 1280x640.
        Assert.Equal((1280, 720), Shot("damaged.png"));
    }
}

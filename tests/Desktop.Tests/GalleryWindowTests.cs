using System.Numerics;
using LastBase.Game.Content;
using LastBase.Game.Content.Dev;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Rendering;
using LastBase.Platform.Storage;

namespace LastBase.Desktop.Tests;

/// <summary>The real executable in a real window on the virtual display.</summary>
public class GalleryWindowTests
{
    /// <summary>Where world points of the gallery land on a 1280×720 window (top-left origin, as in the PNG),
    /// from the scene built on the headless host.</summary>
    static (int x, int y)[] Project(params Vector3[] world)
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene(GalleryScene.Name);
        host.Step();
        var cam = Camera.main!;
        return world.Select(w => cam.WorldToScreenPoint(w)).Select(p => ((int)p.X, (int)(720 - p.Y))).ToArray();
    }

    static (double r, double g, double b) Mean(Png png, int cx, int cy, int half = 3)
    {
        double r = 0, g = 0, b = 0; var n = 0;
        for (var y = cy - half; y <= cy + half; y++)
            for (var x = cx - half; x <= cx + half; x++)
            {
                var p = png[x, y];
                r += p.r; g += p.g; b += p.b; n++;
            }
        return (r / n, g / n, b / n);
    }

    static double Luma((double r, double g, double b) c) => 0.299 * c.r + 0.587 * c.g + 0.114 * c.b;

    [WindowFact]
    public void GalleryScreenshotShowsLitShapesAndTheInterface()
    {
        using var dir = new TempFolder();
        var shot = dir["gallery.png"];
        // The highest graphics quality, which switches the glow on.
        Directory.CreateDirectory(dir["save"]);
        using (var prefs = new FilePreferences(Path.Combine(dir["save"], "prefs.xml"))) { prefs.SetInt(setGraphic.KeyLevel, 2); prefs.Save(); }
        var run = GameProcess.Run(window: true, "--scene", "Gallery", "--frames", "60", "--screenshot", shot, "--save-dir", dir["save"], "--seed", "7");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(File.Exists(shot), "no screenshot was written\n" + run.Output);
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Not blank: a rendered scene has many colours.
        var colours = new HashSet<int>();
        for (var y = 0; y < png.Height; y += 3)
            for (var x = 0; x < png.Width; x += 3) { var p = png[x, y]; colours.Add(p.r << 16 | p.g << 8 | p.b); }
        Assert.True(colours.Count > 1000, $"only {colours.Count} colours");

        var sphere = new Vector3(-0.7f, 0.5f, 1.6f);
        var crystal = GalleryScene.Marks.CrystalPosition;
        var points = Project(GalleryScene.Marks.CubePosition + new Vector3(0, 0.4f, 0),
            sphere + new Vector3(0.25f, 0.25f, -0.3f), sphere + new Vector3(-0.25f, -0.25f, -0.3f),
            crystal + new Vector3(-0.36f, 0, 0), crystal + new Vector3(0.36f, 0, 0));
        // The red cube, on its lit top.
        var (cx, cy) = points[0];
        var cube = Mean(png, cx, cy);
        Assert.True(cube.r > 120 && cube.r > cube.g * 1.8 && cube.r > cube.b * 1.8, $"cube at ({cx},{cy}) is {cube}");

        // The yellow sphere is lit from the upper right: that side is brighter than the lower left.
        var (lx, ly) = points[1];
        var (dx, dy) = points[2];
        var lit = Mean(png, lx, ly, 2);
        var shaded = Mean(png, dx, dy, 2);
        Assert.True(Luma(lit) > Luma(shaded) + 30, $"lit side {lit} vs shaded side {shaded}");
        Assert.True(lit.r > lit.b + 60 && lit.g > lit.b + 40, $"sphere is not yellow: {lit}");

        // The glow: a green halo beside the crystal, over the grey-green ground (which alone is about 20 greener than blue).
        var halo = new[] { Mean(png, points[3].x, points[3].y, 2), Mean(png, points[4].x, points[4].y, 2) };
        Assert.All(halo, h => Assert.True(h.g > h.b + 35, $"no glow beside the crystal: {h}"));

        // The interface: the dark navy panel, the green confirm button and light text on the title bar.
        var panel = GalleryScene.Marks.LeftPanel;
        var inPanel = Mean(png, (int)panel.x + 10, (int)panel.yMax - 12);
        Assert.True(inPanel.b > inPanel.r + 10 && Luma(inPanel) < 90, $"panel is {inPanel}");
        var ok = GalleryScene.Marks.ConfirmButton;
        var button = Mean(png, (int)(panel.x + ok.x + 14), (int)(panel.y + ok.y + ok.height / 2));
        Assert.True(button.g > button.r + 40 && button.g > button.b + 40, $"confirm button is {button}");
        var light = 0;
        for (var y = 20; y < 70; y++)
            for (var x = 400; x < 880; x++) { var p = png[x, y]; if (p.r > 200 && p.g > 200 && p.b > 200) light++; }
        Assert.True(light > 150, $"the title shows {light} light pixels");
    }

    [WindowFact]
    public void TheQuestionDialogScreenshotShowsTheFinishedMessageBox()
    {
        using var dir = new TempFolder();
        var shot = dir["question.png"];
        var run = GameProcess.Run(window: true, "--scene", "Gallery", "--open-dialog", "question", "--frames", "60", "--screenshot", shot, "--save-dir", dir["save"]);
        Assert.True(run.ExitCode == 0, run.Output);
        var png = Png.Read(shot);
        // The box is centred on the 1280×720 window; its answer row sits at the bottom of the panel.
        var panel = LastBase.Game.Content.Dialogs.MessageBoxBuilder.PanelSize;
        var answer = LastBase.Game.Content.Dialogs.MessageBoxBuilder.AnswerSize;
        int top = (int)(360 - panel.Y / 2), rowY = (int)(360 + panel.Y / 2 - 22 - answer.Y / 2);
        var titleBar = Mean(png, 520, top + 12);
        Assert.True(titleBar.b > titleBar.r + 60, $"title bar is {titleBar}");
        // The first answer ("بله", confirming) on the right is green, the second on the left red.
        var yes = Mean(png, (int)(640 + 9 + answer.X / 2 + 60), rowY);
        var no = Mean(png, (int)(640 - 9 - answer.X / 2 - 60), rowY);
        Assert.True(yes.g > yes.r + 40 && yes.g > yes.b + 40, $"first answer is {yes}");
        Assert.True(no.r > no.g + 40 && no.r > no.b + 40, $"second answer is {no}");
        // Behind the box the gallery is dimmed: its green confirm button is far darker than undimmed.
        var l = GalleryScene.Marks.LeftPanel;
        var ok = GalleryScene.Marks.ConfirmButton;
        var behind = Mean(png, (int)(l.x + ok.x + 14), (int)(l.y + ok.y + ok.height / 2));
        Assert.True(behind.g < 90, $"the screen behind the box is not dimmed: {behind}");
    }

    [TypingFact]
    public void EscapeAsksWhetherToLeaveAndTheFirstAnswerQuits()
    {
        using var dir = new TempFolder();
        var save = dir["save"];
        var answer = LastBase.Game.Content.Dialogs.MessageBoxBuilder.AnswerSize;
        var panel = LastBase.Game.Content.Dialogs.MessageBoxBuilder.PanelSize;
        int yesX = (int)(640 + 9 + answer.X / 2), rowY = (int)(360 + panel.Y / 2 - 22 - answer.Y / 2);
        // Without the quit the game would run for minutes; the watchdog ends it after 60 s with a failure.
        var script = $"""
            $GAME --scene Gallery --frames 100000 --save-dir '{save}' &
            game=$!
            watch_game 60
            wid=$(xdotool search --sync --name LastBase | head -n 1)
            until grep -q "first frame drawn" '{save}/lastbase.log' 2>/dev/null; do sleep 0.2; done
            sleep 0.5
            xdotool mousemove --window "$wid" 640 650
            xdotool key Escape
            sleep 1
            xdotool mousemove --window "$wid" {yesX} {rowY} mousedown 1 sleep 0.1 mouseup 1
            wait $game
            """;
        var run = GameProcess.RunScript(script);
        Assert.True(run.ExitCode == 0, "the game did not quit on the first answer\n" + run.Output);
    }

    [TypingFact]
    public void AClickWhosePressAndReleaseArriveTogetherStillPressesTheButton()
    {
        using var dir = new TempFolder();
        var save = dir["save"];
        // The quality toggle "کم" (the lowest level) is the third of the row, from the right; choosing it stores
        // level 0 in the preferences, which are written at the end of the frame.
        var panel = GalleryScene.Marks.LeftPanel;
        int x = (int)(panel.x + 20 + 2 * 88 + 42), y = (int)(panel.y + 204 + 20);
        // One xdotool command sends the move, the press and the release at once, as a touchpad tap does; the test
        // waits for the stored level (the watchdog ends the game after 60 s, and the wait with it).
        var script = $"""
            $GAME --scene Gallery --frames 100000 --save-dir '{save}' &
            game=$!
            watch_game 60
            wid=$(xdotool search --sync --name LastBase | head -n 1)
            until grep -q "first frame drawn" '{save}/lastbase.log' 2>/dev/null; do sleep 0.1; done
            until grep -q 'key="setgraphics"' '{save}/prefs.xml' 2>/dev/null; do sleep 0.1; done
            xdotool mousemove --window "$wid" {x} {y} mousedown 1 mouseup 1
            until grep -q 'key="setgraphics" value="0"' '{save}/prefs.xml' 2>/dev/null; do
                kill -0 $game 2>/dev/null || exit 5
                sleep 0.1
            done
            kill $game
            """;
        var run = GameProcess.RunScript(script);
        Assert.True(run.ExitCode == 0, "the quick click did not choose the lowest level\n" + run.Output);
        Assert.Contains("every press and release in order", File.ReadAllText(Path.Combine(save, "lastbase.log")));
    }

    [TypingFact]
    public void TheOptionsSwitchesAreStoredAndShownMutedInTheNextRun()
    {
        using var dir = new TempFolder();
        var save = dir["save"];
        var answer = LastBase.Game.Content.Dialogs.MessageBoxBuilder.AnswerSize;
        var panel = LastBase.Game.Content.Dialogs.MessageBoxBuilder.PanelSize;
        int yesX = (int)(640 + 9 + answer.X / 2), rowY = (int)(360 + panel.Y / 2 - 22 - answer.Y / 2);
        // The options open at start; the music and sound switches sit at the left of their rows, 52 px above and
        // 32 px below the middle. Both are switched off, Escape closes the options, the next Escape asks to quit.
        const int switchX = 502, musicY = 360 - 52, soundY = 360 + 32;
        var script = $"""
            $GAME --scene Gallery --open-dialog options --frames 100000 --save-dir '{save}' &
            game=$!
            watch_game 60
            wid=$(xdotool search --sync --name LastBase | head -n 1)
            until grep -q "first frame drawn" '{save}/lastbase.log' 2>/dev/null; do sleep 0.2; done
            sleep 0.6
            xdotool mousemove --window "$wid" {switchX} {musicY} mousedown 1 sleep 0.1 mouseup 1
            sleep 0.3
            xdotool mousemove --window "$wid" {switchX} {soundY} mousedown 1 sleep 0.1 mouseup 1
            sleep 0.3
            xdotool key Escape
            sleep 0.6
            xdotool key Escape
            sleep 0.8
            xdotool mousemove --window "$wid" {yesX} {rowY} mousedown 1 sleep 0.1 mouseup 1
            wait $game
            """;
        var run = GameProcess.RunScript(script);
        Assert.True(run.ExitCode == 0, "the game did not quit on the first answer\n" + run.Output);
        using (var prefs = new FilePreferences(Path.Combine(save, "prefs.xml")))
            Assert.Equal((0, 0), (prefs.GetInt("MusicVolume", -1), prefs.GetInt("SoundVolume", -1)));

        // The next run shows both switches off (red) when the options open.
        var shot = dir["options.png"];
        var again = GameProcess.Run(window: true, "--scene", "Gallery", "--open-dialog", "options", "--frames", "60", "--screenshot", shot, "--save-dir", save);
        Assert.True(again.ExitCode == 0, again.Output);
        var png = Png.Read(shot);
        foreach (var y in new[] { musicY, soundY })
        {
            var track = Mean(png, switchX + 40, y + 14, 2);
            Assert.True(track.r > track.g + 50, $"the switch at y {y} is {track}, not the red of off");
        }
    }

    [TypingFact]
    public void PersianTypedIntoTheNameFieldIsKeptWhileSoundPlays()
    {
        using var dir = new TempFolder();
        var save = dir["save"];
        var field = GalleryScene.Marks.NameField;
        var panel = GalleryScene.Marks.LeftPanel;
        var ok = GalleryScene.Marks.ConfirmButton;
        int x = (int)(panel.x + field.x + field.width / 2), y = (int)(panel.y + field.y + field.height / 2);
        int bx = (int)(panel.x + ok.x + ok.width / 2), by = (int)(panel.y + ok.y + ok.height / 2);
        // ALSA's null device stands in for a sound card, so the music loop and the button's tone really go
        // through the sound device.
        var home = dir["home"];
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        // The game runs on its own while the script switches the keyboard to the Persian layout, clicks the
        // confirm button (its tone plays) and into the field, presses the keys of "سلام دنیا ۴۲" by the names the layout gives them (so xdotool sends the
        // layout's own keys instead of remapping a spare key for each letter) and presses Return.
        var script = $"""
            setxkbmap ir || exit 3
            $GAME --scene Gallery --frames 600 --save-dir '{save}' &
            game=$!
            wid=$(xdotool search --sync --name LastBase | head -n 1)
            until grep -q "first frame drawn" '{save}/lastbase.log' 2>/dev/null; do sleep 0.2; done
            sleep 0.3
            xdotool mousemove --window "$wid" {bx} {by} mousedown 1 sleep 0.1 mouseup 1
            sleep 0.3
            xdotool mousemove --window "$wid" {x} {y} mousedown 1 sleep 0.1 mouseup 1
            sleep 0.3
            xdotool key --delay 100 Arabic_seen Arabic_lam Arabic_alef Arabic_meem space Arabic_dal Arabic_noon Farsi_yeh Arabic_alef space Farsi_4 Farsi_2
            sleep 0.2
            xdotool keydown Return sleep 0.1 keyup Return
            wait $game
            """;
        var run = GameProcess.RunScript(script, home);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("audio: playing through the default sound device", run.Output);
        Assert.DoesNotContain("error", run.Output, StringComparison.OrdinalIgnoreCase);
        using var prefs = new FilePreferences(Path.Combine(save, "prefs.xml"));
        Assert.Equal("سلام دنیا ۴۲", prefs.GetString(GalleryScene.Marks.NameKey, "(nothing)"));
    }
}

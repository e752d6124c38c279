/*
 * Runs the game on the arena scene and plays it from a shell script that sends keys and clicks
 * with xdotool. Progress is read from the game's log, except after Escape, where a fixed second
 * lets the dialog open. The script's exit code carries the verdict: 0 once the log shows the arena
 * result, 7 if the game ends during a wait.
 */
namespace LastBase.Desktop.Tests;

/// <summary>The arena in the real window, driven with the keyboard and the mouse.</summary>
public class ArenaWindowTests
{
    [TypingFact]
    public void The_robot_drives_with_the_keys_and_fires_with_the_captured_mouse()
    {
        using var dir = new TempFolder();
        var save = dir["save"];
        var log = save + "/lastbase.log";
        var answer = LastBase.Game.Content.Dialogs.MessageBoxBuilder.AnswerSize;
        var panel = LastBase.Game.Content.Dialogs.MessageBoxBuilder.PanelSize;
        // Centre of the answer right of the middle, with the panel centred on (640, 360): a 200 by
        // 60 answer in a panel 300 high gives 749 and 360 + 150 - 22 - 30 = 458.
        int yesX = (int)(640 + 9 + answer.X / 2), rowY = (int)(360 + panel.Y / 2 - 22 - answer.Y / 2);
        // Each step waits for the game's own log line; a watchdog ends the game after 120 s with a failure.
        var script = $$"""
            wait_for() { until grep -q "$1" '{{log}}' 2>/dev/null; do kill -0 $game 2>/dev/null || exit 7; sleep 0.1; done; }
            $GAME --scene Arena --frames 1000000 --save-dir '{{save}}' &
            game=$!
            watch_game 120
            wid=$(xdotool search --sync --name LastBase | head -n 1)
            wait_for "first frame drawn"
            wait_for "arena: player landed"
            xdotool mousemove --window "$wid" 640 300
            xdotool keydown w
            wait_for "arena: player drove 10 units"
            xdotool keyup w
            xdotool mousemove --window "$wid" 640 300 click 1
            wait_for "arena: mouse captured"
            xdotool mousedown 1
            wait_for "arena: player fired"
            xdotool mouseup 1
            xdotool key Escape
            sleep 1
            xdotool mousemove --window "$wid" {{yesX}} {{rowY}} mousedown 1 sleep 0.1 mouseup 1
            wait_for "arena result: place"
            kill -9 $game
            exit 0
            """;
        var run = GameProcess.RunScript(script);
        // The message is built even on success, so a missing log must not throw here.
        Assert.True(run.ExitCode == 0, "the arena did not drive, fire and retreat as asked\n" + run.Output + "\n" + (File.Exists(log) ? File.ReadAllText(log) : "(no log)"));
    }
}

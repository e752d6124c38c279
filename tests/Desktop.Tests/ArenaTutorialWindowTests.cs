namespace LastBase.Desktop.Tests;

/// <summary>The guided first match in the real window, played with the keyboard and the mouse to its end.</summary>
public class ArenaTutorialWindowTests
{
    [TypingFact]
    public void The_tutorial_match_is_played_to_its_end()
    {
        using var dir = new TempFolder();
        var save = dir["save"];
        var log = save + "/lastbase.log";
        // Each step waits for the game's own log line; a watchdog ends the game after 150 s with a failure.
        var script = $$"""
            wait_for() { until grep -q "$1" '{{log}}' 2>/dev/null; do kill -0 $game 2>/dev/null || exit 7; sleep 0.05; done; }
            LASTBASE_ARENA_TUTORIAL=1 $GAME --scene Arena --frames 1000000 --save-dir '{{save}}' &
            game=$!
            watch_game 150 9
            wid=$(xdotool search --sync --name LastBase | head -n 1)
            wait_for "arena tutorial: step 1"
            wait_for "arena: player landed"
            xdotool mousemove --window "$wid" 640 420 click 1
            wait_for "arena tutorial: step 2"
            xdotool keydown w
            wait_for "arena tutorial: collecting the marked pickup"
            xdotool keyup w
            wait_for "arena tutorial: step 3"
            xdotool mousedown 1
            wait_for "arena tutorial: step 4"
            xdotool mouseup 1
            xdotool click 1
            wait_for "arena tutorial: finished"
            kill -9 $game
            exit 0
            """;
        var run = GameProcess.RunScript(script);
        Assert.True(run.ExitCode == 0, "the tutorial was not played to its end\n" + run.Output + "\n" + (File.Exists(log) ? File.ReadAllText(log) : "(no log)"));
    }
}

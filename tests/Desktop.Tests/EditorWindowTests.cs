namespace LastBase.Desktop.Tests;

/// <summary>The map editor in the real window: a card pressed with the mouse, undone with the keys, redone with
/// the button, the map named in its dialog and saved.</summary>
public class EditorWindowTests
{
    [TypingFact]
    public void ABuildingPlacedWithTheMouseIsUndoneRedoneAndSaved()
    {
        using var dir = new TempFolder();
        var save = dir["save"];
        var log = Path.Combine(save, "lastbase.log");
        var maps = Path.Combine(save, "maps");
        // At 1280x720: the first card (the command centre) at the deck's left end, the Edit, Save and Redo buttons
        // in the two columns at the top right.
        var script = $"""
            $GAME --scene Edit --frames 100000 --save-dir '{save}' &
            game=$!
            watch_game 75
            wid=$(xdotool search --sync --name LastBase | head -n 1)
            wait_for() ( until grep -q "$1" '{log}' 2>/dev/null; do kill -0 $game 2>/dev/null || exit 1; sleep 0.1; done )
            wait_for "first frame drawn" || exit 3
            wait_for "SceneEdit: the editor is ready" || exit 4
            until grep -q "SceneEdit: placed Command Centre" '{log}'; do
                kill -0 $game 2>/dev/null || exit 5
                xdotool mousemove --window "$wid" 70 610 mousedown 1 sleep 0.05 mouseup 1
                sleep 0.5
            done
            # A key or click lost on a busy machine is sent again: a second undo or redo finds nothing to do.
            until grep -q "SceneEdit: undone, 0 buildings" '{log}'; do
                kill -0 $game 2>/dev/null || exit 7
                xdotool key ctrl+z
                sleep 0.5
            done
            until grep -q "SceneEdit: redone, 1 buildings" '{log}'; do
                kill -0 $game 2>/dev/null || exit 8
                xdotool mousemove --window "$wid" 1207 90 mousedown 1 sleep 0.05 mouseup 1
                sleep 0.5
            done
            until grep -q "OnInputLevel:1" '{log}'; do
                kill -0 $game 2>/dev/null || exit 9
                xdotool mousemove --window "$wid" 1073 90 mousedown 1 sleep 0.05 mouseup 1
                sleep 0.5
            done
            xdotool type --delay 120 "Window map"
            until grep -q "map described as W" '{log}'; do
                kill -0 $game 2>/dev/null || exit 10
                xdotool key Return
                sleep 0.5
            done
            # The dialog takes a moment to close; the save button is pressed until the map is saved.
            until grep -q "SceneEdit: saved" '{log}'; do
                kill -0 $game 2>/dev/null || exit 11
                xdotool mousemove --window "$wid" 1073 202 mousedown 1 sleep 0.05 mouseup 1
                sleep 0.5
            done
            kill $game
            """;
        var run = GameProcess.RunScript(script);
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0, "the editor did not place, undo, redo and save (exit " + run.ExitCode + ")\n" + run.Output + text);
        // The name typed is the file's name (on a loaded machine a typed letter may come late, so only its start is
        // certain).
        var files = Directory.Exists(maps) ? Directory.GetFiles(maps, "W*.xml") : [];
        var map = Assert.Single(files);
        Assert.Contains("<Building Type=\"0\" Level=\"1\"", File.ReadAllText(map));
    }
}

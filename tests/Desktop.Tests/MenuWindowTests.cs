namespace LastBase.Desktop.Tests;

/// <summary>The real game in a real window: a first start with the game's own server, to the menu, and a chest.</summary>
public class MenuWindowTests
{
    [TypingFact]
    public void A_first_start_reaches_the_menu_and_opens_a_chest()
    {
        using var dir = new TempFolder();
        var save = dir["save"];
        var shot = dir["menu.png"];
        // Places on the 1280x720 window: the rules' accept button, the tutorial question's "later", the free chest,
        // the message box's single button. Each press waits for the log line of the screen it needs, then for the
        // panel's opening animation.
        var script = $$"""
            $GAME --save-dir '{{save}}' --frames 20000 --screenshot '{{shot}}' --when "reveal finished" &
            game=$!
            wid=$(xdotool search --sync --name LastBase | head -n 1)
            waitfor() { until grep -q "$1" '{{save}}/lastbase.log' 2>/dev/null; do kill -0 $game 2>/dev/null || exit 5; sleep 0.1; done; sleep 0.6; }
            press() { xdotool mousemove --window "$wid" $1 $2 mousedown 1 sleep 0.1 mouseup 1; }
            waitfor "rules shown"; press 640 550
            waitfor "tutorial asked"; press 541 476
            sleep 0.6; press 111 226
            waitfor "chest asked: 0"; press 640 476
            waitfor "chest opened: 0"
            for i in 1 2 3 4 5; do sleep 0.5; grep -q "reveal finished" '{{save}}/lastbase.log' && break; press 700 300; done
            wait $game
            """;
        var run = GameProcess.RunScript(script);
        var log = File.Exists(Path.Combine(save, "lastbase.log")) ? File.ReadAllText(Path.Combine(save, "lastbase.log")) : "";
        Assert.True(run.ExitCode == 0, run.Output + "\n" + log);
        Assert.Contains("madeid : ", log);
        Assert.Contains("profile ready", log);
        Assert.Contains("reveal finished", log);
        Assert.Matches(@"chest opened: 0 cards (\d+,){2,3}\d+", log);
        var prefs = File.ReadAllText(Path.Combine(save, "prefs.xml"));
        Assert.Matches("key=\"mykey\" value=\"[0-9a-f]{32}\"", prefs);
        // The key is kept, never written to the log.
        var key = System.Text.RegularExpressions.Regex.Match(prefs, "key=\"mykey\" value=\"([0-9a-f]{32})\"").Groups[1].Value;
        Assert.DoesNotContain(key, log);
        Assert.True(File.Exists(shot), "no screenshot of the menu after the reveal");
        Assert.True(File.Exists(Path.Combine(save, "server", "lastbase.db")));
    }
}

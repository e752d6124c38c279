namespace LastBase.Desktop.Tests;

/// <summary>The battle in the real window: from a town with trained units, the attack button and units dropped with the mouse.</summary>
public class BattleWindowTests
{
    /// <summary>The developed town of the game's tests: a level-5 command centre and three army camps with units.</summary>
    static string TownFixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "Game.Tests", "Fixtures", "DevelopedTown", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("the developed town fixture is not found above " + AppContext.BaseDirectory);
    }

    [TypingFact]
    public void TheAttackButtonLeadsIntoTheBattleAndUnitsDroppedWithTheMouseStartIt()
    {
        using var dir = new TempFolder();
        var save = dir["save"];
        Directory.CreateDirectory(save);
        File.Copy(TownFixture("Config.xml"), Path.Combine(save, "Config.xml"));
        File.Copy(TownFixture("prefs.xml"), Path.Combine(save, "prefs.xml"));
        var log = Path.Combine(save, "lastbase.log");
        // The attack button sits at the bottom left of the town. Drops are tried at open ground around the generated
        // base until one lands; a drop on a building's area is refused and the next place is tried.
        var script = $"""
            $GAME --scene Town --seed 5 --frames 100000 --save-dir '{save}' &
            game=$!
            watch_game 90
            wid=$(xdotool search --sync --name LastBase | head -n 1)
            until grep -q "first frame drawn" '{log}' 2>/dev/null; do sleep 0.1; done
            until grep -q "SceneBattle: attack set up" '{log}' 2>/dev/null; do
                kill -0 $game 2>/dev/null || exit 5
                xdotool mousemove --window "$wid" 90 630 mousedown 1 sleep 0.05 mouseup 1
                sleep 0.4
            done
            until grep -q "SceneBattle: units may be dropped" '{log}' 2>/dev/null; do kill -0 $game 2>/dev/null || exit 6; sleep 0.1; done
            until grep -q "the battle has started (a unit was dropped)" '{log}' 2>/dev/null; do
                for p in "1040 260" "1100 330" "640 130" "880 110" "400 120" "200 330" "1180 420" "120 420"; do
                    kill -0 $game 2>/dev/null || exit 7
                    grep -q "the battle has started" '{log}' && break
                    xdotool mousemove --window "$wid" $p mousedown 1 sleep 0.05 mouseup 1
                    sleep 0.3
                done
                grep -q "the battle has started (the countdown" '{log}' && exit 8
            done
            kill $game
            """;
        var run = GameProcess.RunScript(script);
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0, "the battle did not start with a dropped unit (exit " + run.ExitCode + ")\n" + run.Output + text);
        Assert.Contains("SceneBattle: attack set up with", text);
        Assert.Contains("the battle has started (a unit was dropped)", text);
    }
}

/*
 * Starts a trial battle from the editor on a map placed in the test, ends it, and goes home to the
 * editor again. The player's town file and preferences are compared with their state before the
 * trial, and the edited map with what was placed. Scene changes take several frames, so the test
 * steps the host until the next scene's instance is ready, with a limit of 200 steps.
 */
namespace LastBase.Game.Tests.Editor;

using LastBase.Game.Battle;
using LastBase.Game.Editor;
using LastBase.Game.Tests.Town;
using LastBase.Game.Town;

/// <summary>"Try this map": a battle on the edited map that leaves the player's town alone and comes back.</summary>
public class TrialTests
{
    [Fact]
    public void ATrialBattleFightsTheEditedMapWritesNothingOfTheTownAndReturnsToTheEditor()
    {
        using var f = new EditorFixture();
        File.Copy(DevelopedTown.FixturePath, f.Scene.ConfigPath);
        // Kept as raw bytes, so that even a rewrite with equal meaning would be noticed.
        byte[] town = File.ReadAllBytes(f.Scene.ConfigPath);
        f.Scene.Prefs.SetInt("townlevel", 5);
        f.Edit.Describe(true, "Proving ground", 2, 2000, 1500);
        f.Place(Building.KindTownHall);
        f.Place(11);
        f.Place(Building.KindWall);

        f.Edit.OnButtonTry();
        var host = f.Scene.Host;
        for (int i = 0; i < 200 && SceneBattle.instance is not { baseLoaded: true }; i++) host.Step();
        var battle = SceneBattle.instance!;
        Assert.True(battle.IsTrial);
        Assert.Equal(2, battle.Buildings.Count);
        Assert.All(battle.Units, u => Assert.Equal(SceneBattle.TrialUnitsPerKind, u.Count));
        Assert.Equal(2000, SceneBattle.Gold.Current());

        battle.GameStart();
        battle.GameEndProcess();
        for (int i = 0; i < 150; i++) host.Step();
        Assert.True(battle.GameEnd);
        Assert.Equal(town, File.ReadAllBytes(f.Scene.ConfigPath));
        foreach (var key in new[] { BattleCarryOver.PrefKey, "mineswar", "heattacked", "aiattacked" })
            Assert.False(f.Scene.Prefs.HasKey(key), key + " was written");

        battle.OnButtonHome();
        for (int i = 0; i < 200 && SceneEdit.instance is null; i++) host.Step();
        host.Step(3);
        var edit = SceneEdit.instance!;
        Assert.Equal("Proving ground", edit.Filename);
        Assert.Equal(3, edit.MapBuildings().Count());
        // The undo history survives the trip through the battle scene.
        Assert.True(edit.History.CanUndo);
        Assert.Equal(0, f.Card(Building.KindTownHall).Count);
    }
}

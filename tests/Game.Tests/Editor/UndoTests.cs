/*
 * Checks the editor's history by comparing whole map documents. One test records a document after
 * each change, then walks back and forward through that list; the other checks which actions empty
 * the history. Changes go through the same editor calls and buttons that a player uses, so each
 * must register as one undoable step.
 */
namespace LastBase.Game.Tests.Editor;

using LastBase.Game.Town;

/// <summary>Undo and redo over every kind of change, with the deck's counts following.</summary>
public class UndoTests
{
    [Fact]
    public void UndoAndRedoOverAMixedSequenceRestoreEveryMapDocument()
    {
        using var f = new EditorFixture();
        f.Edit.Describe(true, "History", 2, 100, 200);
        // Entry 0 is the map before any step, so eleven steps give twelve documents and an undo
        // count of eleven.
        var seen = new List<string> { f.Document() };
        void Step(Action change)
        {
            change();
            seen.Add(f.Document());
        }
        Building? mine = null, wall = null;
        Step(() => f.Place(Building.KindTownHall));
        Step(() => mine = f.Place(3));
        Step(() => wall = f.Place(Building.KindWall));
        Step(() => f.Drag(mine!, 2, 3));
        Step(() => f.Card(11).OnButtonLevelClicked());
        Step(() => f.Place(11));
        Step(() =>
        {
            f.Ground.BuildingSelect(wall!);
            f.Edit.OnButtonDelete();
        });
        Step(() => f.Edit.Describe(false, "History renamed", 2, 3000, 200));
        Step(() => f.Edit.Describe(false, "History renamed", 3, 3000, 200));
        Step(() => f.Edit.OnButtonRemoveAll());
        Step(() => f.Place(Building.KindHut));
        Assert.Equal(seen.Count - 1, f.Edit.History.UndoCount);
        // Each step must yield a document not seen before, otherwise an undo that did nothing
        // could still match.
        Assert.Equal(seen.Distinct().Count(), seen.Count);

        // The last entry is the current state, so the walk back starts one before it.
        for (int i = seen.Count - 2; i >= 0; i--)
        {
            f.Edit.OnButtonUndo();
            Assert.Equal(seen[i], f.Document());
        }
        Assert.False(f.Edit.History.CanUndo);
        for (int i = 1; i < seen.Count; i++)
        {
            f.Edit.OnButtonRedo();
            Assert.Equal(seen[i], f.Document());
        }
        Assert.False(f.Edit.History.CanRedo);

        // A change after undoing forgets what could be redone.
        f.Edit.OnButtonUndo();
        f.Place(Building.KindHut);
        Assert.False(f.Edit.History.CanRedo);
    }

    [Fact]
    public void OpeningCreatingAndSavingStartANewHistory()
    {
        using var f = new EditorFixture();
        f.Edit.Describe(true, "Fresh", 1, 0, 0);
        Assert.False(f.Edit.History.CanUndo);
        f.Place(Building.KindTownHall);
        Assert.True(f.Edit.History.CanUndo);
        f.Edit.SaveNow();
        Assert.False(f.Edit.History.CanUndo);
        f.Place(Building.KindHut);
        f.Edit.OnButtonLoad("Fresh");
        Assert.False(f.Edit.History.CanUndo);
        // The hut was placed after saving, so loading drops it and the town hall alone remains.
        Assert.Single(f.Edit.MapBuildings());
    }
}

/*
 * Runs the real editor scene through EditorFixture and checks how the deck and the ground change
 * together. Reset or loading a map fills Edit.Items with cards, pressing a card takes one from its
 * count and puts a selected building on the ground, and erasing or deleting gives it back. The
 * scene and the ground are reached through static instances, so each test must dispose its
 * fixture. A tap is OnTouchDown followed by OnTouch, in that order.
 */
namespace LastBase.Game.Tests.Editor;

using System.Numerics;
using LastBase.Game.Editor;
using LastBase.Game.Town;

/// <summary>The deck's rules: the cards a command-centre level gives, the level button, used-up cards, and cards
/// given back by erasing.</summary>
public class DeckTests
{
    /// <summary>A new map's deck per command-centre level: the card's level and count (−1: no card).</summary>
    [Theory]
    [InlineData(1, Building.KindTownHall, 1, 1)]
    [InlineData(1, Building.KindHut, 1, 2)]
    [InlineData(1, Building.KindWall, 1, 20)]
    [InlineData(1, 11, 2, 1)]
    [InlineData(1, 12, -1, -1)]
    [InlineData(1, Building.KindObstacle, -1, -1)]
    [InlineData(3, Building.KindTownHall, 3, 1)]
    [InlineData(3, Building.KindHut, 1, 2)]
    [InlineData(3, Building.KindWall, 3, 60)]
    [InlineData(3, 11, 5, 2)]
    [InlineData(3, 12, 3, 1)]
    [InlineData(3, 13, 2, 1)]
    [InlineData(6, Building.KindWall, 6, 125)]
    [InlineData(6, 12, 7, 3)]
    public void ANewMapsDeckFollowsItsCommandCentreLevel(int townLevel, int kind, int level, int count)
    {
        using var f = new EditorFixture();
        f.Edit.Reset(townLevel);
        // SingleOrDefault raises if a kind has two cards, so this also checks that there is one
        // card per kind at most.
        var card = f.Edit.Items.SingleOrDefault(i => i.bt!.ID == kind);
        if (count < 0)
        {
            Assert.Null(card);
            return;
        }
        Assert.NotNull(card);
        Assert.Equal((level, count), (card.Level, card.Count));
    }

    [Fact]
    public void AnOpenedMapGivesTheCountsOfItsLevelLessWhatStandsOnIt()
    {
        using var f = new EditorFixture();
        f.Edit.Reset(3);
        f.Place(Building.KindTownHall);
        f.Place(Building.KindHut);
        f.Place(Building.KindWall);
        f.Place(Building.KindWall);
        f.Edit.Filename = "level three";
        Assert.True(f.Edit.SaveNow());
        // Moves the editor to another level first, so the level 3 read below must come from the
        // saved map.
        f.Edit.Reset(1);
        f.Edit.OnButtonLoad("level three");
        Assert.Equal(3, f.Edit.TownHallLevel);
        Assert.Equal(0, f.Card(Building.KindTownHall).Count);
        // An opened map offers the full five huts of level 3 less the one standing, whereas a new
        // level 3 map starts with two.
        Assert.Equal(5 - 1, f.Card(Building.KindHut).Count);
        Assert.Equal(60 - 2, f.Card(Building.KindWall).Count);
        // No building of kind 11 was placed, so its full count remains.
        Assert.Equal(2, f.Card(11).Count);
    }

    [Fact]
    public void TheLevelButtonCyclesUpToTheHighestAllowedLevelAndAUsedUpCardDoesNothing()
    {
        using var f = new EditorFixture();
        f.Edit.Reset(3);
        var cannon = f.Card(11);
        Assert.Equal(5, cannon.LevelMax);
        var seen = new List<int>();
        // The card starts at its highest level, 5, so the first press wraps to 1 and the sixth
        // wraps again.
        for (int i = 0; i < 6; i++)
        {
            cannon.OnButtonLevelClicked();
            seen.Add(cannon.Level);
        }
        Assert.Equal([1, 2, 3, 4, 5, 1], seen);

        var hall = f.Card(Building.KindTownHall);
        f.Place(Building.KindTownHall);
        Assert.Equal(0, hall.Count);
        Assert.Equal(UIEditItem.UsedUp, hall.Background!.color);
        // Counted after the hall was placed, so an unchanged number shows that the used-up card
        // put nothing down.
        int before = f.Ground.AllBuildings().Count();
        hall.OnButtonLevelClicked();
        f.Edit.CardPressed(hall);
        Assert.Equal(3, hall.Level);
        Assert.Equal(before, f.Ground.AllBuildings().Count());
    }

    [Fact]
    public void AnErasedOrDeletedBuildingGivesItsCardBack()
    {
        using var f = new EditorFixture();
        var mine = f.Place(3);
        var hut = f.Place(Building.KindHut);
        Assert.Equal(0, f.Card(3).Count);
        // One of the two huts of a new map is left, so the delete below has to bring the count
        // back to 2.
        Assert.Equal(1, f.Card(Building.KindHut).Count);

        f.Edit.OnButtonEraseMode(true);
        Assert.Equal(SceneEdit.EraseOn, f.Edit.textEraseMode!.text);
        // With erase mode on, a tap removes the building under it instead of selecting it.
        f.Edit.OnTouchDown(EditorFixture.Down(f.WorldOf(mine)));
        f.Edit.OnTouch(EditorFixture.Down(f.WorldOf(mine)));
        Assert.Equal(1, f.Card(3).Count);
        Assert.Empty(f.Ground.Buildings[3]);

        // Erase mode goes off first, so that the second half tests deletion of the selected
        // building on its own.
        f.Edit.OnButtonEraseMode(false);
        // The card's level was stepped since: the building still goes back to its card.
        f.Card(Building.KindHut).OnButtonLevelClicked();
        // Placing ends with a tap on empty ground that lands the building, so it is selected again
        // here for the delete button to act on.
        f.Ground.BuildingSelect(hut);
        f.Edit.OnButtonDelete();
        Assert.Equal(2, f.Card(Building.KindHut).Count);
        Assert.Empty(f.Ground.Buildings[Building.KindHut]);
    }

    [Fact]
    public void AWallCardContinuesTheLineOfTheWallLastSelected()
    {
        using var f = new EditorFixture();
        var first = f.Place(Building.KindWall);
        var below = f.Place(Building.KindWall);
        // Puts the second wall one tile below the first, which gives the line a direction to
        // continue in.
        below.Move((int)first.tilePos.X, (int)first.tilePos.Y - 1);
        below.Land(true, false);
        // Selecting the upper wall: the next one goes on the side away from the wall below it.
        f.Edit.OnTouchDown(EditorFixture.Down(f.WorldOf(first)));
        f.Edit.OnTouch(EditorFixture.Down(f.WorldOf(first)));
        Assert.Same(first, f.Edit.lastSelectedWall);
        // Presses the card directly instead of using Place, whose closing tap would land the wall;
        // the new one is still selected when it is read below.
        f.Edit.CardPressed(f.Card(Building.KindWall));
        var next = KoGround.buildingSelected!;
        // The neighbour lies at y - 1, so the line goes on at y + 1 with x unchanged.
        Assert.Equal(first.tilePos + new Vector2(0, 1), next.tilePos);
    }
}

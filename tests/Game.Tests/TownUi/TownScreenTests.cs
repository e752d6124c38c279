/*
 * Measures where the town's interface lands on screen and checks how selection, placement and the
 * back key behave together. Layout tests resize the window through Window, open a panel with the
 * fixture and compare rectangles with Inside; the others drive a building or dialog and read the
 * command bar, the tiles and the message box. Rectangles are valid just for the moment they are
 * read, so the window must be sized and the opening motion finished before measuring. The selected
 * building is shared static state in KoGround, which both the ground and the bar follow.
 */
namespace LastBase.Game.Tests.TownUi;

using System.Numerics;
using LastBase.Game.Content.Ui;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>The town's screen at different window shapes, and the faults found by playing it with a mouse.</summary>
public sealed class TownScreenTests : IDisposable
{
    private readonly TownUiFixture _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Steps the host after the change so the layout has followed the new size before a caller
    /// measures anything.
    /// </summary>
    private void Window(int width, int height)
    {
        _t.Host.Engine.ScreenWidth = width;
        _t.Host.Engine.ScreenHeight = height;
        _t.Host.Step(2);
    }

    /// <summary>
    /// Both overloads cast to RectTransform, so an object outside the interface throws here instead
    /// of giving a wrong rectangle.
    /// </summary>
    private static Rect ScreenRect(Component c) => ((RectTransform)c.transform).ScreenRect();
    private static Rect ScreenRect(GameObject go) => ((RectTransform)go.transform).ScreenRect();

    /// <summary>
    /// Half a pixel of slack absorbs rounding in scaled layouts: in an 800 wide window a right edge
    /// at 800.4 passes and one at 800.6 fails. The message carries both rectangles, as the name
    /// alone would not show which side is out.
    /// </summary>
    private static void Inside(Rect outer, Rect inner, string what)
    {
        const float slack = 0.5f;
        Assert.True(inner.xMin >= outer.xMin - slack && inner.xMax <= outer.xMax + slack &&
                    inner.yMin >= outer.yMin - slack && inner.yMax <= outer.yMax + slack,
            what + " " + inner + " is not inside " + outer);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_top_bar_holds_the_corners_and_the_shop_fits_the_window_with_its_first_card_at_the_right(int width, int height)
    {
        Window(width, height);
        var screen = new Rect(0, 0, width, height);
        var bar = _t.Find("PanelOverlay").transform;
        foreach (var name in new[] { "LabelExp", "LabelCup", "LabelShield", "LabelHouse", "LabelGold", "LabelElixir", "LabelGem" })
            Inside(screen, ScreenRect(bar.Find(name)!), name);
        // The crystals and gems keep the right edge, the level the left one, at every shape.
        float scale = ScreenRect(bar.Find("LabelGem")!).width / 234f;
        // `scale` is pixels per canvas unit, taken from the gem label's drawn width over its 234
        // units. A label drawn 117 pixels wide gives 0.5, so the 16 unit margin must measure 8
        // pixels, within one pixel.
        Assert.Equal(16 * scale, width - ScreenRect(bar.Find("LabelGem")!).xMax, 1f);
        Assert.Equal(16 * scale, ScreenRect(bar.Find("LabelExp")!).xMin, 1f);
        Assert.Equal(width / 2f, ScreenRect(bar.Find("LabelHouse")!).center.X, 1f);

        var shop = UIShop.instance!;
        // ShopItem opens the shop as a side effect, so this call has to come before the panel is
        // measured.
        var first = _t.ShopItem(Building.KindHut);
        _t.Host.Run(0.6f);
        Inside(screen, ScreenRect(shop.rtDialog!), "the shop panel");
        Inside(screen, ScreenRect(shop.rtDialog!.Find("ButtonExit")!), "the shop's close button");
        var items = shop.contents[0].GetComponentsInChildren<UIShopItem>().ToList();
        // Sorting by falling centre x reads the row from right to left, and that order must equal
        // ProductionKinds.
        Assert.Equal(UIShop.ProductionKinds, items.OrderByDescending(i => ScreenRect(i).center.X).Select(i => i.bt!.ID));
        Inside(ScreenRect(shop.views[0]), ScreenRect(first), "the first card");

        // Scrolled to the far end and opened again, the rows start at their right end once more.
        shop.views[0].horizontalNormalizedPosition = 0;
        _t.Host.Step();
        // Guards the check below: if the first card were still in view here, finding it in view
        // after reopening would prove nothing.
        Assert.False(ScreenRect(shop.views[0]).Contains(ScreenRect(first).center), "the row did not scroll");
        // ShopItem presses the shop button only when the shop is not open, so it must be closed
        // here for the next call to open it afresh.
        shop.OnButtonClose();
        _t.Host.Run(0.6f);
        var again = _t.ShopItem(Building.KindHut);
        _t.Host.Run(0.6f);
        Inside(ScreenRect(shop.views[0]), ScreenRect(again), "the first card after opening again");
    }

    [Fact]
    public void The_training_grid_and_queue_start_at_the_right_and_the_dialog_fits_a_wide_window()
    {
        // 21:9 is the shortest shape: about 623 canvas units high, less than the dialog's 630.
        Window(2560, 1080);
        TownUiFixture.Rich();
        var factory = _t.Place(Building.KindFactory, -12, -6);
        _t.Place(Building.KindCamp, 12, -10);
        _t.Host.Step();
        // Queued on the factory itself, not by presses, so the dialog's own checks on a press play
        // no part. Two different kinds make two queue entries, which the comparison of queItems 0
        // and 1 needs.
        factory.UnitGenAdd(0, 3);
        factory.UnitGenAdd(1, 1);
        UIDialogTraining.Show(factory);
        _t.Host.Run(0.5f);
        var training = UIDialogTraining.instance!;
        var units = training.rtUnitList!.GetComponentsInChildren<UIUnitItem>().ToList();
        // The even ids share a row. Read from right to left they must come out rising: 0, 2, 4 and
        // so on.
        var topRow = units.Where(u => u.unitID % 2 == 0).OrderByDescending(u => ScreenRect(u).center.X).Select(u => u.unitID);
        Assert.Equal(units.Where(u => u.unitID % 2 == 0).Select(u => u.unitID).Order(), topRow);
        Inside(ScreenRect(training.rtUnitList!.parent!.gameObject), ScreenRect(units.Single(u => u.unitID == 0)), "the first unit");
        Assert.True(ScreenRect(training.queItems[0]).center.X > ScreenRect(training.queItems[1]).center.X);
        Inside(new Rect(0, 0, 2560, 1080), ScreenRect(training.Dialog!), "the training dialog");
    }

    [Fact]
    public void A_new_building_on_a_taken_place_shows_taken_tiles_and_a_greyed_confirm_and_a_finished_job_leaves_it_alone()
    {
        TownUiFixture.Rich();
        // A storage under construction, whose job will finish while the hut below is being placed.
        var storage = _t.Ground.BuildingAdd(5, 0, new Vector3(12, 0, 12));
        storage.Upgrade();
        _t.Click(_t.ShopItem(Building.KindHut));
        var hut = KoGround.buildingSelected!;
        _t.Host.Run(0.5f);
        var tiles = hut.goGrid!.GetComponent<PlacementTiles>()!;
        // Single also proves that the bar offers exactly one confirm button. The same object is
        // kept for the whole test, so its state is seen changing in place.
        var confirm = _t.Bar.Buttons.Single(b => b.command == CommandType.Create);
        Assert.True(hut.goGrid.activeInHierarchy);
        Assert.False(confirm.Disabled);
        Assert.True(tiles.IsFree(0, 0));

        // Half onto the command centre: the tiles over it turn red, the others stay green, the confirm greys out.
        var hall = _t.Hall;
        // One tile before the hall on both axes: with the hall at (10, 10) the hut goes to (9, 9),
        // so its tile (0, 0) stays free while (1, 1) falls on the hall's corner.
        hut.Move((int)hall.tilePos.X - 1, (int)hall.tilePos.Y - 1);
        _t.Host.Step(2);
        Assert.False(hut.Landable);
        Assert.True(confirm.Disabled);
        Assert.Equal(_t.Bar.DisabledColor, confirm.Background!.color);
        Assert.True(tiles.IsFree(0, 0));
        Assert.False(tiles.IsFree(1, 1));
        // A greyed confirm must also ignore the press; if it landed or dropped the hut, the
        // selection would change.
        _t.Click(confirm.go);
        Assert.Same(hut, KoGround.buildingSelected);

        // The storage's job ends: the hut stays, selected, with its confirm bar.
        storage.UpgradeCompleted = true;
        _t.Host.Run(0.5f);
        // Level 1 shows that the job really ended, without which the checks on the untouched hut
        // would mean nothing.
        Assert.Equal(1, storage.Level);
        Assert.True(SceneObject.IsAlive(hut));
        Assert.Same(hut, KoGround.buildingSelected);
        Assert.True(UICommand.Visible);
        Assert.Equal(["باشه", "لغو"], _t.BarCaptions());

        // Four tiles before the hall on both axes the hut no longer overlaps it, and the same
        // button must recover its colour and its press.
        hut.Move((int)hall.tilePos.X - 4, (int)hall.tilePos.Y - 4);
        _t.Host.Step(2);
        Assert.True(hut.Landable);
        Assert.False(confirm.Disabled);
        Assert.Equal(_t.Bar.ConfirmColor, confirm.Background!.color);
    }

    [Fact]
    public void The_back_key_lets_go_of_the_selection_before_asking_to_quit_and_the_name_strip_keeps_its_taps()
    {
        _t.Select(_t.Hall);
        // The parent of the info text is the name strip. A tap on it must not reach the ground
        // behind, which would let go of the hall.
        _t.Click(_t.Bar.Info!.transform.parent!.gameObject);
        _t.Host.Run(0.3f);
        Assert.Same(_t.Hall, KoGround.buildingSelected);

        // PressKey only takes effect once RunInput plays it. The three presses in this test depend
        // on their order: the first clears a selection, the second cancels a purchase, and the
        // third finds nothing selected and so asks to quit.
        _t.Host.Input.PressKey(KeyCode.Escape);
        _t.Host.RunInput();
        _t.Host.Run(0.3f);
        Assert.Null(KoGround.buildingSelected);
        Assert.False(UICommand.Visible);
        Assert.False(_t.BoxOpen);

        // A bought building not yet placed is cancelled by the back key, as by its cancel button.
        TownUiFixture.Rich();
        _t.Click(_t.ShopItem(Building.KindHut));
        var hut = KoGround.buildingSelected!;
        _t.Host.Run(0.5f);
        _t.Host.Input.PressKey(KeyCode.Escape);
        _t.Host.RunInput();
        _t.Host.Step();
        Assert.False(SceneObject.IsAlive(hut));
        Assert.False(_t.BoxOpen);

        _t.Host.Input.PressKey(KeyCode.Escape);
        _t.Host.RunInput();
        Assert.True(_t.BoxOpen);
        Assert.Equal(SceneBase.ExitTitle, _t.Box.Title!.text);
    }

    [Fact]
    public void The_options_lead_to_the_graphics_dialog_and_two_line_captions_fit_their_buttons()
    {
        _t.Click(_t.Find("ButtonOption"));
        _t.Host.Run(0.5f);
        Assert.True(UIOption.instance!.isOpen);
        _t.Click(UIOption.instance.transform.Find("Dialog/ButtonGraphics")!.gameObject);
        _t.Host.Run(0.5f);
        Assert.True(setGraphic.instance!.isOpen);
        Assert.False(UIOption.instance.isOpen);

        // The dialog is closed first so that the factory is selected with nothing open over the
        // town.
        setGraphic.Hide();
        _t.Host.Run(0.5f);
        var factory = _t.Place(Building.KindFactory, -12, -6);
        _t.Select(factory);
        var training = _t.Bar.Buttons.Single(b => b.command == CommandType.Training);
        Assert.Contains('\n', training.Title!.text);
        // The lines as drawn (window space, y down) keep clear of the button's bottom edge and of its symbol.
        _t.Host.Step();
        var button = ((RectTransform)training.go.transform).DrawRect();
        var symbol = ((RectTransform)training.Icon!.transform).DrawRect();
        // The search reaches 40 below the button on purpose: a line that slipped past the bottom
        // edge is still collected and fails the edge check with its position, not just the count.
        // Each caption line is its own draw command, hence two.
        var lines = UiServices.CurrentDrawList!.Commands
            .Where(c => c.kind == UiDrawKind.Text && c.rect.center.X > button.xMin && c.rect.center.X < button.xMax &&
                        c.rect.center.Y > button.yMin && c.rect.center.Y < button.yMax + 40)
            .Select(c => c.rect).ToList();
        Assert.Equal(2, lines.Count);
        foreach (var line in lines)
        {
            // With y down, yMax is the bottom: a button ending at 700 needs its lines to end by
            // 696. The next check lets a line overlap the symbol by up to 2.
            Assert.True(line.yMax <= button.yMax - 4, "a caption line " + line + " sits on the button's edge " + button);
            Assert.True(line.yMin >= symbol.yMax - 2, "a caption line " + line + " runs into the symbol " + symbol);
        }
    }
}

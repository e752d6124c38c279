/*
 * Tests the command bar of the town by clicking on it and on the dialogs it opens. A selection
 * brings the bar up with buttons that suit the building's state, and each button leads to placing,
 * upgrading, removing or finishing, sometimes through a question box answered by index. The
 * fixture supplies the command centre, one drone and the starting balances, and the checks follow
 * the money and the level through every step. The runs of 0.3 or 0.5 s between clicks give bar and
 * dialogs time to open or close.
 */
namespace LastBase.Game.Tests.TownUi;

using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;

public sealed class CommandBarTests : IDisposable
{
    private readonly TownUiFixture _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_tap_on_a_building_brings_the_bar_up_with_its_name_and_a_tap_on_open_ground_takes_it_down()
    {
        var cam = Camera.main!;
        var at = cam.WorldToScreenPoint(_t.Hall.transform.position);
        _t.Host.Input.Click(new System.Numerics.Vector2(at.X, at.Y));
        _t.Host.RunInput();
        _t.Host.Run(0.5f);
        Assert.Same(_t.Hall, KoGround.buildingSelected);
        Assert.True(UICommand.Visible);
        Assert.Equal("مرکز فرماندهی  سطح 1", _t.Bar.Info!.text);
        // Fully shown, the bar rests at the zero anchor; taken down it rests at HiddenPosition, as
        // checked at the end.
        Assert.Equal(System.Numerics.Vector2.Zero, ((LastBase.Platform.UI.RectTransform)_t.Bar.transform).anchoredPosition);

        var empty = cam.WorldToScreenPoint(new System.Numerics.Vector3(-2, 0, 9));
        _t.Host.Input.Click(new System.Numerics.Vector2(empty.X, empty.Y));
        _t.Host.RunInput();
        _t.Host.Run(0.5f);
        Assert.Null(KoGround.buildingSelected);
        Assert.False(UICommand.Visible);
        Assert.Equal(UICommand.HiddenPosition, ((LastBase.Platform.UI.RectTransform)_t.Bar.transform).anchoredPosition);
    }

    [Fact]
    public void A_bought_building_is_placed_paid_built_by_a_drone_and_finished_with_gems()
    {
        var item = _t.ShopItem(3);
        _t.Click(item);
        var mine = KoGround.buildingSelected!;
        _t.Host.Run(0.5f);
        Assert.Equal(["باشه", "لغو"], _t.BarCaptions());

        // On top of the command centre the confirmation does nothing.
        var free = mine.tilePos;
        mine.Move((int)_t.Hall.tilePos.X, (int)_t.Hall.tilePos.Y);
        _t.Click(_t.BarButton(CommandType.Create));
        Assert.Same(mine, KoGround.buildingSelected);
        // A refused confirmation keeps the building selected and never landed, so it can still be
        // moved.
        Assert.False(mine.OnceLanded);

        mine.Move((int)free.X, (int)free.Y);
        double elixir = TownUiFixture.Elixir.Current();
        _t.Click(_t.BarButton(CommandType.Create));
        Assert.Null(KoGround.buildingSelected);
        // A new building stands at level 0 while it is being built and reaches level 1 when the
        // work ends.
        Assert.True(mine.Landed && mine.InUpgrade && mine.Level == 0);
        Assert.Equal(elixir - 150, TownUiFixture.Elixir.Current());
        Assert.Equal(0, _t.Ground.WorkerManager!.GetAvailableWorkerCount());

        _t.Select(mine);
        Assert.Equal(["لغو", "پایان\nسریع"], _t.BarCaptions());
        // Price and balance are read before the click, since afterwards the work is over and the
        // gems are spent.
        int gems = mine.GetUpgradeFinishGemCount();
        double before = TownUiFixture.Gem.Current();
        _t.Click(_t.BarButton(CommandType.UpgradeFinish));
        _t.Host.Step(2);
        Assert.Equal(1, mine.Level);
        Assert.Equal(before - gems, TownUiFixture.Gem.Current());
        Assert.False(UICommand.Visible);
    }

    [Fact]
    public void Upgrading_asks_for_missing_resources_then_starts_and_a_busy_drone_offers_its_work_for_gems()
    {
        _t.Select(_t.Hall);
        Assert.Equal(["اطلاعات", "ارتقاء"], _t.BarCaptions());
        // Two buttons sit 120 apart and centred on the bar, hence -60 and 60.
        Assert.Equal([-60f, 60f], _t.Bar.Buttons.Select(b => b.go.transform.localPosition.X));
        _t.Click(_t.BarButton(CommandType.Upgrade));
        _t.Host.Run(0.3f);
        var ask = UIDialogUpgradeAsk.instance!;
        Assert.True(ask.isOpen);
        Assert.Equal("ارتقاء مرکز فرماندهی به سطح 2", ask.textTitle!.text);

        // 3,000 wanted, 1,000 held, no room for more: the storage hint.
        _t.Click(ask.transform.Find("Dialog/ButtonOk")!.gameObject);
        Assert.Equal(alert.StorageTooSmall, _t.AlertLine);
        Assert.True(ask.isOpen);

        // With room for 10,000 the same click now leads to the offer to buy the missing 3,000 -
        // 1,000 = 2,000 with gems.
        TownUiFixture.Gold.MaxSet(10000);
        _t.Click(ask.transform.Find("Dialog/ButtonOk")!.gameObject);
        Assert.Equal(alert.ResourceMessage, _t.Box.Message!.text);
        int gems = KtDatabase.GetGemByRes(2000);
        Assert.Equal(gems.ToString(System.Globalization.CultureInfo.InvariantCulture), _t.AnswerCaption(0));
        // Accepting only fills the gold up to 3,000. The upgrade does not start by itself and
        // needs the second click on the button below.
        _t.Answer(0);
        Assert.Equal(3000, TownUiFixture.Gold.Current());
        Assert.Equal(500 - gems, TownUiFixture.Gem.Current());

        _t.Click(ask.transform.Find("Dialog/ButtonOk")!.gameObject);
        _t.Host.Run(0.5f);
        Assert.True(_t.Hall.InUpgrade);
        // The 3,000 gold just topped up is spent in full.
        Assert.Equal(0, TownUiFixture.Gold.Current());
        Assert.False(ask.isOpen);
        Assert.Null(KoGround.buildingSelected);

        // The only drone is busy: upgrading a wall offers to finish the command centre for gems.
        var wall = _t.Place(Building.KindWall, -12, -12);
        _t.Select(wall);
        _t.Click(_t.BarButton(CommandType.Upgrade));
        Assert.Equal(alert.LastWorkTitle, _t.Box.Title!.text);
        // Read before answering, because the price is asked of the upgrade that the answer
        // finishes.
        int cost = _t.Hall.GetUpgradeFinishGemCount();
        Assert.Equal(cost.ToString(System.Globalization.CultureInfo.InvariantCulture), _t.AnswerCaption(0));
        double held = TownUiFixture.Gem.Current();
        _t.Answer(0);
        // The steps let the command centre notice that its work is finished and raise its level.
        _t.Host.Step(2);
        Assert.Equal(2, _t.Hall.Level);
        Assert.Equal(held - cost, TownUiFixture.Gem.Current());
    }

    [Fact]
    public void A_level_that_needs_a_higher_command_centre_shows_the_note_and_both_buttons_say_so()
    {
        var wall = _t.Place(Building.KindWall, -12, -12);
        _t.Select(wall);
        _t.Click(_t.BarButton(CommandType.Upgrade));
        _t.Host.Run(0.3f);
        var ask = UIDialogUpgradeAsk.instance!;
        Assert.True(ask.goNote!.activeSelf);
        Assert.False(ask.goNormal!.activeSelf);
        Assert.Contains("مرکز فرماندهی سطح 2", ask.NoteInfo!.text);
        foreach (var button in new[] { "Dialog/ButtonOk", "Dialog/ButtonInstant" })
        {
            // Cleared before each click, so the second button cannot pass on the text left by the
            // first.
            alert.instance!.alerttext!.text = "";
            _t.Click(ask.transform.Find(button)!.gameObject);
            Assert.Equal(UIDialogUpgradeAsk.TownLevelAlert, _t.AlertLine);
        }
        Assert.Equal(1, wall.Level);

        // Another selection waits for the dialog to close before the bar comes back for it.
        _t.Ground.BuildingSelect(_t.Hall);
        // The command centre is selected while the dialog is still open, so the bar stays hidden
        // even after the time it would need to appear.
        _t.Host.Run(0.3f);
        Assert.False(UICommand.Visible);
        _t.Click(ask.transform.Find("Dialog/ButtonExit")!.gameObject);
        _t.Host.Run(0.5f);
        Assert.True(UICommand.Visible);
        Assert.Same(_t.Hall, _t.Bar.building);
    }

    /// <summary>
    /// Without a neighbour the line runs towards smaller X: from (25, 14) to (24, 14) and (23, 14).
    /// With a wall below at (25, 13) it continues upwards to (25, 15) and (25, 16).
    /// </summary>
    [Theory]
    [InlineData(false, -1, 0)]
    [InlineData(true, 0, 1)]
    public void A_placed_wall_offers_the_next_one_continuing_the_line(bool wallBelow, int dx, int dy)
    {
        TownUiFixture.Rich(gold: 900);
        int x = 25, y = 14;
        if (wallBelow)
        {
            var below = _t.Ground.BuildingAdd(Building.KindWall, 1);
            below.Move(x, y - 1);
            below.Land(true, false);
        }
        _t.Click(_t.ShopItem(Building.KindWall));
        var wall = KoGround.buildingSelected!;
        // Unlike the mine, a wall has level 1 as soon as it is bought.
        Assert.Equal(1, wall.Level);
        wall.Move(x, y);
        Assert.True(wall.Landable);
        _t.Host.Run(0.5f);
        _t.Click(_t.BarButton(CommandType.Create));
        _t.Host.Run(0.5f);
        // One wall costs 50 of the 900. The next one is already selected but not paid for until it
        // is confirmed.
        Assert.Equal(850, TownUiFixture.Gold.Current());
        var next = KoGround.buildingSelected!;
        Assert.NotSame(wall, next);
        Assert.Equal(new System.Numerics.Vector2(x + dx, y + dy), next.tilePos);
        // The suggested wall is still awaiting confirmation, with the same two buttons as the
        // first.
        Assert.Equal(["باشه", "لغو"], _t.BarCaptions());

        // The line goes on from the new wall.
        _t.Click(_t.BarButton(CommandType.Create));
        _t.Host.Run(0.5f);
        Assert.Equal(new System.Numerics.Vector2(x + 2 * dx, y + 2 * dy), KoGround.buildingSelected!.tilePos);
    }

    [Fact]
    public void An_obstacle_is_removed_by_a_drone_or_at_once_with_gems()
    {
        var rock = _t.Ground.Buildings[Building.KindObstacle][0];
        _t.Select(rock);
        Assert.Equal(["حذف"], _t.BarCaptions());
        _t.Click(_t.BarButton(CommandType.Remove));
        Assert.True(rock.InRemove);
        _t.Select(rock);
        Assert.Equal(["لغو", "پایان\nسریع"], _t.BarCaptions());
        _t.Click(_t.BarButton(CommandType.RemoveCancel));
        Assert.Equal(UICommand.RemoveCancelQuestion, _t.Box.Message!.text);
        // The second answer declines, so the removal has to go on.
        _t.Answer(1);
        Assert.True(rock.InRemove);

        int gems = rock.GetRemoveFinishGemCount();
        double held = TownUiFixture.Gem.Current();
        _t.Click(_t.BarButton(CommandType.RemoveFinish));
        _t.Host.Step(2);
        Assert.False(SceneObject.IsAlive(rock));
        // An upper bound and not an exact value: the balance may end up to four gems above what
        // paying the price alone would leave.
        Assert.True(TownUiFixture.Gem.Current() <= held - gems + 4);
    }
}

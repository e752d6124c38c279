/*
 * Trains units through the factory's dialog and checks the queue, the blue crystal and gems
 * charged, and the messages for a refused press. The constructor places a factory and a camp in a
 * new town for every test, and Open then goes the player's way from selecting the factory to the
 * open dialog. Presses on a unit change the factory's queUnitGen, which the dialog mirrors in
 * queItems, so tests compare both with the amounts left. Expected amounts build on the starting
 * 1000 blue crystal and 500 gems.
 */
namespace LastBase.Game.Tests.TownUi;

using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;

public sealed class TrainingTests : IDisposable
{
    private readonly TownUiFixture _t = new();
    private readonly Building _factory;
    private readonly Building _camp;

    public TrainingTests()
    {
        _factory = _t.Place(Building.KindFactory, -12, -6);
        _camp = _t.Place(Building.KindCamp, 12, -10);
        _t.Host.Step();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Besides opening the dialog it checks the factory's bar: three captions in order, 120 units
    /// apart around the centre. It needs the factory standing and works again after the dialog has
    /// closed.
    /// </summary>
    private UIDialogTraining Open()
    {
        _t.Select(_factory);
        Assert.Equal(["اطلاعات", "ارتقاء", "ساخت\nنیرو"], _t.BarCaptions());
        Assert.Equal([-120f, 0f, 120f], _t.Bar.Buttons.Select(b => b.go.transform.localPosition.X));
        _t.Click(_t.BarButton(CommandType.Training));
        _t.Host.Run(0.3f);
        var dialog = UIDialogTraining.instance!;
        Assert.True(dialog.isOpen);
        return dialog;
    }

    /// <summary>
    /// Relies on the list's children being in unit id order, so the child index serves as the id.
    /// </summary>
    private static GameObject Unit(UIDialogTraining d, int id) => d.rtUnitList!.GetChild(id).gameObject;

    [Fact]
    public void Holding_a_unit_queues_faster_until_the_camps_are_full_and_an_entry_gives_one_back()
    {
        var dialog = Open();
        Assert.Equal(12, dialog.rtUnitList!.childCount);
        Assert.Equal(960f, dialog.rtUnitList.sizeDelta.X);

        // Short hold: the press buys one and the repeat has not started yet.
        _t.Hold(Unit(dialog, 0), 20);
        Assert.Equal(1, _factory.queUnitGen.Single().Count);

        _t.Hold(Unit(dialog, 0), 250);
        var entry = _factory.queUnitGen.Single();
        // The 20 include the one from the short hold. At 25 each they cost 500 of 1000, so the
        // full camp stops the repeat, not a lack of crystal.
        Assert.Equal(20, entry.Count);
        Assert.Equal(1000 - 20 * 25, TownUiFixture.Elixir.Current());
        Assert.Equal(UIDialogTraining.HousingFull, _t.AlertLine);
        Assert.False(Unit(dialog, 0).GetComponent<UIUnitItem>()!.mouseDown);

        var row = dialog.queItems.Single();
        _t.Click(row.transform.Find("ButtonRemove")!.gameObject);
        // Removing one gives its whole price back: 500 left becomes 525.
        Assert.Equal(19, entry.Count);
        Assert.Equal("19x", row.Count!.text);
        Assert.Equal(1000 - 19 * 25, TownUiFixture.Elixir.Current());

        // A locked kind answers with the level it needs and charges nothing.
        _t.Click(Unit(dialog, 1));
        Assert.Equal("سطح کارخانه جنگی 2 مورد نیاز است ", _t.AlertLine);
        Assert.Equal(1000 - 19 * 25, TownUiFixture.Elixir.Current());
    }

    [Fact]
    public void Finishing_now_trains_every_queued_unit_for_gems_and_without_a_camp_the_housing_message_shows()
    {
        var dialog = Open();
        for (int i = 0; i < 3; i++) _t.Click(Unit(dialog, 0));
        Assert.Equal(3, _factory.queUnitGen.Single().Count);
        // The price is worked out before the press, while the queue still has time left to pay
        // for.
        int gems = KtDatabase.GetGemBySec((int)_factory.UnitGenTimeLeftTotal());
        _t.Click(dialog.transform.Find("Dialog/ButtonInstant")!.gameObject);
        _t.Host.Run(0.5f);
        Assert.False(dialog.isOpen);
        Assert.Equal(500 - gems, TownUiFixture.Gem.Current());
        Assert.Equal(3, _camp.GetUnitHousingSpaceTotal());
        Assert.Empty(dialog.queItems);

        _t.Ground.BuildingDelete(_camp);
        _t.Host.Step(2);
        dialog = Open();
        Assert.True(dialog.goAllCampFull!.activeSelf);
        // Read just before the press, since the earlier training has already spent some; a refused
        // press must leave exactly this amount.
        double elixir = TownUiFixture.Elixir.Current();
        _t.Click(Unit(dialog, 0));
        Assert.Equal(UIDialogTraining.NoHousing, _t.AlertLine);
        Assert.Equal(elixir, TownUiFixture.Elixir.Current());
    }

    [Fact]
    public void Without_enough_blue_crystal_a_press_offers_the_rest_for_gems()
    {
        TownUiFixture.Elixir.ChangeTo(10);
        var dialog = Open();
        _t.Click(Unit(dialog, 0));
        Assert.Equal(alert.ResourceTitle, _t.Box.Title!.text);
        _t.Answer(0);
        // The unit costs 25 and 10 are there, so the offer sells the missing 15. The result is 25
        // with an empty queue: the purchase only fills the gap, and the unit itself takes another
        // press.
        Assert.Equal(25, TownUiFixture.Elixir.Current());
        Assert.Empty(_factory.queUnitGen);
    }

    [Fact]
    public void The_statistics_panel_comes_into_view_for_a_unit_and_leaves_with_back()
    {
        var dialog = Open();
        _t.Click(Unit(dialog, 0).transform.Find("ButtonInfo")!.gameObject);
        var info = UIDialogUnitInfo.instance!;
        Assert.Equal(0, info.unitID);
        // The panel is moved, not opened like a dialog: zero is its place in view and OutOfView
        // its place after the back button.
        Assert.Equal(System.Numerics.Vector2.Zero, ((RectTransform)info.transform).anchoredPosition);
        Assert.Equal("ربات سرباز", info.textTitle!.text);
        Assert.Equal("20S", info.textTrainingTime!.text);
        _t.Click(info.transform.Find("ButtonBack")!.gameObject);
        Assert.Equal(UIDialogUnitInfo.OutOfView, ((RectTransform)info.transform).anchoredPosition);
    }
}

/*
 * Checks the shop's limits and prices, the alert line, the storage offers, the capacity hints and
 * the attack button by pressing them in a loaded town. Each test gets its own TownUiFixture, since
 * xUnit builds a new instance per test, and Dispose takes the town down again. A test presses
 * controls or calls `alert` directly, lets host time pass so boxes and fades can move on, then
 * reads captions, amounts and counts. The waits belong to the tests: shortening one can make a
 * check read a half-finished state.
 */
namespace LastBase.Game.Tests.TownUi;

using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;

public sealed class ShopAndAlertTests : IDisposable
{
    private readonly TownUiFixture _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Walks up to the top and overwrites `root` at each canvas met, so the outermost one wins;
    /// nested canvases do not decide the order compared here. With no canvas above, it returns null
    /// despite the `!`.
    /// </summary>
    private static LastBase.Platform.UI.Canvas RootCanvas(Component c)
    {
        LastBase.Platform.UI.Canvas? root = null;
        for (var t = c.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<LastBase.Platform.UI.Canvas>() is { } canvas) root = canvas;
        return root!;
    }

    [Fact]
    public void Limits_give_their_reason_a_busy_drone_blocks_all_but_the_hut_and_an_unconfirmed_purchase_is_dropped()
    {
        _t.Place(3, -12, -12);
        var mine = _t.ShopItem(3);
        Assert.False(mine.CountAvailable);
        Assert.Equal("1/1", mine.BuildCount!.text);
        Assert.Equal("مرکز فرماندهی را به سطح  2 ارتقاء دهید تا بیشتر بسازید", mine.DisabledInfo!.text);
        _t.Click(mine);
        Assert.Equal(mine.alerttext, _t.AlertLine);
        // The line answers presses in the shop and the dialogs, so it is drawn over them.
        Assert.True(RootCanvas(alert.instance!).sortingOrder > RootCanvas(UIShop.instance!).sortingOrder);

        // The only drone starts building; now only the hut can be bought.
        TownUiFixture.Rich();
        var storage = _t.Ground.BuildingAdd(5, 0, new System.Numerics.Vector3(12, 0, 12));
        storage.Upgrade();
        _t.Ground.WorkerManager!.SetWorker(storage);
        _t.Click(_t.ShopItem(5));
        Assert.Equal(alert.LastWorkTitle, _t.Box.Title!.text);
        _t.Host.Run(0.3f);
        _t.Click(_t.Box.ButtonExit!);
        _t.Host.Run(0.5f);

        var hut = _t.ShopItem(Building.KindHut);
        Assert.Equal("250", hut.Price!.text);
        _t.Click(hut);
        // The second press must not buy again: the town starts with one hut, so the count is 2,
        // not 3. An unconfirmed hut is already counted, which is why it falls back to 1 once the
        // shop button drops it.
        _t.Click(hut);
        Assert.Equal(2, _t.Ground.GetBuildingCount(Building.KindHut));
        var bought = KoGround.buildingSelected!;
        Assert.False(bought.OnceLanded);
        _t.Host.Run(0.6f);

        _t.Click(_t.Find("ButtonShop"));
        _t.Host.Step(2);
        Assert.False(SceneObject.IsAlive(bought));
        Assert.Equal(1, _t.Ground.GetBuildingCount(Building.KindHut));
    }

    [Theory]
    [InlineData(1, "250")]
    [InlineData(2, "1,000")]
    [InlineData(3, "2,000")]
    public void The_next_hut_costs_more_gems_and_that_price_is_charged(int huts, string price)
    {
        // The town already has one hut, so `huts` is the total: 1 places none, while 3 places two,
        // at x -11 and -8.
        for (int i = 1; i < huts; i++) _t.Place(Building.KindHut, -14 + 3 * i, -14);
        _t.Click(_t.Find("LabelHouse"));
        _t.Host.Run(0.6f);
        // Opened from the house label, the first tab holds just the hut; Single fails on a second
        // card.
        var item = UIShop.instance!.contents[0].GetComponentsInChildren<UIShopItem>().Single();
        Assert.Equal(price, item.Price!.text);
        Assert.False(UIShop.instance.toggleButtons[1].gameObject.activeSelf);
    }

    [Fact]
    public void A_second_alert_replaces_the_first_at_full_colour_with_its_own_four_seconds()
    {
        var line = alert.instance!;
        alert.showalert("یک");
        _t.Host.Run(2f);
        alert.showalert("دو");
        _t.Host.Run(0.7f);
        Assert.Equal(line.firstcolor, line.alerttext!.color);
        // Now 3.8 s after the second alert but 5.8 s after the first, so a timer left over from
        // the first would have cleared the line. `showing` is false during the hold and turns true
        // at 4.2 s, when the fade is under way.
        _t.Host.Run(3.1f);
        Assert.Equal("دو", _t.AlertLine);
        Assert.False(line.showing);
        _t.Host.Run(0.4f);
        Assert.True(line.showing);
        _t.Host.Run(4f);
        Assert.Equal("", _t.AlertLine);
        Assert.Equal(0f, line.alerttext.color.a);
    }

    [Fact]
    public void Storage_offers_know_when_storage_is_full_or_too_small_and_missing_gems_are_told_after_the_box_closes()
    {
        TownUiFixture.Elixir.MaxSet(4000);
        alert.GemResource((int)PayType.Elixir, 6000);
        Assert.Equal(alert.StorageTooSmall, _t.AlertLine);

        alert.fullGold();
        Assert.Equal(alert.StorageFull, _t.AlertLine);

        // The offer covers the gap to capacity: 4000 - 1000 = 3000, and its gem price is the
        // caption of answer 0.
        alert.fullElixir();
        Assert.Equal(alert.FillElixirMessage, _t.Box.Message!.text);
        Assert.Equal(KtDatabase.GetGemByRes(3000).ToString(System.Globalization.CultureInfo.InvariantCulture), _t.AnswerCaption(0));
        TownUiFixture.Gem.ChangeTo(0);
        // Without gems the answer must leave the 1000 untouched. Answer also waits for the first
        // box to close, so the box found open afterwards is the new one about gems.
        _t.Answer(0);
        Assert.Equal(1000, TownUiFixture.Elixir.Current());
        Assert.True(_t.BoxOpen);
        Assert.Equal(alert.NoGemsTitle, _t.Box.Title!.text);

        TownUiFixture.Gem.ChangeTo(500);
        _t.Answer(0);
        alert.fullElixir();
        _t.Answer(0);
        Assert.Equal(4000, TownUiFixture.Elixir.Current());
        Assert.Equal(500 - KtDatabase.GetGemByRes(3000), TownUiFixture.Gem.Current());
    }

    [Fact]
    public void The_resource_bars_show_their_capacity_for_four_seconds()
    {
        _t.Click(_t.Find("LabelElixir"));
        var panel = _t.Find("CapacityHint");
        Assert.Equal("1,000", panel.transform.Find("Value")!.gameObject.GetComponent<LastBase.Platform.UI.Text>()!.text);
        _t.Host.Run(4.1f);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void Attacking_loads_the_battle_and_without_units_stays_in_the_town()
    {
        _t.Prefs.SetInt(tutHandler.PrefKey, tutHandler.Finished);
        _t.Click(_t.Find("ButtonAttack"));
        Assert.Equal(SceneTown.AlertNoForces, _t.AlertLine);
        Assert.NotNull(SceneTown.instance);

        // Still no units, but at tutorial step 3 the same press starts the battle, so the
        // missing-forces check must not apply there.
        _t.Prefs.SetInt(tutHandler.PrefKey, 3);
        _t.Click(_t.Find("ButtonAttack"));
        Assert.Equal(1, _t.Prefs.GetInt("aitype"));
        Assert.True(_t.Host.RunUntil(() => LastBase.Game.Battle.SceneBattle.instance is not null, 300));
        Assert.Null(SceneTown.instance);
    }
}

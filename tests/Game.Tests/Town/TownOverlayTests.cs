namespace LastBase.Game.Tests.Town;

using LastBase.Game.Content.Ui;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;

public sealed class TownOverlayTests : IDisposable
{
    private readonly TownFixture _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_building_without_its_own_panel_gets_the_shipped_overlay_whose_bubble_collects()
    {
        var res = _t.Host.Engine.Resources;
        TownOverlays.RegisterTemplates(res);
        res.RegisterTemplate(KoGround.BuildingBaseTemplate, () => new GameObject("BuildingBase"));

        _t.Place(0, 1, 0, 0);
        var mine = _t.Place(3, 1, 10, 10);
        var panel = mine.uiInfo!;
        Assert.False(panel.transform.IsChildOf(mine.transform));
        Assert.Single(_t.Overlay.InGameUIs, r => r.trObject == mine.transform);
        Assert.NotNull(panel.TimeLeft);
        Assert.NotNull(panel.Progress);
        Assert.False(panel.groupCollect!.activeSelf);

        _t.Gold.ChangeTo(0);
        mine.Production = 50;
        _t.Frame(0.02f);
        Assert.True(mine.Collectable);
        Assert.True(panel.groupCollect.activeSelf);
        panel.groupCollect.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(50, _t.Gold.Current(), 2);
        Assert.False(mine.Collectable);
        Assert.Contains(_t.Overlay.Root.GetComponentsInChildren<UICollect>(true), c => c.Name!.text == "<color=lime>50</color>");

        _t.Ground.BuildingDelete(mine);
        _t.Host.Step();
        Assert.DoesNotContain(_t.Overlay.InGameUIs, r => r.trObject == mine.transform);
    }
}

/*
 * Tests the panels drawn over buildings when the building base brings none of its own. Each test
 * swaps the fixture's base template for a bare object, so the panel comes from the templates of
 * TownOverlays and is recorded in the overlay's InGameUIs list, matched to its building by
 * transform. One test follows a panel from creation through collecting to deletion; the other
 * moves buildings, panels and camera and checks position and draw order after a frame.
 */
namespace LastBase.Game.Tests.Town;

using LastBase.Game.Content.Ui;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;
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
        // Registered again under the same name, this replaces the fixture's base, which has a
        // UIInfo inside it.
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
        // The bubble is switched by the frame update, so the new production shows only after a
        // step.
        _t.Frame(0.02f);
        Assert.True(mine.Collectable);
        Assert.True(panel.groupCollect.activeSelf);
        panel.groupCollect.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(50, _t.Gold.Current(), 2);
        Assert.False(mine.Collectable);
        Assert.Contains(_t.Overlay.Root.GetComponentsInChildren<UICollect>(true), c => c.Name!.text == "<color=lime>50</color>");

        _t.Ground.BuildingDelete(mine);
        // The record is checked one step after the deletion, which gives the overlay a frame to
        // drop it.
        _t.Host.Step();
        Assert.DoesNotContain(_t.Overlay.InGameUIs, r => r.trObject == mine.transform);
    }

    [Fact]
    public void Overlays_follow_their_buildings_and_the_camera_and_the_nearest_draws_on_top()
    {
        var res = _t.Host.Engine.Resources;
        TownOverlays.RegisterTemplates(res);
        res.RegisterTemplate(KoGround.BuildingBaseTemplate, () => new GameObject("BuildingBase"));
        var near = _t.Place(3, 1, 10, 2);
        var far = _t.Place(3, 1, 10, 30);
        var cam = Camera.main!;
        // Single also fails when a building has two records, so each lookup guards against
        // duplicate panels.
        Transform Ui(Building b) => _t.Overlay.InGameUIs.Single(r => r.trObject == b.transform).trUI!;
        void AssertOver(Building b)
        {
            // The panel belongs one unit above the building's origin, compared on screen to two
            // decimals.
            var s = cam.WorldToScreenPoint(b.transform.position + Vector3.UnitY);
            var p = Ui(b).position;
            Assert.Equal(s.X, p.X, 2);
            Assert.Equal(s.Y, p.Y, 2);
        }
        bool NearOnTop() => Ui(near).GetSiblingIndex() > Ui(far).GetSiblingIndex();

        // An idle panel (nothing shown) is left where it was put; shown, it follows its building.
        Assert.Empty(_t.Overlay.InGameUIs); // made when first asked for
        // Reading the property is what creates the panel.
        _ = near.uiInfo;
        _ = far.uiInfo;
        _t.Host.Step();
        var idleAt = Ui(near).position;
        near.transform.position += new Vector3(0, 0, 2);
        _t.Host.Step();
        Assert.Equal(idleAt, Ui(near).position);
        near.uiInfo!.ShowInfo(true);
        far.uiInfo!.ShowInfo(true);
        _t.Host.Step();
        AssertOver(near);
        AssertOver(far);
        Assert.True(NearOnTop());

        // A frame with nothing moved changes nothing; then each kind of move is followed.
        _t.Host.Step();
        Assert.True(NearOnTop());
        near.transform.position += new Vector3(3, 0, 0);
        // Only the panel is pushed away while its building stands still, so the next frame has to
        // put it back.
        Ui(far).position = new Vector3(-50, -50, 0);
        _t.Host.Step();
        AssertOver(near);
        AssertOver(far);

        // From the opposite side the building at tile row 30 is the closer one, so the draw order
        // has to turn round.
        cam.transform.position = new Vector3(0, 20, 60);
        cam.transform.LookAt(Vector3.Zero);
        _t.Host.Step();
        AssertOver(near);
        AssertOver(far);
        Assert.False(NearOnTop());

        // With nothing moved, a sibling order changed from outside must still be sorted back.
        Ui(near).SetAsLastSibling();
        _t.Host.Step();
        Assert.False(NearOnTop());
    }
}

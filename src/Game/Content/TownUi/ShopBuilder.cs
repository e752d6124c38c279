namespace LastBase.Game.Content.TownUi;

using System.Numerics;
using LastBase.Game.Content.Ui;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>The shop: a sliding panel with two tab toggles, a horizontally scrolling item area per tab and the
/// item card template.</summary>
internal static class ShopBuilder
{
    public static readonly Vector2 PanelSize = new(1220, 540);

    public static UIShop Build(Transform canvas)
    {
        var root = DialogRoot(canvas, "UIShop");
        var panel = Rect("Dialog", root, new Vector2(0.5f), new Vector2(0, -10), PanelSize, typeof(Image), typeof(ToggleGroup));
        Panel(panel, PanelColor);
        // Narrower windows narrow the panel; the tabs hold its top-right corner, the heading and the close button
        // its top-left one and the item areas its width.
        panel.gameObject.AddComponent<FitToWindow>().size = PanelSize;
        var group = panel.gameObject.GetComponent<ToggleGroup>()!;
        var tabs = new[] { Tab(panel, "Tab0", 65, group), Tab(panel, "Tab1", 335, group) };
        CloseButton(panel, () => UIShop.instance?.OnButtonClose());
        var heading = Rect("Heading", panel, new Vector2(0, 1), new Vector2(100, -12), new Vector2(360, 44));
        Label(heading, "Text", "ساختمان های جدید", 24, true, TextAnchor.MiddleCenter, MutedText);

        var views = new ScrollRect[2];
        var contents = new RectTransform[2];
        for (int i = 0; i < 2; i++)
        {
            var view = Rect("View" + i, panel, new Vector2(0.5f), new Vector2(0, -30), new Vector2(-40, 450), typeof(Image), typeof(ScrollRect));
            view.anchorMin = new Vector2(0, 0.5f);
            view.anchorMax = new Vector2(1, 0.5f);
            view.gameObject.GetComponent<Image>()!.color = new Color(0, 0, 0, 0.01f);
            // Right to left: the items start at the view's right edge.
            var content = Rect("Content", view, new Vector2(1, 0), new Vector2(0, 5), new Vector2(1180, 440));
            var scroll = view.gameObject.GetComponent<ScrollRect>()!;
            scroll.content = content;
            scroll.viewport = view;
            scroll.vertical = false;
            views[i] = scroll;
            contents[i] = content;
        }

        var item = Engine.Require().Resources.BuildTemplate(ItemTemplate);

        root.gameObject.SetActive(false);
        var shop = root.gameObject.AddComponent<UIShop>();
        shop.prefItem = item;
        shop.rtDialog = panel;
        shop.toggleButtons = tabs;
        shop.contents = contents;
        shop.views = views;
        root.gameObject.SetActive(true);
        return shop;
    }

    /// <summary>A tab toggle <paramref name="fromRight"/> units from the panel's right edge.</summary>
    private static Toggle Tab(RectTransform panel, string name, float fromRight, ToggleGroup group)
    {
        var rt = Rect(name, panel, new Vector2(1, 1), new Vector2(-fromRight, -9), new Vector2(250, 50), typeof(Image), typeof(Toggle));
        var back = Panel(rt, Section, 14, 1.5f);
        var on = Box(rt, "On", 0, 0, 250, 50, TitleBar, 14, 2f, new Color(1, 1, 1, 0.6f));
        Words(rt, "Label", 0, 0, 240, 46, "", 23, true);
        var toggle = rt.gameObject.GetComponent<Toggle>()!;
        toggle.targetGraphic = back;
        toggle.graphic = on;
        toggle.group = group;
        return toggle;
    }

    private static GameObject ItemTemplate()
    {
        var rt = Rect("ShopItem", null, Vector2.Zero, Vector2.Zero, new Vector2(300, 430), typeof(Image), typeof(Button), typeof(CanvasGroup));
        rt.pivot = new Vector2(0.5f);
        Panel(rt, new Color(0.08f, 0.12f, 0.24f, 0.96f), 20, 3f, UIShopItem.AvailableBorder);
        Box(rt, "Background", 0, 82, 270, 176, Well, 16);
        Words(rt, "Name", 0, 190, 280, 36, "", 23, true);
        Picture(rt, "Icon", 0, 82, 150, null);
        Words(rt, "Info", 0, -36, 276, 62, "", 16, false, TextAnchor.MiddleCenter, MutedText);
        Words(rt, "BuildTimeInfo", 60, -86, 150, 28, "", 18, false, TextAnchor.MiddleRight, MutedText);
        Words(rt, "BuildTime", -70, -86, 130, 28, "", 19, true, TextAnchor.MiddleLeft);
        Words(rt, "BuildCountInfo", 60, -116, 150, 28, "", 18, false, TextAnchor.MiddleRight, MutedText);
        Words(rt, "BuildCount", -70, -116, 130, 28, "", 19, true, TextAnchor.MiddleLeft);
        var build = Box(rt, "Build", 0, -172, 250, 54, Price, 18, 2f, new Color(1, 1, 1, 0.35f));
        // The price on a dark badge: its red, when the player cannot pay it, reads on the amber.
        var badge = Box(build.transform, "PriceBadge", 0, 0, 226, 42, PriceBadge, 13, 1f, ButtonBorder);
        Words(badge.transform, "Price", -18, 0, 160, 40, "", 25, true);
        Picture(badge.transform, "PriceIcon", 86, 0, 34, null);
        var cover = Box(rt, "Disabled", 0, 0, 300, 430, new Color(0.03f, 0.03f, 0.06f, 0.62f), 20);
        // The reason sits on a solid band so the short info text under it does not show through.
        Box(cover.transform, "Band", 0, -20, 296, 104, new Color(0.05f, 0.05f, 0.09f, 0.96f), 0);
        Words(cover.transform, "Text", 0, -20, 270, 120, "", 20, true, TextAnchor.MiddleCenter, new Color(1f, 0.72f, 0.6f));
        cover.gameObject.SetActive(false);
        var b = rt.gameObject.GetComponent<Button>()!;
        b.targetGraphic = rt.gameObject.GetComponent<Image>();
        rt.gameObject.AddComponent<UIShopItem>();
        return rt.gameObject;
    }
}

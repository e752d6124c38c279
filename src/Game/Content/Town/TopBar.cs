namespace LastBase.Game.Content.Town;

using System.Numerics;
using LastBase.Game.Content.Dialogs;
using LastBase.Game.Content.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>
/// The town's top bar "PanelOverlay" on the town canvas: level with its experience fill, trophies and shield on
/// the left, free drones in the middle, green and blue crystal with their fill bars and the gems on the right.
/// The controller binds its numbers to the objects by path ("PanelOverlay/LabelGold/Text" …); each label's "Icon"
/// shows the interface sprite of its kind when the atlas has one, else a disc of its accent colour.
/// </summary>
public static class TopBar
{
    public static readonly Color GoldColor = new(0.55f, 0.95f, 0.3f);
    public static readonly Color ElixirColor = new(0.4f, 0.75f, 1f);
    public static readonly Color GemColor = new(0.6f, 0.45f, 1f);
    public static readonly Color TrophyColor = new(1f, 0.8f, 0.3f);
    public static readonly Color ExpColor = new(0.3f, 0.6f, 1f);

    /// <summary>Builds the canvas (reference 1280 × 720) with the top bar; returns the bar.</summary>
    public static GameObject Build(out GameObject canvas, SpriteAtlas? atlas)
    {
        canvas = UiKit.ScreenCanvas("Canvas", 0).gameObject;
        var panel = Place(canvas.transform, "PanelOverlay", new Rect(0, 0, 1280, 170));

        var exp = Label(panel, "LabelExp", new Rect(16, 12, 210, 44), ExpColor, fill: true, "UpArrow", atlas);
        var level = Place(exp, "Level", new Rect(-6, -6, 56, 56));
        UiKit.Panel(level, ExpColor, 28);
        var levelText = Place(level, "Text", new Rect(0, 0, 56, 56)).gameObject.AddComponent<RtlText>();
        Style(levelText, 26, TextAnchor.MiddleCenter);

        Label(panel, "LabelCup", new Rect(16, 66, 160, 40), TrophyColor, fill: false, "Trophy", atlas);
        Label(panel, "LabelShield", new Rect(240, 12, 180, 44), Color.white, fill: false, "Shield", atlas);
        Label(panel, "LabelHouse", new Rect(560, 12, 160, 44), new Color(1f, 0.66f, 0.2f), fill: false, "Hammer", atlas);
        Label(panel, "LabelGold", new Rect(1030, 12, 234, 44), GoldColor, fill: true, "Gold", atlas);
        Label(panel, "LabelElixir", new Rect(1030, 64, 234, 44), ElixirColor, fill: true, "Elixir", atlas);
        Label(panel, "LabelGem", new Rect(1030, 116, 234, 44), GemColor, fill: false, "Gem", atlas);
        return panel.gameObject;
    }

    private static void Style(Text t, int size, TextAnchor alignment)
    {
        t.fontSize = size;
        t.bold = true;
        t.alignment = alignment;
        t.color = UiKit.TextColor;
        t.raycastTarget = false;
        t.wrap = false;
    }

    private static RectTransform Label(RectTransform parent, string name, Rect r, Color accent, bool fill, string icon, SpriteAtlas? atlas)
    {
        var rt = Place(parent, name, r);
        UiKit.Panel(rt, UiKit.PanelColor, r.height * 0.5f, 1.5f).raycastTarget = false;
        if (fill)
        {
            var bar = Place(rt, "Fill", new Rect(4, 4, r.width - 8, r.height - 8)).gameObject.AddComponent<Image>();
            bar.color = new Color(accent.r, accent.g, accent.b, 0.55f);
            bar.cornerRadius = (r.height - 8) * 0.5f;
            bar.type = Image.Type.Filled;
            bar.fillMethod = ImageFillMethod.Horizontal;
            bar.fillAmount = 0;
            bar.raycastTarget = false;
        }
        var iconImage = Place(rt, "Icon", new Rect(r.width - r.height - 2, -4, r.height + 8, r.height + 8)).gameObject.AddComponent<Image>();
        iconImage.color = accent;
        iconImage.cornerRadius = (r.height + 8) * 0.5f;
        iconImage.preserveAspect = true;
        iconImage.raycastTarget = false;
        iconImage.sprite = atlas?.GetSprite(icon);
        if (iconImage.sprite is not null) iconImage.color = Color.white;
        var text = Place(rt, "Text", new Rect(12, 0, r.width - r.height - 20, r.height)).gameObject.AddComponent<RtlText>();
        Style(text, 22, TextAnchor.MiddleRight);
        return rt;
    }
}

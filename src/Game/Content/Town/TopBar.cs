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

    /// <summary>How opaque the counters are: the building overlays under the bar must not show through them.</summary>
    public const float CounterOpacity = 0.97f;

    /// <summary>Builds the canvas (reference 1280 × 720) with the top bar; returns the bar. The bar spans the
    /// window's width: the level, trophies and shield hold the top-left corner, the drones the middle and the
    /// crystals and gems the top-right corner, so every piece stays on screen from 4:3 to 21:9.</summary>
    public static GameObject Build(out GameObject canvas, SpriteAtlas? atlas)
    {
        canvas = ScreenCanvas("Canvas", 0).gameObject;
        var panel = Rect("PanelOverlay", canvas.transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 170));
        panel.anchorMin = new Vector2(0, 1);
        panel.anchorMax = new Vector2(1, 1);

        var exp = Label(panel, "LabelExp", Left, new Vector2(16, 12), new Vector2(210, 44), ExpColor, fill: true, "UpArrow", atlas);
        var level = Place(exp, "Level", new Rect(-6, -6, 56, 56));
        Panel(level, ExpColor, 28);
        var levelText = Place(level, "Text", new Rect(0, 0, 56, 56)).gameObject.AddComponent<RtlText>();
        Style(levelText, 26, TextAnchor.MiddleCenter);

        Label(panel, "LabelCup", Left, new Vector2(16, 66), new Vector2(160, 40), TrophyColor, fill: false, "Trophy", atlas);
        Label(panel, "LabelShield", Left, new Vector2(240, 12), new Vector2(180, 44), Color.white, fill: false, "Shield", atlas);
        Label(panel, "LabelHouse", Middle, new Vector2(0, 12), new Vector2(160, 44), new Color(1f, 0.66f, 0.2f), fill: false, "Hammer", atlas);
        Label(panel, "LabelGold", Right, new Vector2(16, 12), new Vector2(234, 44), GoldColor, fill: true, "Gold", atlas);
        Label(panel, "LabelElixir", Right, new Vector2(16, 64), new Vector2(234, 44), ElixirColor, fill: true, "Elixir", atlas);
        Label(panel, "LabelGem", Right, new Vector2(16, 116), new Vector2(234, 44), GemColor, fill: false, "Gem", atlas);
        return panel.gameObject;
    }

    private const float Left = 0f, Middle = 0.5f, Right = 1f;

    private static void Style(Text t, int size, TextAnchor alignment)
    {
        t.fontSize = size;
        t.bold = true;
        t.alignment = alignment;
        t.color = TextColor;
        t.raycastTarget = false;
        t.wrap = false;
    }

    /// <summary>A counter held at the top of the bar: <paramref name="side"/> 0 at the left edge, 0.5 in the
    /// middle, 1 at the right edge; <paramref name="inset"/> is the distance from that edge (from the middle)
    /// and from the top.</summary>
    private static RectTransform Label(RectTransform parent, string name, float side, Vector2 inset, Vector2 size, Color accent, bool fill,
        string icon, SpriteAtlas? atlas)
    {
        var r = new Rect(0, 0, size.X, size.Y);
        var x = side == Right ? -inset.X : inset.X;
        var rt = Rect(name, parent, new Vector2(side, 1f), new Vector2(x, -inset.Y), size);
        Panel(rt, PanelColor.WithAlpha(CounterOpacity), r.height * 0.5f, 1.5f).raycastTarget = false;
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

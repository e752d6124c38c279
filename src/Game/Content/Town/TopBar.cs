namespace LastBase.Game.Content.Town;

using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>
/// The town's top bar "PanelOverlay": green and blue crystal with their fill bars, gems, trophies, shield time,
/// the player level with its experience fill, and the free drones. The controller binds its numbers to the
/// objects by path ("PanelOverlay/LabelGold/Text" …).
/// </summary>
public static class TopBar
{
    public static readonly Color GoldColor = new(0.6f, 1f, 0.2f);
    public static readonly Color ElixirColor = new(0.55f, 0.8f, 1f);
    public static readonly Color GemColor = new(0.6f, 0.5f, 1f);

    public static GameObject Build(Transform canvas)
    {
        var panel = new GameObject("PanelOverlay");
        panel.transform.SetParent(canvas, false);
        Label(panel, "LabelGold", GoldColor, fill: true);
        Label(panel, "LabelElixir", ElixirColor, fill: true);
        Label(panel, "LabelGem", GemColor, fill: false);
        Label(panel, "LabelCup", new Color(1f, 0.85f, 0.3f), fill: false);
        Label(panel, "LabelShield", Color.white, fill: false);
        Label(panel, "LabelHouse", Color.white, fill: false);
        var exp = Label(panel, "LabelExp", new Color(0.4f, 0.75f, 1f), fill: true);
        var level = new GameObject("Level");
        level.transform.SetParent(exp.transform, false);
        level.AddComponent<Text>().bold = true;
        return panel;
    }

    private static GameObject Label(GameObject panel, string name, Color color, bool fill)
    {
        var label = new GameObject(name);
        label.transform.SetParent(panel.transform, false);
        label.AddComponent<Image>().color = new Color(0.06f, 0.09f, 0.2f, 0.85f);
        if (fill)
        {
            var bar = new GameObject("Fill");
            bar.transform.SetParent(label.transform, false);
            var image = bar.AddComponent<Image>();
            image.color = color;
            image.fillEnabled = true;
            image.fillMethod = ImageFillMethod.Horizontal;
        }
        var text = new GameObject("Text");
        text.transform.SetParent(label.transform, false);
        var t = text.AddComponent<Text>();
        t.bold = true;
        t.color = Color.white;
        return label;
    }
}

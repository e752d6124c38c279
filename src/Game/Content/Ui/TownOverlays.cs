namespace LastBase.Game.Content.Ui;

using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;
using static UiKit;

/// <summary>
/// The overlays that float over the town's buildings: the status panel of a building ("Prefabs/UI/UIInfo": name and
/// level, construction timer with its bar, the collect bubble) and the rising amount after a collection
/// ("Prefabs/UI/UICollect"). Both are built for a screen canvas at the 1280 × 720 reference and are positioned by
/// their centre.
/// </summary>
public static class TownOverlays
{
    public const string InfoPath = "Prefabs/UI/UIInfo";
    public const string CollectPath = "Prefabs/UI/UICollect";

    /// <summary>Registers both templates unless a scene registered its own.</summary>
    public static void RegisterTemplates(Resources res)
    {
        if (!res.HasTemplate(InfoPath)) res.RegisterTemplate(InfoPath, BuildInfo);
        if (!res.HasTemplate(CollectPath)) res.RegisterTemplate(CollectPath, BuildCollect);
    }

    private static Text Line(Transform parent, string name, float y, float w, float h, int fontSize, bool bold)
    {
        var t = Words(parent, name, 0, y, w, h, "", fontSize, bold);
        t.wrap = false;
        return t;
    }

    public static GameObject BuildInfo()
    {
        var root = At(null, "UIInfo", 0, 0, 170, 100);

        var info = At(root, "Info", 0, 26, 170, 56);
        info.gameObject.AddComponent<CanvasGroup>();
        Box(info, "Panel", 0, 0, 170, 56, PanelColor, 10, 1.5f);
        Line(info, "Name", 12, 160, 30, 18, true);
        Line(info, "Level", -13, 160, 26, 15, false);

        var progress = At(root, "Progress", 0, -24, 150, 44);
        progress.gameObject.AddComponent<CanvasGroup>();
        Box(progress, "TimeBack", 0, 9, 96, 26, PanelColor, 13, 1f);
        Line(progress, "TimeLeft", 9, 150, 28, 17, true).color = Color.white;
        Box(progress, "Back", 0, -13, 140, 12, new Color(0.05f, 0.06f, 0.12f, 0.9f), 6, 1f);
        var bar = Box(progress, "Bar", 0, -13, 136, 8, new Color(0.55f, 0.95f, 0.3f), 4);
        bar.type = Image.Type.Filled;
        bar.fillMethod = ImageFillMethod.Horizontal;
        bar.fillAmount = 0;

        var collect = At(root, "Collect", 0, 10, 64, 64);
        collect.gameObject.AddComponent<CanvasGroup>();
        var bubble = Box(collect, "Bubble", 0, 0, 60, 60, Color.white, 30, 2f, new Color(0.2f, 0.3f, 0.5f, 0.9f));
        bubble.raycastTarget = true;
        Picture(collect, "Icon", 0, 0, 40, null);
        var button = collect.gameObject.AddComponent<Button>();
        button.targetGraphic = bubble;

        root.gameObject.AddComponent<UIInfo>();
        return root.gameObject;
    }

    public static GameObject BuildCollect()
    {
        var root = At(null, "UICollect", 0, 0, 200, 40);
        root.gameObject.AddComponent<CanvasGroup>();
        var text = Line(root, "Text", 0, 200, 40, 26, true);
        text.richText = true;
        root.gameObject.AddComponent<UICollect>();
        return root.gameObject;
    }
}

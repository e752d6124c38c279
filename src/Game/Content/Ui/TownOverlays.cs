namespace LastBase.Game.Content.Ui;

using System.Numerics;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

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

    private static readonly Color PanelColor = new(0.07f, 0.1f, 0.2f, 0.85f);
    private static readonly Color BorderColor = new(0.62f, 0.75f, 1f, 0.7f);
    private static readonly Color TextColor = new(0.95f, 0.97f, 1f);

    /// <summary>Registers both templates unless a scene registered its own.</summary>
    public static void RegisterTemplates(Resources res)
    {
        if (!res.HasTemplate(InfoPath)) res.RegisterTemplate(InfoPath, BuildInfo);
        if (!res.HasTemplate(CollectPath)) res.RegisterTemplate(CollectPath, BuildCollect);
    }

    private static RectTransform Node(Transform? parent, string name, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = centre;
        return rt;
    }

    private static Image Box(Transform parent, string name, Vector2 centre, Vector2 size, Color color, float radius)
    {
        var img = Node(parent, name, centre, size).gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.raycastTarget = false;
        return img;
    }

    private static Text Label(Transform parent, string name, Vector2 centre, Vector2 size, int fontSize, bool bold)
    {
        var t = Node(parent, name, centre, size).gameObject.AddComponent<RtlText>();
        t.fontSize = fontSize;
        t.bold = bold;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = TextColor;
        t.raycastTarget = false;
        t.wrap = false;
        return t;
    }

    public static GameObject BuildInfo()
    {
        var root = Node(null, "UIInfo", Vector2.Zero, new Vector2(170, 100));

        var info = Node(root, "Info", new Vector2(0, 26), new Vector2(170, 56));
        info.gameObject.AddComponent<CanvasGroup>();
        var panel = Box(info, "Panel", Vector2.Zero, new Vector2(170, 56), PanelColor, 10);
        panel.borderWidth = 1.5f;
        panel.borderColor = BorderColor;
        Label(info, "Name", new Vector2(0, 12), new Vector2(160, 30), 18, true);
        Label(info, "Level", new Vector2(0, -13), new Vector2(160, 26), 15, false);

        var progress = Node(root, "Progress", new Vector2(0, -24), new Vector2(150, 44));
        progress.gameObject.AddComponent<CanvasGroup>();
        var pill = Box(progress, "TimeBack", new Vector2(0, 9), new Vector2(96, 26), PanelColor, 13);
        pill.borderWidth = 1f;
        pill.borderColor = BorderColor;
        var time = Label(progress, "TimeLeft", new Vector2(0, 9), new Vector2(150, 28), 17, true);
        time.color = Color.white;
        var back = Box(progress, "Back", new Vector2(0, -13), new Vector2(140, 12), new Color(0.05f, 0.06f, 0.12f, 0.9f), 6);
        back.borderWidth = 1f;
        back.borderColor = BorderColor;
        var bar = Box(progress, "Bar", new Vector2(0, -13), new Vector2(136, 8), new Color(0.55f, 0.95f, 0.3f), 4);
        bar.type = Image.Type.Filled;
        bar.fillMethod = ImageFillMethod.Horizontal;
        bar.fillAmount = 0;

        var collect = Node(root, "Collect", new Vector2(0, 10), new Vector2(64, 64));
        collect.gameObject.AddComponent<CanvasGroup>();
        var bubble = Box(collect, "Bubble", Vector2.Zero, new Vector2(60, 60), Color.white, 30);
        bubble.raycastTarget = true;
        bubble.borderWidth = 2f;
        bubble.borderColor = new Color(0.2f, 0.3f, 0.5f, 0.9f);
        var icon = Box(collect, "Icon", Vector2.Zero, new Vector2(40, 40), Color.white, 0);
        icon.preserveAspect = true;
        var button = collect.gameObject.AddComponent<Button>();
        button.targetGraphic = bubble;

        root.gameObject.AddComponent<UIInfo>();
        return root.gameObject;
    }

    public static GameObject BuildCollect()
    {
        var root = Node(null, "UICollect", Vector2.Zero, new Vector2(200, 40));
        root.gameObject.AddComponent<CanvasGroup>();
        var text = Label(root, "Text", Vector2.Zero, new Vector2(200, 40), 26, true);
        text.richText = true;
        root.gameObject.AddComponent<UICollect>();
        return root.gameObject;
    }
}

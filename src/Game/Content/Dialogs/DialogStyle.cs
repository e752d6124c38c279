namespace LastBase.Game.Content.Dialogs;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The look shared by the game's dialogs: dark navy translucent rounded panels with a thin light border, an
/// accent title bar, rounded buttons (green confirms, red cancels, blue informs, amber for prices), Persian text
/// at 18–30 units on the 1280×720 canvas; and small helpers that build the widgets in that look.
/// </summary>
public static class DialogStyle
{
    public static readonly Color PanelColor = new(0.06f, 0.09f, 0.19f, 0.86f);
    public static readonly Color PanelBorder = new(0.62f, 0.75f, 0.96f, 0.55f);
    public static readonly Color TitleBar = new(0.16f, 0.37f, 0.74f, 1f);
    public static readonly Color TextColor = new(0.94f, 0.96f, 1f, 1f);
    public static readonly Color MutedText = new(0.72f, 0.78f, 0.9f, 1f);
    public static readonly Color Confirm = new(0.22f, 0.66f, 0.33f);
    public static readonly Color Cancel = new(0.80f, 0.25f, 0.25f);
    public static readonly Color Info = new(0.22f, 0.48f, 0.86f);
    public static readonly Color Price = new(0.95f, 0.64f, 0.14f);
    public static readonly Color Disabled = new(0.42f, 0.45f, 0.52f);
    public static readonly Color ButtonBorder = new(1f, 1f, 1f, 0.28f);
    public static readonly Color Well = new(0.02f, 0.04f, 0.10f, 0.6f);

    public const float PanelRadius = 20f;
    public const float ButtonRadius = 16f;
    public const int TitleSize = 26;
    public const int BodySize = 22;
    public const int ButtonSize = 24;

    /// <summary>A rectangle under <paramref name="parent"/>, anchored at <paramref name="anchor"/> (0..1 of the
    /// parent) with its pivot there too, offset by <paramref name="position"/>.</summary>
    public static RectTransform Rect(string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size, params Type[] components)
    {
        var go = new GameObject(name, [typeof(RectTransform), .. components]);
        var rt = (RectTransform)go.transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle that fills its parent, less <paramref name="inset"/> on every side.</summary>
    public static RectTransform Stretch(string name, Transform parent, float inset = 0f, params Type[] components)
    {
        var go = new GameObject(name, [typeof(RectTransform), .. components]);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f);
        rt.offsetMin = new Vector2(inset);
        rt.offsetMax = new Vector2(-inset);
        return rt;
    }

    public static Image Panel(RectTransform rt, Color color, float radius = PanelRadius, float border = 2f, Color? borderColor = null)
    {
        var img = rt.gameObject.GetComponent<Image>() ?? rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.borderWidth = border;
        img.borderColor = borderColor ?? PanelBorder;
        return img;
    }

    /// <summary>A right-to-left label filling <paramref name="parent"/>.</summary>
    public static RtlText Label(Transform parent, string name, string text, int size, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, float inset = 0f)
    {
        var rt = Stretch(name, parent, inset, typeof(RtlText));
        var t = rt.gameObject.GetComponent<RtlText>()!;
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.alignment = alignment;
        t.color = color ?? TextColor;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a bold caption in its child "Text".</summary>
    public static Button TextButton(Transform? parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action? onClick = null)
    {
        var rt = Rect(name, parent, anchor, position, size, typeof(Image), typeof(Button));
        Panel(rt, color, ButtonRadius, 2f, ButtonBorder);
        Label(rt, "Text", caption, ButtonSize, true);
        var b = rt.gameObject.GetComponent<Button>()!;
        b.targetGraphic = rt.gameObject.GetComponent<Image>();
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round button showing an icon (the close button of a panel).</summary>
    public static Button IconButton(Transform parent, string name, LastBase.Platform.Rendering.Sprite icon, Vector2 anchor,
        Vector2 position, float size, Color color, Action? onClick = null)
    {
        var rt = Rect(name, parent, anchor, position, new Vector2(size), typeof(Image), typeof(Button));
        Panel(rt, color, size * 0.5f, 2f, new Color(1, 1, 1, 0.55f));
        var glyph = Rect("Icon", rt, new Vector2(0.5f), Vector2.Zero, new Vector2(size * 0.5f), typeof(Image));
        var gi = glyph.gameObject.GetComponent<Image>()!;
        gi.sprite = icon;
        gi.raycastTarget = false;
        var b = rt.gameObject.GetComponent<Button>()!;
        b.targetGraphic = rt.gameObject.GetComponent<Image>();
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A screen canvas at the 1280×720 reference, drawn above <paramref name="sortingOrder"/> lower ones.</summary>
    public static Canvas ScreenCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas));
        var canvas = go.GetComponent<Canvas>()!;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>The root of a dialog: a full-screen dimming image under the canvas, switched on while built.</summary>
    public static RectTransform DialogRoot(Transform canvas, string name, params Type[] components)
    {
        var rt = Stretch(name, canvas, 0f, [typeof(Image), .. components]);
        var dim = rt.gameObject.GetComponent<Image>()!;
        dim.color = new Color(0, 0, 0, 0);
        return rt;
    }

    /// <summary>The panel of a dialog, centred, with a canvas group for fading.</summary>
    public static RectTransform DialogPanel(Transform root, Vector2 size)
    {
        var rt = Rect("Dialog", root, new Vector2(0.5f), Vector2.Zero, size, typeof(Image), typeof(CanvasGroup));
        Panel(rt, PanelColor);
        return rt;
    }

    /// <summary>An accent title bar across the top of a panel with its centred title.</summary>
    public static (RectTransform bar, RtlText title) TitleBarOf(RectTransform panel, string title)
    {
        var width = panel.sizeDelta.X - 12f;
        var bar = Rect("Titlebar", panel, new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(width, 54), typeof(Image));
        Panel(bar, TitleBar, PanelRadius - 5f, 0f);
        var text = Label(bar, "Title", title, TitleSize, true);
        return (bar, text);
    }
}

namespace LastBase.Game.Content.Ui;

using System.Numerics;
using LastBase.Game.Content.Dialogs;
using LastBase.Game.Data;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>
/// The one kit that builds the game's panels, dialogs, bars and the development scenes' controls. It holds the
/// shared look (dark navy translucent rounded panels with a thin light border, an accent title bar, rounded
/// buttons: green confirms, red cancels, blue informs, amber for prices; Persian text at 18–30 units on the
/// 1280×720 canvas) and the builders in three placements: by anchor (<see cref="Rect"/>), by centre relative
/// to the parent's centre (<see cref="At"/>) and by top-left corner with y down (<see cref="Place"/>).
/// </summary>
public static class UiKit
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
    public static readonly Color Violet = new(0.45f, 0.34f, 0.86f);
    public static readonly Color RowWell = new(0.02f, 0.04f, 0.10f, 0.75f);
    public static readonly Color RowNext = new(0.45f, 0.85f, 0.4f, 0.55f);
    public static readonly Color RowNow = new(0.25f, 0.55f, 0.95f, 0.95f);
    public static readonly Color Section = new(0.10f, 0.15f, 0.29f, 0.9f);
    /// <summary>The dark badge behind a price the player cannot pay, so its red reads on any button.</summary>
    public static readonly Color PriceBadge = new(0.03f, 0.04f, 0.09f, 0.88f);

    public const float PanelRadius = 20f;
    public const float ButtonRadius = 16f;
    public const int TitleSize = 26;
    public const int BodySize = 22;
    public const int ButtonSize = 24;

    /// <summary>The interface atlas of the scene being built (the database knows it only once the scene runs).</summary>
    public static SpriteAtlas? Atlas;

    public static Sprite? Icon(string name) => Atlas?.GetSprite(name) ?? KtDatabase.FindSprite(name);

    // Placement ------------------------------------------------------------------------------------------------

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

    /// <summary>A rectangle placed by its centre relative to the centre of its parent.</summary>
    public static RectTransform At(Transform? parent, string name, float x, float y, float w, float h, params Type[] components) =>
        Rect(name, parent, new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h), components);

    /// <summary>A rectangle placed by its top-left corner in its parent, in canvas units with y down.</summary>
    public static RectTransform Place(Transform parent, string name, LastBase.Platform.Rect r, params Type[] components) =>
        Rect(name, parent, new Vector2(0, 1), new Vector2(r.x, -r.y), new Vector2(r.width, r.height), components);

    /// <summary>Holds an element at a point of its parent (0..1 on each axis: a corner, an edge's middle), its
    /// centre <paramref name="offset"/> from there, so it keeps that corner at every window shape.</summary>
    public static T Pin<T>(T element, Vector2 anchor, Vector2 offset) where T : Component
    {
        var rt = (RectTransform)element.transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = offset;
        return element;
    }

    public static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), TopLeft = new(0, 1),
        Bottom = new(0.5f, 0), Top = new(0.5f, 1);

    // Painting -------------------------------------------------------------------------------------------------

    /// <summary>The panel look on an element: a rounded fill with the thin light border.</summary>
    public static Image Panel(RectTransform rt, Color color, float radius = PanelRadius, float border = 2f, Color? borderColor = null) =>
        Paint(rt, color, radius, border, borderColor ?? PanelBorder);

    /// <summary>A panel placed by its top-left corner.</summary>
    public static RectTransform Panel(Transform parent, string name, LastBase.Platform.Rect r, Color color, float radius = PanelRadius)
    {
        var rt = Place(parent, name, r);
        Panel(rt, color, radius, 1.5f);
        return rt;
    }

    /// <summary>A rounded fill on an element (its image, added when missing); <paramref name="catchesPointer"/>
    /// false lets presses through to what lies below.</summary>
    public static Image Paint(RectTransform rt, Color color, float radius, float border = 0f, Color? borderColor = null, bool catchesPointer = true)
    {
        var img = rt.gameObject.GetComponent<Image>() ?? rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.borderWidth = border;
        img.borderColor = borderColor ?? Color.clear;
        img.raycastTarget = catchesPointer;
        return img;
    }

    /// <summary>A filled rounded rectangle placed by its centre; it lets the pointer through.</summary>
    public static Image Box(Transform parent, string name, float x, float y, float w, float h, Color color, float radius = 12f,
        float border = 0f, Color? borderColor = null) =>
        Paint(At(parent, name, x, y, w, h), color, radius, border, borderColor ?? PanelBorder, catchesPointer: false);

    /// <summary>A square picture placed by its centre, keeping the sprite's aspect.</summary>
    public static Image Picture(Transform parent, string name, float x, float y, float size, Sprite? sprite)
    {
        var img = Box(parent, name, x, y, size, size, Color.white, 0f);
        img.sprite = sprite;
        img.preserveAspect = true;
        return img;
    }

    /// <summary>A right-to-left label filling <paramref name="parent"/>.</summary>
    public static RtlText Label(Transform parent, string name, string text, int size, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, float inset = 0f)
    {
        var rt = Stretch(name, parent, inset, typeof(RtlText));
        return Style(rt.gameObject.GetComponent<RtlText>()!, text, size, bold, alignment, color);
    }

    /// <summary>A right-to-left label placed by its centre.</summary>
    public static RtlText Words(Transform parent, string name, float x, float y, float w, float h, string text, int size,
        bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null) =>
        Style(At(parent, name, x, y, w, h, typeof(RtlText)).gameObject.GetComponent<RtlText>()!, text, size, bold, alignment, color);

    /// <summary>A right-to-left label placed by its top-left corner.</summary>
    public static RtlText Label(Transform parent, string name, LastBase.Platform.Rect r, string text, int size, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null) =>
        Style(Place(parent, name, r, typeof(RtlText)).gameObject.GetComponent<RtlText>()!, text, size, bold, alignment, color);

    static RtlText Style(RtlText t, string text, int size, bool bold, TextAnchor alignment, Color? color)
    {
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.alignment = alignment;
        t.color = color ?? TextColor;
        t.raycastTarget = false;
        return t;
    }

    // Controls -------------------------------------------------------------------------------------------------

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

    /// <summary>A rounded button placed by its centre.</summary>
    public static Button Pressable(Transform parent, string name, float x, float y, float w, float h, string caption, Color color, Action? onClick) =>
        TextButton(parent, name, caption, new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h), color, onClick);

    /// <summary>A rounded button placed by its top-left corner; a disabled one is greyed by its tint.</summary>
    public static Button Pressable(Transform parent, string name, LastBase.Platform.Rect r, string caption, Color color, bool enabled = true,
        Action? onClick = null)
    {
        var b = TextButton(parent, name, caption, new Vector2(0, 1), new Vector2(r.x, -r.y), new Vector2(r.width, r.height), color, onClick);
        b.interactable = enabled;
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

    /// <summary>The close cross at the top-left corner of a panel.</summary>
    public static Button CloseButton(RectTransform panel, Action onClick) =>
        IconButton(panel, "ButtonExit", DialogIcons.Close, new Vector2(0f, 1f), new Vector2(10, -13), 42, Cancel, onClick);

    /// <summary>A statistic row: icon on the right, a bar with the next level's part behind the present one, and
    /// the text over the bar ("Icon", "Middle", "Front", "Text").</summary>
    public static ProgressInfo StatRow(Transform parent, string name, float x, float y, float w)
    {
        var row = At(parent, name, x, y, w, 40);
        Picture(row, "Icon", w * 0.5f - 20, 0, 40, null);
        float barW = w - 52;
        float cx = -w * 0.5f + barW * 0.5f;
        Box(row, "Well", cx, 0, barW, 30, RowWell, 10, 1f, new Color(1, 1, 1, 0.18f));
        var middle = Box(row, "Middle", cx, 0, barW - 6, 24, RowNext, 8);
        middle.type = Image.Type.Filled;
        middle.fillAmount = 0;
        var front = Box(row, "Front", cx, 0, barW - 6, 24, RowNow, 8);
        front.type = Image.Type.Filled;
        front.fillAmount = 0;
        Words(row, "Text", cx, 0, barW - 20, 30, "", 18, true, TextAnchor.MiddleRight);
        return new ProgressInfo(row.gameObject);
    }

    /// <summary>A small pointer that bobs towards what it points at; it points down unless <paramref name="up"/>.</summary>
    public static GameObject Pointer(Transform parent, string name, float x, float y, bool up = false)
    {
        var rt = At(parent, name, x, y, 64, 64, typeof(Image));
        var img = rt.gameObject.GetComponent<Image>()!;
        img.sprite = up ? TownUiIcons.PointerUp : TownUiIcons.PointerDown;
        img.raycastTarget = false;
        rt.gameObject.AddComponent<PointerBob>().up = up;
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    // Frames ---------------------------------------------------------------------------------------------------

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

    /// <summary>A dialog's root and panel with its title bar and close button; the component goes on the root.</summary>
    public static (RectTransform root, RectTransform panel, RtlText title) DialogFrame(Transform canvas, string name, Vector2 size, Action close)
    {
        var root = DialogRoot(canvas, name);
        var panel = DialogPanel(root, size);
        var (_, title) = TitleBarOf(panel, "");
        CloseButton(panel, close);
        return (root, panel, title);
    }
}

/*
 * Supplies the building blocks for town panels and the few icons drawn in code. Nearly everything
 * rests on At, which places a rectangle by its centre: Box adds an image to it, Picture is a Box
 * with a sprite, and StatRow stacks several of them. DialogFrame joins the shared dialog parts
 * into a frame and leaves the component to the caller. Pointer takes its sprite from TownUiIcons,
 * which draws each icon on first use and keeps it in a static field.
 */
namespace LastBase.Game.Content.TownUi;

using System.Numerics;
using LastBase.Game.Content.Dialogs;
using LastBase.Game.Content.Icons;
using LastBase.Game.Data;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Dialogs.DialogStyle;

/// <summary>Small builders for the town's panels, in the shared dialog look.</summary>
internal static class TownUiKit
{
    public static readonly Color Violet = new(0.45f, 0.34f, 0.86f);
    public static readonly Color RowWell = new(0.02f, 0.04f, 0.10f, 0.75f);
    public static readonly Color RowNext = new(0.45f, 0.85f, 0.4f, 0.55f);
    public static readonly Color RowNow = new(0.25f, 0.55f, 0.95f, 0.95f);
    public static readonly Color Section = new(0.10f, 0.15f, 0.29f, 0.9f);

    /// <summary>The interface atlas of the scene being built (the database knows it only once the scene runs).</summary>
    public static SpriteAtlas? Atlas;

    /// <summary>
    /// The atlas is asked first; the database lookup serves when no atlas is set or it lacks the
    /// name. The result can still be null, and Picture accepts that.
    /// </summary>
    public static Sprite? Icon(string name) => Atlas?.GetSprite(name) ?? KtDatabase.FindSprite(name);

    /// <summary>A rectangle placed by its centre relative to the centre of its parent.</summary>
    public static RectTransform At(Transform? parent, string name, float x, float y, float w, float h, params Type[] components) =>
        Rect(name, parent, new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h), components);

    /// <summary>
    /// The box does not take touches, so decoration never blocks what is under it; a caller that
    /// wants presses has to turn raycastTarget on. A null border colour means PanelBorder, and the
    /// default border width is 0.
    /// </summary>
    public static Image Box(Transform parent, string name, float x, float y, float w, float h, Color color, float radius = 12f,
        float border = 0f, Color? borderColor = null)
    {
        var img = At(parent, name, x, y, w, h, typeof(Image)).gameObject.GetComponent<Image>()!;
        img.color = color;
        img.cornerRadius = radius;
        img.borderWidth = border;
        img.borderColor = borderColor ?? PanelBorder;
        img.raycastTarget = false;
        return img;
    }

    public static Image Picture(Transform parent, string name, float x, float y, float size, Sprite? sprite)
    {
        // White as the tint leaves the sprite's own colours unchanged, and a radius of 0 keeps the
        // corners square.
        var img = Box(parent, name, x, y, size, size, Color.white, 0f);
        img.sprite = sprite;
        img.preserveAspect = true;
        return img;
    }

    /// <summary>
    /// The colour is nullable because TextColor is not a compile-time constant and so cannot be a
    /// default value; null stands for it.
    /// </summary>
    public static RtlText Words(Transform parent, string name, float x, float y, float w, float h, string text, int size,
        bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = At(parent, name, x, y, w, h, typeof(RtlText)).gameObject.GetComponent<RtlText>()!;
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.alignment = alignment;
        t.color = color ?? TextColor;
        t.raycastTarget = false;
        return t;
    }

    public static Button Pressable(Transform parent, string name, float x, float y, float w, float h, string caption, Color color, Action? onClick)
    {
        var b = TextButton(parent, name, caption, new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h), color, onClick);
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
        // The bar takes what the 40-wide icon and a gap of 12 leave, flush with the row's left
        // end. For w = 460 the row spans -230 to 230, the icon 190 to 230, and the bar is 408
        // wide, centred at -26, from -230 to 178.
        float barW = w - 52;
        float cx = -w * 0.5f + barW * 0.5f;
        Box(row, "Well", cx, 0, barW, 30, RowWell, 10, 1f, new Color(1, 1, 1, 0.18f));
        // Created before the front bar so that it lies behind it, with the same place and size.
        // With the front filled to 0.4 and this one to 0.6, only the stretch between the two shows
        // in the next level's colour. Both start empty.
        var middle = Box(row, "Middle", cx, 0, barW - 6, 24, RowNext, 8);
        middle.type = Image.Type.Filled;
        middle.fillAmount = 0;
        var front = Box(row, "Front", cx, 0, barW - 6, 24, RowNow, 8);
        front.type = Image.Type.Filled;
        front.fillAmount = 0;
        Words(row, "Text", cx, 0, barW - 20, 30, "", 18, true, TextAnchor.MiddleRight);
        // Made last, when the row's children exist. It receives just the row object, so the child
        // names should stay as they are.
        return new ProgressInfo(row.gameObject);
    }

    /// <summary>A dialog's root and panel with its title bar and close button; the component goes on the root.</summary>
    public static (RectTransform root, RectTransform panel, RtlText title) DialogFrame(Transform canvas, string name, Vector2 size, Action close)
    {
        var root = DialogRoot(canvas, name);
        var panel = DialogPanel(root, size);
        var (_, title) = TitleBarOf(panel, "");
        // Added after the title bar so that the cross lies over it. The action arrives as a
        // delegate because the dialog's component does not exist yet when the frame is built.
        CloseButton(panel, close);
        return (root, panel, title);
    }

    /// <summary>A small pointer that bobs towards what it points at; it points down unless <paramref name="up"/>.</summary>
    public static GameObject Pointer(Transform parent, string name, float x, float y, bool up = false)
    {
        var rt = At(parent, name, x, y, 64, 64, typeof(Image));
        var img = rt.gameObject.GetComponent<Image>()!;
        img.sprite = up ? TownUiIcons.PointerUp : TownUiIcons.PointerDown;
        img.raycastTarget = false;
        rt.gameObject.AddComponent<PointerBob>().up = up;
        // Starts hidden, after its direction is set; the caller switches the returned object on
        // when there is something to point at.
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }
}

/// <summary>Icons of the town interface that the shared atlas does not hold.</summary>
internal static class TownUiIcons
{
    /// <summary>
    /// Filled by the properties below on first read and kept for the life of the program, so scenes
    /// built later share the same sprites.
    /// </summary>
    static Sprite? _down, _up, _gear, _plus;

    public static Sprite PointerDown => _down ??= TownIcons.Make("PointerDown", p => Arrow(p, false));
    public static Sprite PointerUp => _up ??= TownIcons.Make("PointerUp", p => Arrow(p, true));
    public static Sprite Gear => _gear ??= TownIcons.Make("Gear", DrawGear);
    public static Sprite Plus => _plus ??= TownIcons.Make("Plus", p =>
    {
        p.Line(0.5f, 0.22f, 0.5f, 0.78f, 0.09f, new Color(0.95f, 1f, 0.9f));
        p.Line(0.22f, 0.5f, 0.78f, 0.5f, 0.09f, new Color(0.95f, 1f, 0.9f));
    });

    /// <summary>
    /// The points are x, y pairs in a unit square with y growing upwards, starting at the tip:
    /// seven corners in all. The down arrow is the up arrow with each y replaced by 1 - y (0.92
    /// becomes 0.08, 0.52 becomes 0.48), so a change to one has to be mirrored in the other.
    /// </summary>
    static void Arrow(IconPainter p, bool up)
    {
        var light = Color.FromHex("#ffe27a");
        var dark = Color.FromHex("#f08a12");
        float[] pts = up
            ? [0.5f, 0.92f, 0.86f, 0.52f, 0.64f, 0.52f, 0.64f, 0.1f, 0.36f, 0.1f, 0.36f, 0.52f, 0.14f, 0.52f]
            : [0.5f, 0.08f, 0.86f, 0.48f, 0.64f, 0.48f, 0.64f, 0.9f, 0.36f, 0.9f, 0.36f, 0.48f, 0.14f, 0.48f];
        p.PolyShaded(light, dark, pts);
    }

    static void DrawGear(IconPainter p)
    {
        var steel = Color.FromHex("#c9d6e6");
        // Eight teeth, 45 degrees apart, each a thick line from 0.2 to 0.4 off the centre. For i =
        // 1 it runs from about (0.64, 0.64) to (0.78, 0.78). The inner ends are covered by the
        // disc drawn next, which makes the teeth grow out of its rim.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            p.Line(0.5f + 0.2f * MathF.Cos(a), 0.5f + 0.2f * MathF.Sin(a), 0.5f + 0.4f * MathF.Cos(a), 0.5f + 0.4f * MathF.Sin(a), 0.07f, steel);
        }
        p.Circle(0.5f, 0.5f, 0.3f, steel);
        // Drawn last, or the steel disc would cover this dark hub.
        p.Circle(0.5f, 0.5f, 0.12f, Color.FromHex("#3a4b63"));
    }
}

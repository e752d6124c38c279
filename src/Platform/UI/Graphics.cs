using System.Numerics;
using LastBase.Platform.Rendering;
using LastBase.Platform.Text;

namespace LastBase.Platform.UI;

/// <summary>Base of interface elements that draw: a colour and whether they catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Tint applied on top of <see cref="color"/> by a control's state (hover, press, disabled).</summary>
    internal Color tint = Color.white;

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The canvas this graphic is drawn in.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>The colour drawn: the colour, tinted, faded by the groups above.</summary>
    protected Color FinalColor(Color baseColor, UiDrawContext context)
    {
        var c = baseColor * tint;
        return new Color(Mathf.Clamp01(c.r), Mathf.Clamp01(c.g), Mathf.Clamp01(c.b), Mathf.Clamp01(c.a) * context.alpha);
    }

    /// <summary>Adds this graphic's draw commands.</summary>
    public abstract void Populate(UiDrawContext context);

    /// <summary>A further test after the rectangle test; all of the rectangle counts by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>Sets the tint at once (state transitions of controls use it).</summary>
    public void CrossFadeColor(Color target) => tint = target;
}

public enum ImageFillMethod { Horizontal, Vertical, Radial360 }

/// <summary>An interface picture: a sprite, or a plain (optionally rounded and bordered) panel, optionally filled
/// only in part.</summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    /// <summary>Where a horizontal fill starts.</summary>
    public enum OriginHorizontal { Left, Right }
    /// <summary>Where a vertical fill starts.</summary>
    public enum OriginVertical { Bottom, Top }

    public Sprite? sprite;
    public Type type = Type.Simple;
    public ImageFillMethod fillMethod = ImageFillMethod.Horizontal;
    /// <summary>0: from the left / bottom, 1: from the right / top.</summary>
    public int fillOrigin;
    /// <summary>Radial fills run clockwise from the top when true.</summary>
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>Rounded corners of a plain panel, in canvas units.</summary>
    public float cornerRadius;
    public float borderWidth;
    public Color borderColor = Color.clear;
    float fillAmountValue = 1f;

    /// <summary>Part of the picture shown, 0..1.</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Same as <see cref="type"/> being <see cref="Type.Filled"/>.</summary>
    public bool fillEnabled
    {
        get => type == Type.Filled;
        set => type = value ? Type.Filled : Type.Simple;
    }

    public override void Populate(UiDrawContext context)
    {
        if (rectTransform is not { } rt) return;
        var c = FinalColor(color, context);
        var filled = type == Type.Filled;
        var amount = filled ? fillAmountValue : 1f;
        if (amount <= 0f) return;
        var rect = rt.DrawRect();
        var scale = MathF.Abs(rt.lossyScale.Y);
        var border = borderColor;
        border.a *= context.alpha * tint.a;
        var fromEnd = fillMethod == ImageFillMethod.Radial360 ? !fillClockwise : fillOrigin == 1;
        if (sprite is null)
        {
            if (c.a <= 0f && (borderWidth <= 0 || border.a <= 0f)) return;
            context.list.Add(new UiDrawCommand
            {
                kind = UiDrawKind.Rect, rect = rect, color = c, cornerRadius = cornerRadius * scale,
                borderWidth = borderWidth * scale, borderColor = border, fillAmount = amount, fillMethod = fillMethod,
                fillFromEnd = fromEnd,
            });
            return;
        }
        if (c.a <= 0f) return;
        if (preserveAspect && sprite.rect.width > 0 && sprite.rect.height > 0) rect = Fit(rect, sprite.rect.width / sprite.rect.height);
        context.list.Add(new UiDrawCommand
        {
            kind = UiDrawKind.Sprite, rect = rect, color = c, sprite = sprite, fillAmount = amount, fillMethod = fillMethod,
            fillFromEnd = fromEnd, sliced = type == Type.Sliced, cornerRadius = cornerRadius * scale,
        });
    }

    static Rect Fit(Rect r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is not null && rectTransform is { } rt) rt.sizeDelta = new Vector2(sprite.rect.width, sprite.rect.height);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>The laid-out lines of a text element, as its text generator has them.</summary>
public sealed class TextGenerator
{
    readonly Text owner;
    internal TextGenerator(Text owner) { this.owner = owner; }
    public IList<UILineInfo> lines => owner.lines;
    public int lineCount => owner.lineCount;
    public int characterCount => owner.text.Length;
}

/// <summary>
/// An interface text label laid out left to right: font size, colour, alignment, word wrap, line spacing, bold,
/// rich-text tags (<c>&lt;color=lime&gt;</c>, <c>&lt;color=#rrggbb&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;size=…&gt;</c>).
/// The text is drawn as it stands (display order): Persian is shaped beforehand, or shown with <see cref="RtlText"/>.
/// Its laid-out lines (<see cref="lines"/>) start at indices of the text as given, tags included.
/// </summary>
public class Text : Graphic
{
    string textValue = "";
    public int fontSize = 22;
    public bool bold;
    public bool italic;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public float lineSpacing = 1f;
    public bool wrap = true;
    public bool richText = true;
    /// <summary>Shrinks the font (down to <see cref="resizeTextMinSize"/>) until the text fits the rectangle.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    /// <summary>Horizontal shift of the drawn text in canvas units (an input field scrolls its text with it).</summary>
    internal float drawOffsetX;

    List<TextLine> layout = new();
    (string text, float width, float height, int size, bool bold, bool wrap, bool rich, float spacing, bool fit, int min, int max, IFontMetrics m)? layoutKey;
    int layoutSize;

    /// <summary>Increases each time the text changes.</summary>
    public int textVersion { get; private set; }

    public virtual string text
    {
        get => textValue;
        set
        {
            value ??= "";
            if (value == textValue) return;
            textValue = value;
            textVersion++;
        }
    }

    public FontStyle fontStyle
    {
        get => bold ? italic ? FontStyle.BoldAndItalic : FontStyle.Bold : italic ? FontStyle.Italic : FontStyle.Normal;
        set { bold = value is FontStyle.Bold or FontStyle.BoldAndItalic; italic = value is FontStyle.Italic or FontStyle.BoldAndItalic; }
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        set => wrap = value == HorizontalWrapMode.Wrap;
    }

    public TextGenerator cachedTextGenerator => new(this);

    /// <summary>The laid-out lines at the element's present width.</summary>
    public IReadOnlyList<TextLine> layoutLines { get { EnsureLayout(); return layout; } }

    public IList<UILineInfo> lines
    {
        get
        {
            EnsureLayout();
            return layout.Select(l => new UILineInfo(l.startCharIdx, l.height, -l.top)).ToArray();
        }
    }

    public int lineCount { get { EnsureLayout(); return layout.Count; } }

    /// <summary>Index in <see cref="text"/> of the first character of every laid-out line.</summary>
    public IReadOnlyList<int> GetLineStarts()
    {
        EnsureLayout();
        var starts = new int[layout.Count];
        for (var i = 0; i < starts.Length; i++) starts[i] = layout[i].startCharIdx;
        return starts;
    }

    /// <summary>The font size used by the last layout (differs from <see cref="fontSize"/> with best fit).</summary>
    public int appliedFontSize { get { EnsureLayout(); return layoutSize; } }

    /// <summary>Width the text needs on one line per paragraph, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            var settings = new TextLayout.Settings(fontSize, bold, richText, false, float.MaxValue, lineSpacing);
            return LayoutFor(settings, UiServices.FontMetrics).Select(l => l.width).DefaultIfEmpty(0).Max();
        }
    }

    /// <summary>Height the text needs at the element's width, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            EnsureLayout();
            return layout.Count == 0 ? 0 : layout[^1].top + layout[^1].height;
        }
    }

    /// <summary>Lays the text out with the given settings; the right-to-left text overrides it.</summary>
    protected virtual List<TextLine> LayoutFor(in TextLayout.Settings settings, IFontMetrics metrics) =>
        TextLayout.Layout(textValue, settings, metrics);

    void EnsureLayout()
    {
        var m = UiServices.FontMetrics;
        // Outside an interface rectangle there is no width to wrap at.
        var r = rectTransform?.rect ?? new Rect(0, 0, float.MaxValue, float.MaxValue);
        var key = (textValue, r.width, r.height, fontSize, bold, wrap, richText, lineSpacing, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, m);
        if (layoutKey is { } k && k == key) return;
        layoutKey = key;
        var size = fontSize;
        if (resizeTextForBestFit)
        {
            int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize);
            size = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var trial = LayoutFor(new TextLayout.Settings(mid, bold, richText, wrap, r.width, lineSpacing), m);
                if (Fits(trial, r)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        layoutSize = size;
        layout = LayoutFor(new TextLayout.Settings(size, bold, richText, wrap, r.width, lineSpacing), m);
    }

    static bool Fits(List<TextLine> lines, Rect r)
    {
        if (lines.Count == 0) return true;
        var h = lines[^1].top + lines[^1].height;
        return h <= r.height + 0.01f && lines.All(l => l.width <= r.width + 0.01f);
    }

    /// <summary>Where line <paramref name="line"/> starts horizontally and where the first line's top is, inside
    /// the rectangle, measured from its top-left corner in canvas units.</summary>
    internal (float x, float top) Placement(int line)
    {
        EnsureLayout();
        var r = rectTransform?.rect ?? default;
        var total = layout.Count == 0 ? 0 : layout[^1].top + layout[^1].height;
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row == 0 ? 0 : row == 1 ? (r.height - total) * 0.5f : r.height - total;
        var w = line < layout.Count ? layout[line].width : 0;
        var x = col == 0 ? 0 : col == 1 ? (r.width - w) * 0.5f : r.width - w;
        return (x + drawOffsetX, top);
    }

    public override void Populate(UiDrawContext context)
    {
        if (rectTransform is not { } rt || textValue.Length == 0) return;
        EnsureLayout();
        var draw = rt.DrawRect();
        var r = rt.rect;
        var sx = r.width != 0 ? draw.width / MathF.Abs(r.width) : MathF.Abs(rt.lossyScale.X);
        var sy = r.height != 0 ? draw.height / MathF.Abs(r.height) : MathF.Abs(rt.lossyScale.Y);
        for (var i = 0; i < layout.Count; i++)
        {
            var line = layout[i];
            var (x0, top) = Placement(i);
            foreach (var run in line.runs)
            {
                var c = FinalColor(run.color ?? color, context);
                if (c.a <= 0f) continue;
                context.list.Add(new UiDrawCommand
                {
                    kind = UiDrawKind.Text,
                    rect = new Rect(draw.x + (x0 + run.x) * sx, draw.y + (top + line.top) * sy, run.width * sx, line.height * sy),
                    text = run.text, fontSize = run.fontSize * sy, bold = run.bold, color = c, fillAmount = 1,
                });
            }
        }
    }
}

/// <summary>
/// A text element for right-to-left text: <see cref="Text.text"/> holds plain Persian in logical order; the
/// element breaks it into lines at its width on the logical text and shapes every line on its own, so the first
/// logical line is the top one on screen and each line reads right to left. Line starts index the logical text.
/// </summary>
public class RtlText : Text
{
    protected override List<TextLine> LayoutFor(in TextLayout.Settings settings, IFontMetrics metrics)
    {
        var raw = text;
        if (raw.Length == 0) return TextLayout.Layout(raw, settings, metrics);
        // Break the logical text, measuring the letters in their joined forms.
        var parsed = TextLayout.Parse(raw, settings.richText, settings.fontSize, settings.bold);
        var ranges = TextLayout.Wrap(parsed, settings, metrics, ArabicShaper.Shape);
        var logicalLines = new System.Text.StringBuilder(raw.Length + ranges.Count);
        for (var i = 0; i < ranges.Count; i++)
        {
            var start = ranges[i].rawStart;
            var end = i + 1 < ranges.Count ? ranges[i + 1].rawStart : raw.Length;
            var piece = raw[start..end];
            if (piece.EndsWith('\n')) piece = piece[..^1];
            if (i + 1 < ranges.Count) piece = piece.TrimEnd(' ');
            if (i > 0) logicalLines.Append('\n');
            logicalLines.Append(piece);
        }
        var display = ArabicShaper.Convert(logicalLines.ToString());
        var lines = TextLayout.Layout(display, settings with { wrap = false }, metrics);
        for (var i = 0; i < lines.Count && i < ranges.Count; i++) lines[i].startCharIdx = ranges[i].rawStart;
        return lines;
    }
}

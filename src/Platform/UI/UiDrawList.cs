using System.Numerics;
using LastBase.Platform.Rendering;

namespace LastBase.Platform.UI;

/// <summary>What one interface draw command paints.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle, optionally rounded, optionally with a border.</summary>
    Rect,
    /// <summary>A sprite stretched over the rectangle, tinted by the colour; may be partly filled.</summary>
    Sprite,
    /// <summary>One laid-out line of text, already shaped and in display order, starting at the rectangle's
    /// left edge with its top at the rectangle's top.</summary>
    Text,
    /// <summary>Starts clipping every following command to the rectangle (intersected with the current clip).</summary>
    PushClip,
    /// <summary>Ends the innermost clip.</summary>
    PopClip,
}

/// <summary>One command of the interface draw list. Coordinates are window pixels with the origin at the
/// top-left corner and y growing downwards (the canvas already applied its scale).</summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;
    public Rect rect;
    public Color color;
    /// <summary>Corner radius in pixels for <see cref="UiDrawKind.Rect"/>.</summary>
    public float cornerRadius;
    public float borderWidth;
    public Color borderColor;
    public Sprite? sprite;
    /// <summary>Fill of sprites and rectangles: 1 draws the whole shape.</summary>
    public float fillAmount;
    public ImageFillMethod fillMethod;
    /// <summary>Fill starts at the far end (right, top, or counter-clockwise for radial).</summary>
    public bool fillFromEnd;
    /// <summary>Draw the sprite nine-sliced by its border instead of stretched.</summary>
    public bool sliced;
    public string? text;
    /// <summary>Font size in pixels after scaling.</summary>
    public float fontSize;
    public bool bold;
}

/// <summary>The interface of one frame, in painting order (later commands paint over earlier ones).</summary>
public sealed class UiDrawList
{
    readonly List<UiDrawCommand> commands = new(256);

    public IReadOnlyList<UiDrawCommand> Commands => commands;
    public int Count => commands.Count;

    public void Clear() => commands.Clear();
    public void Add(in UiDrawCommand command) => commands.Add(command);

    public void AddRect(Rect rect, Color color, float cornerRadius = 0, float borderWidth = 0, Color borderColor = default) =>
        commands.Add(new UiDrawCommand
        {
            kind = UiDrawKind.Rect, rect = rect, color = color, cornerRadius = cornerRadius,
            borderWidth = borderWidth, borderColor = borderColor, fillAmount = 1,
        });

    public void AddText(Rect rect, string text, float fontSize, bool bold, Color color) =>
        commands.Add(new UiDrawCommand { kind = UiDrawKind.Text, rect = rect, text = text, fontSize = fontSize, bold = bold, color = color, fillAmount = 1 });

    public void PushClip(Rect rect) => commands.Add(new UiDrawCommand { kind = UiDrawKind.PushClip, rect = rect });
    public void PopClip() => commands.Add(new UiDrawCommand { kind = UiDrawKind.PopClip });
}

/// <summary>Measures text as the drawing backend will paint it. The desktop backend measures with the real font;
/// the headless host uses <see cref="ApproximateFontMetrics"/> so layout stays deterministic in tests.</summary>
public interface IFontMetrics
{
    /// <summary>Width in pixels of a run of display-order text (shaped presentation forms included).</summary>
    float MeasureWidth(string text, float fontSize, bool bold);
    /// <summary>Distance between baselines of two lines at this size, in pixels.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Deterministic metrics: each character is a fixed fraction of the font size wide, marks take no room.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float MeasureWidth(string text, float fontSize, bool bold)
    {
        float w = 0;
        foreach (var ch in text)
        {
            if (ch is '\u200b' or '\u200c' or '\u200d' or '\u200e' or '\u200f' || (ch >= '\u064b' && ch <= '\u065f')) continue;
            w += ch == ' ' ? 0.28f : ch < 128 ? 0.5f : 0.55f;
        }
        return w * fontSize * (bold ? 1.05f : 1f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.5f;
}

/// <summary>Where the engine finds the font metrics and hands the interface of a frame to the backend.</summary>
public static class UiServices
{
    static IFontMetrics? metrics;

    /// <summary>Set by the desktop backend once its fonts are loaded.</summary>
    public static IFontMetrics FontMetrics
    {
        get => metrics ?? ApproximateFontMetrics.Instance;
        set => metrics = value;
    }

    /// <summary>Text copied and pasted in input fields. The desktop backend may replace it with the system
    /// clipboard; the default keeps the text in memory.</summary>
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The interface of the frame being drawn: filled by the canvas system after the frame's updates,
    /// painted by the backend over the 3D scene.</summary>
    public static UiDrawList? CurrentDrawList { get; set; }

    /// <summary>Converts a point in the platform's screen space (origin bottom-left, as input reports it) to
    /// draw-list space (origin top-left).</summary>
    public static Vector2 ScreenToDraw(Vector2 screen) => new(screen.X, Screen.height - screen.Y);
}

/// <summary>Copy and paste of text.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard inside the process.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string value = "";
    public string GetText() => value;
    public void SetText(string text) => value = text ?? "";
}

using System.Globalization;
using System.Text;
using LastBase.Platform.Text;

namespace LastBase.Platform.UI;

/// <summary>A piece of a laid-out line drawn in one style.</summary>
public readonly record struct TextRun(string text, float x, float width, Color? color, bool bold, float fontSize);

/// <summary>One laid-out line: where it starts in the element's text (rich-text tags counted), its top below the
/// first line's top, its height, its visible width (trailing spaces not counted) and its styled pieces.</summary>
public sealed class TextLine
{
    public int startCharIdx;
    public float top;
    public float height;
    public float width;
    public List<TextRun> runs = new();
}

/// <summary>Line information as the text generator reports it.</summary>
public readonly record struct UILineInfo(int startCharIdx, float height, float topY);

/// <summary>
/// Lays text out left to right in lines: rich-text tags (<c>color</c> by name or "#rrggbb[aa]", <c>b</c>,
/// <c>i</c>, <c>size</c>) become styles; lines break after "\n" and, when wrapping, at spaces (spaces at a break
/// hang at the end of the line and are not measured); a word wider than the whole width is broken inside.
/// </summary>
public static class TextLayout
{
    public readonly record struct Settings(float fontSize, bool bold, bool richText, bool wrap, float width, float lineSpacing);

    /// <summary>The text without its rich-text tags, with the index in <paramref name="raw"/> of every character
    /// and the style index of every character.</summary>
    internal sealed class Parsed
    {
        public string visible = "";
        public int[] rawIndex = [];
        public int[] style = [];
        public List<Style> styles = new();
    }

    internal readonly record struct Style(Color? color, bool bold, bool italic, float size);

    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Color.FromHex("#00ffff"), ["black"] = Color.FromHex("#000000"), ["blue"] = Color.FromHex("#0000ff"),
        ["brown"] = Color.FromHex("#a52a2a"), ["cyan"] = Color.FromHex("#00ffff"), ["darkblue"] = Color.FromHex("#0000a0"),
        ["fuchsia"] = Color.FromHex("#ff00ff"), ["green"] = Color.FromHex("#008000"), ["grey"] = Color.FromHex("#808080"),
        ["gray"] = Color.FromHex("#808080"), ["lightblue"] = Color.FromHex("#add8e6"), ["lime"] = Color.FromHex("#00ff00"),
        ["magenta"] = Color.FromHex("#ff00ff"), ["maroon"] = Color.FromHex("#800000"), ["navy"] = Color.FromHex("#000080"),
        ["olive"] = Color.FromHex("#808000"), ["orange"] = Color.FromHex("#ffa500"), ["purple"] = Color.FromHex("#800080"),
        ["red"] = Color.FromHex("#ff0000"), ["silver"] = Color.FromHex("#c0c0c0"), ["teal"] = Color.FromHex("#008080"),
        ["white"] = Color.FromHex("#ffffff"), ["yellow"] = Color.FromHex("#ffff00"),
    };

    /// <summary>A colour named in a colour tag: one of the usual names or "#rrggbb" / "#rrggbbaa".</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        value = value.Trim().Trim('"', '\'');
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        return Named.TryGetValue(value, out color);
    }

    internal static Parsed Parse(string raw, bool richText, float fontSize, bool bold)
    {
        var p = new Parsed();
        var baseStyle = new Style(null, bold, false, fontSize);
        p.styles.Add(baseStyle);
        var tags = richText ? RichTextTags.FindPairs(raw) : [];
        if (tags.Count == 0 && raw.IndexOf('\r') < 0)
        {
            p.visible = raw;
            p.rawIndex = new int[raw.Length];
            for (var i = 0; i < raw.Length; i++) p.rawIndex[i] = i;
            p.style = new int[raw.Length];
            return p;
        }
        var vis = new StringBuilder(raw.Length);
        var idx = new List<int>(raw.Length);
        var sty = new List<int>(raw.Length);
        var stack = new Stack<int>();
        var cur = 0;
        var tagAt = 0;
        for (var i = 0; i < raw.Length;)
        {
            if (tagAt < tags.Count && tags[tagAt].Start == i)
            {
                var tag = tags[tagAt++];
                if (tag.Closing)
                {
                    cur = stack.Count > 0 ? stack.Pop() : 0;
                }
                else
                {
                    stack.Push(cur);
                    var s = p.styles[cur];
                    var body = raw.Substring(tag.Start + 1, tag.Length - 2);
                    var eq = body.IndexOf('=');
                    var name = (eq < 0 ? body : body[..eq]).ToLowerInvariant();
                    var value = eq < 0 ? "" : body[(eq + 1)..];
                    s = name switch
                    {
                        "b" => s with { bold = true },
                        "i" => s with { italic = true },
                        "color" => TryParseColor(value, out var c) ? s with { color = c } : s,
                        "size" => float.TryParse(value.Trim().Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0
                            ? s with { size = size } : s,
                        _ => s,
                    };
                    p.styles.Add(s);
                    cur = p.styles.Count - 1;
                }
                i += tag.Length;
                continue;
            }
            if (raw[i] == '\r') { i++; continue; }   // a carriage return before "\n" takes no room
            vis.Append(raw[i]);
            idx.Add(i);
            sty.Add(cur);
            i++;
        }
        p.visible = vis.ToString();
        p.rawIndex = idx.ToArray();
        p.style = sty.ToArray();
        return p;
    }

    /// <summary>Lays <paramref name="raw"/> out. <paramref name="measureForm"/> turns a visible piece into the
    /// form that is measured (the right-to-left text measures the shaped letters); null measures as it stands.</summary>
    public static List<TextLine> Layout(string raw, in Settings settings, IFontMetrics metrics, Func<string, string>? measureForm = null)
    {
        var p = Parse(raw, settings.richText, settings.fontSize, settings.bold);
        var ranges = Wrap(p, settings, metrics, measureForm);
        var lines = new List<TextLine>(ranges.Count);
        float top = 0;
        foreach (var (start, end, rawStart) in ranges)
        {
            var line = BuildLine(p, start, end, metrics, measureForm);
            line.startCharIdx = rawStart;
            line.top = top;
            var size = settings.fontSize;
            for (var i = start; i < end; i++) size = MathF.Max(size, p.styles[p.style[i]].size);
            line.height = metrics.LineHeight(size) * settings.lineSpacing;
            top += line.height;
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Visible ranges [start, end) of every line (the "\n" excluded) and the raw index where each starts.</summary>
    internal static List<(int start, int end, int rawStart)> Wrap(Parsed p, in Settings settings, IFontMetrics metrics, Func<string, string>? measureForm)
    {
        var v = p.visible;
        var result = new List<(int, int, int)>();
        var paragraphStart = 0;
        var rawStart = 0;
        while (true)
        {
            var nl = v.IndexOf('\n', paragraphStart);
            var end = nl < 0 ? v.Length : nl;
            var lineStart = paragraphStart;
            var lineRaw = rawStart;
            if (settings.wrap)
            {
                while (lineStart < end)
                {
                    var next = NextBreak(p, lineStart, end, settings.width, metrics, measureForm);
                    if (next >= end) break;
                    result.Add((lineStart, TrimEnd(v, lineStart, next), lineRaw));
                    lineStart = next;
                    lineRaw = p.rawIndex[next];
                }
            }
            result.Add((lineStart, end, lineRaw));
            if (nl < 0) break;
            paragraphStart = nl + 1;
            rawStart = p.rawIndex[nl] + 1;
        }
        return result;
    }

    static int TrimEnd(string v, int start, int end)
    {
        while (end > start && v[end - 1] == ' ') end--;
        return end;
    }

    // The start of the line after the one that starts at lineStart, or end when the rest fits.
    static int NextBreak(Parsed p, int lineStart, int end, float width, IFontMetrics metrics, Func<string, string>? form)
    {
        var v = p.visible;
        var fitEnd = -1;
        var scan = lineStart;
        while (scan < end)
        {
            var wordEnd = scan;
            while (wordEnd < end && v[wordEnd] == ' ') wordEnd++;
            while (wordEnd < end && v[wordEnd] != ' ') wordEnd++;
            if (!(Measure(p, lineStart, wordEnd, metrics, form) <= width + 0.01f)) break;
            fitEnd = wordEnd;
            scan = wordEnd;
        }
        if (scan >= end) return end;
        int next;
        if (fitEnd > lineStart)
        {
            next = fitEnd;
            while (next < end && v[next] == ' ') next++;
            return next;
        }
        // The first word alone is too wide: break inside it, at least one character (never inside a surrogate pair).
        var wordStart = lineStart;
        while (wordStart < end && v[wordStart] == ' ') wordStart++;
        if (wordStart >= end) return end;
        var best = Step(v, wordStart, end);
        for (var cut = Step(v, best, end); cut <= end && cut > best; cut = Step(v, cut, end))
        {
            if (v[cut - 1] == ' ' || !(Measure(p, lineStart, cut, metrics, form) <= width + 0.01f)) break;
            best = cut;
        }
        return best;
    }

    static int Step(string v, int at, int limit)
    {
        if (at >= limit) return limit;
        var next = at + 1;
        if (char.IsHighSurrogate(v[at]) && next < limit && char.IsLowSurrogate(v[next])) next++;
        return next;
    }

    /// <summary>The pieces of the visible range [start, end) that share one style, with their widths.</summary>
    static IEnumerable<(int start, int end, string piece, Style style, float width)> Runs(Parsed p, int start, int end,
        IFontMetrics metrics, Func<string, string>? form)
    {
        var i = start;
        while (i < end)
        {
            var s = p.style[i];
            var j = i + 1;
            while (j < end && p.style[j] == s) j++;
            var st = p.styles[s];
            var piece = p.visible.Substring(i, j - i);
            yield return (i, j, piece, st, metrics.MeasureWidth(form is null ? piece : form(piece), st.size, st.bold));
            i = j;
        }
    }

    /// <summary>Width of the visible range [start, end), measured run by run in each run's style.</summary>
    internal static float Measure(Parsed p, int start, int end, IFontMetrics metrics, Func<string, string>? form)
    {
        float w = 0;
        foreach (var run in Runs(p, start, end, metrics, form)) w += run.width;
        return w;
    }

    static TextLine BuildLine(Parsed p, int start, int end, IFontMetrics metrics, Func<string, string>? form)
    {
        var line = new TextLine();
        var visibleEnd = TrimEnd(p.visible, start, end);
        float x = 0;
        foreach (var (i, j, piece, st, w) in Runs(p, start, end, metrics, form))
        {
            if (piece.AsSpan().Trim(' ').Length > 0) line.runs.Add(new TextRun(piece, x, w, st.color, st.bold, st.size));
            if (j <= visibleEnd) line.width = x + w;
            else if (i < visibleEnd) line.width = x + Measure(p, i, visibleEnd, metrics, form);
            x += w;
        }
        return line;
    }
}

using System.Globalization;
using System.Text;

namespace LastBase.Platform.Text;

/// <summary>
/// Turns logical-order Persian or Arabic text into what a plain left-to-right glyph renderer must draw: every
/// letter replaced by its contextual presentation form, every line in display order.
/// </summary>
/// <remarks>
/// <para>Shaping keeps one character per character. Lam followed by alef (ا, آ, أ or إ, marks between them
/// allowed) is drawn as the one lam-alef ligature, as readers expect: the lam's place holds the ligature (its final
/// form when the lam joins the letter before it) and the alef's place holds <see cref="LigatureTail"/>, which the
/// renderers draw as nothing and give no room. No other ligatures are formed. Combining marks (harakat, U+0670,
/// other non-spacing marks and format controls) are transparent: the letters around them join as if they were not
/// there. ZWNJ (U+200C) breaks a join, ZWJ (U+200D) and tatweel (U+0640) join on both sides and stay as they are.</para>
/// <para>The text is split at "\n"; each line is shaped and ordered on its own (see <see cref="BidiOrder"/>) and the
/// lines are joined again with "\n". A "\r" ending a line stays at its end.</para>
/// <para>Rich-text tags (<c>&lt;color=…&gt;</c>, <c>&lt;size=…&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and
/// their closing tags, paired and properly nested) are not text: they are taken out before shaping and ordering,
/// so letters join across them and a tag never counts as a strong character, and are put back around the
/// characters they style, in display order: outer tags outside inner ones, each pair enclosing its characters
/// where they now stand. A styled range that stays in one piece on screen (the usual case: a coloured number, word
/// or phrase) gets its own tags back, unchanged, so a line's length is kept. A styled range that the ordering
/// splits into separate pieces on screen gets the opening and closing tag around each piece, and a pair that spans
/// a line break is closed at the end of the line and opened again on the next, so that every line is balanced on
/// its own; only then does the output grow. A line without right-to-left text whose pairs all open and close
/// inside it is kept exactly as it is; in any other line a pair enclosing no visible character is dropped.
/// Unpaired tags are ordinary text.</para>
/// </remarks>
public static class ArabicShaper
{
    /// <summary>What stands in the alef's place after a lam-alef ligature: a zero-width space, drawn as nothing.</summary>
    public const char LigatureTail = '\u200B';

    /// <summary>The lam-alef ligatures of the alef variants, isolated and final: آ, أ, إ, ا.</summary>
    private static (char isolated, char final)? LamAlef(char alef) => alef switch
    {
        '\u0622' => ('\uFEF5', '\uFEF6'),
        '\u0623' => ('\uFEF7', '\uFEF8'),
        '\u0625' => ('\uFEF9', '\uFEFA'),
        '\u0627' => ('\uFEFB', '\uFEFC'),
        _ => null,
    };

    /// <summary>The lam-alef ligatures <see cref="Convert"/> can produce.</summary>
    internal static readonly int[] LigatureCodepoints = [0xFEF5, 0xFEF6, 0xFEF7, 0xFEF8, 0xFEF9, 0xFEFA, 0xFEFB, 0xFEFC];

    /// <summary>Shapes and orders <paramref name="text"/> for display; see the type's remarks.</summary>
    public static string Convert(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var tags = RichTextTags.FindPairs(text);
        if (tags.Count == 0 && !BidiOrder.HasRightToLeft(text)) return text;

        var output = new StringBuilder(text.Length + 8);
        var open = new List<int>();
        int tagCursor = 0;
        int lineStart = 0;
        while (true)
        {
            int newline = text.IndexOf('\n', lineStart);
            int lineEnd = newline < 0 ? text.Length : newline;
            ConvertLine(text, lineStart, lineEnd, tags, ref tagCursor, open, output);
            if (newline < 0) break;
            output.Append('\n');
            lineStart = newline + 1;
        }
        return output.ToString();
    }

    /// <summary>
    /// Contextual forms only, in logical order, one character per character; nothing is reordered and rich-text
    /// tags are not recognised.
    /// </summary>
    public static string Shape(string text)
    {
        var result = new char[text.Length];
        Shape(text, result);
        return new string(result);
    }

    /// <summary>Writes the contextual forms of <paramref name="source"/> to <paramref name="destination"/>, which must
    /// be at least as long.</summary>
    public static void Shape(ReadOnlySpan<char> source, Span<char> destination)
    {
        int n = source.Length;
        if (destination.Length < n) throw new ArgumentException("The destination is shorter than the source.");
        if (n == 0) return;

        Span<JoiningType> types = n <= 256 ? stackalloc JoiningType[n] : new JoiningType[n];
        for (int i = 0; i < n; i++) types[i] = GetJoiningType(source[i]);

        // joinsBefore[i]: the nearest non-transparent character before i joins towards its left (dual or causing).
        Span<bool> joinsBefore = n <= 256 ? stackalloc bool[n] : new bool[n];
        bool previousJoins = false;
        for (int i = 0; i < n; i++)
        {
            joinsBefore[i] = previousJoins;
            if (types[i] != JoiningType.Transparent)
                previousJoins = types[i] is JoiningType.DualJoining or JoiningType.JoinCausing;
        }

        bool nextAccepts = false; // the nearest non-transparent character after i accepts a join from its right
        for (int i = n - 1; i >= 0; i--)
        {
            var type = types[i];
            char c = source[i];
            var forms = ArabicLetterForms.Get(c);
            if (forms == null)
            {
                destination[i] = c;
            }
            else
            {
                bool joinsPrevious = type is JoiningType.RightJoining or JoiningType.DualJoining && joinsBefore[i];
                bool joinsNext = type == JoiningType.DualJoining && nextAccepts;
                var form = (joinsPrevious, joinsNext) switch
                {
                    (true, true) => LetterForm.Medial,
                    (true, false) => LetterForm.Final,
                    (false, true) => LetterForm.Initial,
                    _ => LetterForm.Isolated,
                };
                destination[i] = forms[(int)form];
            }
            if (type != JoiningType.Transparent)
                nextAccepts = type is JoiningType.RightJoining or JoiningType.DualJoining or JoiningType.JoinCausing;
        }

        // Lam-alef: the ligature in the lam's place (joined to the letter before the lam where that one joins), the
        // alef's place drawn as nothing.
        for (int i = 0; i < n; i++)
        {
            if (source[i] != '\u0644') continue;
            int j = i + 1;
            while (j < n && types[j] == JoiningType.Transparent) j++;
            if (j == n || LamAlef(source[j]) is not { } ligature) continue;
            destination[i] = joinsBefore[i] ? ligature.final : ligature.isolated;
            destination[j] = LigatureTail;
            i = j;
        }
    }

    /// <summary>How <paramref name="c"/> takes part in joining, as the shaper applies it (see
    /// <see cref="ArabicLetterForms"/> for letters without encoded joined forms).</summary>
    public static JoiningType GetJoiningType(char c)
    {
        var forms = ArabicLetterForms.Get(c);
        if (forms != null)
            return forms[(int)LetterForm.Initial] != '\0' ? JoiningType.DualJoining
                : forms[(int)LetterForm.Final] != '\0' ? JoiningType.RightJoining
                : JoiningType.NonJoining;
        switch (c)
        {
            case '\u0640' or '\u200D': return JoiningType.JoinCausing;
            case '\u200C': return JoiningType.NonJoining;
            case (>= '\u0600' and <= '\u0605') or '\u06DD' or '\u0890' or '\u0891' or '\u08E2':
                return JoiningType.NonJoining; // number signs that sit before a number
        }
        return char.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
            or UnicodeCategory.Format
            ? JoiningType.Transparent
            : JoiningType.NonJoining;
    }

    /// <summary>The presentation form of <paramref name="letter"/> for <paramref name="form"/>, or null when the
    /// letter has no such encoded form.</summary>
    public static char? GetForm(char letter, LetterForm form)
    {
        var forms = ArabicLetterForms.Get(letter);
        if (forms == null || forms[(int)form] == '\0') return null;
        return forms[(int)form];
    }

    /// <summary>Every presentation-form code point <see cref="Convert"/> can produce, ascending; a font atlas
    /// must hold these glyphs besides the ordinary Arabic block.</summary>
    public static IReadOnlyList<int> PresentationCodepoints { get; } =
        ArabicLetterForms.AllForms.Concat(LigatureCodepoints).Order().ToArray();

    private static void ConvertLine(string text, int start, int end, List<RichTextTags.Tag> tags, ref int tagCursor,
        List<int> open, StringBuilder output)
    {
        bool carriageReturn = end > start && text[end - 1] == '\r';
        if (carriageReturn) end--;

        var line = text.AsSpan(start, end - start);
        bool rightToLeft = BidiOrder.HasRightToLeft(line);
        int lineTags = 0;
        while (tagCursor + lineTags < tags.Count && tags[tagCursor + lineTags].Start < end) lineTags++;

        if (lineTags == 0 && open.Count == 0)
        {
            if (rightToLeft) AppendDisplay(line, output);
            else output.Append(line);
        }
        else if (!rightToLeft && open.Count == 0 && ClosesEveryTag(tags, tagCursor, lineTags))
        {
            output.Append(line); // nothing to reorder and no pair crosses the line's ends: keep the line as it is
            tagCursor += lineTags;
        }
        else
        {
            ConvertStyledLine(text, start, end, tags, ref tagCursor, open, output);
        }

        if (carriageReturn) output.Append('\r');
    }

    private static bool ClosesEveryTag(List<RichTextTags.Tag> tags, int first, int count)
    {
        int depth = 0;
        for (int k = first; k < first + count; k++) depth += tags[k].Closing ? -1 : 1;
        return depth == 0;
    }

    private static void AppendDisplay(ReadOnlySpan<char> line, StringBuilder output)
    {
        var shaped = new char[line.Length];
        Shape(line, shaped);
        var order = BidiOrder.VisualOrder(line, out var levels);
        foreach (int i in order)
            output.Append((levels[i] & 1) != 0 ? BidiOrder.Mirror(shaped[i]) : shaped[i]);
    }

    private static void ConvertStyledLine(string text, int start, int end, List<RichTextTags.Tag> tags,
        ref int tagCursor, List<int> open, StringBuilder output)
    {
        // Take the tags out: the visible characters and, for each, the stack of open tags that styles it.
        var visible = new StringBuilder(end - start);
        var styleOf = new List<int>(end - start);
        var styles = new List<int[]> { open.ToArray() };
        for (int i = start; i < end; i++)
        {
            if (tagCursor < tags.Count && tags[tagCursor].Start == i)
            {
                var tag = tags[tagCursor];
                if (tag.Closing) open.RemoveAt(open.Count - 1); // pairs are nested, so this is its partner
                else open.Add(tagCursor);
                styles.Add(open.ToArray());
                i += tag.Length - 1;
                tagCursor++;
                continue;
            }
            visible.Append(text[i]);
            styleOf.Add(styles.Count - 1);
        }

        string line = visible.ToString();
        var shaped = new char[line.Length];
        Shape(line, shaped);
        int[] order;
        byte[] levels;
        if (BidiOrder.HasRightToLeft(line))
        {
            order = BidiOrder.VisualOrder(line, out levels);
        }
        else
        {
            order = Enumerable.Range(0, line.Length).ToArray();
            levels = new byte[line.Length];
        }

        int[] current = [];
        foreach (int i in order)
        {
            var wanted = styles[styleOf[i]];
            int common = 0;
            while (common < current.Length && common < wanted.Length && current[common] == wanted[common]) common++;
            for (int k = current.Length - 1; k >= common; k--) AppendTag(text, tags[tags[current[k]].Partner], output);
            for (int k = common; k < wanted.Length; k++) AppendTag(text, tags[wanted[k]], output);
            current = wanted;
            output.Append((levels[i] & 1) != 0 ? BidiOrder.Mirror(shaped[i]) : shaped[i]);
        }
        for (int k = current.Length - 1; k >= 0; k--) AppendTag(text, tags[tags[current[k]].Partner], output);
    }

    private static void AppendTag(string text, RichTextTags.Tag tag, StringBuilder output) =>
        output.Append(text, tag.Start, tag.Length);
}

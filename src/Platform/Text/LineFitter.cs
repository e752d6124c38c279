namespace LastBase.Platform.Text;

/// <summary>
/// Line fitting for right-to-left paragraphs, independent of any widget. A text widget wraps the shaped text by
/// itself, but wrapping a display-order string puts the end of a paragraph on the top line. <see cref="AddPersian"/>
/// therefore measures how many characters fit on a line, breaks the logical text at those places itself and
/// shapes again, so every line is ordered on its own and the first logical line is the top one on screen.
/// </summary>
public static class LineFitter
{
    /// <summary>
    /// The shaped and line-fitted form of <paramref name="input"/> (plain text in logical order).
    /// <paramref name="layoutLineStarts"/> lays a shaped text out at the widget's width and returns the index of the
    /// first character of every laid-out line.
    /// </summary>
    /// <remarks>
    /// The input is cut into pieces as long as the longest laid-out line, one per line; in every piece but the
    /// last the last space becomes a line break (a piece without a space is left for the widget's own wrapping).
    /// The last piece always runs to the end of the input, so no text is lost when the layout reports lines that
    /// do not start at 0 or a count that does not cover the whole text.
    /// </remarks>
    public static string AddPersian(string input, Func<string, IReadOnlyList<int>> layoutLineStarts)
    {
        ArgumentNullException.ThrowIfNull(layoutLineStarts);
        string shaped = ArabicShaper.Convert(input);
        if (shaped.Length == 0) return shaped;

        var lineStarts = layoutLineStarts(shaped);
        int a = MaxTextLineLengh(lineStarts, shaped.Length);
        int lines = lineStarts.Count;
        if (lines <= 1 || a <= 0) return shaped;

        string text = input;
        var pieces = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < lines; i++)
        {
            long pieceStart = (long)a * i;
            if (pieceStart >= text.Length) break;
            int start = (int)pieceStart;
            bool last = i == lines - 1 || start + a >= text.Length;
            string piece = last ? text[start..] : text.Substring(start, a);
            pieces.Append(last ? piece : addNewline(piece));
            if (last) break;
        }
        return ArabicShaper.Convert(pieces.ToString());
    }

    /// <summary>
    /// The length in characters of the longest laid-out line: each line runs from its first character index to the
    /// next line's, the last one to <paramref name="textLength"/>. 0 when there are no lines.
    /// </summary>
    public static int MaxTextLineLengh(IReadOnlyList<int> lineStarts, int textLength)
    {
        ArgumentNullException.ThrowIfNull(lineStarts);
        int longest = 0;
        for (int i = 0; i < lineStarts.Count; i++)
        {
            int next = i + 1 < lineStarts.Count ? lineStarts[i + 1] : textLength;
            longest = Math.Max(longest, next - lineStarts[i]);
        }
        return longest;
    }

    /// <summary><paramref name="mystring"/> with its last space (code 32) replaced by a line feed; unchanged when
    /// it has no space.</summary>
    public static string addNewline(string mystring)
    {
        ArgumentNullException.ThrowIfNull(mystring);
        int at = mystring.LastIndexOf(' ');
        if (at < 0) return mystring;
        return string.Create(mystring.Length, (mystring, at), static (span, state) =>
        {
            state.mystring.AsSpan().CopyTo(span);
            span[state.at] = '\n';
        });
    }

    /// <summary>
    /// Greedy word wrap: the index of the first character of every line of <paramref name="text"/> laid out at
    /// <paramref name="maxWidth"/>. Lines break after "\n" and at spaces; the spaces at a break stay at the end of
    /// the line before it and are not measured; a word wider than a whole line is broken inside the word (at least
    /// one character, never between the halves of a surrogate pair, per line). An empty text has one line at 0.
    /// </summary>
    public static IReadOnlyList<int> WrapLines(string text, float maxWidth, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        var starts = new List<int> { 0 };
        int paragraphStart = 0;
        while (true)
        {
            int newline = text.IndexOf('\n', paragraphStart);
            int paragraphEnd = newline < 0 ? text.Length : newline;
            WrapParagraph(text, paragraphStart, paragraphEnd, maxWidth, measure, starts);
            if (newline < 0) break;
            paragraphStart = newline + 1;
            starts.Add(paragraphStart);
        }
        return starts;
    }

    private static void WrapParagraph(string text, int start, int end, float maxWidth, Func<string, float> measure,
        List<int> starts)
    {
        int lineStart = start;
        while (lineStart < end)
        {
            // Extend the line word by word while the words (without trailing spaces) fit.
            int fitEnd = -1; // end of the last word that fits
            int scan = lineStart;
            while (scan < end)
            {
                int wordEnd = scan;
                while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                if (!(measure(text[lineStart..wordEnd]) <= maxWidth)) break;
                fitEnd = wordEnd;
                scan = wordEnd;
            }

            int next;
            if (scan >= end)
            {
                return; // the rest of the paragraph fits
            }
            if (fitEnd > lineStart)
            {
                next = fitEnd;
                while (next < end && text[next] == ' ') next++;
                if (next >= end) return; // only spaces follow; they hang at the end of this line
            }
            else
            {
                next = HardBreak(text, lineStart, end, maxWidth, measure);
                if (next >= end) return;
            }
            starts.Add(next);
            lineStart = next;
        }
    }

    // The end of the longest prefix of the first word at lineStart that fits, at least one character.
    private static int HardBreak(string text, int lineStart, int end, float maxWidth, Func<string, float> measure)
    {
        int wordStart = lineStart;
        while (wordStart < end && text[wordStart] == ' ') wordStart++;
        if (wordStart >= end) return end;
        int wordEnd = wordStart;
        while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;

        int best = NextBoundary(text, wordStart, wordEnd);
        for (int cut = NextBoundary(text, best, wordEnd); cut <= wordEnd && cut > best;
             cut = NextBoundary(text, cut, wordEnd))
        {
            if (!(measure(text[lineStart..cut]) <= maxWidth)) break;
            best = cut;
        }
        return best;
    }

    private static int NextBoundary(string text, int at, int limit)
    {
        if (at >= limit) return limit;
        int next = at + 1;
        if (char.IsHighSurrogate(text[at]) && next < limit && char.IsLowSurrogate(text[next])) next++;
        return next;
    }
}

using System.Globalization;
using System.Text;

namespace LastBase.Platform.Text;

/// <summary>
/// Puts one line of mixed right-to-left and left-to-right text into display order for a renderer that draws
/// strictly left to right: the Unicode bidirectional algorithm for one paragraph per line, without explicit
/// embeddings, overrides or isolates (their format characters are ignored).
/// </summary>
/// <remarks>
/// <para>The line is right to left when its first strong letter is right-to-left (Arabic script, Hebrew), or when
/// it has no strong letter at all but contains Arabic-script characters (for example only Persian digits);
/// otherwise it is left to right. A line without any right-to-left character is returned unchanged.</para>
/// <para>Numbers follow the algorithm's weak-type rules: digits after an Arabic-script letter are Arabic numbers
/// (W2); a single plus, minus, comma, full stop, slash or colon between two digits joins them (W4: plus and minus
/// only between European numbers, the common separators between numbers of one kind); percent, currency and other
/// terminators next to a European number stick to it (W5); every other separator and terminator is neutral (W6);
/// European numbers after a left-to-right letter are left to right (W7). So after a Persian word, "1000+1500" is two
/// numbers around a neutral plus and reads right to left, first number on the right, and "50%" puts the percent
/// sign on the left; at the start of a line "50%" keeps its sign on the right.</para>
/// <para>A pair of brackets takes the direction of what it encloses and of what stands before it (N0), so
/// "(28)" after an English word stays with it. Spaces and punctuation between two runs of the same direction take
/// that direction, and at a border between directions they take the line's direction (N1, N2); white space at the end of the line and before a tab
/// takes the line's direction (L1). Brackets and other mirrored pairs are mirrored where they end up right to
/// left. Combining marks and the second half of a surrogate pair stay after their base character in the output,
/// so the renderer can draw a zero-width mark over the glyph it has just drawn.</para>
/// </remarks>
public static class BidiOrder
{
    /// <summary>The left-to-right mark (U+200E): a strong left-to-right character drawn as nothing. Put before a
    /// number expression inside a right-to-left line ("now+increase", "-20", "1/2"), it makes the numbers
    /// European ones in a left-to-right context, so the expression reads left to right as one piece.</summary>
    public const char LeftToRightMark = '\u200E';

    internal enum BidiClass : byte { L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON }

    /// <summary>True when <paramref name="line"/> contains any right-to-left character (Hebrew or Arabic script).</summary>
    public static bool HasRightToLeft(ReadOnlySpan<char> line)
    {
        foreach (char c in line)
        {
            if (c >= '\u0590' && (c <= '\u08FF' || (c >= '\uFB1D' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFE')
                                  || c == '\u200F'))
                return true;
        }
        return false;
    }

    /// <summary>The base direction of one line: true for right to left.</summary>
    public static bool IsRightToLeft(ReadOnlySpan<char> line)
    {
        for (int i = 0; i < line.Length; i++)
        {
            var cls = ClassAt(line, i);
            if (cls == BidiClass.L) return false;
            if (cls is BidiClass.R or BidiClass.AL) return true;
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1])) i++;
        }
        foreach (char c in line)
            if (IsArabicScript(c)) return true;
        return false;
    }

    /// <summary>One line (without rich-text tags) in display order, with mirrored brackets where they run right
    /// to left. The result has the length of the input.</summary>
    public static string Reorder(string line)
    {
        if (!HasRightToLeft(line)) return line;
        var order = VisualOrder(line, out var levels);
        var result = new StringBuilder(line.Length);
        foreach (int i in order)
            result.Append((levels[i] & 1) != 0 ? Mirror(line[i]) : line[i]);
        return result.ToString();
    }

    /// <summary>The mirrored partner of a bracket-like character, or the character itself.</summary>
    public static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        '‹' => '›', '›' => '‹',
        '≤' => '≥', '≥' => '≤',
        _ => c,
    };

    /// <summary>
    /// The logical indices of <paramref name="line"/> in visual (left-to-right) order, and the resolved embedding
    /// level of every logical index (odd = right to left).
    /// </summary>
    internal static int[] VisualOrder(ReadOnlySpan<char> line, out byte[] levels)
    {
        int n = line.Length;
        levels = new byte[n];
        if (n == 0) return [];

        var original = new BidiClass[n];
        var continues = new bool[n]; // true: belongs to the cluster of the character before it
        for (int i = 0; i < n; i++)
        {
            char c = line[i];
            if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(line[i + 1]))
            {
                original[i] = ClassAt(line, i);
                original[i + 1] = BidiClass.NSM;
                continues[i + 1] = true;
                i++;
                continue;
            }
            original[i] = ClassAt(line, i);
            continues[i] = i > 0 && IsCombiningMark(c);
        }

        bool rtl = IsRightToLeft(line);
        byte paragraph = rtl ? (byte)1 : (byte)0;
        var sos = rtl ? BidiClass.R : BidiClass.L;
        // X9: invisible format characters take no part in the rules below (the characters on either side of them
        // count as neighbours); each takes the level of the character before it.
        var kept = new List<int>(n);
        for (int i = 0; i < n; i++) if (original[i] != BidiClass.BN) kept.Add(i);
        var keptChars = new char[kept.Count];
        var keptClasses = new BidiClass[kept.Count];
        for (int k = 0; k < kept.Count; k++) { keptChars[k] = line[kept[k]]; keptClasses[k] = original[kept[k]]; }
        var resolved = Resolve(keptChars, keptClasses, sos);
        for (int k = 0, i = 0; i < n; i++)
        {
            if (k < kept.Count && kept[k] == i) levels[i] = LevelOf(paragraph, resolved[k++]);
            else levels[i] = i == 0 ? paragraph : levels[i - 1];
        }

        // L1: tabs, and the white space before a tab or at the end of the line, take the line's level.
        for (int i = n - 1, reset = 1; i >= 0; i--)
        {
            var cls = original[i];
            if (cls is BidiClass.S or BidiClass.B) { levels[i] = paragraph; reset = 1; }
            else if (reset == 1 && cls is BidiClass.WS or BidiClass.BN) levels[i] = paragraph;
            else reset = 0;
        }

        // Clusters (a base with its marks, a surrogate pair) move as one unit.
        var clusterStart = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            if (continues[i]) levels[i] = levels[i - 1];
            else clusterStart.Add(i);
        }
        int clusters = clusterStart.Count;
        var clusterOrder = new int[clusters];
        byte maxLevel = 0, minOdd = byte.MaxValue;
        for (int c = 0; c < clusters; c++)
        {
            clusterOrder[c] = c;
            byte level = levels[clusterStart[c]];
            if (level > maxLevel) maxLevel = level;
            if ((level & 1) != 0 && level < minOdd) minOdd = level;
        }

        // L2: from the highest level down to the lowest odd one, reverse every run at that level or above.
        for (int level = maxLevel; level >= minOdd && level > 0; level--)
        {
            for (int c = 0; c < clusters;)
            {
                if (levels[clusterStart[clusterOrder[c]]] < level) { c++; continue; }
                int d = c;
                while (d < clusters && levels[clusterStart[clusterOrder[d]]] >= level) d++;
                Array.Reverse(clusterOrder, c, d - c);
                c = d;
            }
        }

        var order = new int[n];
        int o = 0;
        foreach (int c in clusterOrder)
        {
            int end = c + 1 < clusters ? clusterStart[c + 1] : n;
            for (int i = clusterStart[c]; i < end; i++) order[o++] = i;
        }
        return order;
    }

    /// <summary>The weak (W1–W7) and neutral (N0–N2) rules over the classes of one line without its format
    /// characters: the resolved class of every character.</summary>
    private static BidiClass[] Resolve(char[] chars, BidiClass[] original, BidiClass sos)
    {
        int n = chars.Length;
        var t = (BidiClass[])original.Clone();

        // W1: marks take the class of the character before them.
        for (int i = 0; i < n; i++)
            if (t[i] == BidiClass.NSM)
                t[i] = i == 0 ? sos : t[i - 1];

        // W2: numbers after Arabic letters are Arabic numbers (the line's start counts as its own direction).
        var lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = t[i];
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.AL) t[i] = BidiClass.AN;
        }

        // W3.
        for (int i = 0; i < n; i++)
            if (t[i] == BidiClass.AL) t[i] = BidiClass.R;

        // W4: a single separator between two numbers of one kind belongs to them.
        for (int i = 1; i + 1 < n; i++)
        {
            var before = t[i - 1];
            var after = t[i + 1];
            if (before != after) continue;
            if (before == BidiClass.EN && t[i] is BidiClass.ES or BidiClass.CS) t[i] = BidiClass.EN;
            else if (before == BidiClass.AN && t[i] == BidiClass.CS) t[i] = BidiClass.AN;
        }

        // W5: terminators (%, $, #, ...) next to a European number belong to it.
        for (int i = 0; i < n;)
        {
            if (t[i] != BidiClass.ET) { i++; continue; }
            int j = i;
            while (j < n && t[j] == BidiClass.ET) j++;
            if ((i > 0 && t[i - 1] == BidiClass.EN) || (j < n && t[j] == BidiClass.EN))
                for (int k = i; k < j; k++) t[k] = BidiClass.EN;
            i = j;
        }

        // W6: the remaining separators and terminators are neutral.
        for (int i = 0; i < n; i++)
            if (t[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[i] = BidiClass.ON;

        // W7: European numbers in a left-to-right context are left to right.
        lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R) lastStrong = t[i];
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.L) t[i] = BidiClass.L;
        }

        ResolveBracketPairs(chars, original, t, sos);

        // N1, N2: neutrals between two runs of one direction take it, others the line's direction.
        for (int i = 0; i < n;)
        {
            if (!IsNeutral(t[i])) { i++; continue; }
            int j = i;
            while (j < n && IsNeutral(t[j])) j++;
            var before = i == 0 ? sos : StrongOf(t[i - 1]);
            var after = j == n ? sos : StrongOf(t[j]);
            var resolved = before == after ? before : sos;
            for (int k = i; k < j; k++) t[k] = resolved;
            i = j;
        }
        return t;
    }

    /// <summary>I1, I2: the level of a resolved class on a line of the given level.</summary>
    private static byte LevelOf(byte paragraph, BidiClass c) => (byte)((paragraph, c) switch
    {
        (0, BidiClass.R) => 1,
        (0, BidiClass.EN or BidiClass.AN) => 2,
        (0, _) => 0,
        (_, BidiClass.L or BidiClass.EN or BidiClass.AN) => 2,
        _ => 1,
    });

    /// <summary>
    /// N0: a pair of brackets takes the line's direction when the text inside has a letter or number of that
    /// direction; otherwise, when the inside has only the opposite direction, the direction of the text before the
    /// opening bracket if that is the opposite one too, else the line's. Pairs are found as the algorithm does
    /// (BD16: a closing bracket matches the nearest open one of its kind, at most 63 open at once) and resolved from
    /// the first opening bracket on; marks after a bracket follow it.
    /// </summary>
    private static void ResolveBracketPairs(ReadOnlySpan<char> line, BidiClass[] original, BidiClass[] t, BidiClass sos)
    {
        var pairs = FindBracketPairs(line, t);
        if (pairs.Count == 0) return;
        foreach (var (open, close) in pairs)
        {
            bool hasSame = false, hasOpposite = false;
            for (int k = open + 1; k < close; k++)
            {
                var d = StrongDirection(t[k]);
                if (d is null) continue;
                if (d == sos) { hasSame = true; break; }
                hasOpposite = true;
            }
            var resolved = sos;
            if (!hasSame)
            {
                if (!hasOpposite) continue;
                // The opposite direction only when the text before the pair has it too (the line's start counts
                // as the line's direction).
                for (int k = open - 1; k >= 0; k--)
                    if (StrongDirection(t[k]) is { } d) { resolved = d; break; }
            }
            foreach (int at in (ReadOnlySpan<int>)[open, close])
            {
                t[at] = resolved;
                for (int k = at + 1; k < t.Length && original[k] == BidiClass.NSM; k++) t[k] = resolved;
            }
        }
    }

    /// <summary>L for left-to-right letters, R for right-to-left ones and for numbers, null for the rest.</summary>
    private static BidiClass? StrongDirection(BidiClass c) => c switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.AL or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => null,
    };

    /// <summary>BD16: the bracket pairs of the line (among characters still neutral), by opening position.</summary>
    private static List<(int open, int close)> FindBracketPairs(ReadOnlySpan<char> line, BidiClass[] t)
    {
        var pairs = new List<(int, int)>();
        Span<(char closer, int at)> stack = stackalloc (char, int)[63];
        int depth = 0;
        for (int i = 0; i < line.Length; i++)
        {
            if (t[i] != BidiClass.ON) continue;
            char c = line[i];
            if (ClosingBracketOf(c) is { } closer)
            {
                if (depth == stack.Length) break;   // too deeply nested: no more pairs
                stack[depth++] = (closer, i);
            }
            else if (IsClosingBracket(c))
            {
                for (int k = depth - 1; k >= 0; k--)
                {
                    if (stack[k].closer != c) continue;
                    pairs.Add((stack[k].at, i));
                    depth = k;
                    break;
                }
            }
        }
        pairs.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return pairs;
    }

    private static char? ClosingBracketOf(char c) => c switch
    {
        '(' => ')', '[' => ']', '{' => '}', '\uFF08' => '\uFF09', '\uFF3B' => '\uFF3D', '\uFF5B' => '\uFF5D',
        _ => null,
    };

    private static bool IsClosingBracket(char c) => c is ')' or ']' or '}' or '\uFF09' or '\uFF3D' or '\uFF5D';

    private static bool IsNeutral(BidiClass c) => c is BidiClass.WS or BidiClass.ON or BidiClass.S or BidiClass.B
        or BidiClass.BN;

    // Numbers count as right to left for the neutrals around them (they are left only in a right-to-left context).
    private static BidiClass StrongOf(BidiClass c) => c == BidiClass.L ? BidiClass.L : BidiClass.R;

    private static bool IsCombiningMark(char c) =>
        char.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    /// <summary>Arabic, Arabic Supplement, Arabic Extended and the Arabic presentation forms.</summary>
    internal static bool IsArabicScript(char c) =>
        (c >= '\u0600' && c <= '\u06FF') || (c >= '\u0750' && c <= '\u077F') || (c >= '\u0870' && c <= '\u08FF')
        || (c >= '\uFB50' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFE');

    private static BidiClass ClassAt(ReadOnlySpan<char> line, int i)
    {
        char c = line[i];
        if (char.IsHighSurrogate(c) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
        {
            var rune = new Rune(c, line[i + 1]);
            return FromCategory(Rune.GetUnicodeCategory(rune));
        }
        return Classify(c);
    }

    internal static BidiClass Classify(char c)
    {
        if (c < 0x80) return Ascii[c];
        switch (c)
        {
            case '\u00A0': return BidiClass.CS;
            case >= '\u00A2' and <= '\u00A5': return BidiClass.ET;
            case '\u00AD': return BidiClass.BN;
            case '\u00B0' or '\u00B1': return BidiClass.ET;
            case '\u00B2' or '\u00B3' or '\u00B9': return BidiClass.EN;
            case >= '\u0590' and <= '\u05FF':
                return IsCombiningMark(c) ? BidiClass.NSM : BidiClass.R;
            case >= '\u0600' and <= '\u06FF': return ClassifyArabic(c);
            case >= '\u07C0' and <= '\u085F':
                return IsCombiningMark(c) ? BidiClass.NSM : BidiClass.R;
            case '\u0890' or '\u0891' or '\u08E2': return BidiClass.AN;
            case >= '\u0700' and <= '\u08FF':
                return IsCombiningMark(c) ? BidiClass.NSM : BidiClass.AL;
            case >= '\u2000' and <= '\u200A': return BidiClass.WS;
            case >= '\u200B' and <= '\u200D': return BidiClass.BN;
            case '\u200E': return BidiClass.L;
            case '\u200F': return BidiClass.R;
            case '\u2028': return BidiClass.WS;
            case '\u2029': return BidiClass.B;
            case >= '\u202A' and <= '\u202E': return BidiClass.BN;
            case '\u202F': return BidiClass.CS;
            case >= '\u2030' and <= '\u2034': return BidiClass.ET;
            case '\u2044': return BidiClass.CS;
            case '\u205F': return BidiClass.WS;
            case >= '\u2060' and <= '\u206F': return BidiClass.BN;
            case '\u2070' or (>= '\u2074' and <= '\u2079') or (>= '\u2080' and <= '\u2089'): return BidiClass.EN;
            case '\u207A' or '\u207B' or '\u208A' or '\u208B': return BidiClass.ES;
            case >= '\u20A0' and <= '\u20CF': return BidiClass.ET;
            case '\u2212': return BidiClass.ES;
            case '\u2213': return BidiClass.ET;
            case '\u3000': return BidiClass.WS;
            case >= '\uFB1D' and <= '\uFB4F':
                return IsCombiningMark(c) ? BidiClass.NSM : BidiClass.R;
            case '\uFD3E' or '\uFD3F': return BidiClass.ON;
            case >= '\uFB50' and <= '\uFDFF': return BidiClass.AL;
            case >= '\uFE00' and <= '\uFE0F': return BidiClass.NSM;
            case >= '\uFE20' and <= '\uFE2F': return BidiClass.NSM;
            case '\uFE50' or '\uFE52' or '\uFE55': return BidiClass.CS;
            case '\uFE5F' or '\uFE69' or '\uFE6A': return BidiClass.ET;
            case '\uFE62' or '\uFE63': return BidiClass.ES;
            case >= '\uFE70' and <= '\uFEFE': return BidiClass.AL;
            case '\uFEFF': return BidiClass.BN;
            case >= '\uFF10' and <= '\uFF19': return BidiClass.EN;
        }
        if (char.IsSurrogate(c)) return BidiClass.ON;
        return FromCategory(char.GetUnicodeCategory(c));
    }

    private static BidiClass ClassifyArabic(char c) => c switch
    {
        <= '\u0605' => BidiClass.AN,
        '\u0606' or '\u0607' => BidiClass.ON,
        '\u0609' or '\u060A' => BidiClass.ET,
        '\u060C' => BidiClass.CS,
        '\u060E' or '\u060F' => BidiClass.ON,
        >= '\u0610' and <= '\u061A' => BidiClass.NSM,
        >= '\u064B' and <= '\u065F' => BidiClass.NSM,
        >= '\u0660' and <= '\u0669' => BidiClass.AN,
        '\u066A' => BidiClass.ET,
        '\u066B' or '\u066C' => BidiClass.AN,
        '\u0670' => BidiClass.NSM,
        >= '\u06D6' and <= '\u06DC' => BidiClass.NSM,
        '\u06DD' => BidiClass.AN,
        '\u06DE' or '\u06E9' => BidiClass.ON,
        >= '\u06DF' and <= '\u06E4' => BidiClass.NSM,
        '\u06E7' or '\u06E8' => BidiClass.NSM,
        >= '\u06EA' and <= '\u06ED' => BidiClass.NSM,
        >= '\u06F0' and <= '\u06F9' => BidiClass.EN,
        _ => BidiClass.AL,
    };

    private static BidiClass FromCategory(UnicodeCategory category) => category switch
    {
        UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.LetterNumber or UnicodeCategory.DecimalDigitNumber => BidiClass.L,
        UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark => BidiClass.NSM,
        UnicodeCategory.Format => BidiClass.BN,
        UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator => BidiClass.WS,
        UnicodeCategory.ParagraphSeparator => BidiClass.B,
        _ => BidiClass.ON,
    };

    private static readonly BidiClass[] Ascii = BuildAscii();

    private static BidiClass[] BuildAscii()
    {
        var a = new BidiClass[0x80];
        for (int c = 0; c < 0x80; c++)
        {
            a[c] = c switch
            {
                <= 0x08 => BidiClass.BN,
                0x09 or 0x0B or 0x1F => BidiClass.S,
                0x0A or 0x0D or (>= 0x1C and <= 0x1E) => BidiClass.B,
                0x0C or 0x20 => BidiClass.WS,
                <= 0x1B => BidiClass.BN,
                >= 0x23 and <= 0x25 => BidiClass.ET,
                0x2B or 0x2D => BidiClass.ES,
                0x2C or 0x2E or 0x2F or 0x3A => BidiClass.CS,
                >= 0x30 and <= 0x39 => BidiClass.EN,
                (>= 0x41 and <= 0x5A) or (>= 0x61 and <= 0x7A) => BidiClass.L,
                0x7F => BidiClass.BN,
                _ => BidiClass.ON,
            };
        }
        return a;
    }
}

namespace LastBase.Platform.Text;

/// <summary>
/// Finds the rich-text tags of a text: <c>&lt;color=…&gt;</c>, <c>&lt;size=…&gt;</c>, <c>&lt;b&gt;</c>,
/// <c>&lt;i&gt;</c> and their closing tags.
/// </summary>
/// <remarks>
/// Only properly nested pairs count as tags, because only those are styling for the text widget; a tag without
/// its partner, or one that closes across another open tag, is ordinary text. Pairs are matched over the whole
/// text, so a colour may open on one line and close on a later one.
/// </remarks>
internal static class RichTextTags
{
    internal readonly record struct Tag(int Start, int Length, bool Closing, int Partner);

    private static readonly string[] Names = ["color", "size", "b", "i"];

    /// <summary>The paired tags of <paramref name="text"/> in text order; <see cref="Tag.Partner"/> is the index
    /// of the other tag of the pair in the returned list.</summary>
    internal static List<Tag> FindPairs(string text)
    {
        var result = new List<Tag>();
        if (text.IndexOf('<') < 0) return result;

        var candidates = new List<(int Start, int Length, bool Closing, string Name)>();
        for (int i = text.IndexOf('<'); i >= 0 && i < text.Length; i = text.IndexOf('<', i + 1))
        {
            if (TryRead(text, i, out int length, out bool closing, out string? name))
                candidates.Add((i, length, closing, name!));
        }

        var partner = new int[candidates.Count];
        Array.Fill(partner, -1);
        var open = new Stack<int>();
        for (int k = 0; k < candidates.Count; k++)
        {
            var c = candidates[k];
            if (!c.Closing)
            {
                open.Push(k);
            }
            else if (open.Count > 0 && candidates[open.Peek()].Name == c.Name)
            {
                int o = open.Pop();
                partner[o] = k;
                partner[k] = o;
            }
        }

        // Keep only the paired candidates, in order, and renumber the partners.
        var newIndex = new int[candidates.Count];
        int next = 0;
        for (int k = 0; k < candidates.Count; k++)
            newIndex[k] = partner[k] < 0 ? -1 : next++;
        for (int k = 0; k < candidates.Count; k++)
        {
            if (partner[k] < 0) continue;
            var c = candidates[k];
            result.Add(new Tag(c.Start, c.Length, c.Closing, newIndex[partner[k]]));
        }
        return result;
    }

    private static bool TryRead(string text, int at, out int length, out bool closing, out string? name)
    {
        length = 0;
        name = null;
        int i = at + 1;
        closing = i < text.Length && text[i] == '/';
        if (closing) i++;
        foreach (var candidate in Names)
        {
            if (string.Compare(text, i, candidate, 0, candidate.Length, StringComparison.OrdinalIgnoreCase) != 0)
                continue;
            int j = i + candidate.Length;
            if (j >= text.Length) return false;
            if (text[j] == '=' && !closing && candidate.Length > 1)
            {
                int end = j + 1;
                while (end < text.Length && text[end] is not ('>' or '<' or '\n')) end++;
                if (end == j + 1 || end >= text.Length || text[end] != '>') return false;
                j = end;
            }
            if (text[j] != '>') continue; // "<bold>" is not "<b>"
            length = j + 1 - at;
            name = candidate;
            return true;
        }
        return false;
    }
}

namespace KilnEngine;

/// <summary>
/// Makes typed text show as typed where texts read mark-up: a zero-width mark after every '&lt;',
/// so no tag (the text's own b, i, color and size, or a game's tags) starts there, also inside
/// mark-up around it. The mark takes no room and draws nothing.
/// </summary>
public static class MarkupEscape
{
    /// <summary>The zero-width space put after each '&lt;'.</summary>
    public const char Mark = '\u200B';

    /// <summary>The text with the mark after every '&lt;'; the same string when it has none.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int n = text.AsSpan().Count('<');
        if (n == 0) return text;
        return string.Create(text.Length + n, text, static (dst, src) =>
        {
            int j = 0;
            foreach (char c in src)
            {
                dst[j++] = c;
                if (c == '<') dst[j++] = Mark;
            }
        });
    }

    /// <summary>Where character <paramref name="index"/> of the typed text stands in its escaped form.</summary>
    public static int ShownIndex(string typed, int index)
    {
        index = Math.Clamp(index, 0, typed.Length);
        return index + typed.AsSpan(0, index).Count('<');
    }

    /// <summary>The typed text's index of an index into its escaped form (a mark counts as the place after its '&lt;').</summary>
    public static int TypedIndex(string typed, int shownIndex)
    {
        int shown = 0;
        for (int i = 0; i < typed.Length; i++)
        {
            int width = typed[i] == '<' ? 2 : 1;
            if (shownIndex < shown + width) return shownIndex == shown ? i : i + 1;
            shown += width;
        }
        return typed.Length;
    }
}

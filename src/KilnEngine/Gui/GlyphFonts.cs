using Raylib_cs;

namespace KilnEngine;

/// <summary>
/// Draws text with the built-in font for ASCII and a system font for everything else (CJK
/// included), loaded with every code point seen so far. The system fallback fonts lack Latin
/// letters, so mixed text is drawn run by run.
/// </summary>
internal sealed class GlyphFonts : IDisposable
{
    // Debian's CJK-capable single-face fonts (collections are not read); KILN_FONT overrides.
    static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/arphic-ukai/ukai.ttf",
    };
    const int LoadSize = 32;

    readonly HashSet<int> codepoints = new();
    Raylib_cs.Font font;
    bool loaded;
    string? path;
    bool searched;

    /// <summary>Draws the text, switching fonts between ASCII and other runs.</summary>
    public void Draw(string text, System.Numerics.Vector2 position, float size, float spacing, Raylib_cs.Color colour)
    {
        foreach (var (run, plain) in Runs(text))
        {
            var f = plain ? Raylib.GetFontDefault() : For(run);
            Raylib.DrawTextEx(f, run, position, size, spacing, colour);
            position.X += Raylib.MeasureTextEx(f, run, size, spacing).X + spacing;
        }
    }

    /// <summary>The width and height of the text as <see cref="Draw"/> lays it out.</summary>
    public System.Numerics.Vector2 Measure(string text, float size, float spacing)
    {
        var total = System.Numerics.Vector2.Zero;
        bool first = true;
        foreach (var (run, plain) in Runs(text))
        {
            var m = Raylib.MeasureTextEx(plain ? Raylib.GetFontDefault() : For(run), run, size, spacing);
            total.X += m.X + (first ? 0 : spacing);
            total.Y = MathF.Max(total.Y, m.Y);
            first = false;
        }
        if (first) total.Y = size;
        return total;
    }

    static IEnumerable<(string run, bool plain)> Runs(string text)
    {
        int start = 0;
        for (int i = 1; i <= text.Length; i++)
            if (i == text.Length || (text[i] < 128) != (text[start] < 128))
            {
                yield return (text[start..i], text[start] < 128);
                start = i;
            }
    }

    public Raylib_cs.Font For(string text)
    {
        bool plain = true;
        foreach (char ch in text) if (ch > 127) { plain = false; break; }
        if (plain || Path() == null) return Raylib.GetFontDefault();
        bool grew = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrReplacement(text, ref i);
            if (codepoints.Add(cp)) grew = true;
        }
        if (grew || !loaded) Reload();
        return loaded ? font : Raylib.GetFontDefault();
    }

    string? Path()
    {
        if (searched) return path;
        searched = true;
        string? env = Environment.GetEnvironmentVariable("KILN_FONT");
        path = !string.IsNullOrEmpty(env) && File.Exists(env) ? env : Candidates.FirstOrDefault(File.Exists);
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        return path;
    }

    void Reload()
    {
        if (loaded) Raylib.UnloadFont(font);
        var list = codepoints.ToArray();
        font = Raylib.LoadFontEx(path!, LoadSize, list, list.Length);
        loaded = font.GlyphCount > 0;
        if (loaded) Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (loaded && Raylib.IsWindowReady()) Raylib.UnloadFont(font);
        loaded = false;
    }
}

internal static class CharExtensions
{
    /// <summary>The code point at <paramref name="i"/>, stepping over a surrogate pair; a lone surrogate reads as U+FFFD.</summary>
    public static int ConvertToUtf32OrReplacement(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(s[i], s[i + 1]);
            i++;
            return cp;
        }
        return char.IsSurrogate(s[i]) ? 0xFFFD : s[i];
    }

    /// <summary>As the string form, over a span.</summary>
    public static int ConvertToUtf32OrReplacement(ReadOnlySpan<char> s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(s[i], s[i + 1]);
            i++;
            return cp;
        }
        return char.IsSurrogate(s[i]) ? 0xFFFD : s[i];
    }
}

namespace KilnEngine;

/// <summary>How a string is laid out: font, size, style, line spacing, alignment, wrapping, truncation, rich text and units.</summary>
public record struct TextLayoutSettings
{
    public Font? Font;
    /// <summary>The font size in output units; glyphs are rasterised at FontSize × Scale pixels.</summary>
    public int FontSize;
    public FontStyle Style;
    /// <summary>Distance between line tops as a multiple of the line's height (1 = lines touch).</summary>
    public float LineSpacing;
    public TextAlign Alignment;
    /// <summary>Break lines that would run past the width (between words; anywhere between CJK characters).</summary>
    public bool Wrap;
    /// <summary>Leave out the lines that do not fit the height entirely.</summary>
    public bool Truncate;
    /// <summary>Read the tags b, i, color=..., size=N (with their closing tags) as styling.</summary>
    public bool RichText;
    /// <summary>Pixels per font unit: the canvas scale, so glyphs are rasterised at the size they appear on screen.</summary>
    public float Scale;
    /// <summary>Layout pixels per output unit: every position, size and preferred size comes out divided by it.</summary>
    public float PixelsPerUnit;
    /// <summary>The rectangle's size in output units and its pivot; output positions are relative to the pivot.</summary>
    public Vector2 Size, Pivot;
    public Color Color;

    public TextLayoutSettings()
    {
        FontSize = 14;
        LineSpacing = 1;
        Scale = 1;
        PixelsPerUnit = 1;
        Pivot = new Vector2(0.5f, 0.5f);
        Color = Color.White;
    }
}

/// <summary>One laid-out line: the index of its first character, its top and its height, in output units.</summary>
public readonly record struct TextLine(int FirstCharacter, float Top, float Height);

/// <summary>Where a caret before a character stands: the left edge at the top of its line, the character's advance, and the line.</summary>
public readonly record struct TextCaret(Vector2 Position, float Advance, int Line);

/// <summary>
/// Lays a string out into glyph quads: four vertices per quad, top left, top right, bottom right,
/// bottom left, in output units relative to the rectangle's pivot, textured from the font's atlas.
///
/// Which characters emit a quad: every character of the string, in order, except
/// - rich-text tags (when rich text is on), each character of them;
/// - the spaces U+0020 and U+3000 (they advance the pen only);
/// - line breaks: line feed U+000A and carriage return U+000D (a CR LF pair is one break);
/// - characters neither the font nor the CJK fallback has, and the second half of a surrogate pair;
/// - the escape mark of typed text (<see cref="MarkupEscape.Mark"/>), which takes no room either;
/// - characters on lines that truncation leaves out.
/// Other characters without ink (a tab the font has, U+00A0) emit a quad of no area at the pen.
/// So the quad of character i is quad number (i − the count of non-emitting characters before i);
/// <see cref="CharacterVertices"/> gives it directly.
///
/// A layout is kept: populating again with an equal string and settings and an unchanged atlas does nothing.
/// Strings may come as character spans (a parser's buffer), so laying out needs no string.
/// </summary>
public sealed class TextLayouter : ITextGenerator
{
    enum Kind : byte { Glyph, Space, Break, Tag, Hidden }

    // Per character of the last string.
    Kind[] kinds = new Kind[32];
    int[] sizes = new int[32];
    FontStyle[] styles = new FontStyle[32];
    Rgba32[] colors = new Rgba32[32];
    int[] codepoints = new int[32];
    float[] advances = new float[32];
    Glyph[] glyphs = new Glyph[32];
    int[] vertexOf = new int[32];
    TextCaret[] carets = new TextCaret[33];
    int length;

    UIVertex[] vertices = new UIVertex[64];
    int vertexCount;

    // Per line: first character, end (exclusive), width in pixels, ascent and descent in pixels.
    struct LineSpan { public int First, End; public float Width; public int Ascent, Descent; }
    readonly List<LineSpan> spans = new();
    readonly List<TextLine> lines = new();

    readonly List<Rgba32> colorStack = new();
    readonly List<int> sizeStack = new();
    readonly List<int> request = new();

    // The last string laid out: its characters (spans are compared by content), and the string
    // itself when it came as one (the same string again skips the comparison).
    char[] lastChars = new char[32];
    int lastLength = -1;
    string? lastText;
    TextLayoutSettings lastSettings;
    int lastAtlasVersion = -1;

    /// <summary>The glyph quads of the last layout, four vertices each.</summary>
    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, vertexCount);

    /// <summary>For each character of the last string, the index of its quad's first vertex, or -1 when it emits none.</summary>
    public ReadOnlySpan<int> CharacterVertices => vertexOf.AsSpan(0, length);

    /// <summary>The caret places of the last string: one per character and one after the last.</summary>
    public ReadOnlySpan<TextCaret> Carets => carets.AsSpan(0, length + 1);

    /// <summary>The lines of the last layout (a string ending in a line break ends with an empty line).</summary>
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The widest line of the last layout (trailing spaces left out), in output units.</summary>
    public float Width { get; private set; }

    /// <summary>The height of all lines of the last layout, truncated ones included, in output units.</summary>
    public float Height { get; private set; }

    /// <summary>Forgets the kept layout, so the next populate lays out again.</summary>
    public void Forget() { lastText = null; lastLength = -1; }

    /// <summary>Lays a string out; false (nothing laid out) without a font.</summary>
    public bool Arrange(string? text, in TextLayoutSettings settings)
    {
        text ??= "";
        if (ReferenceEquals(text, lastText) && Kept(settings)) return true;
        bool ok = Arrange(text.AsSpan(), settings);
        lastText = ok ? text : null;
        return ok;
    }

    /// <summary>Lays the characters of a span out; false (nothing laid out) without a font.</summary>
    public bool Arrange(ReadOnlySpan<char> text, in TextLayoutSettings settings)
    {
        var font = settings.Font;
        lastText = null;
        if (font == null || font.IsDestroyed)
        {
            Clear(text.Length);
            lastLength = -1;
            return false;
        }
        if (lastLength == text.Length && text.SequenceEqual(lastChars.AsSpan(0, lastLength)) && Kept(settings)) return true;
        Layout(text, settings, font);
        if (lastChars.Length < text.Length) lastChars = new char[Math.Max(text.Length, lastChars.Length * 2)];
        text.CopyTo(lastChars);
        lastLength = text.Length;
        lastSettings = settings;
        // Requests made while laying out may have rebuilt the atlas: the version read last is the one the quads carry.
        lastAtlasVersion = font.AtlasVersion;
        return true;
    }

    bool Kept(in TextLayoutSettings settings) =>
        lastLength >= 0 && settings == lastSettings && settings.Font is { } f && !f.IsDestroyed && f.AtlasVersion == lastAtlasVersion;

    /// <summary>The width of the string's widest line without wrapping, in output units.</summary>
    public float MeasureWidth(string? text, TextLayoutSettings settings)
    {
        settings.Wrap = false;
        settings.Size = Vector2.Zero;
        return Arrange(text, settings) ? Width : 0;
    }

    /// <summary>The width of the characters' widest line without wrapping, in output units.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, TextLayoutSettings settings)
    {
        settings.Wrap = false;
        settings.Size = Vector2.Zero;
        return Arrange(text, settings) ? Width : 0;
    }

    /// <summary>The height of every line of the string at the settings' width, in output units.</summary>
    public float MeasureHeight(string? text, TextLayoutSettings settings)
    {
        settings.Truncate = false;
        return Arrange(text, settings) ? Height : 0;
    }

    /// <summary>The height of every line of the characters at the settings' width, in output units.</summary>
    public float MeasureHeight(ReadOnlySpan<char> text, TextLayoutSettings settings)
    {
        settings.Truncate = false;
        return Arrange(text, settings) ? Height : 0;
    }

    void Clear(int n)
    {
        Grow(n);
        length = 0;
        vertexCount = 0;
        lines.Clear();
        spans.Clear();
        carets[0] = default;
        Width = Height = 0;
    }

    void Grow(int n)
    {
        if (kinds.Length >= n) return;
        int m = Math.Max(n, kinds.Length * 2);
        Array.Resize(ref kinds, m);
        Array.Resize(ref sizes, m);
        Array.Resize(ref styles, m);
        Array.Resize(ref colors, m);
        Array.Resize(ref codepoints, m);
        Array.Resize(ref advances, m);
        Array.Resize(ref glyphs, m);
        Array.Resize(ref vertexOf, m);
        Array.Resize(ref carets, m + 1);
    }

    void Layout(ReadOnlySpan<char> text, in TextLayoutSettings s, Font font)
    {
        Clear(text.Length);
        int n = length = text.Length;
        float scale = s.Scale > 0 ? s.Scale : 1, ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 1;
        int basePx = PixelSize(s.FontSize, scale);
        Parse(text, s, basePx, scale);
        Fetch(font);

        float maxWidth = s.Wrap && s.Size.x > 0 ? s.Size.x * ppu : float.PositiveInfinity;
        BreakLines(text, maxWidth, font, basePx);

        // Vertical place: the block within the rectangle by the alignment's row.
        float sizeX = s.Size.x * ppu, sizeY = s.Size.y * ppu;
        float rectLeft = -s.Pivot.x * sizeX, rectTop = (1 - s.Pivot.y) * sizeY, rectBottom = rectTop - sizeY;
        float spacing = s.LineSpacing;
        float all = 0, kept = 0;
        int keptLines = spans.Count;
        for (int l = 0; l < spans.Count; l++)
        {
            var sp = spans[l];
            float h = sp.Ascent + sp.Descent;
            float bottom = all + h;
            if (s.Truncate && sizeY > 0 && bottom > sizeY + 0.001f && keptLines == spans.Count) keptLines = l;
            if (keptLines == spans.Count) kept = bottom;
            all += l + 1 < spans.Count ? h * spacing : h;
        }
        int row = (int)s.Alignment / 3, column = (int)s.Alignment % 3;
        float top = row switch { 0 => rectTop, 1 => (rectTop + rectBottom + kept) / 2, _ => rectBottom + kept };
        top = MathF.Round(top);

        float widest = 0;
        float lineTop = top;
        for (int l = 0; l < spans.Count; l++)
        {
            var sp = spans[l];
            float h = sp.Ascent + sp.Descent;
            float x = column switch { 0 => rectLeft, 1 => rectLeft + (sizeX - sp.Width) / 2, _ => rectLeft + sizeX - sp.Width };
            x = MathF.Round(x);
            float baseline = lineTop - sp.Ascent;
            bool emit = l < keptLines;
            widest = MathF.Max(widest, sp.Width);
            lines.Add(new TextLine(sp.First, lineTop / ppu, h / ppu));
            for (int i = sp.First; i < sp.End; i++)
            {
                carets[i] = new TextCaret(new Vector2(x / ppu, lineTop / ppu), advances[i] / ppu, l);
                vertexOf[i] = -1;
                if (emit && kinds[i] == Kind.Glyph) { vertexOf[i] = vertexCount; AddQuad(font, glyphs[i], x, baseline, colors[i], ppu); }
                x += advances[i];
            }
            if (l == spans.Count - 1) carets[n] = new TextCaret(new Vector2(x / ppu, lineTop / ppu), 0, l);
            lineTop -= h * spacing;
        }
        Width = widest / ppu;
        Height = all / ppu;
    }

    static int PixelSize(int size, float scale) => Math.Clamp((int)MathF.Round(size * scale), 0, Font.MaxFontSize);

    // Kinds, sizes, styles and colours per character; rich-text tags are marked and applied.
    void Parse(ReadOnlySpan<char> text, in TextLayoutSettings s, int basePx, float scale)
    {
        int n = text.Length;
        colorStack.Clear();
        sizeStack.Clear();
        int bold = s.Style is FontStyle.Bold or FontStyle.BoldItalic ? 1 : 0;
        int italic = s.Style is FontStyle.Italic or FontStyle.BoldItalic ? 1 : 0;
        Rgba32 color = s.Color;
        int px = basePx;
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (s.RichText && c == '<')
            {
                int len = ReadTag(text, i, ref bold, ref italic, ref color, ref px, s.Color, basePx, scale);
                if (len > 0)
                {
                    for (int k = 0; k < len; k++) { kinds[i + k] = Kind.Tag; codepoints[i + k] = 0; advances[i + k] = 0; sizes[i + k] = px; }
                    i += len - 1;
                    continue;
                }
            }
            sizes[i] = px;
            styles[i] = (bold > 0, italic > 0) switch { (true, true) => FontStyle.BoldItalic, (true, false) => FontStyle.Bold, (false, true) => FontStyle.Italic, _ => FontStyle.Normal };
            colors[i] = color;
            advances[i] = 0;
            if (c == '\n' || c == '\r') { kinds[i] = Kind.Break; codepoints[i] = c; continue; }
            int at = i;
            int cp = CharExtensions.ConvertToUtf32OrReplacement(text, ref i);
            codepoints[at] = cp;
            kinds[at] = cp is 0x20 or 0x3000 ? Kind.Space : cp == MarkupEscape.Mark ? Kind.Hidden : Kind.Glyph;
            if (i != at) { kinds[i] = Kind.Hidden; codepoints[i] = 0; sizes[i] = px; advances[i] = 0; }
        }
    }

    // Puts every glyph the string needs into the atlas, then reads them all (a rebuild moves every glyph).
    void Fetch(Font font)
    {
        for (int i = 0; i < length; i++)
        {
            if (kinds[i] is not (Kind.Glyph or Kind.Space) || sizes[i] <= 0) continue;
            if (font.TryGetGlyph(codepoints[i], sizes[i], styles[i], out _)) continue;
            // Gather the characters of the same size and style and ask once for them.
            request.Clear();
            for (int k = i; k < length; k++)
                if (kinds[k] is Kind.Glyph or Kind.Space && sizes[k] == sizes[i] && styles[k] == styles[i]
                    && !font.TryGetGlyph(codepoints[k], sizes[k], styles[k], out _) && !request.Contains(codepoints[k]))
                    request.Add(codepoints[k]);
            font.Request(request, sizes[i], styles[i]);
        }
        for (int i = 0; i < length; i++)
        {
            if (kinds[i] is not (Kind.Glyph or Kind.Space)) continue;
            if (sizes[i] <= 0 || !font.TryGetGlyph(codepoints[i], sizes[i], styles[i], out var g) || g.Missing)
            {
                kinds[i] = Kind.Hidden;
                advances[i] = 0;
                continue;
            }
            glyphs[i] = g;
            advances[i] = g.Advance;
        }
    }

    void BreakLines(ReadOnlySpan<char> text, float maxWidth, Font font, int basePx)
    {
        int n = length;
        int first = 0, i = 0;
        float x = 0;
        int breakAt = -1;
        bool content = false;
        while (true)
        {
            if (i >= n)
            {
                EndLine(first, n, font, basePx);
                return;
            }
            var k = kinds[i];
            if (k == Kind.Break)
            {
                // A CR LF pair is one break: the CR goes on the line, the LF ends it.
                if (text[i] == '\r' && i + 1 < n && text[i + 1] == '\n') { i++; continue; }
                EndLine(first, i + 1, font, basePx);
                first = ++i;
                x = 0; breakAt = -1; content = false;
                continue;
            }
            if (k == Kind.Space)
            {
                x += advances[i];
                breakAt = i + 1;
                i++;
                continue;
            }
            if (k == Kind.Glyph)
            {
                bool cjk = IsCjk(codepoints[i]);
                if (content && x + advances[i] > maxWidth)
                {
                    // Back to the last place a line may break; a word wider than the line breaks before this character.
                    int at = breakAt > first ? breakAt : i;
                    EndLine(first, at, font, basePx);
                    first = i = at;
                    x = 0; breakAt = -1; content = false;
                    continue;
                }
                if (cjk && content) breakAt = Math.Max(breakAt, i);
                x += advances[i];
                content = true;
                if (cjk) breakAt = i + 1;
            }
            i++;
        }
    }

    void EndLine(int first, int end, Font font, int basePx)
    {
        float width = 0, upToInk = 0;
        int maxPx = 0;
        for (int i = first; i < end; i++)
        {
            width += advances[i];
            if (kinds[i] == Kind.Glyph) upToInk = width;
            if (kinds[i] is Kind.Glyph or Kind.Space) maxPx = Math.Max(maxPx, sizes[i]);
        }
        if (maxPx == 0) maxPx = first < length ? sizes[first] : basePx;
        int ascent = 0, descent = 0;
        for (int i = first; i < end; i++)
        {
            if (kinds[i] is not (Kind.Glyph or Kind.Space)) continue;
            int a = font.AscentPixels(sizes[i]);
            ascent = Math.Max(ascent, a);
            descent = Math.Max(descent, sizes[i] - a);
        }
        if (ascent + descent == 0) { ascent = font.AscentPixels(maxPx); descent = maxPx - ascent; }
        spans.Add(new LineSpan { First = first, End = end, Width = upToInk, Ascent = ascent, Descent = descent });
    }

    void AddQuad(Font font, in Glyph g, float penX, float baseline, Rgba32 color, float ppu)
    {
        if (vertexCount + 4 > vertices.Length) Array.Resize(ref vertices, Math.Max(vertexCount + 4, vertices.Length * 2));
        float left = (penX + g.OffsetX) / ppu, right = (penX + g.OffsetX + g.Width) / ppu;
        float top = (baseline + g.Top) / ppu, bottom = (baseline + g.Top - g.Height) / ppu;
        var uv = g.Width > 0 ? font.UvRect(g) : default;
        var v = UIVertex.Simple;
        v.Color = color;
        v.Position = new Vector3(left, top, 0); v.Uv0 = new Vector4(uv.XMin, uv.YMax, 0, 0); vertices[vertexCount++] = v;
        v.Position = new Vector3(right, top, 0); v.Uv0 = new Vector4(uv.XMax, uv.YMax, 0, 0); vertices[vertexCount++] = v;
        v.Position = new Vector3(right, bottom, 0); v.Uv0 = new Vector4(uv.XMax, uv.YMin, 0, 0); vertices[vertexCount++] = v;
        v.Position = new Vector3(left, bottom, 0); v.Uv0 = new Vector4(uv.XMin, uv.YMin, 0, 0); vertices[vertexCount++] = v;
    }

    /// <summary>Ideographs, kana, hangul and full-width forms: a line may break before and after each.</summary>
    static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    // The length of a tag starting at i that applies (0 when it is no tag of ours or closes nothing open).
    int ReadTag(ReadOnlySpan<char> t, int i, ref int bold, ref int italic, ref Rgba32 color, ref int px, Rgba32 baseColor, int basePx, float scale)
    {
        int close = t[(i + 1)..].IndexOf('>');
        if (close < 0) return 0;
        close += i + 1;
        var tag = t.Slice(i + 1, close - i - 1);
        int len = close - i + 1;
        switch (tag)
        {
            case "b": bold++; return len;
            case "i": italic++; return len;
            case "/b": if (bold == 0) return 0; bold--; return len;
            case "/i": if (italic == 0) return 0; italic--; return len;
            case "/color":
                if (colorStack.Count == 0) return 0;
                color = colorStack[^1];
                colorStack.RemoveAt(colorStack.Count - 1);
                return len;
            case "/size":
                if (sizeStack.Count == 0) return 0;
                px = sizeStack[^1];
                sizeStack.RemoveAt(sizeStack.Count - 1);
                return len;
        }
        if (tag.StartsWith("color=") && ParseColor(tag[6..], out var c))
        {
            colorStack.Add(color);
            color = c;
            return len;
        }
        if (tag.StartsWith("size=") && int.TryParse(tag[5..], System.Globalization.NumberStyles.None, null, out int size) && size > 0)
        {
            sizeStack.Add(px);
            px = PixelSize(size, scale);
            return len;
        }
        return 0;
    }

    /// <summary>A colour written #RGB, #RGBA, #RRGGBB or #RRGGBBAA (hexadecimal digits); nothing else.</summary>
    public static bool TryParseHexColor(ReadOnlySpan<char> s, out Rgba32 c)
    {
        c = default;
        return s.Length > 0 && s[0] == '#' && ParseColor(s, out c);
    }

    /// <summary>#RGB, #RGBA, #RRGGBB, #RRGGBBAA, or one of the names black, white, red, green, blue, yellow, cyan, magenta, grey (gray), orange.</summary>
    internal static bool ParseColor(ReadOnlySpan<char> s, out Rgba32 c)
    {
        c = default;
        s = s.Trim('"');
        if (s.Length > 0 && s[0] == '#')
        {
            var h = s[1..];
            if (h.Length is not (3 or 4 or 6 or 8)) return false;
            Span<byte> ch = stackalloc byte[4] { 255, 255, 255, 255 };
            bool shortForm = h.Length <= 4;
            int count = shortForm ? h.Length : h.Length / 2;
            for (int k = 0; k < count; k++)
            {
                if (shortForm)
                {
                    int d = Hex(h[k]);
                    if (d < 0) return false;
                    ch[k] = (byte)(d * 17);
                }
                else
                {
                    int hi = Hex(h[2 * k]), lo = Hex(h[2 * k + 1]);
                    if (hi < 0 || lo < 0) return false;
                    ch[k] = (byte)(hi * 16 + lo);
                }
            }
            c = new Rgba32(ch[0], ch[1], ch[2], ch[3]);
            return true;
        }
        Rgba32? named = s switch
        {
            "black" => new Rgba32(0, 0, 0, 255), "white" => new Rgba32(255, 255, 255, 255), "red" => new Rgba32(255, 0, 0, 255),
            "green" => new Rgba32(0, 128, 0, 255), "blue" => new Rgba32(0, 0, 255, 255), "yellow" => new Rgba32(255, 255, 0, 255),
            "cyan" => new Rgba32(0, 255, 255, 255), "magenta" => new Rgba32(255, 0, 255, 255), "grey" or "gray" => new Rgba32(128, 128, 128, 255),
            "orange" => new Rgba32(255, 165, 0, 255), _ => null,
        };
        if (named is not { } v) return false;
        c = v;
        return true;
    }

    static int Hex(char c) => c switch { >= '0' and <= '9' => c - '0', >= 'a' and <= 'f' => c - 'a' + 10, >= 'A' and <= 'F' => c - 'A' + 10, _ => -1 };
}

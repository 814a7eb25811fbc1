using Raylib_cs;

namespace KilnEngine;

/// <summary>
/// A TrueType font and its glyph atlas: one texture holding every size and style asked of it, grown
/// on demand. Characters the font lacks come from the system's CJK fallback font when it is
/// installed. When the atlas is rebuilt (grown and repacked) <see cref="AtlasRebuilt"/> fires, so
/// texts that use it lay their glyphs out again.
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>Where the CJK fallback is looked for at run time (the set-up script installs it).</summary>
    public const string FallbackPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    const int StartSide = 256, MaxSide = 4096, Padding = 1;
    /// <summary>
    /// The largest font size in pixels that is rasterised and laid out; larger sizes (a size tag,
    /// an inline image's measuring size) are clamped to it, else one size would fill the atlas
    /// with a handful of glyphs.
    /// </summary>
    public const int MaxFontSize = 256;

    readonly byte[] data;
    readonly float ascentRatio;
    readonly Texture2D texture = new(StartSide, StartSide) { Filter = TextureFilter.Bilinear, WrapMode = TextureWrap.Clamp };
    readonly Dictionary<GlyphKey, int> index = new();
    readonly List<Glyph> glyphs = new();
    Shelves shelves = new(StartSide, StartSide);
    bool fullLogged;

    /// <summary>A font from the bytes of a TrueType file.</summary>
    public Font(byte[] ttf, string name = "")
    {
        data = ttf ?? throw new ArgumentNullException(nameof(ttf));
        Name = name;
        ascentRatio = AscentRatio(data);
    }

    /// <summary>The font texts use when they name none (DejaVu Sans, carried by the engine).</summary>
    public static Font Default => DefaultOf(EngineContext.Current.UI);

    // A text asks its own context's each time it draws, without looking up the current one.
    internal static Font DefaultOf(UIState ui) => ui.DefaultFont ??= LoadDefault();

    static Font LoadDefault()
    {
        using var s = typeof(Font).Assembly.GetManifestResourceStream("KilnEngine.UI.Fonts.DejaVuSans.ttf")
            ?? throw new InvalidOperationException("the engine's default font is missing from its assembly");
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return new Font(bytes, "DejaVuSans");
    }

    /// <summary>The atlas: white texels whose alpha is the glyph coverage. The same object for the font's life; its size grows.</summary>
    public Texture2D Texture => texture;

    /// <summary>Counts atlas rebuilds; a layout made before a rebuild has stale texture coordinates.</summary>
    public int AtlasVersion { get; private set; }

    /// <summary>Fires after the atlas was grown and repacked: every glyph moved.</summary>
    public event Action<Font>? AtlasRebuilt;

    // The enabled texts on this font, told of rebuilds without a delegate each (texts enable and
    // disable every frame in pooled lists, and adding to an event allocates).
    internal readonly HashSet<Text> Users = new();

    /// <summary>The colour of the font's own material: what a text drawn without a colour of its own takes (white unless set).</summary>
    public Color MaterialColor { get; set; } = Color.White;

    /// <summary>
    /// The texture coordinates of a character's glyph at a pixel size and style (put into the atlas
    /// first when it is not there): its top-left, top-right, bottom-left and bottom-right corners.
    /// False, with zero corners, for a character neither font has or one without ink.
    /// </summary>
    public bool GetGlyphUvCorners(char c, int size, FontStyle style, out Vector2 topLeft, out Vector2 topRight, out Vector2 bottomLeft, out Vector2 bottomRight)
    {
        topLeft = topRight = bottomLeft = bottomRight = default;
        if (size <= 0 || char.IsSurrogate(c)) return false;
        size = Math.Min(size, MaxFontSize);
        if (!index.ContainsKey(new GlyphKey(c, size, style)))
        {
            pending.Clear();
            pending.Add(c);
            Add(pending, size, style);
        }
        if (!TryGetGlyph(c, size, style, out var g) || g.Missing || g.Width <= 0) return false;
        var r = UvRect(g);
        topLeft = new Vector2(r.XMin, r.YMax);
        topRight = new Vector2(r.XMax, r.YMax);
        bottomLeft = new Vector2(r.XMin, r.YMin);
        bottomRight = new Vector2(r.XMax, r.YMin);
        return true;
    }

    /// <summary>The raw file, for the asset layer and tests.</summary>
    public ReadOnlySpan<byte> Data => data;

    /// <summary>Distance from a line's top to its baseline at a pixel size.</summary>
    internal int AscentPixels(int size) => (int)(ascentRatio * size);

    /// <summary>
    /// Puts the characters of a string into the atlas at a pixel size and style; characters already
    /// there cost a lookup each and nothing else. Characters neither this font nor the fallback has
    /// are remembered as empty. May grow the atlas (and fire <see cref="AtlasRebuilt"/>).
    /// </summary>
    public void PrepareGlyphs(string characters, int size, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(characters) || size <= 0) return;
        size = Math.Min(size, MaxFontSize);
        bool missing = false;
        for (int i = 0; i < characters.Length && !missing; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrReplacement(characters, ref i);
            missing = !index.ContainsKey(new GlyphKey(cp, size, style));
        }
        if (!missing) return;
        pending.Clear();
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrReplacement(characters, ref i);
            if (!index.ContainsKey(new GlyphKey(cp, size, style)) && !pending.Contains(cp)) pending.Add(cp);
        }
        Add(pending, size, style);
    }

    readonly List<int> pending = new();

    /// <summary>Puts the given code points into the atlas at a pixel size and style (those already there are skipped).</summary>
    internal void Request(List<int> codepoints, int size, FontStyle style)
    {
        if (size <= 0) return;
        size = Math.Min(size, MaxFontSize);
        pending.Clear();
        foreach (int cp in codepoints)
            if (!index.ContainsKey(new GlyphKey(cp, size, style)) && !pending.Contains(cp)) pending.Add(cp);
        if (pending.Count > 0) Add(pending, size, style);
    }

    /// <summary>The glyph of a code point at a size and style, when it was requested.</summary>
    internal bool TryGetGlyph(int codepoint, int size, FontStyle style, out Glyph glyph)
    {
        if (index.TryGetValue(new GlyphKey(codepoint, Math.Min(size, MaxFontSize), style), out int i)) { glyph = glyphs[i]; return true; }
        glyph = default;
        return false;
    }

    void Add(List<int> codepoints, int size, FontStyle style)
    {
        var made = Rasterise(data, codepoints, size, style);
        var fallbackWanted = new List<int>();
        for (int i = 0; i < made.Count; i++) if (made[i].Missing) fallbackWanted.Add(codepoints[i]);
        Dictionary<int, Glyph>? fromFallback = null;
        if (fallbackWanted.Count > 0 && Fallback() is { } fb)
        {
            var extra = Rasterise(fb.data, fallbackWanted, size, style);
            fromFallback = new Dictionary<int, Glyph>();
            for (int i = 0; i < extra.Count; i++)
            {
                var g = extra[i];
                // The fallback's own baseline sits where ours does.
                g.Top += AscentPixels(size) - fb.AscentPixels(size);
                fromFallback[fallbackWanted[i]] = g;
            }
        }
        bool grew = false;
        for (int i = 0; i < made.Count; i++)
        {
            var g = made[i];
            if (g.Missing && fromFallback != null && fromFallback.TryGetValue(codepoints[i], out var f)) g = f;
            if (g.Width > 0 && !Place(ref g)) grew |= GrowAndPlace(ref g);
            index[new GlyphKey(codepoints[i], size, style)] = glyphs.Count;
            glyphs.Add(g);
            if (g.Width > 0) Blit(g);
        }
        texture.Apply();
        if (!grew) return;
        AtlasVersion++;
        foreach (var t in Users) t.OnAtlasRebuilt();
        AtlasRebuilt?.Invoke(this);
    }

    bool Place(ref Glyph g) => shelves.Place(ref g);

    // Doubles the texture until everything (the new glyph included) fits again, tallest glyphs first.
    bool GrowAndPlace(ref Glyph g)
    {
        int w = texture.Width, h = texture.Height;
        var order = new List<int>(glyphs.Count + 1);
        for (int i = 0; i < glyphs.Count; i++) if (glyphs[i].Width > 0) order.Add(i);
        order.Add(-1);
        int extraHeight = g.Height;
        order.Sort((a, b) => (b < 0 ? extraHeight : glyphs[b].Height).CompareTo(a < 0 ? extraHeight : glyphs[a].Height));
        var placed = new Glyph[glyphs.Count];
        while (true)
        {
            if (w <= h) w *= 2; else h *= 2;
            if (w > MaxSide || h > MaxSide)
            {
                if (!fullLogged) EngineLog.Warning($"Font '{Name}': the glyph atlas is full at {MaxSide}x{MaxSide}; further glyphs are not drawn.");
                fullLogged = true;
                g.Width = g.Height = 0;
                return false;
            }
            var trial = new Shelves(w, h);
            var extra = g;
            bool fits = true;
            foreach (int i in order)
            {
                if (i < 0) fits = trial.Place(ref extra);
                else { placed[i] = glyphs[i]; fits = trial.Place(ref placed[i]); }
                if (!fits) break;
            }
            if (!fits) continue;
            texture.Reinitialize(w, h);
            shelves = trial;
            for (int i = 0; i < glyphs.Count; i++)
                if (glyphs[i].Width > 0) { glyphs[i] = placed[i]; Blit(placed[i]); }
            g = extra;
            return true;
        }
    }

    /// <summary>Shelf packing: rows of glyphs from the texture's top, each as tall as its tallest glyph.</summary>
    struct Shelves(int width, int height)
    {
        int x, y, rowHeight;

        public bool Place(ref Glyph g)
        {
            int w = g.Width + Padding, h = g.Height + Padding;
            if (w > width || h > height) return false;
            if (x + w > width)
            {
                y += rowHeight;
                x = 0;
                rowHeight = 0;
            }
            if (y + h > height) return false;
            g.X = x;
            g.Y = y;
            x += w;
            rowHeight = Math.Max(rowHeight, h);
            return true;
        }
    }

    void Blit(in Glyph g)
    {
        // Glyph bitmaps are top row first; the texture keeps row 0 at the bottom and shelves run from its top.
        for (int y = 0; y < g.Height; y++)
            for (int x = 0; x < g.Width; x++)
                texture.SetPixel(g.X + x, texture.Height - 1 - (g.Y + y), new Rgba32(255, 255, 255, g.Bitmap![y * g.Width + x]));
    }

    /// <summary>The texture rectangle of a glyph in 0..1 coordinates (x, y at its bottom left).</summary>
    internal Rect UvRect(in Glyph g) =>
        new((float)g.X / texture.Width, (float)(texture.Height - g.Y - g.Height) / texture.Height, (float)g.Width / texture.Width, (float)g.Height / texture.Height);

    static unsafe List<Glyph> Rasterise(byte[] ttf, List<int> codepoints, int size, FontStyle style)
    {
        var result = new List<Glyph>(codepoints.Count);
        var cps = codepoints.ToArray();
        GlyphInfo* info;
        fixed (byte* d = ttf)
        fixed (int* c = cps)
            info = Raylib.LoadFontData(d, ttf.Length, size, c, cps.Length, FontType.Default);
        int ascent = (int)(AscentRatio(ttf) * size);
        for (int i = 0; i < cps.Length; i++)
        {
            var g = new Glyph();
            if (info == null) { g.Missing = true; result.Add(g); continue; }
            var gi = info[i];
            // A code point the font has no glyph for comes back without an image or advance.
            g.Missing = gi.AdvanceX == 0 && gi.Image.Data == null;
            g.Advance = gi.AdvanceX;
            g.OffsetX = gi.OffsetX;
            g.Top = ascent - gi.OffsetY;
            int w = gi.Image.Data == null ? 0 : gi.Image.Width, h = gi.Image.Data == null ? 0 : gi.Image.Height;
            byte[] bitmap = new byte[w * h];
            if (w > 0 && h > 0) new ReadOnlySpan<byte>(gi.Image.Data, w * h).CopyTo(bitmap);
            // A blank image (raylib makes one for the space) draws nothing.
            bool blank = true;
            foreach (byte b in bitmap) if (b != 0) { blank = false; break; }
            if (blank) { w = h = 0; bitmap = Array.Empty<byte>(); }
            Synthesise(style, ref bitmap, ref w, h, ref g.Advance);
            g.Width = w;
            g.Height = h;
            g.Bitmap = bitmap;
            result.Add(g);
        }
        if (info != null) Raylib.UnloadFontData(info, cps.Length);
        return result;
    }

    /// <summary>
    /// Bold: each row is smeared one pixel to the right (coverage is the larger of a pixel and its
    /// left neighbour), one pixel wider and one pixel more advance. Italic: each row is shifted right
    /// by a fifth of its height above the glyph's bottom, so the glyph leans without moving its foot.
    /// </summary>
    static void Synthesise(FontStyle style, ref byte[] bitmap, ref int w, int h, ref int advance)
    {
        if (style is FontStyle.Bold or FontStyle.BoldItalic)
        {
            advance += 1;
            if (w > 0)
            {
                var bold = new byte[(w + 1) * h];
                for (int y = 0; y < h; y++)
                    for (int x = 0; x <= w; x++)
                    {
                        byte a = x < w ? bitmap[y * w + x] : (byte)0, b = x > 0 ? bitmap[y * w + x - 1] : (byte)0;
                        bold[y * (w + 1) + x] = Math.Max(a, b);
                    }
                bitmap = bold;
                w += 1;
            }
        }
        if ((style is FontStyle.Italic or FontStyle.BoldItalic) && w > 0)
        {
            int lean = (int)MathF.Ceiling(h * 0.2f);
            var slanted = new byte[(w + lean) * h];
            for (int y = 0; y < h; y++)
            {
                int shift = (int)MathF.Round((h - 1 - y) * 0.2f);
                for (int x = 0; x < w; x++) slanted[y * (w + lean) + x + shift] = bitmap[y * w + x];
            }
            bitmap = slanted;
            w += lean;
        }
    }

    // The fallback font, read once; a missing file is told once.
    static Font? Fallback()
    {
        var ui = EngineContext.Current.UI;
        if (ui.FallbackSearched) return ui.FallbackFont;
        ui.FallbackSearched = true;
        if (File.Exists(FallbackPath)) ui.FallbackFont = new Font(File.ReadAllBytes(FallbackPath), "fallback");
        else EngineLog.Warning($"Font: the CJK fallback font {FallbackPath} is missing; characters the text's font lacks are not drawn.");
        return ui.FallbackFont;
    }

    /// <summary>The ascent over the ascent-to-descent height, from the file's horizontal header (0.8 when it cannot be read).</summary>
    static float AscentRatio(byte[] ttf)
    {
        try
        {
            int tables = ttf[4] << 8 | ttf[5];
            for (int t = 0; t < tables; t++)
            {
                int at = 12 + t * 16;
                if (ttf[at] != 'h' || ttf[at + 1] != 'h' || ttf[at + 2] != 'e' || ttf[at + 3] != 'a') continue;
                int off = ttf[at + 8] << 24 | ttf[at + 9] << 16 | ttf[at + 10] << 8 | ttf[at + 11];
                short ascent = (short)(ttf[off + 4] << 8 | ttf[off + 5]), descent = (short)(ttf[off + 6] << 8 | ttf[off + 7]);
                if (ascent - descent > 0) return (float)ascent / (ascent - descent);
            }
        }
        catch (IndexOutOfRangeException) { }
        return 0.8f;
    }

    readonly record struct GlyphKey(int Codepoint, int Size, FontStyle Style);

    protected internal override EngineObject CloneAsset() => new Font(data, Name);
}

/// <summary>One glyph in a font's atlas: its place (pixels, from the atlas's top left), size, offsets and advance.</summary>
internal struct Glyph
{
    public int X, Y, Width, Height;
    /// <summary>Left bearing from the pen, and the bitmap's top above the baseline, in pixels.</summary>
    public int OffsetX, Top;
    public int Advance;
    /// <summary>Neither the font nor the fallback has it: it draws nothing and takes no room.</summary>
    public bool Missing;
    public byte[]? Bitmap;
}

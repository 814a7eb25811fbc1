using KilnEngine.Testing;

namespace KilnEngine.Tests.UI;

public class TextTests : UITestBase
{
    readonly HeadlessUIDrawBackend backend = new();

    public TextTests() => UIRenderer.Backend = backend;

    public override void Dispose()
    {
        UIRenderer.Backend = null;
        base.Dispose();
    }

    static Text Label(GameObject parent, string value, float w = 200, float h = 40)
    {
        var go = new GameObject("label");
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeOffset = new Vector2(w, h);
        var text = go.AddComponent<Text>();
        text.Value = value;
        return text;
    }

    static TextLayoutSettings Settings(bool rich = true, float width = 0, bool wrap = false) => new()
    {
        Font = Font.Default, FontSize = 20, RichText = rich, Wrap = wrap, Size = new Vector2(width, 100),
        Pivot = new Vector2(0, 1), Alignment = TextAlign.UpperLeft,
    };

    // 'q' marks a character that emits a quad, '.' one that emits none.
    public static TheoryData<string, bool, float, string, int[]> QuadRuleCases => new()
    {
        // Spaces (both kinds), CR LF and LF emit nothing; the CJK character comes from the fallback font.
        { "a b\r\n开\u3000x\ny", true, 0, "q.q..q.q.q", new[] { 0, 5, 9 } },
        // Tags emit nothing when rich text is on, and are plain characters when it is off.
        { "<b>x</b> <color=#f00>y</color>", true, 0, "...q....." + new string('.', 12) + "q" + new string('.', 8), new[] { 0 } },
        { "<b>x</b>", false, 0, "qqqqqqqq", new[] { 0 } },
        // A closing tag that closes nothing, and an unknown tag, are text.
        { "</b><u>", true, 0, "qqqqqqq", new[] { 0 } },
        // A character neither font has takes no quad and no room.
        { "a\u0378b", true, 0, "q.q", new[] { 0 } },
        // Wrapping breaks after the space, which stays on the first line and emits nothing.
        { "ab cd", true, 35, "qq.qq", new[] { 0, 3 } },
        // Escaped typed mark-up: every typed character draws, the marks after '<' take neither quad nor room.
        { MarkupEscape.Escape("<b>x</b>"), true, 0, "q.qqqq.qqq", new[] { 0 } },
    };

    [Theory]
    [MemberData(nameof(QuadRuleCases))]
    public void Glyph_quads_follow_the_characters_in_order_and_skip_tags_spaces_breaks_and_missing_glyphs(
        string value, bool rich, float width, string quads, int[] lineStarts)
    {
        var gen = new TextLayouter();
        Assert.True(gen.Arrange(value, Settings(rich, width, wrap: width > 0)));

        var map = gen.CharacterVertices.ToArray();
        Assert.Equal(quads, new string(map.Select(v => v >= 0 ? 'q' : '.').ToArray()));
        // The emitting characters take vertices 0, 4, 8, ... in string order, four each.
        Assert.Equal(Enumerable.Range(0, quads.Count(c => c == 'q')).Select(k => 4 * k), map.Where(v => v >= 0));
        var v = gen.Vertices.ToArray();
        Assert.Equal(4 * quads.Count(c => c == 'q'), v.Length);
        Assert.Equal(lineStarts, gen.Lines.Select(l => l.FirstCharacter));

        float previousRight = float.NegativeInfinity, previousTop = float.PositiveInfinity;
        for (int q = 0; q < v.Length; q += 4)
        {
            Vector3 tl = v[q].Position, tr = v[q + 1].Position, br = v[q + 2].Position, bl = v[q + 3].Position;
            // Top left, top right, bottom right, bottom left, with a real glyph's area.
            Assert.True(tl.x < tr.x && tl.y == tr.y && tr.x == br.x && br.y < tr.y && bl.x == tl.x && bl.y == br.y, $"quad {q / 4} is {tl} {tr} {br} {bl}");
            Assert.Equal(v[q].Uv0.x, v[q + 3].Uv0.x);
            Assert.True(v[q].Uv0.y > v[q + 3].Uv0.y, "the glyph's top samples the atlas above its bottom");
            // Along a line glyphs move right; a new line starts lower.
            bool newLine = tl.x < previousRight;
            if (newLine) Assert.True(tl.y < previousTop - 10, $"quad {q / 4} went left without going down");
            previousRight = tr.x;
            previousTop = tl.y;
        }
        // Lines are stacked from the top, each one font size high.
        var lines = gen.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            Assert.Equal(20, lines[l].Height, 0.01f);
            Assert.Equal(-20f * l, lines[l].Top, 0.01f);
        }
    }

    [Fact]
    public void A_span_lays_out_as_its_string_and_the_glyph_corners_are_those_its_quad_samples()
    {
        var fromString = new TextLayouter();
        var fromSpan = new TextLayouter();
        const string value = "a_<b>b</b> 开";
        fromString.Arrange(value, Settings());
        char[] buffer = ("xx" + value + "yy").ToCharArray();
        Assert.True(fromSpan.Arrange(buffer.AsSpan(2, value.Length), Settings()));
        Assert.Equal(fromString.Vertices.ToArray(), fromSpan.Vertices.ToArray());
        Assert.Equal(fromString.CharacterVertices.ToArray(), fromSpan.CharacterVertices.ToArray());
        // The same characters in another buffer keep the layout; changed ones lay out again.
        Assert.True(fromSpan.Arrange(value.ToCharArray(), Settings()));
        buffer[3] = '-';
        fromSpan.Arrange(buffer.AsSpan(2, value.Length), Settings());
        Assert.NotEqual(fromString.Vertices[4].Position, fromSpan.Vertices[4].Position);
        Assert.Equal(fromString.MeasureWidth(value, Settings()), fromSpan.MeasureWidth(value.AsSpan(), Settings()));

        // The underscore's corners, as its quad in a layout samples them (top left, top right, bottom right, bottom left).
        Assert.True(Font.Default.GetGlyphUvCorners('_', 20, FontStyle.Normal, out var tl, out var tr, out var bl, out var br));
        var v = fromString.Vertices;
        int q = fromString.CharacterVertices[1];
        Assert.Equal((tl, tr, br, bl), (Uv(v[q]), Uv(v[q + 1]), Uv(v[q + 2]), Uv(v[q + 3])));
        Assert.False(Font.Default.GetGlyphUvCorners(' ', 20, FontStyle.Normal, out _, out _, out _, out _));
        // Sizes above the largest are laid out at it.
        var huge = Settings() with { FontSize = 1000 };
        Assert.Equal(fromString.MeasureHeight("x", Settings() with { FontSize = Font.MaxFontSize }), fromString.MeasureHeight("x", huge));
    }

    static Vector2 Uv(UIVertex v) => new(v.Uv0.x, v.Uv0.y);

    [Fact]
    public void Rich_text_sizes_colours_and_styles_change_the_glyphs()
    {
        var gen = new TextLayouter();
        gen.Arrange("x<size=40>x</size><color=#00ff0080>x</color><b>x</b>", Settings());
        var v = gen.Vertices.ToArray();
        float Height(int q) => v[4 * q].Position.y - v[4 * q + 3].Position.y;
        float Width(int q) => v[4 * q + 1].Position.x - v[4 * q].Position.x;
        Assert.Equal(2 * Height(0), Height(1), 1.5f);
        Assert.Equal((Rgba32)Color.White, v[0].Color);
        Assert.Equal(new Rgba32(0, 255, 0, 128), v[8].Color);
        // The bold copy is smeared one pixel wider.
        Assert.Equal(Width(0) + 1, Width(3), 0.01f);
        // The bigger glyph shares the baseline: the line is as high as its tallest size.
        Assert.Equal(40, gen.Lines[0].Height, 0.01f);
    }

    [Fact]
    public void A_text_draws_its_glyphs_as_one_mesh_with_the_font_atlas_and_its_modifiers()
    {
        var text = Label(CanvasObject, "开始 game");
        text.FontSize = 20;
        text.Alignment = TextAlign.MiddleCenter;
        text.Color = Color.Red;
        Frames(1);

        var drawn = Assert.Single(backend.Meshes);
        Assert.Same(Font.Default.Texture, drawn.Texture);
        Assert.Equal(4 * 6, drawn.VertexCount);
        Assert.Equal(6 * 6, drawn.IndexCount);
        Assert.All(text.MeshVertices.ToArray(), v => Assert.Equal((Rgba32)Color.Red, v.Color));
        // Centred in its 200 x 40 rectangle (local space, pivot at the centre).
        var xs = text.MeshVertices.ToArray().Select(v => v.Position.x).ToArray();
        Assert.InRange(xs.Min() + xs.Max(), -3f, 3f);

        text.GameObject.AddComponent<Outline>();
        Frames(1);
        // Four copies under the glyphs, as a list of triangles: six vertices a glyph.
        Assert.Equal(5 * 6 * 6, Assert.Single(backend.Meshes).VertexCount);
    }

    [Fact]
    public void The_canvas_scale_rasterises_at_screen_size_and_keeps_local_sizes()
    {
        var a = Label(CanvasObject, "Hg");
        a.FontSize = 10;
        a.Alignment = TextAlign.UpperLeft;
        Frames(1);
        float Height(Text t) => t.MeshVertices.ToArray().Max(v => v.Position.y) - t.MeshVertices.ToArray().Min(v => v.Position.y);
        float atScale1 = Height(a), uvAt1 = a.MeshVertices[0].Uv0.y - a.MeshVertices[3].Uv0.y;
        int atlasHeight1 = Font.Default.Texture.Height;

        Canvas.ScaleFactor = 2;
        a.SetVerticesDirty();
        Frames(1);
        Assert.Equal(atScale1, Height(a), 1.5f);
        // Twice the pixels of the atlas per glyph (the atlas may have grown in between).
        float uvAt2 = (a.MeshVertices[0].Uv0.y - a.MeshVertices[3].Uv0.y) * Font.Default.Texture.Height / atlasHeight1;
        Assert.Equal(2 * uvAt1, uvAt2, 2f / atlasHeight1);
        Assert.Equal(10, a.Layouter.Lines[0].Height, 0.01f);
    }

    [Fact]
    public void A_grown_atlas_tells_its_texts_which_lay_their_glyphs_out_again()
    {
        var font = new Font(Font.Default.Data.ToArray(), "copy");
        var first = Label(CanvasObject, "abc");
        first.Font = font;
        Frames(1);
        int side = font.Texture.Width * font.Texture.Height;
        var before = first.MeshVertices[2].Uv0;
        int rebuilt = 0;
        font.AtlasRebuilt += _ => rebuilt++;

        var big = Label(CanvasObject, "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", 800, 200);
        big.Font = font;
        big.FontSize = 90;
        Frames(1);

        Assert.True(font.Texture.Width * font.Texture.Height > side, "the atlas did not grow");
        Assert.True(rebuilt >= 1);
        Assert.NotEqual(before, first.MeshVertices[2].Uv0);
        // The kept mesh samples where a fresh layout of the grown atlas does.
        var fresh = new TextLayouter();
        fresh.Arrange("abc", first.GetLayoutSettings(first.RectTransform!.Rect.Size));
        Assert.Equal(fresh.Vertices[2].Uv0, first.MeshVertices[2].Uv0);
        // PrepareGlyphs puts glyphs in ahead of use; asking again for them changes nothing.
        int version = font.AtlasVersion;
        font.PrepareGlyphs("abc", 14);
        Assert.Equal(version, font.AtlasVersion);
    }

    [Fact]
    public void Preferred_sizes_measure_the_lines_unwrapped_and_wrapped_at_the_width()
    {
        var gen = new TextLayouter();
        float Advance(string s) { gen.Arrange(s, Settings()); return gen.Carets[^1].Position.x; }
        // Just wide enough for "abc": "ab cd" breaks after its space.
        var text = Label(CanvasObject, "ab cd\nabc", Advance("abc") + 1, 10);
        text.FontSize = 20;
        text.ComputeHorizontalInput();
        text.ComputeVerticalInput();
        Assert.Equal(Advance("ab cd"), text.PreferredWidth, 0.01f);
        Assert.Equal(40, text.PreferredHeight, 0.01f);

        text.Wrap = true;
        text.ComputeVerticalInput();
        Assert.Equal(60, text.PreferredHeight, 0.01f);
    }

    [Fact]
    public void Empty_transparent_or_hidden_texts_draw_nothing_and_no_text_reads_as_empty()
    {
        var empty = Label(CanvasObject, "shown");
        empty.Value = null;
        Assert.Equal("", empty.Value);
        Label(CanvasObject, "clear").Color = new Color(1, 1, 1, 0);
        Label(CanvasObject, "off").Enabled = false;
        Label(CanvasObject, "unchecked").CanvasAlpha = 0;
        Label(CanvasObject, "drawn");
        Frames(1);
        Assert.Equal(4 * 5, Assert.Single(backend.Meshes).VertexCount);
    }

    [Fact]
    public void A_scene_names_the_text_and_stores_its_fields()
    {
        ContentTypes.RegisterAssembly(typeof(Text).Assembly);
        const string json = """
        { "name": "texts", "objects": [
          { "id": 1, "name": "label", "components": [
            { "type": "KilnEngine.RectTransform" },
            { "type": "KilnEngine.Text", "fields": { "text": "hello", "fontSize": 18, "alignment": "LowerRight",
              "fontStyle": "Italic", "lineSpacing": 1.5, "wrap": true, "truncate": true, "richText": false } } ] } ] }
        """;
        var scene = Scenes.Load(SceneData.Parse(json), SceneLoadMode.Additive);
        var text = scene.GetRootGameObjects()[0].GetComponent<Text>()!;
        Assert.Equal(("hello", 18, TextAlign.LowerRight), (text.Value, text.FontSize, text.Alignment));
        Assert.Equal((FontStyle.Italic, 1.5f, true, true, false), (text.FontStyle, text.LineSpacing, text.Wrap, text.Truncate, text.RichText));
        Assert.Same(Font.Default, text.Font);

        text.Transform.SetParent(CanvasObject.Transform, false);
        Frames(1);
        Assert.Equal(4 * 5, Assert.Single(backend.Meshes).VertexCount);
    }
}

/// <summary>UI text in a real window (the test script runs under Xvfb).</summary>
[Collection("window")]
public class TextWindowTests : EngineTest
{
    // The second window checks that nothing drawn with the first one's atlas upload is kept.
    [WindowTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void Text_is_drawn_at_its_alignment_inside_its_rectangle_in_any_script(int windows)
    {
        for (int i = 1; i < windows; i++) Shoot(null);
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-uitext-{Environment.ProcessId}.png");
        Shoot(shot);
        var image = Raylib_cs.Raylib.LoadImage(shot);
        File.Delete(shot);
        try
        {
            // Lit pixels in a block of the window (Raylib's y runs down from the top).
            int Lit(int x0, int y0, int x1, int y1)
            {
                int n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                        if (Raylib_cs.Raylib.GetImageColor(image, x, y).R > 128) n++;
                return n;
            }
            // The cells fill the lower half: the left one x 0-160, the right one x 160-320, y 100-200.
            Assert.True(Lit(110, 150, 160, 200) > 0, "no text at the lower right of the left cell");
            Assert.Equal(0, Lit(0, 100, 110, 200) + Lit(0, 100, 160, 150));
            Assert.True(Lit(160, 100, 220, 140) > 0, "no text at the upper left of the right cell");
            Assert.Equal(0, Lit(220, 100, 320, 200) + Lit(160, 140, 320, 200) + Lit(0, 0, 320, 100));
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    static void Shoot(string? shot)
    {
        Engine.Reset();
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 320, 200, "text");
        try
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            // Two 160 x 100 cells: the left one's text sits at its lower right, the right one's at its upper left.
            Cell(canvas, -80, "WW", TextAlign.LowerRight);
            Cell(canvas, 80, "开始", TextAlign.UpperLeft);
            for (int i = 0; i < 2; i++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(i == 1 ? shot : null);
            }
        }
        finally { display.Dispose(); }
    }

    static void Cell(GameObject canvas, float x, string value, TextAlign alignment)
    {
        var go = new GameObject(value);
        go.Transform.SetParent(canvas.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeOffset = new Vector2(160, 100);
        rt.AnchorOffset = new Vector2(x, -50);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 30;
        text.Alignment = alignment;
    }
}

using KilnEngine;

namespace Game.Tests.ui.richtext;

/// <summary>
/// The rich text's mesh, link boxes, clicks, animation and material key, over the stand-in
/// generator (lines of 100 units, glyphs 20 high from the line's top). The text's top-left corner
/// sits at the screen's centre, so a local point (x, y) is the screen point (400 + x, 300 + y).
/// </summary>
public class RichTextDrawingTests : RichTextTest
{
    static Vector2 P(UIVertex v) => new(v.Position.x, v.Position.y);

    [Fact]
    public void At_two_pixels_a_unit_an_image_is_centred_on_its_glyphs_in_local_units()
    {
        Canvas.ScaleFactor = 2;
        var t = Make(width: 200);
        // The measuring size "s" 20 gives a raw placeholder of 10: four of them, at 100 to 140 generator units.
        t.Value = "aaaaaaaaaa<s sprite=coin atlas=items w=40 s=20></s>";
        Assert.Equal("aaaaaaaaaa···· | S10-13/0@0 40x24", Describe(t));
        var v = Mesh(t);
        // The image comes first, under the glyphs: x 40 to 80 (centre 60), centred on the glyphs' -10..0.
        Assert.Equal(new[] { new Vector2(40, 7), new Vector2(80, 7), new Vector2(80, -17), new Vector2(40, -17) }, v[..4].Select(P));
        Assert.Equal(new Vector4(0, 24f / 64, 0, 0), v[0].Uv0);
        Assert.Equal(new Vector4(40f / 128, 0, 0, 0), v[2].Uv0);
        // Glyphs follow at half their generator positions.
        Assert.Equal(new Vector2(0, 0), P(v[4]));
        Assert.Equal(new Vector2(5, -10), P(v[6]));
        Assert.Equal(4 + 14 * 4, v.Length);

        // A link's box is as high as its line in local units, not in pixels.
        var link = Make(width: 200);
        link.Value = "<l id=1>ab</l>";
        UIRenderer.Render();
        Assert.Equal(new Rect(0, -10, 10, 10), Assert.Single(link.LinkTags[0].Boxes));
    }

    [Fact]
    public void Images_carry_their_slots_tangent_and_no_colour_and_glyphs_the_fonts_tangent()
    {
        var t = Make();
        t.Value = "<s sprite=dot atlas=items></s><s sprite=coin atlas=more></s><s sprite=sword iconType=item w=10 h=10></s>a";
        var v = Mesh(t);
        Assert.Equal(3 * 4 + 7 * 4, v.Length);
        var tangents = new[] { new Vector4(0, 1, 0, 0), new Vector4(0, 0, 1, 0), new Vector4(0, 0, 0, 1) };
        for (int i = 0; i < 12; i++)
        {
            Assert.Equal(tangents[i / 4], v[i].Tangent);
            Assert.Equal(new Rgba32(0, 0, 0, 0), v[i].Color);
        }
        Assert.All(v[12..], g => Assert.Equal(new Vector4(1, 0, 0, 0), g.Tangent));
        // The icon fills its whole texture.
        Assert.Equal((0f, 1f, 1f, 0f), (v[8].Uv0.x, v[8].Uv0.y, v[10].Uv0.x, v[10].Uv0.y));
    }

    [Fact]
    public void A_link_over_two_lines_has_two_boxes_and_a_click_on_the_second_reaches_every_listener()
    {
        var t = Make();
        t.Value = "aaaaaa<l id=9 kind=name>bbbbbbbb</l> cc<l id=10>dd</l>";
        UIRenderer.Render();
        var link = t.LinkTags[0];
        Assert.Equal(new[] { new Rect(60, -20, 40, 20), new Rect(0, -40, 40, 20) }, link.Boxes);
        var heard = new List<string>();
        t.onClick.AddListener(p => heard.Add(p == null ? "none" : string.Join(",", p.Select(kv => kv.Key + "=" + kv.Value))));
        t.onClick.AddListener(p => heard.Add("second " + (p?["id"] ?? "none")));
        Click(420, 270);
        // Between the links: the event comes with no attributes.
        Click(450, 270);
        Click(475, 270);
        Assert.Equal(new[] { "id=9,kind=name", "second 9", "none", "second none", "id=10", "second 10" }, heard);
    }

    [Fact]
    public void Underlines_take_the_colour_of_their_attribute_or_the_fonts_and_hang_under_the_box()
    {
        var font = Font.Default;
        var before = font.MaterialColor;
        font.MaterialColor = new Color(0, 0, 1, 1);
        try
        {
            var t = Make();
            t.Value = "<l _ul=00ff00>ab</l> <l _ul=zz>c</l> <l id=3>d</l> <l _ul=f00>i</l>";
            var v = Mesh(t);
            // Five glyphs, then three quads for each underlined link; the plain link has a box and no underline.
            Assert.Equal(5 * 4 + 3 * 3 * 4, v.Length);
            Assert.Equal(4, t.LinkTags.Count(l => l.Boxes.Count == 1));
            var lines = v[20..];
            Assert.All(lines[..12], x => Assert.Equal(new Rgba32(0, 255, 0, 255), x.Color));
            Assert.All(lines[12..24], x => Assert.Equal(new Rgba32(0, 0, 255, 255), x.Color));
            Assert.All(lines[24..], x => Assert.Equal(new Rgba32(255, 0, 0, 255), x.Color));
            // Under the box of "ab" (x 0..20, bottom -20): caps 5 wide, 4 high, the middle between them.
            Assert.Equal(new[] { new Vector2(0, -20), new Vector2(5, -20), new Vector2(5, -24), new Vector2(0, -24) }, lines[..4].Select(P));
            Assert.Equal(new Vector2(15, -20), P(lines[5]));
            Assert.Equal(new Vector2(20, -24), P(lines[10]));
            // A 6-unit link still has three quads: the middle one runs backwards.
            var last = lines[24..];
            Assert.True(P(last[5]).x < P(last[4]).x);
            // The stretched middle samples the underscore's middle third; the caps its outer thirds.
            Assert.True(font.GetGlyphUvCorners('_', 20, FontStyle.Normal, out var tl, out var tr, out _, out _));
            Assert.Equal(tl.x, lines[0].Uv0.x, 5);
            Assert.Equal(tl.x + (tr.x - tl.x) / 3, lines[4].Uv0.x, 5);
            Assert.Equal(tr.x, lines[9].Uv0.x, 5);
        }
        finally { font.MaterialColor = before; }
    }

    [Fact]
    public void An_animated_image_shows_frames_1_2_3_1_each_for_its_interval_and_stops_while_disabled()
    {
        var t = Make();
        t.Value = "<s sprite=star atlas=items opn=3 os=50></s>";
        UIRenderer.Render();
        var frames = new List<int>();
        for (int i = 0; i < 16; i++)
        {
            Engine.Step(0.125f);
            var v = Mesh(t);
            frames.Add(1 + (int)MathF.Round(v[0].Uv0.x * 128 / 16));
        }
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 3, 3, 3, 3, 3, 1 }, frames);
        t.Enabled = false;
        var shown = t.GetSpriteTags()[0].SpriteUvRect;
        for (int i = 0; i < 8; i++) Engine.Step(0.125f);
        Assert.Equal(shown, t.GetSpriteTags()[0].SpriteUvRect);
    }

    [Fact]
    public void A_link_after_a_line_break_and_an_image_after_a_space_lie_over_their_own_glyphs()
    {
        var t = Make(width: 300);
        // The link's sub-index counts no line break, the image's no space: the map places both.
        t.Value = "a\n<l id=1>bc</l>\na <s sprite=dot atlas=items></s>b";
        Assert.Equal("a⏎bc⏎a ·b | L2-3/0 id=1 | S7-7/2@0 10x10", Describe(t));
        var v = Mesh(t);
        Assert.Equal(new Rect(0, -40, 20, 20), Assert.Single(t.LinkTags[0].Boxes));
        Assert.Equal(new[] { new Vector2(20, -45), new Vector2(30, -45), new Vector2(30, -55), new Vector2(20, -55) }, v[..4].Select(P));
    }

    [Fact]
    public void The_key_has_the_slots_textures_while_the_text_is_active_and_nothing_when_disabled()
    {
        var t = Make();
        t.Value = "<s sprite=coin atlas=items></s><s sprite=sword iconType=item w=10></s>";
        var key = new MMTProcesserKey();
        Assert.True(t.GetKey(ref key));
        Assert.Equal((true, Atlases["items"].GetSprite("coin")!.Texture, Icons["item/sword"].Texture, (Texture?)null),
            (key.richTextOn, key.richTextAtlasTexture1, key.richTextAtlasTexture2, key.richTextAtlasTexture3));
        t.Enabled = false;
        key = new MMTProcesserKey();
        Assert.False(t.GetKey(ref key));
        Assert.Equal((false, (Texture?)null, (Texture?)null), (key.richTextOn, key.richTextAtlasTexture1, key.richTextAtlasTexture2));
    }
}

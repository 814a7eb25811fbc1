using KilnEngine;

namespace Game.Tests.ui.scroll;

/// <summary>
/// Sprite-drawn text, the content handler and the frame animation on driven frames, over an atlas
/// made in code whose sprites are named for what they show (digits "d0".."d9", item sprites "a1",
/// "a2", "b", "x", "y", frames "coin1".."coin3" and "single"), each of its own size.
/// </summary>
public sealed class SpriteTextTests : GameTest
{
    readonly SpriteAtlas atlas;
    readonly GameObject canvas;

    public SpriteTextTests()
    {
        StartFirstScene();
        canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var tex = new Texture2D(64, 64);
        var sprites = new List<Sprite>();
        int n = 0;
        foreach (var name in new[] { "d0", "d1", "d2", "d3", "d4", "d5", "d6", "d7", "d8", "d9", "a1", "a2", "b", "x", "y", "coin1", "coin2", "coin3", "single" })
        {
            n++;
            sprites.Add(new Sprite(tex, new Rect(0, 0, n, 2 * n), new Vector2(0.5f, 0.5f)) { Name = name });
        }
        atlas = new SpriteAtlas(sprites);
    }

    GameObject Ui(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent((parent ?? canvas).Transform, false);
        return go;
    }

    SpriteText Digits()
    {
        var font = new SpriteFont { atlas = atlas };
        for (int i = 0; i < 10; i++) font.symbols[i.ToString()] = "d" + i;
        var template = Ui("DigitTemplate").AddComponent<Image>();
        template.GameObject.SetActive(false);
        var go = Ui("Damage");
        go.SetActive(false);
        var text = go.AddComponent<SpriteText>();
        text.m_Font = font;
        text.cloneImg = template;
        go.SetActive(true);
        return text;
    }

    static string Shown(SpriteText t) =>
        string.Join(" ", t.UsedImages.Select(i => i.GameObject.ActiveSelf ? i.Sprite?.Name ?? "-" : "off"));

    [Fact]
    public void Sprite_text_reuses_its_images_by_position_and_builds_once_a_frame_at_native_size()
    {
        var t = Digits();
        t.text = "123";
        Frames(1);
        Assert.Equal("d1 d2 d3", Shown(t));
        var images = t.UsedImages.ToArray();
        Assert.Equal(new Vector2(3, 6), images[1].RectTransform!.SizeOffset); // d2 is 3 x 6
        Assert.All(images, i => Assert.Same(t.Transform, i.Transform.Parent));

        t.text = "90";
        t.text = "45"; // changed twice in a frame, built once after the updates
        Frames(1);
        Assert.Equal("d4 d5 off", Shown(t));
        Assert.Equal(images, t.UsedImages);

        // The same text again: no rebuild (a sprite changed by hand stays).
        images[0].Sprite = null;
        t.text = "45";
        Frames(1);
        Assert.Equal("- d5 off", Shown(t));

        t.text = "678";
        Frames(1);
        Assert.Equal("d6 d7 d8", Shown(t));
        Assert.Equal(images, t.UsedImages);

        // A character the font lacks shows an image without a sprite; no text is stored as "".
        t.text = "7?";
        Frames(1);
        Assert.Equal("d7 - off", Shown(t));
        t.text = null!;
        Frames(1);
        Assert.Equal("", t.text);
        Assert.Equal("off off off", Shown(t));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false, true, "no sprite font")]
    [InlineData(true, false, "no template image")]
    public void Sprite_text_without_font_or_template_logs_one_error_naming_it_instead_of_throwing(bool font, bool template, string what)
    {
        var t = Digits();
        if (!font) t.m_Font = null;
        if (!template) t.cloneImg = null;
        t.text = "12";
        Frames(3);
        var e = Assert.Single(Errors);
        Assert.Contains("Damage", e);
        Assert.Contains(what, e);
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Exception);
    }

    UITextHandler Handler()
    {
        var item = Ui("Item");
        item.AddComponent<Image>();
        item.AddComponent<UIImageSpriteSet>().atlas = atlas;
        item.SetActive(false);
        var go = Ui("Handler");
        var h = go.AddComponent<UITextHandler>();
        h.m_TextItem = item;
        return h;
    }

    static string Items(UITextHandler h) => string.Join(" ", h.Items.Select(i =>
    {
        if (!i.ActiveSelf) return "off";
        var img = i.GetComponent<Image>()!;
        return !img.Enabled ? "hidden" : img.Sprite?.Name ?? "-";
    }));

    [Theory]
    [InlineData("a@12|Whole@b", "a1 a2 b")]
    [InlineData("|a@1||Whole@b|", "a1 b")]           // empty parts fill nothing
    [InlineData("@xy", "x y")]                         // an empty prefix
    [InlineData("Whole@", "hidden")]                   // an empty whole name: shown, image cleared and disabled
    [InlineData("whole@b", "wb")]                      // "Whole" is case-sensitive
    [InlineData("a@12@99|Whole@b@c", "a1 a2 b")]       // pieces after the second are ignored
    public void The_text_handler_fills_its_items_from_the_content(string content, string shown)
    {
        var h = Handler();
        h.ShowContent(content);
        Frames(1);
        Assert.Equal(shown.Replace("wb", "-"), Items(h));
    }

    [Fact]
    public void The_text_handler_keeps_later_items_until_recycled_and_recycling_clears_a_pending_content()
    {
        var h = Handler();
        h.ShowContent("a@12|Whole@b");
        Frames(1);
        var items = h.Items.ToArray();
        h.ShowContent("a@1");
        Frames(1);
        Assert.Equal("a1 a2 b", Items(h));
        Assert.Equal(items, h.Items);

        h.OnRecycle();
        Assert.Equal("off off off", Items(h));
        h.ShowContent("a@1");
        Frames(1);
        Assert.Equal("a1 off off", Items(h));

        // Shown, then recycled in the same frame: nothing comes back.
        h.ShowContent("a@12|Whole@b");
        h.OnRecycle();
        Frames(2);
        Assert.Equal("off off off", Items(h));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_malformed_part_or_a_missing_template_logs_one_error_naming_the_handler_and_keeps_the_earlier_parts()
    {
        var h = Handler();
        h.ShowContent("a@1|broken|Whole@b");
        Frames(3);
        Assert.Equal("a1", Items(h));
        var e = Assert.Single(Errors);
        Assert.Contains("Handler", e);
        Assert.Contains("broken", e);
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Exception);
        h.ShowContent("a@1|broken");
        Frames(1);
        Assert.Equal(2, Errors.Count());

        // Without an item template: one error naming the handler, not a failing frame update.
        var bare = Ui("Bare").AddComponent<UITextHandler>();
        bare.ShowContent("a@12");
        Frames(2);
        Assert.Equal(3, Errors.Count());
        Assert.Contains("Bare", Errors.Last());
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Exception);
    }

    UISpriteAnimTool Anim(int picNum, float speed, bool autoNative = false)
    {
        var go = Ui("Coin");
        go.SetActive(false);
        go.AddComponent<Image>();
        var a = go.AddComponent<UISpriteAnimTool>();
        a.atlas = atlas;
        a.picNum = picNum;
        a.speed = speed;
        a.autoNative = autoNative;
        go.SetActive(true);
        return a;
    }

    [Fact]
    public void The_frame_animation_moves_on_at_its_next_step_then_shows_each_frame_for_its_time_looping()
    {
        var a = Anim(3, 0.24f, autoNative: true);
        var img = a.GetComponent<Image>()!;
        Frames(1, 0.125f);
        a.AnimName = "coin";
        Assert.Equal("coin1", img.Sprite!.Name);
        Assert.Equal(new Vector2(16, 32), img.RectTransform!.SizeOffset); // coin1 is the 16th sprite
        var seen = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            Frames(1, 0.125f);
            seen.Add(img.Sprite!.Name);
        }
        // The first step already goes to frame 2; then two steps of 0.125 s per frame of 0.24 s, frame 1 included.
        Assert.Equal("coin2 coin2 coin3 coin3 coin1 coin1 coin2 coin2 coin3 coin3 coin1 coin1", string.Join(" ", seen));
        Assert.Equal(new Vector2(16, 32), img.RectTransform!.SizeOffset); // size changes only on a restart

        // The same name again changes nothing; another one restarts.
        a.AnimName = "coin";
        Assert.Equal("coin1", img.Sprite!.Name);
        Frames(1, 0.125f);
        Assert.Equal("coin2", img.Sprite!.Name);
    }

    [Fact]
    public void One_frame_is_named_without_a_number_and_a_missing_frame_keeps_the_sprite_shown()
    {
        var a = Anim(1, 0.1f);
        var img = a.GetComponent<Image>()!;
        a.AnimName = "single";
        Frames(3);
        Assert.Equal("single", img.Sprite!.Name);
        // A new frame count keeps the cached sprites of the old naming until the name changes.
        a.PicNum = 2;
        Frames(3);
        Assert.Equal("single", img.Sprite!.Name);
        a.AnimName = "coin";
        Assert.Equal("coin1", img.Sprite!.Name);
        a.AnimName = "nothing";
        Frames(3);
        Assert.Equal("coin1", img.Sprite!.Name);
        Assert.Empty(Errors);
    }
}

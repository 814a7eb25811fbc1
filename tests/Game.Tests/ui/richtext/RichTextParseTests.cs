using KilnEngine;

namespace Game.Tests.ui.richtext;

/// <summary>
/// The mark-up as a parse reads it, with a stand-in generator (placeholder 10 units wide, lines of
/// 100) and the scripts' loaders: parsed texts, runs, sub-indices, slots and image sizes.
/// </summary>
public class RichTextParseTests : RichTextTest
{
    static readonly string P205 = new('·', 205), P256 = new('·', 256);

    public static TheoryData<string, string> Cases => new()
    {
        // Links: the inner text stays, the run covers it, every attribute is kept.
        { "<l id=7 _ul=ff0000>go</l> now", "go now | L0-1/0 id=7,_ul=ff0000" },
        { "<l url='a/b'>x</l>", "x | L0-0/0 url=a/b" },
        { "<l url=\"a/b\">x</l>", "x | L0-0/0 url=a/b" },
        { "<l url='a/b\">x</l>", "<l url='a/b\">x</l>" },
        // An opening link tag inside a link's text ends it; a longer word starting with l is text.
        { "<l a=b>x<l c=d>y</l>", "<l a=b>xy | L8-8/1 c=d" },
        { "<l a=b>x<link>y</l>", "x<link>y | L0-7/0 a=b" },
        // A repeated attribute keeps its first value and the link still parses.
        { "<l id=1 id=2>x</l>", "x | L0-0/0 id=1" },
        // Sub-indices: links count spaces and colour and size tags, sprites count line breaks and tags.
        { "a b<l id=1>c</l>", "a bc | L3-3/1 id=1" },
        { "a\n<l id=1>c</l>", "a⏎c | L2-2/0 id=1" },
        { "<size=30>a</size> <l id=1>b</l>", "<size=30>a</size> b | L18-18/17 id=1" },
        { "a b<s sprite=dot atlas=items></s>", "a b· | S3-3/0@0 10x10" },
        { "a\n<s sprite=dot atlas=items></s>", "a⏎· | S2-2/1@0 10x10" },
        { "<color=#f00>a</color><s sprite=dot atlas=items></s>", "<color=#f00>a</color>· | S21-21/20@0 10x10" },
        // Sprites: placeholders as wide as the image, around an inner text narrower than it.
        { "<s sprite=coin atlas=items></s>", "···· | S0-3/0@0 40x24" },
        { "<s sprite=coin atlas=items>x</s>", "·x· | S0-2/0@0 40x24" },
        { "<s sprite=coin atlas=items>WW</s>", "WW | S0-1/0@0 40x24" },
        { "<s sprite=coin atlas=items s=40></s>", "·· | S0-1/0@0 40x24" },
        { "<s sprite=coin atlas=items w=abc h=0></s>", "···· | S0-3/0@0 40x24" },
        { "<s sprite=dot sprite=gem atlas=items></s>", "· | S0-0/0@0 10x10" },
        { "<s sprite=star atlas=items opn=3 os=50></s>", "·· | S0-1/0@0 16x16" },
        { "<s sprite=sword iconType=item w=24 h=24></s>", "··· | S0-2/0@0 24x24" },
        { "<s sprite=sword iconType=item></s>", " | S0--1/0@0 0x0" },
        // Unbounded mark-up: sides clamp to 2048, placeholders to 256 a tag.
        { "<s sprite=dot atlas=items w=99999 h=5000></s>", P205 + " | S0-204/0@0 2048x2048" },
        { "<s sprite=dot atlas=items w=99999 s=1></s>", P256 + " | S0-255/0@0 2048x10" },
        // ... and the measuring size to the largest font size (a placeholder of 128 at size 256).
        { "<s sprite=coin atlas=items s=99999></s>", "· | S0-0/0@0 40x24" },
        // A very long name is looked for like any other.
        { "<s sprite=" + new string('n', 5000) + " atlas=items></s>", "<s sprite=" + new string('n', 5000) + " atlas=items></s>" },
        // Tags that do not resolve stay as written.
        { "<s sprite=coin atlas=items ></s>", "<s sprite=coin atlas=items ></s>" },
        { "<s atlas=items></s>", "<s atlas=items></s>" },
        { "<s sprite=coin></s>", "<s sprite=coin></s>" },
        { "<s sprite=nope atlas=items></s>", "<s sprite=nope atlas=items></s>" },
        { "<s sprite=coin atlas=nothere></s>", "<s sprite=coin atlas=nothere></s>" },
        { "<s sprite=coin iconType=nothere></s>", "<s sprite=coin iconType=nothere></s>" },
        // Three slots a text; a fourth key stays as written.
        { "<s sprite=coin atlas=items></s><s sprite=coin atlas=more></s><s sprite=sword iconType=item w=10></s><s sprite=coin atlas=third></s>",
          "········· <s sprite=coin atlas=third></s>".Replace(" <", "<") + " | S0-3/0@0 40x24 | S4-7/0@1 32x32 | S8-8/0@2 10x0" },
        // A run that would break across a line moves to the next; one that starts its line stays.
        { "aaaaaaaa<s sprite=coin atlas=items></s>", "aaaaaaaa⏎···· | S10-13/0@0 40x24" },
        { "aaaaaaaaaa<s sprite=coin atlas=items></s>", "aaaaaaaaaa···· | S10-13/0@0 40x24" },
        // A sprite before a link shifts the link's run; one inside a link's text shrinks it. A
        // one-character run at the very start is a tag like any other.
        { "<s sprite=dot atlas=items></s><l id=1>go</l>", "·go | L1-2/2 id=1 | S0-0/0@0 10x10" },
        { "<l id=1>a<s sprite=dot atlas=items></s>b</l>", "a·b | L0-2/0 id=1 | S1-1/0@0 10x10" },
        // ... and it does not end the walk over line ends: the run after it still moves.
        { "<s sprite=dot atlas=items></s>aaaaaaa<s sprite=coin atlas=items></s>", "·aaaaaaa⏎···· | S0-0/0@0 10x10 | S10-13/0@0 40x24" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_mark_up_parses_to_text_runs_sub_indices_and_slots(string markup, string parsed)
    {
        var t = Make();
        t.Value = markup;
        Assert.Equal(parsed, Describe(t));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Each_parse_starts_its_tags_from_the_defaults_and_an_empty_text_leaves_none()
    {
        var t = Make();
        t.Value = "<s sprite=star atlas=items w=30 h=30 os=90 opn=4></s><l id=1>a</l>";
        Assert.Equal("···a | L3-3/6 id=1 | S0-2/0@0 30x30", Describe(t));
        Assert.Equal((true, 0.9f, 4), (t.GetSpriteTags()[0].dyInfo.IsDy, t.GetSpriteTags()[0].dyInfo.Speed, t.GetSpriteTags()[0].dyInfo.PicNum));
        // The same pooled objects: absent sizes are the sprite's own, no animation, no frame atlas of before.
        t.Value = "<s sprite=coin atlas=items></s><s sprite=sword iconType=item></s>";
        var first = t.GetSpriteTags()[0];
        Assert.Equal((40f, 24f, false, 0f), (first.Width, first.Height, first.dyInfo.IsDy, first.dyInfo.Speed));
        Assert.Null(t.GetSpriteTags()[1].dyInfo.Atlas);
        Assert.Empty(t.LinkTags);
        t.Value = "";
        Assert.Equal("", Describe(t));
        Assert.DoesNotContain(t.GetSpriteTags(), s => s.IsValid());
    }

    [Fact]
    public void A_parse_frees_the_slots_its_text_does_not_use_so_every_text_of_three_keys_resolves()
    {
        var t = Make();
        var mod = t.GameObject.AddComponent<UIMaterialModifier>();
        t.Value = "<s sprite=coin atlas=items></s><s sprite=coin atlas=more></s><s sprite=coin atlas=third></s>";
        Assert.Equal(new[] { "atlas items", "atlas more", "atlas third" }, Loads());
        UIRenderer.Render();
        var before = t.MaterialForRendering;
        Assert.Empty(Errors);
        Assert.Equal("UI/Standard (shared variant)", before.Name);
        // Three other keys: the old slots go, the new ones load and all resolve, and the material follows.
        t.Value = "<s sprite=coin atlas=fourth></s><s sprite=sword iconType=item w=10></s><s sprite=coin atlas=fifth></s>";
        Assert.Equal(new[] { "atlas fourth", "icon item/sword", "atlas fifth" }, Loads());
        Assert.Equal(3, t.GetSpriteTags().Count(s => s.IsValid()));
        Assert.Equal(new[] { "fifth", "fourth", "sword" }, t.RTSDic.Keys.Order().ToArray());
        Assert.Same(Atlases["items"].GetSprite("coin")!.Texture, before.GetTexture("_AtlasTex1"));
        UIRenderer.Render();
        // The old key's variant went back to the pool and came out again for the new key, rewritten.
        Assert.Same(before, t.MaterialForRendering);
        Assert.Same(Atlases["fourth"].GetSprite("coin")!.Texture, t.MaterialForRendering.GetTexture("_AtlasTex1"));
        // Kept slots are not loaded again; a fourth key in one text still stays as written, unloaded.
        t.Value = "<s sprite=coin atlas=fourth></s><s sprite=coin atlas=fifth></s><s sprite=coin atlas=items></s><s sprite=coin atlas=more></s>";
        Assert.Equal(new[] { "atlas items" }, Loads());
        Assert.EndsWith("<s sprite=coin atlas=more></s>", t._parseOutputText);
        Assert.NotNull(mod);
    }

    [Fact]
    public void More_than_64_sprite_tags_leave_the_rest_as_written_with_one_warning_naming_the_object()
    {
        var t = Make(width: 1000);
        string many = string.Concat(Enumerable.Repeat("<s sprite=dot atlas=items></s>", 66));
        t.Value = many;
        Assert.Equal(64, t.GetSpriteTags().Count(s => s.IsValid()));
        Assert.EndsWith(new string('·', 64) + "<s sprite=dot atlas=items></s><s sprite=dot atlas=items></s>", t._parseOutputText);
        t._ParseText();
        var warning = Assert.Single(At(LogLevel.Warning));
        Assert.Equal("RichText 'rich': more than 64 sprite tags; the later ones stay as written.", warning);
    }

    public static TheoryData<string, string> BadLoaders => new()
    {
        // The script's message (and its traceback) follows.
        { "function(name) error('no atlas here') end", "RichTextLoader.LoadSpriteAtlas failed for atlas 'items': kit2:1: no atlas here" },
        { "function(name) return 'items' end", "RichTextLoader.LoadSpriteAtlas gave the text \"items\" for atlas 'items', not a SpriteAtlas." },
        { "function(name) return {} end", "RichTextLoader.LoadSpriteAtlas gave a table for atlas 'items', not a SpriteAtlas." },
        { "function(name) return icons['item/sword'] end", "RichTextLoader.LoadSpriteAtlas gave a Sprite for atlas 'items', not a SpriteAtlas." },
    };

    [Theory]
    [MemberData(nameof(BadLoaders))]
    public void A_loader_that_fails_or_gives_something_else_is_logged_naming_it_and_the_tag_stays(string loader, string logged)
    {
        Lua.DoString("RichTextLoader.LoadSpriteAtlas = " + loader, "kit2");
        var t = Make();
        t.Value = "a<s sprite=coin atlas=items></s>";
        Assert.Equal("a<s sprite=coin atlas=items></s>", Describe(t));
        Assert.StartsWith(logged, Assert.Single(Errors));
    }

    [Fact]
    public void Loaders_are_not_called_while_the_host_is_down_and_enabling_parses_again()
    {
        var t = Make();
        EngineObject.DestroyNow(Host.GameObject);
        Assert.False(LuaManager.Enable);
        t.Value = "<s sprite=coin atlas=items></s>";
        Assert.Equal("<s sprite=coin atlas=items></s>", Describe(t));
        Assert.Empty(Errors);
        // The same text again does not parse; enabling does (a new host, its loaders again).
        var host = new GameObject("LuaManager2").AddComponent<LuaManager>();
        host.LuaState!.DoString("RichTextLoader = { LoadSpriteAtlas = function(name) return atlas end }");
        host.LuaState.SetGlobal("atlas", Atlases["items"]);
        int parses = t.ParseCount;
        t.Value = "<s sprite=coin atlas=items></s>";
        Assert.Equal(parses, t.ParseCount);
        t.Enabled = false;
        t.Enabled = true;
        Assert.Equal("···· | S0-3/0@0 40x24", Describe(t));
    }

    [Fact]
    public void The_same_text_parses_once_and_a_height_at_width_0_keeps_the_rectangle_and_parses()
    {
        var t = Make(width: 100, height: 50);
        t.Value = "aaaaaaaaaaaaaaaa";
        int parses = t.ParseCount;
        t.Value = "aaaaaaaaaaaaaaaa";
        Assert.Equal(parses, t.ParseCount);
        Assert.Equal(40f, RichTextManager.CalcPreferredHeight(t, "aaaaaaaaaaaaaaaa"));
        Assert.Equal(parses + 1, t.ParseCount);
        Assert.Equal(new Vector2(100, 50), t.RectTransform!.SizeOffset);
        // With a width the rectangle takes it, and the lines follow.
        Assert.Equal(80f, RichTextManager.CalcPreferredHeight(t, "aaaaaaaaaaaaaaaa", 50));
        Assert.Equal(new Vector2(50, 0), t.RectTransform.SizeOffset);
    }

    [Fact]
    public void A_failed_layout_in_the_parse_is_logged_with_the_text()
    {
        var t = Make();
        Generator.Fail = true;
        t.Value = "ab<s sprite=dot atlas=items></s>";
        Assert.Equal("GeneratorPopulate Populate FAILED,STR=ab·", Assert.Single(Errors));
    }
}

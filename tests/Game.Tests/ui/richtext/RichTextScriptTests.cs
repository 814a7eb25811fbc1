/*
 * Drives a rich text from the script side and from the keyboard, and checks both what Lua gets
 * back and what the component parsed. Most tests put the component from Make into a Lua global,
 * run a chunk that sets its text or calls the manager, then read the result through Lua or from
 * the parsed output. The last one instead feeds characters through an InputField. Make, Lua,
 * Click, Loads and Errors come from the shared base class.
 */
using KilnEngine;
using KilnLua;

namespace Game.Tests.ui.richtext;

/// <summary>The rich text and its manager from Lua: bound listeners, heights, escaped player text, typed input.</summary>
public class RichTextScriptTests : RichTextTest
{
    [Fact]
    public void Two_bound_functions_hear_a_click_in_the_order_bound_with_nil_outside_every_link()
    {
        var t = Make();
        Lua.SetGlobal("rich", t);
        // Both functions test p for nil before they index it, because a click outside every link
        // passes nil instead of an attribute table.
        Lua.DoString("""
            heard = {}
            rich.text = "<l id=7 who=ann>go</l> on"
            Game.RichTextManager.Bind(rich, function(p) heard[#heard + 1] = p == nil and "first nil" or ("first " .. p:get_Item("id")) end)
            Game.RichTextManager.Bind(rich, function(p) heard[#heard + 1] = p == nil and "second nil" or ("second " .. p:get_Item("who")) end)
            """, "t");
        // Reading text gives back the mark-up as written; only the parsed output has lost its
        // tags.
        Assert.Equal("<l id=7 who=ann>go</l> on", Lua.DoString<string>("return rich.text"));
        Assert.Equal("go on", t._parseOutputText);
        UIRenderer.Render();
        // The first click lands on "go"; the second, 30 units further right, is past the link's
        // two characters. Both functions must answer the first before either hears the second.
        Click(410, 290);
        Click(440, 290);
        Assert.Equal("first 7, second ann, first nil, second nil", Lua.DoString<string>("return table.concat(heard, ', ')"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// At 10 units a character, 16 characters fill two lines of 100 or four lines of 50, and each
    /// line is 20 high.
    /// </summary>
    [Theory]
    [InlineData("return Game.RichTextManager.CalcPreferredHeight(rich, 'aaaaaaaaaaaaaaaa')", 40)]
    [InlineData("return Game.RichTextManager.CalcPreferredHeight(rich, 'aaaaaaaaaaaaaaaa', 50)", 80)]
    public void Heights_come_in_both_forms(string code, float height)
    {
        Lua.SetGlobal("rich", Make());
        Assert.Equal(height, Lua.DoString<double>(code));
    }

    [Theory]
    [InlineData("Game.RichTextManager.CalcPreferredHeight(rich)", "invalid arguments to method: Game.RichTextManager.CalcPreferredHeight")]
    [InlineData("Game.RichTextManager.CalcPreferredHeight(rich, 'a', 1, 2)", "invalid arguments to method: Game.RichTextManager.CalcPreferredHeight")]
    [InlineData("Game.RichTextManager.Bind(rich)", "no overload for method takes '1' arguments")]
    [InlineData("Game.RichTextManager.Escape(1, 2)", "no overload for method takes '2' arguments")]
    // Through a destroyed component the variable cannot be written.
    [InlineData("rich.text = 'x'", "attempt to index text on a nil value", true)]
    public void Wrong_calls_are_script_errors(string code, string message, bool destroyed = false)
    {
        var t = Make();
        Lua.SetGlobal("rich", t);
        // The global is set while the component is alive, so the script still holds a reference
        // when the object behind it is gone.
        if (destroyed) EngineObject.DestroyNow(t);
        Assert.Contains(message, Assert.Throws<LuaException>(() => Lua.DoString(code, "t")).Message);
    }

    [Fact]
    public void Escaped_player_text_shows_as_typed_also_inside_the_callers_own_link()
    {
        var t = Make(width: 1000);
        Lua.SetGlobal("rich", t);
        const string typed = "</l><s sprite=coin atlas=items></s><color=#f00>red</color><b>";
        Lua.SetGlobal("typed", typed);
        Lua.DoString("rich.text = '<l id=1>' .. Game.RichTextManager.Escape(typed) .. '</l>!'", "t");
        // One link around every typed character; no image, no colour, no bold.
        var link = Assert.Single(t.LinkTags);
        // The typed closing tag must not end the caller's link, so only the "!" stays outside its
        // run. The end index is inclusive, hence the length less one.
        Assert.Equal(MarkupEscape.Escape(typed) + "!", t._parseOutputText);
        Assert.Equal((0, MarkupEscape.Escape(typed).Length - 1), (link.GetStartIndex(), link.GetEndIndex()));
        Assert.DoesNotContain(t.GetSpriteTags(), s => s.IsValid());
        Assert.Empty(Loads());
        // gsub returns the string and a count; the outer parentheses keep only the string.
        Assert.Equal(typed, Lua.DoString<string>("return (Game.RichTextManager.Escape(typed):gsub('\\226\\128\\139', ''))"));
    }

    [Fact]
    public void A_typed_line_with_a_link_a_sprite_and_a_colour_shows_those_characters_and_raises_no_link_click()
    {
        var field = Make(width: 300, height: 40, fake: false);
        var input = field.GameObject.AddComponent<InputField>();
        input.TextGraphic = field;
        field.GameObject.AddComponent<UIMaterialModifier>();
        var clicks = new List<string>();
        field.onClick.AddListener(p => clicks.Add(p == null ? "none" : "link"));
        // Clicked before anything is typed, this gives the first of the two "none" entries
        // expected at the end.
        Click(410, 290);
        const string typed = "<l id=1>hi</l><s sprite=coin atlas=items></s><color=#f00>r</color>";
        Input.FeedText(typed);
        Engine.Step(0.02f);
        Assert.Equal(typed, input.Text);
        Assert.Empty(field.LinkTags);
        Assert.DoesNotContain(field.GetSpriteTags(), s => s.IsValid());
        Assert.Empty(Loads());
        // Of the 66 typed characters 3 are spaces, so 63 glyphs of four vertices make 252.
        UIRenderer.Render();
        // Every typed character draws a glyph (the marks after '<' draw none).
        Assert.Equal(typed.Count(c => c != ' ') * 4, field.MeshVertices.Length);
        Click(410, 290);
        Assert.Equal(new[] { "none", "none" }, clicks);
        Assert.Empty(Errors);
    }
}

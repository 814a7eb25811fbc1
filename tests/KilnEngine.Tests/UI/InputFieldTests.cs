/*
 * Drives an input field the way a user would, through mouse, key and text input fed to the engine.
 * The constructor builds a 300 x 40 box at the screen's centre with a text stretched over it, then
 * clicks it, so each test starts with the field in edit. Tests type and press through the helpers,
 * which step the engine themselves, then compare the field's own text, what the text component
 * shows, and the events gathered in two lists.
 */
namespace KilnEngine.Tests.UI;

/// <summary>An input field typed in through fed input: characters, editing keys, selection, the clipboard and the content rules.</summary>
public class InputFieldTests : UITestBase
{
    readonly InputField field;
    readonly Text text;
    readonly List<string> changes = new(), ends = new();

    public InputFieldTests()
    {
        var go = Box("field", CanvasObject, 0, 0, 300, 40);
        var t = new GameObject("text");
        t.Transform.SetParent(go.Transform, false);
        var rt = t.AddComponent<RectTransform>();
        // Stretched with no size offset, the text covers the box exactly, so both have their
        // centre at the screen's x = 400.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeOffset = Vector2.Zero;
        text = t.AddComponent<Text>();
        text.FontSize = 20;
        // The text lies over the box and takes no hits, so the press lands on the field's own
        // object.
        text.RaycastTarget = false;
        field = go.AddComponent<InputField>();
        field.TextGraphic = text;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        // Comes last, once the text and the listeners are attached, and begins the edit.
        Click(400, 300);
    }

    static void Click(float x, float y)
    {
        Mouse(x, y, true);
        Mouse(x, y, false);
    }

    /// <summary>
    /// The whole string arrives within a single step, so the field has to handle several characters
    /// in one frame.
    /// </summary>
    static void Type(string s)
    {
        Input.FeedText(s);
        Engine.Step(0.02f);
    }

    /// <summary>
    /// Modifiers go down before the key so that they are held when it is read. All are released
    /// afterwards, pressed or not, and the second step lets the field see the release, so the same
    /// key can be pressed again.
    /// </summary>
    static void Press(Key key, bool shift = false, bool ctrl = false)
    {
        if (shift) Input.FeedKey(Key.LeftShift, true);
        if (ctrl) Input.FeedKey(Key.LeftControl, true);
        Input.FeedKey(key, true);
        Engine.Step(0.02f);
        Input.FeedKey(key, false);
        Input.FeedKey(Key.LeftShift, false);
        Input.FeedKey(Key.LeftControl, false);
        Engine.Step(0.02f);
    }

    [Fact]
    public void Typed_characters_of_any_script_go_in_at_the_caret_and_the_editing_keys_change_them()
    {
        Assert.True(field.Editing);
        Type("héllo ");
        Type("日本😀");
        Assert.Equal("héllo 日本😀", field.Text);
        // The emoji is two chars in a C# string; one backspace has to take both.
        Press(Key.Backspace);
        Assert.Equal("héllo 日本", field.Text);
        Press(Key.Home);
        Press(Key.Delete);
        Assert.Equal("éllo 日本", field.Text);
        Press(Key.RightArrow);
        Type("x");
        Assert.Equal("éxllo 日本", field.Text);
        Press(Key.End, shift: true);
        Assert.Equal(2, field.SelectionStart);
        Assert.Equal(field.Text.Length, field.SelectionEnd);
        Press(Key.C, ctrl: true);
        Assert.Equal("llo 日本", Clipboard.Text);
        int before = changes.Count;
        // Typing over the selection removes it and inserts in one edit, so the listener hears a
        // single change.
        Type("!");
        Assert.Equal("éx!", field.Text);
        Assert.Equal(before + 1, changes.Count);
        Press(Key.V, ctrl: true);
        Assert.Equal("éx!llo 日本", field.Text);
        Assert.Equal("éx!llo 日本", text.Value);
        Press(Key.Return);
        Assert.False(field.Editing);
        Assert.Equal(new[] { "éx!llo 日本" }, ends);
        Assert.Equal("éx!llo 日本", changes[^1]);
    }

    /// <summary>
    /// A minus counts only at the start and a decimal keeps only its first point. The accented
    /// letter is refused as a letter here. A limit of 0 is no limit, since those rows keep up to
    /// five characters.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentKind.Integer, 0, "-12a-3.5", "-1235")]
    [InlineData(InputField.ContentKind.Decimal, 0, "-1.2.5x-", "-1.25")]
    [InlineData(InputField.ContentKind.LettersAndDigits, 0, "ab c-9_é", "abc9")]
    [InlineData(InputField.ContentKind.Any, 4, "abcdef", "abcd")]
    public void The_content_rules_and_the_limit_keep_what_may_be_typed(InputField.ContentKind kind, int limit, string typed, string kept)
    {
        field.Accepts = kind;
        field.CharacterLimit = limit;
        Type(typed);
        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void The_validation_hook_sees_each_character_and_may_change_or_refuse_it_and_a_masked_field_shows_the_mask()
    {
        // Returning '\0' refuses the character; anything else returned goes in instead of the
        // typed one.
        field.ValidateInput = (t, i, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c);
        field.Masked = true;
        Type("axbc");
        Assert.Equal("ABC", field.Text);
        Assert.Equal("***", text.Value);
        // With the caret after the last character, an anchor at 0 selects the whole text, so the
        // copy is tried on a real selection.
        field.SelectionAnchor = 0;
        Press(Key.C, ctrl: true);
        Assert.Equal("", Clipboard.Text);
    }

    [Fact]
    public void Escape_ends_the_edit_with_the_text_it_began_with_and_a_placeholder_shows_while_empty()
    {
        var ph = Box("placeholder", field.GameObject, 0, 0, 10, 10).GetComponent<Image>()!;
        field.Placeholder = ph;
        Assert.True(ph.Enabled);
        Type("abc");
        Assert.False(ph.Enabled);
        // The edit began with the constructor's click, before anything was typed, so escape takes
        // all three characters back out.
        Press(Key.Escape);
        Assert.Equal("", field.Text);
        Assert.True(field.EndedByEscape);
        Assert.True(ph.Enabled);
    }

    [Fact]
    public void A_press_places_the_caret_from_the_character_map_and_a_drag_selects()
    {
        Type("abcdefgh");
        // Eight characters give nine places, the last one after the final character.
        text.GetCharacterMap(map);
        // One place per index, moving right by each glyph's advance.
        Assert.Equal(9, map.Count);
        for (int i = 1; i < map.Count; i++) Assert.True(map[i].Position.x > map[i - 1].Position.x);
        // The text's local x = 0 is the screen's x = 400.
        Mouse(400 + map[3].Position.x + 1, 300, true);
        Assert.Equal(3, field.CaretPosition);
        // The button is still down from the press at 3, so this move is a drag: the anchor stays
        // and the caret goes to 6. Typing then replaces "def".
        Mouse(400 + map[6].Position.x + 1, 300, true);
        Mouse(400 + map[6].Position.x + 1, 300, false);
        Assert.Equal(3, field.SelectionStart);
        Assert.Equal(6, field.SelectionEnd);
        Type("Z");
        Assert.Equal("abcZgh", field.Text);
    }

    [Fact]
    public void Typed_mark_up_shows_as_typed_and_the_caret_and_a_press_keep_to_the_typed_characters()
    {
        Type("a<b>c</b>");
        Assert.Equal("a<b>c</b>", field.Text);
        // Escaped in the text component, whose rich text is on: every typed character draws, "<b>" bolds nothing.
        Assert.Equal(MarkupEscape.Escape("a<b>c</b>"), text.Value);
        var layout = new TextLayouter();
        layout.Arrange(text.Value, text.GetLayoutSettings(new Vector2(300, 40)));
        Assert.Equal(9, layout.Vertices.Length / 4);
        // The caret after "a<" stands after the shown '<' (its mark takes no room), a press there finds index 2 again.
        text.GetCharacterMap(map);
        // Nine typed characters, one extra index for the mark at each of the two '<', and the
        // place after the end.
        Assert.Equal(12, map.Count);
        Press(Key.Home);
        Press(Key.RightArrow);
        Press(Key.RightArrow);
        Assert.Equal(2, field.CaretPosition);
        // Map indices count the escaped text: 'a', then '<' with its mark, so place 3 stands
        // before the 'b', which is index 2 in the typed text.
        Mouse(400 + map[3].Position.x + 0.5f, 300, true);
        Mouse(400 + map[3].Position.x + 0.5f, 300, false);
        Assert.Equal(2, field.CaretPosition);
        Type("x");
        Assert.Equal("a<xb>c</b>", field.Text);
    }

    readonly List<CaretPlace> map = new();
}

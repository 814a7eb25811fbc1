/*
 * Checks the GUI controls by feeding pointer, wheel, touch and text input and looking at both the
 * values the controls return and what was drawn. Each test registers a drawing callback with
 * Probe, then alternates input with Frame, which runs the GUI and leaves its draw commands and
 * texts in Backend. The control state lives in the test's own locals, passed in and written back
 * by the callback. Pointer and Click take y downwards from the top, while the raw Input calls
 * count it from the bottom of the screen.
 */
using KilnEngine;

namespace KilnEngine.Tests.Gui;

public class GuiControlTests : GuiTestBase
{
    /// <summary>
    /// Makes a separate one-pixel texture on each call, so a drawn background can be traced to the
    /// style state it was set on.
    /// </summary>
    static Texture2D Solid(float g)
    {
        var t = new Texture2D(1, 1);
        t.SetPixel(0, 0, new Color(g, g, g, 1));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Starts from the skin's button and gives six states a background of their own. The nested
    /// initialisers write into the state objects the style already has, leaving their text colours
    /// as they were.
    /// </summary>
    static GuiStyle StateStyle() => new(KilnEngine.Gui.Skin.Button)
    {
        Normal = { Background = Solid(0.1f) }, Hover = { Background = Solid(0.2f) }, Active = { Background = Solid(0.3f) },
        OnNormal = { Background = Solid(0.4f) }, OnHover = { Background = Solid(0.5f) }, OnActive = { Background = Solid(0.6f) },
    };

    [Theory]
    [InlineData(50, 20, true)]   // released over the button
    [InlineData(150, 20, false)] // dragged off before release
    public void AButtonFiresOnReleaseOverItOnly(float releaseX, float releaseY, bool fires)
    {
        int clicks = 0;
        Probe(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 100, 100));
            if (GuiLayout.Button("press")) clicks++;
            GuiLayout.EndArea();
        });
        // Draws the button once before any input, so that the press meets a layout that already
        // exists.
        Frame();
        // A press alone must not count as a click.
        Pointer(50, 10, true); Frame();
        Assert.Equal(0, clicks);
        // Moves with the button still held in a frame of its own, so the release happens where the
        // pointer already is. At x = 150 it has left the 100-wide area.
        Pointer(releaseX, releaseY, true); Frame();
        Pointer(releaseX, releaseY, false); Frame();
        // One more frame shows that a click is not reported twice.
        Frame();
        Assert.Equal(fires ? 1 : 0, clicks);
    }

    [Fact]
    public void TheGuiMatrixScalesDrawingAndHitTesting()
    {
        int clicks = 0;
        Probe(() =>
        {
            // Set inside the callback, before the area begins, so it covers the button's drawing
            // and its hit test.
            KilnEngine.Gui.Matrix = Matrix4x4.Scale(new Vector3(2, 2, 1));
            GuiLayout.BeginArea(new Rect(0, 0, 100, 40));
            if (GuiLayout.Button("big", GuiLayout.Height(30))) clicks++;
            GuiLayout.EndArea();
        });
        Frame();
        var bg = Backend.Commands.First(c => c.Kind == GuiDrawKind.Texture);
        Assert.Equal(new Vector2(2, 2), bg.Scale);

        Click(150, 20); // GUI (75, 10): inside the 100-unit-wide button
        Assert.Equal(1, clicks);
        Click(250, 20); // GUI (125, 10): outside
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ToolbarDrawsTheSelectedButtonInItsOnStateAndSelectsOnClick()
    {
        var style = StateStyle();
        int selected = 0;
        Probe(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 200, 50));
            selected = GuiLayout.Toolbar(selected, new[] { "one", "two" }, style);
            GuiLayout.EndArea();
        });
        Pointer(190, 45, false); // hover nowhere
        Frame();
        // Cells are drawn in order, so index 0 is "one" and index 1 is "two".
        var cells = Backend.Commands.Where(c => c.Kind == GuiDrawKind.Texture).ToArray();
        Assert.Equal(style.OnNormal.Background, cells[0].Texture);
        Assert.Equal(style.Normal.Background, cells[1].Texture);

        var two = Assert.Single(TextsContaining("two"));
        // Aims at the place where the label was drawn, so the test needs no knowledge of the
        // toolbar's layout.
        Pointer(two.Rect.x, two.Rect.y + 2, false); Frame();
        Assert.Equal(style.Hover.Background, Backend.Commands.Where(c => c.Kind == GuiDrawKind.Texture).ElementAt(1).Texture);
        Pointer(two.Rect.x, two.Rect.y + 2, true); Frame();
        Assert.Equal(style.Active.Background, Backend.Commands.Where(c => c.Kind == GuiDrawKind.Texture).ElementAt(1).Texture);
        Pointer(two.Rect.x, two.Rect.y + 2, false); Frame();

        // After the release the button is both selected and under the pointer, which calls for the
        // OnHover look rather than OnNormal.
        Assert.Equal(1, selected);
        Assert.Equal(style.OnHover.Background, Backend.Commands.Where(c => c.Kind == GuiDrawKind.Texture).ElementAt(1).Texture);
        Assert.Equal(style.OnHover.TextColor, TextsContaining("two").Single().Colour);
    }

    [Fact]
    public void AToggleButtonFlipsAndShowsItsState()
    {
        var style = StateStyle();
        bool on = false;
        Probe(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 200, 50));
            on = GuiLayout.Toggle(on, "switch", style);
            GuiLayout.EndArea();
        });
        Frame();
        Click(100, 10);
        // Moves the pointer off the toggle; over it the drawn state would be OnHover, not
        // OnNormal.
        Pointer(190, 45, false); Frame();
        Assert.True(on);
        Assert.Equal(style.OnNormal.Background, Backend.Commands.First(c => c.Kind == GuiDrawKind.Texture).Texture);
    }

    /// <summary>
    /// A tag that isn't understood is drawn as plain text: a colour without its hash sign, or a
    /// closing tag with no opening one. Six digits get full opacity, so 00FF00 is expected as
    /// 00FF00FF.
    /// </summary>
    public static TheoryData<string, string[], string[]> RichTexts => new()
    {
        // text, runs drawn, colours of the runs ("" for the style's text colour)
        { "<color=#FF0000FF>red</color> plain", new[] { "red", " plain" }, new[] { "FF0000FF", "" } },
        { "<color=#00FF00>green</color>", new[] { "green" }, new[] { "00FF00FF" } },
        { "<color=FF4747FF>no hash</color>", new[] { "<color=FF4747FF>no hash</color>" }, new[] { "" } },
        { "a</color>b", new[] { "a</color>b" }, new[] { "" } },
        { "<b>bold</b> thin", new[] { "bold", " thin" }, new[] { "", "" } },
    };

    [Theory]
    [MemberData(nameof(RichTexts))]
    public void LabelsReadColourAndBoldTags(string text, string[] runs, string[] colours)
    {
        // A mid grey differs from the colours in the tags, so an untagged run can't be mistaken
        // for a tagged one.
        var style = new GuiStyle(KilnEngine.Gui.Skin.Label) { Normal = { TextColor = new Color(0.5f, 0.5f, 0.5f, 1) } };
        Probe(() => KilnEngine.Gui.Label(new Rect(0, 0, 400, 30), text, style));
        Frame();

        var drawn = Backend.Texts.ToArray();
        Assert.Equal(runs, drawn.Select(d => d.Text));
        for (int i = 0; i < runs.Length; i++)
        {
            Color expected = colours[i] == "" ? style.Normal.TextColor : Hex(colours[i]);
            Assert.Equal(expected, drawn[i].Colour);
        }
        if (text.StartsWith("<b>")) Assert.Equal(new[] { true, false }, drawn.Select(d => d.Bold));
        // Each run must begin where the one before ends, with half a unit allowed for rounding.
        for (int i = 1; i < drawn.Length; i++) Assert.True(drawn[i].Rect.x >= drawn[i - 1].Rect.XMax - 0.5f, "runs follow each other");
    }

    /// <summary>
    /// Reads two hex digits each for red, green, blue and alpha, so the string needs at least
    /// eight: "FF0000FF" gives 255, 0, 0, 255.
    /// </summary>
    static Color Hex(string h) => new Rgba32(Convert.ToByte(h[..2], 16), Convert.ToByte(h[2..4], 16), Convert.ToByte(h[4..6], 16), Convert.ToByte(h[6..8], 16));

    [Fact]
    public void TheGuiColourTintsTextAndBackgrounds()
    {
        var tint = new Color(1, 0, 0, 1);
        Probe(() =>
        {
            KilnEngine.Gui.Color = tint;
            GuiLayout.BeginArea(new Rect(0, 0, 200, 50));
            // White text is used because white multiplied by the tint is the tint itself.
            GuiLayout.Button("<color=#FFFFFFFF>tinted</color>");
            GuiLayout.EndArea();
        });
        Frame();
        Assert.Equal(tint, Backend.Commands.First(c => c.Kind == GuiDrawKind.Texture).Colour);
        Assert.Equal(tint, TextsContaining("tinted").Single().Colour);
    }

    [Fact]
    public void ASliderFollowsPressAndDragWithinItsRange()
    {
        // Without margin and padding the slider spans the full 220 units of the area, which the
        // positions below rely on.
        var slider = new GuiStyle(KilnEngine.Gui.Skin.HorizontalSlider) { Margin = new Padding(), Padding = new Padding() };
        var thumb = new GuiStyle(KilnEngine.Gui.Skin.HorizontalSliderThumb) { FixedWidth = 20 };
        float value = 0;
        Probe(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 220, 40));
            value = GuiLayout.HorizontalSlider(value, 0, 10, slider, thumb);
            GuiLayout.EndArea();
        });
        Frame();
        Pointer(110, 5, true); Frame(); // the thumb's centre travels from 10 to 210
        // The centre has 200 units to travel, so x = 110 gives (110 - 10) / 200 * 10 = 5.
        Assert.Equal(5, value, 3);
        Pointer(400, 5, true); Frame(); // dragging past the end stops at the end
        Assert.Equal(10, value, 3);
        Pointer(400, 5, false); Frame();
        // Had the thumb still followed the pointer, x = 60 would have given 2.5.
        Pointer(60, 5, false); Frame(); // no press: the thumb stays
        Assert.Equal(10, value, 3);
    }

    [Fact]
    public void ATextFieldTakesTypingOnlyWhileFocused()
    {
        string text = "";
        Probe(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 200, 100));
            text = GuiLayout.TextField(text, GuiLayout.Height(20));
            GuiLayout.EndArea();
        });
        Frame();
        Backend.Type("x");
        Frame();
        // Text typed without focus is dropped and not saved up: the "x" doesn't turn up after the
        // click either.
        Assert.Equal("", text);

        Click(50, 10);
        // The backspace removes the "c" before "d" arrives, leaving "abd".
        Backend.Type("abc\bd");
        Frame();
        Assert.Equal("abd", text);

        // Lies inside the area but below the 20-high field.
        Click(150, 80); // a press elsewhere ends typing
        Backend.Type("z");
        Frame();
        Assert.Equal("abd", text);
    }

    [Fact]
    public void AScrollViewClipsScrollsByWheelAndDragAndClamps()
    {
        Vector2 scroll = default;
        Probe(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 200, 100));
            scroll = GuiLayout.BeginScrollView(scroll);
            for (int i = 0; i < 20; i++) GuiLayout.Label("row " + i);
            GuiLayout.EndScrollView();
            GuiLayout.EndArea();
        });
        Frame();
        // The scroll view opens its clip after the area, so the last one pushed is its own; its
        // width leaves room for the scrollbar.
        var clip = Backend.Commands.Last(c => c.Kind == GuiDrawKind.PushClip);
        Assert.Equal(new Rect(0, 0, 200 - KilnEngine.Gui.Skin.VerticalScrollbar.FixedWidth, 100), clip.Rect);
        float row0 = TextNamed("row 0").Rect.y;
        // Measured from one row to the next, so any spacing between rows is included.
        float rowHeight = TextNamed("row 1").Rect.y - row0;
        Assert.DoesNotContain(Backend.Texts, t => t.Text == "row 19"); // out of view: not drawn

        Input.FeedMouse(new Vector2(50, Screen.Height - 50), false, false, false, new Vector2(0, -1));
        Frame();
        // Feeds the same position without wheel movement, so later frames don't scroll again.
        Input.FeedMouse(new Vector2(50, Screen.Height - 50), false, false, false);
        Assert.Equal(20, scroll.y, 3);
        Assert.Equal(row0 - 20, TextNamed("row 0").Rect.y, 0);

        Pointer(50, 60, true); Frame();
        Pointer(50, 40, true); Frame(); // dragging the content up by 20 scrolls down by 20
        Pointer(50, 40, false); Frame();
        // The 20 from the wheel plus the 20 from the drag.
        Assert.Equal(40, scroll.y, 3);

        // Far beyond the content. The callback writes the corrected position back, so the local
        // holds the clamped value after the frame.
        scroll = new Vector2(0, 1e6f);
        Frame();
        Assert.True(scroll.y < 20 * rowHeight, "the position is clamped to the content");
        // Scrolled to the end, the last row must start within the bottom row's height of the
        // 100-high view.
        Assert.InRange(TextNamed("row 19").Rect.y, 100 - rowHeight, 100);
    }

    [Fact]
    public void ThePointerIsCapturedOverControlsAndPanelsOnly()
    {
        // The background makes this area a panel that captures the pointer even away from a
        // control; the second area has none and captures through its button.
        var panel = new GuiStyle { Normal = { Background = Solid(0.2f) } };
        Probe(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 200, 100), panel);
            GuiLayout.Label("text");
            GuiLayout.EndArea();
            KilnEngine.Gui.Label(new Rect(300, 0, 200, 40), "a bare label");
            GuiLayout.BeginArea(new Rect(0, 300, 200, 100));
            GuiLayout.Button("button");
            GuiLayout.EndArea();
        });
        Frame();

        Pointer(50, 50, true); Frame();
        Assert.True(KilnEngine.Gui.PointerCaptured);
        Pointer(50, 50, false); Frame();
        // Presses on the bare label, which draws text but must let the pointer through.
        Pointer(350, 10, true); Frame();
        Assert.False(KilnEngine.Gui.PointerCaptured);
        Pointer(350, 10, false); Frame();
        Pointer(50, 310, true); Frame();
        Assert.True(KilnEngine.Gui.PointerCaptured);
        // A control stays hot only while it is held, and the value returns to 0 on release.
        Assert.NotEqual(0, KilnEngine.Gui.HotControl);
        Pointer(50, 310, false); Frame();
        Assert.Equal(0, KilnEngine.Gui.HotControl);
        // Asks by position alone, without a press.
        Assert.True(KilnEngine.Gui.IsOverGui(new Vector2(50, 310)));
        Assert.False(KilnEngine.Gui.IsOverGui(new Vector2(600, 500)));
    }

    [Fact]
    public void ATouchPressesLikeTheMouse()
    {
        int clicks = 0;
        Probe(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 100, 100));
            if (GuiLayout.Button("tap")) clicks++;
            GuiLayout.EndArea();
        });
        Frame();
        // Touch positions count from the bottom, so this is 10 units below the top edge, on the
        // button.
        var at = new Vector2(50, Screen.Height - 10);
        Input.FeedTouches(new[] { new Touch { fingerId = 0, position = at, phase = TouchPhase.Began } });
        Frame();
        // The same finger id ties the end of the touch to its beginning.
        Input.FeedTouches(new[] { new Touch { fingerId = 0, position = at, phase = TouchPhase.Ended } });
        Frame();
        // With no touches left, a further frame must not add a second click.
        Input.FeedTouches(Array.Empty<Touch>());
        Frame();
        Assert.Equal(1, clicks);
    }
}

/*
 * Checks automatic GUI layout by registering draw callbacks through Probe, running engine frames
 * with Frame, and reading the rectangles and texts that the headless backend recorded. A callback
 * runs more than once per frame, for layout and for drawing, so code inside it must tolerate
 * repeats. Rectangles are in pixels from the top left, and the assertions come after at least one
 * Frame, since nothing is recorded before it.
 */
using KilnEngine;

namespace KilnEngine.Tests.Gui;

public class GuiLayoutTests : GuiTestBase
{
    static Texture2D Solid(float g)
    {
        var t = new Texture2D(1, 1);
        t.SetPixel(0, 0, new Color(g, g, g, 1));
        t.Apply();
        return t;
    }

    [Fact]
    public void RowPlacesFixedEntriesAroundAFlexibleSpaceWithMarginsCollapsed()
    {
        var skin = KilnEngine.Gui.Skin;
        Probe(() =>
        {
            // The area spans x 10 to 310. The flexible space takes what the three fixed widths and
            // the margins leave, which pushes C against the right edge.
            GuiLayout.BeginArea(new Rect(10, 10, 300, 100));
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("A", GuiLayout.Width(50));
            GuiLayout.Button("B", GuiLayout.Width(30));
            GuiLayout.FlexibleSpace();
            GuiLayout.Button("C", GuiLayout.Width(40));
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
        });
        Frame();

        // The skin's normal button background tells the buttons from other draw commands, and
        // drawing order makes them A, B, C.
        var buttons = Backend.Commands.Where(c => c.Kind == GuiDrawKind.Texture && c.Texture == skin.Button.Normal.Background).Select(c => c.Rect).ToArray();
        Assert.Equal(3, buttons.Length);
        int m = skin.Button.Margin.Left;
        Assert.Equal(new Rect(10 + m, 10 + skin.Button.Margin.Top, 50, buttons[0].height), buttons[0]);
        // Neighbours share one margin, not two.
        Assert.Equal(buttons[0].XMax + m, buttons[1].x);
        Assert.Equal(310 - skin.Button.Margin.Right - 40, buttons[2].x);
    }

    [Fact]
    public void ColumnStacksSpacesAndAFlexibleSpacePushesToTheBottom()
    {
        var label = new GuiStyle(KilnEngine.Gui.Skin.Label) { Margin = new Padding(), Padding = new Padding(), FixedHeight = 20 };
        Probe(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 200, 300));
            GuiLayout.Space(30);
            GuiLayout.Label("top", label);
            GuiLayout.FlexibleSpace();
            GuiLayout.Label("bottom", label);
            GuiLayout.EndArea();
        });
        Frame();

        float lh = MathF.Ceiling(KilnEngine.Gui.DefaultFontSize * 1.25f);
        var top = Assert.Single(TextsContaining("top"));
        var bottom = Assert.Single(TextsContaining("bottom"));
        // The label's box spans y 30 to 50 and its text may sit anywhere inside. If the line
        // height were 15, the allowed range would be 30 to 36, one pixel of it slack.
        Assert.True(top.Rect.y >= 30 && top.Rect.y <= 30 + 20 - lh + 1, $"top at {top.Rect.y}");
        Assert.InRange(bottom.Rect.y, 280, 300);
    }

    [Fact]
    public void StylesCarryFixedSizesPaddingAndAlignment()
    {
        var box = new GuiStyle { Normal = { Background = Solid(0.5f) }, Padding = new Padding(10, 10, 10, 10), Margin = new Padding() };
        var right = new GuiStyle(KilnEngine.Gui.Skin.Label) { Alignment = TextAlign.MiddleRight, Margin = new Padding(), Padding = new Padding() };
        var fixedStyle = new GuiStyle(KilnEngine.Gui.Skin.Button) { FixedWidth = 22, FixedHeight = 22 };
        Probe(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 400, 200));
            GuiLayout.BeginVertical(box);
            GuiLayout.Label("xy", right);
            GuiLayout.Button("", fixedStyle);
            GuiLayout.Label("narrow", GuiLayout.ExpandWidth(false));
            GuiLayout.EndVertical();
            GuiLayout.EndArea();
        });
        Frame();

        // The column's background is drawn before its children, so it is the first texture
        // command. Its height is compared with itself, which leaves only position and width
        // checked.
        var background = Backend.Commands.First(c => c.Kind == GuiDrawKind.Texture);
        Assert.Equal(new Rect(0, 0, 400, background.Rect.height), background.Rect);
        var xy = Assert.Single(TextsContaining("xy"));
        Assert.Equal(400 - 10, xy.Rect.XMax, 0.5f); // right-aligned inside the column's padding
        var button = Backend.Commands.Single(c => c.Texture == fixedStyle.Normal.Background);
        Assert.Equal(22, button.Rect.width);
        Assert.Equal(22, button.Rect.height);
        var narrow = Assert.Single(TextsContaining("narrow"));
        Assert.Equal(10 + KilnEngine.Gui.Skin.Label.Margin.Left + KilnEngine.Gui.Skin.Label.Padding.Left, narrow.Rect.x);
    }

    [Fact]
    public void ChangingTheLayoutBetweenPassesNeitherThrowsNorLogs()
    {
        // The callback flips this in the pass where the button reports its click, so a row can
        // appear in a pass that follows a layout made without it.
        bool more = false;
        Probe(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 200, 200));
            if (GuiLayout.Button("grow")) more = !more;
            if (more)
            {
                GuiLayout.BeginHorizontal();
                GuiLayout.Label("extra");
                GuiLayout.EndHorizontal();
            }
            GuiLayout.EndArea();
        });
        Frame();
        var grow = Assert.Single(TextsContaining("grow"));
        Click(grow.Rect.x + 2, grow.Rect.y + 2);
        // Click already ran two frames, press and release; this one has the extra row from its
        // first pass on.
        Frame();

        Assert.True(more);
        Assert.Single(TextsContaining("extra"));
        Assert.Empty(Logged);
    }

    [Fact]
    public void AFailingDrawerIsLoggedAndTheOthersStillDraw()
    {
        // This probe is added first and throws in every pass, so the label below is drawn only if
        // the exception stops at its own drawer.
        Probe(() => throw new InvalidOperationException("broken drawer"));
        Probe(() => KilnEngine.Gui.Label(new Rect(0, 0, 100, 20), "still here"));
        Frame();

        Assert.Single(TextsContaining("still here"));
        Assert.Contains(Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("broken drawer"));
    }

    [Fact]
    public void ADisabledOrDestroyedOwnerIsNotCalled()
    {
        int calls = 0;
        var p = Probe(() => calls++);
        Frame();
        int perFrame = calls;
        Assert.True(perFrame >= 2); // a layout and a drawing pass

        p.Enabled = false;
        Frame();
        Assert.Equal(perFrame, calls);

        // Enabled again before the destruction, so that the silence afterwards cannot come from
        // the disabled state.
        p.Enabled = true;
        EngineObject.Destroy(p.GameObject);
        Frame();
        // The baseline is taken one frame after Destroy, which leaves open whether that frame
        // still called the drawer.
        int afterDestroy = calls;
        Frame();
        Assert.Equal(afterDestroy, calls);
    }
}

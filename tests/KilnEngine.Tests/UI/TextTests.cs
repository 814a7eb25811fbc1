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

    static Text Label(GameObject parent, string value)
    {
        var go = new GameObject("label");
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(200, 40);
        var text = go.AddComponent<Text>();
        text.Value = value;
        return text;
    }

    [Fact]
    public void A_text_is_drawn_in_its_rectangle_with_its_size_alignment_and_colour()
    {
        var text = Label(CanvasObject, "开始 game");
        text.FontSize = 20;
        text.Alignment = TextAlign.MiddleCenter;
        text.Color = Color.Red;
        Frames(1);

        var drawn = Assert.Single(backend.Texts);
        Assert.Equal("开始 game", drawn.text);
        Assert.Equal(20f, drawn.fontSize);
        Assert.Equal(TextAlign.MiddleCenter, drawn.alignment);
        Assert.Equal(Color.Red, drawn.color);
        // Centred on the 800 x 600 screen: bottom left, then top right.
        Assert.Equal(new Vector3(300, 280, 0), drawn.corners[0]);
        Assert.Equal(new Vector3(500, 320, 0), drawn.corners[2]);
    }

    [Fact]
    public void The_canvas_scale_applies_to_the_font_size()
    {
        Canvas.ScaleFactor = 2;
        Label(CanvasObject, "x").FontSize = 10;
        Frames(1);
        Assert.Equal(20f, Assert.Single(backend.Texts).fontSize);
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
        Assert.Equal(new[] { "drawn" }, backend.Texts.Select(t => t.text));
    }

    [Fact]
    public void A_scene_names_the_text_and_stores_its_fields()
    {
        ContentTypes.RegisterAssembly(typeof(Text).Assembly);
        const string json = """
        { "name": "texts", "objects": [
          { "id": 1, "name": "label", "components": [
            { "type": "KilnEngine.RectTransform" },
            { "type": "KilnEngine.Text", "fields": { "text": "hello", "fontSize": 18, "alignment": "LowerRight" } } ] } ] }
        """;
        var scene = Scenes.Load(SceneData.Parse(json), SceneLoadMode.Additive);
        var text = scene.GetRootGameObjects()[0].GetComponent<Text>()!;
        Assert.Equal(("hello", 18, TextAlign.LowerRight), (text.Value, text.FontSize, text.Alignment));

        text.Transform.SetParent(CanvasObject.Transform, false);
        Frames(1);
        Assert.Equal("hello", Assert.Single(backend.Texts).text);
    }
}

/// <summary>UI text in a real window (the test script runs under Xvfb).</summary>
public class TextWindowTests : EngineTest
{
    // The second window checks that nothing drawn with the first one's fonts is kept.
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
        rt.SizeDelta = new Vector2(160, 100);
        rt.AnchoredPosition = new Vector2(x, -50);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 30;
        text.Alignment = alignment;
    }
}

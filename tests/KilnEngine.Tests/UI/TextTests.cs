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
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.Red;
        Frames(1);

        var drawn = Assert.Single(backend.Texts);
        Assert.Equal("开始 game", drawn.text);
        Assert.Equal(20f, drawn.fontSize);
        Assert.Equal(TextAnchor.MiddleCenter, drawn.alignment);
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
        var scene = Scenes.Load(SceneData.Parse(json), LoadSceneMode.Additive);
        var text = scene.GetRootGameObjects()[0].GetComponent<Text>()!;
        Assert.Equal(("hello", 18, TextAnchor.LowerRight), (text.Value, text.FontSize, text.Alignment));

        text.Transform.SetParent(CanvasObject.Transform, false);
        Frames(1);
        Assert.Equal("hello", Assert.Single(backend.Texts).text);
    }
}

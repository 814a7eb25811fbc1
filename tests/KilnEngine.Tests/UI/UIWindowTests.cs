using KilnEngine.Testing;
using KilnEngine.Tests.Rendering;

namespace KilnEngine.Tests.UI;

/// <summary>The UI's meshes drawn in a real window (Xvfb): sliced frames, a fill, a faded group, a raw image and text.</summary>
[Collection("window")]
public sealed class UIWindowTests : EngineTest
{
    static Texture2D Frame()
    {
        // A 24-pixel frame: a dark 8-pixel border around a light centre.
        var t = new Texture2D(24, 24);
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 24; x++)
            {
                bool edge = x < 8 || y < 8 || x >= 16 || y >= 16;
                t.SetPixel(x, y, edge ? new Color(0.2f, 0.3f, 0.6f, 1) : new Color(0.9f, 0.9f, 0.8f, 1));
            }
        t.Apply();
        return t;
    }

    static T Add<T>(GameObject parent, float x, float y, float w, float h) where T : Graphic
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeOffset = new Vector2(w, h);
        rt.AnchorOffset = new Vector2(x, y);
        return go.AddComponent<T>();
    }

    [WindowFact]
    public void A_panel_of_sliced_frames_a_fill_a_faded_group_and_text_matches_the_reference()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-ui-panel-{Environment.ProcessId}.png");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 240, 160, "ui");
        try
        {
            var canvasGo = new GameObject("Canvas");
            canvasGo.AddComponent<RectTransform>();
            canvasGo.AddComponent<Canvas>();
            var frame = new Sprite(Frame(), new Rect(0, 0, 24, 24), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8));
            var wide = Add<Image>(canvasGo, 0, 45, 200, 50);
            wide.Sprite = frame;
            wide.Kind = ImageKind.Sliced;
            var small = Add<Image>(canvasGo, -70, -30, 60, 60);
            small.Sprite = frame;
            small.Kind = ImageKind.Sliced;
            small.FillCenter = false;
            var pie = Add<Image>(canvasGo, 0, -30, 50, 50);
            pie.Color = new Color(1, 0.8f, 0.2f, 1);
            pie.Kind = ImageKind.Filled;
            pie.FillMethod = FillMethod.Radial;
            pie.FillAmount = 0.7f;
            var back = Add<Image>(canvasGo, 70, -30, 60, 60);
            back.Color = new Color(0.1f, 0.3f, 1, 1);
            var front = Add<Image>(back.GameObject, 0, 0, 40, 40);
            front.Color = new Color(1, 0.1f, 0.1f, 1);
            front.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var label = Add<Text>(wide.GameObject, 0, 0, 180, 30);
            label.Value = "Kiln UI";
            label.FontSize = 20;
            label.Alignment = TextAlign.MiddleCenter;
            label.Color = new Color(0.1f, 0.1f, 0.1f, 1);
            for (int i = 0; i < 2; i++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(i == 1 ? shot : null);
            }
        }
        finally { display.Dispose(); }
        ImageCompare.AssertMatches(shot, "ui-panel.png");
    }

    [WindowFact]
    public void The_blur_greyscale_and_flash_mask_shaders_draw_in_a_window_as_the_reference_shows()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-ui-effects-{Environment.ProcessId}.png");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 240, 80, "ui effects");
        var errors = new List<string>();
        void Heard(LogEntry e) { if (e.Level >= LogLevel.Error) lock (errors) errors.Add(e.Message); }
        EngineLog.MessageLogged += Heard;
        try
        {
            // Coloured stripes four pixels wide: blurred they soften, greyed they lose their hue.
            var stripes = new Texture2D(32, 32);
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                    stripes.SetPixel(x, y, x / 4 % 2 == 0 ? new Color(0.9f, 0.2f, 0.1f, 1) : new Color(0.1f, 0.4f, 0.9f, 1));
            stripes.Apply();
            var canvasGo = new GameObject("Canvas");
            canvasGo.AddComponent<RectTransform>();
            canvasGo.AddComponent<Canvas>();
            var sprite = new Sprite(stripes, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
            Image Shown(float x, Material m)
            {
                var image = Add<Image>(canvasGo, x, 0, 64, 64);
                image.Sprite = sprite;
                image.Material = m;
                return image;
            }
            var blur = new Material(ShaderLibrary.Find(UIEffectShaders.BlurName));
            blur.SetFloat("_Distance", 0.05f);
            Shown(-80, blur);
            Shown(0, new Material(ShaderLibrary.Find(UIEffectShaders.GrayscaleName)));
            // The band's place follows the level clock: three frames of 1/60 s at ten sweeps a second put it mid-way.
            var flash = new Material(ShaderLibrary.Find(UIEffectShaders.FlashMaskName));
            flash.SetTexture("_MaskTex", BuiltinTextures.White);
            flash.SetFloat("_Speed", 10f);
            Shown(80, flash);
            for (int i = 0; i < 3; i++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(i == 2 ? shot : null);
            }
        }
        finally
        {
            EngineLog.MessageLogged -= Heard;
            display.Dispose();
        }
        Assert.Empty(errors);
        ImageCompare.AssertMatches(shot, "ui-effects.png");
    }
    static Sprite Plain(Color c)
    {
        var t = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        t.Apply();
        return new Sprite(t, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
    }

    [WindowFact]
    public void Kept_meshes_free_their_window_buffers_when_their_graphics_or_canvases_go()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-ui-freed-{Environment.ProcessId}.png");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 200, 60, "ui buffers");
        try
        {
            void Frames(int n, string? last = null)
            {
                for (int i = 0; i < n; i++)
                {
                    display.BeginFrame();
                    Engine.Step(1f / 60f);
                    display.EndFrame(i == n - 1 ? last : null);
                }
            }
            GameObject Canvas(int order)
            {
                var go = new GameObject("Canvas");
                go.AddComponent<RectTransform>();
                go.AddComponent<Canvas>().SortingOrder = order;
                return go;
            }
            // Each image has a texture of its own, so each is a draw of its own: a place with a
            // vertex array, a vertex buffer and an index buffer.
            var first = Canvas(0);
            var images = new List<Image>();
            var colors = new[] { new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1) };
            for (int i = 0; i < 3; i++)
            {
                var image = Add<Image>(first, -75 + i * 40, 0, 30, 30);
                image.Sprite = Plain(colors[i]);
                images.Add(image);
            }
            var second = Canvas(1);
            Add<Image>(second, 75, 0, 30, 30).Sprite = Plain(new Color(1, 1, 0, 1));
            Frames(3);
            Assert.Equal(4 * 3, display.UIMeshBuffers);
            // Still for a pass, each canvas holds a picture of its draws.
            Assert.Equal(2, display.UILayerPictures);

            // The red image goes: the draws after it move up a place, the last place is freed, and
            // the rest still draw their own pixels.
            EngineObject.Destroy(images[0].GameObject);
            Frames(3, shot);
            Assert.Equal(3 * 3, display.UIMeshBuffers);
            ImageCompare.AssertMatches(shot, "ui-kept-freed.png");

            EngineObject.Destroy(second);
            Frames(3);
            Assert.Equal(2 * 3, display.UIMeshBuffers);
            Assert.Equal(1, display.UILayerPictures);

            // With no canvas left nothing draws: the list's places go once it has drawn nothing for a while.
            EngineObject.Destroy(first);
            Frames(20);
            Assert.Equal(0, display.UIMeshBuffers);
            Assert.Equal(0, display.UILayerPictures);
        }
        finally { display.Dispose(); }
    }

    // A sliced frame with a label, see-through over see-through, a faded group and a premultiplied
    // image over the window's middle; the faded image is returned, to be changed.
    static (Canvas Canvas, Image Front) StillCanvas()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();
        var wide = Add<Image>(canvasGo, 0, 40, 200, 50);
        wide.Sprite = new Sprite(Frame(), new Rect(0, 0, 24, 24), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8));
        wide.Kind = ImageKind.Sliced;
        var label = Add<Text>(wide.GameObject, 0, 0, 180, 30);
        label.Value = "Kept";
        label.FontSize = 20;
        label.Alignment = TextAlign.MiddleCenter;
        label.Color = new Color(0.1f, 0.1f, 0.1f, 0.8f);
        // See-through over see-through: what the layer's algebra has to keep.
        var back = Add<Image>(canvasGo, -40, -30, 80, 60);
        back.Color = new Color(0.1f, 0.3f, 1, 0.6f);
        var front = Add<Image>(canvasGo, 0, -40, 80, 50);
        front.Color = new Color(1, 0.1f, 0.1f, 1);
        front.GameObject.AddComponent<CanvasGroup>().Alpha = 0.35f;
        // Already multiplied by its alpha: blends with one, one minus source alpha.
        var model = Add<Image>(canvasGo, 60, -30, 50, 50);
        var premultiplied = new Material(UIStandardShader.Shader);
        premultiplied.SetFloat(UIBlend.SourceId, (float)BlendFactor.One);
        premultiplied.SetFloat(UIBlend.DestinationId, (float)BlendFactor.OneMinusSourceAlpha);
        premultiplied.EnableKeyword("UI_MODEL_SHOW");
        model.Material = premultiplied;
        model.Color = new Color(1, 0.9f, 0.2f, 0.5f);
        return (canvas, front);
    }

    [WindowFact]
    public void A_still_canvas_drawn_from_its_layer_looks_as_drawn_directly_and_a_change_shows_on_the_next_frame()
    {
        string direct = Path.Combine(Path.GetTempPath(), $"kiln-ui-layer-direct-{Environment.ProcessId}.png");
        string layered = Path.Combine(Path.GetTempPath(), $"kiln-ui-layer-kept-{Environment.ProcessId}.png");
        string changed = Path.Combine(Path.GetTempPath(), $"kiln-ui-layer-changed-{Environment.ProcessId}.png");
        // A coloured ground, so the layer's coverage shows wherever it is wrong.
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0.3f, 0.5f, 0.2f, 1) };
        WindowOpen.Open(display, 240, 160, "ui layer");
        try
        {
            void Step(string? shot = null)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(shot);
            }
            var front = StillCanvas().Front;

            Step();
            Step(direct);
            Assert.Equal(0, display.UILayerDraws);
            Step();
            Step(layered);
            // Still for a pass, the canvas came from its picture twice.
            Assert.Equal(2, display.UILayerDraws);
            Assert.Equal(1, display.UILayerPictures);

            // A change: the very next frame draws directly and shows it, and the picture goes.
            front.Color = new Color(0.1f, 1, 0.1f, 1);
            Step(changed);
            Assert.Equal(2, display.UILayerDraws);
            Assert.Equal(0, display.UILayerPictures);
        }
        finally { display.Dispose(); }
        // The picture's 8-bit rounding may move a channel by a level or two; the reference is the
        // directly drawn frame (compared last, so writing references keeps that one).
        ImageCompare.AssertMatches(layered, "ui-layer-still.png", channelTolerance: 3, maxBadFraction: 0);
        ImageCompare.AssertMatches(direct, "ui-layer-still.png", channelTolerance: 0, maxBadFraction: 0);
        ImageCompare.AssertMatches(changed, "ui-layer-changed.png", channelTolerance: 0, maxBadFraction: 0);
    }

    // The window grows while the canvas stands still, scaled to the window as a game scales its
    // screens, so that it looks the same, only larger. The picture kept at the old size no longer
    // fits: the next frame draws the canvas directly at the new size, and a picture of that size
    // takes over once the canvas has stood still at it for a pass.
    [WindowFact]
    public void A_still_canvas_after_the_window_is_resized_draws_at_the_new_size_and_is_kept_again()
    {
        string resized = Path.Combine(Path.GetTempPath(), $"kiln-ui-layer-resized-{Environment.ProcessId}.png");
        string keptAgain = Path.Combine(Path.GetTempPath(), $"kiln-ui-layer-resized-kept-{Environment.ProcessId}.png");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0.3f, 0.5f, 0.2f, 1) };
        WindowOpen.Open(display, 240, 160, "ui layer resized");
        long resizedFromPicture, keptFromPicture;
        int pictures;
        try
        {
            var (canvas, _) = StillCanvas();
            // As the program's frame loop does: the window's size is read as input, at each frame's start.
            void Step(string? shot = null)
            {
                display.PollInput();
                canvas.ScaleFactor = Screen.Width / 240f;
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(shot);
            }
            for (int i = 0; i < 4; i++) Step();
            Assert.Equal(2, display.UILayerDraws);
            Assert.Equal(1, display.UILayerPictures);

            // Half as large again, the same shape. The window system answers in its own time:
            // frames go by until the window's picture has the new size (a frame's end reads its
            // events); the window's size may change a frame before it.
            Raylib_cs.Raylib.SetWindowSize(360, 240);
            for (int i = 0; i < 200 && (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()) != (360, 240); i++) Step();
            Assert.Equal((360, 240), (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()));
            long fromPicture = display.UILayerDraws;
            Step(resized);
            Assert.Equal((360, 240, 1.5f), (Screen.Width, Screen.Height, canvas.ScaleFactor));
            resizedFromPicture = display.UILayerDraws - fromPicture;
            Step();
            Step();
            long before = display.UILayerDraws;
            Step(keptAgain);
            keptFromPicture = display.UILayerDraws - before;
            pictures = display.UILayerPictures;
        }
        finally { display.Dispose(); }
        // The picture's 8-bit rounding may move a channel by a level or two; the reference is the
        // directly drawn frame (compared last, so writing references keeps that one).
        ImageCompare.AssertMatches(keptAgain, "ui-layer-resized.png", channelTolerance: 3, maxBadFraction: 0);
        ImageCompare.AssertMatches(resized, "ui-layer-resized.png", channelTolerance: 0, maxBadFraction: 0);
        Assert.Equal((0, 1, 1), (resizedFromPicture, keptFromPicture, pictures));
    }

    // What a picture cannot see by its places alone: each shows on the very next frame.
    [WindowTheory]
    [InlineData("texture-applied")]
    [InlineData("material-colour")]
    [InlineData("texture-destroyed")]
    public void A_change_a_still_layer_cannot_see_by_its_places_draws_directly_on_the_next_frame(string change)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-ui-layer-{change}-{Environment.ProcessId}.png");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 120, 60, "ui layer change");
        try
        {
            void Step(string? path = null)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(path);
            }
            var canvasGo = new GameObject("Canvas");
            canvasGo.AddComponent<RectTransform>();
            canvasGo.AddComponent<Canvas>();
            var sprite = Plain(new Color(1, 0, 0, 1));
            var image = Add<Image>(canvasGo, -25, 0, 40, 40);
            image.Sprite = sprite;
            var tinted = Add<Image>(canvasGo, 25, 0, 40, 40);
            var material = new Material(UIStandardShader.Shader);
            tinted.Material = material;
            for (int i = 0; i < 3; i++) Step();
            long fromLayer = display.UILayerDraws;
            Assert.True(fromLayer > 0, "the still canvas came from its picture");

            switch (change)
            {
                case "texture-applied":
                    for (int y = 0; y < 4; y++)
                        for (int x = 0; x < 4; x++) sprite.Texture!.SetPixel(x, y, new Color(0, 0, 1, 1));
                    sprite.Texture!.Apply();
                    break;
                case "material-colour":
                    material.SetColor(ShaderProperties.IdOf("_Color"), new Color(0, 1, 0, 1));
                    break;
                case "texture-destroyed":
                    EngineObject.DestroyNow(sprite.Texture);
                    break;
            }
            Step(shot);
            Assert.Equal(fromLayer, display.UILayerDraws);
        }
        finally { display.Dispose(); }
        ImageCompare.AssertMatches(shot, $"ui-layer-{change}.png", channelTolerance: 0, maxBadFraction: 0);
    }
}

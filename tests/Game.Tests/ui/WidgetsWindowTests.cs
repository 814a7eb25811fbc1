/*
 * Builds a small scene in code from three packed bundles, steps three frames in a 360 by 240
 * window and saves the last as a PNG. The static helpers place rectangles, labels and simple
 * cubes; the test wires the widgets together, switching some objects off while their components
 * are set up. The first try block owns the window and the bundles and releases both. The second
 * reads the saved picture, looks for spark pixels above the list, compares the whole with the
 * reference and deletes the folder, so it has to come last.
 */
using KilnEngine;
using KilnEngine.Testing;
using Vantor;

namespace Game.Tests.ui;

/// <summary>
/// A panel of the widgets in a real window (Xvfb) against a reference image: damage digits in the
/// packed sprite font, a name plate over a model, the packed effect 1001 (seeded, stopped at a fixed
/// time) in a list row and cut at the list's edge, a model in its raw image and a greyed button.
/// </summary>
public sealed class WidgetsWindowTests : GameTest
{
    const int Width = 360, Height = 240;

    /// <summary>
    /// Positions are centre offsets from the parent's centre, with y upwards.
    /// </summary>
    static GameObject Ui(GameObject parent, string name, float x, float y, float w, float h) => UiRect.Place(parent, name, x, y, w, h);

    static Text Label(GameObject parent, string text, int size, Color color)
    {
        var go = Ui(parent, "Label", 0, 0, 0, 0);
        var rt = go.GetComponent<RectTransform>()!;
        // Anchors from 0 to 1 with a size of 0 stretch the label over its whole parent, so the
        // text is centred on it.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAlign.MiddleCenter;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Builds a cube of edge 1 with only the three faces the view needs. The layer decides which
    /// camera sees it: the main camera's mask leaves out layer 20.
    /// </summary>
    static GameObject Cube(string name, Vector3 at, Color color, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        var m = new Mesh();
        var v = new List<Vector3>();
        var tris = new List<int>();
        // Three faces seen from the front, left and above, each a shade of the colour.
        void Face(Vector3 c, Vector3 r, Vector3 u)
        {
            // Index of the face's first vertex, taken before its four are added: the second face
            // starts at 4 and gets the triangles 4, 5, 6 and 4, 6, 7.
            int b = v.Count;
            v.AddRange(new[] { c - r - u, c - r + u, c + r + u, c + r - u });
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(new Vector3(0, 0, -0.5f), Vector3.Right * 0.5f, Vector3.Up * 0.5f);
        Face(new Vector3(-0.5f, 0, 0), Vector3.Back * 0.5f, Vector3.Up * 0.5f);
        Face(new Vector3(0, 0.5f, 0), Vector3.Right * 0.5f, Vector3.Forward * 0.5f);
        m.Vertices = v.ToArray();
        // Relies on the order of the Face calls, four vertices each: 0 to 3 are the front in the
        // plain colour, 4 to 7 the left side darkened, 8 to 11 the top brightened.
        m.Colors = Enumerable.Range(0, 12).Select(i => i < 4 ? color : i < 8 ? color * 0.7f : color * 1.2f).ToArray();
        m.Triangles = tris.ToArray();
        go.AddComponent<MeshFilter>().SharedMesh = m;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderLibrary.Unlit);
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.Euler(-20, 35, 0);
        return go;
    }

    [WindowFact]
    public void The_widgets_panel_matches_the_reference()
    {
        string root = Path.Combine(Path.GetTempPath(), $"kiln-widgets-window-{Environment.ProcessId}-{Guid.NewGuid():N}");
        string shot = Path.Combine(root, "widgets.png");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        try
        {
            ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
            ContentTypes.RegisterAssembly(typeof(UIEffectTool).Assembly);
            StartFirstScene();
            string[] bundles = { "atlas/widgets", "atlas/demopanel", "effect/1001.prefab" };
            DemoContent.PackBundles(root, bundles);
            foreach (var b in bundles) Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(root, "out", b)));
            var widgets = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "atlas/widgets");
            var font = widgets.LoadAsset<SpriteFont>("damage")!;
            var frame = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "atlas/demopanel").LoadAsset<SpriteAtlas>("demopanel")!.GetSprite("frame")!;
            var effect = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "effect/1001.prefab").LoadAsset<GameObject>("1001")!;
            WindowOpen.Open(display, Width, Height, "widgets panel");

            var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.ClearMode = CameraClearMode.Color;
            cam.BackgroundColor = new Color(0.16f, 0.2f, 0.26f, 1);
            // Every layer but 20, so the displayed model can reach the window only through its raw
            // image.
            cam.CullingMask = ~(1 << 20);
            new GameObject("LuaManager").AddComponent<LuaManager>();
            var ui = new GameObject("UI");
            ui.AddComponent<RectTransform>();
            var canvas = ui.AddComponent<Canvas>();
            canvas.Mode = CanvasMode.InFrontOfCamera;
            canvas.WorldCamera = cam;
            // Nearer to the camera than the golem, whose centre is at z = 6, so the plate stands
            // in front of it.
            canvas.PlaneDistance = 5;
            ui.AddComponent<UIManager>();

            // A model in the world and its name plate.
            var golem = Cube("Golem", new Vector3(2.6f, -0.75f, 6), new Color(0.75f, 0.45f, 0.25f, 1));
            // The position 0, 0 is only a start: UIFollowTarget moves the plate to the golem.
            var plate = Ui(ui, "Plate", 0, 0, 70, 20);
            var plateImage = plate.AddComponent<Image>();
            plateImage.Sprite = widgets.LoadAsset<SpriteAtlas>("widgets.spriteatlas")!.GetSprite("plate");
            plateImage.Kind = ImageKind.Sliced;
            Label(plate, "Golem", 12, new Color(1, 0.93f, 0.75f, 1));
            var follow = plate.AddComponent<UIFollowTarget>();
            follow.Target = golem.Transform;
            follow.Offset = new Vector3(0, 1.1f, 0);

            // Damage digits.
            var digits = Ui(ui, "Digits", -110, 80, 120, 30);
            var row = digits.AddComponent<HorizontalLayoutGroup>();
            // With control and expansion off, the digits keep their own size. At the template's
            // width of 17, four digits and three gaps of 2 take 74 of the 120 units, centred.
            row.ChildControlWidth = row.ChildControlHeight = false;
            row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
            row.ChildAlignment = TextAlign.MiddleCenter;
            row.Spacing = 2;
            var template = Ui(digits, "Digit", 0, 0, 17, 23).AddComponent<Image>();
            // The template is a child of the row itself; switched off, it is neither drawn nor
            // given a place among the digits.
            template.GameObject.SetActive(false);
            // Kept inactive until the font, the template and the text are set, so SpriteText first
            // becomes active with all three in place.
            digits.SetActive(false);
            var text = digits.AddComponent<SpriteText>();
            text.m_Font = font;
            text.cloneImg = template;
            text.text = "2468";
            digits.SetActive(true);

            // A list of two rows under a clip; an effect plays in the upper row, its sparks cut at the upper edge.
            var list = Ui(ui, "List", 70, 70, 180, 80);
            var listImage = list.AddComponent<Image>();
            listImage.Sprite = frame;
            listImage.Kind = ImageKind.Sliced;
            listImage.Color = new Color(0.36f, 0.42f, 0.58f, 1);
            // 8 units smaller than the list on each side, which leaves the frame's border free;
            // the clip cuts at this inner edge.
            var viewport = Ui(list, "Viewport", 0, 0, 164, 64);
            viewport.AddComponent<RectClip>();
            var rows = Ui(viewport, "Rows", 0, 0, 164, 64);
            rows.AddComponent<ClippableRenderer>();
            for (int i = 0; i < 2; i++)
            {
                // Centres at 16 and -16 with a height of 30: the upper row spans 1 to 31, just
                // inside the viewport's edge at 32.
                var r = Ui(rows, "Row" + i, 0, 16 - 32 * i, 164, 30);
                r.AddComponent<Image>().Color = new Color(0.26f + 0.05f * i, 0.3f, 0.42f, 1);
                Label(r, "Row " + (i + 1), 12, Color.White);
            }
            // The effect, placed into the upper row after the rows were first drawn, seeded and held at a time.
            void StopEffectAt(float seconds)
            {
                var fx = EngineObject.Instantiate(effect, rows.Transform.GetChild(0));
                // The upper row's centre is at 16 in the viewport, so the effect sits at 6, 26
                // units below the cut: near enough for sparks to reach it.
                fx.Transform.LocalPosition = new Vector3(30, -10, 0);
                foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>())
                {
                    // A fresh seed on each play would override the fixed one, and the sparks would
                    // differ from the reference.
                    ps.NewSeedEachPlay = false;
                    ps.RandomSeed = 44;
                    ps.Simulate(seconds, false, true);
                    // Holds the particles at the simulated time; otherwise the remaining engine
                    // steps would move them on.
                    ps.Pause(false);
                }
            }

            // The model in its raw image.
            var shown = Cube("Shown", new Vector3(100, 0, 0), new Color(0.3f, 0.7f, 0.45f, 1), 20);
            var modelCam = new GameObject("ModelCamera").AddComponent<Camera>();
            modelCam.Transform.Position = new Vector3(100, 0, -3f);
            modelCam.ClearMode = CameraClearMode.Color;
            modelCam.BackgroundColor = new Color(0.1f, 0.12f, 0.18f, 1);
            // Left enabled with no target, this camera would draw into the window; it is handed to
            // UI3DDisplay below instead.
            modelCam.Enabled = false;
            var view = Ui(ui, "ModelView", -110, -50, 100, 100);
            view.AddComponent<RawImage>();
            view.AddComponent<UIModelShowRT>();
            view.AddComponent<UIMaterialModifier>();
            var show = view.AddComponent<UI3DDisplay>();
            show.displayLayer = 20;
            // Square like the 100 by 100 view, so the model is not stretched.
            show.resolutionX = show.resolutionY = 128;
            show.Display(shown, modelCam);

            // A button greyed out by its interactor switch: face and label alike.
            var locked = Ui(ui, "Locked", 60, -92, 120, 34);
            var face = locked.AddComponent<Image>();
            face.Sprite = frame;
            face.Kind = ImageKind.Sliced;
            face.Color = new Color(0.8f, 0.45f, 0.2f, 1);
            locked.AddComponent<UIMaterialModifier>();
            var button = locked.AddComponent<Button>();
            // Face and label are separate graphics, so each carries a UIMaterialModifier of its
            // own.
            Label(locked, "Locked", 14, Color.White).GameObject.AddComponent<UIMaterialModifier>();
            // Inactive while the handler gets its button and flag, as with the digits above.
            locked.SetActive(false);
            var handler = locked.AddComponent<InteractorHandler>();
            handler.interactor = button;
            handler.autoGraphic = true;
            locked.SetActive(true);
            // Nothing here sets Interactable, so the value must come from the handler when the
            // object became active.
            Assert.False(button.Interactable);

            for (int i = 0; i < 3; i++)
            {
                // From the second frame on, once the canvas stands in front of its camera: the sparks
                // move in world space from where they were emitted.
                if (i == 1) StopEffectAt(0.25f);
                display.BeginFrame();
                Engine.Step(1f / 60f);
                // Only the third frame is saved: the first sets up the canvas, the second brings
                // in the effect.
                display.EndFrame(i == 2 ? shot : null);
            }
            Assert.Empty(Errors);
        }
        finally
        {
            // Runs after a failed assertion too, so neither the window nor the bundles stay around
            // for later tests.
            display.Dispose();
            foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        }
        try
        {
            // Sparks stop at the list's upper edge (row 18 from the top): none over its frame or above it.
            var px = PngDecoder.DecodeRgba(File.ReadAllBytes(shot), out int w, out int h);
            var over = new List<(int x, int y)>();
            // The list's centre is 70 above the middle row 120, at row 50, and the viewport
            // reaches 32 further up, to row 18. The columns cover the list, 160 to 339, and a
            // little beyond; the digits end at 130 and stay out.
            for (int y = 0; y < 18; y++)
                for (int x = 160; x < 345; x++)
                {
                    // The decoded rows are stored bottom first, four bytes a pixel: x = 160 in the
                    // top row of a 360 by 240 picture starts at (239 * 360 + 160) * 4 = 344800.
                    int i = ((h - 1 - y) * w + x) * 4;
                    // Bright red with some green picks out sparks: the background's red is about
                    // 41 and the frame's tint keeps it at 92 or less.
                    if (px[i] > 180 && px[i + 1] > 90) over.Add((x, y));
                }
            Assert.True(over.Count == 0, $"spark pixels outside the list: {string.Join(" ", over.Take(8))}");
            // The tolerances allow for small rendering differences: 1% of 360 by 240 is 864
            // pixels.
            ImageCompare.AssertMatches(shot, "widgets-panel.png", channelTolerance: 40, maxBadFraction: 0.01);
        }
        finally { Directory.Delete(root, true); }
    }
}

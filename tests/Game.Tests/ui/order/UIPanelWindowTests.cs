using KilnEngine;
using KilnEngine.Testing;

namespace Game.Tests.ui.order;

/// <summary>
/// The demo panel in a real window (Xvfb), its images from the packed demo atlas: a canvas seen by a
/// camera with sliced frames, a rotated
/// stencil mask, a soft clip, a fading group and a mesh drawn between two nested canvases by its
/// sprite-mesh sorting order; texts (Latin and CJK) on an overlay canvas above it.
/// </summary>
public sealed class UIPanelWindowTests : GameTest
{
    const int Width = 320, Height = 200;

    /// <summary>The demo panel's atlas, packed from content/ by the packer into a folder of the test's own.</summary>
    static SpriteAtlas PackedAtlas(string root)
    {
        DemoContent.PackBundles(root, "atlas/demopanel");
        var bundle = AssetBundle.LoadFromFile(Path.Combine(root, "out", "atlas", "demopanel"))!;
        return bundle.LoadAsset<SpriteAtlas>("demopanel")!;
    }

    static GameObject Rect(GameObject parent, string name, float x, float y, float w, float h) => UiRect.Place(parent, name, x, y, w, h);

    static Image Image(GameObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var img = Rect(parent, name, x, y, w, h).AddComponent<Image>();
        img.Color = color;
        return img;
    }

    static GameObject BuildPanel(Camera camera, SpriteAtlas atlas)
    {
        // One texture: a 24-pixel frame (an 8-pixel border, sliced) and 16-pixel stripes.
        var frame = atlas.GetSprite("frame")!;
        var stripes = atlas.GetSprite("stripes")!;

        var panel = new GameObject("Panel");
        panel.AddComponent<RectTransform>();
        var canvas = panel.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.InFrontOfCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;

        var back = Image(panel, "Frame", 0, 0, 300, 180, Color.White);
        back.Sprite = frame;
        back.Kind = ImageKind.Sliced;

        // A rotated mask: the stripes show only inside the turned square, its own graphic shown.
        var mask = Image(back.GameObject, "Mask", -100, 20, 60, 60, new Color(0.3f, 0.1f, 0.4f, 1));
        mask.Transform.LocalRotation = Quaternion.Euler(0, 0, 30);
        mask.GameObject.AddComponent<StencilMask>();
        var masked = Image(mask.GameObject, "Masked", 10, 10, 90, 90, Color.White);
        masked.Sprite = stripes;
        masked.Transform.LocalRotation = Quaternion.Euler(0, 0, -30);

        // A soft clip: the stripes fade out over 12 units toward the clip's edges.
        var clip = Rect(back.GameObject, "SoftClip", -20, 20, 70, 70);
        clip.AddComponent<RectClip>().Softness = new Vector2(12, 12);
        var clipped = Image(clip, "Clipped", 0, 0, 110, 110, Color.White);
        clipped.Sprite = stripes;

        // A fading group: a small sliced frame at half alpha.
        var fade = Image(back.GameObject, "Faded", -60, -50, 120, 40, Color.White);
        fade.Sprite = frame;
        fade.Kind = ImageKind.Sliced;
        fade.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        // Between canvases: blue (order 1), the mesh (order 2), red (order 3) on top of it.
        var lower = Rect(back.GameObject, "Lower", 80, 10, 100, 100);
        var lowerCanvas = lower.AddComponent<Canvas>();
        lowerCanvas.OverrideSorting = true;
        lowerCanvas.SortingOrder = 1;
        Image(lower, "Blue", 0, 0, 100, 100, new Color(0.1f, 0.3f, 1, 1));
        var upper = Rect(back.GameObject, "Upper", 100, -30, 60, 60);
        var upperCanvas = upper.AddComponent<Canvas>();
        upperCanvas.OverrideSorting = true;
        upperCanvas.SortingOrder = 3;
        Image(upper, "Red", 0, 0, 60, 60, new Color(1, 0.15f, 0.1f, 1));

        var mesh = new GameObject("Mesh");
        var quad = new Mesh
        {
            Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) },
        };
        quad.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.AddComponent<MeshFilter>().Mesh = quad;
        var material = new Material(ShaderLibrary.Find(ShaderLibrary.UnlitName)) { RenderQueue = 3000 };
        material.SetColor("_Color", new Color(0.2f, 0.9f, 0.9f, 1));
        var renderer = mesh.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        mesh.AddComponent<Game.SpriteMesh>().sortingOrder = 2;
        // In front of the camera, over the blue square and under the red one.
        mesh.Transform.Position = new Vector3(3.33f, -0.55f, 8f);
        mesh.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1);

        // Texts draw in screen space today: an overlay canvas above the panel.
        var labels = new GameObject("Labels");
        labels.AddComponent<RectTransform>();
        labels.AddComponent<Canvas>();
        foreach (var (text, y) in new[] { ("Kiln panel", 70f), ("你好，世界", -75f) })
        {
            var t = Rect(labels, text, 0, y, 260, 24).AddComponent<Text>();
            t.Value = text;
            t.FontSize = 18;
            t.Alignment = TextAlign.MiddleCenter;
            t.Color = new Color(0.1f, 0.1f, 0.1f, 1);
        }
        return panel;
    }

    [WindowFact]
    public void The_demo_panel_matches_the_reference()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-ui-demo-panel-{Environment.ProcessId}.png");
        string root = Path.Combine(Path.GetTempPath(), $"kiln-ui-demo-panel-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, Width, Height, "ui panel");
        try
        {
            var camGo = new GameObject("Camera") { Tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            cam.ClearMode = CameraClearMode.Color;
            cam.BackgroundColor = new Color(0.05f, 0.05f, 0.08f, 1);
            BuildPanel(cam, PackedAtlas(root));
            for (int i = 0; i < 3; i++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(i == 2 ? shot : null);
            }
        }
        finally
        {
            display.Dispose();
            Directory.Delete(root, true);
        }
        ImageCompare.AssertMatches(shot, "ui-demo-panel.png");
    }
}

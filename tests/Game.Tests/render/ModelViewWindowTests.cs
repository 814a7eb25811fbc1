using KilnEngine;
using KilnEngine.Testing;
using KilnEngine.Tests.Rendering;
using KilnLua;
using Lumora;

namespace Game.Tests.render;

/// <summary>
/// A model shown in the UI through a model camera, set up by a Lua chunk, in a real window (Xvfb):
/// lit by the render-texture setting (blue ambient light, a warm sun from the side that does not
/// light the scene), then, once the script cleans the setting's values away, by the scene (grey
/// ambient light and a white light from above).
/// </summary>
public sealed class ModelViewWindowTests : GameTest
{
    const int W = 240, H = 180;

    const string ShowModel = """
        local E = KilnEngine
        local eye = E.GameObject.New("ModelCamera")
        local camera = eye:AddComponent(typeof(E.Camera))
        camera.FieldOfView = 40
        camera.TargetTexture = E.RenderTexture.GetTemporary(160, 160, 16)
        eye.Transform.Position = { x = 0, y = 0, z = -4 }

        local canvas = E.GameObject.New("Canvas", typeof(E.RectTransform))
        canvas:AddComponent(typeof(E.Canvas))
        local view = E.GameObject.New("ModelView", typeof(E.RectTransform))
        view:SetParent(canvas, false)
        view:GetComponent(typeof(E.RectTransform)).SizeOffset = { x = 160, y = 160 }
        view:AddComponent(typeof(E.UI.RawImage)).Texture = camera.TargetTexture

        config:SetupRendererMaterialProperty(model)
        """;

    [WindowFact]
    public void A_script_lights_a_shown_model_by_the_setting_then_gives_it_back_to_the_scene()
    {
        StartFirstScene();
        var lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
        RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.25f, 1);
        var scene = new GameObject("SceneLight");
        scene.AddComponent<Light>();
        scene.Transform.Rotation = Quaternion.Euler(60, -20, 0);

        var settings = new GameObject("ModelLighting");
        var sun = new GameObject("ModelSun");
        sun.Transform.Rotation = Quaternion.Euler(10, 70, 0);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Color = new Color(1f, 0.55f, 0.2f, 1);
        sunLight.Intensity = 1.2f;
        sunLight.Enabled = false; // the setting's own: it lights nothing in the scene
        var setting = settings.AddComponent<RenderTextureQualitySetting>();
        setting.ambientColor = new Color(0.05f, 0.08f, 0.35f, 1);
        setting.Sun = sunLight;
        var config = settings.AddComponent<RenderTextureQualityConfig>();
        config.renderTextureQualitySetting = setting;

        var lit = new Material(ShaderLibrary.StandardLit);
        lit.SetColor("_Color", new Color(0.9f, 0.9f, 0.9f, 1));
        var model = Shapes.Object("Model", Shapes.Cube(), lit);
        model.Transform.Rotation = Quaternion.Euler(25, 35, 0);
        model.AddComponent<RendererMaterialPropertyBlock>();
        lua.SetGlobal("config", config);
        lua.SetGlobal("model", model);

        string bySetting = Shot("model-view-setting"), byScene = "";
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, W, H, "model view");
        try
        {
            lua.DoString(ShowModel, "show");
            Draw(display, bySetting);
            lua.DoString("config:CleanRendererMaterialProperty()", "clean");
            byScene = Shot("model-view-scene");
            Draw(display, byScene);
        }
        finally { display.Dispose(); }

        ImageCompare.AssertMatches(bySetting, "model-view-setting.png");
        ImageCompare.AssertMatches(byScene, "model-view-scene.png");
        // Beside the references: the face at the window's centre takes the setting's warm sun, then the
        // scene's white light; the face to its right, in shade, the setting's blue ambient light.
        var setLit = PngDecoder.DecodeRgba(File.ReadAllBytes(bySetting), out _, out _);
        var sceneLit = PngDecoder.DecodeRgba(File.ReadAllBytes(byScene), out _, out _);
        static (int r, int b) At(byte[] px, int x, int y) => (px[(y * W + x) * 4], px[(y * W + x) * 4 + 2]);
        Assert.True(At(setLit, W / 2, H / 2).r > At(setLit, W / 2, H / 2).b + 60, "the setting's warm sun on the front face");
        Assert.True(At(setLit, W / 2 + 20, H / 2).b > At(setLit, W / 2 + 20, H / 2).r + 40, "the setting's blue ambient light in the shade");
        Assert.True(Math.Abs(At(sceneLit, W / 2, H / 2).r - At(sceneLit, W / 2, H / 2).b) < 12, "the scene's white light");
    }

    static string Shot(string name) => Path.Combine(Path.GetTempPath(), $"kiln-{name}-{Environment.ProcessId}-{Guid.NewGuid():N}.png");

    static void Draw(RaylibDisplay display, string shot)
    {
        for (int i = 0; i < 3; i++)
        {
            display.BeginFrame();
            Engine.Step(1f / 60f);
            display.EndFrame(i == 2 ? shot : null);
        }
    }
}

using KilnEngine;
using KilnEngine.Testing;

namespace Game.Tests.ui.effects;

/// <summary>
/// The demo's mesh effects panel (content/scenes/uieffects.scene.json): each effect on an image, a
/// Latin and a CJK text (the framework's image mirror on its image alone); headless its content is checked, in a window under Xvfb it is compared
/// with its reference picture.
/// </summary>
public class EffectsPanelTests : GameTest
{
    const int Width = 600, Height = 400;

    static string SceneFile => Path.Combine(DemoContent.Folder, "scenes", "uieffects.scene.json");

    static readonly Type[] Effects =
    {
        typeof(UIGraphicGradient), typeof(UIGraphicGradientHorizontal), typeof(Vantor.UIGradient),
        typeof(UIImageMirror), typeof(Vantor.UIImageMirror), typeof(Vantor.UIFlippable),
        typeof(UITextEasySpace), typeof(UITextSpacing), typeof(Vantor.UILetterSpacing),
        typeof(UIOutline8), typeof(Vantor.UICurvedText), typeof(Vantor.UICylinderText), typeof(Vantor.UITextExpand),
    };

    [Fact]
    public void Every_effect_sits_on_an_image_a_latin_and_a_cjk_text_and_every_field_is_stored()
    {
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(UIGraphicGradient).Assembly);
        Assert.Empty(DemoContent.UnknownFields(SceneFile));
        new HeadlessDisplay().Open(Width, Height, "effects");
        UIRenderer.Backend = new HeadlessUIDrawBackend();
        try
        {
            Scenes.Load(SceneFile);
            Frames(2, 0.02f);
            foreach (var effect in Effects)
            {
                var on = GameObject.FindAll<Component>().Where(effect.IsInstanceOfType).Select(c => c.GameObject).ToArray();
                Assert.Single(on, g => g.GetComponent<Image>() != null);
                // The framework mirror moves each quad's corners by half its rect: an image effect only.
                if (effect == typeof(Vantor.UIImageMirror)) continue;
                Assert.Single(on, g => g.GetComponent<Text>()?.Value == "Kiln UI" || g.GetComponent<Text>()?.Value == "Kiln\u00A0UI");
                Assert.Single(on, g => g.GetComponent<Text>()?.Value == "界面效果");
            }
            // The space change made the spacing cell's label unbreakable.
            Assert.Equal("Kiln\u00A0UI", GameObject.Find("EffectsUI/Spacing/Latin")!.GetComponent<Text>()!.Value);
            Assert.Equal(54, GameObject.Find("EffectsUI/Outline8/Image")!.GetComponent<Image>()!.MeshIndices.Length);
            Assert.Empty(Errors);
        }
        finally { UIRenderer.Backend = null; }
    }

    [WindowFact]
    public void The_panel_matches_its_reference()
    {
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(UIGraphicGradient).Assembly);
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-ui-effects-{Environment.ProcessId}.png");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, Width, Height, "ui effects");
        try
        {
            Scenes.Load(SceneFile);
            for (int i = 0; i < 3; i++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(i == 2 ? shot : null);
            }
            Assert.Empty(Errors);
        }
        finally { display.Dispose(); }
        ImageCompare.AssertMatches(shot, "ui-effects-panel.png", channelTolerance: 40, maxBadFraction: 0.01);
    }
}

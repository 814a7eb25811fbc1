/*
 * Builds small object trees by hand, calls the lighting and offset components directly and reads
 * the values back from property blocks or materials. In the lighting case one setting feeds the
 * config component, whose setup writes into the blocks under a model and whose clean takes those
 * values out again. Clean is therefore tried both before and after setup. No frame is run, so the
 * calls must take effect at once.
 */
using KilnEngine;
using Lumora;

namespace Game.Tests.render;

/// The lighting of a model shown in a render texture, written into and taken out of its renderers' blocks.
public class RenderTextureQualityTests : GameTest
{
    static readonly int Ambient = ShaderPropertyIds.Get("glstate_lightmodel_ambient"), LightColor = ShaderPropertyIds.Get("_LightColor0");
    static int Slot(int i) => ShaderPropertyIds.Get(ShaderPropertyName.GetAdditionLightColor(i));

    static bool Has(RendererMaterialPropertyBlock b, int id) => b.GetColor(id, out _, -1);

    [Fact]
    public void Two_extra_lights_touch_only_their_slots_no_sun_clears_the_main_light_and_clean_before_setup_does_nothing()
    {
        var model = new GameObject("model");
        var part = new GameObject("part");
        part.Transform.Parent = model.Transform;
        var blocks = new[] { model.AddComponent<RendererMaterialPropertyBlock>(), part.AddComponent<RendererMaterialPropertyBlock>() };
        var hidden = new GameObject("hidden");
        hidden.Transform.Parent = model.Transform;
        // The hidden child is switched off before setup, so its block must be passed over.
        var hiddenBlock = hidden.AddComponent<RendererMaterialPropertyBlock>();
        hidden.SetActive(false);
        foreach (var b in blocks)
        {
            // Red is put in beforehand so that a cleared value can be told from one never touched.
            b.SetColor(LightColor, Color.Red, -1);
            for (int i = 0; i < 4; i++) b.SetColor(Slot(i), Color.Red, -1);
        }
        var lights = new GameObject("lights");
        var extra = new GameObject("extra").AddComponent<AdditionLight>();
        extra.layer = AdditionLight.LightLayer.Light1;
        extra.color = new Color(0.5f, 0.5f, 0.5f, 1);
        var setting = lights.AddComponent<RenderTextureQualitySetting>();
        setting.ambientColor = new Color(0.2f, 0.3f, 0.4f, 1);
        // The null entry is deliberate: an empty place in the list must clear its slot, not stop
        // the setup.
        setting.additionLights = new AdditionLight?[] { null, extra };
        var config = lights.AddComponent<RenderTextureQualityConfig>();
        config.renderTextureQualitySetting = setting;

        config.CleanRendererMaterialProperty();
        Assert.All(blocks, b => Assert.True(Has(b, LightColor)));

        config.SetupRendererMaterialProperty(model);
        foreach (var b in blocks)
        {
            Assert.True(b.GetColor(Ambient, out var a, -1));
            Assert.Equal(setting.ambientColor, a);
            // The setting was given no main light, so the red put in above must be gone.
            Assert.False(Has(b, LightColor));
            // Entry 0 is empty: slot 0 cleared; entry 1 fills the light's own slot; slots 2 and 3 keep their values.
            Assert.False(Has(b, Slot(0)));
            Assert.True(b.GetColor(Slot(1), out var c1, -1));
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), c1);
            Assert.True(Has(b, Slot(2)) && Has(b, Slot(3)));
        }
        Assert.False(Has(hiddenBlock, Ambient));

        config.CleanRendererMaterialProperty();
        foreach (var b in blocks)
        {
            Assert.False(Has(b, Ambient));
            Assert.False(Has(b, Slot(1)));
            // Slot 2 still holds the red from before setup, so clean removes what setup wrote and
            // not the whole block.
            Assert.True(Has(b, Slot(2)));
        }
    }

    [Fact]
    public void Offsets_go_into_every_material_and_no_materials_is_nothing()
    {
        var glide = new GameObject("glide").AddComponent<GlideJoyMaterialsCured>();
        // The materials list is not yet set here; the call must simply return.
        glide.SetMaterialFloat(1, 2);
        glide.materials = new[] { new Material(ShaderLibrary.Unlit), new Material(ShaderLibrary.Unlit) };
        glide.SetMaterialFloat(0.25f, -0.5f);
        Assert.All(glide.materials, m => Assert.Equal((0.25f, -0.5f), (m!.GetFloat("_OffsetX"), m.GetFloat("_OffsetY"))));
    }
}

/*
 * Checks how UI materials get their names, that effect shaders can be looked up, and how integer
 * properties on a material become a pair of blend factors. The blend cases come from a table in
 * which null means the property is never set, so unset, valid and out-of-range values all go
 * through one test body.
 */
namespace KilnEngine.Tests.UI;

/// <summary>UI materials by name, and the blend factors their integers ask for.</summary>
public class UIMaterialTests : EngineTest
{
    [Fact]
    public void A_material_of_a_shader_takes_its_name_and_the_default_UI_material_has_its_own()
    {
        Assert.Same(UIStandardShader.Shader, ShaderLibrary.Find(UIStandardShader.Name));
        Assert.Equal("UI/Standard", new Material(UIStandardShader.Shader).Name);
        Assert.Equal("Kiln/Unlit", new Material(ShaderLibrary.Unlit).Name);
        // The cast picks the shader overload for a null argument; a material without a shader has
        // an empty name, not a null one.
        Assert.Equal("", new Material((Shader?)null).Name);
        Assert.Equal(Graphic.DefaultMaterialName, Graphic.DefaultMaterial.Name);
        Assert.Equal("UI/Standard", Graphic.DefaultMaterial.ShaderName);
    }

    [Theory]
    [InlineData(UIEffectShaders.BlurName, null)]
    [InlineData(UIEffectShaders.GrayscaleName, "GRAYSCALE_LERP")]
    [InlineData(UIEffectShaders.FlashMaskName, null)]
    public void The_effect_shaders_are_found_by_name_with_their_keyword(string name, string? keyword)
    {
        var shader = ShaderLibrary.Find(name);
        Assert.NotNull(shader);
        Assert.True(shader!.IsSupported);
        // A null keyword means the row checks only that the shader is found and supported.
        if (keyword != null) Assert.Contains(keyword, shader.Passes[0].Keywords);
    }

    public static TheoryData<int?, int?, BlendFactor, BlendFactor> Factors => new()
    {
        // Nothing set: the shader's defaults, plain alpha blending.
        { null, null, BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceAlpha },
        // A model's premultiplied picture.
        { 1, null, BlendFactor.One, BlendFactor.OneMinusSourceAlpha },
        { 1, 1, BlendFactor.One, BlendFactor.One },
        { 0, 4, BlendFactor.Zero, BlendFactor.DestinationColor },
        // Numbers that name no factor read as the default.
        { 10, -1, BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceAlpha },
    };

    [Theory]
    [MemberData(nameof(Factors))]
    public void Blend_factors_come_from_the_materials_integers(int? source, int? destination, BlendFactor expectedSource, BlendFactor expectedDestination)
    {
        var m = new Material(UIStandardShader.Shader);
        // A null leaves the property unset, which is a different case from storing 0: 0 selects
        // Zero, while unset falls back to the default factor.
        if (source is { } s) m.SetInt("_SrcBlend", s);
        if (destination is { } d) m.SetInt(UIBlend.DestinationId, d);
        Assert.Equal((expectedSource, expectedDestination), UIBlend.Of(m));
        // Alpha blending needs both sides to resolve to the defaults. The pair (10, -1) counts as
        // alpha because both numbers fall back, while (1, null) does not, since its source
        // resolves to One.
        Assert.Equal(source is null or 5 or 10 && destination is null or 6 or -1, UIBlend.IsAlpha(UIBlend.Of(m)));
    }
}

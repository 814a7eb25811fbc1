/*
 * Checks the shader property names, the cache of their ids and the helpers that set global shader
 * values. Ids are tested by counting the requests that reach the engine, names by reading the
 * fields through reflection and comparing them with literals. The setters are tested by writing by
 * name and reading the engine's globals back by id.
 */
using KilnEngine;
using Lumora;

namespace Game.Tests.render;

/// <summary>
/// Ids and globals are static and may have been touched by another test, so the cases measure from
/// a starting count or set each value before reading it.
/// </summary>
public class ShaderNameTests : GameTest
{
    [Fact]
    public void Get_asks_the_engine_once_per_name()
    {
        string name = "LMA_GShadowMap";
        // Makes sure the name is cached before counting, whether or not another test asked for it
        // earlier.
        ShaderPropertyIds.Get(name);
        long before = ShaderProperties.Requests;
        int a = ShaderPropertyIds.Get(name), b = ShaderPropertyIds.Get(name);
        Assert.Equal(a, b);
        Assert.Equal(before, ShaderProperties.Requests);
        // A new Guid makes a name nobody has asked for, so its first Get must cost exactly one
        // request and its second none.
        string fresh = "Test_Fresh_" + Guid.NewGuid().ToString("N");
        int id = ShaderPropertyIds.Get(fresh);
        ShaderPropertyIds.Get(fresh);
        Assert.Equal(before + 1, ShaderProperties.Requests);
        Assert.Equal(fresh, ShaderProperties.NameOf(id));
    }

    /// <summary>
    /// Shaders find these values by exact text, so odd spellings such as "CUBMAP" must stay; a
    /// corrected letter would break the link without a compile error.
    /// </summary>
    [Theory]
    [InlineData(nameof(ShaderPropertyName.KILN_WORLD_SPACE_LIGHT_POS0), "_WorldSpaceLightPos0")]
    [InlineData(nameof(ShaderPropertyName.KILN_AMBIENT_COLOR), "glstate_lightmodel_ambient")]
    [InlineData(nameof(ShaderPropertyName.SHADOW_VIEW_PROJECTIOIN_MATRIX_G), "LMA_GShadowViewProjectionMatrix")]
    [InlineData(nameof(ShaderPropertyName.KW_REFLECTION_CUBEMAP_GLOBAL1), "LMA_GLOBAL_REFL_CUBMAP1")]
    [InlineData(nameof(ShaderPropertyName.REFLECTION_CUBEMAP_CUSTOM), "_ReflectionCubemap")]
    [InlineData(nameof(ShaderPropertyName.KW_ADDITION_LIGHT_PREFIX), "LMA_ADDITION_LIGHT")]
    public void Names_are_stored_letter_for_letter(string field, string literal)
    {
        Assert.Equal(literal, typeof(ShaderPropertyName).GetField(field)!.GetValue(null));
    }

    [Fact]
    public void The_table_has_its_37_names_and_three_slot_arrays()
    {
        // GetFields returns the public fields, and the filter leaves out the slot arrays and the
        // count. Adding or removing a name means changing 37 here.
        var strings = typeof(ShaderPropertyName).GetFields().Where(f => f.FieldType == typeof(string)).ToArray();
        Assert.Equal(37, strings.Length);
        Assert.Equal(4, ShaderPropertyName.MaxAdditionLightCount);
        Assert.Equal(new[] { "LMA_ADDITION_LIGHT0", "LMA_ADDITION_LIGHT1", "LMA_ADDITION_LIGHT2", "LMA_ADDITION_LIGHT3" }, ShaderPropertyName.additionLightLightKeyworlds);
        // An index inside the table, 0 to 3, returns the stored string itself. From 4 on the name
        // is put together from prefix and index, so 12 gives a name ending in 12 and not an error.
        Assert.Same(ShaderPropertyName.additionLightDirPropertyNames[3], ShaderPropertyName.GetAdditionLightDir(3));
        Assert.Equal("LMA_GAdditionLightDir4", ShaderPropertyName.GetAdditionLightDir(4));
        Assert.Equal("LMA_GAdditionLightColor12", ShaderPropertyName.GetAdditionLightColor(12));
        Assert.Equal("LMA_ADDITION_LIGHT0", ShaderPropertyName.GetAdditionLightKeyworld(0));
    }

    [Fact]
    public void Global_setters_and_keywords_reach_the_engine()
    {
        ShaderParamHandler.EnableKeyword("LMA_SHADOW_ON", true);
        Assert.True(ShaderGlobals.IsKeywordEnabled("LMA_SHADOW_ON"));
        ShaderParamHandler.EnableKeyword("LMA_SHADOW_ON", false);
        Assert.False(ShaderGlobals.IsKeywordEnabled("LMA_SHADOW_ON"));
        ShaderParamHandler.SetGlobalColor("LMA_GAdditionLightColor0", new Color(1, 0.5f, 0, 1));
        ShaderParamHandler.SetGlobalFloat("LMA_GShadowStrength", 0.25f);
        var tex = new Texture2D(1, 1);
        ShaderParamHandler.SetGlobalTexture("LMA_GReflectionCubemap0", tex);
        Assert.Equal(new Color(1, 0.5f, 0, 1), ShaderGlobals.GetColor(ShaderPropertyIds.Get("LMA_GAdditionLightColor0")));
        Assert.Equal(0.25f, ShaderGlobals.GetFloat(ShaderPropertyIds.Get("LMA_GShadowStrength")));
        Assert.Same(tex, ShaderGlobals.GetTexture(ShaderPropertyIds.Get("LMA_GReflectionCubemap0")));
        // None drops it, and stays set as none.
        ShaderParamHandler.SetGlobalTexture("LMA_GReflectionCubemap0", null);
        Assert.Null(ShaderGlobals.GetTexture(ShaderPropertyIds.Get("LMA_GReflectionCubemap0")));
        // Has tells a texture set to null apart from one never set, which reading the texture
        // alone cannot do.
        Assert.True(ShaderGlobals.Has(ShaderPropertyIds.Get("LMA_GReflectionCubemap0")));
    }
}

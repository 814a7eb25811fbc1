/*
 * Holds the strings by which code and shaders refer to the same property or keyword, so a value
 * changed here alone no longer matches its shader. The KW_ constants hold keywords, which are
 * switched on or off, while the others name properties that take a value. Additional lights need
 * one name per light: Slots builds these once from three prefixes, and the GetAdditionLight
 * methods read the arrays by index or join prefix and number past their end.
 */
namespace Lumora
{
    /// The module's shader property and keyword names: the shaders' contract with the code.
    /// "PROJECTIOIN" and "Keyworld" are the stored spellings and kept on purpose.
    public static class ShaderPropertyName
    {
        public static readonly string KILN_WORLD_SPACE_LIGHT_POS0 = "_WorldSpaceLightPos0";
        public static readonly string KILN_LIGHT_COLOR0 = "_LightColor0";
        public static readonly string KILN_AMBIENT_COLOR = "glstate_lightmodel_ambient";
        public static readonly string SCENE_TOP_LIGHT_WORLD2PROJECTOR_MATRIX = "LMA_SceneTopLightWorld2ProjectorMatrix";
        public static readonly string SCENE_TOP_LIGHT_INTENSITY = "LMA_SceneTopLightIntensity";
        public static readonly string SCENE_TOP_LIGHT_POWER = "LMA_SceneTopLightPower";
        public static readonly string KW_ALPHA_CUTOUT = "LMA_ALPHA_CUTOUT";
        public static readonly string KW_ENABLE_EMISSION = "LMA_EMISSION_ON";
        public static readonly string KW_ENABLE_NORMAL_MAP = "LMA_NORMAL_MAP_ON";
        public static readonly string KW_NORMAL_MAP_USE_SCALE = "LMA_NORMAL_MAP_USE_SCALE";
        public static readonly string KW_ENABLE_SPECULAR = "LMA_SPECULAR_ON";
        public static readonly string KW_SPECULAR_USE_COLOR = "LMA_SPECULAR_USE_COLOR";
        public static readonly string KW_ENABLE_TOP_LIGHT = "LMA_TOP_LIGHT_ON";
        public static readonly string REFLECTION_CUBEMAP_CUSTOM = "_ReflectionCubemap";
        public static readonly string REFLECTION_CUBEMAP_GLOBAL0 = "LMA_GReflectionCubemap0";
        public static readonly string REFLECTION_CUBEMAP_GLOBAL1 = "LMA_GReflectionCubemap1";
        /// <summary>
        /// The value spells CUBMAP where the field name has CUBEMAP. Keywords are matched by their
        /// exact text, so a shader has to use the value as written here.
        /// </summary>
        public static readonly string KW_REFLECTION_CUBEMAP_CUSTOM = "LMA_CUSTOM_REFL_CUBMAP";
        public static readonly string KW_REFLECTION_CUBEMAP_GLOBAL0 = "LMA_GLOBAL_REFL_CUBMAP0";
        public static readonly string KW_REFLECTION_CUBEMAP_GLOBAL1 = "LMA_GLOBAL_REFL_CUBMAP1";
        public static readonly string KW_REFLECTION_USE_FRESNEL = "LMA_REFL_USE_FRESNEL";
        public static readonly string KW_REFLECTION_USE_COLOR = "LMA_REFL_USE_COLOR";
        public static readonly string KW_BUMPMASKTEX_HALFUV = "LMA_BUMPMASKTEX_HALFUV";
        public static readonly string KW_MASK_ALPHA_SPECULAR = "LMA_MASK_ALPHA_SPECULAR";
        public static readonly string KW_SHADOW_ON = "LMA_SHADOW_ON";
        public static readonly string KW_RECEIVE_SHADOW = "LMA_RECEIVE_SHADOW";
        /// <summary>
        /// Only the field name carries the odd spelling; the string itself reads Projection. The
        /// names ending in _G and the ones without it further down are different strings, so
        /// setting one leaves the other as it was.
        /// </summary>
        public static readonly string SHADOW_VIEW_PROJECTIOIN_MATRIX_G = "LMA_GShadowViewProjectionMatrix";
        public static readonly string SHADOW_MAP_G = "LMA_GShadowMap";
        public static readonly string SHADOW_STRENGTH_G = "LMA_GShadowStrength";
        public static readonly string SHADOW_SOFT_CLIP_G = "LMA_GShadowSoftClip";
        public static readonly string KW_SHADOW_MIX_ON = "LMA_SHADOW_MIX_ON";
        public static readonly string SHADOW_VIEW_PROJECTIOIN_MATRIX = "LMA_ShadowViewProjectionMatrix";
        public static readonly string SHADOW_MAP = "LMA_ShadowMap";
        public static readonly string SHADOW_STRENGTH = "LMA_ShadowStrength";
        public static readonly string SHADOW_SOFT_CLIP = "LMA_ShadowSoftClip";
        /// <summary>
        /// The three prefixes must stay above the arrays built from them. Static fields are
        /// initialised from top to bottom, and a prefix still null would give the bare names "0" to
        /// "3".
        /// </summary>
        public static readonly string ADDITION_LIGHT_COLOR_PREFIX = "LMA_GAdditionLightColor";
        public static readonly string ADDITION_LIGHT_DIR_PREFIX = "LMA_GAdditionLightDir";
        public static readonly string KW_ADDITION_LIGHT_PREFIX = "LMA_ADDITION_LIGHT";

        public static readonly string[] additionLightColorPropertyNames = Slots(ADDITION_LIGHT_COLOR_PREFIX);
        public static readonly string[] additionLightDirPropertyNames = Slots(ADDITION_LIGHT_DIR_PREFIX);
        public static readonly string[] additionLightLightKeyworlds = Slots(KW_ADDITION_LIGHT_PREFIX);

        /// <summary>
        /// Appends the slot number to the prefix, so "LMA_ADDITION_LIGHT" becomes
        /// "LMA_ADDITION_LIGHT0" to "LMA_ADDITION_LIGHT3". The invariant culture keeps the digits
        /// the same on every machine.
        /// </summary>
        static string[] Slots(string prefix)
        {
            var names = new string[4];
            for (int i = 0; i < names.Length; i++) names[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return names;
        }

        /// <summary>
        /// Gives 4, the length Slots chooses. It does not limit the getters below, which still
        /// return a name for a higher index.
        /// </summary>
        public static int MaxAdditionLightCount => additionLightLightKeyworlds.Length;

        /// <summary>
        /// Index 2 is read from the array; index 5 is past it and gives "LMA_GAdditionLightColor5",
        /// a new string per call. A negative index passes the length test and throws on the array
        /// read.
        /// </summary>
        public static string GetAdditionLightColor(int index) => Slot(additionLightColorPropertyNames, ADDITION_LIGHT_COLOR_PREFIX, index);

        public static string GetAdditionLightDir(int index) => Slot(additionLightDirPropertyNames, ADDITION_LIGHT_DIR_PREFIX, index);

        public static string GetAdditionLightKeyworld(int index) => Slot(additionLightLightKeyworlds, KW_ADDITION_LIGHT_PREFIX, index);

        // Past the arrays the name is built on each call.
        static string Slot(string[] names, string prefix, int index) =>
            index < names.Length ? names[index] : prefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

using KilnEngine;

namespace Lumora
{
    /// Global shader values by name, seen by every material that does not override them; global keywords.
    public static class ShaderParamHandler
    {
        public static void SetGlobalColor(string name, Color color) => ShaderGlobals.SetColor(ShaderPropertyIds.Get(name), color);

        public static void SetGlobalVector(string name, Vector4 vector) => ShaderGlobals.SetVector(ShaderPropertyIds.Get(name), vector);

        public static void SetGlobalFloat(string name, float value) => ShaderGlobals.SetFloat(ShaderPropertyIds.Get(name), value);

        /// None is passed on as none: it drops a texture set before.
        public static void SetGlobalTexture(string name, Texture? texture) => ShaderGlobals.SetTexture(ShaderPropertyIds.Get(name), texture);

        public static void SetGlobalMatrix(string name, Matrix4x4 matrix) => ShaderGlobals.SetMatrix(ShaderPropertyIds.Get(name), matrix);

        public static void EnableKeyword(string keyword, bool enable)
        {
            if (enable) ShaderGlobals.EnableKeyword(keyword);
            else ShaderGlobals.DisableKeyword(keyword);
        }
    }
}

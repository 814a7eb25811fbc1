using KilnEngine;

namespace Game
{
    /// The scene-placed table from shader property name to its kind, used when shader values are copied.
    [ContentType]
    public class ShaderPropertyType : MonoSingleton<ShaderPropertyType>
    {
        public enum Type
        {
            None = 0,
            Float = 1,
            Texture = 2,
            Vector = 3,
        }

        public ShaderPropertyTypeData? data;

        public Type GetPropertyType(string name)
        {
            var t = data != null ? data.getType(name) : Type.None;
            if (t == Type.None) EngineLog.Error(string.Format("ShaderPropertyType:GetPropertyType GetERROR name={0}", name));
            return t;
        }
    }
}

/*
 * Looks up a shader property name in a stored dictionary; a null or unknown name gives None, which
 * ShaderPropertyType.GetPropertyType logs as an error.
 */
using KilnEngine;

namespace Game
{
    /// The editor-made data behind the property-type table.
    [ContentType]
    public class ShaderPropertyTypeData : DataAsset
    {
        public DataDic data = new DataDic();

        internal ShaderPropertyType.Type getType(string name) =>
            name != null && data.TryGetValue(name, out var t) ? t : ShaderPropertyType.Type.None;

        public class DataDic : Lumora.SerializableDictionary<string, ShaderPropertyType.Type> { }
    }
}

using System.Collections.Generic;
using KilnEngine;

namespace Lumora
{
    /// Property name to engine property id, asked of the engine once per name and kept for the run.
    public static class ShaderPropertyIds
    {
        [StaysAcrossResets("property ids are fixed for the run")]
        static readonly Dictionary<string, int> lookup = new Dictionary<string, int>();

        public static int Get(string name)
        {
            name ??= "";
            if (lookup.TryGetValue(name, out int id)) return id;
            id = ShaderProperties.IdOf(name);
            lookup.Add(name, id);
            return id;
        }
    }
}

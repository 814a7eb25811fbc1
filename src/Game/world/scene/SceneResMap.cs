using System;
using System.Collections.Generic;
using KilnEngine;
using Lumora;

namespace Game
{
    /// The content's map from logical scene name (exact, case-sensitive) to the levels it is made of.
    [ContentType]
    public sealed class SceneResMap : DataAsset
    {
        public DataDic data = new DataDic();

        /// One logical scene's levels.
        [StoredRecord]
        public sealed class Data
        {
            /// The main level: an engine scene name.
            public string main = "";
            /// Part of the first load when the manager requires them, else loaded after it.
            public List<string> important = new List<string>();
            /// Always loaded after the scene was reported loaded, one at a time.
            public List<string> unimportant = new List<string>();
            /// The scene-editor level; read by nothing.
            public string editor = "";

            public override string ToString() => "SceneResMap.Data(" + main + ")";
        }

        [StoredRecord]
        public sealed class DataDic : SortedSerializableDictionary<string, Data>
        {
            public DataDic() : base(StringComparer.Ordinal) { }
        }
    }
}

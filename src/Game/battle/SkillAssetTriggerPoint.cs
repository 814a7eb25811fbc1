using System;

namespace Game
{
    /// A named moment of a skill: an animator event (name, optional argument filter), known by its key.
    [Serializable]
    public class SkillAssetTriggerPoint
    {
        public enum Type
        {
            /// An animator event; the only source of trigger points.
            Anim = 0,
        }

        /// Fired once when a play starts.
        public static readonly string BeginPointKey = "begin";
        /// The begin key's label in editing tools.
        public static readonly string BeginPointKeyDescribe = "起始";

        public Type type;
        /// The animator event that fires the point.
        public string param1 = "";
        /// A filter on the event's argument; empty takes any.
        public string param2 = "";
        // The derived key, made on the first read and kept; never content.
        [NonSerialized] string? keyCache;
        /// An explicit key; may be empty.
        public string key = "";

        public Type PointType => type;
        public string Param1 => param1;
        public string Param2 => param2;

        /// The explicit key when there is one, else "{type}_{param1}_{param2}", made once.
        public string Key
        {
            get
            {
                if (!string.IsNullOrEmpty(key)) return key;
                return keyCache ??= string.Format("{0}_{1}_{2}", type.ToString(), param1 ?? "", param2 ?? "");
            }
            set => key = value;
        }
    }
}

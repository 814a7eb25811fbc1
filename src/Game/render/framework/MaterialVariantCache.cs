using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// Copies of source materials per render queue and keyword set, made once and shared by every
    /// renderer that asks for the same combination.
    public class MaterialVariantCache : Singleton<MaterialVariantCache>, IHeldState
    {
        public struct VariantKey
        {
            public int materialId;
            public int renderQueue;
            public ShaderKeywords keywords;

            public VariantKey(int materialId, int renderQueue, ShaderKeywords keywords)
            {
                this.materialId = materialId;
                this.renderQueue = renderQueue;
                this.keywords = keywords;
            }
        }

        public class VariantKeyComparer : IEqualityComparer<VariantKey>
        {
            public bool Equals(VariantKey a, VariantKey b) =>
                a.materialId == b.materialId && a.renderQueue == b.renderQueue && a.keywords == b.keywords;

            public int GetHashCode(VariantKey k)
            {
                unchecked
                {
                    return ((k.materialId * 397) ^ k.renderQueue) * 397 ^ k.keywords.Keywords;
                }
            }
        }

        readonly Dictionary<VariantKey, Material> variants = new Dictionary<VariantKey, Material>(new VariantKeyComparer());

        internal int Count => variants.Count;

        /// The variant of a source material for a queue (-1 keeps the source's) and a keyword set.
        public Material GetVariant(Material source, int renderQueue, ShaderKeywords keywords)
        {
            var key = new VariantKey(source.InstanceId, renderQueue, keywords);
            if (variants.TryGetValue(key, out var cached))
            {
                if (cached.IsAlive()) return cached;
                variants.Remove(key);
            }
            var variant = new Material(source) { HideFlags = HideFlags.DontSave };
            if (renderQueue != -1) variant.RenderQueue = renderQueue;
            foreach (int k in keywords)
            {
                // A bit without a name (no code has named it) has nothing to switch on.
                string name = ShaderKeywords.GetKeywordName(k);
                if (name.Length != 0) variant.EnableKeyword(name);
            }
            variants.Add(key, variant);
            return variant;
        }

        void IHeldState.ResetHeld() => ResetForTests();

        internal void ResetForTests() => variants.Clear();
    }
}

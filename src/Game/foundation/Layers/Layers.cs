using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// The layer numbers the content is built with, and conversions between numbers, names and masks.
    public static class Layers
    {
        public static readonly int Default = 0;
        public static readonly int TramsparentFX = 1; // spelt as the content and scripts spell it
        public static readonly int IgnoreRaycast = 2;
        public static readonly int Water = 4;
        public static readonly int UI = 5;
        public static readonly int QualityScene = 8;
        public static readonly int QualityRole = 9;
        public static readonly int ColliderScene = 10;
        public static readonly int ColliderRole = 11;
        public static readonly int ShadowScene = 12;
        public static readonly int BakeShadowOffScene = 13;
        public static readonly int ShadowOnlyScene = 14;
        public static readonly int QualityRoleNoShadow = 15;

        public static int GetMask(int[] layers) => Lumora.LayerMaskExtension.GetMask(layers);

        public static int GetMask(string[] layerNames) => LayerMask.GetMask(layerNames);

        public static string LayerToName(int layer) => LayerMask.LayerToName(layer);

        public static int NameToLayer(string layerName) => LayerMask.NameToLayer(layerName);
    }
}

namespace Lumora
{
    public static class LayerMaskExtension
    {
        /// The mask of the layers by way of their names, so a layer without a name adds no bit.
        public static int GetMask(int[] layers)
        {
            var names = new List<string>(layers.Length);
            foreach (int layer in layers) names.Add(LayerMask.LayerToName(layer));
            return LayerMask.GetMask(names.ToArray());
        }

        /// Whether the mask has the bit of the layer (taken modulo 32).
        public static bool Contains(this LayerMask mask, int layer) => (mask.value | (1 << (layer & 31))) == mask.value;
    }
}

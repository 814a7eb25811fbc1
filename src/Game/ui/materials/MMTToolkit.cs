/*
 * Decides when two graphics may share a material variant, and turns a key into that variant's
 * shader keywords and properties. UIMaterialModifier uses the comparer both for its variant cache
 * and to see whether a graphic's key has changed since its last material. It calls SetParam only
 * when a key gets a new, pooled or remade material, then copies the stencil values itself, since
 * SetParam leaves them out.
 */
using System.Collections.Generic;
using KilnEngine;
using Lumora;

namespace Game
{
    /// Writes a key into a variant material, and compares keys.
    public static class MMTToolkit
    {
        /// Keys are equal when their switches are, the values of the features that are on are near
        /// (squared difference below 1e-10) or the same textures, and their stencil values match.
        /// Every key hashes alike: the cache compares a key with each stored one.
        public sealed class KeyEqualityComparer : IEqualityComparer<MMTProcesserKey>
        {
            /// <summary>
            /// Limits a squared distance, so it stands for a difference of about 0.00001: red
            /// values 0.000005 apart give 2.5e-11 and match, while 0.001 apart gives 1e-6 and does
            /// not.
            /// </summary>
            const float Near = 9.99999944e-11f;

            public bool Equals(MMTProcesserKey a, MMTProcesserKey b)
            {
                if (a.grayOn != b.grayOn) return false;
                // The switches are equal by now, so testing one side is enough. UIGray fills in
                // its colour even while off, and that colour must not split variants.
                if (a.grayOn && Distance(a.grayMaskColor.r - b.grayMaskColor.r, a.grayMaskColor.g - b.grayMaskColor.g,
                        a.grayMaskColor.b - b.grayMaskColor.b, a.grayMaskColor.a - b.grayMaskColor.a) >= Near) return false;
                if (a.softClipOn != b.softClipOn) return false;
                if (a.softClipOn && Distance(a.softClipSize.x - b.softClipSize.x, a.softClipSize.y - b.softClipSize.y,
                        a.softClipSize.z - b.softClipSize.z, a.softClipSize.w - b.softClipSize.w) >= Near) return false;
                if (a.richTextOn != b.richTextOn) return false;
                // Textures match by identity; two null slots also match.
                if (a.richTextOn && (!ReferenceEquals(a.richTextAtlasTexture1, b.richTextAtlasTexture1)
                        || !ReferenceEquals(a.richTextAtlasTexture2, b.richTextAtlasTexture2)
                        || !ReferenceEquals(a.richTextAtlasTexture3, b.richTextAtlasTexture3))) return false;
                if (a.modelShow != b.modelShow) return false;
                return a.stencilComp == b.stencilComp && a.stencil == b.stencil && a.stencilOp == b.stencilOp
                    && a.stencilWriteMask == b.stencilWriteMask && a.stencilReadMask == b.stencilReadMask && a.colorMask == b.colorMask;
            }

            static float Distance(float x, float y, float z, float w) => x * x + y * y + z * z + w * w;

            /// <summary>
            /// Near values count as equal, so a hash of the raw floats could put equal keys in
            /// different buckets and miss a stored variant. Lookups therefore slow down as variants
            /// grow.
            /// </summary>
            public int GetHashCode(MMTProcesserKey key) => -1;
        }

        public static readonly KeyEqualityComparer s_KeyEqualityComparer = new KeyEqualityComparer();

        public static KeyEqualityComparer GetKeyComparer() => s_KeyEqualityComparer;

        static readonly int GrayMaskColorId = ShaderPropertyIds.Get("_GrayMaskColor");
        static readonly int SoftSizeId = ShaderPropertyIds.Get("_SoftSize");
        static readonly int AtlasTex1Id = ShaderPropertyIds.Get("_AtlasTex1");
        static readonly int AtlasTex2Id = ShaderPropertyIds.Get("_AtlasTex2");
        static readonly int AtlasTex3Id = ShaderPropertyIds.Get("_AtlasTex3");
        static readonly int SrcBlendId = ShaderPropertyIds.Get("_SrcBlend");

        /// Writes the key's switches and values into a material; values of a feature that is off,
        /// and atlas textures the key lacks, keep what the material held.
        public static void SetParam(MMTProcesserKey key, Material material)
        {
            // A pooled material still has the keywords of its previous key, so each switch that is
            // off has to be disabled explicitly.
            if (key.grayOn)
            {
                material.EnableKeyword("UI_GRAY");
                material.SetColor(GrayMaskColorId, key.grayMaskColor);
            }
            else material.DisableKeyword("UI_GRAY");
            if (key.softClipOn)
            {
                material.EnableKeyword("UI_SOFT_CLIP");
                material.SetVector(SoftSizeId, key.softClipSize);
            }
            else material.DisableKeyword("UI_SOFT_CLIP");
            if (key.richTextOn)
            {
                material.EnableKeyword("UI_RICH_TEXT");
                if (key.richTextAtlasTexture1 != null) material.SetTexture(AtlasTex1Id, key.richTextAtlasTexture1);
                if (key.richTextAtlasTexture2 != null) material.SetTexture(AtlasTex2Id, key.richTextAtlasTexture2);
                if (key.richTextAtlasTexture3 != null) material.SetTexture(AtlasTex3Id, key.richTextAtlasTexture3);
            }
            else material.DisableKeyword("UI_RICH_TEXT");
            if (key.modelShow)
            {
                material.EnableKeyword("UI_MODEL_SHOW");
                // The source colour is added as it is: 0.5 at alpha 0.5 adds 0.5, where
                // SourceAlpha would scale it again to 0.25.
                material.SetInt(SrcBlendId, (int)BlendFactor.One);
            }
            else
            {
                material.DisableKeyword("UI_MODEL_SHOW");
                material.SetInt(SrcBlendId, (int)BlendFactor.SourceAlpha);
            }
        }
    }
}

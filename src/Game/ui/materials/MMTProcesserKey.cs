using KilnEngine;

namespace Game
{
    /// The value key of a shared UI material variant, filled by the material-key providers of a
    /// graphic's object. The stencil values of the graphic's base material are part of it, so
    /// graphics under different masks never share a variant.
    public struct MMTProcesserKey
    {
        public bool grayOn;
        public bool softClipOn;
        /// Soft edge widths: left, top, right, bottom.
        public Vector4 softClipSize;
        public bool richTextOn;
        public Texture? richTextAtlasTexture1;
        public Texture? richTextAtlasTexture2;
        public Texture? richTextAtlasTexture3;
        public bool modelShow;
        public Color grayMaskColor;
        /// "_StencilComp", "_Stencil", "_StencilOp", "_StencilWriteMask", "_StencilReadMask" and "_ColorMask" of the base.
        public int stencilComp, stencil, stencilOp, stencilWriteMask, stencilReadMask, colorMask;
    }
}

/*
 * Mixes a sharp and a blurred version of the picture by a mask that the material's first pass
 * draws. ApplyEffect uses the passes in the order 0 for the mask, 1 for the reduced copy, 3 and 4
 * for each blur round, and 2 for the final mix. The mask has the full source size, while the blur
 * works on reduced targets. OnEnable asks the camera for its depth picture and OnDisable withdraws
 * that request, so the effect depends on a live camera on the same object.
 */
using KilnEngine;

namespace Lumora
{
    /// Depth of field: sharp around the focus distance, blurred further off, from the camera's depth picture.
    [ContentType]
    public class PostEffectDepthOfField : PostEffectsBase
    {
        public const string ShaderName = "Lumora/PostEffectDepthOfField";

        public Shader? shader;
        Material? material;
        Camera? cam;

        public float focusDistance = 10f;
        public float blendDistance = 10f;
        public int downSampleMultiple = 4;
        public int blurIterations = 1;
        public float blurSpread = 1f;

        static readonly int FocusDisId = ShaderProperties.IdOf("_focusDis01");
        static readonly int BlendDisId = ShaderProperties.IdOf("_blendDis01");
        static readonly int CoCTexId = ShaderProperties.IdOf("_CoCTex");
        static readonly int BlurTexId = ShaderProperties.IdOf("_BlurTex");
        static readonly int BlurSpreadId = ShaderProperties.IdOf("_blurSpread");

        protected override void OnWake() => cam = GetComponent<Camera>();

        public override bool CheckResources() => CheckNamedShader(true, ShaderName, ref shader, ref material);

        protected override void OnEnable()
        {
            base.OnEnable();
            // Looks again in case the camera was missing at wake or has been replaced since.
            if (!cam.IsAlive()) cam = GetComponent<Camera>();
            if (cam.IsAlive()) cam.CameraPictures |= CameraPictures.Depth;
        }

        public override void ApplyEffect(RenderTexture source, RenderTexture? destination)
        {
            if (!CheckResources() || material == null || !cam.IsAlive())
            {
                Copy(source, destination);
                return;
            }
            float far = cam.FarClipPlane;
            // Distances are passed as a share of the far plane: focus 10 with a far plane of 1000
            // gives 0.01. A far plane of 0 gives 0 instead of a division by zero.
            material.SetFloat(FocusDisId, far == 0 ? 0 : focusDistance / far);
            material.SetFloat(BlendDisId, far == 0 ? 0 : blendDistance / far);
            var coc = RenderTargetPool.Take(source.Width, source.Height, 0, source.Format);
            // This pass gets no source picture; its result is written to coc, which is bound below
            // before the later passes run.
            FullScreen.Blit(null, coc, material, 0);
            material.SetTexture(CoCTexId, coc);
            int w = Reduced(source.Width, downSampleMultiple), h = Reduced(source.Height, downSampleMultiple);
            var r = RenderTargetPool.Take(w, h, 0, source.Format, TextureFilter.Bilinear);
            FullScreen.Blit(source, r, material, 1);
            for (int i = 1; i <= blurIterations; i++)
            {
                // Widens by round, so a blurSpread of 1 over three iterations gives 1, 2 and 3.
                // Zero iterations leave the reduced copy as the blurred picture.
                material.SetFloat(BlurSpreadId, blurSpread * i);
                var a = RenderTargetPool.Take(w, h, 0, source.Format, TextureFilter.Bilinear);
                FullScreen.Blit(r, a, material, 3);
                RenderTargetPool.GiveBack(r);
                r = RenderTargetPool.Take(w, h, 0, source.Format, TextureFilter.Bilinear);
                FullScreen.Blit(a, r, material, 4);
                RenderTargetPool.GiveBack(a);
            }
            material.SetTexture(BlurTexId, r);
            FullScreen.Blit(source, destination, material, 2);
            // Both textures are unbound before their targets return to the pool, so the material
            // keeps no hold on pictures that others may draw into.
            material.SetTexture(BlurTexId, null);
            material.SetTexture(CoCTexId, null);
            RenderTargetPool.GiveBack(coc);
            RenderTargetPool.GiveBack(r);
        }

        protected override void OnDisable()
        {
            // Clears the Depth bit alone and leaves the camera's other picture flags as they are.
            if (cam.IsAlive()) cam.CameraPictures &= ~CameraPictures.Depth;
            if (material.IsAlive()) DestroyNow(material);
            material = null;
        }
    }
}

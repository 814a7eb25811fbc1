/*
 * Blurs the picture by shrinking it into a pooled target, running material passes 1 and 2 there in
 * pairs, and drawing the last pass 2 into the destination. Each call checks the resources first
 * and copies the picture unchanged when they are not ready. OnDisable destroys the material, and
 * the next successful check makes another.
 */
using KilnEngine;

namespace Lumora
{
    /// Gaussian blur of the whole picture at a reduced size.
    [ContentType]
    public class PostEffectGaussianBlur : PostEffectsBase
    {
        public const string ShaderName = "Lumora/PostEffectGaussianBlur";

        public Shader? shader;
        Material? material;

        public int blurIteration = 2;
        public float blurSpread = -1.48f;
        public int downSample = 5;

        static readonly int BlurSpreadValueId = ShaderProperties.IdOf("_BlurSpreadValue");

        public override bool CheckResources() => CheckNamedShader(false, ShaderName, ref shader, ref material);

        public override void ApplyEffect(RenderTexture source, RenderTexture? destination)
        {
            if (!CheckResources() || material == null)
            {
                Copy(source, destination);
                return;
            }
            // Integer division, never below 1: a 1920 by 1080 source at downSample 5 gives 384 by
            // 216, and a downSample of 0 counts as 1.
            int w = Reduced(source.Width, downSample), h = Reduced(source.Height, downSample);
            var t = RenderTargetPool.Take(w, h);
            FullScreen.Blit(source, t, material, 0);
            if (blurIteration <= 0)
            {
                // No blur steps: the reduced picture itself is the result.
                FullScreen.Blit(t, destination);
                RenderTargetPool.GiveBack(t);
                return;
            }
            for (int i = 1; i <= blurIteration; i++)
            {
                // The spread grows with the step: the defaults give -1.48, then -2.96.
                material.SetFloat(BlurSpreadValueId, blurSpread * i);
                var a = RenderTargetPool.Take(w, h);
                FullScreen.Blit(t, a, material, 1);
                // Already drawn into a, so it goes back at once; the loop holds at most two
                // targets, and a new t is taken only when another step follows.
                RenderTargetPool.GiveBack(t);
                if (i == blurIteration)
                {
                    FullScreen.Blit(a, destination, material, 2);
                    RenderTargetPool.GiveBack(a);
                }
                else
                {
                    t = RenderTargetPool.Take(w, h);
                    FullScreen.Blit(a, t, material, 2);
                    RenderTargetPool.GiveBack(a);
                }
            }
        }

        protected override void OnDisable()
        {
            if (material.IsAlive()) DestroyNow(material);
            material = null;
        }
    }
}

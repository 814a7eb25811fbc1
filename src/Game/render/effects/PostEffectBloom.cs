/*
 * Builds a bloom picture in reduced, pooled render targets and combines it with the source.
 * ApplyEffect runs the material's passes in a fixed order: one downsample pass chosen by quality,
 * a pair of blur passes per iteration, then pass 0 to combine. The pass numbers from
 * DownSamplePass and BlurPass must match the pass order in the shader. Without a usable material
 * the source is copied on unchanged, so the picture still reaches its destination.
 */
using KilnEngine;

namespace Lumora
{
    /// Bloom: bright parts, reduced and blurred, added back over the picture.
    [ContentType]
    public class PostEffectBloom : PostEffectsBase
    {
        public enum DownSampleQuality { Low = 0, Middle = 1, High = 2 }
        public enum BlurQuality { Low = 0, High = 1 }

        public const string ShaderName = "Lumora/PostEffectBloom";

        public Shader? shader;
        Material? material;

        public DownSampleQuality downSampleQuality = DownSampleQuality.Middle;
        public int downSampleMultiple = 4;
        public float threshhold = 0.25f;
        public float intensity = 0.75f;
        public BlurQuality blurQuality = BlurQuality.Low;
        public float blurSpread = 1f;
        /// <summary>
        /// With 0 the blur loop is skipped and the reduced picture is combined without blur.
        /// </summary>
        public int blurIterations = 1;

        static readonly int ParameterId = ShaderProperties.IdOf("_Parameter");
        static readonly int BloomId = ShaderProperties.IdOf("_Bloom");

        /// The downsample pass for a quality: 1, 2, 3.
        public static int DownSamplePass(DownSampleQuality q) => q switch { DownSampleQuality.Low => 1, DownSampleQuality.High => 3, _ => 2 };

        /// The first of the two blur passes for a quality: 4 (then 5) for Low, 6 (then 7) for High.
        public static int BlurPass(BlurQuality q) => q == BlurQuality.Low ? 4 : 6;

        public override bool CheckResources() => CheckNamedShader(false, ShaderName, ref shader, ref material);

        public override void ApplyEffect(RenderTexture source, RenderTexture? destination)
        {
            if (!CheckResources() || material == null)
            {
                Copy(source, destination);
                return;
            }
            int w = Reduced(source.Width, downSampleMultiple), h = Reduced(source.Height, downSampleMultiple);
            source.Filter = TextureFilter.Bilinear;
            var a = RenderTargetPool.Take(w, h, 0, source.Format, TextureFilter.Bilinear);
            // The reducing pass gets a spread of 0; the loop sets the vector again for its own
            // passes.
            material.SetVector(ParameterId, new Vector4(threshhold, intensity, 0, 0));
            FullScreen.Blit(source, a, material, DownSamplePass(downSampleQuality));
            int blur = BlurPass(blurQuality);
            for (int i = 1; i <= blurIterations; i++)
            {
                // The spread grows with each round: blurSpread 1 and two iterations give 1, then
                // 2. Both passes of a round use the same value.
                material.SetVector(ParameterId, new Vector4(threshhold, intensity, blurSpread * i, 0));
                var b = RenderTargetPool.Take(w, h, 0, source.Format, TextureFilter.Bilinear);
                FullScreen.Blit(a, b, material, blur);
                // A target goes back as soon as its content has been drawn on, so no more than two
                // are held at once; a always holds the newest result.
                RenderTargetPool.GiveBack(a);
                a = RenderTargetPool.Take(w, h, 0, source.Format, TextureFilter.Bilinear);
                FullScreen.Blit(b, a, material, blur + 1);
                RenderTargetPool.GiveBack(b);
            }
            material.SetTexture(BloomId, a);
            FullScreen.Blit(source, destination, material, 0);
            // The material outlives this call, so it lets go of the target before the pool can
            // hand that to someone else.
            material.SetTexture(BloomId, null);
            RenderTargetPool.GiveBack(a);
        }

        protected override void OnDisable()
        {
            // The material is destroyed here and the field cleared, so the next CheckResources
            // starts from null and not from a destroyed object.
            if (material.IsAlive()) DestroyNow(material);
            material = null;
        }
    }
}

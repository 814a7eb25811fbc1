/*
 * Draws the picture through a radial blur material in a single blit, around a focus held as a
 * viewport position. SetFocusWorldPosition moves that focus, and the next ApplyEffect sends it to
 * the material with the other settings. When the resource check fails, the picture is copied
 * unchanged.
 */
using KilnEngine;

namespace Lumora
{
    /// Radial blur: the picture smeared outwards from a focus point.
    [ContentType]
    public class PostEffectRadialBlur : PostEffectsBase
    {
        public const string ShaderName = "Lumora/PostEffectRadialBlur";

        public Shader? shader;
        Material? material;
        Camera? cam;

        public int IterationNum = 6;
        public float Intensity = 0.13f;
        /// <summary>
        /// Viewport fractions: 0 to 1 spans the picture, so 0.5 in both is its centre.
        /// </summary>
        public float FocusX = 0.5f;
        public float FocusY = 0.5f;

        static readonly int IterationNumId = ShaderProperties.IdOf("_IterationNum");
        static readonly int IntensityId = ShaderProperties.IdOf("_Intensity");
        static readonly int FocusXId = ShaderProperties.IdOf("_FocusX");
        static readonly int FocusYId = ShaderProperties.IdOf("_FocusY");

        protected override void OnWake() => cam = GetComponent<Camera>();

        public override bool CheckResources() => CheckNamedShader(false, ShaderName, ref shader, ref material);

        public void SetFocusWorldPosition(Vector3 world)
        {
            // A lost camera is looked up again; with none found, the focus stays where it was.
            if (!cam.IsAlive()) cam = GetComponent<Camera>();
            if (!cam.IsAlive()) return;
            var v = cam.WorldToViewportPoint(world);
            // Not clamped: a point past the right edge gives a FocusX above 1.
            FocusX = v.x;
            FocusY = v.y;
        }

        public override void ApplyEffect(RenderTexture source, RenderTexture? destination)
        {
            if (!CheckResources() || material == null)
            {
                Copy(source, destination);
                return;
            }
            // Sent on every call, because the fields may have changed and the material may be a
            // new one after a disable.
            material.SetFloat(IterationNumId, IterationNum);
            material.SetFloat(IntensityId, Intensity);
            material.SetFloat(FocusXId, FocusX);
            material.SetFloat(FocusYId, FocusY);
            FullScreen.Blit(source, destination, material);
        }

        protected override void OnDisable()
        {
            if (material.IsAlive()) DestroyNow(material);
            material = null;
        }
    }
}

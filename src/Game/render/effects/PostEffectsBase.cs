using KilnEngine;

namespace Lumora
{
    /// Base of the camera's full-screen effects: support check, an effect material that is never
    /// saved, and the effect switched off when the device cannot run it.
    public abstract class PostEffectsBase : Behaviour, IImageEffect
    {
        // Tests set this to see the unsupported path; the device answers otherwise.
        internal static System.Func<bool>? supportedOverride;

        [ProcessStateReset]
        internal static void ResetForTests() => supportedOverride = null;

        protected bool isSupported = true;
        bool reportedMissing;

        /// The effect's shader and material are ready and supported; false leaves the effect copying.
        public abstract bool CheckResources();

        public abstract void ApplyEffect(RenderTexture source, RenderTexture? destination);

        void IImageEffect.ProcessImage(RenderTexture source, RenderTexture? destination) => ApplyEffect(source, destination);

        protected override void OnEnable() => isSupported = true;

        /// Whether full-screen effects run here (and, when asked, a depth picture too).
        protected bool CheckSupport(bool needDepth)
        {
            isSupported = supportedOverride?.Invoke() ?? RenderTexture.SupportsFormat(RenderTargetFormat.ARGB32);
            if (!isSupported) NotSupported();
            else if (needDepth && GetComponent<Camera>() is { } cam) cam.CameraPictures |= CameraPictures.Depth;
            return isSupported;
        }

        /// Switches the effect off: the device cannot run it.
        protected void NotSupported()
        {
            isSupported = false;
            EngineLog.Warning($"The image effect {GetType().Name} on {Name} is not supported here and is switched off; it copies the picture unchanged.", this);
            Enabled = false;
        }

        /// The effect material for a shader: the one given while it still uses that shader, else a
        /// new one that is never saved; none when the shader is missing or unsupported.
        protected Material? CheckShaderAndCreateMaterial(Shader? shader, Material? material)
        {
            if (shader == null)
            {
                if (!reportedMissing) EngineLog.Error($"Missing shader in {GetType().Name} on {Name}; the picture is copied unchanged.", this);
                reportedMissing = true;
                isSupported = false;
                return null;
            }
            if (shader.IsSupported && material.IsAlive() && ReferenceEquals(material.Shader, shader)) return material;
            if (!shader.IsSupported)
            {
                NotSupported();
                return null;
            }
            return new Material(shader) { Name = shader.ShaderName, HideFlags = HideFlags.DontSave };
        }

        /// The resource check every effect makes: support, its shader found once by name from the
        /// shader holder, and its material for that shader.
        protected bool CheckNamedShader(bool needDepth, string shaderName, ref Shader? shader, ref Material? material)
        {
            CheckSupport(needDepth);
            if (!shader.IsAlive()) shader = Game.ShaderHolder.Singleton().Find(shaderName);
            material = CheckShaderAndCreateMaterial(shader, material);
            return isSupported && material != null;
        }

        /// Copies the picture unchanged (used when the effect cannot run).
        protected static void Copy(RenderTexture source, RenderTexture? destination) => FullScreen.Blit(source, destination);

        /// A divisor of at least 1, and a side of at least 1 after dividing by it.
        protected static int Reduced(int side, int divisor) => System.Math.Max(1, side / System.Math.Max(1, divisor));
    }
}

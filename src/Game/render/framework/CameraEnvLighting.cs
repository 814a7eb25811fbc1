using KilnEngine;

namespace Vantor
{
    /// Gives one camera its own ambient, reflection and fog: the scene's values are saved and
    /// replaced before the camera renders and put back after it.
    [ContentType]
    public class CameraEnvLighting : Behaviour, ICameraRenderListener
    {
        public AmbientMode ambientMode;
        public float ambientIntensity = 1f;
        public Color ambientLight, ambientSkyColor, ambientEquatorColor, ambientGroundColor;
        public Cubemap? customReflection;
        public bool fog;

        Environment saved;
        // Restore only what this component replaced: it may be enabled between a camera's two calls.
        bool replaced;

        public AmbientMode AmbientMode { get => ambientMode; set => ambientMode = value; }
        public float AmbientIntensity { get => ambientIntensity; set => ambientIntensity = value; }
        public Color AmbientLight { get => ambientLight; set => ambientLight = value; }
        public Color AmbientSkyColor { get => ambientSkyColor; set => ambientSkyColor = value; }
        public Color AmbientEquatorColor { get => ambientEquatorColor; set => ambientEquatorColor = value; }
        public Color AmbientGroundColor { get => ambientGroundColor; set => ambientGroundColor = value; }
        public Cubemap? CustomReflection { get => customReflection; set => customReflection = value; }
        public bool Fog { get => fog; set => fog = value; }

        public void OnCameraBeforeRender(Camera camera)
        {
            saved = Environment.Read();
            new Environment(ambientMode, ambientIntensity, ambientLight, ambientSkyColor, ambientEquatorColor, ambientGroundColor, customReflection, fog).Write();
            replaced = true;
        }

        public void OnCameraAfterRender(Camera camera)
        {
            if (!replaced) return;
            replaced = false;
            saved.Write();
        }

        /// The render settings this component replaces, read or written as one.
        readonly record struct Environment(AmbientMode Mode, float Intensity, Color Light, Color Sky, Color Equator, Color Ground, Cubemap? Reflection, bool Fog)
        {
            public static Environment Read() => new(RenderSettings.AmbientMode, RenderSettings.AmbientIntensity, RenderSettings.AmbientLight,
                RenderSettings.AmbientSkyColor, RenderSettings.AmbientEquatorColor, RenderSettings.AmbientGroundColor, RenderSettings.CustomReflection, RenderSettings.Fog);

            public void Write()
            {
                RenderSettings.AmbientMode = Mode;
                RenderSettings.AmbientIntensity = Intensity;
                RenderSettings.AmbientLight = Light;
                RenderSettings.AmbientSkyColor = Sky;
                RenderSettings.AmbientEquatorColor = Equator;
                RenderSettings.AmbientGroundColor = Ground;
                RenderSettings.CustomReflection = Reflection;
                RenderSettings.Fog = Fog;
            }
        }

        // Disabled between the two calls, after-render is not told: put the scene's values back here.
        protected override void OnDisable() => OnCameraAfterRender(null!);
    }
}

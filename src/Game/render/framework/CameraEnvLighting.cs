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

        AmbientMode savedAmbientMode;
        float savedAmbientIntensity;
        Color savedAmbientLight, savedAmbientSkyColor, savedAmbientEquatorColor, savedAmbientGroundColor;
        Cubemap? savedCustomReflection;
        bool savedFog;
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
            savedAmbientMode = RenderSettings.AmbientMode;
            savedAmbientIntensity = RenderSettings.AmbientIntensity;
            savedAmbientLight = RenderSettings.AmbientLight;
            savedAmbientSkyColor = RenderSettings.AmbientSkyColor;
            savedAmbientEquatorColor = RenderSettings.AmbientEquatorColor;
            savedAmbientGroundColor = RenderSettings.AmbientGroundColor;
            savedCustomReflection = RenderSettings.CustomReflection;
            savedFog = RenderSettings.Fog;
            RenderSettings.AmbientMode = ambientMode;
            RenderSettings.AmbientIntensity = ambientIntensity;
            RenderSettings.AmbientLight = ambientLight;
            RenderSettings.AmbientSkyColor = ambientSkyColor;
            RenderSettings.AmbientEquatorColor = ambientEquatorColor;
            RenderSettings.AmbientGroundColor = ambientGroundColor;
            RenderSettings.CustomReflection = customReflection;
            RenderSettings.Fog = fog;
            replaced = true;
        }

        public void OnCameraAfterRender(Camera camera)
        {
            if (!replaced) return;
            replaced = false;
            RenderSettings.AmbientMode = savedAmbientMode;
            RenderSettings.AmbientIntensity = savedAmbientIntensity;
            RenderSettings.AmbientLight = savedAmbientLight;
            RenderSettings.AmbientSkyColor = savedAmbientSkyColor;
            RenderSettings.AmbientEquatorColor = savedAmbientEquatorColor;
            RenderSettings.AmbientGroundColor = savedAmbientGroundColor;
            RenderSettings.CustomReflection = savedCustomReflection;
            RenderSettings.Fog = savedFog;
        }

        // Disabled between the two calls, after-render is not told: put the scene's values back here.
        protected override void OnDisable() => OnCameraAfterRender(null!);
    }
}

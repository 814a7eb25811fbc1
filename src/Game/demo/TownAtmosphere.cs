using KilnEngine;

namespace Game
{
    /// The demo level's ambient light and fog: set while the level is shown, since a level file
    /// carries objects only.
    [ContentType]
    public sealed class TownAtmosphere : Behaviour
    {
        [Stored] Color ambient = new(0.35f, 0.36f, 0.4f, 1f);
        [Stored] Color fogColor = new(0.62f, 0.72f, 0.85f, 1f);
        [Stored] float fogStart = 25f;
        [Stored] float fogEnd = 90f;

        Color ambientBefore;
        AmbientMode modeBefore;

        protected override void OnEnable()
        {
            ambientBefore = RenderSettings.AmbientLight;
            modeBefore = RenderSettings.AmbientMode;
            RenderSettings.AmbientMode = AmbientMode.Flat;
            RenderSettings.AmbientLight = ambient;
            RenderSettings.Fog = true;
            RenderSettings.FogMode = FogMode.Linear;
            RenderSettings.FogColor = fogColor;
            RenderSettings.FogStartDistance = fogStart;
            RenderSettings.FogEndDistance = fogEnd;
        }

        /// Another level shown in place of this one keeps its own light.
        protected override void OnDisable()
        {
            RenderSettings.Fog = false;
            RenderSettings.AmbientLight = ambientBefore;
            RenderSettings.AmbientMode = modeBefore;
        }
    }
}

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

        protected override void OnEnable()
        {
            RenderSettings.AmbientMode = AmbientMode.Flat;
            RenderSettings.AmbientLight = ambient;
            RenderSettings.Fog = true;
            RenderSettings.FogMode = FogMode.Linear;
            RenderSettings.FogColor = fogColor;
            RenderSettings.FogStartDistance = fogStart;
            RenderSettings.FogEndDistance = fogEnd;
        }

        protected override void OnDisable() => RenderSettings.Fog = false;
    }
}

using KilnEngine;
using Lumora;

namespace Game
{
    /// The demo town's shadows follow the quality level: the sun's shadow camera is off at "Low".
    /// The quality levels switch lights, ambient and bloom themselves; shadows are the town's own.
    [ContentType]
    public sealed class TownQualityShadows : Behaviour
    {
        [Stored] GameObject? shadowCamera;
        [Stored] string offAt = "Low";

        public GameObject? ShadowCamera { get => shadowCamera; set => shadowCamera = value; }

        protected override void OnUpdate()
        {
            if (shadowCamera == null) return;
            bool on = Quality.CurrentQuality != offAt;
            if (shadowCamera.ActiveSelf != on) shadowCamera.SetActive(on);
        }
    }
}

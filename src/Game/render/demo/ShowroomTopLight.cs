/*
 * Ties the static TopLightProjector to the enabled state of one component: enabling copies the
 * fields over once, so later edits to them are sent only by the next enable, and disabling ends
 * the tracking before switching the light off.
 */
using KilnEngine;

namespace Game
{
    /// Demo: switches the scene's top light on over an object and keeps it following that object.
    [ContentType]
    public sealed class ShowroomTopLight : Behaviour
    {
        public GameObject? target;
        public float range = 3f;
        public float intensity = 0.6f;
        public float power = 2f;

        protected override void OnEnable()
        {
            Lumora.TopLightProjector.SetEnable(true);
            Lumora.TopLightProjector.SetRange(range);
            Lumora.TopLightProjector.SetIntensity(intensity);
            Lumora.TopLightProjector.SetPower(power);
            // With no live target the light follows this component's own object.
            Lumora.TopLightProjector.SetPosTracking(target.IsAlive() ? target : GameObject);
        }

        protected override void OnDisable()
        {
            Lumora.TopLightProjector.SetPosTracking(null);
            Lumora.TopLightProjector.SetEnable(false);
        }
    }
}

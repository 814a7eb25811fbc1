/*
 * Keeps one hidden object at the position of a tracked object and turns its transform into shader
 * globals. The static setters create that object on first use and store the target and the
 * footprint size; OnUpdate then copies the target's position and publishes the matrix when
 * something has changed. Intensity and power go straight to their globals and do not need the
 * object. Disabling the component publishes an identity matrix, so SetEnable marks the state dirty
 * to have the real one written again.
 */
using KilnEngine;

namespace Lumora
{
    /// The scene's top light: a hidden, persistent object above a tracked object, publishing the
    /// world-to-projector matrix of its square footprint and the light's intensity and power.
    public class TopLightProjector : Behaviour
    {
        static TopLightProjector? p_Singleton;

        // Tests switch this off to see the not-playing branch.
        internal static bool playing = true;

        /// <summary>
        /// Compared with a squared distance, so about 1e-10 here means a move of about 0.00001
        /// units.
        /// </summary>
        const float MoveThreshold = 9.99999944e-11f;

        GameObject? trackingObj;
        float range = 15f;
        Transform? trackingTran;
        Transform? cacheTran;
        /// <summary>
        /// Forces one publish although the target has not moved; cleared only once the matrix is
        /// written.
        /// </summary>
        bool transformDirty;

        internal static TopLightProjector? Instance => p_Singleton.IsAlive() ? p_Singleton : null;
        internal float Range => range;

        static TopLightProjector singleton()
        {
            if (p_Singleton.IsAlive()) return p_Singleton;
            var go = new GameObject("P_TopLightProjector");
            KeepAcrossScenes(go);
            go.HideFlags = HideFlags.HideInHierarchy;
            // Local z points down, so the footprint's x and y lie in the horizontal plane.
            // OnUpdate changes only the position, which keeps this rotation.
            go.Transform.Rotation = Quaternion.LookRotation(Vector3.Down);
            p_Singleton = go.AddComponent<TopLightProjector>();
            return p_Singleton;
        }

        [ProcessStateReset]
        internal static void ResetForTests() => p_Singleton = null;

        public static void SetEnable(bool enable)
        {
            if (!playing) return;
            var p = singleton();
            p.Enabled = enable;
            p.transformDirty = true;
        }

        public static void SetRange(float range)
        {
            if (!playing) return;
            var p = singleton();
            // 0 or less would make an infinite footprint matrix: keep the range we have.
            if (!(range > 0))
            {
                // The negated test also catches NaN, which a plain "range <= 0" would let through.
                EngineLog.Warning($"TopLightProjector.SetRange({range}): the range must be above 0; keeping {p.range}.");
                return;
            }
            p.range = range;
            p.transformDirty = true;
        }

        public static void SetIntensity(float intensity) => ShaderParamHandler.SetGlobalFloat(ShaderPropertyName.SCENE_TOP_LIGHT_INTENSITY, intensity);

        public static void SetPower(float power) => ShaderParamHandler.SetGlobalFloat(ShaderPropertyName.SCENE_TOP_LIGHT_POWER, power);

        public static void SetPosTracking(GameObject? tracking)
        {
            if (!playing) return;
            var p = singleton();
            p.trackingObj = tracking;
            p.trackingTran = tracking.IsAlive() ? tracking.Transform : null;
        }

        protected override void OnWake() => cacheTran = Transform;

        protected override void OnUpdate()
        {
            // Without a live target the last matrix stays published and a pending dirty mark waits
            // for the next target.
            if (!trackingObj.IsAlive() || !trackingTran.IsAlive()) return;
            var tran = cacheTran ??= Transform;
            var pos = trackingTran.Position;
            if (!transformDirty && (pos - tran.Position).SqrMagnitude < MoveThreshold) return;
            tran.Position = pos;
            ShaderParamHandler.SetGlobalMatrix(ShaderPropertyName.SCENE_TOP_LIGHT_WORLD2PROJECTOR_MATRIX, Projection(range) * tran.WorldToLocalMatrix);
            transformDirty = false;
        }

        /// <summary>
        /// Scales local x and y so that the footprint's edges land on -1 and 1: with range 15, a
        /// point 7.5 units off centre gives 7.5 * 2 / 15 = 1.
        /// </summary>
        internal static Matrix4x4 Projection(float range) => new Matrix4x4
        {
            m00 = 2f / range, m11 = 2f / range, m22 = -2f, m23 = -0f, m33 = 1f,
        };

        protected override void OnDisable() =>
            ShaderParamHandler.SetGlobalMatrix(ShaderPropertyName.SCENE_TOP_LIGHT_WORLD2PROJECTOR_MATRIX, Matrix4x4.Identity);
    }
}

using System;
using System.Collections.Generic;
using KilnCamera;
using KilnEngine;

namespace Game
{
    /// Shakes the battle camera along a curve when the play struck someone.
    [Serializable]
    public class SkillFeatureCameraEffect : SkillFeature
    {
        public enum Type
        {
            Shake = 0,
        }

        public Type type;
        public KeyframeCurve shakeCurve = new KeyframeCurve();
        public Vector3 shakeDirectionStrength;
        public float shakeSpeed;
        public float shakeDuration;

        public KeyframeCurve ShakeCurve => shakeCurve;
        public Vector3 ShakeDirectionStrength => shakeDirectionStrength;
        public float ShakeSpeed => shakeSpeed;
        public float ShakeDuration => shakeDuration;
    }

    /// Shakes the camera when someone was struck. A shake runs to its end, also after the play
    /// stopped; the release does nothing beyond the base's.
    public class SkillFeatureCameraEffectInst : SkillFeatureInst
    {
        public SkillFeatureCameraEffectInst(SkillFeature feature, int index) : base(feature, index) { }

        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param)
        {
            var f = (SkillFeatureCameraEffect)data;
            if (f.type == SkillFeatureCameraEffect.Type.Shake && param.behiterIdx is { Length: > 0 })
            {
                var cam = SkillManager.GetVirtualCameraDel?.Invoke();
                if (cam.IsAlive())
                {
                    var hold = SkillCameraHold.Of(cam);
                    var run = ShakeRun.Rent(f, cam, hold);
                    hold.BeginShake(run);
                    // The first step runs inside the call; without a scheduler nothing would end it.
                    if (!Vantor.Scheduler.RunCoroutine(run).IsSet) run.Finish();
                }
            }
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
        }

        /// One shake, frame by frame: its offset is the curve at the shake's time times the
        /// speed, times the strength, while the time is at most the duration; then it lets go.
        /// Pooled: a shake allocates nothing.
        internal sealed class ShakeRun : RoutineBody
        {
            [StaysAcrossResets("spare runs, handed out again only once finished")]
            static readonly Stack<ShakeRun> free = new Stack<ShakeRun>();
            SkillFeatureCameraEffect? feature;
            VirtualCamera? camera;
            SkillCameraHold? hold;
            float shakeTimer;
            int span;
            public Vector3 Offset;

            public static ShakeRun Rent(SkillFeatureCameraEffect feature, VirtualCamera camera, SkillCameraHold hold)
            {
                var r = free.Count > 0 ? free.Pop() : new ShakeRun();
                r.feature = feature;
                r.camera = camera;
                r.hold = hold;
                r.shakeTimer = 0;
                r.span = -1;
                r.Offset = Vector3.Zero;
                return r;
            }

            protected override bool Step(int step, ref object? wait)
            {
                var f = feature;
                if (f == null) return false;
                if (!camera.IsAlive())
                {
                    Finish();
                    return false;
                }
                if (shakeTimer <= f.shakeDuration)
                {
                    Offset = f.shakeDirectionStrength * f.shakeCurve.Evaluate(shakeTimer * f.shakeSpeed, ref span);
                    hold!.MoveShakes();
                    shakeTimer += Time.Delta;
                    return true; // a frame
                }
                Finish();
                return false;
            }

            public void Finish()
            {
                if (feature == null) return;
                if (hold.IsAlive()) hold.EndShake(this);
                feature = null;
                camera = null;
                hold = null;
                free.Push(this);
            }
        }
    }
}

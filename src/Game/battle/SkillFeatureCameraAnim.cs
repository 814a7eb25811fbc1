using System;
using System.Collections.Generic;
using KilnCamera;
using KilnEngine;
using Vantor;

namespace Game
{
    /// Plays an animation clip on the battle camera, optionally from an anchor, and puts the camera back.
    [Serializable]
    public class SkillFeatureCameraAnim : SkillFeature
    {
        /// The clip's resource path.
        public string animName = "";
        public SkillPosAnchor posAnchor;
        public Vector3 posAnchorOffset;
        // Filled by the set-up's load; not content.
        [NonSerialized] protected AnimationClip? animClip;

        public string AnimName => animName;
        public SkillPosAnchor PosAnchor => posAnchor;
        public Vector3 PosAnchorOffset => posAnchorOffset;
        public AnimationClip? AnimClip { get => animClip; set => animClip = value; }

        /// Loads the clip; ready once it has answered, or after the frame wait.
        public override void OnInit()
        {
            inited = false;
            ResManager.LoadObject(animName, typeof(AnimationClip), ClipLoaded);
            BeginInitFrameWait();
        }

        void ClipLoaded(EngineObject? obj, string? error)
        {
            animClip = obj as AnimationClip;
            inited = true;
        }

        public override void OnDispose()
        {
            EndInitFrameWait();
            animClip = null;
            base.OnDispose();
        }
    }

    /// Plays the feature's clip on the battle camera (its pose, and its lens through the field of
    /// view). Once the clip has played, or a later clip takes over, the camera gets back its
    /// parent, local pose and field of view. The clip's run is the camera's, not the play's: it
    /// goes on to its end after the play stopped, as a shake does.
    public class SkillFeatureCameraAnimInst : SkillFeatureInst
    {
        public SkillFeatureCameraAnimInst(SkillFeature feature, int index) : base(feature, index) { }

        SkillFeatureCameraAnim Feature => (SkillFeatureCameraAnim)data;

        AnimationClip? getCamAnimObj() => Feature.AnimClip;

        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param)
        {
            var clip = getCamAnimObj();
            // Not loaded: nothing at all, no "Triggered" either.
            if (clip == null) return;
            var cam = SkillManager.GetVirtualCameraDel?.Invoke();
            if (cam.IsAlive())
            {
                var f = Feature;
                bool carried = f.posAnchor != SkillPosAnchor.ZeroPoint;
                Transform? anchor = null;
                bool attach = false;
                if (carried)
                {
                    var anchors = ListPool<Transform>.Get();
                    attach = SkillManager.GetAnchorPos(param, (int)f.posAnchor, anchors);
                    if (anchors.Count > 0) anchor = anchors[0];
                    ListPool<Transform>.Release(anchors);
                }
                ClipRun.Rent().Begin(cam, clip, carried, anchor, attach, f.posAnchorOffset);
            }
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
        }

        /// One clip on the camera: it saves the camera's local pose and field of view, takes the
        /// camera (from a carrier at the anchor, unless at ZeroPoint), plays, waits frame by frame
        /// while the clip plays, then puts everything back. Ends at once, with nothing to put back,
        /// when the camera is gone. Pooled.
        internal sealed class ClipRun : RoutineBody
        {
            [StaysAcrossResets("spare runs, handed out again only once finished")]
            static readonly Stack<ClipRun> free = new Stack<ClipRun>();
            VirtualCamera? camera;
            SkillCameraHold? hold;
            ClipPlayer? clipPlayer;
            string clipName = "";
            RoutineHandle handle;
            bool stepping;
            float fieldOfView;
            Vector3 animStartPosition;
            Quaternion animStartRotation;
            Vector3 animStartScale;

            public static ClipRun Rent() => free.Count > 0 ? free.Pop() : new ClipRun();

            public void Begin(VirtualCamera cam, AnimationClip clip, bool carried, Transform? anchor, bool attach, Vector3 offset)
            {
                var h = SkillCameraHold.Of(cam);
                // A clip playing on the camera ends first, putting back what it changed.
                h.Anim?.End();
                var t = cam.Transform;
                animStartPosition = t.LocalPosition;
                animStartRotation = t.LocalRotation;
                animStartScale = t.LocalScale;
                fieldOfView = cam.Lens.FieldOfView;
                camera = cam;
                hold = h;
                h.BeginAnim(this, carried, anchor, attach, offset);
                clipPlayer = cam.GameObject.GetOrAddComponent<ClipPlayer>();
                clipName = clip.Name;
                clipPlayer.Clip = clip;
                clipPlayer.AddClip(clip, clipName);
                clipPlayer.Play(clipName);
                stepping = true;
                handle = Vantor.Scheduler.RunCoroutine(this);
                stepping = false;
                // Nothing would wait for the clip: put the camera back now rather than never.
                if (!handle.IsSet) End();
            }

            /// The carrier the camera hangs from, while the clip plays from an anchor.
            public GameObject? AttachObj => hold?.AnimCarrier;

            protected override bool Step(int step, ref object? wait)
            {
                if (hold == null) return false;
                if (!camera.IsAlive())
                {
                    Free(); // its hold went with it
                    return false;
                }
                if (clipPlayer.IsAlive() && clipPlayer.IsPlaying) return true; // a frame
                stepping = true;
                End();
                return false;
            }

            /// Stops the clip, lets the camera go and gives it back its local pose and field of view.
            public void End()
            {
                var h = hold;
                if (h == null) return;
                var cam = camera;
                // From outside the run (a later clip): the run stops here.
                if (!stepping) Vantor.Scheduler.StopRunCoroutine(handle);
                if (cam.IsAlive())
                {
                    if (clipPlayer.IsAlive()) clipPlayer.Stop(clipName);
                    h.EndAnim(this);
                    var lens = cam.Lens;
                    lens.FieldOfView = fieldOfView;
                    cam.Lens = lens;
                    var t = cam.Transform;
                    t.LocalPosition = animStartPosition;
                    t.LocalRotation = animStartRotation;
                    t.LocalScale = animStartScale;
                }
                Free();
            }

            void Free()
            {
                if (hold == null) return;
                hold = null;
                camera = null;
                clipPlayer = null;
                handle = default;
                stepping = false;
                free.Push(this);
            }
        }
    }
}

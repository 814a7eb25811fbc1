using System.Collections.Generic;
using KilnCamera;
using KilnEngine;
using Vantor;

namespace Game
{
    /// Settles the skill camera features on one battle camera, however they overlap and end. Each
    /// takes the camera through a carrier between the camera and its parent: shakes share one
    /// carrier right above the camera, moved by the sum of their offsets; a clip played from an
    /// anchor puts its carrier above that, at the anchor (a later clip takes over from an earlier
    /// one). The camera's own local pose stays the clip's or its own throughout, and once the last
    /// feature has let go the camera is back under its former parent.
    ///
    /// The carriers are made once per camera and reused (a shake at every play allocates nothing);
    /// between uses they wait inactive under the camera, so they go with it.
    internal sealed class SkillCameraHold : Behaviour
    {
        Transform? formerParent;
        int holds;
        GameObject? animCarrier, shakeCarrier;
        bool animCarried;
        SkillFeatureCameraAnimInst.ClipRun? anim;
        readonly List<SkillFeatureCameraEffectInst.ShakeRun> shakes = new List<SkillFeatureCameraEffectInst.ShakeRun>(2);

        public static SkillCameraHold Of(VirtualCamera camera) => camera.GameObject.GetOrAddComponent<SkillCameraHold>();

        /// The clip playing on the camera now.
        public SkillFeatureCameraAnimInst.ClipRun? Anim => anim;

        /// The carrier of the clip played from an anchor, while it plays.
        public GameObject? AnimCarrier => animCarried ? animCarrier : null;

        /// How many features hold the camera.
        public int Holds => holds;

        public Transform? FormerParent => holds > 0 ? formerParent : Transform.Parent;

        void Take()
        {
            if (holds++ == 0) formerParent = Transform.Parent;
        }

        // One feature less; with none left the chain just made has put the camera back.
        void Let()
        {
            holds = holds > 0 ? holds - 1 : 0;
            Relink();
            if (holds == 0) formerParent = null;
        }

        /// A clip begins; with <paramref name="carried"/> it plays from a carrier at the anchor
        /// (attached to it, or placed at it), or at the scene's origin when there is no anchor.
        public void BeginAnim(SkillFeatureCameraAnimInst.ClipRun owner, bool carried, Transform? anchor, bool attach, Vector3 offset)
        {
            // A later clip takes over: the earlier one ends here, putting back what it changed.
            if (anim != null && !ReferenceEquals(anim, owner)) anim.End();
            Take();
            anim = owner;
            animCarried = carried;
            if (carried)
            {
                var c = Carrier(ref animCarrier, "SkillCameraAnim").Transform;
                c.SetParent(null, false);
                c.LocalPosition = Vector3.Zero;
                c.LocalRotation = Quaternion.Identity;
                c.LocalScale = Vector3.One;
                if (anchor.IsAlive()) SkillManager.PlaceAt(c, anchor, attach, offset);
                c.GameObject.SetActive(true);
            }
            Relink();
        }

        public void EndAnim(SkillFeatureCameraAnimInst.ClipRun owner)
        {
            if (!ReferenceEquals(anim, owner)) return;
            anim = null;
            animCarried = false;
            Let();
        }

        public void BeginShake(SkillFeatureCameraEffectInst.ShakeRun run)
        {
            Take();
            shakes.Add(run);
            Relink();
        }

        public void EndShake(SkillFeatureCameraEffectInst.ShakeRun run)
        {
            if (!shakes.Remove(run)) return;
            Let();
        }

        /// The shakes' carrier takes the sum of their offsets.
        public void MoveShakes()
        {
            if (shakes.Count == 0 || !shakeCarrier.IsAlive()) return;
            var sum = Vector3.Zero;
            foreach (var s in shakes) sum += s.Offset;
            shakeCarrier.Transform.LocalPosition = sum;
        }

        // The chain from the camera up: the shakes' carrier, the clip's carrier, the former parent.
        // The camera and the shakes' carrier keep their local poses on the way.
        void Relink()
        {
            var cam = Transform;
            Transform? top = formerParent.IsAlive() ? formerParent : null;
            if (animCarried && animCarrier.IsAlive()) top = animCarrier.Transform;
            if (shakes.Count > 0)
            {
                var c = Carrier(ref shakeCarrier, "SkillCameraShake");
                // Active before the camera goes under it: an inactive parent would switch the camera off.
                c.SetActive(true);
                c.Transform.SetParent(top, false);
                c.Transform.LocalRotation = Quaternion.Identity;
                c.Transform.LocalScale = Vector3.One;
                top = c.Transform;
                MoveShakes();
            }
            cam.SetParent(top, false);
            // Parked only once the camera has left them.
            if (shakes.Count == 0) Park(shakeCarrier);
            if (!animCarried) Park(animCarrier);
        }

        GameObject Carrier(ref GameObject? carrier, string name)
        {
            if (!carrier.IsAlive()) carrier = new GameObject(name) { HideFlags = HideFlags.HideAndDontSave };
            return carrier;
        }

        void Park(GameObject? carrier)
        {
            if (!carrier.IsAlive() || carrier.Transform.Parent == Transform) return;
            carrier.SetActive(false);
            carrier.Transform.SetParent(Transform, false);
        }

        // A camera destroyed while held: the carriers above it go too (those parked under it go with it).
        protected override void OnDestroy()
        {
            if (animCarrier.IsAlive() && animCarrier.Transform.Parent != Transform) Destroy(animCarrier);
            if (shakeCarrier.IsAlive() && shakeCarrier.Transform.Parent != Transform) Destroy(shakeCarrier);
            shakes.Clear();
            anim = null;
            holds = 0;
        }
    }
}

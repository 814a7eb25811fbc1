/*
 * Offers one flat set of calls on both components and scene objects for active state, position,
 * rotation, scale, parenting, sibling order and copying. A call on a component acts on the object
 * that owns it. Simple reads and writes go straight to the transform in both classes, while
 * cloning, re-parenting, resetting and turning about an axis are forwarded by the component class
 * to the object class, so a change to those belongs there. The receiver must exist, since it is
 * used without a null check; only the array helper at the end skips missing objects.
 */
using KilnEngine;

namespace Game
{
    /// Scene-object operations on a component's object, for scripts and the object pool.
    public static class ComponentExtensions
    {
        /// <summary>
        /// Switches the whole object, and with it the other components on it, not just this
        /// component.
        /// </summary>
        public static void SetObjActive(this Component com, bool active) => com.GameObject.SetActive(active);
        public static bool GetObjActive(this Component com) => com.GameObject.ActiveSelf;
        /// <summary>
        /// Also depends on the ancestors: an object that is switched on under a parent that is
        /// switched off gives true from GetObjActive but false here.
        /// </summary>
        public static bool GetObjActiveInScene(this Component com) => com.GameObject.ActiveInHierarchy;

        /// <summary>
        /// Relative to the parent, while GetPosition is in world space: under an unrotated,
        /// unscaled parent at x 10, a local x of 2 is a world x of 12.
        /// </summary>
        public static Vector3 GetLocalPosition(this Component com) => com.Transform.LocalPosition;
        public static void SetLocalPosition(this Component com, Vector3 value) => com.Transform.LocalPosition = value;
        public static Vector3 GetPosition(this Component com) => com.Transform.Position;
        public static void SetPosition(this Component com, Vector3 value) => com.Transform.Position = value;
        public static Quaternion GetLocalRotation(this Component com) => com.Transform.LocalRotation;
        public static void SetLocalRotation(this Component com, Quaternion value) => com.Transform.LocalRotation = value;
        public static Quaternion GetRotation(this Component com) => com.Transform.Rotation;
        public static void SetRotation(this Component com, Quaternion value) => com.Transform.Rotation = value;
        public static Vector3 GetLocalEulerAngles(this Component com) => com.Transform.LocalEulerAngles;
        public static void SetLocalEulerAngles(this Component com, Vector3 value) => com.Transform.LocalEulerAngles = value;
        /// <summary>
        /// Degrees worked out from the stored rotation, so the angles read back can differ from
        /// those set and still describe the same rotation.
        /// </summary>
        public static Vector3 GetEulerAngles(this Component com) => com.Transform.EulerAngles;
        public static void SetEulerAngles(this Component com, Vector3 value) => com.Transform.EulerAngles = value;
        /// <summary>
        /// Scale is offered only relative to the parent; Clone turns to LossyScale when it needs
        /// the world size.
        /// </summary>
        public static Vector3 GetLocalScale(this Component com) => com.Transform.LocalScale;
        public static void SetLocalScale(this Component com, Vector3 value) => com.Transform.LocalScale = value;
        public static Vector3 GetForward(this Component com) => com.Transform.Forward;
        /// <summary>
        /// Assigning a direction turns the object so that its forward axis points that way.
        /// </summary>
        public static void SetForward(this Component com, Vector3 value) => com.Transform.Forward = value;

        /// <summary>
        /// Hands the position back as three plain numbers, so the caller needs no Vector3.
        /// </summary>
        public static void GetPositionEx(this Component com, out float x, out float y, out float z) =>
            GameObjectExtensions.GetPositionEx(com.GameObject, out x, out y, out z);

        /// <summary>
        /// Null for an object at the root, which has no parent.
        /// </summary>
        public static GameObject? GetParent(this Component com) => com.Transform.Parent?.GameObject;
        public static void SetParent(this Component com, GameObject? parent, bool worldPositionStays) =>
            com.GameObject.SetParent(parent, worldPositionStays);
        /// <summary>
        /// Copies the whole object and not only this component; the result is the new scene object.
        /// </summary>
        public static GameObject Clone(this Component com, GameObject? parent, bool worldPositionStays) =>
            com.GameObject.Clone(parent, worldPositionStays);

        public static void SetAsFirstSibling(this Component com) => com.Transform.SetAsFirstSibling();
        public static void SetAsLastSibling(this Component com) => com.Transform.SetAsLastSibling();
        public static void SetSiblingIndex(this Component com, int index) => com.Transform.SetSiblingIndex(index);
        public static int GetSiblingIndex(this Component com) => com.Transform.GetSiblingIndex();

        public static void ResetTransform(this Component com) => com.GameObject.ResetTransform();
        public static void Rotate(this Component com, Vector3 eulers) => com.Transform.Rotate(eulers);
        /// <summary>
        /// Forwarded rather than sent to the transform, so the axis is taken in the object's own
        /// space as the object version defines it.
        /// </summary>
        public static void Rotate(this Component com, Vector3 axis, float angle) => com.GameObject.Rotate(axis, angle);
        public static GameObject? FindChild(this Component com, string name) => com.GameObject.FindChild(name);
    }

    /// The same operations on a scene object.
    public static class GameObjectExtensions
    {
        public static void SetObjActive(this GameObject obj, bool active) => obj.SetActive(active);
        public static bool GetObjActive(this GameObject obj) => obj.ActiveSelf;
        public static bool GetObjActiveInScene(this GameObject obj) => obj.ActiveInHierarchy;

        public static Vector3 GetLocalPosition(this GameObject obj) => obj.Transform.LocalPosition;
        public static void SetLocalPosition(this GameObject obj, Vector3 value) => obj.Transform.LocalPosition = value;
        public static Vector3 GetPosition(this GameObject obj) => obj.Transform.Position;
        public static void SetPosition(this GameObject obj, Vector3 value) => obj.Transform.Position = value;
        public static Quaternion GetLocalRotation(this GameObject obj) => obj.Transform.LocalRotation;
        public static void SetLocalRotation(this GameObject obj, Quaternion value) => obj.Transform.LocalRotation = value;
        public static Quaternion GetRotation(this GameObject obj) => obj.Transform.Rotation;
        public static void SetRotation(this GameObject obj, Quaternion value) => obj.Transform.Rotation = value;
        public static Vector3 GetLocalEulerAngles(this GameObject obj) => obj.Transform.LocalEulerAngles;
        public static void SetLocalEulerAngles(this GameObject obj, Vector3 value) => obj.Transform.LocalEulerAngles = value;
        public static Vector3 GetEulerAngles(this GameObject obj) => obj.Transform.EulerAngles;
        public static void SetEulerAngles(this GameObject obj, Vector3 value) => obj.Transform.EulerAngles = value;
        public static Vector3 GetLocalScale(this GameObject obj) => obj.Transform.LocalScale;
        public static void SetLocalScale(this GameObject obj, Vector3 value) => obj.Transform.LocalScale = value;
        public static Vector3 GetForward(this GameObject obj) => obj.Transform.Forward;
        public static void SetForward(this GameObject obj, Vector3 value) => obj.Transform.Forward = value;

        public static void GetPositionEx(this GameObject obj, out float x, out float y, out float z)
        {
            // Read once, so the three numbers come from the same reading and the world position is
            // worked out a single time.
            Vector3 p = obj.Transform.Position;
            x = p.x;
            y = p.y;
            z = p.z;
        }

        public static GameObject? GetParent(this GameObject obj) => obj.Transform.Parent?.GameObject;

        /// Re-parents; a null parent detaches to the root.
        public static void SetParent(this GameObject obj, GameObject? parent, bool worldPositionStays) =>
            obj.Transform.SetParent(parent?.Transform, worldPositionStays);

        /// A new copy under the parent (null: at the root). With worldPositionStays the copy keeps the
        /// original's world pose; otherwise its local values.
        public static GameObject Clone(this GameObject obj, GameObject? parent, bool worldPositionStays)
        {
            // The copy starts without a parent; the steps below rely on that when they set its
            // pose.
            var copy = EngineObject.Instantiate(obj);
            // When false, this block is skipped and the copy keeps the local values it was created
            // with, which then count relative to the new parent.
            if (worldPositionStays)
            {
                var from = obj.Transform;
                copy.Transform.SetPositionAndRotation(from.Position, from.Rotation);
                // Without a parent, local scale equals world scale, so the original's world scale
                // can be assigned directly. An original of local scale 1 under a parent of scale 2
                // gives the copy 2.
                copy.Transform.LocalScale = from.LossyScale;
            }
            // Has to follow the pose: with the flag set, the engine recomputes the local values to
            // hold the world pose, so the 2 above becomes 1 under that same parent. Parenting
            // first would apply the parent's scale twice and give a world scale of 4.
            copy.Transform.SetParent(parent?.Transform, worldPositionStays);
            return copy;
        }

        public static void SetAsFirstSibling(this GameObject obj) => obj.Transform.SetAsFirstSibling();
        public static void SetAsLastSibling(this GameObject obj) => obj.Transform.SetAsLastSibling();
        public static void SetSiblingIndex(this GameObject obj, int index) => obj.Transform.SetSiblingIndex(index);
        public static int GetSiblingIndex(this GameObject obj) => obj.Transform.GetSiblingIndex();

        /// Local position zero, rotation identity, scale one; a UI rectangle also gets its anchors
        /// centred (maximum first, then minimum).
        public static void ResetTransform(this GameObject obj)
        {
            var t = obj.Transform;
            // These are local values, so the object lands on its parent's origin, not on the
            // world's.
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            var rect = obj.GetComponent<RectTransform>();
            // Ordinary objects have no RectTransform and are finished here.
            if (rect != null)
            {
                // With both anchors on the same point, the rectangle hangs from the centre of its
                // parent and does not stretch with it.
                rect.AnchorMax = new Vector2(0.5f, 0.5f);
                rect.AnchorMin = new Vector2(0.5f, 0.5f);
            }
        }

        public static void Rotate(this GameObject obj, Vector3 eulers) => obj.Transform.Rotate(eulers);

        /// Turns the object about an axis of its own space by an angle in degrees.
        public static void Rotate(this GameObject obj, Vector3 axis, float angle)
        {
            var t = obj.Transform;
            // Multiplying on the right applies the new turn in the object's own space; the other
            // order would use the parent's axes. An object already turned 90 degrees about y and
            // rotated about (1, 0, 0) tips around its own x axis, which by then lies along the
            // parent's z axis.
            t.LocalRotation = t.LocalRotation * Quaternion.AngleAxis(angle, axis);
        }

        /// The two-argument forms keep the world position.
        public static GameObject Clone(this GameObject obj, GameObject? parent) => obj.Clone(parent, true);

        public static void SetParent(this GameObject obj, GameObject? parent) => obj.SetParent(parent, true);

        /// <summary>
        /// Null when the transform's Find has no match, so check the result before using it.
        /// </summary>
        public static GameObject? FindChild(this GameObject obj, string name) => obj.Transform.Find(name)?.GameObject;
    }

    public static class GameObjectStaticExtensions
    {
        /// <summary>
        /// Takes the array as an ordinary argument, not as an extension. A null array does nothing,
        /// and null or destroyed entries are passed over: for A, null, B both A and B are still
        /// switched.
        /// </summary>
        public static void SetGameObjectsActive(GameObject?[]? objects, bool active)
        {
            if (objects == null) return;
            foreach (var go in objects)
                if (go.IsAlive()) go.SetActive(active);
        }
    }
}

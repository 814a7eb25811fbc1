/*
 * Copies a target's pose onto a transform in three steps, each with its own switch. OnWake settles
 * which transform is moved and may look the target up by tag; OnLateUpdate then runs the enabled
 * steps. A step does nothing while either transform is missing or destroyed, so a target may
 * arrive later through SetTarget.
 */
using KilnEngine;

namespace Game
{
    /// Makes its object follow a target once per frame, after all updates: world position per axis
    /// (with an offset and an optional dead band), world rotation (with an Euler offset) and local scale.
    [ContentType]
    public class TransformByTarget : Behaviour
    {
        /// <summary>
        /// Member names double as tags: OnWake searches for the name as text, so renaming a member
        /// changes the tag it looks for.
        /// </summary>
        public enum FindType
        {
            MainCamera = 0,
            None = 1,
        }

        public Transform? target;
        public bool syncPosition = true;
        public bool syncPositionX = true;
        public bool syncPositionY = true;
        public bool syncPositionZ = true;
        public float syncPositionPrecision;
        /// <summary>
        /// The square of the field above, kept in step by the property setter and OnWake. After
        /// waking, change the precision through the property, or the old square stays in use.
        /// </summary>
        public float sqrSyncPositionPrecision;
        public Vector3 posOffset;
        /// <summary>
        /// When true, posOffset is measured in the target's own space and so turns and scales with
        /// it.
        /// </summary>
        public bool localOffset;
        public bool syncRotation;
        public Vector3 rotOffset;
        public bool syncScale;
        public FindType findType = FindType.None;
        /// <summary>
        /// The transform that gets moved; OnWake fills in this object's own only if none is
        /// assigned.
        /// </summary>
        public Transform? cacheTransform;

        public bool SyncPosition { get => syncPosition; set => syncPosition = value; }
        public bool SyncPositionX { get => syncPositionX; set => syncPositionX = value; }
        public bool SyncPositionY { get => syncPositionY; set => syncPositionY = value; }
        public bool SyncPositionZ { get => syncPositionZ; set => syncPositionZ = value; }
        public bool SyncRotation { get => syncRotation; set => syncRotation = value; }
        public bool SyncScale { get => syncScale; set => syncScale = value; }
        public Vector3 PositionOffset { get => posOffset; set => posOffset = value; }

        public float SyncPositionPrecision
        {
            get => syncPositionPrecision;
            set
            {
                syncPositionPrecision = value;
                sqrSyncPositionPrecision = value * value;
            }
        }

        /// <summary>
        /// Null stops the following. The tag search runs only in OnWake, so a target set after that
        /// is kept.
        /// </summary>
        public void SetTarget(Transform? tar) => target = tar;

        protected override void OnWake()
        {
            if (!cacheTransform.IsAlive()) cacheTransform = Transform;
            // No object with the tag leaves the target absent, so the steps do nothing.
            if (findType != FindType.None) target = GameObject.FindWithTag(findType.ToString())?.Transform;
            sqrSyncPositionPrecision = syncPositionPrecision * syncPositionPrecision;
        }

        protected override void OnLateUpdate()
        {
            if (syncPosition) SyncPositionStep();
            if (syncRotation) SyncRotationStep();
            if (syncScale) SyncScaleStep();
        }

        void SyncPositionStep()
        {
            if (!target.IsAlive() || !cacheTransform.IsAlive()) return;
            // Starting from the current position leaves an axis that is switched off where it is.
            Vector3 current = cacheTransform.Position, next = current;
            if (localOffset)
            {
                // For a target at x 10 turned 180 degrees about y, an offset of (1, 0, 0) gives x
                // 9 here and 11 in the other branch.
                Vector3 p = target.TransformPoint(posOffset);
                if (syncPositionX) next.x = p.x;
                if (syncPositionY) next.y = p.y;
                if (syncPositionZ) next.z = p.z;
            }
            else
            {
                Vector3 t = target.Position;
                if (syncPositionX) next.x = t.x + posOffset.x;
                if (syncPositionY) next.y = t.y + posOffset.y;
                if (syncPositionZ) next.z = t.z + posOffset.z;
            }
            // With precision 0.5 the square is 0.25: a gap of 0.4 (0.16) is left alone, while one
            // of 0.6 (0.36) is closed completely.
            if (syncPositionPrecision > 0 && (current - next).SqrMagnitude < sqrSyncPositionPrecision) return;
            cacheTransform.Position = next;
        }

        void SyncRotationStep()
        {
            if (!target.IsAlive() || !cacheTransform.IsAlive()) return;
            // The offset is added angle by angle before conversion, which differs from applying a
            // second rotation.
            cacheTransform.Rotation = Quaternion.Euler(target.EulerAngles + rotOffset);
        }

        void SyncScaleStep()
        {
            if (!target.IsAlive() || !cacheTransform.IsAlive()) return;
            // Local scales are copied, so world sizes match only if the parents' scales do.
            cacheTransform.LocalScale = target.LocalScale;
        }
    }
}

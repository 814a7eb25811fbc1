/*
 * Takes one measurement of a graphic: ModifyMesh bounds the mesh's vertices in local space,
 * WorldRect turns that into a world rectangle, and the result goes to whichever receivers are set.
 * The receivers must be installed before the rebuild, since a later one is not measured. Removal
 * is left to AfterUpdates, so the component is not destroyed inside the rebuild that is calling
 * it.
 */
using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// A short-lived mesh effect that measures its graphic's world rectangle at the next mesh
    /// rebuild, reports it to the batching tools and then removes itself; it is never saved.
    public class UIGraphicRectCollector : MeshEffectBase, IAfterUpdateStep
    {
        CanvasBatchingInfo? canvasBatchingInfo;
        internal CanvasBatchingData.BatchingSimular? batchingSimular;
        bool destroyFlag;
        /// <summary>
        /// True while this is registered in AfterUpdateSteps; both removal paths rely on it to
        /// unregister once.
        /// </summary>
        bool stepping;

        public void SetCanvasBatchingInfo(CanvasBatchingInfo? info) => canvasBatchingInfo = info;

        public void SetCanvasBatchingSimular(CanvasBatchingData.BatchingSimular? simular) => batchingSimular = simular;

        protected override void OnWake()
        {
            HideFlags = HideFlags.DontSave;
            base.OnWake();
        }

        public override void ModifyMesh(UIMeshBuilder mesh)
        {
            // Rebuilds between the measurement and the removal are ignored, so a receiver gets at
            // most one report.
            if (destroyFlag || IsDestroyed) return;
            var verts = ListPool<UIVertex>.Get();
            mesh.GetTriangleStream(verts);
            // With no vertices this stays a zero-size rectangle at the local origin, which is
            // still reported, as a point at the transform's position.
            Rect local = default;
            if (verts.Count > 0)
            {
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var v in verts)
                {
                    if (v.Position.x < x0) x0 = v.Position.x;
                    if (v.Position.y < y0) y0 = v.Position.y;
                    if (v.Position.x > x1) x1 = v.Position.x;
                    if (v.Position.y > y1) y1 = v.Position.y;
                }
                local = new Rect(x0, y0, x1 - x0, y1 - y0);
            }
            ListPool<UIVertex>.Release(verts);
            var world = WorldRect(Transform, local);
            var graphic = GameObject.GetComponent<Graphic>();
            if (graphic != null)
            {
                canvasBatchingInfo?.SetRect(graphic, world);
                batchingSimular?.SetRect(graphic, world);
            }
            destroyFlag = true;
            if (!stepping)
            {
                stepping = true;
                AfterUpdateSteps.Add(this);
            }
        }

        /// The axis-aligned world bounds of a local rectangle's four corners.
        internal static Rect WorldRect(Transform t, Rect r)
        {
            // All four corners are needed because rotation can make any of them the extreme: a
            // square from -1 to 1 turned by 45 degrees about z gives bounds from about -1.41 to
            // 1.41.
            var m = t.LocalToWorldMatrix;
            Span<Vector3> c = stackalloc Vector3[4];
            c[0] = m.TransformAffine(new Vector3(r.XMin, r.YMin, 0));
            c[1] = m.TransformAffine(new Vector3(r.XMin, r.YMax, 0));
            c[2] = m.TransformAffine(new Vector3(r.XMax, r.YMax, 0));
            c[3] = m.TransformAffine(new Vector3(r.XMax, r.YMin, 0));
            float x0 = c[0].x, y0 = c[0].y, x1 = c[0].x, y1 = c[0].y;
            for (int i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].x); y0 = MathF.Min(y0, c[i].y);
                x1 = MathF.Max(x1, c[i].x); y1 = MathF.Max(y1, c[i].y);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }

        public void AfterUpdates()
        {
            if (!destroyFlag) return;
            // Unregistering and clearing the flag come first, so OnDestroy finds nothing left to
            // remove.
            AfterUpdateSteps.Remove(this);
            stepping = false;
            if (!IsDestroyed) DestroyNow(this);
        }

        protected override void OnDestroy()
        {
            // Covers destruction from elsewhere before the step has run.
            if (stepping) AfterUpdateSteps.Remove(this);
            stepping = false;
            base.OnDestroy();
        }
    }
}

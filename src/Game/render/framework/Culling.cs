using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// The framework renderers that carry their own boxes, and the per-camera test that switches
    /// off those none of whose boxes the camera can see, until the camera has rendered.
    public class CullingManager : Singleton<CullingManager>, IHeldState
    {
        readonly LinkedList<VantorRenderer> renderers = new LinkedList<VantorRenderer>();
        readonly List<VantorRenderer> culledRenderers = new List<VantorRenderer>();

        internal int RegisteredCount => renderers.Count;

        public LinkedListNode<VantorRenderer> RegisterRenderer(VantorRenderer renderer) => renderers.AddLast(renderer);

        public void UnregisterRenderer(LinkedListNode<VantorRenderer> node)
        {
            if (node.List == renderers) renderers.Remove(node);
        }

        public void CullingRenderers(Plane[] planes)
        {
            if (culledRenderers.Count != 0)
                EngineLog.Error($"CullingManager: {culledRenderers.Count} renderers are still switched off from an earlier camera.");
            for (var node = renderers.First; node != null;)
            {
                // Switching a renderer off may unregister others: take the successor first.
                var next = node.Next;
                var r = node.Value;
                node = next;
                var bounds = r.CustomBounds;
                if (bounds == null || bounds.Length == 0 || !r.IsAlive()) continue;
                bool visible = false;
                for (int i = 0; i < bounds.Length && !visible; i++) visible = Visible(planes, bounds[i]);
                if (visible) continue;
                var engineRenderer = r.EngineRenderer;
                // Only what this pass switches off is switched on again afterwards.
                if (engineRenderer == null || !engineRenderer.Enabled) continue;
                engineRenderer.Enabled = false;
                culledRenderers.Add(r);
            }
        }

        public void RestoreRenderers()
        {
            foreach (var r in culledRenderers)
            {
                if (!r.IsAlive()) continue;
                var engineRenderer = r.EngineRenderer;
                if (engineRenderer != null) engineRenderer.Enabled = true;
            }
            culledRenderers.Clear();
        }

        static bool Visible(Plane[] planes, in Bounds b)
        {
            for (int i = 0; i < 6; i++)
            {
                var p = planes[i];
                float r = System.MathF.Abs(p.Normal.x) * b.Extents.x + System.MathF.Abs(p.Normal.y) * b.Extents.y + System.MathF.Abs(p.Normal.z) * b.Extents.z;
                if (p.GetDistanceToPoint(b.Center) + r < 0) return false;
            }
            return true;
        }

        void IHeldState.ResetHeld() => ResetForTests();

        internal void ResetForTests()
        {
            renderers.Clear();
            culledRenderers.Clear();
        }
    }
}

namespace Ashmoor
{
    /// On a camera: framework renderers none of whose own boxes it can see are switched off while it renders.
    [ContentType]
    public class CullingCamera : Behaviour, ICameraRenderListener
    {
        Camera? cam;
        readonly Plane[] planes = new Plane[6];
        bool culling;

        protected override void OnWake() => cam = GetComponent<Camera>();

        public void OnCameraBeforeCull(Camera camera)
        {
            if (!cam.IsAlive()) cam = GetComponent<Camera>();
            if (cam == null) return;
            Vantor.GeometryUtilityHelper.ExtractPlanes(planes, cam);
            Vantor.CullingManager.Instance.CullingRenderers(planes);
            culling = true;
        }

        public void OnCameraAfterRender(Camera camera)
        {
            if (!culling) return;
            culling = false;
            Vantor.CullingManager.Instance.RestoreRenderers();
        }

        // Disabled between the two calls, after-render is not told: switch the renderers on here.
        protected override void OnDisable() => OnCameraAfterRender(null!);
    }
}

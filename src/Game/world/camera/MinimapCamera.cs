/*
 * Maps world points and directions to the minimap image and points back again, with the image's
 * origin at the camera's own position. OnWake claims the static slot, switches the camera on the
 * same object off and records its transform and orthographic size, on which the conversions
 * depend. Once that transform is gone they return zero.
 */
using KilnEngine;

namespace Game
{
    /// On the orthographic camera that draws the minimap when asked: converts between world points
    /// and points on the minimap image of Size image units.
    [ContentType]
    public sealed class MinimapCamera : Behaviour
    {
        static MinimapCamera? instance;

        [ProcessStateReset]
        internal static void ResetForTests() => instance = null;
        [Stored] bool opacity;
        [Stored] Vector2 size = new Vector2(850f, 570f);
        Transform? mapCameraTran;
        Camera? mapCamera;
        Vector3 cameraOrthPos;
        /// <summary>
        /// Read once in OnWake, so the conversions keep the scale the camera had then.
        /// </summary>
        float cameraOrthSize;

        public static MinimapCamera? Instance => instance;
        public bool Opacity { get => opacity; set => opacity = value; }
        public Vector2 Size { get => size; set => size = value; }
        public Camera? MapCamera { get => mapCamera; set => mapCamera = value; }
        public Transform? MapCameraTran { get => mapCameraTran; set => mapCameraTran = value; }

        protected override void OnWake()
        {
            instance = this;
            mapCamera = GetComponent<Camera>();
            if (mapCamera != null)
            {
                // It draws only on request.
                mapCamera.Enabled = false;
                mapCameraTran = mapCamera.Transform;
                cameraOrthPos = mapCameraTran.Position;
                cameraOrthSize = mapCamera.OrthographicSize;
            }
        }

        // Only the camera that holds the slot clears it: a newer minimap camera stays reachable.
        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
        }

        public Vector2 TransformWorldToUV(Vector3 pos)
        {
            if (!mapCameraTran.IsAlive()) return Vector2.Zero;
            var p = mapCameraTran.InverseTransformPoint(pos);
            // Both axes span 2 × cameraOrthSize in camera space: with a size of 50 and an 850 ×
            // 570 image, local (10, 10) becomes (85, 57).
            return new Vector2(p.x * size.x / (2f * cameraOrthSize), p.y * size.y / (2f * cameraOrthSize));
        }

        public Vector3 TransformUVToWorld(Vector2 uv)
        {
            if (!mapCameraTran.IsAlive()) return Vector3.Zero;
            // Depth is lost on the way to the image, so the result lies in the camera's own plane,
            // at local z 0.
            return mapCameraTran.TransformPoint(new Vector3(uv.x / (size.x / (2f * cameraOrthSize)), uv.y / (size.y / (2f * cameraOrthSize)), 0f));
        }

        public Vector2 TransformWorldDirToUV(Vector3 dir)
        {
            if (!mapCameraTran.IsAlive()) return Vector2.Zero;
            var d = mapCameraTran.InverseTransformDirection(dir);
            var flat = new Vector2(d.x, d.y);
            float len = flat.Magnitude;
            // A direction along the camera's view axis has no heading on the map and gives zero.
            return len <= 1e-5f ? Vector2.Zero : flat / len;
        }
    }
}

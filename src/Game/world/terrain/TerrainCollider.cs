using System;
using KilnEngine;
using KilnEngine.AI;

namespace Game
{
    /// Sits on a level's walkable collider object: the ground height under a point (a ray straight
    /// down through the level's height range, snapped to the navigation mesh) and points snapped to
    /// the mesh.
    [ContentType]
    public sealed class TerrainCollider : Behaviour
    {
        [Stored] Vector3 edgeMinPos;
        [Stored] Vector3 edgeMaxPos;

        static int raycastMask = -1;
        static NavHit navHit;
        public static float ResamplePrecision = 0.2f;
        public static float SampleRange = 10f;

        public const string LayerName = "ColliderScene";

        public Vector3 EdgeMinPos => edgeMinPos;
        public Vector3 EdgeMaxPos => edgeMaxPos;

        // The edges come from the level content; tests that build a level in code set them here.
        internal void SetEdges(Vector3 min, Vector3 max)
        {
            edgeMinPos = min;
            edgeMaxPos = max;
        }

        /// The mask of the layer "ColliderScene", computed on the first read.
        public static int RaycastMask
        {
            get
            {
                if (raycastMask < 0) raycastMask = LayerMask.GetMask(LayerName);
                return raycastMask;
            }
        }

        protected override void OnWake() => GameObject.Layer = LayerMask.NameToLayer(LayerName);

        public float GetHeight(float x, float z)
        {
            float top = edgeMaxPos.y + 1f, length = edgeMaxPos.y - edgeMinPos.y + 2f, p = ResamplePrecision;
            if (!Down(x, z, top, length, out var hit) && !Down(x + p, z, top, length, out hit) && !Down(x - p, z, top, length, out hit)
                && !Down(x, z + p, top, length, out hit) && !Down(x, z - p, top, length, out hit))
                return 0f;
            if (Navigation.SampleNear(hit.Point, SampleRange, Navigation.EveryArea, out navHit)) return navHit.Position.y;
            EngineLog.Error(string.Format("NavMesh SampleFailed!position={0}", hit.Point), this);
            return hit.Point.y;
        }

        static bool Down(float x, float z, float top, float length, out RayHit hit) =>
            Physics.Raycast(new Vector3(x, top, z), Vector3.Down, out hit, length, RaycastMask);

        /// The nearest navigation-mesh point within SampleRange, or the point itself when there is none.
        public static Vector3 SamplePos(Vector3 pos) =>
            Navigation.SampleNear(pos, SampleRange, Navigation.EveryArea, out navHit) ? navHit.Position : pos;

        // The mask is computed once per run; tests start runs afresh.
        [ProcessStateReset]
        internal static void ResetForTests()
        {
            raycastMask = -1;
            ResamplePrecision = 0.2f;
        }
    }
}

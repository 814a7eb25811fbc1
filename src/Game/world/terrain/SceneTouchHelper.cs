using System;
using System.Collections.Generic;
using System.Linq;
using KilnEngine;
using KilnEngine.AI;

namespace Game
{
    /// Pointer-to-world queries: a ray from the camera through the pointer against chosen layers,
    /// snapped to the navigation mesh, with a fallback toward the player's character on a miss;
    /// and small pointer tests. The hit records and the target point are shared by every caller.
    public static class SceneTouchHelper
    {
        public static int RayDistance = 200;
        public static Camera? RayCamera;
        static readonly HashSet<int> castLayers = new();
        static int castLayerMask;
        static Vector3 targetPos;
        static RayHit hit;
        static NavHit hit2, hit3;

        public const string RoleTag = "MainRole";

        /// How far a hit point is snapped to the navigation mesh.
        const float SnapRange = 1000f;
        /// The pointer ray is marched at whole distances 0 to 59 looking for the role's height.
        const int MarchSteps = 60;

        internal static int CastLayerMask => castLayerMask;
        internal static Vector3 TargetPos => targetPos;

        public static void AddLayer(params int[] layers)
        {
            foreach (int l in layers) castLayers.Add(l);
            RebuildMask();
        }

        public static void RemoveLayer(params int[] layers)
        {
            foreach (int l in layers) castLayers.Remove(l);
            RebuildMask();
        }

        /// Empties the layer set and the mask with it: a cleared helper hits nothing until a layer
        /// is added again (keeping the old mask would leave cleared layers in force).
        public static void ClearLayer()
        {
            castLayers.Clear();
            castLayerMask = 0;
        }

        static void RebuildMask()
        {
            // A layer number without a name contributes nothing.
            var names = castLayers.Select(LayerMask.LayerToName).Where(n => n.Length > 0).ToArray();
            castLayerMask = LayerMask.GetMask(names);
        }

        static Camera? Cam()
        {
            if (!RayCamera.IsAlive()) RayCamera = Camera.Main;
            return RayCamera;
        }

        static Vector2 PointerPosition() => Input.TouchCount > 0 ? Input.GetTouch(0).position : (Vector2)Input.MousePosition;

        public static bool Raycast(out Vector3 pos, out GameObject? castObj) => Raycast(castLayerMask, out pos, out castObj);

        public static bool Raycast(int layer, out Vector3 pos, out GameObject? castObj)
        {
            pos = Vector3.Zero;
            castObj = null;
            var cam = Cam();
            if (cam == null) return false;
            var ray = UIRectUtility.ScreenPointToRay(cam, PointerPosition());
            if (Physics.Raycast(ray, out hit, RayDistance, layer))
            {
                pos = hit.Point;
                castObj = hit.Collider != null ? hit.Collider.GameObject : null;
                if (Navigation.SampleNear(pos, SnapRange, Navigation.EveryArea, out var snapped)) pos = snapped.Position;
                return true;
            }
            var role = GameObject.FindWithTag(RoleTag);
            if (role == null) return false;
            float roleY = role.Transform.LocalPosition.y;
            for (int i = 0; i < MarchSteps; i++)
            {
                var p = ray.GetPoint(i);
                if (MathF.Abs(p.y - roleY) < 0.5f) { targetPos = p; break; }
            }
            targetPos.y = roleY;
            if (Navigation.ClosestEdge(targetPos, Navigation.EveryArea, out hit2)) pos = hit2.Position;
            else if (Navigation.CastRay(role.Transform.LocalPosition, targetPos, Navigation.EveryArea, out hit3)) pos = hit3.Position;
            else pos = Vector3.Zero;
            return false;
        }

        /// The ray from the camera through the target's screen point. The target stays in
        /// targetPos as the world point it is: a later pointer miss marches from a world point.
        public static bool RaycastPos(Vector3 target, out Vector3 pos, out GameObject? castObj)
        {
            targetPos = target;
            pos = Vector3.Zero;
            castObj = null;
            var cam = Cam();
            if (cam == null) return false;
            var screen = cam.WorldToScreenPoint(target);
            var ray = UIRectUtility.ScreenPointToRay(cam, new Vector2(screen.x, screen.y));
            if (!Physics.Raycast(ray, out hit, RayDistance, castLayerMask)) return false;
            pos = hit.Point;
            castObj = hit.Collider != null ? hit.Collider.GameObject : null;
            return true;
        }

        public static bool FindClosestEdge(Vector3 target)
        {
            targetPos = target;
            return Navigation.ClosestEdge(target, Navigation.EveryArea, out hit2);
        }

        /// A debugging marker: an empty object under the resident holder, gone after 20 seconds.
        public static void NewObj(Vector3 pos, string name)
        {
            var go = new GameObject(name);
            ResidentObjectManager.Singleton?.ResidentObject(go);
            go.Transform.LocalPosition = pos;
            EngineObject.Destroy(go, 20f);
        }

        /// Whether the pointer is over a UI object: the first touch's finger, or the mouse when
        /// there is no touch (so a click on a panel on the desktop does not also reach the scene).
        public static bool IsTouchOnUI()
        {
            var events = EventSystem.Current;
            if (events == null) return false;
            return events.IsPointerOverUI(Input.TouchCount > 0 ? Input.GetTouch(0).fingerId : EventSystem.MousePointerId);
        }

        public static bool IsTouching() => Input.GetMouseButtonDown(0);

        public static bool IsTouchUp() => Input.GetMouseButtonUp(0);

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            castLayers.Clear();
            castLayerMask = 0;
            targetPos = Vector3.Zero;
            RayCamera = null;
            RayDistance = 200;
        }
    }
}

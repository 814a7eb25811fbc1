using System.Collections;
using KilnEngine;

namespace Game
{
    /// Keeps a UI element over a point of a 3D object (its pivot, or an offset in its own space):
    /// placed by the UI manager after all per-frame updates, switched off while the point is far
    /// off screen or behind the camera, and shown only while the target's object is active.
    [ContentType]
    public class UIFollowTarget : Behaviour, IAfterUpdateStep
    {
        public Transform? target;
        public Vector3 offset;
        public RectTransform? cacheTransform;
        [NotStored] Routine? offScreenJudge, activeJudge;

        // Viewport bounds (strict) of the area in which a target counts as on screen.
        const float ScreenMin = -0.3f, ScreenMax = 1.3f;

        public Transform? Target { get => target; set => target = value; }

        public Vector3 Offset { get => offset; set => offset = value; }

        protected override void OnWake()
        {
            if (cacheTransform == null) cacheTransform = GetComponent<RectTransform>();
        }

        protected override void OnStart()
        {
            // On the framework scheduler, so they keep running while this object is inactive.
            if (!Vantor.Scheduler.Instance.IsAlive()) return;
            offScreenJudge = Vantor.Scheduler.RunCoroutine(OffScreenJudge());
            activeJudge = Vantor.Scheduler.RunCoroutine(ActiveJudge());
        }

        protected override void OnEnable()
        {
            AfterUpdateSteps.Add(this);
            SyncPosition();
        }

        protected override void OnDisable() => AfterUpdateSteps.Remove(this);

        protected override void OnDestroy()
        {
            target = null;
            Vantor.Scheduler.StopRunCoroutine(offScreenJudge);
            Vantor.Scheduler.StopRunCoroutine(activeJudge);
            offScreenJudge = activeJudge = null;
        }

        void IAfterUpdateStep.AfterUpdates() => SyncPosition();

        Vector3 FollowedPoint(Transform t) => offset.SqrMagnitude < 1e-10f ? t.Position : t.TransformPoint(offset);

        void SyncPosition()
        {
            var t = target;
            if (!t.IsAlive() || !IsActiveAndEnabled || cacheTransform == null) return;
            var point = FollowedPoint(t);
            // While the Lua host is switched off the widgets stay where they are.
            var host = LuaManager.Singleton;
            if (!host.IsAlive() || !host.Enabled) return;
            UIManager.Singleton?.PosSceneToUI(cacheTransform, point);
        }

        IEnumerator ActiveJudge()
        {
            while (true)
            {
                if (IsDestroyed) yield break;
                bool show = target.IsAlive() && target.GameObject.ActiveSelf;
                if (GameObject.ActiveSelf != show) GameObject.SetActive(show);
                yield return null;
            }
        }

        IEnumerator OffScreenJudge()
        {
            while (true)
            {
                yield return null;
                if (IsDestroyed) yield break;
                JudgeOffScreen();
            }
        }

        void JudgeOffScreen()
        {
            var t = target;
            if (!GameObject.ActiveSelf || !t.IsAlive()) return;
            var point = FollowedPoint(t);
            bool onScreen = IsOnScreen(SceneManager.MainCamera, point);
            if (!onScreen && Enabled)
            {
                Enabled = false;
                // Placed once where the point lies, which is outside the visible area.
                if (cacheTransform != null) UIManager.Singleton?.PosSceneToUI(cacheTransform, point);
            }
            else if (onScreen && !Enabled) Enabled = true;
        }

        /// Whether a point counts as on screen for the camera: inside the widened viewport and in
        /// front of the camera (a point behind it projects mirrored into the view). No camera: on screen.
        public static bool IsOnScreen(Camera? camera, Vector3 point)
        {
            if (camera == null) return true;
            var v = camera.WorldToViewportPoint(point);
            return v.z > 0 && v.x > ScreenMin && v.x < ScreenMax && v.y > ScreenMin && v.y < ScreenMax;
        }
    }
}

namespace Vantor
{
    /// Follows a target's position every frame, through a camera and canvas of its own.
    [ContentType]
    public class UIFollowTarget : Behaviour
    {
        public Transform? target;
        public Camera? gameCamera;
        public Canvas? canvas;
        [NotStored] RectTransform? rectTransform;

        public Transform? Target { get => target; set => target = value; }

        public Canvas? Canvas { get => canvas; set => canvas = value; }

        protected override void OnWake()
        {
            rectTransform = GetComponent<RectTransform>();
            if (gameCamera == null) gameCamera = Camera.Main;
        }

        protected override void OnStart() => UpdatePosition();

        protected override void OnUpdate()
        {
            if (!gameCamera.IsAlive()) gameCamera = Camera.Main;
            UpdatePosition();
        }

        void UpdatePosition()
        {
            if (!target.IsAlive() || !canvas.IsAlive()) return;
            if (TryCalculate(target.Position, gameCamera, canvas, rectTransform, out var world)) Transform.Position = world;
        }

        /// The world point on the rectangle's plane under a world position's screen point, as the UI manager's operation gives it.
        public static Vector3 CalculateScreenPosition(Vector3 position, Camera? camera, Canvas? canvas, RectTransform? transform) =>
            TryCalculate(position, camera, canvas, transform, out var world) ? world : Vector3.Zero;

        static bool TryCalculate(Vector3 position, Camera? camera, Canvas? canvas, RectTransform? transform, out Vector3 world)
        {
            world = Vector3.Zero;
            if (!camera.IsAlive()) { EngineLog.Error("Assertion failed: UIFollowTarget.CalculateScreenPosition has no camera"); return false; }
            if (!canvas.IsAlive()) { EngineLog.Error("Assertion failed: UIFollowTarget.CalculateScreenPosition has no canvas"); return false; }
            if (!transform.IsAlive()) { EngineLog.Error("Assertion failed: UIFollowTarget.CalculateScreenPosition has no rect transform"); return false; }
            world = Game.UIManager.CalculateScreenPosition(position, camera, canvas, transform);
            return true;
        }
    }
}

using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using KilnEngine;
using Lumora;

namespace Game
{
    /// A billboard: turns one axis of its object toward the camera that renders it.
    [ContentType]
    public sealed class FaceToCamera : Behaviour
    {
        public enum Axis { X = 0, Y = 1, Z = 2 }

        // One list for all billboards, rebuilt at most once per interval of real time.
        static readonly List<AutoFreeComponent<Camera>> camList = new List<AutoFreeComponent<Camera>>();
        static readonly List<Camera> scratch = new List<Camera>();
        static float freshCameraInterval = 1f;
        static float lastCameraFreshTime = -1f;

        // Billboards that turn away from one camera all take the same rotation: it is worked out
        // once for the camera's rotation and axis and shared, until the camera turns.
        struct SharedFacing
        {
            public Transform? Camera;
            public Quaternion CameraRotation, Facing;
            public Axis Axis;
        }
        static SharedFacing shared;

        [ProcessStateReset]
        internal static void ResetForTests() { freshCameraInterval = 1f; lastCameraFreshTime = -1f; camList.Clear(); shared = default; }

        Transform? m_Tran;
        AutoFreeComponent<Camera> camComHold;
        Transform? camTransform;
        [Stored] Axis axis = Axis.Z;
        [Stored] bool faceToFace;

        public Axis FaceAxis { get => axis; set => axis = value; }
        public bool FaceToFace { get => faceToFace; set => faceToFace = value; }

        /// The first camera of the shared list that still exists, is active and enabled and renders the object's layer.
        public static Camera? FindCamera(GameObject go)
        {
            float now = Time.RealElapsed;
            // Time running backwards means a fresh start of the clock: rebuild then too.
            if (now - lastCameraFreshTime > freshCameraInterval || now < lastCameraFreshTime)
            {
                camList.Clear();
                Camera.GetEnabled(scratch);
                for (int i = 0; i < scratch.Count; i++) camList.Add(new AutoFreeComponent<Camera>(scratch[i]));
                scratch.Clear();
                lastCameraFreshTime = now;
            }
            int bit = 1 << go.Layer;
            for (int i = 0; i < camList.Count; i++)
            {
                var hold = camList[i];
                var cam = hold.Get();
                camList[i] = hold;
                if (cam != null && cam.IsActiveAndEnabled && (cam.CullingMask & bit) != 0) return cam;
            }
            return null;
        }

        /// Forgets the shared list, so the next billboard rebuilds it (a fresh world in tests).
        internal static void ForgetCameras()
        {
            camList.Clear();
            lastCameraFreshTime = -1f;
        }

        protected override void OnStart() => m_Tran = Transform;

        // The held camera's transform: it lives as long as the camera's object, which the hold watches.
        Transform? CameraTransform()
        {
            var c = camComHold.Get();
            return c != null && c.IsActiveAndEnabled ? camTransform : SeekCamera(c);
        }

        // Apart from the late update, which runs for every billboard each frame: its code stays short.
        [MethodImpl(MethodImplOptions.NoInlining)]
        Transform? SeekCamera(Camera? held)
        {
            var found = FindCamera(GameObject);
            if (found != null)
            {
                camComHold.Set(found);
                return camTransform = found.Transform;
            }
            return held != null ? camTransform : null;
        }

        protected override void OnLateUpdate()
        {
            var cam = CameraTransform();
            if (cam == null || m_Tran == null) return;
            if (faceToFace) { FaceTowards(cam, m_Tran); return; }
            var turn = cam.Rotation;
            // Bit for bit: the shared rotation is the one this camera rotation gives.
            if (!(ReferenceEquals(shared.Camera, cam) && SameBits(shared.CameraRotation, turn) && shared.Axis == axis)
                && !Share(cam, turn, axis)) return;
            m_Tran.Rotation = shared.Facing;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        void FaceTowards(Transform cam, Transform self)
        {
            var dir = cam.Position - self.Position;
            if (dir.SqrMagnitude < 1E-12f) return;
            self.Rotation = Facing(dir, axis);
        }

        // One test for the four: equal bits give the same facing, NaN included, and a turn that
        // differs only in the sign of a zero is worked out again.
        static bool SameBits(in Quaternion a, in Quaternion b) =>
            ((BitConverter.SingleToInt32Bits(a.x) ^ BitConverter.SingleToInt32Bits(b.x))
             | (BitConverter.SingleToInt32Bits(a.y) ^ BitConverter.SingleToInt32Bits(b.y))
             | (BitConverter.SingleToInt32Bits(a.z) ^ BitConverter.SingleToInt32Bits(b.z))
             | (BitConverter.SingleToInt32Bits(a.w) ^ BitConverter.SingleToInt32Bits(b.w))) == 0;

        static bool Share(Transform cam, Quaternion turn, Axis axis)
        {
            var back = -(turn * Vector3.Forward);
            if (back.SqrMagnitude < 1E-12f) return false;
            shared = new SharedFacing { Camera = cam, CameraRotation = turn, Axis = axis, Facing = Facing(back, axis) };
            return true;
        }

        static Quaternion Facing(Vector3 dir, Axis axis) => axis switch
        {
            Axis.Z => Quaternion.LookRotation(dir),
            Axis.Y => Quaternion.FromToRotation(Vector3.Up, dir),
            _ => Quaternion.FromToRotation(Vector3.Right, dir),
        };
    }

    /// Right-drag orbit of a preview scene's virtual camera "CM vcam1" about the object "CenterPos".
    [ContentType]
    public sealed class CameraRotateAround : Behaviour
    {
        [Stored] GameObject? virCam;
        [Stored] GameObject? CenterPos;
#pragma warning disable CS0169 // kept for the stored layout of the content; never read
        [Stored] Vector3 unused;
#pragma warning restore CS0169
        [Stored] bool isLock;

        public bool IsLock { get => isLock; set => isLock = value; }

        protected override void OnStart()
        {
            CenterPos = GameObject.Find("CenterPos");
            virCam = GameObject.Find("CM vcam1");
            if (virCam == null) EngineLog.Error("请将场景中的相机改名为CM vcam1");
            if (CenterPos == null) EngineLog.Error("请将场景中的DataHolder下的中心点改名为CenterPos");
        }

        protected override void OnUpdate()
        {
            if (!Input.GetMouseButton(1) || !virCam.IsAlive() || !CenterPos.IsAlive()) return;
            var cam = virCam.Transform;
            var pivot = CenterPos.Transform.LocalPosition;
            float mx = Input.Axis(Input.MouseXAxis), my = Input.Axis(Input.MouseYAxis);
            if (!isLock)
            {
                cam.TurnAbout(pivot, Vector3.Up, 2f * mx);
                cam.TurnAbout(pivot, cam.Right, -2f * my);
                return;
            }
            var e = cam.LocalEulerAngles;
            float p = e.x, y = e.y;
            float a = -2f * my;
            float q = p + a;
            if (q > 180f) q -= 360f;
            if (q > 40f) a += 40f - q;
            if (q < 10f) a -= q - 10f;
            cam.TurnAbout(pivot, cam.Right, a);
            float b = 2f * mx;
            float w = y + b;
            if (w > 270f) b += 270f - w;
            if (w < 90f) b -= w - 90f;
            cam.TurnAbout(pivot, Vector3.Up, b);
        }
    }

    /// A constant spin about one local axis: a turn every `during` seconds.
    [ContentType]
    public sealed class RoundRotation : Behaviour
    {
        public enum Axis { X = 0, Y = 1, Z = 2 }

        Transform? m_Tran;
        [Stored] float during = 3f;
        [Stored] bool invert;
        [Stored] Axis axis = Axis.Y;

        public float During { get => during; set => during = value; }
        public bool Invert { get => invert; set => invert = value; }
        public Axis SpinAxis { get => axis; set => axis = value; }

        protected override void OnStart() => m_Tran = Transform;

        protected override void OnUpdate()
        {
            // No time for a turn has no speed: it stands still rather than turning into NaN.
            if (m_Tran == null || during == 0f) return;
            float deg = Time.Delta / during * 360f;
            if (invert) deg = -deg;
            var v = axis == Axis.X ? Vector3.Right : axis == Axis.Y ? Vector3.Up : Vector3.Forward;
            m_Tran.LocalRotation = m_Tran.LocalRotation * Quaternion.AngleAxis(deg, v);
        }
    }

    /// The camera of the ball mini-game: leans with the ball's sideways position, smoothed per physics step.
    [ContentType]
    public sealed class SkiingGameCamera : Behaviour
    {
        [Stored] Transform? ballPosTrans;
        [Stored] float offset = 5f;
        [Stored] float smooth = 5f;

        public Transform? BallPosTrans { get => ballPosTrans; set => ballPosTrans = value; }

        protected override void OnFixedUpdate()
        {
            if (!ballPosTrans.IsAlive()) return;
            float x = ballPosTrans.LocalPosition.x;
            var target = Quaternion.Euler(20f, x * offset, x * offset);
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, target, Time.FixedDelta * smooth);
        }
    }
}

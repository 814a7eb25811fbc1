using KilnEngine;

namespace KilnCamera;

// The virtual-camera package: virtual cameras place themselves (follow, look-at, orbit) after the
// late updates, and the follower on the main camera copies the live one's pose and lens.

/// <summary>What a virtual camera gives the real camera's projection.</summary>
[StoredRecord]
public struct CameraLens
{
    public float FieldOfView;
    public float NearClipPlane;
    public float FarClipPlane;
    public float OrthographicSize;

    public CameraLens(float fieldOfView, float nearClipPlane, float farClipPlane, float orthographicSize)
    {
        FieldOfView = fieldOfView;
        NearClipPlane = nearClipPlane;
        FarClipPlane = farClipPlane;
        OrthographicSize = orthographicSize;
    }

    /// <summary>The lens of a new virtual camera: the same as a new engine camera.</summary>
    public static CameraLens Default => new(60f, 0.3f, 1000f, 5f);

    /// <summary>The blend from a to b by t (0..1).</summary>
    public static CameraLens Lerp(in CameraLens a, in CameraLens b, float t) => new(
        Maths.Lerp(a.FieldOfView, b.FieldOfView, t), Maths.Lerp(a.NearClipPlane, b.NearClipPlane, t),
        Maths.Lerp(a.FarClipPlane, b.FarClipPlane, t), Maths.Lerp(a.OrthographicSize, b.OrthographicSize, t));

    public override readonly string ToString() =>
        $"CameraLens(fov {FieldOfView}, near {NearClipPlane}, far {FarClipPlane}, ortho {OrthographicSize})";
}

/// <summary>
/// Base of the virtual cameras. Among the enabled ones the highest <see cref="Priority"/> is live,
/// the latest enabled on a tie. A virtual camera's own transform is its pose.
/// </summary>
public abstract class VirtualCameraBase : ScriptBehaviour, IAnimatedFieldOfView
{
    [Stored] int priority = 10;
    [Stored] Transform? follow;
    [Stored] Transform? lookAt;
    [Stored] protected CameraLens lens = CameraLens.Default;
    internal int rigSlot = -1;
    internal long enableOrder;

    public int Priority { get => priority; set => priority = value; }

    /// <summary>The object whose position the camera keeps its offset from; null: it stays where it is.</summary>
    public Transform? Follow { get => follow; set => follow = value; }

    /// <summary>The object the camera turns toward; null: it keeps its rotation.</summary>
    public Transform? LookAt { get => lookAt; set => lookAt = value; }

    public CameraLens Lens { get => lens; set => lens = value; }

    // A clip's field-of-view curve on this object moves the lens, which the follower hands on to the camera.
    float IAnimatedFieldOfView.FieldOfView { get => lens.FieldOfView; set => lens.FieldOfView = value; }

    /// <summary>Whether the follower of the main camera would take this camera now.</summary>
    public bool IsLive => Context.Rig.Live == this;

    /// <summary>Places the camera for this frame; <paramref name="dt"/> is the frame's scaled time.</summary>
    internal abstract void UpdatePose(float dt);

    /// <summary>The first virtual camera on an active object in the loaded scenes, or null.</summary>
    public static VirtualCameraBase? FindFirst() => GameObject.FindFirst<VirtualCameraBase>();

    protected internal override void OnEnable() => Context.Rig.Add(this);
    protected internal override void OnDisable() => Context.Rig.Remove(this);

    /// <summary>The share of the way to go this frame for a damping time (seconds to cover most of it); 0 damping snaps.</summary>
    protected static float DampShare(float damping, float dt) =>
        damping <= 0f ? 1f : dt <= 0f ? 0f : 1f - MathF.Exp(-dt * 4.6f / damping);
}

/// <summary>Base of a virtual camera's stage components (how it moves along rails, aims, shakes).</summary>
public abstract class VirtualCameraStage : ScriptBehaviour
{
}

/// <summary>The stage that moves a virtual camera along a track; scripts hold it as a handle.</summary>
public class TrackMover : VirtualCameraStage
{
}

/// <summary>
/// A virtual camera that keeps <see cref="FollowOffset"/> (world axes) from its follow target and
/// turns toward its look-at target, each with its own damping time.
/// </summary>
[ContentType("KilnCamera.VirtualCamera")]
public class VirtualCamera : VirtualCameraBase
{
    /// <summary>Makes the pipeline object of a virtual camera, copying the given components.</summary>
    public delegate KilnEngine.Transform? CreatePipelineDelegate(VirtualCamera vcam, string name, VirtualCameraStage[] copyFrom);

    /// <summary>Destroys a pipeline object.</summary>
    public delegate void DestroyPipelineDelegate(KilnEngine.GameObject pipeline);

    [Stored] Vector3 followOffset = new(0f, 0f, -10f);
    [Stored] float followDamping;
    [Stored] float lookAtDamping;

    public Vector3 FollowOffset { get => followOffset; set => followOffset = value; }
    /// <summary>Seconds to catch up with the follow target; 0 keeps the offset exactly.</summary>
    public float FollowDamping { get => followDamping; set => followDamping = value; }
    /// <summary>Seconds to turn toward the look-at target; 0 faces it exactly.</summary>
    public float LookAtDamping { get => lookAtDamping; set => lookAtDamping = value; }

    internal override void UpdatePose(float dt)
    {
        var t = Transform;
        if (Follow.IsAlive())
        {
            var want = Follow.Position + followOffset;
            t.Position = Vector3.Lerp(t.Position, want, DampShare(followDamping, dt));
        }
        if (LookAt.IsAlive())
        {
            var d = LookAt.Position - t.Position;
            if (d.SqrMagnitude > 1E-10f)
                t.Rotation = Quaternion.Lerp(t.Rotation, Quaternion.LookRotation(d), DampShare(lookAtDamping, dt));
        }
    }
}

/// <summary>One orbit ring of a free-look camera: its height above the target and its radius.</summary>
[StoredRecord]
public struct Orbit
{
    public float Height;
    public float Radius;

    public Orbit(float height, float radius) { Height = height; Radius = radius; }
}

/// <summary>
/// One axis of a free-look camera. Each frame the named input axis (when <see cref="InputName"/> is
/// not empty) times <see cref="Speed"/> is added to <see cref="Value"/>, which stays in Min..Max,
/// wrapping when <see cref="Wrap"/> is set. Code may set the value directly.
/// </summary>
[StoredRecord]
public struct AxisDrive
{
    public float Value;
    public float Speed;
    public string InputName;
    public bool Invert;
    public float Min;
    public float Max;
    public bool Wrap;

    internal void Step()
    {
        if (!string.IsNullOrEmpty(InputName))
        {
            float input = Input.Axis(InputName);
            Value += (Invert ? -input : input) * Speed;
        }
        if (Max <= Min) return;
        if (Wrap)
        {
            float span = Max - Min;
            Value = Min + (Value - Min - MathF.Floor((Value - Min) / span) * span);
        }
        else Value = Maths.Clamp(Value, Min, Max);
    }
}

/// <summary>
/// A camera orbiting its follow target on three rings (top, middle, bottom). The X axis is the
/// heading in degrees around the target (0: behind it, on -z); the Y axis runs from the bottom
/// ring (0) through the middle (0.5) to the top (1). It looks at its look-at target, or at the
/// follow target when it has none.
/// </summary>
[ContentType("KilnCamera.OrbitCamera")]
public class OrbitCamera : VirtualCameraBase
{
    /// <summary>Makes one rig, copying another virtual camera when given.</summary>
    public delegate VirtualCamera? CreateRigDelegate(OrbitCamera vcam, string name, VirtualCamera? copyFrom);

    /// <summary>Destroys a rig object.</summary>
    public delegate void DestroyRigDelegate(KilnEngine.GameObject rig);

    [Stored] Orbit top = new(4.5f, 1.75f);
    [Stored] Orbit middle = new(2.5f, 3f);
    [Stored] Orbit bottom = new(0.4f, 1.3f);
    [Stored] AxisDrive xAxis = new() { Speed = 1f, InputName = Input.MouseXAxis, Min = -180f, Max = 180f, Wrap = true };
    [Stored] AxisDrive yAxis = new() { Value = 0.5f, Speed = 0.01f, InputName = Input.MouseYAxis, Invert = true, Min = 0f, Max = 1f };

    public Orbit Top { get => top; set => top = value; }
    public Orbit Middle { get => middle; set => middle = value; }
    public Orbit Bottom { get => bottom; set => bottom = value; }
    public ref AxisDrive XAxis => ref xAxis;
    public ref AxisDrive YAxis => ref yAxis;

    /// <summary>Height and radius at a Y value: between the bottom and middle rings below 0.5, middle and top above.</summary>
    public Orbit OrbitAt(float y)
    {
        y = Maths.Clamp01(y);
        var (a, b, t) = y < 0.5f ? (bottom, middle, y * 2f) : (middle, top, (y - 0.5f) * 2f);
        return new Orbit(Maths.Lerp(a.Height, b.Height, t), Maths.Lerp(a.Radius, b.Radius, t));
    }

    internal override void UpdatePose(float dt)
    {
        xAxis.Step();
        yAxis.Step();
        if (!Follow.IsAlive()) return;
        var o = OrbitAt(yAxis.Value);
        var t = Transform;
        var centre = Follow.Position;
        t.Position = centre + Quaternion.AngleAxis(xAxis.Value, Vector3.Up) * new Vector3(0f, o.Height, -o.Radius);
        var aim = LookAt.IsAlive() ? LookAt.Position : centre;
        var d = aim - t.Position;
        if (d.SqrMagnitude > 1E-10f) t.Rotation = Quaternion.LookRotation(d);
    }
}

/// <summary>
/// Sits on the main camera: after the late updates it gives the camera the live virtual camera's
/// pose and lens. A change of live camera cuts when <see cref="BlendTime"/> is 0, else blends from
/// where the camera was over that many seconds.
/// </summary>
[ContentType("KilnCamera.CameraFollower")]
public sealed class CameraFollower : Behaviour
{
    [Stored] float blendTime;
    internal int rigSlot = -1;
    Camera? camera;
    VirtualCameraBase? current;
    Vector3 fromPosition;
    Quaternion fromRotation;
    CameraLens fromLens;
    float blendElapsed = -1f;

    /// <summary>Seconds a change of live camera takes; 0 cuts.</summary>
    public float BlendTime { get => blendTime; set => blendTime = value; }

    /// <summary>The virtual camera the follower took last, or null.</summary>
    public VirtualCameraBase? Active => current.IsAlive() ? current : null;

    public bool IsBlending => blendElapsed >= 0f;

    protected internal override void OnEnable() => Context.Rig.Add(this);
    protected internal override void OnDisable() => Context.Rig.Remove(this);

    internal void Apply(VirtualCameraBase? live, float dt)
    {
        if (!camera.IsAlive()) camera = GameObject.GetComponent<Camera>();
        if (camera == null) return;
        var t = camera.Transform;
        if (!ReferenceEquals(live, current))
        {
            bool blend = blendTime > 0f && current.IsAlive() && live != null;
            current = live;
            if (blend)
            {
                fromPosition = t.Position;
                fromRotation = t.Rotation;
                fromLens = new CameraLens(camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane, camera.OrthographicSize);
                blendElapsed = 0f;
            }
            else blendElapsed = -1f;
        }
        if (live == null) return;
        var lt = live.Transform;
        var pos = lt.Position;
        var rot = lt.Rotation;
        var lens = live.Lens;
        if (blendElapsed >= 0f)
        {
            blendElapsed += dt;
            float k = blendElapsed >= blendTime ? 1f : Maths.SmoothStep(0f, 1f, blendElapsed / blendTime);
            if (k >= 1f) blendElapsed = -1f;
            else
            {
                pos = Vector3.Lerp(fromPosition, pos, k);
                rot = Quaternion.Lerp(fromRotation, rot, k);
                lens = CameraLens.Lerp(fromLens, lens, k);
            }
        }
        t.SetPositionAndRotation(pos, rot);
        camera.FieldOfView = lens.FieldOfView;
        camera.NearClipPlane = lens.NearClipPlane;
        camera.FarClipPlane = lens.FarClipPlane;
        camera.OrthographicSize = lens.OrthographicSize;
    }
}

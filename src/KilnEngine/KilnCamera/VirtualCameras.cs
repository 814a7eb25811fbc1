namespace KilnCamera;

// The virtual-camera package: cameras that drive the engine camera through pipeline components.
// Only the types that callbacks name exist so far.

/// <summary>Base of the virtual cameras.</summary>
public abstract class VirtualCameraBase : KilnEngine.Behaviour
{
}

/// <summary>Base of a virtual camera's pipeline components (aim, body, noise).</summary>
public abstract class CameraComponentBase : KilnEngine.Behaviour
{
}

/// <summary>A virtual camera with its hidden pipeline of components.</summary>
public class VirtualCamera : VirtualCameraBase
{
    /// <summary>Makes the pipeline object of a virtual camera, copying the given components.</summary>
    public delegate KilnEngine.Transform? CreatePipelineDelegate(VirtualCamera vcam, string name, CameraComponentBase[] copyFrom);

    /// <summary>Destroys a pipeline object.</summary>
    public delegate void DestroyPipelineDelegate(KilnEngine.GameObject pipeline);
}

/// <summary>A camera orbiting its target on three rigs, each a virtual camera.</summary>
public class FreeLookCamera : VirtualCameraBase
{
    /// <summary>Makes one rig, copying another virtual camera when given.</summary>
    public delegate VirtualCamera? CreateRigDelegate(FreeLookCamera vcam, string name, VirtualCamera? copyFrom);

    /// <summary>Destroys a rig object.</summary>
    public delegate void DestroyRigDelegate(KilnEngine.GameObject rig);
}

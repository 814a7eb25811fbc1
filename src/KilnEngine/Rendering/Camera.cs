namespace KilnEngine;

/// <summary>
/// A view into the world. Camera space looks along -z (the projection's convention), so the
/// world-to-camera matrix flips z of the transform's local space, whose forward is +z.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>A callback about one camera (scripts may supply one).</summary>
    public delegate void CameraCallback(Camera cam);

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public int CullingMask { get; set; } = -1;

    /// <summary>The texture the camera renders into; null renders to the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var go in World.Objects)
            {
                if (go.Tag != "MainCamera" || !go.ActiveInHierarchy) continue;
                var c = go.GetComponent<Camera>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.Ortho(-OrthographicSize * Aspect, OrthographicSize * Aspect, -OrthographicSize, OrthographicSize, NearClipPlane, FarClipPlane)
        : Matrix4x4.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.Scale(new Vector3(1, 1, -1)) * Transform.WorldToLocalMatrix;

    /// <summary>A screen point (x, y in pixels from the bottom left, z the distance in front of the camera) as a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float nx = PixelWidth == 0 ? 0 : screen.x / PixelWidth * 2f - 1f;
        float ny = PixelHeight == 0 ? 0 : screen.y / PixelHeight * 2f - 1f;
        float halfH = Orthographic ? OrthographicSize : screen.z * MathF.Tan(FieldOfView * Maths.Deg2Rad / 2f);
        var local = new Vector3(nx * halfH * Aspect, ny * halfH, screen.z);
        return Transform.Position + Transform.Rotation * local;
    }

    /// <summary>A world point as a screen point (pixels from the bottom left, z its distance in front of the camera); the inverse of <see cref="ScreenToWorldPoint"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Quaternion.Inverse(Transform.Rotation) * (world - Transform.Position);
        float halfH = Orthographic ? OrthographicSize : local.z * MathF.Tan(FieldOfView * Maths.Deg2Rad / 2f);
        if (MathF.Abs(halfH) < 1E-12f) return new Vector3(PixelWidth * 0.5f, PixelHeight * 0.5f, local.z);
        return new Vector3((local.x / (halfH * Aspect) + 1f) * 0.5f * PixelWidth, (local.y / halfH + 1f) * 0.5f * PixelHeight, local.z);
    }
}

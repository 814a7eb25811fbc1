namespace KilnEngine;

/// <summary>The camera whose drawing is being prepared, so billboards and ribbons can face it.</summary>
internal static class FacingCamera
{
    /// <summary>The camera being culled (the last one the current context culled), else the main camera; null when there is none.</summary>
    internal static Camera? Current => EngineContext.Current.Renderer.FacingCamera is { } c && c.IsAlive() ? c : Camera.Main;

    internal static void Axes(out Vector3 right, out Vector3 up, out Vector3 position)
    {
        var cam = Current;
        if (cam == null) { right = Vector3.Right; up = Vector3.Up; position = default; return; }
        var t = cam.Transform;
        right = t.Right; up = t.Up; position = t.Position;
    }
}

/// <summary>
/// Draws the particle system of its object as camera-facing quads from one vertex buffer, with
/// its materials (our additive or alpha-blended particle shaders), like any renderer: overrides,
/// layer and queue order apply, transparent queues draw after opaque geometry, far to near.
/// </summary>
[ContentType("KilnEngine.ParticleRenderer")]
public sealed class ParticleRenderer : Renderer
{
    ParticleSystem? system;
    readonly Mesh mesh = new() { Name = "Particles" };
    Vector3[] verts = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Rgba32[] cols = Array.Empty<Rgba32>();
    int[] tris = Array.Empty<int>();
    int written;

    /// <summary>The quads last written (live particles when drawn).</summary>
    public int QuadCount => written;

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (system == null || system.IsDestroyed) system = GetComponent<ParticleSystem>();
            if (system == null) return null;
            FacingCamera.Axes(out var r, out var u, out _);
            Write(r, u);
            return written == 0 ? null : mesh;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
    }

    /// <summary>Writes one quad per live particle facing along the camera axes given in world space.</summary>
    public void Write(Vector3 camRight, Vector3 camUp)
    {
        var ps = system ??= GetComponent<ParticleSystem>();
        if (ps == null) { written = 0; return; }
        int cap = ps.positions.Length;
        if (verts.Length != cap * 4)
        {
            // The buffers follow the system's maximum, made again only when it changes.
            verts = new Vector3[cap * 4];
            uvs = new Vector2[cap * 4];
            cols = new Rgba32[cap * 4];
            tris = new int[cap * 6];
            for (int q = 0; q < cap; q++)
            {
                int b = q * 4, k = q * 6;
                tris[k] = b; tris[k + 1] = b + 2; tris[k + 2] = b + 1;
                tris[k + 3] = b + 1; tris[k + 4] = b + 2; tris[k + 5] = b + 3;
            }
        }
        var toLocal = Transform.WorldToLocalMatrix;
        bool world = ps.SimulationSpace == SimulationSpace.World;
        var r = toLocal.MultiplyVector(camRight);
        var u = toLocal.MultiplyVector(camUp);
        var fb = ps.FlipBook;
        int tx = fb.enabled ? Math.Max(1, fb.tilesX) : 1, ty = fb.enabled ? Math.Max(1, fb.tilesY) : 1;
        float tw = 1f / tx, th = 1f / ty;
        int n = ps.count;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = world ? toLocal.TransformAffine(ps.positions[i]) : ps.positions[i];
            float h = ps.SizeAt(i) * 0.5f;
            float rot = ps.rotations[i];
            Vector3 ax, ay;
            if (rot == 0) { ax = r * h; ay = u * h; }
            else
            {
                float c = MathF.Cos(rot) * h, s = MathF.Sin(rot) * h;
                ax = r * c + u * s;
                ay = u * c - r * s;
            }
            int b = i * 4;
            verts[b] = p - ax - ay;
            verts[b + 1] = p + ax - ay;
            verts[b + 2] = p - ax + ay;
            verts[b + 3] = p + ax + ay;
            int frame = fb.enabled ? ps.FrameAt(i) : 0;
            // Tiles count from the top-left of the sheet; texture coordinates from the bottom.
            float u0 = frame % tx * tw, v0 = 1 - (frame / tx + 1) * th;
            uvs[b] = new Vector2(u0, v0);
            uvs[b + 1] = new Vector2(u0 + tw, v0);
            uvs[b + 2] = new Vector2(u0, v0 + th);
            uvs[b + 3] = new Vector2(u0 + tw, v0 + th);
            var col = ps.PackedColorAt(i);
            cols[b] = cols[b + 1] = cols[b + 2] = cols[b + 3] = col;
            float e = MathF.Abs(h) * 1.5f;
            min = Vector3.Min(min, new Vector3(p.x - e, p.y - e, p.z - e));
            max = Vector3.Max(max, new Vector3(p.x + e, p.y + e, p.z + e));
        }
        // Quads left from a fuller frame collapse to one point.
        int stale = Math.Min(written, cap);
        for (int i = n; i < stale; i++)
        {
            int b = i * 4;
            verts[b] = verts[b + 1] = verts[b + 2] = verts[b + 3] = default;
        }
        written = n;
        var box = n == 0 ? default : new Bounds((min + max) * 0.5f, max - min);
        mesh.SetDynamic(verts, uvs, cols, tris, box);
    }

    /// <summary>The mesh last written.</summary>
    public Mesh WrittenMesh => mesh;

    protected internal override void OnDestroy()
    {
        EngineObject.DestroyNow(mesh);
        base.OnDestroy();
    }
}

namespace KilnEngine;

/// <summary>
/// Draws a ribbon through the points its object left behind: a point is added when the object
/// has moved the spacing from the last one, and lives for the lifetime. Width and colour run
/// along the ribbon from the object (0) to the oldest point (1). The ribbon faces the camera.
/// </summary>
[ContentType("KilnEngine.TrailRenderer")]
public sealed class TrailRenderer : Renderer
{
    [Stored] float lifetime = 1;
    [Stored] float minVertexDistance = 0.1f;
    [Stored] float width = 1;
    /// <summary>Factor on the width along the ribbon; none keeps it even.</summary>
    [Stored] KeyframeCurve? widthCurve;
    [Stored] Gradient? colorGradient;
    [Stored] bool emitting = true;

    const int MaxPoints = 512;
    Vector3[] points = new Vector3[16];
    float[] births = new float[16];
    int count;
    readonly Mesh mesh = new() { Name = "Trail" };
    Vector3[] verts = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Rgba32[] cols = Array.Empty<Rgba32>();
    int[] tris = Array.Empty<int>();
    int segments;

    public float Lifetime { get => lifetime; set => lifetime = MathF.Max(0, value); }
    public float MinVertexDistance { get => minVertexDistance; set => minVertexDistance = MathF.Max(0, value); }
    public float Width { get => width; set => width = value; }
    public KeyframeCurve? WidthCurve { get => widthCurve; set => widthCurve = value; }
    public Gradient? ColorGradient { get => colorGradient; set => colorGradient = value; }
    /// <summary>While set, the moving object adds points; old points still expire when it is not.</summary>
    public bool Emitting { get => emitting; set => emitting = value; }
    public int PointCount => count;
    public Vector3 GetPosition(int i) => (uint)i < (uint)count ? points[i] : throw new ArgumentOutOfRangeException(nameof(i));
    /// <summary>Segments written for the last draw.</summary>
    public int SegmentCount => segments;

    /// <summary>Drops every point at once, so a moved (pooled, teleported) object starts a fresh ribbon.</summary>
    public void Clear() => count = 0;

    protected internal override void OnEnable()
    {
        base.OnEnable();
    }

    protected internal override void OnLateUpdate()
    {
        float now = Context.Clock.Elapsed;
        int expired = 0;
        while (expired < count && now - births[expired] >= lifetime) expired++;
        if (expired > 0)
        {
            Array.Copy(points, expired, points, 0, count - expired);
            Array.Copy(births, expired, births, 0, count - expired);
            count -= expired;
        }
        if (!emitting) return;
        var p = Transform.Position;
        if (count > 0 && (p - points[count - 1]).Magnitude < minVertexDistance) return;
        if (count == points.Length)
        {
            if (count >= MaxPoints)
            {
                Array.Copy(points, 1, points, 0, count - 1);
                Array.Copy(births, 1, births, 0, count - 1);
                count--;
            }
            else { Array.Resize(ref points, count * 2); Array.Resize(ref births, count * 2); }
        }
        points[count] = p;
        births[count] = now;
        count++;
    }

    internal override Mesh? DrawnMesh
    {
        get
        {
            FacingCamera.Axes(out _, out _, out var camPos);
            Write(camPos);
            return segments == 0 ? null : mesh;
        }
    }

    /// <summary>Writes the ribbon facing a camera at <paramref name="camPos"/> (world space).</summary>
    public void Write(Vector3 camPos)
    {
        // The ribbon runs from the object's place through the points, newest first.
        int n = count + (emitting && count > 0 && (Transform.Position - points[count - 1]).Magnitude > 1e-5f ? 1 : 0);
        if (verts.Length < n * 2)
        {
            int cap = Math.Max(n, 16) * 2;
            verts = new Vector3[cap * 2];
            uvs = new Vector2[cap * 2];
            cols = new Rgba32[cap * 2];
            tris = new int[cap * 6];
        }
        Array.Clear(tris);
        if (n < 2) { segments = 0; mesh.SetDynamic(verts, uvs, cols, tris, default); return; }
        var toLocal = Transform.WorldToLocalMatrix;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int k = 0; k < n; k++)
        {
            var p = At(k, n);
            var dir = At(Math.Max(k - 1, 0), n) - At(Math.Min(k + 1, n - 1), n);
            var side = Vector3.Cross(dir, camPos - p);
            float len = side.Magnitude;
            side = len > 1e-6f ? side / len : Vector3.Right;
            float t = (float)k / (n - 1);
            float w = width * (widthCurve?.Evaluate(t) ?? 1f) * 0.5f;
            Rgba32 c = colorGradient?.Evaluate(t) ?? Color.White;
            var a = toLocal.TransformAffine(p + side * w);
            var b = toLocal.TransformAffine(p - side * w);
            verts[2 * k] = a; verts[2 * k + 1] = b;
            uvs[2 * k] = new Vector2(t, 1); uvs[2 * k + 1] = new Vector2(t, 0);
            cols[2 * k] = cols[2 * k + 1] = c;
            min = Vector3.Min(min, Vector3.Min(a, b));
            max = Vector3.Max(max, Vector3.Max(a, b));
            if (k > 0)
            {
                int i = (k - 1) * 6, v = 2 * (k - 1);
                tris[i] = v; tris[i + 1] = v + 1; tris[i + 2] = v + 2;
                tris[i + 3] = v + 2; tris[i + 4] = v + 1; tris[i + 5] = v + 3;
            }
        }
        // Vertices past the ribbon collapse onto its last point.
        for (int k = n * 2; k < verts.Length; k++) verts[k] = verts[n * 2 - 1];
        segments = n - 1;
        mesh.SetDynamic(verts, uvs, cols, tris, new Bounds((min + max) * 0.5f, max - min));
    }

    // k = 0 is the object's place while it emits, then the points from newest to oldest.
    Vector3 At(int k, int n)
    {
        bool head = n > count;
        if (head) return k == 0 ? Transform.Position : points[count - k];
        return points[count - 1 - k];
    }

    /// <summary>The mesh last written.</summary>
    public Mesh WrittenMesh => mesh;

    protected internal override void OnDestroy()
    {
        EngineObject.DestroyNow(mesh);
        base.OnDestroy();
    }
}

namespace KilnEngine;

/// <summary>A component whose lens field of view clips may animate when the object has no camera (virtual cameras).</summary>
public interface IAnimatedFieldOfView
{
    float FieldOfView { get; set; }
}

/// <summary>
/// The values that clips animate below one root object, resolved once: every distinct target
/// (a transform's position, rotation and scale; a lens; a renderer's material value) owns a run of
/// slots in a flat float buffer. Clips bind to slot indices, so a frame's sampling, blending and
/// writing walk arrays and allocate nothing.
/// </summary>
internal sealed class PoseBinding
{
    internal sealed class Target
    {
        public string Path = "";
        public ClipTargetKind Kind;
        public string Property = "";
        public int Slot, Width;
        public Transform? Transform;
        public Camera? Camera;
        public IAnimatedFieldOfView? Lens;
        public Renderer? Renderer;
        public int PropertyId;
    }

    readonly Transform root;
    readonly List<Target> targets = new();
    readonly Dictionary<(string, ClipTargetKind, string), Target> byKey = new();
    readonly Dictionary<AnimationClip, ClipBinding> clips = new(ReferenceEqualityComparer.Instance);
    float[] defaults = Array.Empty<float>();

    public PoseBinding(Transform root) => this.root = root;

    public int SlotCount { get; private set; }
    public IReadOnlyList<Target> Targets => targets;

    public float[] NewBuffer() => new float[SlotCount];

    /// <summary>The clip's slot map, made on first request and again when the clip's curves changed.</summary>
    public ClipBinding Bind(AnimationClip clip)
    {
        if (clips.TryGetValue(clip, out var b) && b.Version == clip.Version) return b;
        var curves = clip.Curves;
        var compiled = clip.CompiledCurves;
        var slots = new int[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var t = TargetOf(c.Path, c.Kind, c.MaterialProperty);
            slots[i] = t == null ? -1 : t.Slot + c.Component;
        }
        b = new ClipBinding(clip, slots, compiled, clip.Version);
        clips[clip] = b;
        return b;
    }

    Target? TargetOf(string path, ClipTargetKind kind, string property)
    {
        var key = (path, kind, property);
        if (byKey.TryGetValue(key, out var t)) return t;
        var tr = path.Length == 0 ? root : root.Find(path);
        t = null;
        if (tr != null)
        {
            t = new Target { Path = path, Kind = kind, Property = property, Transform = tr };
            switch (kind)
            {
                case ClipTargetKind.Transform: t.Width = 10; break;
                case ClipTargetKind.FieldOfView:
                    t.Width = 1;
                    t.Camera = tr.GameObject.GetComponent<Camera>();
                    if (t.Camera == null) t.Lens = tr.GameObject.GetComponent<IAnimatedFieldOfView>();
                    if (t.Camera == null && t.Lens == null) t = null;
                    break;
                default:
                    t.Width = kind == ClipTargetKind.MaterialFloat ? 1 : 4;
                    t.Renderer = tr.GameObject.GetComponent<Renderer>();
                    t.PropertyId = ShaderProperties.IdOf(property);
                    if (t.Renderer == null) t = null;
                    else _ = t.Renderer.Material; // the renderer's own copies, made once here rather than in a frame
                    break;
            }
        }
        // A missing target is remembered too, so it is looked up once.
        if (t != null)
        {
            t.Slot = SlotCount;
            SlotCount += t.Width;
            targets.Add(t);
            Array.Resize(ref defaults, SlotCount);
            Read(t, defaults);
        }
        byKey[key] = t!;
        return t;
    }

    /// <summary>Takes the current values of every target as the defaults.</summary>
    public void CaptureDefaults()
    {
        if (defaults.Length != SlotCount) Array.Resize(ref defaults, SlotCount);
        foreach (var t in targets) Read(t, defaults);
    }

    public void CopyDefaults(float[] into) => Array.Copy(defaults, into, Math.Min(defaults.Length, into.Length));

    public float[] Defaults => defaults;

    static void Read(Target t, float[] into)
    {
        int s = t.Slot;
        switch (t.Kind)
        {
            case ClipTargetKind.Transform:
            {
                var tr = t.Transform!;
                var p = tr.LocalPosition; var q = tr.LocalRotation; var sc = tr.LocalScale;
                into[s] = p.x; into[s + 1] = p.y; into[s + 2] = p.z;
                into[s + 3] = q.x; into[s + 4] = q.y; into[s + 5] = q.z; into[s + 6] = q.w;
                into[s + 7] = sc.x; into[s + 8] = sc.y; into[s + 9] = sc.z;
                break;
            }
            case ClipTargetKind.FieldOfView:
                into[s] = t.Camera != null ? t.Camera.FieldOfView : t.Lens!.FieldOfView;
                break;
            default:
            {
                var m = t.Renderer!.MaterialAt(0);
                if (m == null) break;
                if (t.Kind == ClipTargetKind.MaterialFloat) into[s] = m.GetFloat(t.PropertyId);
                else
                {
                    if (t.Kind == ClipTargetKind.MaterialColor)
                    {
                        var c = m.GetColor(t.PropertyId);
                        into[s] = c.r; into[s + 1] = c.g; into[s + 2] = c.b; into[s + 3] = c.a;
                    }
                    else
                    {
                        var v = m.GetVector(t.PropertyId);
                        into[s] = v.x; into[s + 1] = v.y; into[s + 2] = v.z; into[s + 3] = v.w;
                    }
                }
                break;
            }
        }
    }

    // Transform targets parents first, each with its nearest transform target above it (-1: none).
    int[] depthOrder = Array.Empty<int>(), parentTarget = Array.Empty<int>();
    bool[] moved = Array.Empty<bool>(), covered = Array.Empty<bool>();

    void Order()
    {
        int n = targets.Count;
        moved = new bool[n];
        covered = new bool[n];
        parentTarget = new int[n];
        var depth = new int[n];
        var byTransform = new Dictionary<Transform, int>();
        for (int i = 0; i < n; i++)
            if (targets[i].Kind == ClipTargetKind.Transform) byTransform[targets[i].Transform!] = i;
        for (int i = 0; i < n; i++)
        {
            parentTarget[i] = -1;
            for (var p = targets[i].Transform!.Parent; p != null; p = p.Parent)
            {
                depth[i]++;
                if (parentTarget[i] < 0 && byTransform.TryGetValue(p, out int j)) parentTarget[i] = j;
            }
        }
        var order = new List<int>();
        for (int i = 0; i < n; i++) if (targets[i].Kind == ClipTargetKind.Transform) order.Add(i);
        order.Sort((x, y) => depth[x].CompareTo(depth[y]));
        depthOrder = order.ToArray();
    }

    /// <summary>Writes the slots marked in <paramref name="written"/> to their targets; a transform's position, rotation and scale are written only when one of their parts is marked.</summary>
    public void Apply(float[] v, bool[] written)
    {
        var ts = targets;
        if (moved.Length != ts.Count) Order();
        for (int i = 0; i < ts.Count; i++)
        {
            var t = ts[i];
            int s = t.Slot;
            switch (t.Kind)
            {
                case ClipTargetKind.Transform:
                {
                    moved[i] = false;
                    var tr = t.Transform!;
                    if (tr.IsDestroyed) break;
                    bool wp = written[s] | written[s + 1] | written[s + 2];
                    bool wr = written[s + 3] | written[s + 4] | written[s + 5] | written[s + 6];
                    bool ws = written[s + 7] | written[s + 8] | written[s + 9];
                    if (!(wp | wr | ws)) break;
                    tr.SetLocalPoseQuietly(wp, new Vector3(v[s], v[s + 1], v[s + 2]),
                        wr, new Quaternion(v[s + 3], v[s + 4], v[s + 5], v[s + 6]),
                        ws, new Vector3(v[s + 7], v[s + 8], v[s + 9]));
                    moved[i] = true;
                    break;
                }
                case ClipTargetKind.FieldOfView:
                    if (!written[s]) break;
                    if (t.Camera != null) { if (!t.Camera.IsDestroyed) t.Camera.FieldOfView = v[s]; }
                    else t.Lens!.FieldOfView = v[s];
                    break;
                default:
                {
                    int w = t.Width;
                    bool any = false;
                    for (int k = 0; k < w; k++) any |= written[s + k];
                    if (!any || t.Renderer!.IsDestroyed) break;
                    var r = t.Renderer;
                    for (int m = 0; m < r.MaterialCount; m++)
                    {
                        var mat = r.MaterialAt(m);
                        if (mat == null) continue;
                        if (t.Kind == ClipTargetKind.MaterialFloat) mat.SetFloat(t.PropertyId, v[s]);
                        else if (t.Kind == ClipTargetKind.MaterialColor) mat.SetColor(t.PropertyId, new Color(v[s], v[s + 1], v[s + 2], v[s + 3]));
                        else mat.SetVector(t.PropertyId, new Vector4(v[s], v[s + 1], v[s + 2], v[s + 3]));
                    }
                    break;
                }
            }
        }
        // One change walk per topmost moved transform: a walk flags the whole subtree below it.
        var order = depthOrder;
        for (int k = 0; k < order.Length; k++)
        {
            int i = order[k], p = parentTarget[i];
            bool above = p >= 0 && covered[p];
            covered[i] = moved[i] || above;
            if (moved[i] && !above) ts[i].Transform!.MarkChanged();
        }
    }

    /// <summary>
    /// dst = lerp(from, to, w) over every target that <paramref name="toWritten"/> marks; slots
    /// that <paramref name="fromWritten"/> lacks start from the defaults. Rotations take the
    /// shorter way. <paramref name="include"/>, when given, limits the targets (a layer's mask).
    /// </summary>
    public void Blend(float[] dst, bool[] dstWritten, float[] from, bool[] fromWritten, float[] to, bool[] toWritten, float w, int[]? only)
    {
        var ts = targets;
        var d = defaults;
        int n = only?.Length ?? ts.Count;
        for (int j = 0; j < n; j++)
        {
            int i = only == null ? j : only[j];
            var t = ts[i];
            int s = t.Slot, e = s + t.Width;
            bool quat = t.Kind == ClipTargetKind.Transform;
            float sign = 1;
            if (quat && (toWritten[s + 3] | toWritten[s + 4] | toWritten[s + 5] | toWritten[s + 6]))
            {
                float dot = 0;
                for (int k = 3; k < 7; k++) dot += (fromWritten[s + k] ? from[s + k] : d[s + k]) * to[s + k];
                if (dot < 0) sign = -1;
            }
            for (int k = s; k < e; k++)
            {
                if (!toWritten[k])
                {
                    if (fromWritten[k]) { dst[k] = from[k]; dstWritten[k] = true; }
                    continue;
                }
                float a = fromWritten[k] ? from[k] : d[k];
                float b = to[k];
                if (quat && k - s >= 3 && k - s < 7) b *= sign;
                dst[k] = a + (b - a) * w;
                dstWritten[k] = true;
            }
        }
    }

    /// <summary>The slots of the given targets.</summary>
    public bool[] SlotsOf(int[] targetIndices)
    {
        var keep = new bool[SlotCount];
        foreach (int i in targetIndices)
            for (int k = 0; k < targets[i].Width; k++) keep[targets[i].Slot + k] = true;
        return keep;
    }

    /// <summary>The targets that lie under one of the mask's paths (a path takes its whole subtree).</summary>
    public int[] MaskOf(IReadOnlyList<string> paths)
    {
        var inc = new List<int>();
        for (int i = 0; i < targets.Count; i++)
        {
            string p = targets[i].Path;
            foreach (var m in paths)
                if (m.Length == 0 || p == m || (p.Length > m.Length && p.StartsWith(m, StringComparison.Ordinal) && p[m.Length] == '/'))
                { inc.Add(i); break; }
        }
        return inc.ToArray();
    }
}

/// <summary>
/// One clip's curves mapped onto a pose binding's slots (-1: the target is missing), sampled in
/// the clip's compiled form (one cubic per span, made when the clip changes through SetCurve:
/// keys edited in place inside a curve already in a clip are not seen).
/// </summary>
internal sealed class ClipBinding
{
    readonly int[] slots;
    readonly CompiledCurve[] curves;

    public ClipBinding(AnimationClip clip, int[] slots, CompiledCurve[] curves, int version)
    {
        Clip = clip;
        this.slots = slots;
        this.curves = curves;
        Version = version;
    }

    public AnimationClip Clip { get; }
    public int Version { get; }

    public int CurveCount => curves.Length;

    /// <summary>This binding with only the curves whose slot <paramref name="keep"/> marks: a masked layer never evaluates what its mask drops.</summary>
    public ClipBinding Only(bool[] keep)
    {
        var s = new List<int>();
        var c = new List<CompiledCurve>();
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] >= 0 && slots[i] < keep.Length && keep[slots[i]]) { s.Add(slots[i]); c.Add(curves[i]); }
        return new ClipBinding(Clip, s.ToArray(), c.ToArray(), Version);
    }

    /// <summary>Evaluates every bound curve at a clip-local time into the buffer and marks it; <paramref name="spans"/> (one per curve, kept by the player) speeds up the key search.</summary>
    public void Sample(float time, float[] values, bool[] written, int[]? spans = null)
    {
        var s = slots;
        var c = curves;
        if (spans == null || spans.Length < s.Length)
        {
            int none = -1;
            for (int i = 0; i < s.Length; i++)
            {
                int slot = s[i];
                if (slot < 0) continue;
                none = -1;
                values[slot] = c[i].Evaluate(time, ref none);
                written[slot] = true;
            }
            return;
        }
        for (int i = 0; i < s.Length; i++)
        {
            int slot = s[i];
            if (slot < 0) continue;
            values[slot] = c[i].Evaluate(time, ref spans[i]);
            written[slot] = true;
        }
    }
}

/// <summary>
/// A keyframe curve as one cubic polynomial per span (coefficients in time since the span's
/// start), so a sample is a search and three multiply-adds; the same values as the curve.
/// </summary>
internal sealed class CompiledCurve
{
    readonly float[] times;
    readonly float[] coeffs; // 4 per span: c0 + c1 u + c2 u^2 + c3 u^3
    readonly float first, last;
    readonly CurveWrap pre, post;

    public CompiledCurve(KeyframeCurve curve)
    {
        var k = curve.Keys;
        int n = k.Length;
        times = new float[n];
        for (int i = 0; i < n; i++) times[i] = k[i].time;
        coeffs = new float[Math.Max(0, n - 1) * 4];
        for (int i = 0; i + 1 < n; i++)
        {
            float dt = k[i + 1].time - k[i].time, v0 = k[i].value, v1 = k[i + 1].value;
            int c = i * 4;
            coeffs[c] = v0;
            if (dt <= 0 || float.IsInfinity(k[i].outTangent) || float.IsInfinity(k[i + 1].inTangent)) continue;
            float m0 = k[i].outTangent, m1 = k[i + 1].inTangent;
            coeffs[c + 1] = m0;
            coeffs[c + 2] = (-3 * v0 - 2 * dt * m0 + 3 * v1 - dt * m1) / (dt * dt);
            coeffs[c + 3] = (2 * v0 + dt * m0 - 2 * v1 + dt * m1) / (dt * dt * dt);
        }
        first = n > 0 ? k[0].value : 0;
        last = n > 0 ? k[n - 1].value : 0;
        pre = curve.preWrap;
        post = curve.postWrap;
    }

    public float Evaluate(float t, ref int span)
    {
        var ts = times;
        int n = ts.Length;
        if (n <= 1) return first;
        float start = ts[0], end = ts[n - 1];
        if (t < start || t > end)
        {
            var mode = t < start ? pre : post;
            float len = end - start;
            if (mode == CurveWrap.Clamp || len <= 0) return t < start ? first : last;
            t = start + (mode == CurveWrap.Loop ? Maths.Repeat(t - start, len) : KeyframeCurve.PingPong(t - start, len));
        }
        if (t >= end) return last;
        int h = span;
        if (!((uint)h < (uint)(n - 1) && ts[h] <= t && t < ts[h + 1]))
        {
            if ((uint)(h + 1) < (uint)(n - 1) && ts[h + 1] <= t && t < ts[h + 2]) h++;
            else
            {
                int lo = 0, hi = n - 1;
                while (hi - lo > 1)
                {
                    int mid = (lo + hi) >> 1;
                    if (ts[mid] <= t) lo = mid; else hi = mid;
                }
                h = lo;
            }
            span = h;
        }
        float u = t - ts[h];
        int c = h * 4;
        var cs = coeffs;
        return ((cs[c + 3] * u + cs[c + 2]) * u + cs[c + 1]) * u + cs[c];
    }
}

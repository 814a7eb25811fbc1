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
/// keys edited in place inside a curve already in a clip are not seen). The bound curves are laid
/// out flat: curves keyed at the same times (as exported characters are, every channel at every
/// frame) form one group, whose key search is done once a sample, and whose cubics lie span by
/// span, so a sample reads one run of coefficients for the whole group.
/// </summary>
internal sealed class ClipBinding
{
    // As bound, for Only.
    readonly int[] boundSlots;
    readonly CompiledCurve[] boundCurves;

    // Group g: key times times[g] and wraps; its members are [memberStart[g], memberStart[g + 1])
    // of slot, first and last; the coefficients of span h of member j (counted from the group's
    // first) are at coeffStart[g] + (h * members + j) * 4.
    readonly float[][] times;
    readonly CurveWrap[] pre, post;
    readonly int[] memberStart, coeffStart;
    readonly int[] slot;
    readonly float[] first, last, coeffs;

    public ClipBinding(AnimationClip clip, int[] slots, CompiledCurve[] curves, int version)
    {
        Clip = clip;
        boundSlots = slots;
        boundCurves = curves;
        Version = version;

        var groups = new List<List<int>>();
        var byKeys = new Dictionary<(int, float, float, CurveWrap, CurveWrap), List<int>>();
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] < 0) continue;
            var c = curves[i];
            var key = (c.Times.Length, c.Times.Length > 0 ? c.Times[0] : 0, c.Times.Length > 0 ? c.Times[^1] : 0, c.Pre, c.Post);
            if (!byKeys.TryGetValue(key, out var candidates)) byKeys[key] = candidates = new List<int>();
            List<int>? group = null;
            foreach (int g in candidates)
            {
                var other = curves[groups[g][0]];
                if (other.Times.AsSpan().SequenceEqual(c.Times)) { group = groups[g]; break; }
            }
            if (group == null) { candidates.Add(groups.Count); groups.Add(group = new List<int>()); }
            group.Add(i);
        }
        int n = groups.Count, members = 0, coeffCount = 0;
        foreach (var g in groups) { members += g.Count; coeffCount += g.Count * Math.Max(0, curves[g[0]].Times.Length - 1) * 4; }
        times = new float[n][];
        pre = new CurveWrap[n];
        post = new CurveWrap[n];
        memberStart = new int[n + 1];
        coeffStart = new int[n];
        slot = new int[members];
        first = new float[members];
        last = new float[members];
        coeffs = new float[coeffCount];
        int m = 0, at = 0;
        for (int g = 0; g < n; g++)
        {
            var head = curves[groups[g][0]];
            times[g] = head.Times;
            pre[g] = head.Pre;
            post[g] = head.Post;
            memberStart[g] = m;
            coeffStart[g] = at;
            int count = groups[g].Count, spans = Math.Max(0, head.Times.Length - 1);
            for (int j = 0; j < count; j++)
            {
                int i = groups[g][j];
                slot[m + j] = slots[i];
                first[m + j] = curves[i].First;
                last[m + j] = curves[i].Last;
                var own = curves[i].Coefficients;
                for (int h = 0; h < spans; h++)
                    own.AsSpan(h * 4, 4).CopyTo(coeffs.AsSpan(at + (h * count + j) * 4, 4));
            }
            m += count;
            at += count * spans * 4;
        }
        memberStart[n] = m;
    }

    public AnimationClip Clip { get; }
    public int Version { get; }

    /// <summary>How many spans a player keeps for <see cref="Sample"/>: one per group of curves keyed alike.</summary>
    public int SpanCount => times.Length;

    /// <summary>This binding with only the curves whose slot <paramref name="keep"/> marks: a masked layer never evaluates what its mask drops.</summary>
    public ClipBinding Only(bool[] keep)
    {
        var s = new List<int>();
        var c = new List<CompiledCurve>();
        for (int i = 0; i < boundSlots.Length; i++)
            if (boundSlots[i] >= 0 && boundSlots[i] < keep.Length && keep[boundSlots[i]]) { s.Add(boundSlots[i]); c.Add(boundCurves[i]); }
        return new ClipBinding(Clip, s.ToArray(), c.ToArray(), Version);
    }

    /// <summary>Evaluates every bound curve at a clip-local time into the buffer and marks it; <paramref name="spans"/> (<see cref="SpanCount"/> of them, kept by the player) speeds up the key search.</summary>
    public void Sample(float time, float[] values, bool[] written, int[]? spans = null)
    {
        bool keep = spans != null && spans.Length >= times.Length;
        for (int g = 0; g < times.Length; g++)
        {
            int from = memberStart[g], to = memberStart[g + 1];
            int h = keep ? spans![g] : -1;
            int at = CompiledCurve.Locate(times[g], pre[g], post[g], time, ref h, out float u);
            if (keep) spans![g] = h;
            if (at < 0)
            {
                var ends = at == CompiledCurve.AtFirst ? first : last;
                for (int i = from; i < to; i++) { values[slot[i]] = ends[i]; written[slot[i]] = true; }
                continue;
            }
            var cs = coeffs;
            int c = coeffStart[g] + h * (to - from) * 4;
            for (int i = from; i < to; i++, c += 4)
            {
                int k = slot[i];
                values[k] = ((cs[c + 3] * u + cs[c + 2]) * u + cs[c + 1]) * u + cs[c];
                written[k] = true;
            }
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

    internal float[] Times => times;
    internal float[] Coefficients => coeffs;
    internal float First => first;
    internal float Last => last;
    internal CurveWrap Pre => pre;
    internal CurveWrap Post => post;

    public float Evaluate(float t, ref int span)
    {
        int at = Locate(times, pre, post, t, ref span, out float u);
        if (at == AtFirst) return first;
        if (at == AtLast) return last;
        int c = span * 4;
        var cs = coeffs;
        return ((cs[c + 3] * u + cs[c + 2]) * u + cs[c + 1]) * u + cs[c];
    }

    internal const int AtFirst = -1, AtLast = -2, InSpan = 0;

    /// <summary>
    /// Where time t falls on keys <paramref name="ts"/> after the wraps: before the keys or on a lone
    /// key (<see cref="AtFirst"/>), at or past the end (<see cref="AtLast"/>), or in span
    /// <paramref name="span"/> at <paramref name="u"/> past its start (the span given is tried first,
    /// then the next, then a binary search).
    /// </summary>
    internal static int Locate(float[] ts, CurveWrap pre, CurveWrap post, float t, ref int span, out float u)
    {
        u = 0;
        int n = ts.Length;
        if (n <= 1) return AtFirst;
        float start = ts[0], end = ts[n - 1];
        if (t < start || t > end)
        {
            var mode = t < start ? pre : post;
            float len = end - start;
            if (mode == CurveWrap.Clamp || len <= 0) return t < start ? AtFirst : AtLast;
            t = start + (mode == CurveWrap.Loop ? Maths.Repeat(t - start, len) : KeyframeCurve.PingPong(t - start, len));
        }
        if (t >= end) return AtLast;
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
        u = t - ts[h];
        return InSpan;
    }
}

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
        var slots = new int[curves.Count];
        var list = new KeyframeCurve[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            list[i] = c.Curve;
            var t = TargetOf(c.Path, c.Kind, c.MaterialProperty);
            slots[i] = t == null ? -1 : t.Slot + c.Component;
        }
        b = new ClipBinding(clip, slots, list, clip.Version);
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

    /// <summary>Writes the slots marked in <paramref name="written"/> to their targets; a transform's position, rotation and scale are written only when one of their parts is marked.</summary>
    public void Apply(float[] v, bool[] written)
    {
        var ts = targets;
        for (int i = 0; i < ts.Count; i++)
        {
            var t = ts[i];
            int s = t.Slot;
            switch (t.Kind)
            {
                case ClipTargetKind.Transform:
                {
                    var tr = t.Transform!;
                    if (tr.IsDestroyed) break;
                    bool wp = written[s] | written[s + 1] | written[s + 2];
                    bool wr = written[s + 3] | written[s + 4] | written[s + 5] | written[s + 6];
                    bool ws = written[s + 7] | written[s + 8] | written[s + 9];
                    if (!(wp | wr | ws)) break;
                    tr.SetLocalPose(wp, new Vector3(v[s], v[s + 1], v[s + 2]),
                        wr, new Quaternion(v[s + 3], v[s + 4], v[s + 5], v[s + 6]),
                        ws, new Vector3(v[s + 7], v[s + 8], v[s + 9]));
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
    }

    /// <summary>
    /// dst = lerp(from, to, w) over every target that <paramref name="toWritten"/> marks; slots
    /// that <paramref name="fromWritten"/> lacks start from the defaults. Rotations take the
    /// shorter way. <paramref name="include"/>, when given, limits the targets (a layer's mask).
    /// </summary>
    public void Blend(float[] dst, bool[] dstWritten, float[] from, bool[] fromWritten, float[] to, bool[] toWritten, float w, bool[]? include)
    {
        var ts = targets;
        var d = defaults;
        for (int i = 0; i < ts.Count; i++)
        {
            if (include != null && !include[i]) continue;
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

    /// <summary>Which targets lie under one of the mask's paths (a path takes its whole subtree).</summary>
    public bool[] MaskOf(IReadOnlyList<string>? paths)
    {
        var inc = new bool[targets.Count];
        for (int i = 0; i < targets.Count; i++)
        {
            if (paths == null) { inc[i] = true; continue; }
            string p = targets[i].Path;
            foreach (var m in paths)
                if (m.Length == 0 || p == m || (p.Length > m.Length && p.StartsWith(m, StringComparison.Ordinal) && p[m.Length] == '/'))
                { inc[i] = true; break; }
        }
        return inc;
    }
}

/// <summary>One clip's curves mapped onto a pose binding's slots (-1: the target is missing).</summary>
internal sealed class ClipBinding
{
    readonly int[] slots;
    readonly KeyframeCurve[] curves;

    public ClipBinding(AnimationClip clip, int[] slots, KeyframeCurve[] curves, int version)
    {
        Clip = clip;
        this.slots = slots;
        this.curves = curves;
        Version = version;
    }

    public AnimationClip Clip { get; }
    public int Version { get; }

    /// <summary>Evaluates every bound curve at a clip-local time into the buffer and marks it.</summary>
    public void Sample(float time, float[] values, bool[] written)
    {
        var s = slots;
        var c = curves;
        for (int i = 0; i < s.Length; i++)
        {
            int slot = s[i];
            if (slot < 0) continue;
            values[slot] = c[i].Evaluate(time);
            written[slot] = true;
        }
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;

namespace KilnEngine;

/// <summary>What a clip does when its time passes the end.</summary>
public enum ClipWrap
{
    /// <summary>Plays once; a clip player stops the state at the end.</summary>
    Once = 1,
    /// <summary>Starts again from the beginning (stored value 2).</summary>
    Loop = 2,
    /// <summary>Plays forwards, then backwards, and so on.</summary>
    PingPong = 4,
    /// <summary>Plays once and keeps the last pose while the state goes on.</summary>
    HoldEnd = 8,
}

/// <summary>What a clip curve drives on its target object.</summary>
public enum ClipTargetKind : byte { Transform, FieldOfView, MaterialFloat, MaterialColor, MaterialVector }

/// <summary>
/// One animated value: a child path below the animated object ("" for the object itself, slashes
/// between names), a property and its curve. Properties: "position.x|y|z", "rotation.x|y|z|w"
/// (quaternion parts), "scale.x|y|z", "fieldOfView", and on the renderer's own materials
/// "material.NAME" (a float), "material.NAME.r|g|b|a" (a colour), "material.NAME.x|y|z|w" (a vector).
/// </summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, string property, KeyframeCurve curve)
    {
        Path = path ?? "";
        Property = property ?? "";
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        if (!TryParseProperty(Property, out var kind, out var component, out var name))
            throw new ArgumentException($"'{property}' is not an animatable property");
        Kind = kind;
        Component = component;
        MaterialProperty = name;
    }

    public string Path { get; }
    public string Property { get; }
    public KeyframeCurve Curve { get; }
    public ClipTargetKind Kind { get; }
    /// <summary>Index of the value inside its target: 0-2 position, 3-6 rotation, 7-9 scale; 0-3 of a colour or vector.</summary>
    public int Component { get; }
    /// <summary>The material property name for material curves, else "".</summary>
    public string MaterialProperty { get; }

    /// <summary>Reads a property text into its target kind, component and material property name.</summary>
    public static bool TryParseProperty(string property, out ClipTargetKind kind, out int component, out string materialProperty)
    {
        kind = ClipTargetKind.Transform;
        component = 0;
        materialProperty = "";
        switch (property)
        {
            case "position.x": component = 0; return true;
            case "position.y": component = 1; return true;
            case "position.z": component = 2; return true;
            case "rotation.x": component = 3; return true;
            case "rotation.y": component = 4; return true;
            case "rotation.z": component = 5; return true;
            case "rotation.w": component = 6; return true;
            case "scale.x": component = 7; return true;
            case "scale.y": component = 8; return true;
            case "scale.z": component = 9; return true;
            case "fieldOfView": kind = ClipTargetKind.FieldOfView; return true;
        }
        if (!property.StartsWith("material.", StringComparison.Ordinal)) return false;
        string rest = property["material.".Length..];
        int dot = rest.LastIndexOf('.');
        if (dot > 0 && dot == rest.Length - 2)
        {
            int c = "rgba".IndexOf(rest[^1]);
            int v = "xyzw".IndexOf(rest[^1]);
            if (c >= 0) { kind = ClipTargetKind.MaterialColor; component = c; materialProperty = rest[..dot]; return true; }
            if (v >= 0) { kind = ClipTargetKind.MaterialVector; component = v; materialProperty = rest[..dot]; return true; }
        }
        if (rest.Length == 0 || rest.Contains('.')) return false;
        kind = ClipTargetKind.MaterialFloat;
        materialProperty = rest;
        return true;
    }
}

/// <summary>A clip event: at its time the named method is called on the animated object's components.</summary>
public sealed class ClipEvent
{
    public ClipEvent(float time, string functionName, string argument = "")
    {
        Time = time;
        FunctionName = functionName ?? "";
        Argument = argument ?? "";
    }

    public float Time { get; }
    public string FunctionName { get; }
    /// <summary>Passed to a receiver that takes one string; a receiver without parameters ignores it.</summary>
    public string Argument { get; }
}

/// <summary>
/// An animation clip: curves by child path, events, a length, a frame rate and a wrap mode. A
/// stored clip keeps its JSON text and is read on first use; a clip whose text cannot be read
/// logs one error and plays as an empty clip.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    readonly List<ClipCurve> curves = new();
    readonly List<ClipEvent> events = new();
    float length = -1;
    float frameRate = 30;
    ClipWrap wrap = ClipWrap.Once;
    bool parsed;

    public AnimationClip() { Definition = ""; parsed = true; }

    public AnimationClip(string definition) => Definition = definition ?? "";

    /// <summary>The clip's stored JSON text ("" for a clip made in code).</summary>
    public string Definition { get; }

    /// <summary>Bumped when curves change, so players bind again.</summary>
    internal int Version { get; private set; }

    /// <summary>Seconds; unless set, the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            EnsureParsed();
            if (length >= 0) return length;
            float l = 0;
            foreach (var c in curves) if (c.Curve.Length > 0) l = MathF.Max(l, c.Curve.Keys[^1].time);
            foreach (var e in events) l = MathF.Max(l, e.Time);
            return l;
        }
        set { EnsureParsed(); length = value; }
    }

    public float FrameRate { get { EnsureParsed(); return frameRate; } set { EnsureParsed(); frameRate = value; } }
    public ClipWrap WrapMode { get { EnsureParsed(); return wrap; } set { EnsureParsed(); wrap = value; } }
    public bool IsLooping => WrapMode is ClipWrap.Loop or ClipWrap.PingPong;

    public IReadOnlyList<ClipCurve> Curves { get { EnsureParsed(); return curves; } }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<ClipEvent> Events { get { EnsureParsed(); return events; } }

    /// <summary>Sets the curve of a path and property (null removes it).</summary>
    public void SetCurve(string path, string property, KeyframeCurve? curve)
    {
        EnsureParsed();
        curves.RemoveAll(c => c.Path == (path ?? "") && c.Property == property);
        if (curve != null) curves.Add(new ClipCurve(path ?? "", property, curve));
        Version++;
    }

    public void AddEvent(ClipEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        EnsureParsed();
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > e.Time) i--;
        events.Insert(i, e);
    }

    CompiledCurve[]? compiled;
    int compiledVersion = -1;

    /// <summary>The curves in sampling form, made once per change and shared by every player of the clip.</summary>
    internal CompiledCurve[] CompiledCurves
    {
        get
        {
            EnsureParsed();
            if (compiled == null || compiledVersion != Version)
            {
                compiled = new CompiledCurve[curves.Count];
                for (int i = 0; i < compiled.Length; i++) compiled[i] = new CompiledCurve(curves[i].Curve);
                compiledVersion = Version;
            }
            return compiled;
        }
    }

    /// <summary>The clip's local time for a state time, after the wrap mode.</summary>
    public float WrapTime(float t)
    {
        float l = Length;
        if (l <= 0) return 0;
        return WrapMode switch
        {
            ClipWrap.Loop => Maths.Repeat(t, l),
            ClipWrap.PingPong => KeyframeCurve.PingPong(t, l),
            _ => Math.Clamp(t, 0, l),
        };
    }

    /// <summary>Poses <paramref name="root"/> and its children as the clip says at <paramref name="time"/> seconds (the wrap mode applies). Fires no events.</summary>
    public void SampleOn(GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        var binding = new PoseBinding(root.Transform);
        var clipBinding = binding.Bind(this);
        binding.CaptureDefaults();
        var values = binding.NewBuffer();
        binding.CopyDefaults(values);
        var mask = new bool[binding.SlotCount];
        clipBinding.Sample(WrapTime(time), values, mask);
        binding.Apply(values, mask);
    }

    void EnsureParsed()
    {
        if (parsed) return;
        parsed = true;
        try { ReadDefinition(Definition, curves, events, out length, out frameRate, out wrap); }
        catch (Exception e) when (e is SceneDataException or JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            curves.Clear();
            events.Clear();
            length = -1;
            EngineLog.Error($"Animation clip '{Name}' cannot be read: {e.Message}", this);
        }
    }

    /// <summary>Reads a clip's JSON text; throws <see cref="SceneDataException"/> saying what is wrong (the packer reports it).</summary>
    public static void Validate(string definition) =>
        ReadDefinition(definition, new List<ClipCurve>(), new List<ClipEvent>(), out _, out _, out _);

    static void ReadDefinition(string text, List<ClipCurve> curves, List<ClipEvent> events, out float length, out float frameRate, out ClipWrap wrap)
    {
        length = -1;
        frameRate = 30;
        wrap = ClipWrap.Once;
        if (string.IsNullOrWhiteSpace(text)) return;
        var o = ContentJson.Parse(text) as JsonObject
                ?? throw new SceneDataException("a clip is a JSON object");
        if (o["length"] is JsonNode ln) length = Num(ln, "length");
        if (o["frameRate"] is JsonNode fr) frameRate = Num(fr, "frameRate");
        if (o["wrap"] is JsonNode w) wrap = ReadWrap(w);
        if (o["curves"] is JsonNode cn)
        {
            var arr = cn as JsonArray ?? throw new SceneDataException("curves is not an array");
            for (int i = 0; i < arr.Count; i++)
            {
                var c = arr[i] as JsonObject ?? throw new SceneDataException($"curve {i} is not an object");
                string path = (string?)c["path"] ?? "";
                string prop = (string?)c["property"] ?? throw new SceneDataException($"curve {i} has no property");
                if (!ClipCurve.TryParseProperty(prop, out _, out _, out _)) throw new SceneDataException($"curve {i}: '{prop}' is not an animatable property");
                var curve = ReadCurve(c, $"curve {i}");
                curves.Add(new ClipCurve(path, prop, curve));
            }
        }
        if (o["events"] is JsonNode en)
        {
            var arr = en as JsonArray ?? throw new SceneDataException("events is not an array");
            for (int i = 0; i < arr.Count; i++)
            {
                var e = arr[i] as JsonObject ?? throw new SceneDataException($"event {i} is not an object");
                string fn = (string?)e["function"] ?? throw new SceneDataException($"event {i} has no function");
                float t = e["time"] is JsonNode tn ? Num(tn, $"event {i} time") : 0;
                string arg = e["argument"] is JsonValue av ? (av.TryGetValue<string>(out var s) ? s : av.ToJsonString()) : "";
                var ev = new ClipEvent(t, fn, arg);
                int at = events.Count;
                while (at > 0 && events[at - 1].Time > t) at--;
                events.Insert(at, ev);
            }
        }
    }

    /// <summary>Reads a curve object: "keys" as [time, value, in, out] arrays (tangents optional), "preWrap", "postWrap".</summary>
    internal static KeyframeCurve ReadCurve(JsonObject c, string what)
    {
        var keysNode = c["keys"] as JsonArray ?? throw new SceneDataException($"{what} has no keys");
        var keys = new CurveKey[keysNode.Count];
        for (int k = 0; k < keys.Length; k++)
        {
            var kn = keysNode[k] as JsonArray;
            if (kn == null || kn.Count < 2 || kn.Count > 4) throw new SceneDataException($"{what} key {k} needs [time, value, in, out]");
            keys[k] = new CurveKey(Num(kn[0], what), Num(kn[1], what),
                kn.Count > 2 ? Tangent(kn[2], what) : 0, kn.Count > 3 ? Tangent(kn[3], what) : 0);
        }
        var curve = new KeyframeCurve(keys);
        if (c["preWrap"] is JsonNode pw) curve.preWrap = ReadCurveWrap(pw);
        if (c["postWrap"] is JsonNode qw) curve.postWrap = ReadCurveWrap(qw);
        return curve;
    }

    // A step tangent is written as the text "step" (JSON has no infinity).
    static float Tangent(JsonNode? n, string what) =>
        n is JsonValue v && v.TryGetValue<string>(out var s) && s == "step" ? float.PositiveInfinity : Num(n, what);

    static CurveWrap ReadCurveWrap(JsonNode n) =>
        n is JsonValue v && v.TryGetValue<string>(out var s) && Enum.TryParse<CurveWrap>(s, out var w) ? w
        : throw new SceneDataException($"{n.ToJsonString()} is not a curve wrap (Clamp, Loop, PingPong)");

    static ClipWrap ReadWrap(JsonNode n)
    {
        if (n is JsonValue v)
        {
            if (v.TryGetValue<string>(out var s) && Enum.TryParse<ClipWrap>(s, out var w) && Enum.IsDefined(w)) return w;
            if (v.TryGetValue<double>(out var d) && Enum.IsDefined((ClipWrap)(int)d)) return (ClipWrap)(int)d;
        }
        throw new SceneDataException($"{n.ToJsonString()} is not a wrap mode (Once, Loop, PingPong, HoldEnd)");
    }

    static float Num(JsonNode? n, string what) =>
        n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : throw new SceneDataException($"{what} is not a number");

    protected internal override EngineObject CloneAsset()
    {
        var c = new AnimationClip(Definition) { Name = Name };
        if (Definition.Length == 0 || parsed)
        {
            c.parsed = true;
            c.curves.AddRange(curves);
            c.events.AddRange(events);
            c.length = length;
            c.frameRate = frameRate;
            c.wrap = wrap;
        }
        return c;
    }
}

namespace KilnEngine;

/// <summary>One recorded draw: what was drawn, with which pass and keywords, and the resolved value of every uniform of the pass.</summary>
public sealed class RecordedDraw
{
    public Camera Camera = null!;
    public RenderTexture? Target;
    public Renderer Renderer = null!;
    public Mesh Mesh = null!;
    public int SubMesh, Slot, Queue;
    public float Distance;
    public Material? Material;
    public Shader Shader = null!;
    public int Pass;
    /// <summary>The variant's enabled keywords (the variant's own list, which never changes).</summary>
    public IReadOnlyList<string> Keywords = [];
    public Matrix4x4 ObjectToWorld;
    /// <summary>The skinning matrices handed with a GPU-skinned draw (a copy), else null.</summary>
    public Matrix4x4[]? BoneMatrices;
    public readonly Dictionary<string, (ShaderValue value, ValueSource source)> Values = new(StringComparer.Ordinal);

    public string ObjectName => Renderer.IsDestroyed ? "" : Renderer.GameObject.Name;
    public bool Has(string name) => Values.ContainsKey(name);
    public ValueSource Source(string name) => Values.TryGetValue(name, out var v) ? v.source : ValueSource.None;
    public float Float(string name) => Values.TryGetValue(name, out var v) ? v.value.Float : 0f;
    public Vector4 Vector(string name) => Values.TryGetValue(name, out var v) ? v.value.Vector : default;
    public Color Color(string name) => Values.TryGetValue(name, out var v) ? v.value.Color : default;
    public Texture? Texture(string name) => Values.TryGetValue(name, out var v) ? v.value.Texture : null;
    public Matrix4x4 Matrix(string name) => Values.TryGetValue(name, out var v) ? v.value.Matrix : default;

    public override string ToString() => $"{ObjectName}[{Slot}] {Shader.ShaderName} pass {Pass}";
}

/// <summary>One recorded full-screen pass.</summary>
public sealed record RecordedBlit(Texture? Source, RenderTexture? Target, Rect PixelRect, Material? Material, Shader Shader, int Pass, Dictionary<string, ShaderValue> Values);

/// <summary>One camera's drawing as recorded: its set-up and the draws made in it.</summary>
public readonly record struct RecordedCamera(CameraSetup Setup, int FirstDraw, int DrawCount);

/// <summary>
/// The headless renderer: records each camera and each draw with its resolved values instead of
/// drawing. Each frame starts a fresh record unless <see cref="KeepFrames"/> is set. It keeps
/// the state memory the GL backend keeps, fed the same way, so <see cref="Skipped"/> counts the
/// changes the GL backend would leave out (every declared uniform taken as used).
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    public readonly List<RecordedDraw> Draws = new();
    public readonly List<RecordedCamera> Cameras = new();
    /// <summary>Every build asked for: shader name, pass and the enabled keywords.</summary>
    public readonly List<(string shader, int pass, string keywords)> Builds = new();

    /// <summary>Keep the records of earlier frames.</summary>
    public bool KeepFrames { get; set; }

    /// <summary>Makes a build fail: returns the error for a variant, or null to let it build.</summary>
    public Func<ShaderVariant, string?>? FailBuild { get; set; }

    /// <summary>Full-screen passes, in order (cleared with the draws each frame).</summary>
    public readonly List<RecordedBlit> Blits = new();

    /// <summary>Target formats this recorder reports as unsupported.</summary>
    public readonly HashSet<RenderTargetFormat> UnsupportedFormats = new();

    /// <summary>Record blits' resolved values (off for benchmarks, which must not allocate).</summary>
    public bool RecordBlits { get; set; } = true;

    /// <summary>
    /// Reuse the last frame's draw records for the next frame's draws, so that a frame allocates
    /// nothing (benchmarks); a record held past the next frame then shows that frame's draw.
    /// </summary>
    public bool ReuseRecords { get; set; }

    // First in, first out: the same draw in the next frame gets its own record back, bone array and all.
    readonly Queue<RecordedDraw> spare = new();
    int cameraStart;
    readonly DrawStateMemory state = new();
    readonly Dictionary<ShaderVariant, (long id, UniformMemory uniforms)> programs = new(ReferenceEqualityComparer.Instance);

    /// <summary>State changes the GL backend would have left out in the recorded frames (this frame's unless <see cref="KeepFrames"/>).</summary>
    public SkippedChanges Skipped => state.Skipped;

    public bool SupportsFormat(RenderTargetFormat format) => !UnsupportedFormats.Contains(format);

    public void Blit(in BlitCall call)
    {
        state.Forget();
        if (!RecordBlits) return;
        var v = call.Variant;
        var values = new Dictionary<string, ShaderValue>(StringComparer.Ordinal);
        foreach (var u in v.Pass.Uniforms)
        {
            call.Values.Resolve(u.Id, out var value);
            values[u.Name] = value;
        }
        Blits.Add(new RecordedBlit(call.Source, call.Target, call.PixelRect, call.Material, v.Pass.Shader, v.Pass.Index, values));
    }

    public string? Build(ShaderVariant variant)
    {
        Builds.Add((variant.Pass.Shader.ShaderName, variant.Pass.Index, string.Join(" ", variant.EnabledKeywords)));
        return FailBuild?.Invoke(variant);
    }

    public void BeginFrame()
    {
        if (KeepFrames) return;
        state.Skipped = default;
        if (ReuseRecords)
            foreach (var d in Draws) spare.Enqueue(d);
        Draws.Clear();
        Cameras.Clear();
        Blits.Clear();
    }

    public void BeginCamera(in CameraSetup setup)
    {
        cameraStart = Draws.Count;
        state.Forget();
    }

    public void Draw(in DrawCall call)
    {
        var v = call.Variant;
        var d = ReuseRecords && spare.Count > 0 ? spare.Dequeue() : new RecordedDraw();
        d.Camera = call.Camera;
        d.Target = call.Camera.TargetTexture;
        d.Renderer = call.Renderer;
        d.Mesh = call.Mesh;
        d.SubMesh = call.SubMesh;
        d.Slot = call.Slot;
        d.Queue = call.Queue;
        d.Distance = call.Distance;
        d.Material = call.Material;
        d.Shader = v.Pass.Shader;
        d.Pass = v.Pass.Index;
        d.Keywords = v.EnabledKeywords;
        d.ObjectToWorld = call.ObjectToWorld;
        d.BoneMatrices = CopyOf(call.BoneMatrices, d.BoneMatrices);
        d.Values.Clear();
        // The same order of changes as the GL backend's: pass state, program, then each uniform.
        var ps = v.Pass.State;
        state.Blend(ps.Blend);
        state.DepthWrite(ps.DepthWrite);
        state.DepthTest(ps.DepthTest);
        state.Cull(ps.Cull);
        if (!programs.TryGetValue(v, out var program)) programs[v] = program = (programs.Count + 1, new UniformMemory(v.Pass.Uniforms.Count));
        state.Program(program.id);
        // By index: the list is an interface, and its enumerator would be garbage on every draw.
        var uniforms = v.Pass.Uniforms;
        int unit = 0;
        for (int i = 0; i < uniforms.Count; i++)
        {
            var u = uniforms[i];
            var src = call.Values.Resolve(u.Id, out var value);
            d.Values[u.Name] = (value, src);
            int slot = 0;
            if (u.Kind is UniformKind.Sampler2D or UniformKind.SamplerCube)
            {
                bool cube = u.Kind == UniformKind.SamplerCube;
                var tex = value.Texture.IsAlive() ? value.Texture : cube ? BuiltinTextures.BlackCube : BuiltinTextures.White;
                slot = unit++;
                state.Texture(slot, cube, tex.InstanceId);
            }
            if (u.Kind != UniformKind.Other) program.uniforms.Changed(i, u.Kind, value, slot, ref state.Skipped);
        }
        Draws.Add(d);
    }

    // Bone copies by length: a reused record that draws another kind of mesh than before hands its
    // copy on, so a steady scene whose draws change order (effects coming and going) allocates none.
    readonly Dictionary<int, Stack<Matrix4x4[]>> spareBones = new();

    /// <summary>A copy of the bones, into the record's old array when it has the same length.</summary>
    Matrix4x4[]? CopyOf(Matrix4x4[]? bones, Matrix4x4[]? old)
    {
        if (old != null && (bones == null || old.Length != bones.Length))
        {
            if (!spareBones.TryGetValue(old.Length, out var stack)) spareBones[old.Length] = stack = new Stack<Matrix4x4[]>();
            stack.Push(old);
            old = null;
        }
        if (bones == null) return null;
        var copy = old ?? (spareBones.TryGetValue(bones.Length, out var spare) && spare.Count > 0 ? spare.Pop() : new Matrix4x4[bones.Length]);
        Array.Copy(bones, copy, bones.Length);
        return copy;
    }

    public void EndCamera(in CameraSetup setup) => Cameras.Add(new RecordedCamera(setup, cameraStart, Draws.Count - cameraStart));

    public void EndFrame() { }

    /// <summary>The draws of one camera's last recorded render.</summary>
    public IEnumerable<RecordedDraw> DrawsOf(Camera camera)
    {
        int last = Cameras.FindLastIndex(c => ReferenceEquals(c.Setup.Camera, camera));
        if (last < 0) return Enumerable.Empty<RecordedDraw>();
        var rc = Cameras[last];
        return Draws.Skip(rc.FirstDraw).Take(rc.DrawCount);
    }

    public void Clear()
    {
        Blits.Clear();
        Draws.Clear();
        Cameras.Clear();
        Builds.Clear();
        spare.Clear();
        spareBones.Clear();
        state.Skipped = default;
    }
}

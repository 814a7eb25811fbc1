namespace KilnEngine;

/// <summary>One recorded draw: what was drawn, with which pass and keywords, and the resolved value of every uniform of the pass.</summary>
public sealed class RecordedDraw
{
    public required Camera Camera;
    public required RenderTexture? Target;
    public required Renderer Renderer;
    public required Mesh Mesh;
    public required int SubMesh, Slot, Queue;
    public required float Distance;
    public required Material? Material;
    public required Shader Shader;
    public required int Pass;
    public required string[] Keywords;
    public required Matrix4x4 ObjectToWorld;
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
public sealed record RecordedCamera(CameraSetup Setup, int FirstDraw, int DrawCount);

/// <summary>
/// The headless renderer: records each camera and each draw with its resolved values instead of
/// drawing. Each frame starts a fresh record unless <see cref="KeepFrames"/> is set.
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

    int cameraStart;

    public bool SupportsFormat(RenderTargetFormat format) => !UnsupportedFormats.Contains(format);

    public void Blit(in BlitCall call)
    {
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
        Draws.Clear();
        Cameras.Clear();
        Blits.Clear();
    }

    public void BeginCamera(in CameraSetup setup) => cameraStart = Draws.Count;

    public void Draw(in DrawCall call)
    {
        var v = call.Variant;
        var d = new RecordedDraw
        {
            Camera = call.Camera, Target = call.Camera.TargetTexture, Renderer = call.Renderer, Mesh = call.Mesh,
            SubMesh = call.SubMesh, Slot = call.Slot, Queue = call.Queue, Distance = call.Distance, Material = call.Material,
            Shader = v.Pass.Shader, Pass = v.Pass.Index, Keywords = v.EnabledKeywords.ToArray(), ObjectToWorld = call.ObjectToWorld,
        };
        foreach (var u in v.Pass.Uniforms)
        {
            var src = call.Values.Resolve(u.Id, out var value);
            d.Values[u.Name] = (value, src);
        }
        Draws.Add(d);
    }

    public void EndCamera(in CameraSetup setup) => Cameras.Add(new RecordedCamera(setup, cameraStart, Draws.Count - cameraStart));

    public void EndFrame() { }

    /// <summary>The draws of one camera's last recorded render.</summary>
    public IEnumerable<RecordedDraw> DrawsOf(Camera camera)
    {
        var rc = Cameras.LastOrDefault(c => ReferenceEquals(c.Setup.Camera, camera));
        return rc == null ? Enumerable.Empty<RecordedDraw>() : Draws.Skip(rc.FirstDraw).Take(rc.DrawCount);
    }

    public void Clear()
    {
        Blits.Clear();
        Draws.Clear();
        Cameras.Clear();
        Builds.Clear();
    }
}

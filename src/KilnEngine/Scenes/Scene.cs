namespace KilnEngine;

/// <summary>
/// A handle to a scene: a small value, compared by its handle number. The default handle is invalid;
/// a handle is valid from the start of its scene's load until the scene is unloaded, and loaded once
/// the scene's objects are built.
/// </summary>
public readonly struct Scene : IEquatable<Scene>
{
    readonly SceneRecord? record;

    internal Scene(SceneRecord record) => this.record = record;

    internal SceneRecord? Record => record;

    /// <summary>The handle number: unique in the process, 0 for the default handle.</summary>
    public int Handle => record?.Handle ?? 0;

    public bool IsValid => record is { IsValid: true };

    public bool IsLoaded => record is { IsValid: true, IsLoaded: true };

    /// <summary>The scene's name; kept readable after the unload, empty for the default handle.</summary>
    public string Name => record?.Name ?? "";

    public string Path => record?.Path ?? "";

    public int RootCount => IsValid ? record!.RootCount : 0;

    /// <summary>Writes the scene's root objects into <paramref name="roots"/> (cleared first), in order.</summary>
    public void GetRootGameObjects(List<GameObject> roots)
    {
        roots.Clear();
        if (IsValid) record!.CopyRoots(roots);
    }

    public GameObject[] GetRootGameObjects()
    {
        var roots = new List<GameObject>();
        GetRootGameObjects(roots);
        return roots.ToArray();
    }

    public bool Equals(Scene other) => Handle == other.Handle;

    public override bool Equals(object? obj) => obj is Scene other && Equals(other);

    public override int GetHashCode() => Handle;

    public static bool operator ==(Scene a, Scene b) => a.Handle == b.Handle;

    public static bool operator !=(Scene a, Scene b) => a.Handle != b.Handle;

    public override string ToString() => Name;
}

/// <summary>What the engine keeps of one scene from the start of its load until its unload.</summary>
internal sealed class SceneRecord
{
    static int nextHandle;
    readonly List<GameObject> roots = new();
    // Assets this scene made or holds, which an unload may free with it.
    HashSet<EngineObject>? embedded;

    internal SceneRecord(string name, string path)
    {
        Name = name;
        Path = path;
        Handle = Interlocked.Increment(ref nextHandle);
    }

    public string Name { get; }
    public string Path { get; }
    public int Handle { get; }
    public bool IsLoaded { get; set; }
    /// <summary>False once the scene was unloaded (or its load failed).</summary>
    public bool IsValid { get; set; } = true;
    public Scene Scene => new(this);
    public int RootCount => roots.Count;

    internal List<GameObject> Roots => roots;

    internal void CopyRoots(List<GameObject> into)
    {
        foreach (var r in roots) if (!r.IsDestroyed) into.Add(r);
    }

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal bool ContainsRoot(GameObject go) => roots.Contains(go);
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!roots.Remove(go)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal void Embed(EngineObject obj) => (embedded ??= new HashSet<EngineObject>(ReferenceEqualityComparer.Instance)).Add(obj);

    internal bool Holds(EngineObject obj) => embedded != null && embedded.Contains(obj);

    internal HashSet<EngineObject>? Embedded => embedded;

    public override string ToString() => Name;
}

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode { Single, Additive }

/// <summary>What an unload does beyond destroying the scene's objects.</summary>
[Flags]
public enum SceneUnloadOptions
{
    None = 0,
    /// <summary>Also destroys the assets embedded in the scene that no other loaded scene holds.</summary>
    FreeEmbeddedObjects = 1,
}

/// <summary>Supplies scene data by name, e.g. from loaded bundles.</summary>
public interface ISceneSource
{
    /// <summary>The scene's data, or null when this source does not have it.</summary>
    SceneData? FindScene(string name);
}

/// <summary>A scene load that finishes on a later frame.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name, SceneLoadMode mode) { SceneName = name; Mode = mode; }

    public string SceneName { get; }
    public SceneLoadMode Mode { get; }
    /// <summary>The scene's handle: valid from the start of the load, loaded when it succeeded.</summary>
    public Scene Scene => Record?.Scene ?? default;
    /// <summary>Set when the load failed; the operation still finishes.</summary>
    public string? Error { get; internal set; }
    internal SceneRecord? Record { get; set; }
    internal SceneData? Data { get; set; }
    internal int FramesLeft { get; set; }

    internal void SetProgress(float p) => Progress = p;
}

/// <summary>A scene unload that finishes on a later frame.</summary>
internal sealed class SceneUnloadRequest
{
    internal SceneUnloadRequest(SceneRecord record, SceneUnloadOptions options, AsyncOperation operation, int frame)
    {
        Record = record;
        Options = options;
        Operation = operation;
        Frame = frame;
    }

    internal SceneRecord Record { get; }
    internal SceneUnloadOptions Options { get; }
    internal AsyncOperation Operation { get; }
    internal int Frame { get; }
}

namespace KilnEngine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    static int nextHandle;
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
        Handle = Interlocked.Increment(ref nextHandle);
    }

    public string Name { get; }
    public string Path { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public int RootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.IsDestroyed).ToArray();

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal bool ContainsRoot(GameObject go) => roots.Contains(go);
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!roots.Remove(go)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => Name;
}

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode { Single, Additive }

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
    public Scene? Scene { get; internal set; }
    /// <summary>Set when the load failed; the operation still finishes.</summary>
    public string? Error { get; internal set; }
    internal SceneData? Data { get; set; }
    internal int FramesLeft { get; set; }

    internal void SetProgress(float p) => Progress = p;
}

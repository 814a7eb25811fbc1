namespace KilnEngine;

/// <summary>Runs a static method once, after the first scene has loaded and its objects were created.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AfterFirstSceneLoadAttribute : Attribute { }

/// <summary>Scene loading and unloading, the active scene and their notifications: a view of the current context's scenes.</summary>
public static class Scenes
{
    static SceneTable S => EngineContext.Current.Scenes;

    /// <summary>Raised after a scene loaded and its objects woke.</summary>
    public static event Action<Scene, SceneLoadMode>? Loaded { add => S.Loaded += value; remove => S.Loaded -= value; }
    /// <summary>Raised after a scene was unloaded; its handle is no longer valid but keeps its name.</summary>
    public static event Action<Scene>? Unloaded { add => S.Unloaded += value; remove => S.Unloaded -= value; }
    /// <summary>Raised when the active scene changes (old, new; old is the default handle when there was none).</summary>
    public static event Action<Scene, Scene>? ActiveChanged { add => S.ActiveChanged += value; remove => S.ActiveChanged -= value; }

    /// <summary>The scene new objects join; an empty scene before any load.</summary>
    public static Scene ActiveScene => S.ActiveScene;

    /// <summary>The scene of objects kept across single loads.</summary>
    public static Scene Persistent => S.Persistent;

    internal static SceneRecord SceneForNewObjects => S.SceneForNewObjects;

    public static int LoadedCount => S.LoadedCount;
    public static Scene GetSceneAt(int index) => S.GetSceneAt(index);

    /// <summary>The first loaded scene of that name; the default (invalid) handle when there is none.</summary>
    public static Scene GetSceneByName(string name) => S.GetSceneByName(name);

    public static void AddSource(ISceneSource source) => S.AddSource(source);
    public static void RemoveSource(ISceneSource source) => S.RemoveSource(source);

    /// <summary>Finds scene data by source name, or reads a scene file when the name is a path to one.</summary>
    public static SceneData? FindData(string nameOrPath) => S.FindData(nameOrPath);

    /// <summary>Loads a scene now; throws <see cref="SceneDataException"/> when it is missing or broken.</summary>
    public static Scene Load(string nameOrPath, SceneLoadMode mode = SceneLoadMode.Single) => S.Load(nameOrPath, mode);

    public static Scene Load(SceneData data, SceneLoadMode mode = SceneLoadMode.Single, string path = "") => S.Load(data, mode, path);

    /// <summary>
    /// Starts a load that finishes on a later frame; progress reaches 0.9 until activation is allowed.
    /// The operation's scene handle is valid from now on, and stops being valid when the load fails.
    /// </summary>
    public static SceneLoadOperation LoadAsync(string nameOrPath, SceneLoadMode mode = SceneLoadMode.Single) => S.LoadAsync(nameOrPath, mode);

    public static SceneLoadOperation LoadAsync(SceneData data, SceneLoadMode mode = SceneLoadMode.Single) => S.LoadAsync(data, mode);

    public static bool SetActiveScene(Scene scene) => S.SetActiveScene(scene);

    /// <summary>Unloads a scene now, destroying its objects.</summary>
    public static bool Unload(Scene scene) => S.Unload(scene);

    public static bool Unload(string name) => S.Unload(name);

    /// <summary>
    /// Unloads on a later frame, as an operation routines can wait for; the unloaded event comes then.
    /// With <see cref="SceneUnloadOptions.FreeEmbeddedObjects"/> the assets embedded in the scene go too.
    /// </summary>
    public static AsyncOperation UnloadAsync(Scene scene, SceneUnloadOptions options = SceneUnloadOptions.None) => S.UnloadAsync(scene, options);

    /// <summary>
    /// Marks an asset as made or held by the scene, so that an unload freeing embedded objects destroys it,
    /// unless another loaded scene holds it too. Nothing for an invalid scene.
    /// </summary>
    public static void Embed(Scene scene, EngineObject asset) => S.Embed(scene, asset);

    internal static void MoveToPersistent(GameObject root) => S.MoveToPersistent(root);
}

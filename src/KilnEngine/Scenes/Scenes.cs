using System.Reflection;

namespace KilnEngine;

/// <summary>Runs a static method once, after the first scene has loaded and its objects were created.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AfterFirstSceneLoadAttribute : Attribute { }

/// <summary>Scene loading and unloading, the active scene and their notifications.</summary>
public static class Scenes
{
    static readonly List<Scene> loaded = new();
    static readonly List<ISceneSource> sources = new();
    static readonly List<SceneLoadOperation> pendingLoads = new();
    static Scene? active;
    static Scene? persistent;
    static bool firstLoadDone;

    /// <summary>Raised after a scene loaded and its objects woke.</summary>
    public static event Action<Scene, SceneLoadMode>? Loaded;
    /// <summary>Raised after a scene was unloaded.</summary>
    public static event Action<Scene>? Unloaded;
    /// <summary>Raised when the active scene changes (old, new).</summary>
    public static event Action<Scene?, Scene>? ActiveChanged;

    /// <summary>The scene new objects join; an empty scene before any load.</summary>
    public static Scene ActiveScene => active ??= CreateEmpty("Untitled");

    /// <summary>The scene of objects kept across single loads.</summary>
    public static Scene Persistent => persistent ??= new Scene("Persistent", "") { IsLoaded = true };

    internal static Scene SceneForNewObjects => ActiveScene;

    public static int LoadedCount => loaded.Count;
    public static Scene GetSceneAt(int index) => loaded[index];
    public static Scene? GetSceneByName(string name) => loaded.Find(s => s.Name == name);

    public static void AddSource(ISceneSource source) { if (!sources.Contains(source)) sources.Add(source); }
    public static void RemoveSource(ISceneSource source) => sources.Remove(source);

    static Scene CreateEmpty(string name)
    {
        var s = new Scene(name, "") { IsLoaded = true };
        loaded.Add(s);
        return s;
    }

    /// <summary>Finds scene data by source name, or reads a scene file when the name is a path to one.</summary>
    public static SceneData? FindData(string nameOrPath)
    {
        foreach (var src in sources.ToArray())
            if (src.FindScene(nameOrPath) is { } d) return d;
        if (nameOrPath.EndsWith(".json", StringComparison.Ordinal) && File.Exists(nameOrPath)) return SceneData.Load(nameOrPath);
        return null;
    }

    /// <summary>Loads a scene now; throws <see cref="SceneDataException"/> when it is missing or broken.</summary>
    public static Scene Load(string nameOrPath, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var data = FindData(nameOrPath) ?? throw new SceneDataException($"scene '{nameOrPath}' not found");
        return Load(data, mode, nameOrPath);
    }

    public static Scene Load(SceneData data, SceneLoadMode mode = SceneLoadMode.Single, string path = "")
    {
        if (mode == SceneLoadMode.Single) UnloadAllForSingle();
        var scene = new Scene(data.Name, path);
        loaded.Add(scene);
        Scene? previous = active;
        if (mode == SceneLoadMode.Single) active = scene;
        try
        {
            SceneBuilder.Build(data.Objects, scene, where: $"scene '{data.Name}': ");
        }
        catch
        {
            loaded.Remove(scene);
            if (active == scene) active = null;
            throw;
        }
        scene.IsLoaded = true;
        if (mode == SceneLoadMode.Single) Time.SinceLevelLoad = 0;
        if (mode == SceneLoadMode.Single) ActiveChanged?.Invoke(previous, scene);
        Loaded?.Invoke(scene, mode);
        if (!firstLoadDone)
        {
            firstLoadDone = true;
            RunFirstLoadHooks();
        }
        return scene;
    }

    /// <summary>Starts a load that finishes on a later frame; progress reaches 0.9 until activation is allowed.</summary>
    public static SceneLoadOperation LoadAsync(string nameOrPath, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoadOperation(nameOrPath, mode) { FramesLeft = 1 };
        try { op.Data = FindData(nameOrPath); }
        catch (SceneDataException e) { op.Error = e.Message; }
        if (op.Data == null && op.Error == null) op.Error = $"scene '{nameOrPath}' not found";
        pendingLoads.Add(op);
        return op;
    }

    public static SceneLoadOperation LoadAsync(SceneData data, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoadOperation(data.Name, mode) { FramesLeft = 1, Data = data };
        pendingLoads.Add(op);
        return op;
    }

    /// <summary>Advances asynchronous loads; called once per frame by the frame loop.</summary>
    internal static void PumpLoads()
    {
        if (pendingLoads.Count == 0) return;
        // Loads finish in start order: a later one waits for the earlier ones.
        var op = pendingLoads[0];
        if (op.FramesLeft-- > 0) { op.SetProgress(0.9f); return; }
        if (!op.AllowActivation) return;
        pendingLoads.RemoveAt(0);
        if (op.Error == null)
        {
            try { op.Scene = Load(op.Data!, op.Mode, op.SceneName); }
            catch (SceneDataException e) { op.Error = e.Message; }
        }
        if (op.Error != null) EngineLog.Error($"Scene load '{op.SceneName}' failed: {op.Error}");
        op.Finish();
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == persistent) return false;
        var old = active;
        active = scene;
        if (old != scene) ActiveChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Unloads a scene now, destroying its objects.</summary>
    public static bool Unload(Scene scene)
    {
        if (!loaded.Contains(scene)) return false;
        foreach (var root in scene.roots.ToArray()) if (root.IsAlive()) World.DestroyNow(root);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (active == scene) active = loaded.Count > 0 ? loaded[0] : null;
        Unloaded?.Invoke(scene);
        return true;
    }

    public static bool Unload(string name) => GetSceneByName(name) is { } s && Unload(s);

    /// <summary>Unloads on the next frame, as an operation routines can wait for.</summary>
    public static AsyncOperation UnloadAsync(Scene scene)
    {
        var op = new AsyncOperation();
        MainThread.Post(() => { Unload(scene); op.Finish(); });
        return op;
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.Scene == Persistent || root.IsTemplate) return;
        root.Scene?.RemoveRoot(root);
        World.MoveToScene(root, Persistent);
        Persistent.AddRoot(root);
    }

    static void UnloadAllForSingle()
    {
        foreach (var s in loaded.ToArray()) Unload(s);
        active = null;
    }

    static void RunFirstLoadHooks()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !References(asm)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                    if (m.GetCustomAttribute<AfterFirstSceneLoadAttribute>() != null && m.GetParameters().Length == 0)
                    {
                        try { m.Invoke(null, null); }
                        catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
                    }
        }
    }

    static bool References(Assembly asm)
    {
        var self = typeof(Scenes).Assembly.GetName().Name;
        return asm == typeof(Scenes).Assembly || asm.GetReferencedAssemblies().Any(r => r.Name == self);
    }

    internal static void Reset()
    {
        loaded.Clear();
        pendingLoads.Clear();
        sources.Clear();
        active = null;
        persistent = null;
        firstLoadDone = false;
        Loaded = null;
        Unloaded = null;
        ActiveChanged = null;
    }
}

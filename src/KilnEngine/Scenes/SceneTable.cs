using System.Reflection;

namespace KilnEngine;

/// <summary>A context's scenes: loading and unloading, the active scene and their notifications; <see cref="Scenes"/> is the view of the current context's.</summary>
internal sealed class SceneTable
{
    readonly EngineContext context;

    internal SceneTable(EngineContext context) => this.context = context;

    readonly List<SceneRecord> loaded = new();
    readonly List<ISceneSource> sources = new();
    readonly List<SceneLoadOperation> pendingLoads = new();
    readonly List<SceneUnloadRequest> pendingUnloads = new();
    SceneRecord? active;
    SceneRecord? persistent;
    bool firstLoadDone;

    /// <summary>Raised after a scene loaded and its objects woke.</summary>
    public event Action<Scene, SceneLoadMode>? Loaded;
    /// <summary>Raised after a scene was unloaded; its handle is no longer valid but keeps its name.</summary>
    public event Action<Scene>? Unloaded;
    /// <summary>Raised when the active scene changes (old, new; old is the default handle when there was none).</summary>
    public event Action<Scene, Scene>? ActiveChanged;

    /// <summary>The scene new objects join; an empty scene before any load.</summary>
    public Scene ActiveScene => ActiveRecord.Scene;

    /// <summary>The scene of objects kept across single loads.</summary>
    public Scene Persistent => PersistentRecord.Scene;

    SceneRecord ActiveRecord => active ??= CreateEmpty("Untitled");

    SceneRecord PersistentRecord => persistent ??= new SceneRecord("Persistent", "") { IsLoaded = true };

    internal SceneRecord SceneForNewObjects => ActiveRecord;

    public int LoadedCount => loaded.Count;
    public Scene GetSceneAt(int index) => loaded[index].Scene;

    /// <summary>The first loaded scene of that name; the default (invalid) handle when there is none.</summary>
    public Scene GetSceneByName(string name)
    {
        foreach (var s in loaded) if (s.Name == name) return s.Scene;
        return default;
    }

    public void AddSource(ISceneSource source) { if (!sources.Contains(source)) sources.Add(source); }
    public void RemoveSource(ISceneSource source) => sources.Remove(source);

    SceneRecord CreateEmpty(string name)
    {
        var s = new SceneRecord(name, "") { IsLoaded = true };
        loaded.Add(s);
        return s;
    }

    /// <summary>Finds scene data by source name, or reads a scene file when the name is a path to one.</summary>
    public SceneData? FindData(string nameOrPath)
    {
        foreach (var src in sources.ToArray())
            if (src.FindScene(nameOrPath) is { } d) return d;
        if (nameOrPath.EndsWith(".json", StringComparison.Ordinal) && File.Exists(nameOrPath)) return SceneData.Load(nameOrPath);
        return null;
    }

    /// <summary>Loads a scene now; throws <see cref="SceneDataException"/> when it is missing or broken.</summary>
    public Scene Load(string nameOrPath, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var data = FindData(nameOrPath) ?? throw new SceneDataException($"scene '{nameOrPath}' not found");
        return Load(data, mode, nameOrPath);
    }

    public Scene Load(SceneData data, SceneLoadMode mode = SceneLoadMode.Single, string path = "") =>
        Build(new SceneRecord(data.Name, path), data, mode).Scene;

    SceneRecord Build(SceneRecord scene, SceneData data, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single) UnloadAllForSingle();
        loaded.Add(scene);
        SceneRecord? previous = active;
        if (mode == SceneLoadMode.Single) active = scene;
        try
        {
            SceneBuilder.Build(data.Objects, scene, where: $"scene '{data.Name}': ");
        }
        catch
        {
            loaded.Remove(scene);
            scene.IsValid = false;
            if (active == scene) active = null;
            throw;
        }
        scene.IsLoaded = true;
        if (mode == SceneLoadMode.Single) context.Clock.SinceLevelLoad = 0;
        if (mode == SceneLoadMode.Single) ActiveChanged?.Invoke(previous?.Scene ?? default, scene.Scene);
        Loaded?.Invoke(scene.Scene, mode);
        if (!firstLoadDone)
        {
            firstLoadDone = true;
            RunFirstLoadHooks();
        }
        return scene;
    }

    /// <summary>
    /// Starts a load that finishes on a later frame; progress reaches 0.9 until activation is allowed.
    /// The operation's scene handle is valid from now on, and stops being valid when the load fails.
    /// </summary>
    public SceneLoadOperation LoadAsync(string nameOrPath, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoadOperation(nameOrPath, mode) { FramesLeft = 1 };
        try { op.Data = FindData(nameOrPath); }
        catch (SceneDataException e) { op.Error = e.Message; }
        if (op.Data == null && op.Error == null) op.Error = $"scene '{nameOrPath}' not found";
        op.Record = new SceneRecord(op.Data?.Name ?? nameOrPath, nameOrPath);
        pendingLoads.Add(op);
        return op;
    }

    public SceneLoadOperation LoadAsync(SceneData data, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoadOperation(data.Name, mode) { FramesLeft = 1, Data = data, Record = new SceneRecord(data.Name, "") };
        pendingLoads.Add(op);
        return op;
    }

    /// <summary>Advances asynchronous loads and unloads; called once per frame by the frame loop.</summary>
    public void PumpLoads()
    {
        PumpUnloads();
        if (pendingLoads.Count == 0) return;
        // Loads finish in start order: a later one waits for the earlier ones.
        var op = pendingLoads[0];
        if (op.FramesLeft-- > 0) { op.SetProgress(0.9f); return; }
        if (!op.AllowActivation) return;
        pendingLoads.RemoveAt(0);
        if (op.Error == null)
        {
            try { Build(op.Record!, op.Data!, op.Mode); }
            catch (SceneDataException e) { op.Error = e.Message; }
        }
        if (op.Error != null)
        {
            op.Record!.IsValid = false;
            EngineLog.Error($"Scene load '{op.SceneName}' failed: {op.Error}");
        }
        op.Finish();
    }

    void PumpUnloads()
    {
        // Requests made during this frame wait for the next one; requests made by unloads wait too.
        for (int i = 0, n = pendingUnloads.Count; i < n && i < pendingUnloads.Count; i++)
        {
            var request = pendingUnloads[i];
            if (request.Frame >= context.Clock.FrameCount) continue;
            pendingUnloads.RemoveAt(i--);
            n--;
            // A scene that a single load took away already is only freed of what it embedded.
            if (!Unload(request.Record, request.Options) && (request.Options & SceneUnloadOptions.FreeEmbeddedObjects) != 0)
                FreeEmbedded(request.Record);
            request.Operation.Finish();
        }
    }

    public bool SetActiveScene(Scene scene)
    {
        var record = scene.Record;
        if (record == null || !scene.IsLoaded || record == persistent) return false;
        var old = active;
        active = record;
        if (old != record) ActiveChanged?.Invoke(old?.Scene ?? default, scene);
        return true;
    }

    /// <summary>Unloads a scene now, destroying its objects.</summary>
    public bool Unload(Scene scene) => scene.Record is { } r && Unload(r, SceneUnloadOptions.None);

    public bool Unload(string name) => GetSceneByName(name) is { IsValid: true } s && Unload(s);

    bool Unload(SceneRecord scene, SceneUnloadOptions options)
    {
        if (!loaded.Contains(scene)) return false;
        foreach (var root in scene.Roots.ToArray()) if (root.IsAlive()) context.World.DestroyNow(root);
        scene.IsLoaded = false;
        scene.IsValid = false;
        loaded.Remove(scene);
        if (active == scene) active = loaded.Count > 0 ? loaded[0] : null;
        if ((options & SceneUnloadOptions.FreeEmbeddedObjects) != 0) FreeEmbedded(scene);
        Unloaded?.Invoke(scene.Scene);
        return true;
    }

    void FreeEmbedded(SceneRecord scene)
    {
        if (scene.Embedded is not { } objects) return;
        foreach (var obj in objects)
        {
            if (!obj.IsAlive() || HeldElsewhere(obj)) continue;
            context.World.DestroyNow(obj);
        }
    }

    bool HeldElsewhere(EngineObject obj)
    {
        foreach (var other in loaded) if (other.Holds(obj)) return true;
        return persistent != null && persistent.Holds(obj);
    }

    /// <summary>
    /// Unloads on a later frame, as an operation routines can wait for; the unloaded event comes then.
    /// With <see cref="SceneUnloadOptions.FreeEmbeddedObjects"/> the assets embedded in the scene go too.
    /// </summary>
    public AsyncOperation UnloadAsync(Scene scene, SceneUnloadOptions options = SceneUnloadOptions.None)
    {
        var op = new AsyncOperation();
        if (scene.Record is { } record && scene.IsLoaded) pendingUnloads.Add(new SceneUnloadRequest(record, options, op, context.Clock.FrameCount));
        else op.Finish();
        return op;
    }

    /// <summary>
    /// Marks an asset as made or held by the scene, so that an unload freeing embedded objects destroys it,
    /// unless another loaded scene holds it too. Nothing for an invalid scene.
    /// </summary>
    public void Embed(Scene scene, EngineObject asset)
    {
        if (scene.Record is { IsValid: true } record && asset is not GameObject and not Component) record.Embed(asset);
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.OwnerScene == PersistentRecord || root.IsTemplate) return;
        root.OwnerScene?.RemoveRoot(root);
        context.World.MoveToScene(root, PersistentRecord);
        PersistentRecord.AddRoot(root);
    }

    void UnloadAllForSingle()
    {
        foreach (var s in loaded.ToArray()) Unload(s, SceneUnloadOptions.None);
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
        var self = typeof(SceneTable).Assembly.GetName().Name;
        return asm == typeof(SceneTable).Assembly || asm.GetReferencedAssemblies().Any(r => r.Name == self);
    }
}

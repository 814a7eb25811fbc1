namespace KilnEngine.AI;

/// <summary>
/// A context's navigation: the meshes the queries use, the agents and the pre-update notice
/// (<see cref="Navigation"/> is the view of the current one's). Loaded levels bring their meshes:
/// when a scene of a loaded bundle loads, the bundle's asset "&lt;scene&gt;.navmesh" (baked by
/// kiln-pack) joins the queries; unloading the scene takes it away. A level whose mesh cannot be
/// read loads without navigation, with an error.
/// </summary>
internal sealed class NavLevels
{
    /// <summary>The suffix of a level's baked mesh asset, after the scene's file name.</summary>
    public const string MeshSuffix = ".navmesh";

    public readonly List<NavMeshData> Meshes = new();
    public readonly List<NavAgent> Agents = new();
    public Navigation.NavigationPreUpdate? PreUpdate;
    readonly Dictionary<Scene, NavMeshData> byScene = new();

    /// <summary>Joins the context's scene notices, so levels bring their meshes from the first load on.</summary>
    internal NavLevels(SceneTable scenes)
    {
        scenes.Loaded += OnLoaded;
        scenes.Unloaded += OnUnloaded;
    }

    void OnLoaded(Scene scene, SceneLoadMode mode)
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            string? stem = SceneStem(bundle, scene);
            if (stem == null) continue;
            string asset = stem + MeshSuffix;
            if (!bundle.Contains(asset)) return;
            var text = bundle.LoadAsset<TextAsset>(asset);
            if (text == null)
            {
                EngineLog.Error($"Navigation: level '{scene.Name}' of bundle '{bundle.Name}': the navigation mesh '{asset}' is missing; the level has no navigation.");
                return;
            }
            var mesh = NavMeshData.Open(text.Bytes, $"{bundle.Name}:{asset}", out var error);
            if (mesh == null)
            {
                EngineLog.Error($"Navigation: level '{scene.Name}' of bundle '{bundle.Name}': the navigation mesh '{asset}' is broken ({error}); the level has no navigation.");
                return;
            }
            if (byScene.Remove(scene, out var old)) old.Dispose();
            byScene[scene] = mesh;
            if (mesh.IsOpen && !Meshes.Contains(mesh)) Meshes.Add(mesh);
            return;
        }
    }

    /// <summary>The scene's file name without ".scene" when the bundle holds it, else null.</summary>
    static string? SceneStem(AssetBundle bundle, Scene scene)
    {
        foreach (var full in bundle.GetAllScenePaths())
        {
            int slash = full.LastIndexOf('/');
            string file = slash < 0 ? full : full[(slash + 1)..];
            string stem = file.EndsWith(".scene", StringComparison.OrdinalIgnoreCase) ? file[..^".scene".Length] : file;
            if (Matches(scene.Path, full, file, stem) || Matches(scene.Name, full, file, stem)) return full[..(full.Length - file.Length)] + stem;
        }
        return null;
    }

    static bool Matches(string name, string full, string file, string stem) =>
        name.Length > 0 && (name.Equals(full, StringComparison.OrdinalIgnoreCase) || name.Equals(file, StringComparison.OrdinalIgnoreCase)
                            || name.Equals(stem, StringComparison.OrdinalIgnoreCase));

    void OnUnloaded(Scene scene)
    {
        if (byScene.Remove(scene, out var mesh)) mesh.Dispose();
    }

    /// <summary>The frame's navigation step, after updates and before late updates: the notice, then every agent moves.</summary>
    internal void Step(float delta)
    {
        try { PreUpdate?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e, null); }
        // Backwards: an agent's move may disable it, which removes it from the list.
        for (int i = Agents.Count - 1; i >= 0; i--)
        {
            if (i >= Agents.Count) continue;
            var a = Agents[i];
            try { a.Step(delta); }
            catch (Exception e) { EngineLog.Exception(e, a); }
        }
    }

    /// <summary>Frees every mesh (they hold native memory) when the context closes.</summary>
    internal void Close()
    {
        foreach (var m in Meshes.ToArray()) m.Dispose();
        foreach (var m in byScene.Values) m.Dispose();
        Meshes.Clear();
        byScene.Clear();
        Agents.Clear();
    }
}

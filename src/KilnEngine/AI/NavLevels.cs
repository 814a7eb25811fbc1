namespace KilnEngine.AI;

/// <summary>
/// Loaded levels bring their navigation meshes: when a scene of a loaded bundle loads, the
/// bundle's asset "&lt;scene&gt;.navmesh" (baked by kiln-pack) joins the queries; unloading the
/// scene takes it away. A level whose mesh cannot be read loads without navigation, with an error.
/// </summary>
internal static class NavLevels
{
    /// <summary>The suffix of a level's baked mesh asset, after the scene's file name.</summary>
    public const string MeshSuffix = ".navmesh";

    static readonly Dictionary<Scene, NavMeshData> byScene = new();
    static bool hooked;

    internal static void Hook()
    {
        if (hooked) return;
        hooked = true;
        Scenes.Loaded += OnLoaded;
        Scenes.Unloaded += OnUnloaded;
    }

    static void OnLoaded(Scene scene, SceneLoadMode mode)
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
            Navigation.Add(mesh);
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

    static void OnUnloaded(Scene scene)
    {
        if (byScene.Remove(scene, out var mesh)) mesh.Dispose();
    }

    internal static void Reset()
    {
        foreach (var m in byScene.Values) m.Dispose();
        byScene.Clear();
        // Scenes.Reset drops its subscribers; take them again.
        hooked = false;
        Hook();
    }
}

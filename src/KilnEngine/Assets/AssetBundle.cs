using System.Text.Json;

namespace KilnEngine;

/// <summary>
/// An opened bundle file. Assets are decoded on first request and kept, so asking again gives the
/// same object while the bundle is loaded. Scenes in loaded bundles can be loaded by name through
/// <see cref="Scenes"/>. Two bundles of the same name cannot be loaded at once. Main thread only,
/// except that asynchronous file loads read the file on a worker.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    // The loaded bundles are the current context's; a bundle leaves the list of the context it was opened in.
    static List<AssetBundle> loaded => EngineContext.Current.Bundles.All;
    readonly LoadedBundles shelf = EngineContext.Current.Bundles;

    readonly byte[] data;
    readonly BundleFormat.Entry[] entries;
    readonly int dataStart;
    readonly EngineObject?[] cache;
    readonly SceneData?[] scenes;
    readonly bool[] verified;
    readonly string[] shortNames;
    // Lookup by full name, file name or file name without its extension: the dictionary gives the
    // first node of a chain; node = asset * 3 + alias slot, chained through nextNode in asset order.
    readonly Dictionary<string, int> aliases;
    readonly int[] nextNode;

    AssetBundle(byte[] data, BundleFormat.Index index)
    {
        this.data = data;
        entries = index.Entries;
        dataStart = index.DataStart;
        Name = index.BundleName;
        int n = entries.Length;
        cache = new EngineObject?[n];
        verified = new bool[n];
        scenes = new SceneData?[n];
        shortNames = new string[n];
        aliases = new Dictionary<string, int>(n * 2, StringComparer.OrdinalIgnoreCase);
        nextNode = new int[n * 3];
        // Walk backwards so each chain starts with the lowest asset index.
        for (int i = n - 1; i >= 0; i--)
        {
            string full = entries[i].Name;
            int slash = full.LastIndexOf('/');
            string file = slash < 0 ? full : full[(slash + 1)..];
            int dot = file.LastIndexOf('.');
            string stem = dot <= 0 ? file : file[..dot];
            shortNames[i] = stem;
            Link(full, i * 3);
            if (!ReferenceEquals(file, full)) Link(file, i * 3 + 1);
            if (!ReferenceEquals(stem, file)) Link(stem, i * 3 + 2);
        }
    }

    void Link(string alias, int node)
    {
        nextNode[node] = aliases.TryGetValue(alias, out int head) ? head : -1;
        aliases[alias] = node;
    }

    /// <summary>False once the bundle was unloaded.</summary>
    public bool IsLoaded => !IsDestroyed;

    /// <summary>True when the bundle holds scenes.</summary>
    public bool IsStreamedSceneAssetBundle => entries.Any(e => e.Kind == AssetKind.Scene);

    /// <summary>The size of the bundle file in bytes.</summary>
    public int FileSize => data.Length;

    // ---- opening ----

    /// <summary>Opens a bundle from its file bytes (kept, not copied: do not change them); null and an error log on failure.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes) => TryOpen(bytes, out var b, out var error) ? b : LogFailure("memory", error);

    /// <summary>Opens a bundle; the error says why it could not be opened.</summary>
    public static bool TryOpen(byte[] bytes, out AssetBundle? bundle, out string error)
    {
        bundle = null;
        error = "";
        if (bytes == null) { error = "no bundle data"; return false; }
        BundleFormat.Index index;
        try { index = BundleFormat.ReadIndex(bytes); }
        catch (BundleReadException e) { error = e.Message; return false; }
        if (index.BundleName.Length == 0) { error = "the bundle has no name"; return false; }
        if (loaded.Exists(b => b.Name == index.BundleName))
        {
            error = $"another bundle named '{index.BundleName}' is already loaded";
            return false;
        }
        bundle = new AssetBundle(bytes, index);
        var shelf = EngineContext.Current.Bundles;
        shelf.All.Add(bundle);
        // Scenes in loaded bundles load by name; adding the source again is harmless.
        Scenes.AddSource(shelf);
        ContentSerializer.Assets ??= ResolveLoaded;
        ContentSerializer.AssetKeyOf ??= KeyOfLoaded;
        return true;
    }

    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, 0, 0);

    /// <summary>Opens the bundle stored in the file after <paramref name="offset"/> leading bytes; a non-zero <paramref name="crc"/> must match the CRC-32C of the bundle bytes.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc, ulong offset)
    {
        byte[] bytes;
        try { bytes = ReadFrom(path, offset, crc); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return LogFailure(path, e.Message);
        }
        return TryOpen(bytes, out var b, out var error) ? b : LogFailure(path, error);
    }

    /// <summary>Opens the bundle on a later frame.</summary>
    public static BundleOpenOperation LoadFromMemoryAsync(byte[] bytes)
    {
        var op = new BundleOpenOperation();
        MainThread.Post(() => op.Complete(bytes, "memory"));
        return op;
    }

    /// <summary>Reads the file on a worker and opens the bundle on the main thread.</summary>
    public static BundleOpenOperation LoadFromFileAsync(string path) => LoadFromFileAsync(path, 0, 0);

    /// <summary>As <see cref="LoadFromFile(string, uint, ulong)"/>, read on a worker and opened on the main thread.</summary>
    public static BundleOpenOperation LoadFromFileAsync(string path, uint crc, ulong offset)
    {
        var op = new BundleOpenOperation();
        // Opened in the frames of the context that asked.
        var posted = EngineContext.Current.Posted;
        Task.Run(() =>
        {
            byte[]? bytes = null;
            string? error = null;
            try { bytes = ReadFrom(path, offset, crc); }
            catch (Exception e) { error = e.Message; }
            posted.Post(() =>
            {
                if (bytes != null) op.Complete(bytes, path);
                else op.Fail(path, error ?? "the file cannot be read");
            });
        });
        return op;
    }

    static byte[] ReadFrom(string path, ulong offset, uint crc)
    {
        byte[] bytes;
        if (offset == 0) bytes = File.ReadAllBytes(path);
        else
        {
            using var f = File.OpenRead(path);
            if (offset > (ulong)f.Length) throw new IOException($"the offset {offset} lies past the end of the file");
            f.Position = (long)offset;
            bytes = new byte[f.Length - f.Position];
            f.ReadExactly(bytes);
        }
        if (crc != 0 && BundleFormat.Crc32C(bytes) != crc) throw new IOException("the bundle's CRC does not match");
        return bytes;
    }

    internal static AssetBundle? LogFailure(string from, string error)
    {
        EngineLog.Error($"The bundle from {from} cannot be loaded: {error}");
        return null;
    }

    public static AssetBundle[] GetAllLoadedAssetBundles() => loaded.ToArray();

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in loaded.ToArray()) b.Unload(unloadAllObjects);
    }

    // ---- asking for assets ----

    public bool Contains(string name) => aliases.ContainsKey(name);

    /// <summary>Full names of the assets that are not scenes, in file order.</summary>
    public string[] GetAllAssetNames() => entries.Where(e => e.Kind != AssetKind.Scene).Select(e => e.Name).ToArray();

    public string[] GetAllScenePaths() => entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Name).ToArray();

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>
    /// The first asset with that name (full name, file name, or file name without extension, any
    /// case) whose type fits; null when there is none or it cannot be decoded (the reason is logged).
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (IsDestroyed) { EngineLog.Error($"The bundle '{Name}' was unloaded; '{name}' cannot be loaded from it."); return null; }
        if (name == null || type == null || !aliases.TryGetValue(name, out int node)) return null;
        for (; node >= 0; node = nextNode[node])
        {
            int i = node / 3;
            var t = TypeOf(i);
            if (t != null && type.IsAssignableFrom(t)) return Load(i);
        }
        return null;
    }

    public AssetLoadOperation LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads the asset on a later frame.</summary>
    public AssetLoadOperation LoadAssetAsync(string name, Type type)
    {
        var op = new AssetLoadOperation();
        op.Start(this, name, type);
        return op;
    }

    /// <summary>
    /// Loads the asset on a later frame into an operation the caller keeps and runs again once it
    /// is done, for loads made again and again (a sound at every play): no new operation each time.
    /// </summary>
    public void LoadAssetAsync(string name, Type type, AssetLoadOperation into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (into.Running) throw new InvalidOperationException("The load operation is still running.");
        into.Start(this, name, type);
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public EngineObject[] LoadAllAssets(Type type)
    {
        var list = new List<EngineObject>();
        if (IsDestroyed) return list.ToArray();
        for (int i = 0; i < entries.Length; i++)
            if (TypeOf(i) is Type t && type.IsAssignableFrom(t) && Load(i) is { } obj) list.Add(obj);
        return list.ToArray();
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets taken from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        shelf.All.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var obj in cache)
                if (obj.IsAlive()) DestroyNow(obj);
        Array.Clear(cache);
        Array.Clear(scenes);
        DestroyCore();
    }

    // ---- decoding ----

    Type? TypeOf(int i) => ObjectTypeOf(entries[i].Kind, entries[i].TypeName);

    /// <summary>The object type an asset of a kind loads as (a data asset: its registered type); none for scenes.</summary>
    public static Type? ObjectTypeOf(AssetKind kind, string dataTypeName) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Template => typeof(GameObject),
        AssetKind.Data => ContentTypes.Find(dataTypeName) is Type t && typeof(DataAsset).IsAssignableFrom(t) ? t : null,
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Sound => typeof(AudioClip),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.AnimationClip => typeof(AnimationClip),
        AssetKind.AnimatorController => typeof(AnimatorController),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.Cubemap => typeof(Cubemap),
        AssetKind.RenderTexture => typeof(RenderTexture),
        AssetKind.Font => typeof(Font),
        _ => null, // scenes load through Scenes, not as objects
    };

    ReadOnlySpan<byte> Payload(int i)
    {
        ref readonly var e = ref entries[i];
        var span = data.AsSpan(dataStart + (int)e.Offset, e.Length);
        if (!verified[i])
        {
            if (BundleFormat.Crc32C(span) != e.Crc) throw new BundleReadException("its data is corrupted");
            verified[i] = true;
        }
        return span;
    }

    EngineObject? Load(int i)
    {
        var cached = cache[i];
        if (cached.IsAlive()) return cached;
        EngineObject obj;
        try
        {
            obj = AssetDecoders.Decode(this, entries[i], Payload(i));
        }
        catch (Exception e) when (e is BundleReadException or SceneDataException or JsonException or FormatException
                                   or InvalidOperationException or ArgumentException or OverflowException or InvalidCastException)
        {
            EngineLog.Error($"The asset '{entries[i].Name}' of bundle '{Name}' cannot be loaded: {e.Message}");
            return null;
        }
        obj.Name = shortNames[i];
        cache[i] = obj;
        return obj;
    }

    /// <summary>Resolves a reference written inside this bundle: its own assets by name, others through the installed resolver.</summary>
    internal EngineObject? Resolve(string bundle, string asset, Type wanted)
    {
        if (bundle.Length == 0 || bundle == Name) return LoadAsset(asset, wanted);
        return ContentSerializer.Assets?.Invoke(bundle, asset, wanted);
    }

    internal SceneData? FindScene(string name)
    {
        if (IsDestroyed || !aliases.TryGetValue(name, out int node)) return null;
        for (; node >= 0; node = nextNode[node])
        {
            int i = node / 3;
            if (entries[i].Kind != AssetKind.Scene) continue;
            if (scenes[i] != null) return scenes[i];
            try
            {
                var text = BundleFormat.StrictUtf8.GetString(Payload(i));
                return scenes[i] = SceneData.Parse(text, shortNames[i]);
            }
            catch (Exception e) when (e is BundleReadException or System.Text.DecoderFallbackException)
            {
                throw new SceneDataException($"scene '{name}' of bundle '{Name}' cannot be read: {e.Message}");
            }
        }
        return null;
    }

    /// <summary>The default resolver of stored {"asset": bundle, "name": asset} references: the loaded bundle of that name.</summary>
    public static EngineObject? ResolveLoaded(string bundle, string asset, Type wanted)
    {
        foreach (var b in loaded)
            if (b.Name == bundle) return b.LoadAsset(asset, wanted);
        return null;
    }

    /// <summary>The bundle and asset name of an object loaded from a bundle that is still loaded, or null.</summary>
    public static (string bundle, string asset)? KeyOfLoaded(EngineObject obj)
    {
        foreach (var b in loaded)
            for (int i = 0; i < b.cache.Length; i++)
                if (ReferenceEquals(b.cache[i], obj)) return (b.Name, b.entries[i].Name);
        return null;
    }

}

/// <summary>
/// A context's asset layer: its loaded bundles (also the source of their scenes), the resolvers
/// of stored asset references, and the backend its web requests go to.
/// </summary>
internal sealed class LoadedBundles : ISceneSource
{
    public readonly List<AssetBundle> All = new();
    public AssetResolver? Resolver;
    public Func<EngineObject, (string bundle, string asset)?>? KeyOf;
    public IWebBackend? WebBackend;

    public SceneData? FindScene(string name)
    {
        foreach (var b in All.ToArray())
            if (b.FindScene(name) is { } d) return d;
        return null;
    }
}

/// <summary>An asynchronous bundle open; <see cref="AssetBundle"/> is null and <see cref="Error"/> says why when it failed.</summary>
public sealed class BundleOpenOperation : AsyncOperation
{
    public AssetBundle? AssetBundle { get; private set; }
    public string? Error { get; private set; }

    internal void Complete(byte[] bytes, string from)
    {
        if (AssetBundle.TryOpen(bytes, out var b, out var error)) AssetBundle = b;
        else Fail(from, error);
        Finish();
    }

    internal void Fail(string from, string error)
    {
        Error = error;
        AssetBundle.LogFailure(from, error);
        Finish();
    }
}

/// <summary>An asynchronous asset load; <see cref="Asset"/> is null when the bundle has no such asset.</summary>
public sealed class AssetLoadOperation : AsyncOperation
{
    AssetBundle? bundle;
    string name = "";
    Type type = typeof(EngineObject);
    // Made once and posted at every start.
    Action? run;

    public EngineObject? Asset { get; private set; }

    /// <summary>Started and not yet done: it may not be started again.</summary>
    internal bool Running => bundle != null;

    internal void Start(AssetBundle from, string assetName, Type assetType)
    {
        Rearm();
        Asset = null;
        bundle = from;
        name = assetName;
        type = assetType;
        MainThread.Post(run ??= Run);
    }

    void Run()
    {
        var from = bundle!;
        bundle = null;
        Complete(from.LoadAsset(name, type));
    }

    internal void Complete(EngineObject? asset)
    {
        Asset = asset;
        Finish();
    }
}

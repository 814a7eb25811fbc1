/*
 * Packs a content folder into bundle files, a manifest, a file list and, on request, a
 * streaming-assets folder. Pack runs the stages in a fixed order: find bundles, collect assets,
 * import them, apply NavBake, add the script and shader maps, resolve dependencies, serialize and
 * hash, then write. The stages share the Bundle objects, each filling fields that later ones read,
 * so they cannot be swapped freely. Errors in the content surface as PackException, and the output
 * folder is not touched until the content has passed.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using KilnEngine;

namespace Kiln.Pack;

/// <summary>A content error: the file it is about and what is wrong.</summary>
public sealed class PackException : Exception
{
    /// <summary>
    /// The message already starts with the file, so a caller can print it alone; File is there for
    /// code that needs the path.
    /// </summary>
    public PackException(string file, string message) : base($"{file}: {message}") => File = file;
    public string File { get; }
}

/// <summary>What a packing run wrote.</summary>
public sealed record PackResult(IReadOnlyList<PackedBundle> Bundles, string ManifestHash, string FileListHash);

/// <summary>One written bundle: name, size in bytes and the MD5 of its file.</summary>
public sealed record PackedBundle(string Name, int Size, string Md5, string[] Dependencies);

/// <summary>
/// A streaming-assets folder to write beside the output: where, how many leading bytes every
/// packaged file carries, and whether files are stored under other (mapped) names.
/// </summary>
public sealed record StreamingAssetsOptions(string Folder, int ByteOffset = 0, bool UsePathMap = false);

/// <summary>
/// Builds bundles from a content folder (layout in README.md). Every choice that reaches the
/// output is ordered (files, bundles, dependencies) and nothing time- or machine-dependent is
/// written, so the same input gives the same bytes.
/// </summary>
public static class ContentPacker
{
    public const string BundlesFolder = "bundles";
    public const string BundleFile = "bundle.json";
    public const string ManifestBundle = "AssetBundle";
    public const string ManifestAsset = "AssetBundleManifest";
    public const string FileList = "file_json.txt";
    public const string StreamingIndex = "StreamAssetsFile.txt";
    public const string PackagedFolder = "AssetBundle";
    public const string MappedFolder = "data";
    /// <summary>
    /// PrepareOutput writes this file into a folder and later takes its presence as leave to delete
    /// everything there.
    /// </summary>
    const string Marker = ".kiln-pack";

    /// <summary>
    /// Shared with AssetImporter. The encoder leaves non-ASCII letters and characters such as
    /// '&lt;' unescaped. Changing these options changes the bytes of JSON payloads, and so the MD5s
    /// of their bundles.
    /// </summary>
    internal static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Working state of one bundle, filled in stages: FindBundles sets the name and the settings,
    /// CollectAssets the assets, Import and ResolveDependencies the dependency fields, and Pack
    /// itself Bytes and Md5 at the end.
    /// </summary>
    sealed class Bundle
    {
        public required string Name;
        public required string Folder;
        public required string Manifest; // the bundle.json, shown in errors
        public string Variant = "";
        public string Prefix = "";
        public (string file, string scripts)? ScriptMap; // "scriptMap": the map asset to write and the script name prefix
        public string? ShaderMap; // "shaderMap": the text asset to write, mapping shader names to this bundle's shader assets
        /// <summary>
        /// Names as written in bundle.json, not yet known to exist; ResolveDependencies checks them
        /// once the bundles are known.
        /// </summary>
        public readonly List<(string name, string file)> Declared = new();
        public readonly List<SourceAsset> Assets = new();
        public readonly Dictionary<string, string> DependencyOrigin = new(StringComparer.Ordinal); // bundle -> file that made the edge
        /// <summary>
        /// Declared and referenced bundles together, without repeats, in ordinal order.
        /// </summary>
        public string[] Direct = Array.Empty<string>();
        /// <summary>
        /// Direct and indirect dependencies, each one after the bundles it needs itself, so loading
        /// in this order meets no missing dependency.
        /// </summary>
        public string[] All = Array.Empty<string>();
        public byte[] Bytes = Array.Empty<byte>();
        public string Md5 = "";
    }

    public static PackResult Pack(string contentDir, string outDir, StreamingAssetsOptions? streaming = null)
    {
        if (streaming != null)
        {
            if (streaming.ByteOffset < 0) throw new PackException(streaming.Folder, "the byte offset cannot be negative");
            // The slash at the end keeps neighbours apart: "/out" and "/out2" are accepted, while
            // "/out" and "/out/sa", or two equal paths, are refused. Overlap cannot be allowed
            // because PrepareOutput empties each folder before writing.
            string a = Path.GetFullPath(outDir).TrimEnd('/') + "/", b = Path.GetFullPath(streaming.Folder).TrimEnd('/') + "/";
            if (a.StartsWith(b, StringComparison.Ordinal) || b.StartsWith(a, StringComparison.Ordinal))
                throw new PackException(streaming.Folder, "the streaming-assets folder must lie apart from the output folder");
        }
        var root = Path.Combine(contentDir, BundlesFolder);
        if (!Directory.Exists(root)) throw new PackException(root, "missing folder: the content folder has no bundles folder");
        var bundles = FindBundles(contentDir, root);
        var byName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        // Collection finishes for all bundles before the first import, because a reference may
        // point to a bundle that comes later in the list.
        foreach (var b in bundles) CollectAssets(b);
        foreach (var b in bundles) Import(b, byName);
        (SourceAsset, List<SourceAsset>)? FindLevel(string level)
        {
            // The level is the full stored name without ".scene", folder and prefix included,
            // compared with regard to case. The scene comes back with its bundle's own asset list,
            // not a copy.
            foreach (var b in bundles)
                foreach (var x in b.Assets)
                    if (x.Kind == AssetKind.Scene && x.Name == level + ".scene") return (x, b.Assets);
            return null;
        }
        foreach (var b in bundles) NavBake.Apply(b.Assets, FindLevel);
        // Both kinds of map add a text asset, so they must be in place before the bundles are
        // serialized. The shader map also needs the shader names that the import sets.
        foreach (var b in bundles) if (b.ScriptMap is { } map) AddScriptMap(b, map.file, map.scripts, bundles);
        foreach (var b in bundles) if (b.ShaderMap is { } shaderMap) AddShaderMap(b, shaderMap);
        ResolveDependencies(bundles, byName);
        foreach (var b in bundles)
        {
            // From here on the assets must not change: the MD5 taken from these bytes goes into
            // the manifest, the file list and the packaged file names.
            b.Bytes = BundleFormat.Write(b.Name, b.Assets.Select(a => (a.Kind, a.Name, a.TypeName, a.Payload)).ToList());
            b.Md5 = Md5(b.Bytes);
        }

        // Holds the MD5 of each bundle, so it can be built only after them. It is wrapped in a
        // bundle of its own, whose hash Pack returns.
        var manifest = new AssetBundleManifest(bundles.Select(b => new AssetBundleManifest.BundleRecord(b.Name, b.Md5, b.Variant, b.Direct, b.All)));
        var manifestBytes = BundleFormat.Write(ManifestBundle, new[] { (AssetKind.Manifest, ManifestAsset, "", manifest.Encode()) });
        string manifestHash = Md5(manifestBytes);

        var datas = new JsonArray();
        foreach (var b in bundles) datas.Add(new JsonObject { ["bundleName"] = b.Name, ["size"] = b.Bytes.Length, ["md5"] = b.Md5 });
        var fileList = Encoding.UTF8.GetBytes(new JsonObject { ["datas"] = datas }.ToJsonString(Compact));

        // First step that changes the disk. A content error has thrown by now, so the output of
        // the previous run survives it.
        PrepareOutput(outDir);
        foreach (var b in bundles) WriteFile(Path.Combine(outDir, b.Name), b.Bytes);
        WriteFile(Path.Combine(outDir, ManifestBundle), manifestBytes);
        // The same bytes again under a name that changes with the content.
        WriteFile(Path.Combine(outDir, ManifestBundle + "_" + manifestHash), manifestBytes);
        WriteFile(Path.Combine(outDir, FileList), fileList);
        if (streaming != null)
        {
            var packaged = new List<(string path, byte[] bytes)>();
            // Packaged bundles carry their MD5 in the name, whereas the output folder has them
            // under the bare bundle name.
            foreach (var b in bundles) packaged.Add(($"{PackagedFolder}/{b.Name}-{b.Md5}.ab", b.Bytes));
            packaged.Add(($"{PackagedFolder}/{ManifestBundle}", manifestBytes));
            packaged.Add(($"{PackagedFolder}/{ManifestBundle}_{manifestHash}", manifestBytes));
            packaged.Add(($"{PackagedFolder}/{FileList}", fileList));
            WriteStreamingAssets(streaming, packaged);
        }
        return new PackResult(bundles.Select(b => new PackedBundle(b.Name, b.Bytes.Length, b.Md5, b.All)).ToList(), manifestHash, Md5(fileList));
    }

    static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    // ---- finding bundles ----

    static List<Bundle> FindBundles(string contentDir, string root)
    {
        var list = new List<Bundle>();
        // The file system promises no order, so the files are sorted; with several faulty bundles,
        // the same one is then reported on each run.
        foreach (var file in Directory.EnumerateFiles(root, BundleFile, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string folder = Path.GetDirectoryName(file)!;
            string rel = Path.GetRelativePath(root, folder).Replace('\\', '/');
            if (rel == ".") throw new PackException(file, "the bundles folder itself cannot be a bundle; put each bundle in a folder of its own");
            // Skips a bundle in a folder with a leading dot before its name is checked, so such a
            // folder cannot cause a naming error.
            if (Hidden(rel)) continue;
            CheckBundleName(file, rel);
            var b = new Bundle { Name = rel, Folder = folder, Manifest = file };
            ReadBundleJson(b);
            list.Add(b);
        }
        if (list.Count == 0) throw new PackException(root, $"no bundles: declare one with a {BundleFile} in its folder");
        // This order by name carries through to the manifest, the file list and the result.
        list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        // The added "/" lets "ui" and "ui2" stand side by side but refuses "ui" with "ui/main".
        // CollectAssets walks a bundle's folder to its full depth, so it would take the inner
        // bundle's files for the outer one as well.
        for (int i = 0; i < list.Count; i++)
            for (int j = 0; j < list.Count; j++)
                if (i != j && list[j].Name.StartsWith(list[i].Name + "/", StringComparison.Ordinal))
                    throw new PackException(list[j].Manifest, $"a bundle folder cannot lie inside another bundle ('{list[i].Name}')");
        return list;
    }

    /// <summary>
    /// One part with a leading dot is enough: "art/.tmp/a.png" is hidden because of its folder.
    /// </summary>
    static bool Hidden(string relativePath) => relativePath.Split('/').Any(s => s.StartsWith('.'));

    /// <summary>
    /// The name becomes a path below the output folder and an entry in the ASCII index, hence the
    /// narrow set of characters and the ban on empty, "." and ".." parts.
    /// </summary>
    static void CheckBundleName(string file, string name)
    {
        foreach (char c in name)
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-' or '.' or '/'))
                throw new PackException(file, $"bundle name '{name}' may hold only lower-case letters, digits, '_', '-', '.' and '/'");
        if (name.Split('/').Any(s => s is "" or "." or ".."))
            throw new PackException(file, $"bundle name '{name}' has an empty or dot-only part");
        // The character rule has already refused capitals, so ignoring case is what catches
        // "assetbundle", which would fall on the manifest's file where the file system ignores
        // case.
        if (name.Equals(ManifestBundle, StringComparison.OrdinalIgnoreCase) || name.StartsWith("assetbundle_", StringComparison.Ordinal) || name == FileList)
            throw new PackException(file, $"bundle name '{name}' is taken by the manifest or the file list");
    }

    /// <summary>
    /// Settings that are absent keep the defaults of Bundle; an unknown key is an error, so a
    /// typing mistake cannot silently drop a setting.
    /// </summary>
    static void ReadBundleJson(Bundle b)
    {
        JsonObject o = ParseJson(b.Manifest, File.ReadAllBytes(b.Manifest)) as JsonObject ?? throw new PackException(b.Manifest, "expected a JSON object");
        foreach (var (key, value) in o)
        {
            switch (key)
            {
                case "dependencies":
                    if (value is not JsonArray deps) throw new PackException(b.Manifest, "\"dependencies\" must be a list of bundle names");
                    foreach (var d in deps)
                        b.Declared.Add((d is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s
                            : throw new PackException(b.Manifest, "\"dependencies\" must be a list of bundle names"), b.Manifest));
                    break;
                case "variant":
                    b.Variant = Text(b.Manifest, key, value);
                    if (b.Variant.Length == 0 || !b.Variant.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9'))
                        throw new PackException(b.Manifest, "\"variant\" must be lower-case letters and digits");
                    // Variant "hd" needs a folder such as "ui.hd", so the variant can be read from
                    // the bundle's name too.
                    if (!b.Name.EndsWith("." + b.Variant, StringComparison.Ordinal))
                        throw new PackException(b.Manifest, $"a bundle of variant '{b.Variant}' needs a folder name ending in '.{b.Variant}'");
                    break;
                case "assetPrefix":
                    b.Prefix = Text(b.Manifest, key, value);
                    // "res" becomes "res/", so the prefix can be put straight before a relative
                    // path; an empty prefix stays empty.
                    if (b.Prefix.Length > 0 && !b.Prefix.EndsWith('/')) b.Prefix += "/";
                    break;
                case "scriptMap":
                    if (value is not JsonObject m || m.Count != 2 || !m.ContainsKey("file") || !m.ContainsKey("scripts"))
                        throw new PackException(b.Manifest, "\"scriptMap\" must be {\"file\": <asset name>, \"scripts\": <script name prefix>}");
                    string scripts = Text(b.Manifest, "scriptMap.scripts", m["scripts"]);
                    // The two names work differently: AddScriptMap puts the bundle's asset prefix
                    // before "file" but compares "scripts" with full stored names. The added "/"
                    // keeps "lua" from also matching "luax/a".
                    b.ScriptMap = (Text(b.Manifest, "scriptMap.file", m["file"]), scripts.EndsWith('/') ? scripts : scripts + "/");
                    break;
                case "shaderMap":
                    b.ShaderMap = Text(b.Manifest, key, value);
                    if (b.ShaderMap.Length == 0) throw new PackException(b.Manifest, "\"shaderMap\" must name the map's asset");
                    break;
                default:
                    throw new PackException(b.Manifest, $"unknown setting \"{key}\" (known: dependencies, variant, assetPrefix, scriptMap, shaderMap)");
            }
        }
    }

    static string Text(string file, string key, JsonNode? value) =>
        value is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new PackException(file, $"\"{key}\" must be a text");

    /// <summary>
    /// Never gives null, and both kinds of parse failure become a PackException, so a caller such
    /// as CubemapFaceFiles has a single type to catch.
    /// </summary>
    internal static JsonNode ParseJson(string file, byte[] bytes)
    {
        try
        {
            return ContentJson.Parse(bytes)
                   ?? throw new PackException(file, "expected JSON, found null");
        }
        catch (JsonException e) { throw new PackException(file, $"not valid JSON: {e.Message}"); }
        catch (ArgumentException e) { throw new PackException(file, $"not valid JSON: {e.Message}"); }
    }

    // ---- assets ----

    static void CollectAssets(Bundle b)
    {
        // Ignores case because FindAssets does: "Icon.png" and "icon.png" would answer to the same
        // name, so the second one is an error.
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var files = Directory.EnumerateFiles(b.Folder, "*", SearchOption.AllDirectories)
            .Select(f => (full: f, rel: Path.GetRelativePath(b.Folder, f).Replace('\\', '/')))
            .OrderBy(f => f.rel, StringComparer.Ordinal).ToList();
        // Files a model or a cube map names are its parts, not assets of their own.
        var parts = new HashSet<string>(StringComparer.Ordinal);
        // Needs a pass of its own, because a part can sort before the file that names it: "a.png"
        // comes ahead of "m.gltf" and would already be an asset.
        foreach (var f in files)
        {
            if (Hidden(f.rel)) continue;
            if (AssetImporter.IsModel(f.full)) parts.UnionWith(GltfImporter.PartFiles(f.full));
            else if (f.rel.EndsWith(".cubemap.json", StringComparison.OrdinalIgnoreCase)) parts.UnionWith(AssetImporter.CubemapFaceFiles(f.full));
            else if (SpriteAtlasPacker.IsAtlas(f.rel)) parts.UnionWith(SpriteAtlasPacker.PartFiles(f.full));
        }
        // Extra assets go through here as well, so a name made from a model can clash with that of
        // a plain file.
        void Add(SourceAsset asset)
        {
            if (seen.TryGetValue(asset.Name, out var other))
                throw new PackException(asset.File, $"duplicate asset name '{asset.Name}' (also {other})");
            seen[asset.Name] = asset.File;
            b.Assets.Add(asset);
        }
        foreach (var file in files)
        {
            // Parts are full paths, so the file is expanded in the same way before the comparison.
            // The bundle.json holds settings and is not packed.
            if (file.rel == BundleFile || Hidden(file.rel) || parts.Contains(Path.GetFullPath(file.full))) continue;
            var asset = AssetImporter.Classify(file.full, file.rel, b.Prefix);
            asset.Bundle = b.Name;
            bool atlas = asset.Kind == AssetKind.SpriteAtlas;
            if (AssetImporter.IsModel(file.full) || atlas)
            {
                // A model or an atlas is read now: its meshes, materials, textures and sprites become assets others may name.
                Guarded(asset.File, () =>
                {
                    if (atlas) SpriteAtlasPacker.Import(asset);
                    else GltfImporter.Import(asset);
                });
                // Import would otherwise read the file again and treat a model as a JSON template.
                asset.Prepared = true;
                foreach (var extra in asset.Extra) { extra.Bundle = b.Name; extra.Prepared = true; Add(extra); }
            }
            Add(asset);
        }
        // Settles the order for the later stages, whatever order the extras were added in.
        b.Assets.Sort((x, y) => string.CompareOrdinal(x.Name, y.Name));
    }

    static void Import(Bundle b, Dictionary<string, Bundle> byName)
    {
        foreach (var a in b.Assets)
        {
            Guarded(a.File, () => AssetImporter.Import(a, (file, bundle, asset, kinds) =>
            {
                // An empty name or the bundle's own name means this bundle; another name must be
                // that of a bundle found under the content folder.
                var target = bundle.Length == 0 || bundle == b.Name ? b
                    : byName.TryGetValue(bundle, out var t) ? t
                    : throw new PackException(file, $"references bundle '{bundle}', which is not declared");
                // More than one match is allowed, since a short name such as "icon" can fit both a
                // texture and a sprite; the caller gets the whole list.
                var found = FindAssets(target, asset, kinds);
                if (found.Count == 0)
                    throw new PackException(file, $"references missing asset '{asset}' in bundle '{target.Name}'");
                // A reference alone makes a dependency, with no need to declare it. TryAdd keeps
                // the first file that caused the edge, and that file is named if the edge closes a
                // cycle.
                if (target != b) b.DependencyOrigin.TryAdd(target.Name, file);
                return found;
            }));
        }
    }

    /// <summary>
    /// Runs one file's import: whatever fails in it (a reader's own exception included) is a pack
    /// error naming the file, never a crash of the packer.
    /// </summary>
    static void Guarded(string file, Action import)
    {
        // A PackException passes through as it is, since its message already names a file;
        // wrapping it would put a second file name in front.
        try { import(); }
        catch (Exception e) when (e is not PackException)
        {
            throw new PackException(file, $"cannot be imported: {e.Message}");
        }
    }

    // ---- the shader map ----

    /// <summary>
    /// Writes the shader finder's map: {"data": [{"assetName", "shaderName"}, ...]} for every shader
    /// asset of the bundle, in asset-name order; two shaders of one name are an error.
    /// </summary>
    static void AddShaderMap(Bundle into, string file)
    {
        // The setting is relative to the asset prefix, just as the bundle's files are.
        string name = into.Prefix + file;
        if (into.Assets.Any(a => a.Name.Equals(name, StringComparison.OrdinalIgnoreCase)))
            throw new PackException(into.Manifest, $"asset '{name}' is written by \"shaderMap\"; remove the file of that name");
        var data = new JsonArray();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in into.Assets)
        {
            if (a.Kind != AssetKind.Shader) continue;
            // Shader names are compared with regard to case, so "Water" and "water" can both be
            // listed.
            if (seen.TryGetValue(a.ShaderName, out var other))
                throw new PackException(a.File, $"shader \"{a.ShaderName}\" is also in {other}; the map would name one of them only");
            seen[a.ShaderName] = a.File;
            data.Add(new JsonObject { ["assetName"] = a.Name, ["shaderName"] = a.ShaderName });
        }
        into.Assets.Add(new SourceAsset
        {
            File = into.Manifest, Kind = AssetKind.Text, Name = name, Bundle = into.Name,
            Payload = Encoding.UTF8.GetBytes(new JsonObject { ["data"] = data }.ToJsonString(Compact)),
        });
        // The map was added at the end, so the list is sorted again to keep the name order that
        // CollectAssets set.
        into.Assets.Sort((x, y) => string.CompareOrdinal(x.Name, y.Name));
    }

    // ---- the script map ----

    const string ScriptSuffix = ".lua.bytes";

    /// <summary>
    /// Writes the map from script name to bundle that the script lookup reads: every text asset
    /// named "&lt;scripts&gt;/&lt;name&gt;.lua.bytes" in any bundle is script &lt;name&gt; of that bundle.
    /// </summary>
    static void AddScriptMap(Bundle into, string file, string scripts, List<Bundle> bundles)
    {
        string name = into.Prefix + file;
        // CollectAssets has finished by now and its duplicate check no longer runs, so the clash
        // is tested here, again without regard to case.
        if (into.Assets.Any(a => a.Name.Equals(name, StringComparison.OrdinalIgnoreCase)))
            throw new PackException(into.Manifest, $"asset '{name}' is written by \"scriptMap\"; remove the file of that name");
        // Entry i of the keys belongs to entry i of the values, so the two lists must grow
        // together.
        var keys = new JsonArray();
        var values = new JsonArray();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in bundles)
            foreach (var a in b.Assets)
            {
                if (a.Kind != AssetKind.Text || !a.Name.StartsWith(scripts, StringComparison.Ordinal) || !a.Name.EndsWith(ScriptSuffix, StringComparison.Ordinal))
                    continue;
                // With scripts "lua/", the asset "lua/ui/main.lua.bytes" becomes script "ui/main".
                // The prefix ends in '/' and the suffix holds none, so the two cannot overlap and
                // the range is valid.
                string script = a.Name[scripts.Length..^ScriptSuffix.Length];
                // A script name leads to one bundle, so the same name in two places is an error
                // even when the files are equal.
                if (seen.TryGetValue(script, out var other))
                    throw new PackException(a.File, $"script '{script}' is also in bundle '{other}'");
                seen[script] = b.Name;
                keys.Add(script);
                values.Add(b.Name);
            }
        // A map without scripts is refused, since it points to a wrong "scripts" setting;
        // AddShaderMap, by contrast, writes an empty list.
        if (seen.Count == 0) throw new PackException(into.Manifest, $"\"scriptMap\" finds no scripts named {scripts}<name>{ScriptSuffix}");
        var text = new JsonObject { ["_mapKeys"] = keys, ["_mapValues"] = values }.ToJsonString(Compact);
        into.Assets.Add(new SourceAsset { File = into.Manifest, Kind = AssetKind.Text, Name = name, Payload = Encoding.UTF8.GetBytes(text) });
        into.Assets.Sort((x, y) => string.CompareOrdinal(x.Name, y.Name));
    }

    /// <summary>
    /// Gives the assets that answer to the name, in list order; an empty result is not an error
    /// here but in the caller. Null for kinds accepts any kind.
    /// </summary>
    static List<SourceAsset> FindAssets(Bundle b, string name, AssetKind[]? kinds)
    {
        var found = new List<SourceAsset>();
        foreach (var a in b.Assets)
            if ((kinds == null || kinds.Contains(a.Kind)) && Aliases(a.Name).Any(x => x.Equals(name, StringComparison.OrdinalIgnoreCase)))
                found.Add(a);
        return found;
    }

    /// <summary>The names an asset answers to, as the engine looks them up.</summary>
    internal static IEnumerable<string> Aliases(string full)
    {
        // "ui/icon.sprite" answers to itself, to "icon.sprite" and to "icon", but not to
        // "ui/icon". A name without a slash comes twice, which makes no difference to the test in
        // FindAssets.
        yield return full;
        int slash = full.LastIndexOf('/');
        string file = slash < 0 ? full : full[(slash + 1)..];
        yield return file;
        // The test for a dot above position 0 keeps a name such as ".x" from answering to the
        // empty text.
        int dot = file.LastIndexOf('.');
        if (dot > 0) yield return file[..dot];
    }

    // ---- dependencies ----

    static void ResolveDependencies(List<Bundle> bundles, Dictionary<string, Bundle> byName)
    {
        foreach (var b in bundles)
        {
            foreach (var (name, file) in b.Declared)
            {
                if (!byName.ContainsKey(name)) throw new PackException(file, $"depends on bundle '{name}', which is not declared");
                if (name == b.Name) throw new PackException(file, "a bundle cannot depend on itself");
                // A reference found during the import has already claimed the edge, so its file
                // stays the recorded origin and bundle.json is entered only for edges that are
                // new.
                b.DependencyOrigin.TryAdd(name, file);
            }
            b.Direct = b.DependencyOrigin.Keys.Order(StringComparer.Ordinal).ToArray();
        }
        // Depth-first walk in name order: reports a cycle with the file that made its last edge,
        // and lists each bundle's full dependencies with the deepest first.
        var state = new Dictionary<string, int>(); // 1 visiting, 2 done
        var order = new Dictionary<string, List<string>>();
        var path = new List<string>();
        // Returns the full dependencies of b without b itself. The path list holds the bundles
        // being visited, from the starting one down to the current one.
        List<string> Visit(Bundle b)
        {
            if (state.TryGetValue(b.Name, out int s))
            {
                if (s == 2) return order[b.Name];
                // Meeting a bundle still being visited closes a cycle, and the last one on the
                // path made that edge. For a, b, c and back to a, the message is "a -> b -> c ->
                // a" and the file is the one that made c depend on a.
                var from = byName[path[^1]];
                var cycle = path.Skip(path.IndexOf(b.Name)).Append(b.Name);
                throw new PackException(from.DependencyOrigin[b.Name], $"dependency cycle: {string.Join(" -> ", cycle)}");
            }
            state[b.Name] = 1;
            path.Add(b.Name);
            var all = new List<string>();
            foreach (var d in b.Direct)
            {
                // A dependency's own list goes in before the dependency: if app needs ui and ui
                // needs base, app gets base, ui. The Contains tests keep a bundle that is reached
                // by two ways at its first place.
                foreach (var x in Visit(byName[d])) if (!all.Contains(x)) all.Add(x);
                if (!all.Contains(d)) all.Add(d);
            }
            path.RemoveAt(path.Count - 1);
            state[b.Name] = 2;
            // Keeping the finished list means a bundle used by many others is walked once.
            return order[b.Name] = all;
        }
        foreach (var b in bundles) b.All = Visit(b).ToArray();
    }

    // ---- output ----

    static void PrepareOutput(string outDir)
    {
        if (Directory.Exists(outDir))
        {
            // Deleting comes next, so only an empty folder or one with the marker is accepted; a
            // mistyped path to a folder of other files stops here.
            bool empty = !Directory.EnumerateFileSystemEntries(outDir).Any();
            if (!empty && !File.Exists(Path.Combine(outDir, Marker)))
                throw new PackException(outDir, "the output folder holds files kiln-pack did not write; give an empty or new folder");
            // Clear what an earlier run wrote, so stale bundles and manifest copies do not linger.
            foreach (var d in Directory.EnumerateDirectories(outDir)) Directory.Delete(d, true);
            // This removes the marker too; it is written again below.
            foreach (var f in Directory.EnumerateFiles(outDir)) File.Delete(f);
        }
        Directory.CreateDirectory(outDir);
        // Written before any bundle, so a folder left by a run that broke off is accepted the next
        // time.
        File.WriteAllText(Path.Combine(outDir, Marker), "written by kiln-pack\n");
    }

    /// <summary>
    /// The packaged copies and their index: every file is listed by its logical path; with a path
    /// map it is stored under data/ and the MD5 of that path. Each file starts with ByteOffset zero
    /// bytes; the index itself has none.
    /// </summary>
    static void WriteStreamingAssets(StreamingAssetsOptions o, List<(string path, byte[] bytes)> files)
    {
        // The streaming folder falls under the same marker rule as the output folder and is
        // emptied in the same way.
        PrepareOutput(o.Folder);
        var keys = new JsonArray();
        var values = new JsonArray();
        foreach (var (path, bytes) in files.OrderBy(f => f.path, StringComparer.Ordinal))
        {
            // With the map, the stored name is the MD5 of the logical path, not of the content, so
            // it stays the same as long as the path does.
            string physical = o.UsePathMap ? $"{MappedFolder}/{Md5(Encoding.UTF8.GetBytes(path))}" : path;
            // A new array is all zeros, so copying at the offset leaves the leading bytes in
            // place: offset 4 and 10 bytes of data give a file of 14. The MD5s in the file list
            // and the manifest are those of the data without them.
            var stored = new byte[o.ByteOffset + bytes.Length];
            bytes.CopyTo(stored, o.ByteOffset);
            WriteFile(Path.Combine(o.Folder, physical), stored);
            // Logical path and stored path share an index in the two lists; without the map they
            // are equal.
            keys.Add(path);
            values.Add(physical);
        }
        var index = new JsonObject { ["usePathMap"] = o.UsePathMap, ["byteOffset"] = o.ByteOffset, ["_pathMapKeys"] = keys, ["_pathMapValues"] = values };
        // The index is read as ASCII; every name in it is ASCII by the bundle naming rule.
        WriteFile(Path.Combine(o.Folder, StreamingIndex), Encoding.ASCII.GetBytes(index.ToJsonString(Compact)));
    }

    static void WriteFile(string path, byte[] bytes)
    {
        // Bundle names may hold '/', so a file's folder may not exist yet; creating one that
        // exists does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

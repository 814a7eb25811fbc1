/*
 * Converts content files into the payload bytes a bundle stores and rejects content that breaks
 * the rules of its kind. Classify derives kind and stored name from the file suffix while a
 * bundle's files are collected; Import runs later, when the assets of all bundles are known, and
 * hands the bytes to the method for that kind. References go through the ReferenceCheck callback,
 * which ContentPacker supplies and which also records dependencies between bundles. Models and
 * atlases arrive with Prepared set and their payload made, so Import leaves them alone.
 */
using System.Text;
using System.Text.Json.Nodes;
using KilnEngine;

namespace Kiln.Pack;

/// <summary>One content file on its way into a bundle.</summary>
public sealed class SourceAsset
{
    public required string File;
    public required AssetKind Kind;
    /// <summary>The stored asset name.</summary>
    public required string Name;
    /// <summary>
    /// Data sets it from the file's "type"; the bundle stores it beside the payload, which holds
    /// the fields alone.
    /// </summary>
    public string TypeName = "";
    /// <summary>
    /// Stays empty until Import fills it, or until the model or atlas reader does for a prepared
    /// asset.
    /// </summary>
    public byte[] Payload = Array.Empty<byte>();
    /// <summary>A shader's own name, once imported.</summary>
    public string ShaderName = "";
    /// <summary>The bundle the asset goes into.</summary>
    public string Bundle = "";
    /// <summary>Set when the payload was made while the bundle's files were collected (models).</summary>
    public bool Prepared;
    /// <summary>Further assets made from the same file (a model's meshes, materials and textures).</summary>
    public readonly List<SourceAsset> Extra = new();
}

/// <summary>
/// Checks a reference found in content: (file, bundle or "" for the same bundle, asset, kinds it may
/// be or null for any); gives the assets the name finds (at least one, else it throws).
/// </summary>
public delegate IReadOnlyList<SourceAsset> ReferenceCheck(string file, string bundle, string asset, AssetKind[]? kinds);

/// <summary>Turns content files into asset payloads, by file suffix.</summary>
public static class AssetImporter
{
    // Structured kinds are JSON files whose stored name drops the ".json".
    static readonly (string suffix, AssetKind kind)[] JsonKinds =
    {
        (".scene.json", AssetKind.Scene), (".prefab.json", AssetKind.Template), (".asset.json", AssetKind.Data),
        (".mat.json", AssetKind.Material), (".sprite.json", AssetKind.Sprite), (".spriteatlas.json", AssetKind.SpriteAtlas),
        (".anim.json", AssetKind.AnimationClip), (".controller.json", AssetKind.AnimatorController),
        (".cubemap.json", AssetKind.Cubemap), (".rendertexture.json", AssetKind.RenderTexture),
    };

    /// <summary>
    /// Tried after JsonKinds, so ".json" means text only when no structured suffix matched:
    /// "a.mat.json" is a material, "a.json" a text. These kinds keep their full suffix in the
    /// stored name.
    /// </summary>
    static readonly (string suffix, AssetKind kind)[] FileKinds =
    {
        (".png", AssetKind.Texture), (".shader", AssetKind.Shader), (".wav", AssetKind.Sound), (".ogg", AssetKind.Sound),
        (".mp3", AssetKind.Sound), (".obj", AssetKind.Mesh), (".txt", AssetKind.Text), (".json", AssetKind.Text),
        (".bytes", AssetKind.Text), (".xml", AssetKind.Text), (".csv", AssetKind.Text),
        (".gltf", AssetKind.Template), (".glb", AssetKind.Template), (".ttf", AssetKind.Font),
    };

    static readonly AssetKind[] Textures = { AssetKind.Texture };
    /// <summary>
    /// Wider than Textures, which Sprite uses: a material may name a cube map or a render texture
    /// where a sprite may not.
    /// </summary>
    static readonly AssetKind[] MaterialTextures = { AssetKind.Texture, AssetKind.Cubemap, AssetKind.RenderTexture };
    static readonly AssetKind[] Shaders = { AssetKind.Shader };

    /// <summary>The kind and stored name of a file, or an "unknown asset kind" error.</summary>
    public static SourceAsset Classify(string file, string relativePath, string prefix)
    {
        // With prefix "res/", "ui/icon.sprite.json" is stored as "res/ui/icon.sprite". The suffix
        // is matched without regard to case, but the name keeps the case of the file.
        foreach (var (suffix, kind) in JsonKinds)
            if (relativePath.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                return new SourceAsset { File = file, Kind = kind, Name = prefix + relativePath[..^".json".Length] };
        foreach (var (suffix, kind) in FileKinds)
            if (relativePath.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                return new SourceAsset { File = file, Kind = kind, Name = prefix + relativePath };
        throw new PackException(file, "unknown asset kind: the file's suffix names none of the kinds in tools/Kiln.Pack/README.md");
    }

    /// <summary>
    /// ContentPacker asks this to decide which files must be read during collection, before other
    /// assets are imported.
    /// </summary>
    public static bool IsModel(string file) =>
        file.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".glb", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Sets a.Payload from the file on disk. The assets of each bundle must have been collected
    /// before, because check looks names up among them. The exceptions caught here become errors
    /// naming the file; others go to the caller, where ContentPacker.Guarded wraps them.
    /// </summary>
    public static void Import(SourceAsset a, ReferenceCheck check)
    {
        // A prepared asset may share its File with the model it came from, so reading that file
        // again by the asset's kind would give the wrong payload. It is also why SpriteAtlas has
        // no case below.
        if (a.Prepared) return;
        byte[] bytes = System.IO.File.ReadAllBytes(a.File);
        try
        {
            a.Payload = a.Kind switch
            {
                AssetKind.Text => bytes,
                AssetKind.Scene or AssetKind.Template => Scene(a, bytes, check),
                AssetKind.Data => Data(a, bytes, check),
                AssetKind.Material => Material(a, bytes, check),
                AssetKind.Sprite => Sprite(a, bytes, check),
                AssetKind.AnimationClip => Clip(a, bytes, check),
                AssetKind.AnimatorController => Controller(a, bytes, check),
                AssetKind.Texture => Texture(bytes),
                AssetKind.Cubemap => Cubemap(a, bytes),
                AssetKind.RenderTexture => RenderTarget(a, bytes),
                AssetKind.Shader => Shader(a, bytes),
                AssetKind.Sound => SoundReader.Payload(a.File, bytes),
                AssetKind.Mesh => AssetDecoders.EncodeMesh(ObjReader.Read(a.File, bytes)),
                AssetKind.Font => TrueType(a, bytes),
                _ => throw new PackException(a.File, $"kind {a.Kind} cannot be imported"),
            };
        }
        catch (FormatException e) { throw new PackException(a.File, e.Message); }
        catch (SceneDataException e) { throw new PackException(a.File, e.Message); }
        catch (DecoderFallbackException) { throw new PackException(a.File, "the text is not valid UTF-8"); }
        // Measured on the converted payload, whose size can differ much from that of the source
        // file.
        if (a.Payload.Length > BundleFormat.MaxPayload) throw new PackException(a.File, "the asset is too large for a bundle");
    }

    // A TrueType file starts with version 1.0 or "true" and holds at least its table directory.
    static byte[] TrueType(SourceAsset a, byte[] bytes)
    {
        // The length test comes first, so the header bytes are indexed only when they exist.
        bool tag = bytes.Length >= 12 && (bytes[0] == 0 && bytes[1] == 1 && bytes[2] == 0 && bytes[3] == 0
            || bytes[0] == 't' && bytes[1] == 'r' && bytes[2] == 'u' && bytes[3] == 'e');
        if (!tag) throw new PackException(a.File, "not a TrueType font (.ttf): the file does not start with a TrueType header");
        // The table count is big-endian. A 12-byte header is followed by 16 bytes for each table,
        // so 10 tables need at least 172 bytes. The tables themselves are not looked at.
        int tables = bytes[4] << 8 | bytes[5];
        if (tables == 0 || bytes.Length < 12 + 16 * tables) throw new PackException(a.File, "not a TrueType font (.ttf): its table directory is cut short");
        return bytes;
    }

    /// <summary>
    /// Writes the parsed tree back without the source's white space, so reformatting a content file
    /// leaves its payload, and with it the bundle's MD5, unchanged.
    /// </summary>
    static byte[] Compact(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString(ContentPacker.Compact));

    /// <summary>
    /// A top-level array, number or text is valid JSON but ends here with an error, so callers can
    /// index by key at once.
    /// </summary>
    static JsonObject Object(SourceAsset a, byte[] bytes) =>
        ContentPacker.ParseJson(a.File, bytes) as JsonObject ?? throw new PackException(a.File, "expected a JSON object");

    /// <summary>
    /// Makes a misspelt setting an error instead of letting it pass unnoticed. Keys are compared
    /// with regard to case, and only the top level of the object is checked.
    /// </summary>
    static void OnlyKeys(SourceAsset a, JsonObject o, params string[] keys)
    {
        foreach (var (k, _) in o)
            if (!keys.Contains(k)) throw new PackException(a.File, $"unknown key \"{k}\" (known: {string.Join(", ", keys)})");
    }

    /// <summary>Every {"asset": bundle, "name": asset} object in the tree: the form stored fields use for references.</summary>
    static void ScanReferences(SourceAsset a, JsonNode? node, ReferenceCheck check)
    {
        switch (node)
        {
            case JsonObject o:
                // Exactly these two keys, both holding text, make a reference. With a third key or
                // a value of another type the object is an ordinary one, and its values are
                // searched in turn. The null lets the asset be of any kind, because the tree does
                // not say what the field expects.
                if (o.Count == 2 && o["asset"] is JsonValue b && b.TryGetValue<string>(out var bundle)
                    && o["name"] is JsonValue n && n.TryGetValue<string>(out var name))
                {
                    check(a.File, bundle, name, null);
                    return;
                }
                foreach (var (_, v) in o) ScanReferences(a, v, check);
                break;
            case JsonArray arr:
                foreach (var v in arr) ScanReferences(a, v, check);
                break;
        }
    }

    /// <summary>
    /// For places where a reference is required: unlike ScanReferences, a node of another form is
    /// an error here. The what text names the setting in the message, and kinds limits which assets
    /// count as found.
    /// </summary>
    static void Reference(SourceAsset a, JsonNode? node, string what, AssetKind[] kinds, ReferenceCheck check)
    {
        if (!AssetDecoders.TryReadReference(node, out var bundle, out var asset))
            throw new PackException(a.File, $"{what} must be an asset name of this bundle or {{\"asset\": bundle, \"name\": asset}}");
        check(a.File, bundle, asset, kinds);
    }

    static byte[] Scene(SourceAsset a, byte[] bytes, ReferenceCheck check)
    {
        var o = Object(a, bytes);
        // The same text is parsed for checking and stored as the payload, so what was accepted is
        // what gets packed.
        var text = o.ToJsonString(ContentPacker.Compact);
        var data = SceneData.Parse(text, a.Name);
        if (a.Kind == AssetKind.Template)
        {
            // An object with parent 0 is a root. A scene may have any number of them, whereas a
            // template must have one.
            int roots = data.Objects.Count(x => x.Parent == 0);
            if (roots != 1) throw new PackException(a.File, $"a template needs exactly one root object, found {roots}");
        }
        ScanReferences(a, o["objects"], check);
        return Encoding.UTF8.GetBytes(text);
    }

    static byte[] Data(SourceAsset a, byte[] bytes, ReferenceCheck check)
    {
        var o = Object(a, bytes);
        OnlyKeys(a, o, "type", "fields");
        if (o["type"] is not JsonValue t || !t.TryGetValue<string>(out var type) || type.Length == 0)
            throw new PackException(a.File, "a data asset needs \"type\": the registered name of its data type");
        // A missing key and a JSON null both read as null here, so either one packs as an empty
        // object.
        var fields = o["fields"] ?? new JsonObject();
        if (fields is not JsonObject stored) throw new PackException(a.File, "\"fields\" must be a JSON object");
        DataAssetCheck.Check(a, type, stored, check);
        // The type leaves the JSON at this point: the bundle writer takes it from TypeName, and
        // the payload is the "fields" object without its wrapper.
        a.TypeName = type;
        return Compact(fields);
    }

    static byte[] Material(SourceAsset a, byte[] bytes, ReferenceCheck check)
    {
        var o = Object(a, bytes);
        OnlyKeys(a, o, "shader", "renderQueue", "keywords", "floats", "colors", "vectors", "textures");
        // A shader given as text is a shader name for a lookup; an object is a shader asset.
        if (o["shader"] is JsonObject) Reference(a, o["shader"], "\"shader\"", Shaders, check);
        else if (o["shader"] is not null && !(o["shader"] is JsonValue sv && sv.TryGetValue<string>(out _)))
            throw new PackException(a.File, "\"shader\" must be a shader name or a shader asset reference");
        // A texture slot set to null is left out of the check and stored as null; a slot with a
        // value must name an asset of an allowed kind.
        if (o["textures"] is JsonObject tex)
            foreach (var (key, v) in tex)
                if (v != null) Reference(a, v, $"texture \"{key}\"", MaterialTextures, check);
        return Compact(o);
    }

    static byte[] Sprite(SourceAsset a, byte[] bytes, ReferenceCheck check)
    {
        var o = Object(a, bytes);
        OnlyKeys(a, o, "texture", "rect", "pivot", "pixelsPerUnit", "border");
        Reference(a, o["texture"], "\"texture\"", Textures, check);
        return Compact(o);
    }

    static byte[] Generic(SourceAsset a, byte[] bytes, ReferenceCheck check)
    {
        var o = Object(a, bytes);
        ScanReferences(a, o, check);
        return Compact(o);
    }

    /// <summary>
    /// Clips and Controllers narrow the lookups in Controller, so an asset of another kind with the
    /// same name does not satisfy them.
    /// </summary>
    static readonly AssetKind[] Clips = { AssetKind.AnimationClip };
    static readonly AssetKind[] Controllers = { AssetKind.AnimatorController };

    /// <summary>
    /// The result of Validate is not used, so a bad clip is refused only through an exception. The
    /// check callback is not called.
    /// </summary>
    static byte[] Clip(SourceAsset a, byte[] bytes, ReferenceCheck check)
    {
        var o = Object(a, bytes);
        KilnEngine.AnimationClip.Validate(o.ToJsonString());
        return Compact(o);
    }

    /// <summary>A state machine (its states' clips must exist in this bundle) or an override controller (its base and clips must).</summary>
    static byte[] Controller(SourceAsset a, byte[] bytes, ReferenceCheck check)
    {
        var o = Object(a, bytes);
        string text = o.ToJsonString();
        // A non-null result marks an override controller. The empty bundle name passed to check
        // means the bundle of the asset itself, so neither the base nor a clip can come from
        // another one. Of each pair, the replacement clip is the one looked up.
        if (AnimatorController.OverrideParts(text) is { } parts)
        {
            check(a.File, "", parts.baseName, Controllers);
            foreach (var (clip, with) in parts.pairs) check(a.File, "", with, Clips);
            return Compact(o);
        }
        // Validate asks a yes-or-no question about each clip name, so a failed lookup is turned
        // into false here instead of ending the import from inside the callback.
        AnimatorController.Validate(text, name =>
        {
            try { check(a.File, "", name, Clips); return true; }
            catch (PackException) { return false; }
        });
        return Compact(o);
    }

    static byte[] Texture(byte[] bytes)
    {
        // PNG data is unpacked to RGBA pixels now, so a damaged image stops the packing run rather
        // than reaching the bundle.
        var rgba = PngDecoder.DecodeRgba(bytes, out int w, out int h);
        return AssetDecoders.EncodeTexture(w, h, rgba);
    }

    static byte[] RenderTarget(SourceAsset a, byte[] bytes)
    {
        var o = Object(a, bytes);
        OnlyKeys(a, o, "width", "height");
        // Reading the number as a double lets one test cover range and wholeness: 256 passes,
        // while 0, 256.5 and a value above MaxTextureSize are refused. A missing key fails the
        // first test.
        foreach (var key in new[] { "width", "height" })
            if (o[key] is not JsonValue v || !v.TryGetValue<double>(out var d) || d < 1 || d > AssetDecoders.MaxTextureSize || d != Math.Floor(d))
                throw new PackException(a.File, $"\"{key}\" must be a whole number from 1 to {AssetDecoders.MaxTextureSize}");
        return Compact(o);
    }

    /// <summary>
    /// The position in this array is the face's index in the stored cube map, so a change of order
    /// would turn the packed faces round. It also serves as the list of allowed keys.
    /// </summary>
    static readonly string[] FaceKeys = { "right", "left", "top", "bottom", "front", "back" };

    /// <summary>Six square PNG faces of one size, named relative to the JSON file: +x, -x, +y, -y, +z, -z.</summary>
    static byte[] Cubemap(SourceAsset a, byte[] bytes)
    {
        var o = Object(a, bytes);
        OnlyKeys(a, o, FaceKeys);
        // Face names are resolved against the folder of the JSON file, not the working directory.
        string dir = Path.GetDirectoryName(Path.GetFullPath(a.File))!;
        int size = 0;
        var faces = new byte[6][];
        for (int f = 0; f < 6; f++)
        {
            if (o[FaceKeys[f]] is not JsonValue v || !v.TryGetValue<string>(out var rel) || rel.Length == 0)
                throw new PackException(a.File, $"a cube map needs \"{FaceKeys[f]}\": the PNG file of that face");
            string path = Path.GetFullPath(Path.Combine(dir, rel));
            if (!File.Exists(path)) throw new PackException(a.File, $"face \"{FaceKeys[f]}\": no file {rel}");
            faces[f] = PngDecoder.DecodeRgba(File.ReadAllBytes(path), out int w, out int h);
            if (w != h) throw new PackException(a.File, $"face \"{FaceKeys[f]}\" is {w}x{h}; faces are square");
            // A size of 0 means no face was read yet. The first face sets it and the others must
            // match: 256, 256, 128 fails at the third.
            if (size != 0 && w != size) throw new PackException(a.File, $"face \"{FaceKeys[f]}\" is {w} pixels wide, the others {size}");
            size = w;
        }
        return AssetDecoders.EncodeCubemap(size, faces);
    }

    /// <summary>The PNG files a cube map names: packed into it, not assets of their own.</summary>
    public static IEnumerable<string> CubemapFaceFiles(string file)
    {
        JsonNode? o;
        // Runs during collection, before the import. A file that does not parse names no parts
        // here; Cubemap parses it again later and reports the error then.
        try { o = ContentPacker.ParseJson(file, File.ReadAllBytes(file)); }
        catch (PackException) { yield break; }
        string dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        // Gives full paths, the form in which CollectAssets compares them, and does not test
        // whether the files exist.
        foreach (var k in FaceKeys)
            if (o?[k] is JsonValue v && v.TryGetValue<string>(out var rel)) yield return Path.GetFullPath(Path.Combine(dir, rel));
    }

    static byte[] Shader(SourceAsset a, byte[] bytes)
    {
        // The second argument makes invalid UTF-8 throw instead of putting in replacement
        // characters; Import turns that exception into an error for the file.
        string source = new UTF8Encoding(false, true).GetString(bytes);
        // The shader's name comes from a first line Shader "Name", else from the file name.
        string first = source.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0) ?? "";
        string name = Path.GetFileNameWithoutExtension(a.File);
        if (first.StartsWith("Shader \"", StringComparison.Ordinal))
        {
            // The opening text is 8 characters long, so the search starts at the name: Shader
            // "Water" gives end 13 and the range 8 to 13. No closing quote gives -1 and an empty
            // name gives 8, and the next test catches both.
            int end = first.IndexOf('"', 8);
            if (end <= 8) throw new PackException(a.File, "the Shader \"Name\" line has no closing quote or an empty name");
            name = first[8..end];
        }
        // AddShaderMap reads this later, so shaders must be imported before the map is built.
        a.ShaderName = name;
        return AssetDecoders.EncodeShader(name, source);
    }
}

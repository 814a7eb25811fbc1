/*
 * Turns the stored bytes of a bundle asset into an engine object, and writes the binary payloads
 * of some kinds. AssetBundle.Load passes Decode bytes whose checksum has matched, and Decode picks
 * a reader by kind: binary layouts go through a SpanReader, the rest are parsed as text or JSON.
 * References go back through bundle.Resolve, so decoding one asset can load others on the way. Bad
 * data is reported by throwing; Load catches a fixed list of exception types, logs the message and
 * returns null. Each Encode method must keep the field order of its decoder.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace KilnEngine;

/// <summary>
/// The payload of each asset kind and how it becomes an object. Binary payloads are read with
/// every count checked against the bytes present; JSON payloads are UTF-8.
/// Texture: u32 width, u32 height, u8 filter mode, u8 wrap mode, then RGBA bytes, bottom row first.
/// Shader: shader name, then the source text. Sound: format, u32 frequency, u16 channels,
/// u32 samples, then the encoded file. Mesh: u32 vertex count, u8 attributes (1 normals, 2 uv,
/// 4 colours, 8 second uvs, 16 tangents, 32 topologies), positions, normals, uvs, colours (floats), second
/// uvs, tangents, u32 sub-mesh count, per sub-mesh (a u8 topology when flagged) u32 index count and
/// u32 indices. Font: the TrueType file as it is. Cube map: u32 face size, then six faces (+x, -x, +y, -y, +z, -z) of RGBA bytes, bottom row first. Sprite, sprite atlas and material: JSON whose references are an
/// asset name of the same bundle or {"asset": bundle, "name": asset}.
/// </summary>
public static class AssetDecoders
{
    /// <summary>
    /// Bits of the one attribute byte in a mesh payload. A set bit means the block is present, and
    /// blocks carry no tag or length of their own, so their order is part of the format.
    /// MeshBoneWeights (64) announces a block that follows the sub-meshes, not one among the vertex
    /// attributes.
    /// </summary>
    public const byte MeshNormals = 1, MeshUv = 2, MeshColors = 4, MeshUv2 = 8, MeshTangents = 16, MeshTopologies = 32, MeshBoneWeights = 64;
    /// <summary>Largest texture side accepted.</summary>
    public const int MaxTextureSize = 16384;

    /// <summary>
    /// The span p is a view into the bundle's file bytes, so what must outlive the call is copied
    /// out of it. The result has no asset name yet: AssetBundle.Load sets Name and caches the
    /// object after this returns. An exception type outside Load's catch list would reach whoever
    /// asked for the asset.
    /// </summary>
    internal static EngineObject Decode(AssetBundle bundle, BundleFormat.Entry e, ReadOnlySpan<byte> p)
    {
        // Data assets are the many small loads: they name their place only when they fail.
        if (e.Kind == AssetKind.Data) return DataAssetReader.Read(ContentTypes.Resolve(e.TypeName), p, bundle.Name, e.Name);
        string where = $"bundle '{bundle.Name}', asset '{e.Name}': ";
        switch (e.Kind)
        {
            case AssetKind.Text: return new TextAsset(p.ToArray());
            case AssetKind.Template:
            {
                var data = SceneData.Parse(Utf8(p), e.Name);
                // The objects are built before the roots can be counted, so a wrong count leaves
                // live objects behind.
                var roots = SceneBuilder.Build(data.Objects, null, where: where);
                if (roots.Count != 1)
                {
                    // Nothing else would hold these roots once the exception is thrown, so they
                    // are destroyed first.
                    foreach (var r in roots) EngineObject.DestroyNow(r);
                    throw new SceneDataException($"{where}a template needs exactly one root object, found {roots.Count}");
                }
                return roots[0];
            }
            case AssetKind.Texture: return DecodeTexture(p);
            case AssetKind.Shader:
            {
                // Only the name is delimited; the source text is whatever follows it, up to the
                // end of the payload.
                var r = new SpanReader(p);
                string name = r.String("shader name");
                // A loaded shader is found by its name, as materials that name it as text expect.
                var shader = new Shader(name, Utf8(r.Rest()));
                ShaderLibrary.Add(shader);
                return shader;
            }
            case AssetKind.Sound:
            {
                var r = new SpanReader(p);
                string format = r.String("sound format");
                // Clamped before the cast, so a stored 4,000,000,000 becomes 2,147,483,647 instead
                // of a negative number. The sample count below is treated alike.
                int frequency = (int)Math.Min(r.UInt32(), int.MaxValue);
                int channels = r.UInt16();
                int samples = (int)Math.Min(r.UInt32(), int.MaxValue);
                return new AudioClip(format, r.Rest().ToArray(), frequency, channels, samples);
            }
            case AssetKind.Mesh: return DecodeMesh(p);
            case AssetKind.Cubemap: return DecodeCubemap(p);
            case AssetKind.RenderTexture: return DecodeRenderTexture(Json(p), where);
            case AssetKind.AnimationClip: return new AnimationClip(Utf8(p));
            case AssetKind.AnimatorController:
                // Clips and nested controllers are looked up by name in this same bundle. The type
                // passed along matters: when a clip and a texture share a short name, LoadAsset
                // walks past the texture and returns the clip. A name that is not found gives
                // null.
                return AnimatorController.FromStored(Utf8(p), n => bundle.Resolve("", n, typeof(AnimationClip)) as AnimationClip,
                    n => bundle.Resolve("", n, typeof(AnimatorController)) as AnimatorController);
            case AssetKind.Manifest: return AssetBundleManifest.Decode(p);
            case AssetKind.Font: return new Font(p.ToArray());
            case AssetKind.Sprite: return DecodeSprite(bundle, Json(p), where);
            case AssetKind.SpriteAtlas: return DecodeAtlas(bundle, Json(p), where);
            case AssetKind.Material: return DecodeMaterial(bundle, Json(p), where);
            // Scenes do not arrive here through AssetBundle: ObjectTypeOf gives them no type, and
            // both callers of Load skip such entries.
            default: throw new BundleReadException($"assets of kind {e.Kind} are not objects");
        }
    }

    /// <summary>
    /// Invalid bytes throw instead of turning into replacement characters. The exception is
    /// exchanged for one whose message completes Load's log line about the asset.
    /// </summary>
    static string Utf8(ReadOnlySpan<byte> p)
    {
        try { return BundleFormat.StrictUtf8.GetString(p); }
        catch (System.Text.DecoderFallbackException) { throw new BundleReadException("its text is not valid UTF-8"); }
    }

    /// <summary>
    /// An array, a bare value or a JSON null is refused here, so the JSON decoders can index keys
    /// directly; a missing key then reads as null.
    /// </summary>
    static JsonObject Json(ReadOnlySpan<byte> p) =>
        ContentJson.Parse(p) as JsonObject
        ?? throw new BundleReadException("its data is not a JSON object");

    /// <summary>
    /// The header takes 10 bytes (two u32 and two single bytes), so a 2x2 texture has a payload of
    /// 10 + 16 = 26 bytes.
    /// </summary>
    static Texture2D DecodeTexture(ReadOnlySpan<byte> p)
    {
        var r = new SpanReader(p);
        uint w = r.UInt32(), h = r.UInt32();
        byte filter = r.Byte(), wrap = r.Byte();
        // Checked before the sizes are multiplied or cast. At the limit, 16384 * 16384 * 4 is
        // 1,073,741,824 bytes, which still fits an int.
        if (w == 0 || h == 0 || w > MaxTextureSize || h > MaxTextureSize) throw new BundleReadException($"texture size {w}x{h} is not supported");
        // Trilinear and Clamp serve as the highest accepted values, so an enum value added above
        // them is refused until these bounds move.
        if (filter > (byte)TextureFilter.Trilinear || wrap > (byte)TextureWrap.Clamp) throw new BundleReadException("unknown texture sampling");
        // The length must match exactly: missing and surplus bytes both fail, and the cast to
        // pixels below covers the whole block.
        if ((long)r.Remaining != (long)w * h * 4) throw new BundleReadException($"texture data is {r.Remaining} bytes, {w}x{h} needs {(long)w * h * 4}");
        var pixels = MemoryMarshal.Cast<byte, Rgba32>(r.Rest()).ToArray();
        var tex = new Texture2D((int)w, (int)h) { Filter = (TextureFilter)filter, WrapMode = (TextureWrap)wrap };
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>The texture payload for RGBA pixels given bottom row first.</summary>
    public static byte[] EncodeTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureFilter filter = TextureFilter.Bilinear, TextureWrap wrap = TextureWrap.Repeat)
    {
        // The rgba span must hold width * height * 4 bytes, since DecodeTexture accepts no other
        // length.
        var w = new SpanWriter();
        w.UInt32((uint)width);
        w.UInt32((uint)height);
        w.Byte((byte)filter);
        w.Byte((byte)wrap);
        w.Bytes(rgba);
        return w.ToArray();
    }

    /// <summary>
    /// Reads the blocks in the order EncodeMesh writes them. The vertex count is stored once and
    /// sets the length of each per-vertex block.
    /// </summary>
    static Mesh DecodeMesh(ReadOnlySpan<byte> p)
    {
        var r = new SpanReader(p);
        // A vertex needs at least its position, three floats or 12 bytes, which bounds the count
        // by the bytes present before arrays are allocated.
        int n = r.Count(12, "vertex");
        byte attrs = r.Byte();
        // An unknown bit (128) would stand for a block of unknown size, and everything after it
        // would be read from the wrong place.
        if ((attrs & ~(MeshNormals | MeshUv | MeshColors | MeshUv2 | MeshTangents | MeshTopologies | MeshBoneWeights)) != 0) throw new BundleReadException("unknown mesh attributes");
        var mesh = new Mesh { Vertices = Vectors3(ref r, n) };
        if ((attrs & MeshNormals) != 0) mesh.Normals = Vectors3(ref r, n);
        if ((attrs & MeshUv) != 0)
        {
            var uv = new Vector2[Checked(ref r, n, 8)];
            // C# evaluates arguments from left to right, so x is read before y. The other blocks
            // rely on the same order.
            for (int i = 0; i < n; i++) uv[i] = new Vector2(r.Single(), r.Single());
            mesh.Uv = uv;
        }
        if ((attrs & MeshColors) != 0)
        {
            var c = new Color[Checked(ref r, n, 16)];
            for (int i = 0; i < n; i++) c[i] = new Color(r.Single(), r.Single(), r.Single(), r.Single());
            mesh.Colors = c;
        }
        if ((attrs & MeshUv2) != 0)
        {
            var uv2 = new Vector2[Checked(ref r, n, 8)];
            for (int i = 0; i < n; i++) uv2[i] = new Vector2(r.Single(), r.Single());
            mesh.Uv2 = uv2;
        }
        if ((attrs & MeshTangents) != 0)
        {
            var t = new Vector4[Checked(ref r, n, 16)];
            for (int i = 0; i < n; i++) t[i] = new Vector4(r.Single(), r.Single(), r.Single(), r.Single());
            mesh.Tangents = t;
        }
        // The smallest sub-mesh is an empty one: just its 4-byte index count.
        int subs = r.Count(4, "sub-mesh");
        for (int s = 0; s < subs; s++)
        {
            // Without the topology flag there is no topology byte in the payload, and all
            // sub-meshes are triangles.
            var topology = SubMeshKind.Triangles;
            if ((attrs & MeshTopologies) != 0)
            {
                byte t = r.Byte();
                if (t > (byte)SubMeshKind.Lines) throw new BundleReadException("unknown sub-mesh topology");
                topology = (SubMeshKind)t;
            }
            int count = r.Count(4, "index");
            // Indices come in threes for triangles and in pairs otherwise, so 7 indices fail for
            // either kind.
            int per = topology == SubMeshKind.Triangles ? 3 : 2;
            if (count % per != 0) throw new BundleReadException($"a sub-mesh's index count is not a multiple of {per}");
            var idx = new int[count];
            for (int i = 0; i < count; i++)
            {
                uint v = r.UInt32();
                // Valid indices are 0 to n - 1: with 4 vertices, index 4 is refused. Comparing
                // unsigned, before the cast, also catches values that would turn negative as an
                // int.
                if (v >= (uint)n) throw new BundleReadException($"index {v} names no vertex");
                idx[i] = (int)v;
            }
            mesh.SetSubMesh(idx, topology, s);
        }
        // Skinned meshes: four bone indices (16 bits each) and four weights a vertex, after the sub-meshes.
        if ((attrs & MeshBoneWeights) != 0)
        {
            // 24 bytes a vertex: four 2-byte bone indices and four 4-byte weights.
            var bw = new BoneWeight4[Checked(ref r, n, 24)];
            for (int i = 0; i < n; i++)
            {
                // The payload holds all four indices before the weights, while the constructor
                // takes them in alternating pairs, so the indices are read into locals first.
                int b0 = r.UInt16(), b1 = r.UInt16(), b2 = r.UInt16(), b3 = r.UInt16();
                bw[i] = new BoneWeight4(b0, r.Single(), b1, r.Single(), b2, r.Single(), b3, r.Single());
            }
            mesh.BoneWeights = bw;
        }
        // Leftover bytes mean that the flags or counts disagree with the data, so the mesh is
        // refused even though it could be read.
        if (r.Remaining != 0) throw new BundleReadException("the mesh has trailing bytes");
        return mesh;
    }

    static Cubemap DecodeCubemap(ReadOnlySpan<byte> p)
    {
        var r = new SpanReader(p);
        uint size = r.UInt32();
        if (size == 0 || size > MaxTextureSize) throw new BundleReadException($"cube map size {size} is not supported");
        // Computed as long because six faces can exceed an int: at size 16384 they would need 6
        // GiB. For size 2 a face is 16 bytes and all six are 96.
        long face = (long)size * size * 4;
        if (r.Remaining != face * 6) throw new BundleReadException($"cube map data is {r.Remaining} bytes, six faces of {size}x{size} need {face * 6}");
        var cube = new Cubemap((int)size);
        var rest = r.Rest();
        // Faces lie back to back, so at size 2 face 3 starts at byte 48. The int casts cannot
        // overflow, because the total was just found equal to the length of a span.
        for (int f = 0; f < 6; f++)
            cube.SetFacePixels((CubeFace)f, MemoryMarshal.Cast<byte, Rgba32>(rest.Slice((int)(f * face), (int)face)).ToArray());
        cube.Apply();
        return cube;
    }

    // A render target made by content: {"width", "height"}; cameras and materials of the bundle share the one instance.
    static RenderTexture DecodeRenderTexture(JsonObject o, string where)
    {
        // JSON numbers are read as double and then tested for wholeness: 256 and 256.0 pass, while
        // 256.5, the text "256" and a missing key throw.
        int Side(string key) => o[key] is JsonValue v && v.TryGetValue<double>(out var d) && d >= 1 && d <= MaxTextureSize && d == Math.Floor(d)
            ? (int)d : throw new SceneDataException($"{where}render texture \"{key}\" must be a whole number from 1 to {MaxTextureSize}");
        return new RenderTexture(Side("width"), Side("height"));
    }

    /// <summary>The cube map payload: six RGBA faces of one size, bottom row first.</summary>
    public static byte[] EncodeCubemap(int size, byte[][] faces)
    {
        // Expects six faces in CubeFace order, each size * size * 4 bytes. The face count is not
        // stored, so DecodeCubemap can only judge the total length.
        var w = new SpanWriter();
        w.UInt32((uint)size);
        foreach (var f in faces) w.Bytes(f);
        return w.ToArray();
    }

    /// <summary>
    /// Called inside array size expressions, so a truncated payload fails before memory is
    /// allocated. The product is a long: 150,000,000 vertices at 16 bytes are 2,400,000,000, more
    /// than an int holds.
    /// </summary>
    static int Checked(ref SpanReader r, int n, int size)
    {
        if ((long)n * size > r.Remaining) throw new BundleReadException("the mesh data is truncated");
        return n;
    }

    static Vector3[] Vectors3(ref SpanReader r, int n)
    {
        var a = new Vector3[Checked(ref r, n, 12)];
        for (int i = 0; i < n; i++) a[i] = new Vector3(r.Single(), r.Single(), r.Single());
        return a;
    }

    /// <summary>The mesh payload.</summary>
    public static byte[] EncodeMesh(Mesh mesh)
    {
        var w = new SpanWriter();
        int n = mesh.VertexCount;
        w.UInt32((uint)n);
        // Topology bytes are written only when some sub-mesh is not made of triangles; then all
        // sub-meshes get one, the triangle ones included.
        bool lines = Enumerable.Range(0, mesh.SubMeshCount).Any(s => mesh.GetSubMeshKind(s) != SubMeshKind.Triangles);
        // A non-empty array sets its bit. The array lengths are not written, so a non-empty one
        // must have VertexCount elements for DecodeMesh to stay aligned.
        byte attrs = (byte)((mesh.Normals.Length > 0 ? MeshNormals : 0) | (mesh.Uv.Length > 0 ? MeshUv : 0) | (mesh.Colors.Length > 0 ? MeshColors : 0)
            | (mesh.Uv2.Length > 0 ? MeshUv2 : 0) | (mesh.Tangents.Length > 0 ? MeshTangents : 0) | (lines ? MeshTopologies : 0)
            | (mesh.BoneWeights.Length > 0 ? MeshBoneWeights : 0));
        w.Byte(attrs);
        // Empty arrays write nothing, which matches their cleared bits, so these loops need no
        // flag tests.
        foreach (var v in mesh.Vertices) { w.Single(v.x); w.Single(v.y); w.Single(v.z); }
        foreach (var v in mesh.Normals) { w.Single(v.x); w.Single(v.y); w.Single(v.z); }
        foreach (var v in mesh.Uv) { w.Single(v.x); w.Single(v.y); }
        foreach (var c in mesh.Colors) { w.Single(c.r); w.Single(c.g); w.Single(c.b); w.Single(c.a); }
        foreach (var v in mesh.Uv2) { w.Single(v.x); w.Single(v.y); }
        foreach (var v in mesh.Tangents) { w.Single(v.x); w.Single(v.y); w.Single(v.z); w.Single(v.w); }
        w.UInt32((uint)mesh.SubMeshCount);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (lines) w.Byte((byte)mesh.GetSubMeshKind(s));
            var t = mesh.GetIndices(s);
            w.UInt32((uint)t.Length);
            foreach (int i in t) w.UInt32((uint)i);
        }
        foreach (var b in mesh.BoneWeights)
        {
            // Bone indices are stored in 16 bits. The checked casts throw an OverflowException for
            // a negative index or one above 65535 instead of wrapping it to another bone.
            w.UInt16(checked((ushort)b.Bone0)); w.UInt16(checked((ushort)b.Bone1)); w.UInt16(checked((ushort)b.Bone2)); w.UInt16(checked((ushort)b.Bone3));
            w.Single(b.Weight0); w.Single(b.Weight1); w.Single(b.Weight2); w.Single(b.Weight3);
        }
        return w.ToArray();
    }

    public static byte[] EncodeShader(string shaderName, string source)
    {
        var w = new SpanWriter();
        w.String(shaderName);
        w.Bytes(System.Text.Encoding.UTF8.GetBytes(source));
        return w.ToArray();
    }

    public static byte[] EncodeSound(string format, int frequency, int channels, int samples, ReadOnlySpan<byte> file)
    {
        // Out-of-range numbers are clamped, not refused: a negative frequency or sample count is
        // stored as 0, and 70000 channels as 65535. The file goes last because its length is not
        // stored.
        var w = new SpanWriter();
        w.String(format);
        w.UInt32((uint)Math.Max(frequency, 0));
        w.UInt16((ushort)Math.Clamp(channels, 0, ushort.MaxValue));
        w.UInt32((uint)Math.Max(samples, 0));
        w.Bytes(file);
        return w.ToArray();
    }

    // ---- JSON kinds ----

    /// <summary>An asset reference in a JSON payload: a name in the same bundle, or {"asset": bundle, "name": asset}.</summary>
    public static bool TryReadReference(JsonNode? node, out string bundle, out string asset)
    {
        bundle = asset = "";
        // A plain text names an asset of the bundle holding the reference. An empty asset name
        // makes either form invalid.
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) { asset = s; return s.Length > 0; }
        if (node is JsonObject o && o["asset"] is JsonValue b && b.TryGetValue<string>(out var bn)
            && o["name"] is JsonValue a && a.TryGetValue<string>(out var an))
        {
            bundle = bn;
            asset = an;
            return an.Length > 0;
        }
        return false;
    }

    /// <summary>
    /// Three outcomes: an absent or JSON null node gives null, a malformed reference throws, and a
    /// well-formed one that cannot be resolved gives null. Callers must therefore cope with null
    /// even where a reference was written.
    /// </summary>
    static T? Ref<T>(AssetBundle bundle, JsonNode? node, string what, string where) where T : EngineObject
    {
        if (node == null) return null;
        if (!TryReadReference(node, out var b, out var a)) throw new SceneDataException($"{where}{what} is not an asset reference");
        return bundle.Resolve(b, a, typeof(T)) as T;
    }

    /// <summary>
    /// The array must have exactly n elements, all numbers; one text among them fails the whole
    /// asset. Values are narrowed from double to float.
    /// </summary>
    static float[] Numbers(JsonNode? node, int n, string what, string where)
    {
        if (node is not JsonArray a || a.Count != n) throw new SceneDataException($"{where}{what} needs {n} numbers");
        var f = new float[n];
        for (int i = 0; i < n; i++)
            f[i] = a[i] is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : throw new SceneDataException($"{where}{what} needs {n} numbers");
        return f;
    }

    static Sprite DecodeSprite(AssetBundle bundle, JsonObject o, string where)
    {
        var tex = Ref<Texture2D>(bundle, o["texture"], "texture", where);
        // Without a "rect" the sprite covers the whole texture: 64x32 gives (0, 0, 64, 32). If the
        // texture is missing too, the rectangle is empty and the sprite is still made.
        Rect rect = new(0, 0, tex?.Width ?? 0, tex?.Height ?? 0);
        if (o["rect"] is JsonNode rn)
        {
            var r = Numbers(rn, 4, "rect", where);
            rect = new Rect(r[0], r[1], r[2], r[3]);
        }
        // Absent optional fields take defaults: a centred pivot, 100 pixels per unit and a zero
        // border. Fields that are present but malformed throw.
        var pivot = o["pivot"] is JsonNode pn ? Numbers(pn, 2, "pivot", where) : new[] { 0.5f, 0.5f };
        float ppu = 100f;
        if (o["pixelsPerUnit"] is JsonNode un)
            ppu = un is JsonValue uv && uv.TryGetValue<double>(out var d) ? (float)d : throw new SceneDataException($"{where}pixelsPerUnit is not a number");
        var border = o["border"] is JsonNode bn ? Numbers(bn, 4, "border", where) : new float[4];
        return new Sprite(tex, rect, new Vector2(pivot[0], pivot[1]), ppu, new Vector4(border[0], border[1], border[2], border[3]));
    }

    static SpriteAtlas DecodeAtlas(AssetBundle bundle, JsonObject o, string where)
    {
        var list = new List<Sprite>();
        // Sprites that cannot be resolved are left out, so positions in the atlas may differ from
        // those in the JSON. A malformed entry still throws, and no "sprites" array gives an empty
        // atlas.
        if (o["sprites"] is JsonArray a)
            foreach (var item in a)
                if (Ref<Sprite>(bundle, item, "sprite", where) is { } s) list.Add(s);
        return new SpriteAtlas(list);
    }

    static Material DecodeMaterial(AssetBundle bundle, JsonObject o, string where)
    {
        Material m;
        var sn = o["shader"];
        // Unlike other references, a plain text here is passed on as a shader name, not looked up
        // as an asset of this bundle. Only the object form goes through Resolve.
        if (sn is JsonObject) m = new Material(Ref<Shader>(bundle, sn, "shader", where));
        else m = new Material(sn is JsonValue v && v.TryGetValue<string>(out var name) ? name : "");
        // A render queue that is not a number is ignored, as are keywords that are not text,
        // whereas bad entries in the tables below throw. The cast drops any fraction, so 2450.9
        // becomes 2450.
        if (o["renderQueue"] is JsonValue q && q.TryGetValue<double>(out var queue)) m.RenderQueue = (int)queue;
        if (o["keywords"] is JsonArray kw)
            foreach (var k in kw) if (k is JsonValue kv && kv.TryGetValue<string>(out var ks)) m.EnableKeyword(ks);
        if (o["floats"] is JsonObject fl)
            foreach (var (key, val) in fl)
                m.SetFloat(key, val is JsonValue fv && fv.TryGetValue<double>(out var d) ? (float)d : throw new SceneDataException($"{where}float '{key}' is not a number"));
        if (o["colors"] is JsonObject cl)
            foreach (var (key, val) in cl)
            {
                // Four numbers are required, in the order red, green, blue, alpha; a colour
                // without alpha throws.
                var c = Numbers(val, 4, $"colour '{key}'", where);
                m.SetColor(key, new Color(c[0], c[1], c[2], c[3]));
            }
        if (o["vectors"] is JsonObject vl)
            foreach (var (key, val) in vl)
            {
                var c = Numbers(val, 4, $"vector '{key}'", where);
                m.SetVector(key, new Vector4(c[0], c[1], c[2], c[3]));
            }
        // Asked for as Texture, so any asset type derived from it fits. A null or unresolved
        // reference still sets the property, with null.
        if (o["textures"] is JsonObject tl)
            foreach (var (key, val) in tl)
                m.SetTexture(key, Ref<Texture>(bundle, val, $"texture '{key}'", where));
        return m;
    }
}

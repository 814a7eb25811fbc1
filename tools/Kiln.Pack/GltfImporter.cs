using System.Text.Json.Nodes;
using KilnEngine;
using SharpGLTF.Schema2;
using StbImageSharp;
using EQuaternion = KilnEngine.Quaternion;
using EVector3 = KilnEngine.Vector3;

namespace Kiln.Pack;

/// <summary>
/// Imports a glTF 2.0 model (.gltf with its buffers and images beside it, or .glb): one mesh asset
/// per glTF mesh (its primitives are the sub-meshes), one "Kiln/StandardLit" material per glTF
/// material, one texture per image and, as the file's own asset, a template of the node tree.
/// glTF is right-handed and this engine left-handed: z is mirrored (the picture a camera sees stays
/// the same, as both look along their own forward z), and each triangle's winding is reversed,
/// since glTF's front faces wind counter-clockwise and the engine's clockwise; v runs up from the bottom.
/// </summary>
public static class GltfImporter
{
    public static void Import(SourceAsset a)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.Load(Path.GetFullPath(a.File));
        }
        catch (Exception e) when (e is not PackException)
        {
            throw new PackException(a.File, $"not a glTF 2.0 model this packer can read: {e.Message}");
        }
        string stem = a.Name; // sub-assets are named after the model: "<name>.mesh0", "<name>.mat0", "<name>.tex0"
        var texNames = new Dictionary<int, string>();
        foreach (var img in model.LogicalImages)
        {
            string name = $"{stem}.tex{img.LogicalIndex}";
            texNames[img.LogicalIndex] = name;
            a.Extra.Add(new SourceAsset { File = a.File, Kind = AssetKind.Texture, Name = name, Payload = Texture(a, img) });
        }
        var matNames = new Dictionary<int, string>();
        foreach (var mat in model.LogicalMaterials)
        {
            string name = $"{stem}.mat{mat.LogicalIndex}";
            matNames[mat.LogicalIndex] = name;
            a.Extra.Add(new SourceAsset { File = a.File, Kind = AssetKind.Material, Name = name, Payload = Material(mat, texNames) });
        }
        var meshNames = new Dictionary<int, (string name, string?[] materials)>();
        foreach (var mesh in model.LogicalMeshes)
        {
            string name = $"{stem}.mesh{mesh.LogicalIndex}";
            var (m, mats) = Mesh(a, mesh, matNames);
            m.Name = mesh.Name ?? name;
            meshNames[mesh.LogicalIndex] = (name, mats);
            a.Extra.Add(new SourceAsset { File = a.File, Kind = AssetKind.Mesh, Name = name, Payload = AssetDecoders.EncodeMesh(m) });
        }
        a.Payload = Template(a, model, meshNames);
    }

    static byte[] Texture(SourceAsset a, SharpGLTF.Schema2.Image img)
    {
        var content = img.Content;
        if (!content.IsPng && !content.IsJpg) throw new PackException(a.File, $"image {img.LogicalIndex} is neither PNG nor JPEG");
        ImageResult decoded;
        try { decoded = ImageResult.FromMemory(content.Content.ToArray(), ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new PackException(a.File, $"image {img.LogicalIndex} cannot be decoded: {e.Message}"); }
        int w = decoded.Width, h = decoded.Height;
        // The decoder gives the top row first; textures keep the bottom row first.
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Array.Copy(decoded.Data, (h - 1 - y) * w * 4, rgba, y * w * 4, w * 4);
        return AssetDecoders.EncodeTexture(w, h, rgba);
    }

    static JsonArray Numbers(params float[] f) => new(f.Select(x => (JsonNode)JsonValue.Create(x)!).ToArray());

    // The channel's one colour: what the typed Parameters list would give, read the short way.
#pragma warning disable CS0618
    static System.Numerics.Vector4 Colour(MaterialChannel c) => c.Parameter;
#pragma warning restore CS0618

    static byte[] Material(SharpGLTF.Schema2.Material mat, Dictionary<int, string> texNames)
    {
        var colors = new JsonObject();
        var floats = new JsonObject();
        var textures = new JsonObject();
        var keywords = new JsonArray();
        string? Tex(string channel)
        {
            var c = mat.FindChannel(channel);
            var img = c?.Texture?.PrimaryImage;
            return img != null && texNames.TryGetValue(img.LogicalIndex, out var n) ? n : null;
        }
        var baseColor = mat.FindChannel("BaseColor");
        if (baseColor is { } bc)
        {
            var p = Colour(bc);
            colors["_Color"] = Numbers(p.X, p.Y, p.Z, p.W);
        }
        if (Tex("BaseColor") is { } main) textures["_MainTex"] = main;
        if (Tex("Normal") is { } normal)
        {
            textures["_BumpMap"] = normal;
            keywords.Add("LMA_NORMAL_MAP_ON");
        }
        var emissive = mat.FindChannel("Emissive");
        var e = emissive is { } ec ? Colour(ec) : default;
        if (Tex("Emissive") is { } em || e.X > 0 || e.Y > 0 || e.Z > 0)
        {
            if (Tex("Emissive") is { } emt) textures["_EmissionMap"] = emt;
            colors["_EmissionColor"] = Numbers(e.X, e.Y, e.Z, 1);
            keywords.Add("LMA_EMISSION_ON");
        }
        var o = new JsonObject { ["shader"] = ShaderLibrary.StandardLitName };
        switch (mat.Alpha)
        {
            case AlphaMode.MASK:
                floats["_Cutoff"] = mat.AlphaCutoff;
                keywords.Add("LMA_ALPHA_CUTOUT");
                break;
            case AlphaMode.BLEND:
                // Blended materials draw in a transparent queue, back to front.
                o["renderQueue"] = 3000;
                break;
        }
        o["keywords"] = keywords;
        o["floats"] = floats;
        o["colors"] = colors;
        o["textures"] = textures;
        return System.Text.Encoding.UTF8.GetBytes(o.ToJsonString(ContentPacker.Compact));
    }

    static (KilnEngine.Mesh mesh, string?[] materials) Mesh(SourceAsset a, SharpGLTF.Schema2.Mesh mesh, Dictionary<int, string> matNames)
    {
        var pos = new List<EVector3>();
        var nrm = new List<EVector3>();
        var tan = new List<Vector4>();
        var uv = new List<Vector2>();
        var uv2 = new List<Vector2>();
        var col = new List<Color>();
        var subs = new List<(int[] indices, SubMeshKind topology)>();
        var mats = new List<string?>();
        bool anyNormals = false, anyTangents = false, anyUv = false, anyUv2 = false, anyColors = false;
        foreach (var prim in mesh.Primitives)
        {
            var topology = prim.DrawPrimitiveType switch
            {
                PrimitiveType.TRIANGLES => SubMeshKind.Triangles,
                PrimitiveType.LINES => SubMeshKind.Lines,
                var t => throw new PackException(a.File, $"mesh {mesh.LogicalIndex} primitive {prim.LogicalIndex}: {t} primitives are not supported (triangles and lines are)"),
            };
            var p = prim.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new PackException(a.File, $"mesh {mesh.LogicalIndex} primitive {prim.LogicalIndex} has no POSITION");
            int start = pos.Count, n = p.Count;
            foreach (var v in p) pos.Add(new EVector3(v.X, v.Y, -v.Z));
            var pn = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var pt = prim.GetVertexAccessor("TANGENT")?.AsVector4Array();
            var pu = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            var pu2 = prim.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array();
            var pc = prim.GetVertexAccessor("COLOR_0")?.AsColorArray();
            anyNormals |= pn != null; anyTangents |= pt != null; anyUv |= pu != null; anyUv2 |= pu2 != null; anyColors |= pc != null;
            for (int i = 0; i < n; i++)
            {
                nrm.Add(pn != null ? new EVector3(pn[i].X, pn[i].Y, -pn[i].Z) : EVector3.Up);
                tan.Add(pt != null ? new Vector4(pt[i].X, pt[i].Y, -pt[i].Z, pt[i].W) : new Vector4(1, 0, 0, 1));
                uv.Add(pu != null ? new Vector2(pu[i].X, 1f - pu[i].Y) : default);
                uv2.Add(pu2 != null ? new Vector2(pu2[i].X, 1f - pu2[i].Y) : default);
                col.Add(pc != null ? new Color(pc[i].X, pc[i].Y, pc[i].Z, pc[i].W) : Color.White);
            }
            var idx = prim.GetIndices();
            var indices = idx != null && idx.Count > 0 ? idx.Select(i => (int)i + start).ToArray() : Enumerable.Range(start, n).ToArray();
            foreach (int i in indices)
                if (i < start || i >= start + n) throw new PackException(a.File, $"mesh {mesh.LogicalIndex} primitive {prim.LogicalIndex}: index {i - start} names no vertex");
            if (topology == SubMeshKind.Triangles)
                for (int t = 0; t + 2 < indices.Length; t += 3) (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
            subs.Add((indices, topology));
            mats.Add(prim.Material != null && matNames.TryGetValue(prim.Material.LogicalIndex, out var mn) ? mn : null);
        }
        var m = new KilnEngine.Mesh { Vertices = pos.ToArray() };
        if (anyNormals) m.Normals = nrm.ToArray();
        if (anyUv) m.Uv = uv.ToArray();
        if (anyUv2) m.Uv2 = uv2.ToArray();
        if (anyColors) m.Colors = col.ToArray();
        for (int s = 0; s < subs.Count; s++) m.SetSubMesh(subs[s].indices, subs[s].topology, s);
        if (anyTangents) m.Tangents = tan.ToArray();
        else if (anyNormals && anyUv) m.RecalculateTangents();
        return (m, mats.ToArray());
    }

    static byte[] Template(SourceAsset a, ModelRoot model, Dictionary<int, (string name, string?[] materials)> meshes)
    {
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault()
            ?? throw new PackException(a.File, "the model has no scene");
        var objects = new JsonArray();
        int next = 1;
        string rootName = Path.GetFileNameWithoutExtension(a.File);
        objects.Add(new JsonObject { ["id"] = next++, ["name"] = rootName });
        void Add(Node node, int parent)
        {
            int id = next++;
            var t = node.LocalTransform;
            var q = t.Rotation;
            // Mirroring z turns a rotation (x, y, z, w) into (-x, -y, z, w).
            var euler = new EQuaternion(-q.X, -q.Y, q.Z, q.W).EulerAngles;
            var o = new JsonObject
            {
                ["id"] = id, ["name"] = node.Name ?? $"node{node.LogicalIndex}", ["parent"] = parent,
                ["position"] = Numbers(t.Translation.X, t.Translation.Y, -t.Translation.Z),
                ["rotation"] = Numbers(euler.x, euler.y, euler.z),
                ["scale"] = Numbers(t.Scale.X, t.Scale.Y, t.Scale.Z),
            };
            if (node.Mesh != null && meshes.TryGetValue(node.Mesh.LogicalIndex, out var m))
            {
                var mats = new JsonArray();
                foreach (var mn in m.materials)
                    mats.Add(mn == null ? null : Ref(a, mn));
                o["components"] = new JsonArray
                {
                    new JsonObject { ["type"] = "KilnEngine.MeshFilter", ["fields"] = new JsonObject { ["mesh"] = Ref(a, m.name) } },
                    new JsonObject { ["type"] = "KilnEngine.MeshRenderer", ["fields"] = new JsonObject { ["materials"] = mats } },
                };
            }
            objects.Add(o);
            foreach (var child in node.VisualChildren) Add(child, id);
        }
        foreach (var n in scene.VisualChildren) Add(n, 1);
        return System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["name"] = rootName, ["objects"] = objects }.ToJsonString(ContentPacker.Compact));
    }

    static JsonObject Ref(SourceAsset a, string asset) => new() { ["asset"] = a.Bundle, ["name"] = asset };

    /// <summary>The files a .gltf file names (buffers and images beside it): parts of the model, not assets of their own.</summary>
    public static IEnumerable<string> PartFiles(string gltfFile)
    {
        if (!gltfFile.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)) yield break;
        JsonNode? o;
        try { o = JsonNode.Parse(File.ReadAllBytes(gltfFile)); }
        catch (System.Text.Json.JsonException) { yield break; }
        string dir = Path.GetDirectoryName(Path.GetFullPath(gltfFile))!;
        foreach (var list in new[] { "buffers", "images" })
            if (o?[list] is JsonArray arr)
                foreach (var item in arr)
                    if (item?["uri"] is JsonValue v && v.TryGetValue<string>(out var uri) && !uri.StartsWith("data:", StringComparison.Ordinal))
                        yield return Path.GetFullPath(Path.Combine(dir, Uri.UnescapeDataString(uri)));
    }
}

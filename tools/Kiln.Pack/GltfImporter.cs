using System.Text.Json.Nodes;
using KilnEngine;
using SharpGLTF.Schema2;
using StbImageSharp;
using EQuaternion = KilnEngine.Quaternion;
using EVector3 = KilnEngine.Vector3;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;

namespace Kiln.Pack;

/// <summary>
/// Imports a glTF 2.0 model (.gltf with its buffers and images beside it, or .glb): one mesh asset
/// per glTF mesh (its primitives are the sub-meshes), one "Kiln/StandardLit" material per glTF
/// material, one texture per image, one animation clip per glTF animation and, as the file's own
/// asset, a template of the node tree (skinned meshes with skinned-mesh renderers whose bones are
/// the joints' node objects).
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
        Clips(a, model);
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
        if (Tex("BaseColor") is { } main) textures["_Image"] = main;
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
                floats["_AlphaCutoff"] = mat.AlphaCutoff;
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
        var weights = new List<BoneWeight4>();
        bool anyNormals = false, anyTangents = false, anyUv = false, anyUv2 = false, anyColors = false, anyWeights = false;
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
            var pj = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var pw = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            anyWeights |= pj != null && pw != null;
            anyNormals |= pn != null; anyTangents |= pt != null; anyUv |= pu != null; anyUv2 |= pu2 != null; anyColors |= pc != null;
            for (int i = 0; i < n; i++)
            {
                nrm.Add(pn != null ? new EVector3(pn[i].X, pn[i].Y, -pn[i].Z) : EVector3.Up);
                tan.Add(pt != null ? new Vector4(pt[i].X, pt[i].Y, -pt[i].Z, pt[i].W) : new Vector4(1, 0, 0, 1));
                uv.Add(pu != null ? new Vector2(pu[i].X, 1f - pu[i].Y) : default);
                uv2.Add(pu2 != null ? new Vector2(pu2[i].X, 1f - pu2[i].Y) : default);
                col.Add(pc != null ? new Color(pc[i].X, pc[i].Y, pc[i].Z, pc[i].W) : Color.White);
                weights.Add(pj != null && pw != null
                    ? new BoneWeight4((int)pj[i].X, pw[i].X, (int)pj[i].Y, pw[i].Y, (int)pj[i].Z, pw[i].Z, (int)pj[i].W, pw[i].W)
                    : new BoneWeight4(0, 1f));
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
        if (anyWeights) m.BoneWeights = weights.ToArray();
        if (anyTangents) m.Tangents = tan.ToArray();
        else if (anyNormals && anyUv) m.RecalculateTangents();
        return (m, mats.ToArray());
    }

    static byte[] Template(SourceAsset a, ModelRoot model, Dictionary<int, (string name, string?[] materials)> meshes)
    {
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault()
            ?? throw new PackException(a.File, "the model has no scene");
        var objects = new JsonArray();
        string rootName = Path.GetFileNameWithoutExtension(a.File);
        objects.Add(new JsonObject { ["id"] = 1, ["name"] = rootName });
        // Ids in visiting order, known before any object is written: skins name their joints by id.
        var ids = new Dictionary<int, int>();
        int next = 2;
        void Number(Node node)
        {
            ids[node.LogicalIndex] = next++;
            foreach (var child in node.VisualChildren) Number(child);
        }
        foreach (var n in scene.VisualChildren) Number(n);
        void Add(Node node, int parent)
        {
            int id = ids[node.LogicalIndex];
            var (translation, q, scale) = Placement(a, node);
            // Mirroring z turns a rotation (x, y, z, w) into (-x, -y, z, w).
            var euler = new EQuaternion(-q.X, -q.Y, q.Z, q.W).EulerAngles;
            var o = new JsonObject
            {
                ["id"] = id, ["name"] = NodeName(node), ["parent"] = parent,
                ["position"] = Numbers(translation.X, translation.Y, -translation.Z),
                ["rotation"] = Numbers(euler.x, euler.y, euler.z),
                ["scale"] = Numbers(scale.X, scale.Y, scale.Z),
            };
            if (node.Mesh != null && meshes.TryGetValue(node.Mesh.LogicalIndex, out var m))
            {
                var mats = new JsonArray();
                foreach (var mn in m.materials)
                    mats.Add(mn == null ? null : Ref(a, mn));
                if (node.Skin is { } skin)
                    o["components"] = new JsonArray { SkinnedRenderer(a, skin, ids, Ref(a, m.name), mats) };
                else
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

    static string NodeName(Node node) => node.Name ?? $"node{node.LogicalIndex}";

    /// <summary>
    /// A node's place as translation, rotation and scale. A node may give it as a matrix (exporters
    /// write a Z-up root so); one that no translation, rotation and positive scale can make (a
    /// shear, a mirror, a projection or a flattened axis) is refused naming the node.
    /// </summary>
    static (NVector3 translation, NQuaternion rotation, NVector3 scale) Placement(SourceAsset a, Node node)
    {
        var t = node.LocalTransform;
        if (!t.IsMatrix) return (t.Translation, t.Rotation, t.Scale);
        var m = node.LocalMatrix;
        PackException Refused(string why) => new(a.File, $"node '{NodeName(node)}': its matrix {why}, so it is no translation, rotation and scale");
        const float Tolerance = 1e-3f;
        if (MathF.Abs(m.M14) > Tolerance || MathF.Abs(m.M24) > Tolerance || MathF.Abs(m.M34) > Tolerance || MathF.Abs(m.M44 - 1) > Tolerance)
            throw Refused("projects (its last row is not 0, 0, 0, 1)");
        // Row-vector form: each of the first three rows is an axis of the node, turned and scaled.
        var x = new NVector3(m.M11, m.M12, m.M13);
        var y = new NVector3(m.M21, m.M22, m.M23);
        var z = new NVector3(m.M31, m.M32, m.M33);
        var scale = new NVector3(x.Length(), y.Length(), z.Length());
        float largest = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (largest == 0 || MathF.Min(scale.X, MathF.Min(scale.Y, scale.Z)) <= largest * Tolerance) throw Refused("flattens an axis to nothing");
        x /= scale.X; y /= scale.Y; z /= scale.Z;
        if (MathF.Abs(NVector3.Dot(x, y)) > Tolerance || MathF.Abs(NVector3.Dot(y, z)) > Tolerance
            || MathF.Abs(NVector3.Dot(z, x)) > Tolerance)
            throw Refused("shears (its axes are not at right angles)");
        if (NVector3.Dot(NVector3.Cross(x, y), z) < 0) throw Refused("mirrors (its determinant is negative)");
        var rotation = System.Numerics.Matrix4x4.Identity;
        rotation.M11 = x.X; rotation.M12 = x.Y; rotation.M13 = x.Z;
        rotation.M21 = y.X; rotation.M22 = y.Y; rotation.M23 = y.Z;
        rotation.M31 = z.X; rotation.M32 = z.Y; rotation.M33 = z.Z;
        var q = NQuaternion.Normalize(NQuaternion.CreateFromRotationMatrix(rotation));
        return (new NVector3(m.M41, m.M42, m.M43), q, scale);
    }

    static JsonObject Ref(SourceAsset a, string asset) => new() { ["asset"] = a.Bundle, ["name"] = asset };

    /// <summary>A skinned-mesh renderer: the joints' node objects as bones, their inverse bind matrices as bind poses.</summary>
    static JsonObject SkinnedRenderer(SourceAsset a, Skin skin, Dictionary<int, int> ids, JsonObject mesh, JsonArray materials)
    {
        var bones = new JsonArray();
        var poses = new List<float>();
        for (int j = 0; j < skin.JointsCount; j++)
        {
            var (joint, inverseBind) = skin.GetJoint(j);
            if (!ids.TryGetValue(joint.LogicalIndex, out int boneId))
                throw new PackException(a.File, $"skin {skin.LogicalIndex}: joint {j} is not in the model's scene");
            bones.Add(new JsonObject { ["ref"] = boneId });
            poses.AddRange(Mirrored(inverseBind));
        }
        var root = skin.Skeleton ?? (skin.JointsCount > 0 ? skin.GetJoint(0).Joint : null);
        var fields = new JsonObject
        {
            ["sharedMesh"] = mesh,
            ["materials"] = materials,
            ["bones"] = bones,
            ["bindPoseValues"] = Numbers(poses.ToArray()),
        };
        if (root != null && ids.TryGetValue(root.LogicalIndex, out int rootId)) fields["rootBone"] = new JsonObject { ["ref"] = rootId };
        return new JsonObject { ["type"] = "KilnEngine.SkinnedMeshRenderer", ["fields"] = fields };
    }

    /// <summary>A glTF matrix (row-vector form) as the engine's 16 numbers row by row, with z mirrored on both sides.</summary>
    static float[] Mirrored(System.Numerics.Matrix4x4 m)
    {
        // The engine's m[r, c] is the row-vector matrix's element (c, r); mirroring z is S m S with S = diag(1, 1, -1, 1).
        float[,] n =
        {
            { m.M11, m.M12, m.M13, m.M14 }, { m.M21, m.M22, m.M23, m.M24 },
            { m.M31, m.M32, m.M33, m.M34 }, { m.M41, m.M42, m.M43, m.M44 },
        };
        var f = new float[16];
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                f[r * 4 + c] = n[c, r] * (r == 2 ? -1 : 1) * (c == 2 ? -1 : 1);
        return f;
    }

    /// <summary>
    /// One clip per glTF animation, named after it, beside the model: curves on the animated
    /// nodes' paths below the model's root object (position, rotation, scale), keys as the
    /// samplers give them (linear, step or cubic-spline). Rotations blend per part and are
    /// normalised, so each key is taken on the same side as the one before it.
    /// </summary>
    static void Clips(SourceAsset a, ModelRoot model)
    {
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        if (scene == null) return;
        var paths = new Dictionary<int, string>();
        void Walk(Node node, string prefix)
        {
            string path = prefix + NodeName(node);
            paths[node.LogicalIndex] = path;
            foreach (var child in node.VisualChildren) Walk(child, path + "/");
        }
        foreach (var n in scene.VisualChildren) Walk(n, "");
        int slash = a.Name.LastIndexOf('/');
        string dir = slash < 0 ? "" : a.Name[..(slash + 1)];
        foreach (var anim in model.LogicalAnimations)
        {
            // An unnamed animation is named after its model, as the model's other parts are, so
            // that two models of one folder do not both bring an "animation0".
            string name = anim.Name is { Length: > 0 } nm ? nm : $"{a.Name[(slash + 1)..]}.anim{anim.LogicalIndex}";
            var curves = new JsonArray();
            foreach (var ch in anim.Channels)
            {
                if (ch.TargetNode == null || !paths.TryGetValue(ch.TargetNode.LogicalIndex, out var path)) continue;
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.translation:
                        Vectors(curves, path, "position", ch.GetTranslationSampler(), v => new[] { v.X, v.Y, -v.Z });
                        break;
                    case PropertyPath.scale:
                        Vectors(curves, path, "scale", ch.GetScaleSampler(), v => new[] { v.X, v.Y, v.Z });
                        break;
                    case PropertyPath.rotation:
                        Rotations(curves, path, ch.GetRotationSampler());
                        break;
                }
            }
            var clip = new JsonObject { ["length"] = anim.Duration, ["frameRate"] = 30, ["wrap"] = "Loop", ["curves"] = curves };
            // glTF has no clip events: an animation's extras may carry them in the clip's own form
            // ({time, function, argument}); the clip check below reports a malformed one.
            if (anim.Extras is JsonObject extras && extras["events"] is JsonNode events) clip["events"] = events.DeepClone();
            var bytes = System.Text.Encoding.UTF8.GetBytes(clip.ToJsonString(ContentPacker.Compact));
            try { KilnEngine.AnimationClip.Validate(System.Text.Encoding.UTF8.GetString(bytes)); }
            catch (KilnEngine.SceneDataException e) { throw new PackException(a.File, $"animation '{name}': {e.Message}"); }
            a.Extra.Add(new SourceAsset { File = a.File, Kind = AssetKind.AnimationClip, Name = $"{dir}{name}.anim", Payload = bytes });
        }
    }

    static readonly string[] Xyz = { "x", "y", "z" }, Xyzw = { "x", "y", "z", "w" };

    static void Vectors(JsonArray into, string path, string property, IAnimationSampler<System.Numerics.Vector3> sampler, Func<System.Numerics.Vector3, float[]> parts)
    {
        var keys = Keys(sampler, parts, 3);
        for (int c = 0; c < 3; c++) into.Add(Curve(path, $"{property}.{Xyz[c]}", keys, c));
    }

    static void Rotations(JsonArray into, string path, IAnimationSampler<System.Numerics.Quaternion> sampler)
    {
        // Mirroring z turns a rotation (x, y, z, w) into (-x, -y, z, w).
        var keys = Keys(sampler, q => new[] { -q.X, -q.Y, q.Z, q.W }, 4);
        // Each key on the same side as the one before it: q and -q are one rotation, but their parts blend apart.
        for (int k = 1; k < keys.Count; k++)
        {
            float dot = 0;
            for (int c = 0; c < 4; c++) dot += keys[k - 1].value[c] * keys[k].value[c];
            if (dot < 0)
                for (int c = 0; c < 4; c++) { keys[k].value[c] = -keys[k].value[c]; keys[k].inT[c] = -keys[k].inT[c]; keys[k].outT[c] = -keys[k].outT[c]; }
        }
        if (sampler.InterpolationMode == AnimationInterpolationMode.LINEAR) keys = Slerped(keys);
        for (int c = 0; c < 4; c++) into.Add(Curve(path, $"rotation.{Xyzw[c]}", keys, c));
    }

    // glTF turns linearly between rotation keys at a steady rate; the curves blend the parts and
    // normalise, which matches that closely only over small turns. So spans are cut into turns of
    // at most a few degrees, each key placed where the steady turn would be.
    const float MaxTurnDegrees = 5f;

    static List<Key> Slerped(List<Key> keys)
    {
        var result = new List<Key>();
        for (int k = 0; k < keys.Count; k++)
        {
            if (k > 0)
            {
                var a = Q(keys[k - 1].value);
                var b = Q(keys[k].value);
                float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(System.Numerics.Quaternion.Dot(a, b)), 0, 1)) * 180 / MathF.PI;
                int pieces = (int)MathF.Ceiling(angle / MaxTurnDegrees);
                float t0 = keys[k - 1].time, t1 = keys[k].time;
                for (int i = 1; i < pieces; i++)
                {
                    var q = System.Numerics.Quaternion.Slerp(a, b, (float)i / pieces);
                    result.Add(new Key(t0 + (t1 - t0) * i / pieces, new[] { q.X, q.Y, q.Z, q.W }, new float[4], new float[4], false));
                }
            }
            result.Add(keys[k] with { inT = new float[4], outT = new float[4] });
        }
        for (int k = 0; k + 1 < result.Count; k++)
        {
            float dt = result[k + 1].time - result[k].time;
            for (int c = 0; c < 4; c++)
            {
                float slope = dt > 0 ? (result[k + 1].value[c] - result[k].value[c]) / dt : 0;
                result[k].outT[c] = slope;
                result[k + 1].inT[c] = slope;
            }
        }
        return result;
    }

    static System.Numerics.Quaternion Q(float[] v) => new(v[0], v[1], v[2], v[3]);

    sealed record Key(float time, float[] value, float[] inT, float[] outT, bool step);

    static List<Key> Keys<T>(IAnimationSampler<T> sampler, Func<T, float[]> parts, int width)
    {
        var keys = new List<Key>();
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            foreach (var (t, (tin, v, tout)) in sampler.GetCubicKeys())
                keys.Add(new Key(t, parts(v), parts(tin), parts(tout), false));
            return keys;
        }
        bool step = sampler.InterpolationMode == AnimationInterpolationMode.STEP;
        foreach (var (t, v) in sampler.GetLinearKeys()) keys.Add(new Key(t, parts(v), new float[width], new float[width], step));
        // Linear: both tangents of a span are its slope, which makes the cubic a straight line.
        if (!step)
            for (int k = 0; k + 1 < keys.Count; k++)
            {
                float dt = keys[k + 1].time - keys[k].time;
                for (int c = 0; c < width; c++)
                {
                    float slope = dt > 0 ? (keys[k + 1].value[c] - keys[k].value[c]) / dt : 0;
                    keys[k].outT[c] = slope;
                    keys[k + 1].inT[c] = slope;
                }
            }
        return keys;
    }

    static JsonObject Curve(string path, string property, List<Key> keys, int c)
    {
        var arr = new JsonArray();
        foreach (var k in keys)
            arr.Add(new JsonArray(JsonValue.Create(k.time), JsonValue.Create(k.value[c]),
                JsonValue.Create(k.inT[c]), k.step ? JsonValue.Create("step") : JsonValue.Create(k.outT[c])));
        return new JsonObject { ["path"] = path, ["property"] = property, ["keys"] = arr };
    }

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

/*
 * Turns each navigation settings asset of a bundle into a baked mesh asset. Apply pairs the
 * settings with their level and swaps the assets in the caller's list. Bake checks the settings,
 * then has Collect append world-space collider triangles to one Geometry, first for the level
 * itself and then for each blocking level. That single triangle soup goes to the native baker,
 * whose status decides between returning the bytes and throwing. Bad content is reported as a
 * PackException that carries the file to look at.
 */
using System.Text;
using System.Text.Json.Nodes;
using KilnEngine;
using KilnEngine.AI;

namespace Kiln.Pack;

/// <summary>
/// Bakes level navigation meshes: a file "&lt;level&gt;.navbake.json" beside "&lt;level&gt;.scene.json"
/// in a bundle holds the settings (format in README.md); the packer replaces it with the asset
/// "&lt;level&gt;.navmesh", the mesh baked from the level's colliders. The bake reads only the
/// content and runs single-threaded, so the same content gives the same bytes.
/// </summary>
public static class NavBake
{
    public const string SettingsSuffix = ".navbake.json";
    public const string MeshSuffix = ".navmesh";

    /// <summary>
    /// Bake rejects a setting that is not listed here, so a new key must be added to this list as
    /// well as read there.
    /// </summary>
    static readonly string[] Keys =
    {
        "walkableLayers", "agentRadius", "agentHeight", "agentClimb", "agentSlope", "cellSize", "cellHeight", "blockingLevels",
    };

    /// <summary>
    /// Replaces every bake-settings asset of the bundle by its baked mesh; <paramref name="findLevel"/>
    /// gives another bundle's level (its scene and its bundle's assets) by name, for "blockingLevels".
    /// </summary>
    public static void Apply(List<SourceAsset> assets, Func<string, (SourceAsset scene, List<SourceAsset> assets)?>? findLevel = null)
    {
        // ToList takes a snapshot, because the loop below removes from and adds to the same list.
        var settings = assets.Where(a => a.Kind == AssetKind.Text && a.Name.EndsWith(SettingsSuffix, StringComparison.Ordinal)).ToList();
        if (settings.Count == 0) return;
        foreach (var s in settings)
        {
            // With "harbor.navbake.json" the stem is "harbor": the bundle must hold a scene asset
            // "harbor.scene", matched with exact case, and the result is named "harbor.navmesh".
            string stem = s.Name[..^SettingsSuffix.Length];
            var scene = assets.FirstOrDefault(a => a.Kind == AssetKind.Scene && a.Name == stem + ".scene")
                        ?? throw new PackException(s.File, $"no level '{stem}.scene.json' beside the navigation settings");
            string meshName = stem + MeshSuffix;
            // The name check ignores case, so "Harbor.navmesh" also blocks the bake of
            // "harbor.navmesh". It sees meshes added by earlier rounds of this loop too.
            if (assets.Any(a => a.Name.Equals(meshName, StringComparison.OrdinalIgnoreCase)))
                throw new PackException(s.File, $"asset '{meshName}' is written by the bake; remove the file of that name");
            byte[] mesh = Bake(s.File, s.Payload, scene, assets, findLevel);
            // The swap comes only after Bake has returned, so a failed bake leaves its settings
            // asset in the list.
            assets.Remove(s);
            assets.Add(new SourceAsset { File = s.File, Kind = AssetKind.Text, Name = meshName, Payload = mesh });
        }
        // New meshes were appended at the end; sorting by ordinal name makes the order independent
        // of culture and of the order of baking.
        assets.Sort((x, y) => string.CompareOrdinal(x.Name, y.Name));
    }

    static byte[] Bake(string file, byte[] settingsBytes, SourceAsset scene, List<SourceAsset> assets,
        Func<string, (SourceAsset scene, List<SourceAsset> assets)?>? findLevel)
    {
        var o = ContentPacker.ParseJson(file, settingsBytes) as JsonObject ?? throw new PackException(file, "expected a JSON object");
        // Unknown keys stop the bake; otherwise a misspelt optional setting would silently fall
        // back to its default.
        foreach (var (k, _) in o)
            if (!Keys.Contains(k)) throw new PackException(file, $"unknown setting \"{k}\" (known: {string.Join(", ", Keys)})");
        int walkMask = 0;
        // A missing key, a value of another type and an empty list all fail here, since this
        // setting has no default.
        if (o["walkableLayers"] is not JsonArray layers || layers.Count == 0)
            throw new PackException(file, "\"walkableLayers\" must be a list of layer names");
        foreach (var l in layers)
        {
            string name = l is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new PackException(file, "\"walkableLayers\" must be a list of layer names");
            int layer = LayerMask.NameToLayer(name);
            // This test must precede the shift: C# uses only the low five bits of the shift count,
            // so 1 << -1 would silently set bit 31.
            if (layer < 0) throw new PackException(file, $"unknown layer '{name}' in \"walkableLayers\"");
            walkMask |= 1 << layer;
        }
        // Six values can come from the settings, each with a default and an allowed range; the six
        // from MaxEdgeLength on are fixed and no key changes them.
        var cfg = new NavNative.BakeSettings
        {
            AgentRadius = Number(file, o, "agentRadius", 0.3f, 0, 10),
            AgentHeight = Number(file, o, "agentHeight", 2f, 0.01f, 100),
            AgentClimb = Number(file, o, "agentClimb", 0.4f, 0, 100),
            AgentSlope = Number(file, o, "agentSlope", 45f, 0, 89.9f),
            CellSize = Number(file, o, "cellSize", 0.1f, 0.01f, 10),
            CellHeight = Number(file, o, "cellHeight", 0.05f, 0.01f, 10),
            MaxEdgeLength = 12f,
            MaxSimplificationError = 1.3f,
            MinRegionArea = 8f,
            MergeRegionArea = 20f,
            DetailSampleDistance = 6f,
            DetailSampleMaxError = 1f,
        };

        var geometry = new Geometry();
        SceneData data;
        // A parse error is rethrown against the scene file rather than the settings file, as that
        // is where the mistake lies.
        try { data = SceneData.Parse(Encoding.UTF8.GetString(scene.Payload), scene.Name); }
        catch (SceneDataException e) { throw new PackException(scene.File, e.Message); }
        Collect(data, walkMask, assets, scene.File, geometry);
        // Levels shown together with this one (its additive parts): their colliders only block.
        if (o["blockingLevels"] is JsonNode blocking)
        {
            if (blocking is not JsonArray names) throw new PackException(file, "\"blockingLevels\" must be a list of level names");
            foreach (var n in names)
            {
                string level = n is JsonValue lv && lv.TryGetValue<string>(out var ln) ? ln : throw new PackException(file, "\"blockingLevels\" must be a list of level names");
                // Both a null findLevel and a lookup that returns null end in this exception, so a
                // blocking level is never quietly left out.
                var found = findLevel?.Invoke(level) ?? throw new PackException(file, $"no level '{level}' for \"blockingLevels\"");
                SceneData other;
                try { other = SceneData.Parse(Encoding.UTF8.GetString(found.scene.Payload), found.scene.Name); }
                catch (SceneDataException e) { throw new PackException(found.scene.File, e.Message); }
                // A mask of 0 matches no layer, so every triangle of this level is marked not
                // walkable. Its meshes are looked up among its own bundle's assets.
                Collect(other, 0, found.assets, found.scene.File, geometry);
            }
        }
        // Looks for at least one walkable triangle, which gives a clearer message than an empty
        // bake would. Blocking levels cannot satisfy it.
        if (!geometry.Walkable.Contains(true)) throw new PackException(file, "the level has no collider on the walkable layers");
        int status = NavNative.Bake(geometry.Vertices.ToArray(), geometry.Triangles.ToArray(), geometry.Walkable.ToArray(), cfg, out var bytes);
        return status switch
        {
            NavNative.Ok => bytes,
            NavNative.Empty => throw new PackException(file, "the bake found no walkable area: check the layers, the agent size and the slope"),
            NavNative.BadSetting => throw new PackException(file, "the settings give no usable grid (cell size too small for the level?)"),
            _ => throw new PackException(file, $"the bake failed (status {status})"),
        };
    }

    /// <summary>
    /// Only an absent key gives the fallback; an explicit null is an error, like a string or NaN.
    /// Both bounds are allowed, so an agentRadius of 0 passes while an agentHeight of 0 does not.
    /// The range is tested on the double, before narrowing to float.
    /// </summary>
    static float Number(string file, JsonObject o, string key, float fallback, float min, float max)
    {
        if (!o.ContainsKey(key)) return fallback;
        if (o[key] is not JsonValue v || !v.TryGetValue<double>(out var d) || double.IsNaN(d))
            throw new PackException(file, $"\"{key}\" must be a number");
        if (d < min || d > max) throw new PackException(file, $"\"{key}\" must lie between {min} and {max}");
        return (float)d;
    }

    /// <summary>
    /// Gathers triangles from many colliders. Triangles holds three vertex indices for each entry
    /// in Walkable, so the two lists must grow together, as Add ensures.
    /// </summary>
    sealed class Geometry
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<int> Triangles = new();
        public readonly List<bool> Walkable = new();

        public void Add(Vector3[] verts, int[] tris, Matrix4x4 m, bool walkable)
        {
            // Incoming indices count from the collider's own first vertex, so they are shifted by
            // the vertices already stored. For a second box first is 8, and its corner 2 becomes
            // 10.
            int first = Vertices.Count;
            foreach (var v in verts) Vertices.Add(m.TransformAffine(v));
            // A mirroring transform turns faces inside out; keep them facing up for the slope test.
            bool flip = Det(m) < 0;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Triangles.Add(first + tris[i]);
                Triangles.Add(first + (flip ? tris[i + 2] : tris[i + 1]));
                Triangles.Add(first + (flip ? tris[i + 1] : tris[i + 2]));
                Walkable.Add(walkable);
            }
        }

        /// <summary>
        /// Determinant of the rotation and scale part; translation has no effect on it. A scale of
        /// (-1, 1, 1) gives -1, so Add swaps the last two corners, while mirroring on two axes
        /// gives a positive value and no swap.
        /// </summary>
        static float Det(Matrix4x4 m) =>
            m.m00 * (m.m11 * m.m22 - m.m12 * m.m21) - m.m01 * (m.m10 * m.m22 - m.m12 * m.m20) + m.m02 * (m.m10 * m.m21 - m.m11 * m.m20);
    }

    // Box corners and faces wound so that their normals point outwards (counter-clockwise seen
    // from outside, with y up), as the walkable-slope test expects of an upper face.
    static readonly int[] BoxTriangles =
    {
        2, 6, 7, 2, 7, 3, // top (+y)
        0, 1, 5, 0, 5, 4, // bottom
        0, 2, 3, 0, 3, 1, // -z
        4, 5, 7, 4, 7, 6, // +z
        0, 4, 6, 0, 6, 2, // -x
        1, 3, 7, 1, 7, 5, // +x
    };

    /// <summary>
    /// Adds the solid colliders of a scene's active objects to the geometry. Object ids must be
    /// unique, as ToDictionary throws on a duplicate.
    /// </summary>
    static void Collect(SceneData data, int walkMask, List<SourceAsset> assets, string sceneFile, Geometry into)
    {
        var byId = data.Objects.ToDictionary(x => x.Id);
        foreach (var obj in data.Objects)
        {
            if (!ActiveChain(obj, byId)) continue;
            Matrix4x4 m = WorldMatrix(obj, byId);
            // The layer is reduced to 0..31 and tested against the mask. Colliders on other layers
            // are still added, as obstacles.
            bool walkable = (walkMask & (1 << (obj.Layer & 31))) != 0;
            foreach (var c in obj.Components)
            {
                // Triggers are skipped before the type is looked at, which is why a sphere or
                // capsule trigger does not reach the exception below.
                if (c.Fields["IsTrigger"] is JsonValue tv && tv.TryGetValue<bool>(out var trig) && trig) continue;
                switch (c.Type)
                {
                    case "KilnEngine.BoxCollider":
                    {
                        Vector3 centre = Vec(c.Fields["Center"], Vector3.Zero, sceneFile), size = Vec(c.Fields["Size"], Vector3.One, sceneFile);
                        var v = new Vector3[8];
                        // Bits 0, 1 and 2 of the index choose the sign of x, y and z, the
                        // numbering BoxTriangles relies on. Corner 5 (binary 101) of a default box
                        // is (0.5, -0.5, 0.5).
                        for (int i = 0; i < 8; i++)
                            v[i] = centre + Vector3.Scale(size * 0.5f, new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1));
                        into.Add(v, BoxTriangles, m, walkable);
                        break;
                    }
                    case "KilnEngine.MeshCollider":
                    {
                        var mesh = MeshOf(c.Fields["Mesh"], assets, sceneFile);
                        if (mesh != null) into.Add(mesh.Vertices, mesh.Triangles, m, walkable);
                        break;
                    }
                    // A solid sphere or capsule stops the pack instead of being ignored, which
                    // would leave a hole in the baked obstacles.
                    case "KilnEngine.SphereCollider" or "KilnEngine.CapsuleCollider":
                        throw new PackException(sceneFile, $"object '{obj.Name}': only box and mesh colliders shape the navigation mesh; make this one a trigger or a box");
                }
            }
        }
    }

    /// <summary>
    /// A null reference yields null and the collider adds nothing, but a reference that is
    /// malformed or finds no mesh throws. The name is compared with the asset's aliases, ignoring
    /// case, and the geometry is read afresh from the source file on disk.
    /// </summary>
    static Mesh? MeshOf(JsonNode? node, List<SourceAsset> assets, string sceneFile)
    {
        if (node == null) return null;
        if (!AssetDecoders.TryReadReference(node, out var bundle, out var name))
            throw new PackException(sceneFile, "a mesh collider's \"Mesh\" must be {\"asset\": bundle, \"name\": mesh}");
        var a = assets.FirstOrDefault(x => x.Kind == AssetKind.Mesh && ContentPacker.Aliases(x.Name).Any(n => n.Equals(name, StringComparison.OrdinalIgnoreCase)));
        if (a == null) throw new PackException(sceneFile, $"the baked level's mesh '{name}' must be a mesh of the level's own bundle");
        return ObjReader.Read(a.File, File.ReadAllBytes(a.File));
    }

    static Vector3 Vec(JsonNode? node, Vector3 fallback, string file)
    {
        if (node == null) return fallback;
        if (node is JsonArray { Count: 3 } a && a.All(x => x is JsonValue v && v.TryGetValue<double>(out _)))
            return new Vector3((float)a[0]!.GetValue<double>(), (float)a[1]!.GetValue<double>(), (float)a[2]!.GetValue<double>());
        throw new PackException(file, $"expected [x, y, z], found {node.ToJsonString()}");
    }

    /// <summary>
    /// An object counts only if it and its ancestors are all active. The walk ends at parent 0 or
    /// at an id not in the scene, and relies on parent links forming no cycle.
    /// </summary>
    static bool ActiveChain(ObjectData o, Dictionary<int, ObjectData> byId)
    {
        for (var x = o; x != null; x = x.Parent != 0 && byId.TryGetValue(x.Parent, out var p) ? p : null)
            if (!x.Active) return false;
        return true;
    }

    /// <summary>
    /// Multiplies parent by local, so a point passes through the object's own transform first and
    /// the root's last. With no rotation or scaling, a child at (0, 2, 0) under a parent at (10, 0,
    /// 0) has its origin at (10, 2, 0).
    /// </summary>
    static Matrix4x4 WorldMatrix(ObjectData o, Dictionary<int, ObjectData> byId)
    {
        var m = Matrix4x4.TRS(o.Position, Quaternion.Euler(o.Rotation), o.Scale);
        return o.Parent != 0 && byId.TryGetValue(o.Parent, out var p) ? WorldMatrix(p, byId) * m : m;
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;

namespace KilnEngine;

/// <summary>
/// The stored form of a scene or template: objects with parent links, transforms and components
/// with their stored field values. The file form is JSON:
/// { "name": "...", "objects": [ { "id": 1, "name": "...", "parent": 0, "active": true, "tag": "...",
///   "layer": 0, "position": [x,y,z], "rotation": [ex,ey,ez], "scale": [x,y,z],
///   "components": [ { "type": "Registered.Name", "enabled": true, "fields": { ... } } ] } ] }
/// Field values: numbers, strings, bools, arrays, enum names, nested records, {"ref": id} for an object
/// of the same scene (with "component": "Type.Name" for one of its components), and
/// {"asset": "bundle", "name": "asset"} for an asset (for a component field: the template whose root carries it).
/// </summary>
public sealed class SceneData
{
    public string Name { get; set; } = "";
    public List<ObjectData> Objects { get; } = new();

    public static SceneData Parse(string json, string fallbackName = "")
    {
        JsonObject root;
        try { root = ContentJson.Parse(json) as JsonObject ?? throw new SceneDataException("scene data is not a JSON object"); }
        catch (JsonException e) { throw new SceneDataException($"scene data is not valid JSON: {e.Message}"); }
        var scene = new SceneData { Name = (string?)root["name"] ?? fallbackName };
        if (root["objects"] is JsonArray objects)
            foreach (var node in objects)
            {
                if (node is not JsonObject o) throw new SceneDataException("an object entry is not a JSON object");
                scene.Objects.Add(ObjectData.FromJson(o));
            }
        return scene;
    }

    public static SceneData Load(string path)
    {
        string name = System.IO.Path.GetFileName(path);
        if (name.EndsWith(".scene.json", StringComparison.Ordinal)) name = name[..^".scene.json".Length];
        return Parse(File.ReadAllText(path), name);
    }

    public string ToJson()
    {
        var arr = new JsonArray();
        foreach (var o in Objects) arr.Add(o.ToJson());
        return new JsonObject { ["name"] = Name, ["objects"] = arr }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}

/// <summary>One stored scene object.</summary>
public sealed class ObjectData
{
    public int Id { get; set; }
    public string Name { get; set; } = "GameObject";
    public int Parent { get; set; }
    public bool Active { get; set; } = true;
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Vector3 Position { get; set; }
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<ComponentData> Components { get; } = new();

    internal static ObjectData FromJson(JsonObject o)
    {
        var d = new ObjectData
        {
            Id = (int?)o["id"] ?? 0,
            Name = (string?)o["name"] ?? "GameObject",
            Parent = (int?)o["parent"] ?? 0,
            Active = (bool?)o["active"] ?? true,
            Tag = (string?)o["tag"] ?? "Untagged",
            Layer = (int?)o["layer"] ?? 0,
            Position = Vec(o["position"], Vector3.Zero),
            Rotation = Vec(o["rotation"], Vector3.Zero),
            Scale = Vec(o["scale"], Vector3.One),
        };
        if (d.Id <= 0) throw new SceneDataException($"object '{d.Name}' needs a positive id");
        if (o["components"] is JsonArray comps)
            foreach (var c in comps)
            {
                if (c is not JsonObject co || (string?)co["type"] is not { Length: > 0 } type)
                    throw new SceneDataException($"a component of '{d.Name}' has no type");
                d.Components.Add(new ComponentData
                {
                    Type = type,
                    Enabled = (bool?)co["enabled"] ?? true,
                    Fields = co["fields"] is JsonObject f ? (JsonObject)f.DeepClone() : new JsonObject(),
                });
            }
        return d;
    }

    internal JsonObject ToJson()
    {
        var comps = new JsonArray();
        foreach (var c in Components)
            comps.Add(new JsonObject { ["type"] = c.Type, ["enabled"] = c.Enabled, ["fields"] = c.Fields.DeepClone() });
        return new JsonObject
        {
            ["id"] = Id, ["name"] = Name, ["parent"] = Parent, ["active"] = Active, ["tag"] = Tag, ["layer"] = Layer,
            ["position"] = Arr(Position), ["rotation"] = Arr(Rotation), ["scale"] = Arr(Scale), ["components"] = comps,
        };
    }

    static JsonArray Arr(Vector3 v) => new(v.x, v.y, v.z);

    static Vector3 Vec(JsonNode? n, Vector3 fallback) =>
        n is JsonArray { Count: 3 } a ? new Vector3((float)a[0]!, (float)a[1]!, (float)a[2]!) : fallback;
}

/// <summary>One stored component: its registered type name, enabled flag and field values.</summary>
public sealed class ComponentData
{
    public string Type { get; set; } = "";
    public bool Enabled { get; set; } = true;
    public JsonObject Fields { get; set; } = new();
}

/// <summary>Scene or template data that cannot be built.</summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string message) : base(message) { }
}

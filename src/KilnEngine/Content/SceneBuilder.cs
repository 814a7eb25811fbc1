using System.Text.Json.Nodes;

namespace KilnEngine;

/// <summary>Builds scene objects from stored data: all objects and fields first, then wake in order.</summary>
public static class SceneBuilder
{
    /// <summary>Builds the objects into a valid scene (the default handle builds a template hierarchy); returns the roots in order.</summary>
    public static List<GameObject> Build(IReadOnlyList<ObjectData> objects, Scene scene, IReadOnlyList<EngineObject?>? externals = null, string where = "")
    {
        if (scene.Record != null && !scene.IsValid) throw new ArgumentException("The scene is no longer valid.", nameof(scene));
        return Build(objects, scene.Record, externals, where);
    }

    internal static List<GameObject> Build(IReadOnlyList<ObjectData> objects, SceneRecord? scene, IReadOnlyList<EngineObject?>? externals = null, string where = "")
    {
        var byId = new Dictionary<int, GameObject>();
        var pending = new List<(Component c, ComponentData data)>();
        var roots = new List<GameObject>();
        EngineContext.Current.World.BeginBatch();
        try
        {
            foreach (var od in objects)
            {
                if (byId.ContainsKey(od.Id)) throw new SceneDataException($"{where}object id {od.Id} is used twice");
                var go = new GameObject(od.Name, scene) { Tag = od.Tag, Layer = od.Layer };
                go.SetActiveSilently(od.Active);
                byId[od.Id] = go;
                foreach (var cd in od.Components)
                {
                    var type = ContentTypes.Resolve(cd.Type);
                    Component c;
                    if (type == typeof(Transform)) c = go.Transform;
                    else
                    {
                        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                            throw new SceneDataException($"{where}'{cd.Type}' is not a component type");
                        c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
                        if (c is Behaviour b) b.Enabled = cd.Enabled;
                        go.AttachComponent(c);
                    }
                    pending.Add((c, cd));
                }
            }
            foreach (var od in objects)
            {
                var go = byId[od.Id];
                if (od.Parent != 0)
                {
                    if (!byId.TryGetValue(od.Parent, out var parent))
                        throw new SceneDataException($"{where}object '{od.Name}' names a missing parent {od.Parent}");
                    go.Transform.SetParent(parent.Transform, false);
                }
                else roots.Add(go);
                go.Transform.LocalPosition = od.Position;
                go.Transform.LocalRotation = Quaternion.Euler(od.Rotation);
                go.Transform.LocalScale = od.Scale;
                go.Transform.HasChanged = false;
            }
            var ctx = new ResolveContext
            {
                ObjectById = (id, comp, wanted) => FindRef(byId, id, comp, wanted),
                Externals = externals,
                Where = where,
            };
            foreach (var (c, data) in pending)
            {
                // Name the object too, so a bad stored value in a template is found at once.
                var at = new ResolveContext { ObjectById = ctx.ObjectById, Externals = externals, Where = $"{where}object '{c.GameObject.Name}' {ContentTypes.NameOf(c.GetType()) ?? c.GetType().Name} " };
                ContentSerializer.Populate(c, data.Fields, at);
            }
        }
        catch
        {
            foreach (var go in byId.Values) if (go.Transform.Parent == null) EngineContext.Current.World.DestroyNow(go);
            throw;
        }
        finally
        {
            EngineContext.Current.World.EndBatch();
        }
        return roots;
    }

    static EngineObject? FindRef(Dictionary<int, GameObject> byId, int id, string? comp, Type wanted)
    {
        if (!byId.TryGetValue(id, out var go)) return null;
        if (wanted == typeof(GameObject) || wanted == typeof(EngineObject) && comp == null) return go;
        foreach (var c in go.Components)
        {
            if (comp != null && ContentTypes.NameOf(c.GetType()) != comp && c.GetType().FullName != comp) continue;
            if (wanted.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>Captures a hierarchy as stored objects; references outside it go to <paramref name="externals"/> when given.</summary>
    public static List<ObjectData> Capture(GameObject root, List<EngineObject?>? externals = null)
    {
        var ids = new Dictionary<GameObject, int>();
        var order = new List<GameObject>();
        void Number(GameObject go)
        {
            ids[go] = ids.Count + 1;
            order.Add(go);
            foreach (var ch in go.Transform.children) if (!ch.IsDestroyed) Number(ch.GameObject);
        }
        Number(root);
        var ctx = new CaptureContext { IdOf = go => ids.TryGetValue(go, out var i) ? i : 0, Externals = externals };
        var result = new List<ObjectData>();
        foreach (var go in order)
        {
            var t = go.Transform;
            var od = new ObjectData
            {
                Id = ids[go], Name = go.Name, Active = go.ActiveSelf, Tag = go.Tag, Layer = go.Layer,
                Parent = go == root || t.Parent == null ? 0 : ids[t.Parent.GameObject],
                Position = t.LocalPosition, Rotation = t.LocalRotation.EulerAngles, Scale = t.LocalScale,
            };
            foreach (var c in go.Components)
            {
                if (c is Transform || !Kept(c)) continue;
                od.Components.Add(new ComponentData
                {
                    Type = ContentTypes.NameOf(c.GetType()) ?? RegisterForClone(c.GetType()),
                    Enabled = c is not Behaviour b || b.Enabled,
                    Fields = ContentSerializer.Capture(c, ctx),
                });
            }
            result.Add(od);
        }
        return result;
    }

    /// <summary>Whether a component goes into the stored form: live and not marked as never saved (a helper added at run time).</summary>
    internal static bool Kept(Component c) => !c.IsDestroyed && (c.HideFlags & HideFlags.DontSave) == 0;

    // Objects made in code may carry unregistered types; cloning them is not a lookup by a stored name.
    static string RegisterForClone(Type t)
    {
        ContentTypes.Register(t);
        return ContentTypes.NameOf(t)!;
    }
}

/// <summary>Clones hierarchies through their stored form so that inner references point into the copy.</summary>
internal static class Cloning
{
    internal static GameObject Clone(GameObject original, Transform? parent)
    {
        var externals = new List<EngineObject?>();
        var data = SceneBuilder.Capture(original, externals);
        // Rotation goes through Euler angles in the stored form; keep the exact quaternion instead.
        Quaternion rootRot = original.Transform.LocalRotation;
        EngineContext.Current.World.BeginBatch();
        GameObject copy;
        try
        {
            var scene = parent?.GameObject.OwnerScene ?? Scenes.SceneForNewObjects;
            copy = SceneBuilder.Build(data, scene, externals)[0];
            CopyLiveState(original, copy);
            copy.Transform.LocalRotation = rootRot;
            if (parent != null) copy.Transform.SetParent(parent, false);
        }
        finally { EngineContext.Current.World.EndBatch(); }
        return copy;
    }

    // What the stored form does not carry of a live object: the exact local poses (a copy of an
    // actor mid-animation is posed as the actor is now) and the renderers' own materials, which
    // the copy gets as copies of its own, so that the original's animated or scripted materials
    // no longer change the copy.
    static void CopyLiveState(GameObject from, GameObject to)
    {
        to.Transform.CopyLocal(from.Transform);
        var a = from.Components;
        var b = to.Components;
        // Both lists hold the live components in the same order: the copy was built from them.
        for (int i = 0, j = 0; i < a.Count && j < b.Count; i++)
        {
            if (!SceneBuilder.Kept(a[i])) continue;
            if (a[i] is Renderer ra && b[j] is Renderer rb) rb.CopyOwnMaterialsOf(ra);
            j++;
        }
        var children = from.Transform.children.Where(c => !c.IsDestroyed).ToList();
        for (int i = 0; i < children.Count && i < to.Transform.children.Count; i++)
            CopyLiveState(children[i].GameObject, to.Transform.children[i].GameObject);
    }
}

using System.Diagnostics.CodeAnalysis;

namespace KilnEngine;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    static int nextInstanceId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextInstanceId);

    /// <summary>A process-unique id, stable for the object's life.</summary>
    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>Whether tools show the object and write it with its scene or asset.</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>True once the object was destroyed; it then counts as missing everywhere (see <see cref="EngineObjectExtensions.IsAlive"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj.IsAlive()) ContextOf(obj).World.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now, running its destroy callbacks before returning.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (obj.IsAlive()) ContextOf(obj).World.DestroyNow(obj);
    }

    // Scene objects and their components are destroyed by their own context; assets by the current one.
    static EngineContext ContextOf(EngineObject obj) => obj switch
    {
        GameObject go => go.Context,
        Component { OwnerOrNull: { } go } => go.Context,
        _ => EngineContext.Current,
    };

    /// <summary>Clones a scene object (with its children and components) or a component's object into the active scene.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
    {
        if (!original.IsAlive()) throw new ArgumentException("The object to instantiate is missing.");
        return original switch
        {
            GameObject go => (T)(EngineObject)Cloning.Clone(go, parent),
            Component c => (T)(EngineObject)Cloning.Clone(c.GameObject, parent).GetComponent(c.GetType())!,
            _ => (T)original.CloneAsset(),
        };
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        T copy = Instantiate(original, parent);
        Transform t = copy is GameObject g ? g.Transform : ((Component)(EngineObject)copy).Transform;
        t.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>Keeps a root scene object (and its children) alive across single scene loads.</summary>
    public static void KeepAcrossScenes(EngineObject obj)
    {
        GameObject? go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go.IsAlive()) Scenes.MoveToPersistent(go.Transform.Root.GameObject);
    }

    /// <summary>Assets override this to support cloning; scene objects use the hierarchy clone.</summary>
    protected internal virtual EngineObject CloneAsset() =>
        throw new NotSupportedException($"{GetType().Name} cannot be instantiated.");

    internal virtual void DestroyCore() => IsDestroyed = true;

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";
}

/// <summary>The one test of whether an engine object is present and not destroyed.</summary>
public static class EngineObjectExtensions
{
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}

namespace KilnEngine;

/// <summary>A part of a scene object's behaviour or data.</summary>
public abstract class Component : EngineObject
{
    GameObject? owner;

    /// <summary>The scene object carrying this component.</summary>
    public GameObject GameObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;

    public override string Name { get => owner?.Name ?? ""; set { if (owner != null) owner.Name = value; } }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    internal void Attach(GameObject go) => owner = go;

    /// <summary>The context of the carrier.</summary>
    internal EngineContext Context => GameObject.Context;

    /// <summary>The carrier, or null while not yet attached (scene loading sets enabled before attaching).</summary>
    internal GameObject? OwnerOrNull => owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => GameObject.GetComponent(t);
    public Component? GetComponent(string typeName) => GameObject.GetComponent(typeName);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called by the engine when a component is added or cloned, before any lifecycle call.</summary>
    internal virtual void OnAttached() { }

    internal override void DestroyCore()
    {
        base.DestroyCore();
        owner?.RemoveComponentEntry(this);
    }
}

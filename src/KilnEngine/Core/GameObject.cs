namespace KilnEngine;

/// <summary>A scene object: a named, taggable, activatable holder of components with a transform.</summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    internal bool activeInHierarchy;
    string name;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, Scenes.SceneForNewObjects) { }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal GameObject(string name, SceneRecord? scene)
    {
        Context = EngineContext.Current;
        this.name = name;
        Transform = new Transform();
        Transform.Attach(this);
        Transform.ui = Context.UI;
        components.Add(Transform);
        OwnerScene = scene;
        if (scene != null)
        {
            scene.AddRoot(this);
            Context.World.Register(this);
            activeInHierarchy = true;
        }
    }

    /// <summary>The context the object lives in: the one current when it was made.</summary>
    internal EngineContext Context { get; }

    public override string Name { get => name; set => name = value ?? ""; }
    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>The scene holding the object; the default (invalid) handle for a template (an asset that is never updated).</summary>
    public Scene Scene => OwnerScene?.Scene ?? default;
    internal SceneRecord? OwnerScene { get; set; }
    public bool IsTemplate => OwnerScene == null;

    /// <summary>
    /// True while the object, or an object above it, is being destroyed: its components' disable
    /// and destroy callbacks run, and it cannot be kept (given back to a pool, parented elsewhere
    /// to survive). False before and after, when <see cref="EngineObject.IsDestroyed"/> takes over.
    /// </summary>
    public bool IsBeingDestroyed
    {
        get
        {
            if (IsDestroyed) return false;
            // Asked up the chain: a child moved out of a dying parent is no longer dying.
            for (Transform? t = Transform; t != null; t = t.Parent)
                if (t.GameObject.destroying) return true;
            return false;
        }
    }

    internal bool destroying;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates the object; children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        Context.World.RefreshActive(this);
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal bool ComputeActiveInHierarchy() =>
        activeSelf && OwnerScene != null && (Transform.Parent == null || Transform.Parent.GameObject.activeInHierarchy);

    internal void OnParentChanged(bool wasRoot)
    {
        // Only a former root is in the scene's root list: skip scanning it for anything else.
        var scene = OwnerScene;
        if (Transform.Parent == null) { if (!wasRoot && scene != null && !scene.ContainsRoot(this)) scene.AddRoot(this); }
        else if (wasRoot) scene?.RemoveRoot(this);
        var parentScene = Transform.Parent?.GameObject.OwnerScene;
        if (Transform.Parent != null && parentScene != scene) Context.World.MoveToScene(this, parentScene);
        // An object inactive by itself stays inactive with its subtree under any parent: nothing to refresh.
        if (!activeSelf && !activeInHierarchy) return;
        Context.World.RefreshActive(this);
    }

    internal IReadOnlyList<Component> Components => components;

    /// <summary>Copies the component list into an array at an index: a whole-list copy, without a store check per element.</summary>
    internal void CopyComponents(Component[] into, int at) => components.CopyTo(0, into, at, components.Count);

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; on an active object it wakes and enables before this returns.</summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added.");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        var roles = LayoutQueue.RolesOf(c);
        if (roles != LayoutRoles.None)
        {
            LayoutRoles |= roles;
            (layoutParts ??= new List<Component>(2)).Add(c);
        }
        c.OnAttached();
        if (c is Behaviour b) Context.World.ComponentAdded(b);
    }

    internal void RemoveComponentEntry(Component c)
    {
        components.Remove(c);
        if (layoutParts == null || !layoutParts.Remove(c)) return;
        var roles = LayoutRoles.None;
        foreach (var k in layoutParts) roles |= LayoutQueue.RolesOf(k);
        LayoutRoles = roles;
    }

    /// <summary>The layout parts the object's components play, disabled ones included: the layout rebuild scans only the objects that play one.</summary>
    internal LayoutRoles LayoutRoles { get; private set; }

    /// <summary>The components that play a layout part, in component order (null before the first): what the layout rebuild asks of an object.</summary>
    internal List<Component>? LayoutParts => layoutParts;

    List<Component>? layoutParts;

    RectTransform? rectTransform;

    /// <summary>The object's live rect transform (the first, should it have two), or null: the UI reads it for every graphic and rectangle each frame.</summary>
    internal RectTransform? RectTransformOrNull => rectTransform;

    internal void RectTransformAttached(RectTransform rt)
    {
        rectTransform ??= rt;
        Transform.CarriesRect = true;
    }

    // After the entry went: another rect transform of the object, if any, takes over.
    internal void RectTransformGone(RectTransform rt)
    {
        if (ReferenceEquals(rectTransform, rt)) rectTransform = GetComponent<RectTransform>();
        Transform.CarriesRect = rectTransform != null;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The first live component whose type has this short or full name, or null.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in components)
        {
            var t = c.GetType();
            if (!c.IsDestroyed && (t.Name == typeName || t.FullName == typeName)) return c;
        }
        return null;
    }

    /// <summary>The components of the type on this object and its children, depth first.</summary>
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) =>
        Array.FindAll(GetComponentsInChildren<Component>(includeInactive), type.IsInstanceOfType);

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Writes the object's components of the type into <paramref name="results"/> (cleared first), in component order.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Writes the components of this object and its descendants into <paramref name="results"/> (cleared first).</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        Collect(this, results, includeInactive);
    }

    static void Collect<T>(GameObject go, List<T> into, bool inactive) where T : class
    {
        if (!inactive && !go.ActiveInHierarchy && !go.IsTemplate) return;
        foreach (var c in go.components) if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in go.Transform.children) Collect(child.GameObject, into, inactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name in any loaded scene; a slash path searches below a root.</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            string rootName = name.TrimStart('/').Split('/')[0];
            string rest = name.TrimStart('/')[(rootName.Length)..].TrimStart('/');
            foreach (var go in EngineContext.Current.World.Objects)
                if (go.Transform.Parent == null && go.Name == rootName && go.ActiveInHierarchy)
                {
                    var t = rest.Length == 0 ? go.Transform : go.Transform.Find(rest);
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var go in EngineContext.Current.World.Objects) if (go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in EngineContext.Current.World.Objects) if (go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        EngineContext.Current.World.Objects.Where(go => go.Tag == tag && go.ActiveInHierarchy).ToArray();

    /// <summary>The first component of a type on an active object in any loaded scene.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in EngineContext.Current.World.Objects)
            if (includeInactive || go.ActiveInHierarchy)
            {
                var c = go.GetComponent<T>();
                if (c != null && (includeInactive || c is not Behaviour b || b.Enabled)) return c;
            }
        return null;
    }

    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in EngineContext.Current.World.Objects)
            if (includeInactive || go.ActiveInHierarchy)
                foreach (var c in go.components)
                    if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) list.Add(t);
        return list.ToArray();
    }

    public static GameObject CreateTemplate(string name) => new(name, (SceneRecord?)null);
}

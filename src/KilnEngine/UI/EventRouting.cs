namespace KilnEngine;

/// <summary>Routes an event kind to the handler interfaces on an object's components, or up its parent chain.</summary>
public static class EventRouting
{
    /// <summary>Delivers one event kind: calls its handler interface's method.</summary>
    public delegate void EventCall<in T>(T handler, BaseEventData eventData);

    public static EventCall<IPointerEnterHandler> PointerEnter { get; } = (h, d) => h.OnPointerEnter(Pointer(d));
    public static EventCall<IPointerExitHandler> PointerExit { get; } = (h, d) => h.OnPointerExit(Pointer(d));
    public static EventCall<IPointerDownHandler> PointerDown { get; } = (h, d) => h.OnPointerDown(Pointer(d));
    public static EventCall<IPointerUpHandler> PointerUp { get; } = (h, d) => h.OnPointerUp(Pointer(d));
    public static EventCall<IPointerClickHandler> PointerClick { get; } = (h, d) => h.OnPointerClick(Pointer(d));
    public static EventCall<IInitializePotentialDragHandler> PotentialDrag { get; } = (h, d) => h.OnInitializePotentialDrag(Pointer(d));
    public static EventCall<IBeginDragHandler> BeginDrag { get; } = (h, d) => h.OnBeginDrag(Pointer(d));
    public static EventCall<IDragHandler> Drag { get; } = (h, d) => h.OnDrag(Pointer(d));
    public static EventCall<IEndDragHandler> EndDrag { get; } = (h, d) => h.OnEndDrag(Pointer(d));
    public static EventCall<IDropHandler> Drop { get; } = (h, d) => h.OnDrop(Pointer(d));
    public static EventCall<IScrollHandler> Scroll { get; } = (h, d) => h.OnScroll(Pointer(d));
    public static EventCall<ISelectHandler> Select { get; } = (h, d) => h.OnSelect(d);
    public static EventCall<IDeselectHandler> Deselect { get; } = (h, d) => h.OnDeselect(d);
    public static EventCall<IUpdateSelectedHandler> UpdateSelected { get; } = (h, d) => h.OnUpdateSelected(d);
    public static EventCall<IMoveHandler> Move { get; } = (h, d) => h.OnMove(Axis(d));
    public static EventCall<ISubmitHandler> Submit { get; } = (h, d) => h.OnSubmit(d);
    public static EventCall<ICancelHandler> Cancel { get; } = (h, d) => h.OnCancel(d);

    static PointerEventData Pointer(BaseEventData d) =>
        d as PointerEventData ?? throw new ArgumentException("This event needs pointer event data.", nameof(d));

    static AxisEventData Axis(BaseEventData d) =>
        d as AxisEventData ?? throw new ArgumentException("This event needs axis event data.", nameof(d));

    // Handler snapshots are rented: some events go out every frame (the selected object's update)
    // and a handler may send events of its own while a snapshot is in use. The spares are the
    // context's: contexts run on threads of their own (parallel tests), and a stack shared by them
    // handed one list to two sends at once.
    static Stack<List<Component>> spare => EngineContext.Current.UI.SpareHandlerLists;

    /// <summary>
    /// Calls the handler on every component of the object that implements it and takes events (an
    /// enabled behaviour on an active object, or any other kind of component), in component order.
    /// A handler's exception is logged and the others still run. True when at least one was called.
    /// </summary>
    public static bool Send<T>(GameObject? target, BaseEventData eventData, EventCall<T> functor) where T : class, IEventSystemHandler
    {
        if (!target.IsAlive()) return false;
        // A snapshot: a handler may add or remove components of this object.
        var pool = spare;
        var handlers = pool.Count > 0 ? pool.Pop() : new List<Component>();
        try
        {
            var cs = target.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is T && TakesEvents(cs[i])) handlers.Add(cs[i]);
            for (int i = 0; i < handlers.Count; i++)
            {
                var c = handlers[i];
                if (c.IsDestroyed) continue;
                try { functor((T)(object)c, eventData); }
                catch (Exception e) { EngineLog.Exception(e, c); }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            pool.Push(handlers);
        }
    }

    /// <summary>Runs the handler on the first object, from the target up its parents, that can take it; returns that object.</summary>
    public static GameObject? SendUpChain<T>(GameObject? root, BaseEventData eventData, EventCall<T> functor) where T : class, IEventSystemHandler
    {
        for (Transform? t = root.IsAlive() ? root.Transform : null; t != null; t = t.Parent)
            if (Send(t.GameObject, eventData, functor)) return t.GameObject;
        return null;
    }

    /// <summary>Whether a component of the object would take the handler.</summary>
    public static bool CanHandle<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (!go.IsAlive()) return false;
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is T && TakesEvents(cs[i])) return true;
        return false;
    }

    /// <summary>The first object, from the given one up its parents, that can take the handler.</summary>
    public static GameObject? FindHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (Transform? t = root.IsAlive() ? root.Transform : null; t != null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    static bool TakesEvents(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;
}

namespace KilnEngine;

/// <summary>What every listener list of the toolkit shares: scripts see the lists under this one base.</summary>
public abstract class EventBase
{
}

/// <summary>A list of listeners that a control calls; a listener's exception is logged and the others still run.</summary>
public class UIEvent : EventBase
{
    readonly List<Action> listeners = new();
    // The listeners as an array, remade only after a change: invoking walks it, so listeners may
    // add or remove listeners while they run, and invoking every frame allocates nothing.
    Action[]? snapshot;

    public void AddListener(Action listener) { listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener))); snapshot = null; }
    public void RemoveListener(Action listener) { if (listeners.Remove(listener)) snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        var all = snapshot ??= listeners.ToArray();
        foreach (var l in all)
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>A list of listeners taking one argument; a listener's exception is logged and the others still run.</summary>
public class UIEvent<T> : EventBase
{
    readonly List<Action<T>> listeners = new();
    // As in UIEvent: an array remade only after a change.
    Action<T>[]? snapshot;

    public void AddListener(Action<T> listener) { listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener))); snapshot = null; }
    public void RemoveListener(Action<T> listener) { if (listeners.Remove(listener)) snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        var all = snapshot ??= listeners.ToArray();
        foreach (var l in all)
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>Listeners taking a string (text changes, edit ends).</summary>
public class StringEvent : UIEvent<string> { }

/// <summary>Listeners taking a 2D vector (scroll positions).</summary>
public class Vector2Event : UIEvent<Vector2>
{
    /// <summary>Adds a listener of the event-callback kind that scripts build.</summary>
    public void AddEventListener(Events.EventAction<Vector2> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        AddListener(listener.Invoke);
    }
}

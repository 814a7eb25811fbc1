namespace KilnEngine;

/// <summary>A list of listeners that a control calls; a listener's exception is logged and the others still run.</summary>
public class UIEvent
{
    readonly List<Action> listeners = new();

    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        // A copy: listeners may add or remove listeners while they run.
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>A list of listeners taking one argument; a listener's exception is logged and the others still run.</summary>
public class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        // A copy: listeners may add or remove listeners while they run.
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

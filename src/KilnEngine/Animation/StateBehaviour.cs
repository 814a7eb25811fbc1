namespace KilnEngine;

/// <summary>
/// Code on an animator state, made from its stored fields, one instance per animator and state.
/// Per layer and frame the animator calls, in this order: entered for states begun this frame,
/// updated for every playing state (the current one, then the one faded into), exited for states
/// left this frame. A throwing callback is logged and evaluation goes on.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void StateEntered(Animator animator, AnimatorStateInfo info, int layer) { }
    public virtual void StateUpdated(Animator animator, AnimatorStateInfo info, int layer) { }
    public virtual void StateExited(Animator animator, AnimatorStateInfo info, int layer) { }

    static readonly Dictionary<string, Type> registered = new(StringComparer.Ordinal);

    /// <summary>Makes a state behaviour type available to controllers under a stored name.</summary>
    public static void Register(string storedName, Type type)
    {
        if (!typeof(StateBehaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a state behaviour type");
        lock (registered) registered[storedName] = type;
    }

    public static void Register<T>(string storedName) where T : StateBehaviour => Register(storedName, typeof(T));

    public static Type? Find(string storedName)
    {
        lock (registered) return registered.TryGetValue(storedName, out var t) ? t : null;
    }
}

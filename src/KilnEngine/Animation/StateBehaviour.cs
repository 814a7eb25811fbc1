namespace KilnEngine;

/// <summary>
/// Code on an animator state, made from its stored fields, one instance per animator and state.
/// Per layer and frame the animator calls, in this order: entered for states begun this frame,
/// updated for every playing state (the current one, then the one faded into), exited for states
/// left this frame. A throwing callback is logged and evaluation goes on. Stored content names
/// the type as a registered content type.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void StateEntered(Animator animator, AnimatorStateInfo info, int layer) { }
    public virtual void StateUpdated(Animator animator, AnimatorStateInfo info, int layer) { }
    public virtual void StateExited(Animator animator, AnimatorStateInfo info, int layer) { }
    /// <summary>Called once when the animator lets this instance go: it is destroyed, binds again or takes another controller.</summary>
    public virtual void Released(Animator animator) { }

    /// <summary>The state behaviour type stored content names, from the registered content types.</summary>
    public static Type? Find(string storedName) =>
        ContentTypes.Find(storedName) is { } t && typeof(StateBehaviour).IsAssignableFrom(t) && !t.IsAbstract ? t : null;
}

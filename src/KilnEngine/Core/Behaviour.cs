using System.Collections;
using System.Reflection;

namespace KilnEngine;

/// <summary>
/// A component with a lifecycle. Order for each component: wake (once, when its object is first
/// active), enable, start (once, before its first update), then per frame fixed update, update and
/// late update; disable when it or its object goes inactive; destroy last. A component added at run
/// time to an active object wakes and enables at once. An exception from any callback is logged
/// and the other components still run.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool awoken, started, enableCalled;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal List<Routine>? routines;
    internal readonly LifecycleFlags flags;
    // The scaled time before which the update walk passes this behaviour by (0: never).
    internal float updatesRestUntil;

    protected Behaviour() => flags = LifecycleFlags.Of(GetType());

    /// <summary>Whether the component takes part in updates and receives enable/disable calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsDestroyed && GameObjectOrNull is { ActiveInHierarchy: true } go) go.Context.World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enableCalled;

    internal GameObject? GameObjectOrNull => IsDestroyed ? null : OwnerOrNull;

    protected internal virtual void OnWake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>Called on every live behaviour when the application begins to quit.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Lets the update walk pass this behaviour by, without calling its update, while its
    /// context's scaled time is before <paramref name="scaledTime"/>: for a component that knows
    /// when it next has work (a timer's next point). A time already reached, or 0, ends the rest.
    /// Only updates rest; fixed and late updates run as ever.
    /// </summary>
    protected void RestUpdatesUntil(float scaledTime) => updatesRestUntil = scaledTime;

    /// <summary>
    /// Makes the component start again, as a new one does, for a component of a pooled object
    /// that is handed out again: its start callback runs before its next update once it is
    /// enabled (the next frame's starts when it is enabled now). Wake stays once only.
    /// </summary>
    protected void StartAgain()
    {
        if (IsDestroyed || !started) return;
        started = false;
        if (enableCalled) GameObject.Context.World.QueueStart(this);
    }

    /// <summary>Starts a routine owned by this component; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        (routines ??= new List<Routine>()).Add(r);
        GameObject.Context.World.AddRoutine(r);
        r.Resume();
        return r;
    }

    /// <summary>
    /// Starts a routine on a pooled runner, so that starting allocates nothing once runners are
    /// warm; with a reused body (<see cref="RoutineBody"/>) nothing at all. The body is reset first;
    /// its first step runs before this returns. Stop it by its handle.
    /// </summary>
    public RoutineHandle RunRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        body.Reset();
        var world = GameObject.Context.World;
        var r = world.RentRoutine(this, body);
        (routines ??= new List<Routine>()).Add(r);
        world.AddRoutine(r);
        var handle = new RoutineHandle(r);
        r.Resume();
        return handle;
    }

    /// <summary>Stops the run a handle names, when it belongs to this component and still goes on.</summary>
    public void StopRoutine(RoutineHandle handle)
    {
        if (handle.IsRunning && handle.Owner == this) handle.Stop();
    }

    /// <summary>Stops a routine of this component; a finished or foreign handle changes nothing.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        // Stop() removes from the list, so walk a copy.
        foreach (var r in routines.ToArray()) r.Stop();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);
}

/// <summary>Which lifecycle callbacks a behaviour type overrides, found once per type.</summary>
internal readonly struct LifecycleFlags
{
    public readonly bool Update, LateUpdate, FixedUpdate;

    LifecycleFlags(bool u, bool l, bool f) { Update = u; LateUpdate = l; FixedUpdate = f; }

    static readonly Dictionary<Type, LifecycleFlags> cache = new();

    public static LifecycleFlags Of(Type t)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(t, out var f))
            {
                f = new LifecycleFlags(Overrides(t, nameof(Behaviour.OnUpdate)), Overrides(t, nameof(Behaviour.OnLateUpdate)),
                    Overrides(t, nameof(Behaviour.OnFixedUpdate)));
                cache[t] = f;
            }
            return f;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>The base of components written as game behaviours (UI and camera components among them); adds nothing to <see cref="Behaviour"/>.</summary>
public abstract class ScriptBehaviour : Behaviour { }

/// <summary>The base of the sound components.</summary>
public abstract class AudioBehaviour : Behaviour { }

/// <summary>A handle to state that lives inside an engine object (an animation state in its player); equal when it is the same state.</summary>
public abstract class TrackedReference { }

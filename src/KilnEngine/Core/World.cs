namespace KilnEngine;

/// <summary>
/// The live objects and the per-frame lists of the engine. The update lists are slot lists, so
/// removing or adding while a list is walked is safe: the walk stops at the count it started
/// with, and holes close after the walk.
/// </summary>
internal sealed class World
{
    internal readonly List<GameObject> Objects = new();
    readonly EngineContext context;

    internal World(EngineContext context) => this.context = context;
    readonly SlotList<Behaviour> updates = new(static b => ref b.updateSlot, 64);
    readonly SlotList<Behaviour> lates = new(static b => ref b.lateSlot, 64);
    readonly SlotList<Behaviour> fixeds = new(static b => ref b.fixedSlot, 64);
    readonly List<Behaviour> pendingStart = new();
    Behaviour[] startBuffer = new Behaviour[16];
    readonly List<Routine> routines = new();
    // Ended pooled runners; one goes back here only once it has left the routine list.
    readonly Stack<Routine> freeRoutines = new();
    Routine[] routineBuffer = new Routine[16];
    readonly List<(EngineObject obj, float at)> pendingDestroy = new();
    int batchDepth;
    readonly List<GameObject> batch = new();

    internal void Register(GameObject go) => Objects.Add(go);

    // ---- batches: scene loads and clones create everything first, then wake in order ----

    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        if (--batchDepth > 0) return;
        var created = batch.ToArray();
        batch.Clear();
        foreach (var go in created)
            if (go.IsAlive()) RefreshActive(go);
    }

    // ---- activation ----

    internal void ComponentAdded(Behaviour b)
    {
        var go = b.GameObject;
        if (go.IsTemplate) return;
        if (batchDepth > 0) { if (!batch.Contains(go)) batch.Add(go); return; }
        if (go.activeInHierarchy) Activate(b);
    }

    internal void RefreshActive(GameObject go)
    {
        if (go.IsTemplate) return;
        if (batchDepth > 0) { go.activeInHierarchy = go.ComputeActiveInHierarchy(); if (!batch.Contains(go)) batch.Add(go); return; }
        Propagate(go);
    }

    // Copies of the component and child lists that Propagate walks, one region per level on a
    // stack: callbacks may add components or children while we walk. A level that needs more room
    // makes a larger array and leaves the levels below with theirs, so activating pooled objects
    // allocates nothing once grown.
    Component[] componentWalk = new Component[16];
    Transform[] childWalk = new Transform[16];
    int componentTop, childTop;

    void Propagate(GameObject go)
    {
        bool now = go.ComputeActiveInHierarchy();
        go.activeInHierarchy = now;
        var components = go.Components;
        int nc = components.Count, at = componentTop;
        if (componentWalk.Length < at + nc) componentWalk = new Component[Math.Max(at + nc, componentWalk.Length * 2)];
        var cs = componentWalk;
        go.CopyComponents(cs, at);
        componentTop = at + nc;
        var own = go.Transform;
        try
        {
            // The transform and the rect transform every UI object carries are told apart by
            // reference and by their exact (sealed) type, before the test for a behaviour walks
            // their base classes.
            for (int i = at; i < at + nc; i++)
                if (!ReferenceEquals(cs[i], own) && cs[i] is not RectTransform && cs[i] is Behaviour b && !b.IsDestroyed)
                {
                    if (now) Activate(b);
                    else Deactivate(b, stopRoutines: true);
                }
        }
        finally
        {
            Array.Clear(cs, at, nc);
            componentTop = at;
        }
        var children = go.Transform.children;
        int nt = children.Count;
        if (nt == 0) return;
        at = childTop;
        if (childWalk.Length < at + nt) childWalk = new Transform[Math.Max(at + nt, childWalk.Length * 2)];
        var ts = childWalk;
        children.CopyTo(0, ts, at, nt);
        childTop = at + nt;
        try
        {
            for (int i = at; i < at + nt; i++)
                if (!ts[i].IsDestroyed) Propagate(ts[i].GameObject);
        }
        finally
        {
            Array.Clear(ts, at, nt);
            childTop = at;
        }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.Enabled) Activate(b);
        else Deactivate(b, stopRoutines: false);
    }

    void Activate(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Guard<WakeCall>(b);
            if (b.IsDestroyed || !b.GameObject.activeInHierarchy) return;
        }
        if (!b.Enabled || b.enableCalled) return;
        b.enableCalled = true;
        if (b.flags.Update) updates.Add(b);
        if (b.flags.LateUpdate) lates.Add(b);
        if (b.flags.FixedUpdate) fixeds.Add(b);
        if (!b.started) pendingStart.Add(b);
        Guard<EnableCall>(b);
    }

    void Deactivate(Behaviour b, bool stopRoutines)
    {
        if (stopRoutines) b.StopAllRoutines();
        if (!b.enableCalled) return;
        b.enableCalled = false;
        // Only the lists its type's phases put it in (the flags are fixed per type): a graphic has none.
        if (b.flags.Update) updates.Remove(b);
        if (b.flags.LateUpdate) lates.Remove(b);
        if (b.flags.FixedUpdate) fixeds.Remove(b);
        Guard<DisableCall>(b);
    }

    // A callback whose failure is logged and goes no further; the struct picks the callback
    // without a delegate call (pooled list rows are enabled and disabled every frame they scroll).
    static void Guard<TCall>(Behaviour b) where TCall : struct, IPhaseCall
    {
        try { default(TCall).Call(b); }
        catch (Exception e) { EngineLog.Exception(e, b); }
    }

    struct WakeCall : IPhaseCall { public readonly void Call(Behaviour b) => b.OnWake(); }
    struct EnableCall : IPhaseCall { public readonly void Call(Behaviour b) => b.OnEnable(); }
    struct DisableCall : IPhaseCall { public readonly void Call(Behaviour b) => b.OnDisable(); }
    struct DestroyCall : IPhaseCall { public readonly void Call(Behaviour b) => b.OnDestroy(); }
    struct QuitCall : IPhaseCall { public readonly void Call(Behaviour b) => b.OnApplicationQuit(); }

    // ---- frame phases ----

    internal void QueueStart(Behaviour b) => pendingStart.Add(b);

    internal void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            int n = pendingStart.Count;
            if (startBuffer.Length < n) startBuffer = new Behaviour[Math.Max(n, startBuffer.Length * 2)];
            pendingStart.CopyTo(startBuffer);
            pendingStart.Clear();
            for (int i = 0; i < n; i++)
            {
                var b = startBuffer[i];
                startBuffer[i] = null!;
                if (b.started || !b.enableCalled || b.IsDestroyed) continue;
                b.started = true;
                try { b.OnStart(); }
                catch (Exception e) { EngineLog.Exception(e, b); }
            }
        }
    }

    // A behaviour resting until a later time is passed by without a call: many components that
    // wait for a time (effects' time points) then cost a compare each. Only updates rest.
    internal void RunUpdates() => Walk<UpdateCall>(updates, context.Clock.Elapsed);

    internal void RunLateUpdates() => Walk<LateUpdateCall>(lates, float.PositiveInfinity);

    internal void RunFixedUpdates() => Walk<FixedUpdateCall>(fixeds, float.PositiveInfinity);

    interface IPhaseCall { void Call(Behaviour b); }
    struct UpdateCall : IPhaseCall { public readonly void Call(Behaviour b) => b.OnUpdate(); }
    struct LateUpdateCall : IPhaseCall { public readonly void Call(Behaviour b) => b.OnLateUpdate(); }
    struct FixedUpdateCall : IPhaseCall { public readonly void Call(Behaviour b) => b.OnFixedUpdate(); }

    // One walk for the three phases; the struct picks the callback without a delegate call per behaviour.
    // Behaviours resting until after now are passed by; an infinite now passes none by.
    static void Walk<TCall>(SlotList<Behaviour> list, float now) where TCall : struct, IPhaseCall
    {
        int n = list.BeginWalk(out var slots);
        try
        {
            // The handler lies outside the loop, so the loop keeps its values in registers; after a
            // throw the walk goes on from the next behaviour. One that took itself out of the walk
            // before it threw is logged without its object.
            int i = 0;
            while (i < n)
            {
                try
                {
                    var live = slots.AsSpan(0, n);
                    for (; (uint)i < (uint)live.Length; i++)
                    {
                        var b = live[i];
                        if (b == null || !b.started || now < b.updatesRestUntil) continue;
                        default(TCall).Call(b);
                    }
                }
                catch (Exception e) { EngineLog.Exception(e, slots[i]); i++; }
            }
        }
        finally { list.EndWalk(); }
    }

    // ---- routines ----

    internal void AddRoutine(Routine r) => routines.Add(r);

    internal Routine RentRoutine(Behaviour owner, System.Collections.IEnumerator body)
    {
        if (!freeRoutines.TryPop(out var r)) return new Routine(owner, body, pooled: true);
        r.Restart(owner, body);
        return r;
    }

    internal void StepRoutines(bool endOfFrame)
    {
        int n = routines.Count;
        if (n == 0) return;
        if (routineBuffer.Length < n) routineBuffer = new Routine[Math.Max(n, routineBuffer.Length * 2)];
        routines.CopyTo(routineBuffer);
        for (int i = 0; i < n; i++)
        {
            var r = routineBuffer[i];
            routineBuffer[i] = null!;
            if (!r.IsRunning) continue;
            bool ready;
            try { ready = r.ReadyToResume(endOfFrame); }
            catch (Exception e) { EngineLog.Exception(e, r.Owner); r.Stop(); continue; }
            if (ready) r.Resume();
        }
        // Ended runners leave the list here, so a pooled one is never in it twice.
        int kept = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsRunning) routines[kept++] = r;
            else if (r.Pooled) freeRoutines.Push(r);
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj.DestroyPending && delay <= 0) return;
        if (delay <= 0) obj.DestroyPending = true;
        pendingDestroy.Add((obj, context.Clock.Elapsed + delay));
    }

    internal void RunPendingDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        float now = context.Clock.Elapsed;
        // Destroy callbacks may schedule more; those wait for the next frame end.
        var due = new List<EngineObject>();
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var (obj, at) = pendingDestroy[i];
            if (at <= now || obj.DestroyPending) { due.Add(obj); pendingDestroy.RemoveAt(i--); }
        }
        foreach (var obj in due) if (obj.IsAlive()) DestroyNow(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t: throw new InvalidOperationException($"Cannot destroy the transform of {t.Name}; destroy the object instead.");
            case Behaviour b: DestroyBehaviour(b); break;
            default: obj.DestroyCore(); break;
        }
    }

    void DestroyGameObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Set before the first callback: the subtree's disable callbacks run while it deactivates.
        go.destroying = true;
        // Disable the subtree first, then destroy children before the parent.
        if (go.activeInHierarchy && !go.IsTemplate)
        {
            go.SetActiveSilently(false);
            Propagate(go);
        }
        foreach (var child in go.Transform.children.ToArray()) DestroyGameObject(child.GameObject);
        foreach (var c in go.Components.ToArray())
        {
            if (c is Behaviour b) DestroyBehaviour(b);
            else if (c is not Transform) c.DestroyCore();
        }
        go.Transform.Parent?.RemoveChild(go.Transform);
        go.OwnerScene?.RemoveRoot(go);
        Objects.Remove(go);
        go.Transform.IsDestroyed = true;
        go.DestroyCore();
    }

    void DestroyBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        Deactivate(b, stopRoutines: true);
        if (b.awoken) Guard<DestroyCall>(b);
        b.DestroyCore();
    }

    internal void MoveToScene(GameObject go, SceneRecord? scene)
    {
        go.OwnerScene = scene;
        foreach (var child in go.Transform.children) MoveToScene(child.GameObject, scene);
    }

    internal void NotifyQuit()
    {
        foreach (var go in Objects.ToArray())
            foreach (var c in go.Components.ToArray())
                if (c is Behaviour b && b.awoken && !b.IsDestroyed)
                    Guard<QuitCall>(b);
    }

    internal void CompactLists() { updates.CompactIfIdle(); lates.CompactIfIdle(); fixeds.CompactIfIdle(); }

    /// <summary>Counts for diagnostics and tests.</summary>
    internal int UpdateCount => updates.Count;

    internal void DestroyAll()
    {
        foreach (var go in Objects.ToArray()) if (go.Transform.Parent == null) DestroyGameObject(go);
    }

    internal void Reset()
    {
        DestroyAll();
        Objects.Clear();
        updates.Clear(); lates.Clear(); fixeds.Clear();
        pendingStart.Clear();
        routines.Clear();
        freeRoutines.Clear();
        pendingDestroy.Clear();
        batch.Clear();
        batchDepth = 0;
    }
}

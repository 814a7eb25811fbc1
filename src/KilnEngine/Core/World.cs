namespace KilnEngine;

/// <summary>
/// The live objects and the per-frame lists of the engine. Update lists keep a slot per behaviour
/// and leave a hole on removal, so removing or adding while a list is walked is safe: the walk
/// stops at the count it started with, and holes are compacted after the walk.
/// </summary>
internal static class World
{
    internal static readonly List<GameObject> Objects = new();
    static readonly SlotList updates = new(SlotKind.Update), lates = new(SlotKind.Late), fixeds = new(SlotKind.Fixed);
    static readonly List<Behaviour> pendingStart = new();
    static Behaviour[] startBuffer = new Behaviour[16];
    static readonly List<Routine> routines = new();
    // Ended pooled runners; one goes back here only once it has left the routine list.
    static readonly Stack<Routine> freeRoutines = new();
    static Routine[] routineBuffer = new Routine[16];
    static readonly List<(EngineObject obj, float at)> pendingDestroy = new();
    static int batchDepth;
    static readonly List<GameObject> batch = new();

    internal static void Register(GameObject go) => Objects.Add(go);

    // ---- batches: scene loads and clones create everything first, then wake in order ----

    internal static void BeginBatch() => batchDepth++;

    internal static void EndBatch()
    {
        if (--batchDepth > 0) return;
        var created = batch.ToArray();
        batch.Clear();
        foreach (var go in created)
            if (go.IsAlive()) RefreshActive(go);
    }

    // ---- activation ----

    internal static void ComponentAdded(Behaviour b)
    {
        var go = b.GameObject;
        if (go.IsTemplate) return;
        if (batchDepth > 0) { if (!batch.Contains(go)) batch.Add(go); return; }
        if (go.activeInHierarchy) Activate(b);
    }

    internal static void RefreshActive(GameObject go)
    {
        if (go.IsTemplate) return;
        if (batchDepth > 0) { go.activeInHierarchy = go.ComputeActiveInHierarchy(); if (!batch.Contains(go)) batch.Add(go); return; }
        Propagate(go);
    }

    static void Propagate(GameObject go)
    {
        bool now = go.ComputeActiveInHierarchy();
        go.activeInHierarchy = now;
        // Copies: callbacks may add components or children while we walk. The copies are rented, so
        // activating pooled objects allocates nothing.
        var components = go.Components;
        int nc = components.Count;
        var cs = System.Buffers.ArrayPool<Component>.Shared.Rent(nc);
        for (int i = 0; i < nc; i++) cs[i] = components[i];
        try
        {
            for (int i = 0; i < nc; i++)
                if (cs[i] is Behaviour b && !b.IsDestroyed)
                {
                    if (now) Activate(b);
                    else Deactivate(b, stopRoutines: true);
                }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(cs, clearArray: true); }
        var children = go.Transform.children;
        int nt = children.Count;
        if (nt == 0) return;
        var ts = System.Buffers.ArrayPool<Transform>.Shared.Rent(nt);
        children.CopyTo(ts);
        try
        {
            for (int i = 0; i < nt; i++)
                if (!ts[i].IsDestroyed) Propagate(ts[i].GameObject);
        }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(ts, clearArray: true); }
    }

    internal static void RefreshEnabled(Behaviour b)
    {
        if (b.Enabled) Activate(b);
        else Deactivate(b, stopRoutines: false);
    }

    static void Activate(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Guard(b, static x => x.OnWake());
            if (b.IsDestroyed || !b.GameObject.activeInHierarchy) return;
        }
        if (!b.Enabled || b.enableCalled) return;
        b.enableCalled = true;
        if (b.flags.Update) updates.Add(b);
        if (b.flags.LateUpdate) lates.Add(b);
        if (b.flags.FixedUpdate) fixeds.Add(b);
        if (!b.started) pendingStart.Add(b);
        Guard(b, static x => x.OnEnable());
    }

    static void Deactivate(Behaviour b, bool stopRoutines)
    {
        if (stopRoutines) b.StopAllRoutines();
        if (!b.enableCalled) return;
        b.enableCalled = false;
        updates.Remove(b);
        lates.Remove(b);
        fixeds.Remove(b);
        Guard(b, static x => x.OnDisable());
    }

    static void Guard(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { EngineLog.Exception(e, b); }
    }

    // ---- frame phases ----

    internal static void RunStarts()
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

    internal static void RunUpdates()
    {
        var items = updates.BeginWalk(out int n);
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || !b.started) continue;
            try { b.OnUpdate(); }
            catch (Exception e) { EngineLog.Exception(e, b); }
        }
        updates.EndWalk();
    }

    internal static void RunLateUpdates()
    {
        var items = lates.BeginWalk(out int n);
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || !b.started) continue;
            try { b.OnLateUpdate(); }
            catch (Exception e) { EngineLog.Exception(e, b); }
        }
        lates.EndWalk();
    }

    internal static void RunFixedUpdates()
    {
        var items = fixeds.BeginWalk(out int n);
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || !b.started) continue;
            try { b.OnFixedUpdate(); }
            catch (Exception e) { EngineLog.Exception(e, b); }
        }
        fixeds.EndWalk();
    }

    // ---- routines ----

    internal static void AddRoutine(Routine r) => routines.Add(r);

    internal static Routine RentRoutine(Behaviour owner, System.Collections.IEnumerator body)
    {
        if (!freeRoutines.TryPop(out var r)) return new Routine(owner, body, pooled: true);
        r.Restart(owner, body);
        return r;
    }

    internal static void StepRoutines(bool endOfFrame)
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

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj.DestroyPending && delay <= 0) return;
        if (delay <= 0) obj.DestroyPending = true;
        pendingDestroy.Add((obj, Time.Elapsed + delay));
    }

    internal static void RunPendingDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        float now = Time.Elapsed;
        // Destroy callbacks may schedule more; those wait for the next frame end.
        var due = new List<EngineObject>();
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var (obj, at) = pendingDestroy[i];
            if (at <= now || obj.DestroyPending) { due.Add(obj); pendingDestroy.RemoveAt(i--); }
        }
        foreach (var obj in due) if (obj.IsAlive()) DestroyNow(obj);
    }

    internal static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t: throw new InvalidOperationException($"Cannot destroy the transform of {t.Name}; destroy the object instead.");
            case Behaviour b: DestroyBehaviour(b); break;
            default: obj.DestroyCore(); break;
        }
    }

    static void DestroyGameObject(GameObject go)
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
        go.Transform.Parent?.children.Remove(go.Transform);
        go.OwnerScene?.RemoveRoot(go);
        Objects.Remove(go);
        go.Transform.IsDestroyed = true;
        go.DestroyCore();
    }

    static void DestroyBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        Deactivate(b, stopRoutines: true);
        if (b.awoken) Guard(b, static x => x.OnDestroy());
        b.DestroyCore();
    }

    internal static void MoveToScene(GameObject go, SceneRecord? scene)
    {
        go.OwnerScene = scene;
        foreach (var child in go.Transform.children) MoveToScene(child.GameObject, scene);
    }

    internal static void NotifyQuit()
    {
        foreach (var go in Objects.ToArray())
            foreach (var c in go.Components.ToArray())
                if (c is Behaviour b && b.awoken && !b.IsDestroyed)
                    Guard(b, static x => x.OnApplicationQuit());
    }

    internal static void CompactLists() { updates.CompactIfNeeded(); lates.CompactIfNeeded(); fixeds.CompactIfNeeded(); }

    /// <summary>Counts for diagnostics and tests.</summary>
    internal static int UpdateCount => updates.LiveCount;

    internal static void DestroyAll()
    {
        foreach (var go in Objects.ToArray()) if (go.Transform.Parent == null) DestroyGameObject(go);
    }

    internal static void Reset()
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

    enum SlotKind { Update, Late, Fixed }

    sealed class SlotList
    {
        readonly SlotKind kind;
        Behaviour?[] items = new Behaviour?[64];
        int count, holes, walking;

        public SlotList(SlotKind kind) => this.kind = kind;

        public int LiveCount => count - holes;

        ref int Slot(Behaviour b)
        {
            switch (kind)
            {
                case SlotKind.Update: return ref b.updateSlot;
                case SlotKind.Late: return ref b.lateSlot;
                default: return ref b.fixedSlot;
            }
        }

        public void Add(Behaviour b)
        {
            if (Slot(b) >= 0) return;
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[count] = b;
            Slot(b) = count++;
        }

        public void Remove(Behaviour b)
        {
            ref int slot = ref Slot(b);
            if (slot < 0) return;
            items[slot] = null;
            slot = -1;
            holes++;
        }

        public Behaviour?[] BeginWalk(out int n) { walking++; n = count; return items; }

        public void EndWalk() { if (--walking == 0 && holes > 0) Compact(); }

        public void CompactIfNeeded() { if (walking == 0 && holes > 0) Compact(); }

        void Compact()
        {
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var b = items[r];
                if (b == null) continue;
                items[w] = b;
                Slot(b) = w++;
            }
            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }

        public void Clear()
        {
            for (int i = 0; i < count; i++) if (items[i] is { } b) Slot(b) = -1;
            Array.Clear(items);
            count = holes = walking = 0;
        }
    }
}

namespace KilnEngine;

/// <summary>
/// Owns the per-frame animation work: every enabled animator and clip player is evaluated once
/// after updates and routines (state behaviours run here, before late updates), and every enabled
/// skinned renderer makes its bone matrices after late updates, before drawing. Lists keep a slot
/// per member and leave a hole on removal, so callbacks that enable or disable members mid-walk
/// are safe: the walk stops at the count it started with.
/// </summary>
internal static class AnimationSystem
{
    static readonly Members<Animator> animators = new(static a => ref a.systemSlot);
    static readonly Members<ClipPlayer> players = new(static p => ref p.systemSlot);
    static readonly Members<SkinnedMeshRenderer> skins = new(static s => ref s.systemSlot);

    public static void Add(Animator a) => animators.Add(a);
    public static void Remove(Animator a) => animators.Remove(a);
    public static void Add(ClipPlayer p) => players.Add(p);
    public static void Remove(ClipPlayer p) => players.Remove(p);
    public static void Add(SkinnedMeshRenderer s) => skins.Add(s);
    public static void Remove(SkinnedMeshRenderer s) => skins.Remove(s);

    public static void Animate(float dt)
    {
        var ps = players.BeginWalk(out int np);
        for (int i = 0; i < np; i++)
        {
            var p = ps[i];
            if (p == null || !p.IsActiveAndEnabled) continue;
            try { p.Advance(dt); }
            catch (Exception e) { EngineLog.Exception(e, p); }
        }
        players.EndWalk();
        var items = animators.BeginWalk(out int n);
        for (int i = 0; i < n; i++)
        {
            var a = items[i];
            if (a == null || !a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); }
            catch (Exception e) { EngineLog.Exception(e, a); }
        }
        animators.EndWalk();
    }

    public static void UpdateSkins()
    {
        var items = skins.BeginWalk(out int n);
        for (int i = 0; i < n; i++)
        {
            var s = items[i];
            if (s == null || !s.IsActiveAndEnabled) continue;
            try { s.UpdateBoneMatrices(); }
            catch (Exception e) { EngineLog.Exception(e, s); }
        }
        skins.EndWalk();
    }

    public static void Reset()
    {
        animators.Clear();
        players.Clear();
        skins.Clear();
    }

    delegate ref int SlotOf<T>(T item);

    sealed class Members<T> where T : class
    {
        readonly SlotOf<T> slotOf;
        T?[] items = new T?[16];
        int count, holes, walking;

        public Members(SlotOf<T> slotOf) => this.slotOf = slotOf;

        public void Add(T item)
        {
            ref int slot = ref slotOf(item);
            if (slot >= 0) return;
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[count] = item;
            slot = count++;
        }

        public void Remove(T item)
        {
            ref int slot = ref slotOf(item);
            if (slot < 0) return;
            items[slot] = null;
            slot = -1;
            holes++;
            if (walking == 0) Compact();
        }

        public T?[] BeginWalk(out int n) { walking++; n = count; return items; }

        public void EndWalk() { if (--walking == 0 && holes > 0) Compact(); }

        void Compact()
        {
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var it = items[r];
                if (it == null) continue;
                items[w] = it;
                slotOf(it) = w++;
            }
            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }

        public void Clear()
        {
            for (int i = 0; i < count; i++) if (items[i] is { } it) slotOf(it) = -1;
            Array.Clear(items);
            count = holes = walking = 0;
        }
    }
}

using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using KilnLua;
using static KilnLua.Native.LuaApi;
using KilnEngine;

// Global namespace, beside DelegateFactory.

/// The binding runtime's side of typed callbacks: the per-type creator, checker and pusher hooks,
/// the per-state cache of callback targets, and the generic creation that the script-side
/// constructors use. The factory fills the hooks (DelegateFactory.Register); nothing else does.
public static unsafe class LuaCallbackRuntime
{
    [StaysAcrossResets("the generated creators, registered once for the run")]
    static readonly Dictionary<Type, DelegateFactory.DelegateCreate> creators = new Dictionary<Type, DelegateFactory.DelegateCreate>();
    static readonly ConditionalWeakTable<LuaState, StateCallbacks> states = new ConditionalWeakTable<LuaState, StateCallbacks>();

    // ---- per-type hooks ----------------------------------------------------------------------

    /// Installs the creator hook of a callback type.
    public static void SetCreator(Type type, DelegateFactory.DelegateCreate creator) => creators[type] = creator;

    /// The creator hook of a callback type, or null when the type has none.
    public static DelegateFactory.DelegateCreate? CreatorOf(Type type) => creators.TryGetValue(type, out var c) ? c : null;

    /// Installs the checker hook of a callback type; the interop layer's type test of D goes through it.
    public static void SetChecker<D>(Func<LuaStack, int, bool> checker) where D : Delegate
    {
        Hooks<D>.Checker = checker;
        LuaTraits<D>.Test = &TestHook<D>;
    }

    /// Installs the pusher hook of a callback type; the interop layer's push of a D goes through it.
    public static void SetPusher<D>(Action<LuaStack, D?> pusher) where D : Delegate
    {
        Hooks<D>.Pusher = pusher;
        LuaTraits<D>.Push = &PushHook<D>;
    }

    static class Hooks<D> where D : Delegate
    {
        [StaysAcrossResets("the generated check of a callback type, registered once for the run")]
        public static Func<LuaStack, int, bool>? Checker;
        [StaysAcrossResets("the generated push of a callback type, registered once for the run")]
        public static Action<LuaStack, D?>? Pusher;
    }

    static bool TestHook<D>(LuaStack s, int pos) where D : Delegate => Hooks<D>.Checker!(s, pos);
    static void PushHook<D>(LuaStack s, D? callback) where D : Delegate => Hooks<D>.Pusher!(s, callback);

    /// The runtime's callback-type check: nil, a script function, or a callback object of that type.
    /// (IsType, not Is: the trait installed above would call back into the hook.)
    public static bool IsCallback(LuaStack s, int pos, Type type) => s.IsType(pos, type);

    /// The runtime's callback push: the callback object's handle; a missing callback pushes nil.
    public static void PushCallback(LuaStack s, Delegate? callback) => s.PushObject(callback);

    // ---- script references ------------------------------------------------------------------

    /// False for a missing reference and for one whose registry number is 0 or less (released).
    public static bool HasFunction([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] LuaFunction? func) => func != null && func.Reference > 0;

    /// The function of a callback target for a call: a released function, or one whose state has
    /// closed, is a script error before anything is pushed.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaFunction Live(LuaFunction? func)
    {
        if (func == null || !func.IsAlive) ThrowDisposed();
        return func!;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ThrowDisposed() => throw new LuaException("the script function of this callback has been disposed");

    /// An object result of a class that cannot be subclassed: exactly that class, else an invalid cast.
    public static T? ExactResult<T>(object? result) where T : class
    {
        if (result is null) return null;
        if (result.GetType() != typeof(T))
            throw new InvalidCastException("Unable to cast object of type '" + result.GetType() + "' to type '" + typeof(T) + "'.");
        return (T)result;
    }

    // ---- creation ---------------------------------------------------------------------------

    /// The error of a callback type that has no creator.
    public static LuaException NotRegistered(Type type) =>
        new LuaException(string.Format("Delegate {0} not register", LuaState.TypeName(type)));

    /// The runtime's generic creation of a callback of a type: through the type's creator hook and
    /// the state's cache of targets (one script function, one target, shared by all callback types).
    public static Delegate Create(Type type, LuaFunction? func, LuaTable? self, bool withSelf)
    {
        var creator = CreatorOf(type) ?? throw NotRegistered(type);
        return Create(type, creator, func, self, withSelf);
    }

    /// Creation with a given creator: no function gives the creator's shared empty callback; a
    /// cached target gives a new callback of <paramref name="type"/> bound to it and to its call
    /// (failing when that call does not fit the type); otherwise the creator makes one and the
    /// target is cached.
    public static Delegate Create(Type type, DelegateFactory.DelegateCreate creator, LuaFunction? func, LuaTable? self, bool withSelf)
    {
        if (!HasFunction(func)) return creator(null, null, withSelf);
        var cache = Of(func.State);
        long key = withSelf ? KeyWithSelf(func, self) : func.Reference;
        var target = cache.Find(key);
        // A target whose function was released since (its number may now name another
        // function) is no hit.
        if (target != null && target.func != null && target.func.IsAlive && target.func.Reference == func.Reference && target.method != null)
            return Delegate.CreateDelegate(type, target, target.method.Method);
        var made = creator(func, self, withSelf);
        if (made.Target is LuaDelegate ev) cache.Store(key, ev);
        return made;
    }

    /// Cache key of a function with a self table: the function's number high, the table's low
    /// (0 when the table is missing or released).
    public static long KeyWithSelf(LuaFunction func, LuaTable? self)
    {
        int low = self != null && self.Reference > 0 ? self.Reference : 0;
        return ((long)func.Reference << 32) | (uint)low;
    }

    /// Number of live cached targets of a state (for tests and diagnostics).
    public static int CachedTargetCount(LuaState state) => Of(state).LiveCount;

    /// The target cached under a key, or null.
    public static LuaDelegate? CachedTarget(LuaState state, long key) => Of(state).Find(key);

    static StateCallbacks Of(LuaState state) => states.GetValue(state, _ => new StateCallbacks());

    // ---- references from scripts -------------------------------------------------------------

    /// Takes over a new reference to a script function or table made for a callback: when the
    /// state already holds a live reference to the same value, that one is returned and the new
    /// one released; otherwise the new one becomes the value's shared reference. One value, one
    /// reference number, so callbacks made twice from one function share their cached target.
    public static T? Adopt<T>(T? reference) where T : LuaRef
    {
        if (reference == null || !reference.IsAlive) return reference;
        var shared = Of(reference.State).Adopt(reference);
        if (!ReferenceEquals(shared, reference)) reference.Dispose();
        return (T)shared;
    }

    /// The creation behind the script-side constructors: (type, function or null, self table,
    /// self form), with the references adopted first.
    public static Delegate CreateFromScript(Type type, LuaFunction? func, LuaTable? self, bool withSelf) =>
        Create(type, Adopt(func), Adopt(self), withSelf);

    /// The shared reference of the script function at a stack position, when the state holds a live
    /// one to that very function (checked by value through the registry, not by address alone).
    public static LuaFunction? KnownFunction(LuaStack s, int idx) =>
        states.TryGetValue(s.State, out var cache) ? cache.SharedFunctionAt(s.L, idx) : null;

    /// The conversion of a script function taken as an argument of a callback type known only at
    /// run time: the factory's creation, with the function adopted first.
    public static Delegate ConvertFromScript(Type type, LuaFunction func, LuaTable? self)
    {
        func = Adopt(func)!;
        self = Adopt(self);
        // A callback is never changed once made: the function converted again to the same type
        // (a script handing one function over at each flight, each play) gets the one it got last.
        if (self == null && HasFunction(func) && Of(func.State).Find(func.Reference) is { } target
            && target.func != null && target.func.IsAlive && target.func.Reference == func.Reference
            && target.method != null && target.method.GetType() == type)
            return target.method;
        return self == null ? DelegateFactory.CreateDelegate(type, func) : DelegateFactory.CreateDelegate(type, func, self);
    }

    sealed class StateCallbacks
    {
        readonly Dictionary<long, WeakReference<LuaDelegate>> targets = new Dictionary<long, WeakReference<LuaDelegate>>();
        readonly Dictionary<nint, WeakReference<LuaRef>> shared = new Dictionary<nint, WeakReference<LuaRef>>();
        int sweepTargetsAt = 256, sweepSharedAt = 256;

        public int LiveCount
        {
            get
            {
                int n = 0;
                foreach (var w in targets.Values) if (w.TryGetTarget(out _)) n++;
                return n;
            }
        }

        public LuaDelegate? Find(long key)
        {
            if (!targets.TryGetValue(key, out var w)) return null;
            if (w.TryGetTarget(out var ev)) return ev;
            targets.Remove(key);
            return null;
        }

        public void Store(long key, LuaDelegate ev)
        {
            if (key < 1) return;
            targets[key] = new WeakReference<LuaDelegate>(ev);
            if (targets.Count >= sweepTargetsAt)
            {
                Sweep(targets);
                sweepTargetsAt = Math.Max(256, targets.Count * 2);
            }
        }

        public LuaFunction? SharedFunctionAt(nint L, int idx)
        {
            if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
            nint p = (nint)lua_topointer(L, idx);
            if (!shared.TryGetValue(p, out var w) || !w.TryGetTarget(out var r) || !r.IsAlive || r.GetType() != typeof(LuaFunction)) return null;
            lua_rawgeti(L, LUA_REGISTRYINDEX, r.Reference);
            bool same = lua_rawequal(L, -1, idx) != 0;
            lua_settop(L, -2);
            return same ? (LuaFunction)r : null;
        }

        public LuaRef Adopt(LuaRef reference)
        {
            var L = reference.State.L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference.Reference);
            nint p = (nint)lua_topointer(L, -1);
            if (shared.TryGetValue(p, out var w) && w.TryGetTarget(out var r) && r.IsAlive && r.GetType() == reference.GetType())
            {
                // An address names a value only while it lives: compare the values themselves.
                lua_rawgeti(L, LUA_REGISTRYINDEX, r.Reference);
                bool same = lua_rawequal(L, -1, -2) != 0;
                lua_settop(L, -3);
                if (same) return r;
            }
            else
            {
                lua_settop(L, -2);
            }
            shared[p] = new WeakReference<LuaRef>(reference);
            if (shared.Count >= sweepSharedAt)
            {
                Sweep(shared);
                sweepSharedAt = Math.Max(256, shared.Count * 2);
            }
            return reference;
        }

        static void Sweep<K, V>(Dictionary<K, WeakReference<V>> map) where K : notnull where V : class
        {
            List<K>? dead = null;
            foreach (var kv in map)
                if (!kv.Value.TryGetTarget(out _)) (dead ??= new List<K>()).Add(kv.Key);
            if (dead != null) foreach (var k in dead) map.Remove(k);
        }
    }
}

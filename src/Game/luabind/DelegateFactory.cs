using System;
using System.Collections.Generic;
using KilnLua;

// Global namespace: the factory is named without a namespace.

/// Turns script functions into typed callbacks of the supported callback types and removes them
/// from multicast callbacks again. The table of types is Callbacks/CallbackTable.cs; the per-type
/// creators, checkers, pushers, event classes and empty callbacks are generated from it.
public sealed partial class DelegateFactory
{
    /// Makes a callback of one type from a script function and self table (flag: call with self first).
    public delegate Delegate DelegateCreate(LuaFunction? func, LuaTable? self, bool flag);

    /// Callback type to its creator, in the table's order.
    public static readonly OrderedDictionary<Type, DelegateCreate> dict;

    /// The one instance: the target of every creator, checker and pusher hook.
    static readonly DelegateFactory factory;

    // The set-up runs once, on the first use of the class; Init exists to trigger it.
    static DelegateFactory()
    {
        dict = new OrderedDictionary<Type, DelegateCreate>();
        factory = new DelegateFactory();
        Register();
    }

    DelegateFactory()
    {
    }

    /// Makes sure the factory is set up; called by the Lua host once the script interface is declared.
    public static void Init()
    {
    }

    /// Fills the table and installs every type's creator, checker and pusher hook, in the table's
    /// order, one pass each. Safe to run again: the table is cleared first.
    public static void Register()
    {
        dict.Clear();
        RegisterTypes();
        // The script-side constructors create through the hooks installed above.
        Game.LuaWraps.LuaFrame.CallbackFactory = LuaCallbackRuntime.CreateFromScript;
    }

    /// A callback of type <paramref name="t"/> that calls <paramref name="func"/>.
    public static Delegate CreateDelegate(Type t, LuaFunction? func) => Create(t, func, null, false);

    /// A callback of type <paramref name="t"/> that calls <paramref name="func"/> with <paramref name="self"/> first.
    public static Delegate CreateDelegate(Type t, LuaFunction? func, LuaTable? self) => Create(t, func, self, true);

    static Delegate Create(Type t, LuaFunction? func, LuaTable? self, bool withSelf)
    {
        // The type test comes first: an unregistered type fails even without a function.
        if (!dict.TryGetValue(t, out var creator)) throw LuaCallbackRuntime.NotRegistered(t);
        return LuaCallbackRuntime.Create(t, creator, func, self, withSelf);
    }

    /// <paramref name="obj"/> without its first entry that calls <paramref name="func"/>; that
    /// entry's function is released later (the state's delayed release), not at once.
    public static Delegate? RemoveDelegate(Delegate obj, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(func);
        var state = func.State;
        var list = obj.GetInvocationList();
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].Target is LuaDelegate ev && SameRef(ev.func, func))
            {
                state.DelayRelease(ev.func);
                return RemoveAt(list, i);
            }
        }
        return obj;
    }

    /// <paramref name="obj"/> without the entry that <paramref name="dg"/> stands for: for a
    /// callback made from a script function, the first entry with an equal target (same function,
    /// same self table), whose function and self table are then released later; any other
    /// callback is removed as usual.
    public static Delegate? RemoveDelegate(Delegate obj, Delegate dg)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (dg?.Target is not LuaDelegate target || CountsAsMissing(target)) return Delegate.Remove(obj, dg);
        var state = (target.func ?? (LuaRef?)target.self)?.State;
        var list = obj.GetInvocationList();
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].Target is LuaDelegate ev && ev.Equals(target))
            {
                state?.DelayRelease(ev.func);
                state?.DelayRelease(ev.self);
                return RemoveAt(list, i);
            }
        }
        return obj;
    }

    // Exactly the i-th entry goes (Delegate.Remove would take the last equal one).
    static Delegate? RemoveAt(Delegate[] list, int index)
    {
        if (list.Length == 1) return null;
        var rest = new Delegate[list.Length - 1];
        Array.Copy(list, 0, rest, 0, index);
        Array.Copy(list, index + 1, rest, index, list.Length - index - 1);
        return Delegate.Combine(rest);
    }

    // Script reference equality: the same object, or the same positive registry number; a missing
    // reference equals one whose number is 0 or less.
    static bool SameRef(LuaRef? a, LuaRef? b)
    {
        if (ReferenceEquals(a, b)) return true;
        int ra = a?.Reference ?? 0, rb = b?.Reference ?? 0;
        if (ra <= 0 || rb <= 0) return ra <= 0 && rb <= 0;
        return ra == rb && a!.State == b!.State;
    }

    // A target that holds neither a function nor a self table stands for no script callback.
    static bool CountsAsMissing(LuaDelegate target) => SameRef(target.func, null) && SameRef(target.self, null);
}

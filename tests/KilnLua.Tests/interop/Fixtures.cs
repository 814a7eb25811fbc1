/*
 * Supplies the Lua states, C# callbacks and sample types that the interop tests share.
 * Fns.NewState builds a state with the plain functions as globals, and Zoo.Declare adds a module
 * of classes, a struct, an enum and a static library to a state the caller already has. Lua
 * reaches each callback through a function pointer: the callback wraps the raw state in a
 * LuaStack, reads arguments by position, pushes its results and returns how many there are. A
 * failure inside the try becomes the return value of Raise, because an exception must not leave an
 * UnmanagedCallersOnly method.
 */
using System.Runtime.InteropServices;
using KilnLua;

namespace KilnLua.Tests;

// C# functions that the tests declare to Lua; each follows the boundary rule (catch all, return a status).
public static unsafe class Fns
{
    /// <summary>
    /// The caller owns the returned state and disposes it. Zoo is not declared here, so a test that
    /// uses it calls Zoo.Declare on the result.
    /// </summary>
    public static LuaState NewState()
    {
        var st = new LuaState();
        // A null module name puts the functions among the globals, so scripts write add(1, 2) with
        // no prefix.
        st.BeginModule(null);
        st.RegFunction("add", &Add);
        st.RegFunction("callLua", &CallLua);
        st.RegFunction("invokeLua", &InvokeLua);
        st.RegFunction("throwClr", &ThrowClr);
        st.RegFunction("yieldTwice", &YieldTwice);
        st.EndModule();
        return st;
    }

    [UnmanagedCallersOnly]
    public static int Add(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(2);
            // Both arguments are checked before the push, so a bad one raises with no result left
            // half made. add(1, 2) pushes 3 and reports one result.
            s.PushNumber(s.CheckNumber(1) + s.CheckNumber(2));
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    // callLua(f, ...): calls the script function f from C# through a protected call.
    [UnmanagedCallersOnly]
    public static int CallLua(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            // The reference to f belongs to this call: using releases it on the normal path and
            // when the script function fails. A nil f becomes an ArgumentNullException, which the
            // catch turns into a Lua error.
            using var f = s.CheckLuaFunction(1) ?? throw new ArgumentNullException("f");
            // Argument 2 alone is forwarded, as whatever type it has, and what f returns is
            // dropped, since the callback reports zero results.
            var arg = s.ToVariant(2);
            f.Call(arg);
            return 0;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    // invokeLua(f, x): f(x) as a number, called from C# through a typed protected call.
    [UnmanagedCallersOnly]
    public static int InvokeLua(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            using var f = s.CheckLuaFunction(1) ?? throw new ArgumentNullException("f");
            // The script function runs to its end before anything is pushed, so if it raises, or
            // its result does not read as a number, the catch reports that and no result is
            // pushed.
            s.PushNumber(f.Invoke<double, double>(s.CheckNumber(2)));
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    /// <summary>
    /// Fails on every call, to show how a CLR exception reaches a script. CheckString runs while
    /// the message is being built, so a bad argument raises its own error in place of "clr says
    /// no".
    /// </summary>
    [UnmanagedCallersOnly]
    public static int ThrowClr(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { throw new InvalidOperationException("clr says no: " + s.CheckString(1)); }
        catch (Exception e) { return s.Raise(e); }
    }

    // yields 1, then 2, then returns 3
    [UnmanagedCallersOnly]
    public static int YieldTwice(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.PushNumber(s.CheckNumber(1));
            return s.Yield(1);
        }
        catch (Exception e) { return s.Raise(e); }
    }
}

// A small class hierarchy declared the way generated bindings declare types.
public class Animal
{
    public string Name = "";
    public int Legs = 4;
    /// <summary>
    /// Virtual, so the one Speak callback registered for Animal answers "woof" for a Dog and "..."
    /// for a type that does not override it.
    /// </summary>
    public virtual string Speak() => "...";
    public override string ToString() => "Animal " + Name;
}

public class Dog : Animal
{
    public override string Speak() => "woof";
    /// <summary>
    /// Static, so it is shared by all states in the process and keeps growing from test to test.
    /// Tests can rely on a lower bound, not on an exact count.
    /// </summary>
    public static int Created;
}

/// <summary>
/// Left out of Zoo.Declare on purpose of the lookup test: a pushed Cat has to find its members
/// through Animal's table.
/// </summary>
public sealed class Cat : Animal { }

/// <summary>
/// Compared by content, which lets a test match a Pair read back from Lua with a freshly built one.
/// Equals and GetHashCode use the same two fields and must change together; null strings are
/// accepted by both.
/// </summary>
public struct Pair : IEquatable<Pair>
{
    public string A, B;
    public bool Equals(Pair o) => A == o.A && B == o.B;
    public override bool Equals(object? o) => o is Pair p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(A, B);
    public override string ToString() => A + ": " + B;
}

public enum Color { Red = 1, Green = 2, Blue = 4 }

public static unsafe class Zoo
{
    /// <summary>
    /// Each Begin call opens a scope that the following registrations go into, so every one needs
    /// its matching End in nesting order. A null getter or setter makes a variable write-only or
    /// read-only.
    /// </summary>
    public static void Declare(LuaState st)
    {
        st.BeginModule("Zoo");
        st.BeginClass(typeof(Dog), typeof(Animal)); // derived first: the base table is made in advance
        st.RegFunction("New", &DogNew);
        st.RegVar("Created", &DogCreated, null);
        st.EndClass();
        st.BeginClass(typeof(Animal), typeof(object));
        st.RegFunction("Speak", &Speak);
        st.RegFunction("__tostring", &ToStr);
        st.RegVar("Name", &GetName, &SetName);
        st.RegVar("Legs", &GetLegs, null);
        // Shares SetName with Name but has no getter: writing d.Secret changes the name, while
        // reading it is refused as write-only.
        st.RegVar("Secret", null, &SetName);
        st.EndClass();
        st.BeginClass(typeof(Pair), null);
        st.RegFunction("New", &PairNew);
        st.RegVar("A", &PairGetA, &PairSetA);
        st.RegFunction("__tostring", &ToStr);
        st.EndClass();
        st.BeginEnum(typeof(Color));
        // Green is not registered, so scripts find only Red and Blue in Zoo.Color.
        st.RegVar("Red", &ColorRed, null);
        st.RegVar("Blue", &ColorBlue, null);
        st.EndEnum();
        st.BeginStaticLibrary("Util");
        st.RegFunction("Twice", &Twice);
        st.EndStaticLibrary();
        st.EndModule();
        // Installs the type test and conversion for Color that Twice depends on to tell an enum
        // value from a number.
        LuaTraits.InstallEnum<Color>();
    }

    [UnmanagedCallersOnly]
    static int DogNew(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(1);
            // Counted before the name is read, so a call whose name argument is refused still
            // raises Created.
            Dog.Created++;
            s.PushObject(new Dog { Name = s.CheckString(1) ?? "" });
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int DogCreated(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { s.PushInteger(Dog.Created); return 1; }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int Speak(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(1);
            // CheckObject refuses an object of another type by itself but lets nil through as
            // null, so null gets its own exception here with the usual runtime wording.
            var a = s.CheckObject<Animal>(1) ?? throw new NullReferenceException("Object reference not set to an instance of an object.");
            s.PushString(a.Speak());
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    /// <summary>
    /// Serves both Animal and Pair: the text comes from the object's own ToString, giving "Animal
    /// max" for one and "x: y" for the other.
    /// </summary>
    [UnmanagedCallersOnly]
    static int ToStr(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { s.PushString(s.ToObject(1)?.ToString()); return 1; }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int GetName(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        // Declared outside the try so the catch can hand it to Raise. When there is no object, o
        // stays null, the member access throws, and the script sees the "attempt to index" text
        // instead of a bare null reference error.
        object? o = null;
        try
        {
            o = s.ToObject(1);
            s.PushString(((Animal)o!).Name);
            return 1;
        }
        catch (Exception e) { return s.Raise(e, o, "attempt to index Name on a nil value"); }
    }

    [UnmanagedCallersOnly]
    static int SetName(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        object? o = null;
        try
        {
            o = s.ToObject(1);
            ((Animal)o!).Name = s.CheckString(2) ?? "";
            return 0;
        }
        catch (Exception e) { return s.Raise(e, o, "attempt to index Name on a nil value"); }
    }

    [UnmanagedCallersOnly]
    static int GetLegs(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        object? o = null;
        try
        {
            o = s.ToObject(1);
            s.PushInteger(((Animal)o!).Legs);
            return 1;
        }
        catch (Exception e) { return s.Raise(e, o, "attempt to index Legs on a nil value"); }
    }

    [UnmanagedCallersOnly]
    static int PairNew(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.PushValue(new Pair { A = s.CheckString(1) ?? "", B = s.CheckString(2) ?? "" });
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int PairGetA(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { s.PushString(s.CheckValue<Pair>(1).A); return 1; }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int PairSetA(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            // CheckValue yields a copy of the struct, so changing p.A alone would not reach the
            // script's value; WriteBack stores the changed copy in argument 1.
            var p = s.CheckValue<Pair>(1);
            p.A = s.CheckString(2) ?? "";
            s.WriteBack(1, p);
            return 0;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int ColorRed(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { s.Push(Color.Red); return 1; }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int ColorBlue(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { s.Push(Color.Blue); return 1; }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int Twice(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(1);
            // Picks the overload by argument type: Zoo.Color.Blue is 4 and gives 8, the number 3
            // gives 6, and a value that passes neither test falls to the error below.
            if (s.CheckTypes<Color>(1)) { s.PushNumber((int)s.To<Color>(1) * 2); return 1; }
            if (s.CheckTypes<double>(1)) { s.PushNumber(s.CheckNumber(1) * 2); return 1; }
            return s.RaiseError("invalid arguments to method: Zoo.Util.Twice");
        }
        catch (Exception e) { return s.Raise(e); }
    }
}

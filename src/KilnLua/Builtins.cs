/*
 * Gives scripts the members they use on plain C# objects, collections and 64-bit integers. Declare
 * registers the static methods below as native callbacks; Lua enters them with a raw state and a
 * context, and a LuaStack built from the two reads arguments and pushes results. A callback
 * returns how many results it pushed, or what Raise gives for a caught exception, because a
 * managed exception must not escape into native frames. Script values bound for C# parameters,
 * elements or keys go through ConvertTo first. The int64 and uint64 libraries share their
 * operators, which take signedness from the operands.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using static KilnLua.Native.LuaApi;

namespace KilnLua;

// What the interop layer declares on every state before any binding: the root object class and
// its own base kinds (type handle, array, list, dictionary, string, enum, callback, event), the int64
// and uint64 values, typeof and the require hook. Every function here follows the boundary rule:
// catch everything, return a status.
internal static unsafe class Builtins
{
    /// <summary>
    /// Begin and End calls nest and must stay paired, since a registration goes to the innermost
    /// open table. The modules are closed again before the int64 libraries, typeof and the require
    /// hook are set up directly on the Lua stack.
    /// </summary>
    internal static void Declare(LuaState st)
    {
        st.BeginModule("System");
        // Type first: every class table carries its type handle.
        st.BeginClass(typeof(Type), typeof(object), "Type");
        st.RegVar("Name", &TypeName, null);
        st.RegVar("FullName", &TypeFullName, null);
        st.RegFunction("__tostring", &TypeToString);
        st.EndClass();

        st.BeginClass(typeof(object), null, "Object");
        st.RegFunction("GetType", &ObjectGetType);
        st.RegFunction("ToString", &ObjectToString);
        st.RegFunction("Equals", &ObjectEquals);
        st.RegFunction("__tostring", &ObjectToString);
        st.EndClass();

        st.BeginClass(typeof(string), typeof(object), "String");
        st.RegFunction("__tostring", &ObjectToString);
        st.EndClass();

        st.BeginClass(typeof(Enum), typeof(object), "Enum");
        st.RegFunction("ToInt", &EnumToInt);
        st.RegFunction("__tostring", &ObjectToString);
        st.EndClass();

        st.BeginClass(typeof(Delegate), typeof(object), "Delegate");
        st.RegFunction("__call", &DelegateCall);
        st.RegFunction("__tostring", &ObjectToString);
        st.EndClass();

        st.BeginClass(typeof(Array), typeof(object), "Array");
        st.RegVar("Length", &ArrayLength, null);
        st.RegFunction("GetValue", &ArrayGetValue);
        st.RegFunction("SetValue", &ArraySetValue);
        st.RegFunction("__tostring", &ObjectToString);
        st.EndClass();

        // Opened while System is still open, so the two collection classes land under
        // System.Collections; the two EndModule calls close the inner module, then System.
        st.BeginModule("Collections");
        st.BeginClass(typeof(IList), typeof(object), "IList");
        st.RegVar("Count", &ListCount, null);
        st.RegFunction("get_Item", &ListGet);
        st.RegFunction("set_Item", &ListSet);
        st.RegFunction("Add", &ListAdd);
        st.RegFunction("Clear", &CollectionClear);
        st.RegFunction("__tostring", &ObjectToString);
        st.EndClass();
        st.BeginClass(typeof(IDictionary), typeof(object), "IDictionary");
        st.RegVar("Count", &DictCount, null);
        st.RegFunction("get_Item", &DictGet);
        st.RegFunction("set_Item", &DictSet);
        st.RegFunction("ContainsKey", &DictContains);
        st.RegFunction("Remove", &DictRemove);
        st.RegFunction("Clear", &CollectionClear);
        st.RegFunction("__tostring", &ObjectToString);
        st.EndClass();
        st.EndModule();
        st.EndModule();
        LuaEventObject.Declare(st);

        var L = st.L;
        var s = st.Stack;
        st.int64MetaRef = NewInt64Library(st, "int64");
        st.uint64MetaRef = NewInt64Library(st, "uint64");

        s.PushString("typeof");
        s.PushFunction(&TypeOf);
        lua_rawset(L, LUA_GLOBALSINDEX);

        // With top as the starting height, the traceback value sits at top + 1, the installer at
        // top + 2 and RequireLoader, its one argument, at top + 3. Whatever the call leaves behind
        // is dropped by restoring top.
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, st.tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, st.installLoaderRef);
        s.PushFunction(&RequireLoader);
        st.PCall(1, 0, top);
        lua_settop(L, top);
    }

    // A global table name = { new, tostring, tonumber } and the metatable of its values.
    static int NewInt64Library(LuaState st, string name)
    {
        // Leaves the stack as it found it: luaL_ref pops the finished metatable, and the last
        // rawset pops the library table together with its name.
        var L = st.L;
        var s = st.Stack;
        lua_createtable(L, 0, 16);
        // Expects the table being filled on top of the stack. After the key and the function are
        // pushed that table is at -3, and rawset pops both, so calls can follow one another.
        void Fn(string n, delegate* unmanaged<nint, nint, int> f)
        {
            s.PushString(n);
            s.PushFunction(f);
            lua_rawset(L, -3);
        }
        Fn("__add", &I64Add); Fn("__sub", &I64Sub); Fn("__mul", &I64Mul); Fn("__div", &I64Div);
        Fn("__mod", &I64Mod); Fn("__unm", &I64Unm); Fn("__eq", &I64Eq); Fn("__lt", &I64Lt); Fn("__le", &I64Le);
        Fn("__tostring", &I64ToString); Fn("__concat", &I64Concat);
        // methods: x:tonumber(), x:tostring()
        s.PushString("__index");
        // The key "__index" waits under this new table while Fn fills it; the rawset afterwards
        // then finds the metatable at -3 again and stores the pair there.
        lua_createtable(L, 0, 2);
        Fn("tonumber", &I64ToNumber); Fn("tostring", &I64ToString);
        lua_rawset(L, -3);
        // The registry reference keeps the metatable from being collected and lets the state fetch
        // it by number.
        int meta = luaL_ref(L, LUA_REGISTRYINDEX);

        s.PushString(name);
        lua_createtable(L, 0, 3);
        // Only the constructor depends on the name. The operators are the same for both libraries
        // because the kind of a value is read from the value itself at call time.
        Fn("new", name == "int64" ? &I64New : &U64New);
        Fn("tostring", &I64ToString);
        Fn("tonumber", &I64ToNumber);
        lua_rawset(L, LUA_GLOBALSINDEX);
        return meta;
    }

    // --- collection ------------------------------------------------------------------------

    // __gc of every handle: drops the link to the C# object. Never raises.
    [UnmanagedCallersOnly]
    internal static int Collect(nint L, nint ctx)
    {
        try
        {
            // Only positive results are handle indices to free; anything else is ignored. The
            // empty catch is needed because this runs inside Lua's collector, where an exception
            // leaving the method would bring the process down.
            int i = kiln_tohandle(L, 1);
            if (i > 0) LuaState.FromContext(ctx).FreeIndex(i);
        }
        catch (Exception) { }
        return 0;
    }

    // --- object --------------------------------------------------------------------------------

    [UnmanagedCallersOnly]
    internal static int ObjectToString(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            // Serves as __tostring for most of the classes above, so it takes whatever is in slot
            // 1 and tolerates null instead of throwing.
            var o = s.ToObject(1);
            s.PushString(o?.ToString());
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int ObjectGetType(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(1);
            var o = s.CheckObject<object>(1) ?? throw new NullReferenceException("Object reference not set to an instance of an object.");
            s.PushType(o.GetType());
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int ObjectEquals(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(2);
            // Compares by C# rules, not Lua's: two nulls are equal, and boxed numbers of different
            // types are not, so an int 1 and a double 1.0 give false.
            var a = s.ToVariant(1);
            var b = s.ToVariant(2);
            s.PushBoolean(Equals(a, b));
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    // --- type handles --------------------------------------------------------------------------

    [UnmanagedCallersOnly]
    static int TypeName(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { s.PushString((s.ToObject(1) as Type)?.Name); return 1; }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int TypeFullName(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { s.PushString(s.ToObject(1) is Type t ? LuaState.TypeName(t) : null); return 1; }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int TypeToString(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { s.PushString(s.ToObject(1) is Type t ? LuaState.TypeName(t) : null); return 1; }
        catch (Exception e) { return s.Raise(e); }
    }

    // typeof(ClassTable | type handle | "Full.Name")
    [UnmanagedCallersOnly]
    static int TypeOf(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(1);
            // Strings have to be tested first, as here they name a declared type; class tables and
            // type handles are left to CheckType.
            if (s.Type(1) == LuaType.String)
            {
                var name = s.CheckString(1)!;
                s.PushType(s.State.FindDeclaredType(name));
                return 1;
            }
            s.PushType(s.CheckType(1));
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    // --- enums, callbacks, arrays, lists, dictionaries -----------------------------------------

    [UnmanagedCallersOnly]
    static int EnumToInt(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(1);
            var e = s.CheckObject<Enum>(1) ?? throw new NullReferenceException("enum value expected");
            // Converts the underlying value, so an enum member equal to 4 gives 4. A double holds
            // integers exactly only up to 2^53, so larger 64-bit flags lose their low bits.
            s.PushNumber(Convert.ToDouble(e, CultureInfo.InvariantCulture));
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int DelegateCall(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            var d = s.CheckObject<Delegate>(1) ?? throw new NullReferenceException("callback expected");
            // The delegate itself is in slot 1, so parameter i is read from slot i + 2. The
            // parameter list sets how many arguments are read: script arguments beyond it are
            // ignored.
            var ps = d.Method.GetParameters();
            var args = new object?[ps.Length];
            for (int i = 0; i < ps.Length; i++) args[i] = ConvertTo(s.ToVariant(i + 2), ps[i].ParameterType);
            // Late-bound invocation wraps an exception thrown by the target in a
            // TargetInvocationException; the first catch unwraps it so the script sees the real
            // error.
            var r = d.DynamicInvoke(args);
            if (d.Method.ReturnType == typeof(void)) return 0;
            s.PushVariant(r);
            return 1;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null) { return s.Raise(e.InnerException); }
        catch (Exception e) { return s.Raise(e); }
    }

    /// <summary>
    /// Fits a script value to the C# type that will receive it. Null and values that already fit
    /// pass unchanged, and so does a value with no known conversion, leaving the receiver to reject
    /// it.
    /// </summary>
    static object? ConvertTo(object? v, Type t)
    {
        if (v is null || t.IsInstanceOfType(v)) return v;
        // Enums come before the general case because Convert.ChangeType cannot turn a number into
        // an enum. The number need not match a named member.
        if (t.IsEnum) return Enum.ToObject(t, Convert.ToInt64(v, CultureInfo.InvariantCulture));
        // Rounds halves to the even neighbour: a double 2.5 headed for an int becomes 2, and 3.5
        // becomes 4. A number outside the target's range throws OverflowException, which reaches
        // the script as an error.
        if (v is IConvertible && typeof(IConvertible).IsAssignableFrom(t)) return Convert.ChangeType(v, t, CultureInfo.InvariantCulture);
        return v;
    }

    [UnmanagedCallersOnly]
    static int ArrayLength(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { s.PushInteger((s.ToObject(1) as Array ?? throw new LuaArgumentException("attempt to index Length on a nil value")).Length); return 1; }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int ArrayGetValue(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(2);
            var a = s.CheckObject<Array>(1) ?? throw new NullReferenceException("array expected");
            // The index is used as it comes, so the first entry is 0, not 1 as in Lua tables; one
            // out of range throws and is raised in the script.
            int i = s.CheckInteger(2);
            // Entries of the common number arrays are read as they are: boxing each read would
            // leave an object behind at every call. Others go through the boxed read.
            switch (a)
            {
                case int[] ints: s.PushNumber(ints[i]); break;
                case float[] floats: s.PushNumber(floats[i]); break;
                case double[] doubles: s.PushNumber(doubles[i]); break;
                default: s.PushVariant(a.GetValue(i)); break;
            }
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int ArraySetValue(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(3);
            var a = s.CheckObject<Array>(1) ?? throw new NullReferenceException("array expected");
            // The argument order follows Array.SetValue: the value is in slot 2 and the index in
            // slot 3, the reverse of ListSet.
            a.SetValue(ConvertTo(s.ToVariant(2), a.GetType().GetElementType()!), s.CheckInteger(3));
            return 0;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int ListCount(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { s.PushInteger((s.ToObject(1) as ICollection ?? throw new LuaArgumentException("attempt to index Count on a nil value")).Count); return 1; }
        catch (Exception e) { return s.Raise(e); }
    }

    // Each list type's entry type, found once: asking the type again makes a new argument array.
    static readonly ConcurrentDictionary<Type, Type> elementTypes = new();

    /// <summary>
    /// Arrays are asked first because they are not generic types. List&lt;int&gt; gives int; a
    /// class that merely derives from List&lt;int&gt; is not generic itself and gives object, so
    /// ConvertTo then leaves its values as they are.
    /// </summary>
    static Type ElementType(IList list) => elementTypes.GetOrAdd(list.GetType(), static t =>
        t.IsArray ? t.GetElementType()! : t.IsGenericType ? t.GetGenericArguments()[0] : typeof(object));

    [UnmanagedCallersOnly]
    static int ListGet(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(2);
            var list = s.CheckObject<IList>(1) ?? throw new NullReferenceException("list expected");
            // Indices start at 0, and one outside the list throws, where a Lua table would give
            // nil.
            s.PushVariant(list[s.CheckInteger(2)]);
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int ListSet(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(3);
            var list = s.CheckObject<IList>(1) ?? throw new NullReferenceException("list expected");
            // The conversion matters because a List<int> refuses a boxed double through IList: a
            // double 3 must become an int 3 before it is stored.
            list[s.CheckInteger(2)] = ConvertTo(s.ToVariant(3), ElementType(list));
            return 0;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int ListAdd(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(2);
            var list = s.CheckObject<IList>(1) ?? throw new NullReferenceException("list expected");
            // The position returned by Add is dropped, so the script gets no result. Arrays are
            // ILists too, but have a fixed size and throw here.
            list.Add(ConvertTo(s.ToVariant(2), ElementType(list)));
            return 0;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int CollectionClear(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(1);
            // An array matches the IList case: its Clear resets the elements to their defaults and
            // keeps the length. A null or any other object falls to the default and throws.
            switch (s.ToObject(1))
            {
                case IList list: list.Clear(); break;
                case IDictionary dict: dict.Clear(); break;
                default: throw new NullReferenceException("collection expected");
            }
            return 0;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    /// <summary>
    /// Only a type with exactly two generic arguments is read as key and value. Others give object
    /// for both, which makes ConvertTo pass keys and values through unchanged.
    /// </summary>
    static (Type key, Type value) DictTypes(IDictionary d)
    {
        var t = d.GetType();
        if (t.IsGenericType && t.GetGenericArguments() is { Length: 2 } a) return (a[0], a[1]);
        return (typeof(object), typeof(object));
    }

    [UnmanagedCallersOnly]
    static int DictCount(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { s.PushInteger((s.ToObject(1) as ICollection ?? throw new LuaArgumentException("attempt to index Count on a nil value")).Count); return 1; }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int DictGet(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(2);
            var d = s.CheckObject<IDictionary>(1) ?? throw new NullReferenceException("dictionary expected");
            // The key must have the dictionary's own key type: in a Dictionary<int, string>, a
            // boxed double 1 would not find the entry for int 1. Through IDictionary a missing key
            // in a Dictionary yields null instead of throwing.
            s.PushVariant(d[ConvertTo(s.ToVariant(2), DictTypes(d).key)!]);
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int DictSet(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(3);
            var d = s.CheckObject<IDictionary>(1) ?? throw new NullReferenceException("dictionary expected");
            var (kt, vt) = DictTypes(d);
            // Adds the entry or overwrites the present one. Storing null does not remove a key,
            // unlike assigning nil in a Lua table; for a Dictionary with a value-type value it
            // throws.
            d[ConvertTo(s.ToVariant(2), kt)!] = ConvertTo(s.ToVariant(3), vt);
            return 0;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int DictContains(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(2);
            var d = s.CheckObject<IDictionary>(1) ?? throw new NullReferenceException("dictionary expected");
            s.PushBoolean(d.Contains(ConvertTo(s.ToVariant(2), DictTypes(d).key)!));
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int DictRemove(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(2);
            var d = s.CheckObject<IDictionary>(1) ?? throw new NullReferenceException("dictionary expected");
            // Removing an absent key does nothing, and the script is not told whether an entry was
            // there.
            d.Remove(ConvertTo(s.ToVariant(2), DictTypes(d).key)!);
            return 0;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    // --- require -------------------------------------------------------------------------------

    // package.loaders entry: reads "a.b" as "a/b" through the state's script reader.
    [UnmanagedCallersOnly]
    static int RequireLoader(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            var module = s.CheckString(1) ?? "";
            var name = module.Replace('.', '/');
            var bytes = s.State.Files.ReadFile(name);
            // A loader that returns a string tells require to try the next loader; the strings are
            // joined into the final "module not found" message, hence the leading newline and tab.
            if (bytes is null)
            {
                s.PushString("\n\tno file '" + name + "' in the script loader");
                return 1;
            }
            // The "@" marks the chunk name as a file name, so Lua's messages show it as a path.
            // The zero byte ends the string for native code.
            var chunk = Encoding.UTF8.GetBytes("@" + name + "\0");
            int rc;
            fixed (byte* p = bytes)
            fixed (byte* n = chunk)
                rc = kiln_loadtext(L, p, (nuint)bytes.Length, n);
            return rc == LUA_OK ? 1 : -1; // a syntax error or a binary chunk is raised with its own message
        }
        catch (Exception e) { return s.Raise(e); }
    }

    // --- 64-bit integers -----------------------------------------------------------------------

    // Both operands as 64-bit values; unsigned when either is a uint64.
    static bool Operands(LuaStack s, out long a, out long b)
    {
        // Locals are needed because the address of an out parameter cannot be taken without
        // pinning it.
        long x, y;
        // The returned kind drives the int64 code: 0 is not convertible, 1 a plain number, 2 an
        // int64 and 3 a uint64. Plain numbers are therefore accepted next to 64-bit operands.
        int ka = kiln_toint64(s.L, 1, &x);
        int kb = kiln_toint64(s.L, 2, &y);
        if (ka == 0) throw s.TypeError(1, "int64");
        if (kb == 0) throw s.TypeError(2, "int64");
        a = x; b = y;
        return ka == 3 || kb == 3;
    }

    /// <summary>
    /// Both kinds travel as the same 64 bits in a long; the flag alone decides how they are read,
    /// so -1 pushed as unsigned is 18446744073709551615.
    /// </summary>
    static void PushResult(LuaStack s, long v, bool unsigned)
    {
        if (unsigned) s.PushUInt64((ulong)v);
        else s.PushInt64(v);
    }

    /// <summary>
    /// Lua needs a separate function pointer per operator, and an UnmanagedCallersOnly method
    /// cannot be called from managed code, so these thin entries pass an operator number to
    /// ordinary shared methods.
    /// </summary>
    [UnmanagedCallersOnly] static int I64Add(nint L, nint ctx) => Arith(L, ctx, 0);
    [UnmanagedCallersOnly] static int I64Sub(nint L, nint ctx) => Arith(L, ctx, 1);
    [UnmanagedCallersOnly] static int I64Mul(nint L, nint ctx) => Arith(L, ctx, 2);
    [UnmanagedCallersOnly] static int I64Div(nint L, nint ctx) => Arith(L, ctx, 3);
    [UnmanagedCallersOnly] static int I64Mod(nint L, nint ctx) => Arith(L, ctx, 4);
    [UnmanagedCallersOnly] static int I64Eq(nint L, nint ctx) => Compare(L, ctx, 0);
    [UnmanagedCallersOnly] static int I64Lt(nint L, nint ctx) => Compare(L, ctx, 1);
    [UnmanagedCallersOnly] static int I64Le(nint L, nint ctx) => Compare(L, ctx, 2);

    static int Arith(nint L, nint ctx, int op)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            bool u = Operands(s, out long a, out long b);
            // Checked before dividing so that signed and unsigned zero divisors give the same
            // message.
            if ((op == 3 || op == 4) && b == 0) throw new DivideByZeroException("int64 division by zero");
            // Add, subtract and multiply wrap and yield the same bits for either signedness, so
            // only division and remainder branch on u. Division truncates toward zero: -7 / 2 is
            // -3 and -7 % 3 is -1, where Lua's own % gives 2. The -1 divisor is special because
            // long.MinValue / -1 overflows and would throw; the quotient wraps to long.MinValue
            // and the remainder is 0.
            long r = op switch
            {
                0 => unchecked(a + b),
                1 => unchecked(a - b),
                2 => unchecked(a * b),
                3 => u ? (long)((ulong)a / (ulong)b) : (a == long.MinValue && b == -1 ? a : a / b),
                _ => u ? (long)((ulong)a % (ulong)b) : (b == -1 ? 0 : a % b),
            };
            PushResult(s, r, u);
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    static int Compare(nint L, nint ctx, int op)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            bool u = Operands(s, out long a, out long b);
            // Equality compares bits, so signedness does not matter. For the orderings, one uint64
            // makes both sides unsigned: int64 -1 < uint64 1 is false, as -1 reads as
            // 18446744073709551615.
            bool r = op switch
            {
                0 => a == b,
                1 => u ? (ulong)a < (ulong)b : a < b,
                _ => u ? (ulong)a <= (ulong)b : a <= b,
            };
            s.PushBoolean(r);
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int I64Unm(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            long v;
            int k = kiln_toint64(L, 1, &v);
            if (k == 0) throw s.TypeError(1, "int64");
            // Negation wraps: uint64 1 becomes 18446744073709551615, and long.MinValue stays
            // itself.
            PushResult(s, unchecked(-v), k == 3);
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    /// <summary>
    /// Only true 64-bit values are formatted here. Plain numbers and strings take the state's own
    /// text, which lets concatenation mix them: int64 5 .. "x" gives "5x". A value with no text
    /// form is a type error.
    /// </summary>
    static string Text(LuaStack s, int idx)
    {
        long v;
        int k = kiln_toint64(s.L, idx, &v);
        return k switch
        {
            2 => v.ToString(CultureInfo.InvariantCulture),
            3 => ((ulong)v).ToString(CultureInfo.InvariantCulture),
            _ => s.ToStringValue(idx) ?? throw s.TypeError(idx, "int64"),
        };
    }

    [UnmanagedCallersOnly]
    static int I64ToString(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { s.PushString(Text(s, 1)); return 1; }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int I64Concat(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try { s.PushString(Text(s, 1) + Text(s, 2)); return 1; }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int I64ToNumber(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            long v;
            int k = kiln_toint64(L, 1, &v);
            if (k == 0) throw s.TypeError(1, "int64");
            // A uint64 is cast through ulong, or values from 2^63 up would come out negative. A
            // plain number is read again as a double rather than taken from v. Results beyond 2^53
            // are rounded to the nearest double.
            s.PushNumber(k == 3 ? (double)(ulong)v : k == 1 ? s.ToNumber(1) : v);
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int I64New(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            // Text is the exact way to give values above 2^53, which a Lua number would round.
            // Surrounding spaces and a sign are allowed; bad or oversized text throws and is
            // raised. No argument at all means 0, while an explicit nil goes to CheckInt64.
            if (s.Type(1) == LuaType.String)
                s.PushInt64(long.Parse(s.CheckString(1)!, NumberStyles.Integer, CultureInfo.InvariantCulture));
            else s.PushInt64(s.Type(1) == LuaType.None ? 0 : s.CheckInt64(1));
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [UnmanagedCallersOnly]
    static int U64New(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            // Accepts text up to 18446744073709551615; "-1" is out of range and throws
            // OverflowException.
            if (s.Type(1) == LuaType.String)
                s.PushUInt64(ulong.Parse(s.CheckString(1)!, NumberStyles.Integer, CultureInfo.InvariantCulture));
            else s.PushUInt64(s.Type(1) == LuaType.None ? 0 : s.CheckUInt64(1));
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using static KilnLua.Native.LuaApi;

namespace KilnLua;

/// <summary>Lua value kinds as <c>lua_type</c> reports them.</summary>
public enum LuaType
{
    None = -1, Nil = 0, Boolean = 1, LightUserData = 2, Number = 3, String = 4, Table = 5, Function = 6, UserData = 7, Thread = 8, CData = 10,
}

/// <summary>The stack of one Lua thread together with its state: checks, conversions and pushes.</summary>
/// <remarks>
/// A C# function called from Lua builds one from its arguments, <c>new LuaStack(L, ctx)</c>, and
/// ends with <c>return n</c> (results pushed), <c>return lua.Raise(e)</c> or <c>return lua.Yield(n)</c>.
/// The Check methods throw <see cref="LuaArgumentException"/> with the script-facing message;
/// the function's catch hands it to <see cref="Raise(Exception)"/>. Nothing here raises a Lua
/// error directly.
/// </remarks>
public readonly unsafe partial struct LuaStack
{
    /// <summary>The Lua thread (main state or coroutine).</summary>
    public readonly nint L;
    /// <summary>The owning state.</summary>
    public readonly LuaState State;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaStack(nint l, LuaState state) { L = l; State = state; }

    /// <summary>From the arguments of a C# function called through the trampoline.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaStack(nint l, nint ctx) { L = l; State = LuaState.FromContext(ctx); }

    // --- stack -------------------------------------------------------------------------------

    /// <summary>Number of values on the stack: for a called function, its argument count (object included).</summary>
    public int ArgCount
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => lua_gettop(L);
    }

    public int Top { get => lua_gettop(L); set => lua_settop(L, value); }
    public void SetTop(int top) => lua_settop(L, top);
    public void Pop(int n = 1) => lua_settop(L, -n - 1);
    public void PushValue(int idx) => lua_pushvalue(L, idx);
    public void Remove(int idx) => lua_remove(L, idx);
    public void Insert(int idx) => lua_insert(L, idx);
    public LuaType Type(int idx) => (LuaType)lua_type(L, idx);
    public bool IsNil(int idx) => lua_type(L, idx) <= LUA_TNIL;

    /// <summary>Makes room for n more values; false when the stack cannot grow.</summary>
    public bool EnsureStack(int n) => lua_checkstack(L, n) != 0;

    /// <summary>Throws unless exactly <paramref name="n"/> arguments were given.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void CheckArgCount(int n)
    {
        int given = lua_gettop(L);
        if (given != n) ThrowArgCount(given);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ThrowArgCount(int given) =>
        throw new LuaArgumentException($"no overload for method takes '{given}' arguments");

    // --- status returns of C# functions -------------------------------------------------------

    /// <summary>Turns an exception into a script error: pushes its message (with the caller's position) and returns the status that makes the trampoline raise it.</summary>
    /// <remarks>A <see cref="LuaException"/> from a nested script call is passed on as it is: it already carries a position and a traceback.</remarks>
    public int Raise(Exception e)
    {
        try
        {
            State.LastException = e;
            if (e is LuaException) PushString(e.Message);
            else PushWhere(e.Message);
        }
        catch (Exception)
        {
            lua_pushnil(L);
        }
        return -1;
    }

    /// <summary>The object form: when <paramref name="obj"/> is null or a destroyed engine object the error is <paramref name="message"/>, else the exception's own message.</summary>
    public int Raise(Exception e, object? obj, string message)
    {
        if (obj is null || State.IsDestroyed?.Invoke(obj) == true)
        {
            State.LastException = e;
            PushWhere(message);
            return -1;
        }
        return Raise(e);
    }

    /// <summary>Raises a script error with the message after a traceback of the calling script.</summary>
    public int RaiseError(string message)
    {
        var bytes = Encoding.UTF8.GetBytes(message + "\0");
        fixed (byte* p = bytes) luaL_traceback(L, L, p, 1);
        return -1;
    }

    /// <summary>The status that yields the running coroutine with the top <paramref name="results"/> values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Yield(int results) => -2 - results;

    void PushWhere(string message)
    {
        luaL_where(L, 1);
        PushString(message);
        lua_concat(L, 2);
    }

    // --- reading (no type errors) ------------------------------------------------------------

    public double ToNumber(int idx) => lua_tonumber(L, idx);
    public bool ToBoolean(int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>The string or number at idx as text (numbers are converted in place), else null.</summary>
    public string? ToStringValue(int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : State.Texts.Get(p, (int)len);
    }

    /// <summary>
    /// The bytes of the Lua string at idx, as Lua holds them (no copy, no decoding), or false when
    /// the value is no string. The span is valid while the value stays on the stack.
    /// </summary>
    public bool TryStringBytes(int idx, out ReadOnlySpan<byte> bytes)
    {
        if (lua_type(L, idx) != LUA_TSTRING) { bytes = default; return false; }
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        bytes = new ReadOnlySpan<byte>(p, (int)len);
        return true;
    }

    /// <summary>The object of the handle at idx, or null (no type check).</summary>
    public object? ToObject(int idx)
    {
        int i = kiln_tohandle(L, idx);
        return i > 0 ? State.ObjectAt(i) : null;
    }

    /// <summary>Lua's name of the value kind at idx.</summary>
    public string TypeName(int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        LUA_TCDATA => "cdata",
        _ => "unknown",
    };

    // For errors: an object's full type name, else the Lua kind.
    string ActualName(int idx)
    {
        var o = ToObject(idx);
        if (o != null) return LuaState.TypeName(o.GetType());
        long dummy;
        int k = kiln_toint64(L, idx, &dummy);
        if (k >= 2) return k == 2 ? "int64" : "uint64";
        return TypeName(idx);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal LuaArgumentException TypeError(int idx, string expected) =>
        new($"{expected} expected, got {ActualName(idx)}");

    // --- checks ------------------------------------------------------------------------------

    /// <summary>A number (or numeric string); anything else is a type error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double CheckNumber(int idx)
    {
        // A value that is no number reads as 0: only a 0 needs the second, checking read.
        double d = lua_tonumber(L, idx);
        if (d == 0) CheckZero(L, State, idx);
        return d;
    }

    // Static, so that the caller's stack value need not be kept in memory for a call on it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void CheckZero(nint L, LuaState state, int idx)
    {
        int ok;
        lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw new LuaStack(L, state).TypeError(idx, "number");
    }

    public float CheckFloat(int idx) => (float)CheckNumber(idx);

    /// <summary>A number as a 32-bit integer (truncated toward zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CheckInteger(int idx) => (int)CheckNumber(idx);

    /// <summary>A number or a 64-bit value.</summary>
    public long CheckInt64(int idx)
    {
        long v;
        int k = kiln_toint64(L, idx, &v);
        if (k == 0)
        {
            // numeric strings, as for numbers
            int ok;
            double d = lua_tonumberx(L, idx, &ok);
            if (ok == 0) throw TypeError(idx, "int64");
            return (long)d;
        }
        return v;
    }

    /// <summary>A non-negative number or a 64-bit value as an unsigned 64-bit integer.</summary>
    public ulong CheckUInt64(int idx)
    {
        long v;
        int k = kiln_toint64(L, idx, &v);
        if (k == 1)
        {
            double d = lua_tonumber(L, idx);
            return d <= 0 ? 0 : d >= 18446744073709551615.0 ? ulong.MaxValue : (ulong)d;
        }
        if (k == 0)
        {
            int ok;
            double d = lua_tonumberx(L, idx, &ok);
            if (ok == 0) throw TypeError(idx, "uint64");
            return (ulong)d;
        }
        return (ulong)v;
    }

    /// <summary>Only true or false.</summary>
    public bool CheckBoolean(int idx)
    {
        if (lua_type(L, idx) != LUA_TBOOLEAN) throw TypeError(idx, "boolean");
        return lua_toboolean(L, idx) != 0;
    }

    /// <summary>A string; nil gives null, a number its text, a string object its value.</summary>
    public string? CheckString(int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TSTRING:
            case LUA_TNUMBER: return ToStringValue(idx);
            case LUA_TUSERDATA:
                var o = ToObject(idx);
                if (o is string s) return s;
                throw new LuaArgumentException($"string expected, got {(o != null ? LuaState.TypeName(o.GetType()) : TypeName(idx))}");
            default: throw TypeError(idx, "string");
        }
    }

    /// <summary>Raw bytes: a string's bytes as they are (no text decoding), a byte array object, or null for nil.</summary>
    public byte[]? CheckBytes(int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TSTRING:
                nuint len;
                byte* p = lua_tolstring(L, idx, &len);
                return new ReadOnlySpan<byte>(p, (int)len).ToArray();
            case LUA_TUSERDATA:
                if (ToObject(idx) is byte[] b) return b;
                throw TypeError(idx, "string");
            default: throw TypeError(idx, "string");
        }
    }

    /// <summary>The object at idx as T: nil gives null, another object or a non-object value is a type error.</summary>
    public T? CheckObject<T>(int idx) where T : class
    {
        int i = kiln_tohandle(L, idx);
        if (i > 0)
        {
            var o = State.ObjectAt(i);
            if (o is T t) return t;
            if (o is null) return null;
            if (State.StandIn(o) is T held) return held;
            throw new LuaArgumentException($"{LuaState.TypeName(typeof(T))} expected, got {LuaState.TypeName(o.GetType())}");
        }
        if (lua_type(L, idx) <= LUA_TNIL) return null;
        throw TypeError(idx, LuaState.TypeName(typeof(T)));
    }

    /// <summary>
    /// The object of a variable's owner at idx: the object itself (no check beyond its type, as the
    /// class table it came through says what it is), or the object a stand-in hands on for it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? ObjectFor<T>(int idx) where T : class
    {
        var o = ToObject(idx);
        if (o is T t) return t;
        return o is null ? null : HeldFor<T>(o);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    T HeldFor<T>(object o) where T : class =>
        State.StandIn(o) as T ?? throw new InvalidCastException($"Unable to cast object of type '{o.GetType()}' to type '{typeof(T)}'.");

    /// <summary>The object at idx checked against a runtime type (nil gives null).</summary>
    public object? CheckObject(int idx, Type type)
    {
        int i = kiln_tohandle(L, idx);
        if (i > 0)
        {
            var o = State.ObjectAt(i);
            if (o is null || type.IsInstanceOfType(o)) return o;
            if (State.StandIn(o) is { } held && type.IsInstanceOfType(held)) return held;
            throw new LuaArgumentException($"{LuaState.TypeName(type)} expected, got {LuaState.TypeName(o.GetType())}");
        }
        if (lua_type(L, idx) <= LUA_TNIL) return null;
        throw TypeError(idx, LuaState.TypeName(type));
    }

    /// <summary>A boxed value of the value type T (a handle made by <see cref="PushValue{T}"/>).</summary>
    public T CheckValue<T>(int idx) where T : struct
    {
        if (ToObject(idx) is T v) return v;
        throw TypeError(idx, LuaState.TypeName(typeof(T)));
    }

    /// <summary>Replaces the value held by the handle at idx, so the script's value changes (setters on value types).</summary>
    public void WriteBack<T>(int idx, T value) where T : struct
    {
        int i = kiln_tohandle(L, idx);
        if (i > 0 && State.ObjectAt(i) is T) State.SetObjectAt(i, value);
    }

    /// <summary>A callback of type T: nil gives null, a script function a callback made by <see cref="LuaState.DelegateCreator"/>, a callback object of T itself.</summary>
    public T? CheckDelegate<T>(int idx) where T : Delegate => (T?)CheckDelegate(idx, typeof(T));

    /// <summary>A callback of the given delegate type (see <see cref="CheckDelegate{T}"/>).</summary>
    public Delegate? CheckDelegate(int idx, Type type)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TFUNCTION:
                var creator = State.DelegateCreator ?? throw new LuaArgumentException($"Delegate {LuaState.TypeName(type)} not register");
                lua_pushvalue(L, idx);
                var fn = new LuaFunction(State, luaL_ref(L, LUA_REGISTRYINDEX));
                return creator(type, fn, null);
            case LUA_TUSERDATA:
                if (ToObject(idx) is Delegate d && type.IsInstanceOfType(d)) return d;
                break;
        }
        throw TypeError(idx, LuaState.TypeName(type));
    }

    /// <summary>A type handle or a class table; nil gives null.</summary>
    public Type? CheckType(int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TTABLE:
                PushString(".type");
                lua_rawget(L, idx < 0 && idx > LUA_REGISTRYINDEX ? idx - 1 : idx);
                var t = ToObject(-1) as Type;
                lua_settop(L, -2);
                if (t != null) return t;
                break;
            case LUA_TUSERDATA:
                if (ToObject(idx) is Type type) return type;
                break;
        }
        throw TypeError(idx, "Type");
    }

    /// <summary>A script function as a reference (nil gives null); dispose it when done.</summary>
    public LuaFunction? CheckLuaFunction(int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TFUNCTION) throw TypeError(idx, "function");
        lua_pushvalue(L, idx);
        return new LuaFunction(State, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>A script table as a reference (nil gives null); dispose it when done.</summary>
    public LuaTable? CheckLuaTable(int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw TypeError(idx, "table");
        lua_pushvalue(L, idx);
        return new LuaTable(State, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>A 2D vector: a table with numeric x and y.</summary>
    public Vector2 CheckVector2(int idx)
    {
        Vector2 v;
        if (kiln_tovector(L, idx, (float*)&v, 2) == 0) throw TypeError(idx, "Vector2");
        return v;
    }

    /// <summary>A 3D vector: a table with numeric x, y and z.</summary>
    public Vector3 CheckVector3(int idx)
    {
        Vector3 v;
        if (kiln_tovector(L, idx, (float*)&v, 3) == 0) throw TypeError(idx, "Vector3");
        return v;
    }

    /// <summary>A 4D vector: a table with numeric x, y, z and w.</summary>
    public Vector4 CheckVector4(int idx)
    {
        Vector4 v;
        if (kiln_tovector(L, idx, (float*)&v, 4) == 0) throw TypeError(idx, "Vector4");
        return v;
    }

    /// <summary>A script array of numbers (or a number array object); nil gives null.</summary>
    public double[]? CheckNumberArray(int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && ToObject(idx) is double[] arr) return arr;
        if (t != LUA_TTABLE) throw TypeError(idx, "number[]");
        int n = (int)lua_objlen(L, idx);
        var r = new double[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            int ok;
            r[i] = lua_tonumberx(L, -1, &ok);
            lua_settop(L, -2);
            if (ok == 0) throw new LuaArgumentException($"number expected at index {i + 1} of array");
        }
        return r;
    }

    /// <summary>A script array of integers (or an int array object); nil gives null.</summary>
    public int[]? CheckIntArray(int idx)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && ToObject(idx) is int[] arr) return arr;
        var d = CheckNumberArray(idx);
        if (d is null) return null;
        var r = new int[d.Length];
        for (int i = 0; i < d.Length; i++) r[i] = (int)d[i];
        return r;
    }

    /// <summary>A script array of objects of T (or a T array object); nil gives null, nil entries stay null.</summary>
    public T?[]? CheckObjectArray<T>(int idx) where T : class
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && ToObject(idx) is T?[] arr) return arr;
        if (t != LUA_TTABLE) throw TypeError(idx, LuaState.TypeName(typeof(T)) + "[]");
        int n = (int)lua_objlen(L, idx);
        var r = new T?[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try { r[i] = CheckObject<T>(-1); }
            catch (LuaArgumentException) { throw new LuaArgumentException($"{LuaState.TypeName(typeof(T))} expected at index {i + 1} of array"); }
            finally { lua_settop(L, -2); }
        }
        return r;
    }

    /// <summary>A script array of strings (or a string array object); nil gives null.</summary>
    public string?[]? CheckStringArray(int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && ToObject(idx) is string?[] arr) return arr;
        if (t != LUA_TTABLE) throw TypeError(idx, "string[]");
        int n = (int)lua_objlen(L, idx);
        var r = new string?[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            int k = lua_type(L, -1);
            if (k != LUA_TSTRING && k != LUA_TNUMBER && k != LUA_TNIL)
            {
                lua_settop(L, -2);
                throw new LuaArgumentException($"string expected at index {i + 1} of array");
            }
            r[i] = ToStringValue(-1);
            lua_settop(L, -2);
        }
        return r;
    }

    /// <summary>The remaining arguments from <paramref name="first"/> on as integers (a trailing params list).</summary>
    public int[] CheckParamsInt(int first)
    {
        int n = lua_gettop(L) - first + 1;
        if (n <= 0) return [];
        var r = new int[n];
        for (int i = 0; i < n; i++) r[i] = CheckInteger(first + i);
        return r;
    }

    /// <summary>The remaining arguments from <paramref name="first"/> on as type handles.</summary>
    public Type?[] CheckParamsType(int first)
    {
        int n = lua_gettop(L) - first + 1;
        if (n <= 0) return [];
        var r = new Type?[n];
        for (int i = 0; i < n; i++) r[i] = CheckType(first + i);
        return r;
    }

    /// <summary>The remaining arguments from <paramref name="first"/> on converted by their Lua kind.</summary>
    public object?[] CheckParamsObject(int first)
    {
        int n = lua_gettop(L) - first + 1;
        if (n <= 0) return [];
        var r = new object?[n];
        for (int i = 0; i < n; i++) r[i] = ToVariant(first + i);
        return r;
    }

    // --- pushes ------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void PushNil() => lua_pushnil(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void PushBoolean(bool b) => lua_pushboolean(L, b ? 1 : 0);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void PushNumber(double d) => lua_pushnumber(L, d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void PushInteger(int i) => lua_pushnumber(L, i);

    /// <summary>Pushes a 64-bit integer as the interop layer's int64 value.</summary>
    public void PushInt64(long v) => kiln_pushint64(L, v, State.int64MetaRef, 0);

    /// <summary>Pushes an unsigned 64-bit integer as the interop layer's uint64 value.</summary>
    public void PushUInt64(ulong v) => kiln_pushint64(L, (long)v, State.uint64MetaRef, 1);

    /// <summary>Pushes a string; null pushes nil.</summary>
    public void PushString(string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        PushString(s.AsSpan());
    }

    public void PushString(ReadOnlySpan<char> s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            var bytes = Encoding.UTF8.GetBytes(s.ToArray());
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public void PushBytes(ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s) lua_pushlstring(L, p, (nuint)s.Length);
    }

    /// <summary>Pushes a class object as its handle (nil for null), with the metatable of its class or nearest declared ancestor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushObject(object? o)
    {
        if (o is null) { lua_pushnil(L); return; }
        PushObjectSlow(o);
    }

    void PushObjectSlow(object o) => State.PushObjectCore(L, o, null);

    /// <summary>Pushes an engine object; a missing or destroyed one pushes nil.</summary>
    public void PushEngineObject(object? o)
    {
        if (o is null || State.IsDestroyed?.Invoke(o) == true) { lua_pushnil(L); return; }
        PushObjectSlow(o);
    }

    /// <summary>Pushes an object of a final type with that type's own metatable.</summary>
    public void PushSealed(object? o, Type type)
    {
        if (o is null || State.IsDestroyed?.Invoke(o) == true) { lua_pushnil(L); return; }
        State.PushObjectCore(L, o, type);
    }

    /// <summary>Pushes a copy of a value type as a boxed handle (see <see cref="WriteBack{T}"/>).</summary>
    public void PushValue<T>(T value) where T : struct => State.PushBoxCore(L, value, State.MetaRefFor(typeof(T)));

    /// <summary>Pushes a boxed value of any value type.</summary>
    public void PushBoxed(object box) => State.PushBoxCore(L, box, State.MetaRefFor(box.GetType()));

    /// <summary>Pushes an enum value: one handle per value while it lives, so values compare with ==.</summary>
    public void PushEnum(Enum value) => PushObject(State.CanonicalEnum(value));

    /// <summary>Pushes a type handle.</summary>
    public void PushType(Type? type) => PushObject(type);

    /// <summary>Pushes a 2D vector (a table x, y with the cached Vector2 metatable, if any).</summary>
    public void PushVector2(Vector2 v) => kiln_pushvector(L, (float*)&v, 2, State.vector2MetaRef);
    /// <summary>Pushes a 3D vector (a table x, y, z with the cached Vector3 metatable, if any).</summary>
    public void PushVector3(Vector3 v) => kiln_pushvector(L, (float*)&v, 3, State.vector3MetaRef);
    /// <summary>Pushes a 4D vector (a table x, y, z, w with the cached Vector4 metatable, if any).</summary>
    public void PushVector4(Vector4 v) => kiln_pushvector(L, (float*)&v, 4, State.vector4MetaRef);

    /// <summary>Pushes the referenced function, table or thread; null or a dead reference pushes nil.</summary>
    public void PushRef(LuaRef? r)
    {
        if (r is null || !r.IsAlive || r.State != State) { lua_pushnil(L); return; }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r.Reference);
    }

    /// <summary>Pushes a C# function through the error trampoline.</summary>
    public void PushFunction(delegate* unmanaged<nint, nint, int> fn) => kiln_pushfunction(L, fn, State.Context);

    /// <summary>Pushes a C# function that Lua calls directly, without the error trampoline: it must never fail,
    /// and under a memory limit (<see cref="LuaState.MemoryLimit"/>) it must not allocate on the Lua heap either.</summary>
    public void PushRawFunction(delegate* unmanaged<nint, int> fn) => lua_pushcclosure(L, fn, 0);

    /// <summary>Pushes a debug.getinfo that answers with every field but the function values ("f" and "L" are never given), at any level.</summary>
    public void PushFrameInfoFunction() => kiln_pushgetinfo(L);

    /// <summary>Pushes a new empty table.</summary>
    public void NewTable(int narr = 0, int nrec = 0) => lua_createtable(L, narr, nrec);

    /// <summary>Raw t[key] = value for the table at idx and the value on top (popped).</summary>
    public void RawSetField(int idx, string key)
    {
        int t = idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
        PushString(key);
        lua_insert(L, -2);
        lua_rawset(L, t);
    }

    /// <summary>Raw t[key] of the table at idx pushed.</summary>
    public void RawGetField(int idx, string key)
    {
        int t = idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
        PushString(key);
        lua_rawget(L, t);
    }

    public void RawGetIndex(int idx, int n) => lua_rawgeti(L, idx, n);
    public void RawSetIndex(int idx, int n) => lua_rawseti(L, idx, n);

    // --- any value ---------------------------------------------------------------------------

    /// <summary>Pushes a value by its runtime type: numbers, text, bools as plain values, references as themselves, vectors as tables, the rest as handles.</summary>
    public void PushVariant(object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case bool b: PushBoolean(b); return;
            case string s: PushString(s); return;
            case double d: PushNumber(d); return;
            case float f: PushNumber(f); return;
            case int i: PushNumber(i); return;
            case uint u: PushNumber(u); return;
            case short sh: PushNumber(sh); return;
            case ushort us: PushNumber(us); return;
            case byte by: PushNumber(by); return;
            case sbyte sb: PushNumber(sb); return;
            case char c: PushNumber(c); return;
            case long l: PushInt64(l); return;
            case ulong ul: PushUInt64(ul); return;
            case Vector2 v2: PushVector2(v2); return;
            case Vector3 v3: PushVector3(v3); return;
            case Vector4 v4: PushVector4(v4); return;
            case LuaRef r: PushRef(r); return;
            case Enum e: PushEnum(e); return;
        }
        var push = LuaTraits.BoxedPush(o.GetType());
        if (push != null) { push(this, o); return; }
        if (o.GetType().IsValueType) PushBoxed(o);
        else PushObject(o);
    }

    /// <summary>The value at idx as a C# object: number as double, int64 values as long/ulong, tables and functions as references, handles as their objects.</summary>
    public object? ToVariant(int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return ToStringValue(idx);
            case LUA_TTABLE: return CheckLuaTable(idx);
            case LUA_TFUNCTION: return CheckLuaFunction(idx);
            case LUA_TUSERDATA:
                long v;
                int k = kiln_toint64(L, idx, &v);
                if (k == 2) return v;
                if (k == 3) return (ulong)v;
                return ToObject(idx);
            default: return null;
        }
    }
}

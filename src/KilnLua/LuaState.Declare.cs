using System.Text;
using System.Runtime.InteropServices;
using static KilnLua.Native.LuaApi;

namespace KilnLua;

// Declaration of modules, classes, static libraries and enums. Declarations run on the main
// thread in one pass while nothing else uses the stack: each Begin pushes the table it opens and
// the matching End pops it, so Reg* always work on the table at the top.
public sealed unsafe partial class LuaState
{
    readonly Dictionary<Type, int> classRefs = new();
    readonly Dictionary<Type, int> metaCache = new();
    int openDepth;

    /// <summary>States made while this is on keep a <see cref="DeclarationLog"/> of what is declared on them after their own set-up.</summary>
    /// <remarks>Off by default: tests switch it on to read a pass's declarations.</remarks>
    public static bool DeclarationLogging { get; set; }

    /// <summary>The declarations made on this state, or null when it keeps no log (the normal case: then logging costs one null test per declaration).</summary>
    public DeclarationLog? Declarations { get; private set; }

    /// <summary>Opens a module table nested in the current one (null or empty: the globals); a name that holds a class table opens that table.</summary>
    public void BeginModule(string? name)
    {
        ThrowIfClosed();
        if (string.IsNullOrEmpty(name))
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
        }
        else
        {
            if (openDepth == 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
            var s = Stack;
            s.PushString(name);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                lua_createtable(L, 0, 8);
                s.PushString(name);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            if (openDepth == 0) lua_remove(L, -2);
        }
        openDepth++;
        Declarations?.OpenModule(name);
    }

    /// <summary>Closes the module opened last.</summary>
    public void EndModule() => CloseTable();

    /// <summary>Opens the class table of <paramref name="type"/> in the current module, linked to the class of <paramref name="baseType"/> (null: no base).</summary>
    /// <param name="scriptName">The name in the module; defaults to the type's own name.</param>
    /// <remarks>A base not yet declared gets its class table now; its own declaration fills it later.</remarks>
    public void BeginClass(Type type, Type? baseType, string? scriptName = null)
    {
        OpenClass(type, baseType, scriptName);
        Declarations?.OpenType(DeclarationKind.Class, scriptName ?? type.Name, type, baseType);
    }

    void OpenClass(Type type, Type? baseType, string? scriptName)
    {
        RequireOpenModule();
        metaCache.Clear();
        var s = Stack;
        s.PushString(scriptName ?? type.Name);
        PushClassTable(type);
        if (baseType != null)
        {
            s.PushString(".base");
            PushClassTable(baseType);
            lua_rawset(L, -3);
        }
        s.PushString(".name"); s.PushString(TypeName(type)); lua_rawset(L, -3);
        s.PushString("__index"); lua_rawgeti(L, LUA_REGISTRYINDEX, instanceIndexRef); lua_rawset(L, -3);
        s.PushString("__newindex"); lua_rawgeti(L, LUA_REGISTRYINDEX, instanceNewIndexRef); lua_rawset(L, -3);
        // module[name] = class, leaving the class table on top
        lua_pushvalue(L, -1);
        lua_insert(L, -3);
        lua_rawset(L, -4);
        openDepth++;
    }

    /// <summary>Closes the class; every class carries the collection entry that drops the handle's link, and a text form when it declared none.</summary>
    /// <remarks>Lua reads metamethods from the object's own metatable only, so they are not inherited along the base chain.</remarks>
    public void EndClass()
    {
        if (!HasOwn("__gc")) RegFunction("__gc", &Builtins.Collect);
        if (!HasOwn("__tostring")) RegFunction("__tostring", &Builtins.ObjectToString);
        CloseTable();
    }

    bool HasOwn(string key)
    {
        Stack.PushString(key);
        lua_rawget(L, -2);
        bool has = lua_type(L, -1) != LUA_TNIL;
        lua_settop(L, -2);
        return has;
    }

    /// <summary>Opens a static library: a plain table of functions and static variables, without base or __tostring.</summary>
    public void BeginStaticLibrary(string name)
    {
        RequireOpenModule();
        var s = Stack;
        s.PushString(name);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            NewDeclTable();
            s.PushString(name);
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }
        openDepth++;
        Declarations?.OpenType(DeclarationKind.StaticLibrary, name, null, null);
    }

    /// <summary>Closes the static library.</summary>
    public void EndStaticLibrary() => CloseTable();

    /// <summary>Opens the table of an enum type; its values are read-only variables (registered by the caller).</summary>
    public void BeginEnum(Type type)
    {
        if (!type.IsEnum) throw new ArgumentException(type + " is no enum", nameof(type));
        OpenClass(type, typeof(Enum), null);
        Declarations?.OpenType(DeclarationKind.Enum, type.Name, type, null);
    }

    /// <summary>Closes the enum table: it carries the collection entry, and no text form of its own.</summary>
    public void EndEnum()
    {
        if (!HasOwn("__gc")) RegFunction("__gc", &Builtins.Collect);
        CloseTable();
    }

    /// <summary>Adds a function under <paramref name="name"/> to the open table.</summary>
    public void RegFunction(string name, delegate* unmanaged<nint, nint, int> fn)
    {
        SetFunctionField(name, fn);
        Declarations?.Function(name);
    }

    /// <summary>Adds a callback constructor of the registration pass under <paramref name="name"/> to the open module.</summary>
    /// <remarks>To scripts the same as a function; the declaration log keeps them apart.</remarks>
    public void RegCallbackConstructor(string name, delegate* unmanaged<nint, nint, int> fn)
    {
        SetFunctionField(name, fn);
        Declarations?.CallbackConstructor(name);
    }

    void SetFunctionField(string name, delegate* unmanaged<nint, nint, int> fn)
    {
        RequireOpenTable();
        Stack.PushString(name);
        kiln_pushfunction(L, fn, Context);
        lua_rawset(L, -3);
    }

    /// <summary>Adds a variable: a getter (null: write-only, reading is refused) and a setter (null: read-only, writing is refused).</summary>
    public void RegVar(string name, delegate* unmanaged<nint, nint, int> getter, delegate* unmanaged<nint, nint, int> setter)
    {
        RequireOpenTable();
        var s = Stack;
        s.PushString(".get");
        lua_rawget(L, -2);
        s.PushString(name);
        if (getter != null) kiln_pushfunction(L, getter, Context);
        else lua_pushboolean(L, 0);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        RegSetter(name, setter);
        Declarations?.Variable(name, getter != null, setter != null);
    }

    /// <summary>An instance variable of a 2, 3 or 4 axis vector. <paramref name="getter"/> is the variable's
    /// usual getter; <paramref name="axesGetter"/> reads the same value of the object whose handle it is
    /// given into the axes and returns 1, or returns 0 (for anything but a live object of the type, or
    /// a failure), and the usual getter answers, with its error. It must not touch the Lua state.
    /// <paramref name="axesSetter"/> (with a setter) goes the other way: given the axes of a vector
    /// table of plain numbers, it sets them on the handle's object and returns 1; it returns 0, before
    /// changing anything, for what it refuses, and the usual setter answers; when the member itself
    /// fails it hands the exception to <see cref="HoldError"/> and returns -1, and that error is raised.</summary>
    /// <remarks>The axes getter is called through the FFI and the table made in Lua, where the JIT
    /// compiles both (and leaves the table out when only an axis is read): a table made through the C API
    /// from a C function costs several times a whole variable read, and the JIT cannot continue a trace
    /// after a C function returns into a frame below the trace's start.</remarks>
    public void RegVectorVar(string name, int axes, delegate* unmanaged<nint, nint, int> getter,
        delegate* unmanaged<nint, void*, double*, int> axesGetter, delegate* unmanaged<nint, nint, int> setter,
        delegate* unmanaged<nint, void*, double*, int> axesSetter = null)
    {
        if (axes < 2 || axes > 4) throw new ArgumentOutOfRangeException(nameof(axes));
        RequireOpenTable();
        lua_rawgeti(L, LUA_REGISTRYINDEX, vectorGetterRef);
        kiln_pushfunction(L, getter, Context);
        lua_pushlightuserdata(L, axesGetter);
        lua_pushnumber(L, Context);
        lua_rawgeti(L, LUA_REGISTRYINDEX, vectorMetasRef);
        lua_pushnumber(L, axes);
        PCallTop(5, 1);
        StoreAccessor(".get", name);
        if (setter != null && axesSetter != null)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, vectorSetterRef);
            kiln_pushfunction(L, setter, Context);
            lua_pushlightuserdata(L, axesSetter);
            lua_pushnumber(L, Context);
            lua_pushnumber(L, axes);
            kiln_pushfunction(L, &RaiseHeld, Context);
            PCallTop(5, 1);
            StoreAccessor(".set", name);
        }
        else RegSetter(name, setter);
        Declarations?.Variable(name, true, setter != null);
    }

    // The function on top goes into the open table's getter (".get") or setter (".set") table under name, and off the stack.
    void StoreAccessor(string table, string name)
    {
        var s = Stack;
        s.PushString(table);
        lua_rawget(L, -3);
        s.PushString(name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, -3);
    }

    Exception? heldError;

    /// <summary>Keeps the exception of a member called through the FFI, which cannot raise, for the script error that follows.</summary>
    public void HoldError(Exception e) => heldError = e;

    [UnmanagedCallersOnly]
    static int RaiseHeld(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        var st = s.State;
        var e = st.heldError ?? new InvalidOperationException("no held error");
        st.heldError = null;
        return s.Raise(e);
    }

    /// <summary>The object of the handle whose payload <paramref name="handle"/> points at, or null when it
    /// is no handle of this state. For functions called through the FFI, which get the payload only.</summary>
    public object? HandleObject(void* handle)
    {
        var h = (int*)handle;
        return h != null && (uint)h[1] == HandleTag ? ObjectAt(h[0]) : null;
    }

    void RegSetter(string name, delegate* unmanaged<nint, nint, int> setter)
    {
        var s = Stack;
        if (setter == null) return;
        s.PushString(".set");
        lua_rawget(L, -2);
        s.PushString(name);
        kiln_pushfunction(L, setter, Context);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>True when a class table exists for the type (declared or linked as a base).</summary>
    public bool IsDeclared(Type type) => classRefs.ContainsKey(type);

    /// <summary>Pushes the class table of a type, making an empty one when none exists yet.</summary>
    public void PushClassTable(Type type)
    {
        if (classRefs.TryGetValue(type, out int r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        NewDeclTable();
        lua_pushvalue(L, -1);
        classRefs[type] = luaL_ref(L, LUA_REGISTRYINDEX);
        // The table knows its type for typeof() and type-handle checks.
        Stack.PushString(".type");
        Stack.PushType(type);
        lua_rawset(L, -3);
    }

    // A table with getter and setter tables and the static-member metatable.
    void NewDeclTable()
    {
        var s = Stack;
        lua_createtable(L, 0, 8);
        s.PushString(".get"); lua_createtable(L, 0, 0); lua_rawset(L, -3);
        s.PushString(".set"); lua_createtable(L, 0, 0); lua_rawset(L, -3);
        lua_rawgeti(L, LUA_REGISTRYINDEX, classMetaRef);
        lua_setmetatable(L, -2);
    }

    void CloseTable()
    {
        if (openDepth == 0) throw new InvalidOperationException("no open module, class or library");
        lua_settop(L, -2);
        openDepth--;
        Declarations?.Close();
    }

    void RequireOpenModule()
    {
        ThrowIfClosed();
        if (openDepth == 0) throw new InvalidOperationException("classes, libraries and enums are declared inside an open module");
    }

    void RequireOpenTable()
    {
        ThrowIfClosed();
        if (openDepth == 0) throw new InvalidOperationException("no open class, library or module");
    }

    /// <summary>The registry reference of the class table used for objects of this runtime type: its own or the nearest declared ancestor's.</summary>
    internal int MetaRefFor(Type type)
    {
        if (metaCache.TryGetValue(type, out int r)) return r;
        r = 0;
        for (var t = type; t != null; t = t.BaseType)
        {
            if (t == typeof(object) && r == 0)
            {
                // Interfaces the interop layer declares for itself come before the root.
                if (typeof(System.Collections.IDictionary).IsAssignableFrom(type) && classRefs.TryGetValue(typeof(System.Collections.IDictionary), out r)) break;
                if (typeof(System.Collections.IList).IsAssignableFrom(type) && classRefs.TryGetValue(typeof(System.Collections.IList), out r)) break;
            }
            if (classRefs.TryGetValue(t, out r)) break;
        }
        if (r == 0) r = classRefs[typeof(object)];
        metaCache[type] = r;
        return r;
    }

    /// <summary>The registry reference of a type's own class table (sealed pushes); throws when it is not declared.</summary>
    internal int ExactMetaRef(Type type) =>
        classRefs.TryGetValue(type, out int r) ? r : MetaRefFor(type);

    /// <summary>The declared type with that full name, or null.</summary>
    public Type? FindDeclaredType(string fullName)
    {
        foreach (var t in classRefs.Keys)
            if (TypeName(t) == fullName) return t;
        return null;
    }

    /// <summary>Full type name as scripts see it: namespace, outer and inner names joined with dots.</summary>
    public static string TypeName(Type type)
    {
        if (type.IsGenericType)
        {
            var sb = new StringBuilder();
            var name = type.GetGenericTypeDefinition().FullName ?? type.Name;
            int tick = name.IndexOf('`');
            sb.Append((tick >= 0 ? name[..tick] : name).Replace('+', '.')).Append('<');
            var args = type.GetGenericArguments();
            for (int i = 0; i < args.Length; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(TypeName(args[i]));
            }
            return sb.Append('>').ToString();
        }
        return (type.FullName ?? type.Name).Replace('+', '.');
    }
}

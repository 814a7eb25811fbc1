using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KilnLua.Native;
using static KilnLua.Native.LuaApi;

namespace KilnLua;

/// <summary>One LuaJIT state with its object handles, declared classes and references; main thread only.</summary>
/// <remarks>
/// <para>Overview of the interop layer.</para>
/// <list type="bullet">
/// <item><b>Error boundary.</b> A Lua error must never unwind through a .NET frame and a .NET
/// exception must never leave a function that Lua called. Every C# function that Lua can call has
/// the shape <c>[UnmanagedCallersOnly] static int F(nint L, nint ctx)</c>, catches everything and
/// returns a status (<see cref="LuaStack.Raise(Exception)"/>, <see cref="LuaStack.Yield"/>); the
/// C trampoline in native/kilnlua.c raises or yields once the C# frame is gone. Chosen over a
/// Lua-side wrapper that raises on a sentinel result by measurement (bench group <c>interop</c>:
/// about 40 ns per checked call through the trampoline against 46-52 ns through the wrapper,
/// with 25-29 ns for an unchecked call); it also gives the error the calling script's position,
/// lets C# functions yield, and needs no wrapper function per binding.</item>
/// <item><b>Calls into Lua</b> (<see cref="LuaFunction"/>, <see cref="LuaTable"/>,
/// <see cref="LuaCoroutine"/>) are protected and add a traceback; a script error comes back as
/// <see cref="LuaException"/>.</item>
/// <item><b>Declaration</b> (LuaState.Declare.cs): modules, classes with a base chain, static
/// libraries and enums, each with functions and getter/setter variables.</item>
/// <item><b>Stack work</b> (<see cref="LuaStack"/>): typed checks and pushes, object handles, value
/// types with write-back, vectors, 64-bit integers, type handles, callbacks.</item>
/// <item><b>References</b> to script functions and tables are released on the main thread; a
/// finaliser only queues the release (<see cref="ReleasePending"/>).</item>
/// </list>
/// <para>Role table of the binding frame, mapped onto this API: begin/end module →
/// <see cref="BeginModule"/>/<see cref="EndModule"/>; begin/end class → <see cref="BeginClass"/>/
/// <see cref="EndClass"/>; static library → <see cref="BeginStaticLibrary"/>; enum →
/// <see cref="BeginEnum"/>; register function/variable → <see cref="RegFunction"/>/
/// <see cref="RegVar"/>; install enum test and push → <see cref="LuaTraits.InstallEnum{T}"/>.
/// Per call (on <see cref="LuaStack"/>): argument count → <see cref="LuaStack.ArgCount"/>; check
/// argument count → <see cref="LuaStack.CheckArgCount"/>; check typed object →
/// <see cref="LuaStack.CheckObject{T}"/>; fetch object → <see cref="LuaStack.ToObject"/>; check
/// string/number/integer/64-bit/boolean → <see cref="LuaStack.CheckString"/>,
/// <see cref="LuaStack.CheckNumber"/>, <see cref="LuaStack.CheckInteger"/>,
/// <see cref="LuaStack.CheckInt64"/>, <see cref="LuaStack.CheckBoolean"/>; check callback →
/// <see cref="LuaStack.CheckDelegate{T}"/>; check value type → <see cref="LuaStack.CheckValue{T}"/>;
/// arrays and lists → <see cref="LuaStack.CheckNumberArray"/>, <see cref="LuaStack.CheckStringArray"/>,
/// <see cref="LuaStack.CheckParamsInt"/>, <see cref="LuaStack.CheckParamsType"/>; type test →
/// <see cref="LuaStack.CheckTypes{T1}"/> and its longer forms; pushes →
/// <see cref="LuaStack.Push{T}"/> and the typed Push methods, <see cref="LuaStack.PushObject"/>,
/// <see cref="LuaStack.PushEngineObject"/>, <see cref="LuaStack.PushSealed"/>; value write-back →
/// <see cref="LuaStack.WriteBack{T}"/>; raise script error → <see cref="LuaStack.RaiseError"/>;
/// exception into script error → <see cref="LuaStack.Raise(Exception)"/> and
/// <see cref="LuaStack.Raise(Exception, object, string)"/>.</para>
/// </remarks>
public sealed unsafe partial class LuaState : IDisposable
{
    // Texts scripts hand over often, as one string each (see ScriptTexts).
    internal readonly ScriptTexts Texts = new();

    static LuaState() => LuaLibraryLoader.EnsureLoaded();

    /// <summary>The main thread of the state.</summary>
    public nint L { get; private set; }
    /// <summary>Handle passed to every C# function as its context; resolves to this state.</summary>
    internal readonly nint Context;
    readonly int ownerThread = Environment.CurrentManagedThreadId;

    // Registry references made once per state.
    internal int weakHandlesRef, tracebackRef, classMetaRef, int64MetaRef, uint64MetaRef;
    int instanceIndexRef, instanceNewIndexRef, staticIndexRef, staticNewIndexRef, jitCheckRef;
    // The maker of vector variables' getters, and the table of vector metatables by axis count they read.
    int vectorGetterRef, vectorMetasRef, vectorSetterRef;
    internal int fieldCallRef;
    internal int vector2MetaRef, vector3MetaRef, vector4MetaRef;
    internal readonly Dictionary<nint, LuaCoroutine> coroutines = new();
    internal int installLoaderRef;

    /// <summary>The main thread's stack.</summary>
    public LuaStack Stack => new(L, this);

    /// <summary>False once the state was closed.</summary>
    public bool IsAlive => L != 0;

    /// <summary>The last exception a C# function turned into a script error, for the log.</summary>
    public Exception? LastException { get; internal set; }

    /// <summary>The script reader used by <see cref="DoFile"/> and <c>require</c>.</summary>
    public LuaFileUtils Files { get; set; }

    /// <summary>Makes a typed callback of <c>type</c> for a script function (and optional self table); set by the callback factory.</summary>
    public Func<Type, LuaFunction, LuaTable?, Delegate>? DelegateCreator { get; set; }

    /// <summary>The host of script coroutines' waits (see <see cref="LuaWaits"/>).</summary>
    public ILuaWaitHost? WaitHost { get; set; }

    /// <summary>Tells whether an engine object was destroyed (such objects push as nil).</summary>
    public Func<object, bool>? IsDestroyed { get; set; }

    public LuaState()
    {
        L = kiln_newstate();
        if (L == 0) throw new OutOfMemoryException("luaL_newstate failed");
        Context = contexts.Add(this);
        Files = LuaFileUtils.Instance;
        if (kiln_openlibs(L) != LUA_OK) throw new LuaException("opening the standard libraries failed: " + Stack.ToStringValue(-1));
        InitInternals();
        lua_settop(L, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        // After the interop layer's own declarations: the log holds what others declare.
        if (DeclarationLogging) Declarations = new DeclarationLog();
    }

    /// <summary>The main stack's first slot holds the traceback handler for the life of the state, so an empty main stack has this top; clear it to here, never to 0.</summary>
    public const int BaseTop = 1;

    // The handler's slot. Valid as the handler's index only while no call into Lua made from C#
    // runs on the main stack: inside one, slot 1 is the running C function's first value.
    internal const int HandlerSlot = 1;

    /// <summary>Calls into Lua on the main stack made from C# and running now (guarded calls, chunks, collections).</summary>
    internal int mainCalls;

    /// <summary>The state of a C# function's context argument.</summary>
    /// <remarks>Runs on every call from Lua: the context is a slot of a process-wide table, one array read.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState FromContext(nint ctx) => Unsafe.As<LuaState>(contexts.Slots[(int)ctx])!;

    static readonly ContextTable contexts = new();

    // Slot 0 is never used. Slots are taken and freed under the lock; readers see a published
    // array, so a state's slot is readable without locking from the moment it is made.
    sealed class ContextTable
    {
        readonly object sync = new();
        public volatile LuaState?[] Slots = new LuaState?[16];

        public nint Add(LuaState st)
        {
            lock (sync)
            {
                var slots = Slots;
                for (int i = 1; i < slots.Length; i++)
                {
                    if (slots[i] != null) continue;
                    slots[i] = st;
                    return i;
                }
                var grown = new LuaState?[slots.Length * 2];
                Array.Copy(slots, grown, slots.Length);
                grown[slots.Length] = st;
                Slots = grown;
                return slots.Length;
            }
        }

        public void Remove(nint ctx)
        {
            lock (sync) Slots[(int)ctx] = null;
        }
    }

    /// <summary>True on the thread that created the state.</summary>
    public bool OnOwnerThread => Environment.CurrentManagedThreadId == ownerThread;

    void InitInternals()
    {
        var s = Stack;
        // Object handles by index, weak so that scripts alone keep them alive.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        s.PushString("__mode"); s.PushString("v"); lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        weakHandlesRef = luaL_ref(L, LUA_REGISTRYINDEX);

        kiln_pushtraceback(L);
        tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // Internal Lua: class lookup and the JIT check.
        LoadChunk(ReadResource("interop"), "=kilnlua");
        PCallTop(0, 1);
        instanceIndexRef = RefField(-1, "index");
        instanceNewIndexRef = RefField(-1, "newindex");
        staticIndexRef = RefField(-1, "sindex");
        staticNewIndexRef = RefField(-1, "snewindex");
        jitCheckRef = RefField(-1, "jitcheck");
        fieldCallRef = RefField(-1, "fieldcall");
        installLoaderRef = RefField(-1, "installloader");
        vectorGetterRef = RefField(-1, "vectorgetter");
        vectorSetterRef = RefField(-1, "vectorsetter");
        lua_createtable(L, 4, 0);
        vectorMetasRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, -2);

        // The metatable of class tables, static libraries and enums.
        lua_createtable(L, 0, 2);
        s.PushString("__index"); lua_rawgeti(L, LUA_REGISTRYINDEX, staticIndexRef); lua_rawset(L, -3);
        s.PushString("__newindex"); lua_rawgeti(L, LUA_REGISTRYINDEX, staticNewIndexRef); lua_rawset(L, -3);
        classMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);

        Builtins.Declare(this);
    }

    int RefField(int table, string name)
    {
        var s = Stack;
        s.PushString(name);
        lua_rawget(L, table < 0 ? table - 1 : table);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    static byte[] ReadResource(string name)
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("KilnLua." + name + ".lua")
            ?? throw new InvalidOperationException("missing resource " + name);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    // --- running chunks ----------------------------------------------------------------------

    /// <summary>Compiles a text chunk and pushes it; a syntax error, or a binary chunk ("binary chunks are not loaded: name"), throws <see cref="LuaException"/>.</summary>
    public void LoadChunk(ReadOnlySpan<byte> source, string chunkName)
    {
        ThrowIfClosed();
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int rc;
        fixed (byte* p = source)
        fixed (byte* n = name)
            rc = kiln_loadtext(L, p, (nuint)source.Length, n);
        if (rc != LUA_OK)
        {
            var msg = Stack.ToStringValue(-1) ?? "syntax error";
            lua_settop(L, -2);
            throw new LuaException(msg);
        }
    }

    /// <summary>Runs a chunk of source text with a traceback on error; returns nothing.</summary>
    public void DoString(string source, string chunkName = "chunk")
    {
        int top = lua_gettop(L);
        LoadWithHandler(Encoding.UTF8.GetBytes(source), "=" + chunkName);
        PCall(0, 0, top);
        lua_settop(L, top);
    }

    /// <summary>Runs a chunk and returns its first result converted to T.</summary>
    public T? DoString<T>(string source, string chunkName = "chunk")
    {
        int top = lua_gettop(L);
        LoadWithHandler(Encoding.UTF8.GetBytes(source), "=" + chunkName);
        PCall(0, 1, top);
        var r = Stack.To<T>(-1);
        lua_settop(L, top);
        return r;
    }

    /// <summary>Loads a script by name through <see cref="Files"/> and runs it; a missing script is an error naming it.</summary>
    public void DoFile(string fileName)
    {
        ThrowIfClosed();
        var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        var bytes = Files.ReadFile(name) ?? throw new LuaException("cannot open " + fileName);
        int top = lua_gettop(L);
        LoadWithHandler(bytes, "@" + name);
        PCall(0, 0, top);
        lua_settop(L, top);
    }

    // The traceback handler with the loaded chunk above it; a chunk that fails to load leaves the stack as it was.
    void LoadWithHandler(ReadOnlySpan<byte> source, string chunkName)
    {
        LoadChunk(source, chunkName);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        lua_insert(L, -2);
    }

    /// <summary>Runs the pushed function under protection with the traceback handler at errfuncTop + 1.</summary>
    /// <remarks>On error the stack is cut back to errfuncTop and a <see cref="LuaException"/> is thrown.</remarks>
    internal void PCall(int nargs, int nresults, int errfuncTop)
    {
        int rc = CountedPCall(nargs, nresults, errfuncTop + 1);
        if (rc != LUA_OK) ThrowError(rc, errfuncTop);
    }

    void PCallTop(int nargs, int nresults)
    {
        if (CountedPCall(nargs, nresults, 0) != LUA_OK) ThrowError(LUA_ERRRUN, lua_gettop(L) - 1);
    }

    /// <summary>lua_pcall on the main stack, counted in <see cref="mainCalls"/> while it runs; the called code runs as a script, under the memory ceiling.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int CountedPCall(int nargs, int nresults, int errfunc)
    {
        mainCalls++;
        int rc = kiln_pcall(L, nargs, nresults, errfunc);
        mainCalls--;
        return rc;
    }

    // After a failed call: drops the error value and the 'extra' values under it (a pushed handler), and throws.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void ThrowErrorAbove(int rc, int extra)
    {
        var msg = Stack.ToStringValue(-1) ?? (rc == LUA_ERRMEM ? "not enough memory" : "error object is not a string");
        lua_settop(L, -2 - extra);
        throw new LuaException(msg);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void ThrowError(int rc, int top)
    {
        var msg = Stack.ToStringValue(-1) ?? (rc == LUA_ERRMEM ? "not enough memory" : "error object is not a string");
        lua_settop(L, top);
        throw new LuaException(msg);
    }

    /// <summary>Starts the state: runs the preamble script when the reader has it, then caches the vector metatables the scripts defined (globals Vector2, Vector3, Vector4).</summary>
    public void Start(string? preamble = null)
    {
        ThrowIfClosed();
        if (preamble != null && Files.ReadFile(preamble) != null) DoFile(preamble);
        vector2MetaRef = RefGlobalTable("Vector2", vector2MetaRef);
        vector3MetaRef = RefGlobalTable("Vector3", vector3MetaRef);
        vector4MetaRef = RefGlobalTable("Vector4", vector4MetaRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, vectorMetasRef);
        int[] metas = { vector2MetaRef, vector3MetaRef, vector4MetaRef };
        for (int axes = 2; axes <= 4; axes++)
        {
            if (metas[axes - 2] != 0) lua_rawgeti(L, LUA_REGISTRYINDEX, metas[axes - 2]);
            else lua_pushnil(L);
            lua_rawseti(L, -2, axes);
        }
        lua_settop(L, -2);
    }

    int RefGlobalTable(string name, int old)
    {
        if (old != 0) luaL_unref(L, LUA_REGISTRYINDEX, old);
        PushGlobal(name);
        if (lua_type(L, -1) != LUA_TTABLE) { lua_settop(L, -2); return 0; }
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // --- globals -----------------------------------------------------------------------------

    /// <summary>Pushes the global (dotted names walk tables), raw: no metamethod runs.</summary>
    public void PushGlobal(string name)
    {
        var s = Stack;
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = name.IndexOf('.', start);
            var part = dot < 0 ? name.AsSpan(start) : name.AsSpan(start, dot - start);
            if (lua_type(L, -1) != LUA_TTABLE) { lua_settop(L, -2); lua_pushnil(L); return; }
            s.PushString(part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (dot < 0) return;
            start = dot + 1;
        }
    }

    /// <summary>The global function of that name, or null (no log here).</summary>
    public LuaFunction? GetFunction(string name)
    {
        ThrowIfClosed();
        PushGlobal(name);
        if (lua_type(L, -1) != LUA_TFUNCTION) { lua_settop(L, -2); return null; }
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The global table of that name, or null.</summary>
    public LuaTable? GetTable(string name)
    {
        ThrowIfClosed();
        PushGlobal(name);
        if (lua_type(L, -1) != LUA_TTABLE) { lua_settop(L, -2); return null; }
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// The global table of that (plain, undotted) name; with <paramref name="create"/>, a new empty
    /// table is made the global when there is no table there (raw set: no metamethod runs).
    /// </summary>
    public LuaTable? GetTable(string name, bool create)
    {
        var t = GetTable(name);
        if (t != null || !create) return t;
        Stack.PushString(name);
        lua_createtable(L, 0, 0);
        lua_pushvalue(L, -1);
        int reference = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_rawset(L, LUA_GLOBALSINDEX);
        return new LuaTable(this, reference);
    }

    /// <summary>Sets a global (raw) to a converted value.</summary>
    public void SetGlobal<T>(string name, T value)
    {
        ThrowIfClosed();
        var s = Stack;
        s.PushString(name);
        s.Push(value);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    /// <summary>Reads a global (raw) converted to T.</summary>
    public T? GetGlobal<T>(string name)
    {
        ThrowIfClosed();
        PushGlobal(name);
        var r = Stack.To<T>(-1);
        lua_settop(L, -2);
        return r;
    }

    // --- native modules ----------------------------------------------------------------------

    /// <summary>Default folder of Debian's Lua 5.1 C modules (cjson, lpeg).</summary>
    public const string NativeModuleFolder = "/usr/lib/x86_64-linux-gnu/lua/5.1";

    /// <summary>Opens a C module by calling its <c>luaopen_*</c> export under protection and stores the result in package.loaded.</summary>
    /// <param name="library">The module's shared object (a file name in <see cref="NativeModuleFolder"/> or a path).</param>
    /// <param name="openFunction">The export, e.g. <c>luaopen_cjson_safe</c>.</param>
    /// <param name="moduleName">The name under which <c>require</c> finds it.</param>
    public void OpenNativeModule(string library, string openFunction, string moduleName)
    {
        ThrowIfClosed();
        var path = library.Contains('/') ? library : Path.Combine(NativeModuleFolder, library);
        var handle = NativeLibrary.Load(path);
        var open = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(handle, openFunction);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        lua_pushcclosure(L, open, 0);
        PCall(0, 1, top);
        // package.loaded, the registry's "_LOADED"
        var s = Stack;
        s.PushString("_LOADED");
        lua_rawget(L, LUA_REGISTRYINDEX);
        s.PushString(moduleName);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    // --- the JIT -----------------------------------------------------------------------------

    /// <summary>Null when the JIT compiles traces; otherwise one line saying why scripts run slow.</summary>
    public string? CheckJit()
    {
        ThrowIfClosed();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, jitCheckRef);
        PCall(0, 1, top);
        var r = Stack.ToStringValue(-1);
        lua_settop(L, top);
        return r;
    }

    // --- garbage collection ------------------------------------------------------------------

    /// <summary>Full collection of the Lua heap; a finaliser's error throws <see cref="LuaException"/>.</summary>
    public void Collect()
    {
        ThrowIfClosed();
        // Finalisers run here, and they may call into C#; a script's finaliser may raise, so the
        // collection runs under protection.
        mainCalls++;
        int rc = kiln_collect(L);
        mainCalls--;
        if (rc != LUA_OK) ThrowErrorAbove(rc, 0);
    }

    /// <summary>Lua heap in use, in kilobytes.</summary>
    public int MemoryKB => IsAlive ? lua_gc(L, LUA_GCCOUNT, 0) : 0;

    /// <summary>Bytes of the Lua heap in use, as the memory ceiling counts them.</summary>
    public long MemoryBytes => IsAlive ? (long)kiln_heapused(L) : 0;

    /// <summary>The ceiling of the Lua heap in bytes; null (the default) sets none.</summary>
    /// <remarks>Past it an allocation made while a script runs fails as Lua's "not enough memory"
    /// error, raised in the script; the host's own pushes never fail but count, so the script's next
    /// allocation does. After a refusal the garbage is collected as the protected call returns to C#
    /// (after a coroutine's resume, at the next protected call). Not
    /// counted: the JIT's machine code and buffers native modules keep outside the Lua heap.</remarks>
    public long? MemoryLimit
    {
        // Kept on the native side only, where the allocator reads it.
        get => IsAlive && kiln_getlimit(L) is var limit && limit != nuint.MaxValue ? (long)limit : null;
        set
        {
            ThrowIfClosed();
            if (value is <= 0) throw new ArgumentOutOfRangeException(nameof(value), "the memory limit must be above 0");
            kiln_setlimit(L, value is long v ? (nuint)v : nuint.MaxValue);
        }
    }

    // --- references --------------------------------------------------------------------------

    readonly ConcurrentQueue<int> pendingRelease = new();

    /// <summary>Number of references waiting for <see cref="ReleasePending"/>.</summary>
    public int PendingReleaseCount => pendingRelease.Count;

    internal void Release(int reference)
    {
        if (reference == LUA_NOREF || reference == LUA_REFNIL) return;
        // Only the owner thread touches the state; others (finalisers) queue.
        if (IsAlive && OnOwnerThread) luaL_unref(L, LUA_REGISTRYINDEX, reference);
        else pendingRelease.Enqueue(reference);
    }

    internal void QueueRelease(int reference)
    {
        if (reference != LUA_NOREF && reference != LUA_REFNIL) pendingRelease.Enqueue(reference);
    }

    /// <summary>Releases the references queued by finalisers and other threads; call on the main thread (once a frame).</summary>
    public void ReleasePending()
    {
        if (!IsAlive) return;
        ReleaseDelayed();
        while (pendingRelease.TryDequeue(out int r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    // --- closing -----------------------------------------------------------------------------

    internal void ThrowIfClosed()
    {
        if (L == 0) throw new ObjectDisposedException(nameof(LuaState));
    }

    /// <summary>Closes the state: every handle is collected and every reference becomes dead.</summary>
    public void Dispose()
    {
        if (L == 0) return;
        var l = L;
        // lua_close runs the handles' __gc, which needs this object through the context.
        kiln_close(l);
        L = 0;
        pendingRelease.Clear();
        ClearObjects();
        contexts.Remove(Context);
    }
}

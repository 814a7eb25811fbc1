using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace KilnLua.Native;

/// <summary>The Lua 5.1 C API of LuaJIT, declared for direct use; prefer <see cref="LuaStack"/>.</summary>
/// <remarks>
/// Calls marked <c>SuppressGCTransition</c> never allocate, raise or call back, so they may skip
/// the GC transition. Everything else may run Lua code, a metamethod or a finaliser, or raise on
/// an allocation failure: never call a raising entry point (lua_error, luaL_check*, lua_call)
/// from C#, and use the raw table forms unless a metamethod is meant to run.
/// The calls that can take a collection step, and so run a script's finaliser that may raise,
/// are bound to their guarded forms in native/kilnguard.cpp (entry points kiln_host_*): same
/// arguments and effect, but a finaliser's error is kept for the next script instead of
/// crossing this frame. Calls left on LuaJIT itself take no step (checked: raw sets, references,
/// lengths, stack growth).
/// </remarks>
public static unsafe partial class LuaApi
{
    public const string Library = "libluajit-5.1.so.2";
    internal const string Trampoline = "kilnlua";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;

    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8, LUA_TCDATA = 10;

    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4, LUA_GCSTEP = 5;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // --- state -------------------------------------------------------------------------------
    [LibraryImport(Library)] public static partial nint luaL_newstate();
    [LibraryImport(Library)] public static partial void lua_close(nint L);
    [LibraryImport(Trampoline, EntryPoint = "kiln_host_newthread")] public static partial nint lua_newthread(nint L);
    // Counts only from C#: a collection or step runs finalisers unprotected (use kiln_collect).
    [LibraryImport(Library)] public static partial int lua_gc(nint L, int what, int data);
    [LibraryImport(Library)] public static partial int luaJIT_setmode(nint L, int idx, int mode);

    // --- stack -------------------------------------------------------------------------------
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_remove(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_insert(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_replace(nint L, int idx);
    // May grow the stack (allocates).
    [LibraryImport(Library)] public static partial int lua_checkstack(nint L, int extra);
    [LibraryImport(Library)] public static partial void lua_xmove(nint from, nint to, int n);

    // --- reading -----------------------------------------------------------------------------
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_isnumber(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawequal(nint L, int idx1, int idx2);
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumber(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(Library), SuppressGCTransition] public static partial nint lua_tointeger(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    // Converts numbers to strings in place (allocates).
    [LibraryImport(Trampoline, EntryPoint = "kiln_host_tolstring")] public static partial byte* lua_tolstring(nint L, int idx, nuint* len);
    // Converts a number to a string to measure it (allocates).
    [LibraryImport(Library)] public static partial nuint lua_objlen(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial nint lua_tothread(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void* lua_topointer(nint L, int idx);

    // --- pushing -----------------------------------------------------------------------------
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushinteger(nint L, nint n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, void* p);
    [LibraryImport(Trampoline, EntryPoint = "kiln_host_pushlstring")] public static partial void lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Trampoline, EntryPoint = "kiln_host_pushcclosure")] public static partial void lua_pushcclosure(nint L, delegate* unmanaged<nint, int> fn, int n);
    [LibraryImport(Library)] public static partial int lua_pushthread(nint L);
    // Strings and numbers only (a __concat metamethod may raise).
    [LibraryImport(Trampoline, EntryPoint = "kiln_host_concat")] public static partial void lua_concat(nint L, int n);

    // --- tables (raw forms never run a metamethod) -------------------------------------------
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawget(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawgeti(nint L, int idx, int n);
    [LibraryImport(Library)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Library)] public static partial void lua_rawseti(nint L, int idx, int n);
    [LibraryImport(Trampoline, EntryPoint = "kiln_host_createtable")] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Trampoline, EntryPoint = "kiln_host_newuserdata")] public static partial void* lua_newuserdata(nint L, nuint size);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_getmetatable(nint L, int idx);
    [LibraryImport(Library)] public static partial int lua_setmetatable(nint L, int idx);
    [LibraryImport(Library)] public static partial int lua_next(nint L, int idx);
    // May run __index / __newindex: only where that is meant.
    [LibraryImport(Library)] public static partial void lua_gettable(nint L, int idx);
    [LibraryImport(Library)] public static partial void lua_settable(nint L, int idx);

    // --- calls -------------------------------------------------------------------------------
    [LibraryImport(Library)] public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [LibraryImport(Library)] public static partial int lua_resume(nint L, int narg);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_status(nint L);
    [LibraryImport(Trampoline, EntryPoint = "kiln_host_loadbuffer")] public static partial int luaL_loadbuffer(nint L, byte* buff, nuint sz, byte* name);
    [LibraryImport(Library)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Library)] public static partial void luaL_unref(nint L, int t, int r);
    [LibraryImport(Trampoline, EntryPoint = "kiln_host_where")] public static partial void luaL_where(nint L, int lvl);
    [LibraryImport(Trampoline, EntryPoint = "kiln_host_traceback")] public static partial void luaL_traceback(nint L, nint L1, byte* msg, int level);

    // --- the trampoline library (kilnlua.c) --------------------------------------------------
    [LibraryImport(Trampoline)] public static partial void kiln_pushfunction(nint L, delegate* unmanaged<nint, nint, int> fn, nint ctx);
    [LibraryImport(Trampoline)] public static partial void kiln_pushtraceback(nint L);
    [LibraryImport(Trampoline), SuppressGCTransition] public static partial int kiln_tohandle(nint L, int idx);
    [LibraryImport(Trampoline), SuppressGCTransition] public static partial int kiln_pushcached(nint L, int weak, int index);
    [LibraryImport(Trampoline)] public static partial void kiln_newhandle(nint L, int weak, int index, int meta);
    [LibraryImport(Trampoline)] public static partial void kiln_pushint64(nint L, long v, int meta, uint kind);
    [LibraryImport(Trampoline), SuppressGCTransition] public static partial int kiln_toint64(nint L, int idx, long* value);
    [LibraryImport(Trampoline)] public static partial int kiln_openlibs(nint L);
    [LibraryImport(Trampoline)] public static partial void kiln_pushvector(nint L, float* v, int n, int meta);
    // The state's counting heap and the calls that let its ceiling act only inside scripts.
    [LibraryImport(Trampoline)] public static partial nint kiln_newstate();
    [LibraryImport(Trampoline)] public static partial void kiln_close(nint L);
    [LibraryImport(Trampoline), SuppressGCTransition] public static partial int kiln_setlimit(nint L, nuint limit);
    [LibraryImport(Trampoline), SuppressGCTransition] public static partial nuint kiln_getlimit(nint L);
    [LibraryImport(Trampoline), SuppressGCTransition] public static partial nuint kiln_heapused(nint L);
    [LibraryImport(Trampoline)] public static partial int kiln_pcall(nint L, int nargs, int nresults, int errfunc);
    [LibraryImport(Trampoline)] public static partial int kiln_resume(nint L, int narg);
    [LibraryImport(Trampoline)] public static partial int kiln_collect(nint L);
    // luaL_loadbufferx in text mode; a binary chunk fails naming the chunk.
    [LibraryImport(Trampoline)] public static partial int kiln_loadtext(nint L, byte* buff, nuint sz, byte* name);
    [LibraryImport(Trampoline)] public static partial void kiln_pushgetinfo(nint L);
    [LibraryImport(Trampoline)] public static partial int kiln_tovector(nint L, int idx, float* v, int n);
}

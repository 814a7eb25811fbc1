using System.Reflection;
using System.Runtime.InteropServices;

namespace KilnLua.Native;

/// <summary>Loads LuaJIT with global symbols and finds the trampoline library beside this assembly.</summary>
/// <remarks>
/// Native Lua modules (cjson, lpeg) are not linked against LuaJIT and expect its symbols to be
/// global in the process, while .NET loads libraries with local symbols. Loading LuaJIT again
/// with RTLD_GLOBAL promotes it (a no-op when it was preloaded or is a needed library of the
/// program). This does not help the JIT's machine-code placement: that needs LuaJIT mapped
/// before the runtime starts (LD_PRELOAD, or the program's DT_NEEDED entry).
/// </remarks>
public static partial class LuaLibraryLoader
{
    const int RTLD_NOW = 2, RTLD_GLOBAL = 0x100;
    static readonly object gate = new();
    static bool loaded;

    [LibraryImport("libdl.so.2", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string file, int mode);

    /// <summary>Makes LuaJIT's symbols global and installs the resolver; safe to call more than once.</summary>
    public static void EnsureLoaded()
    {
        lock (gate)
        {
            if (loaded) return;
            if (dlopen(LuaApi.Library, RTLD_NOW | RTLD_GLOBAL) == 0)
                throw new DllNotFoundException(LuaApi.Library + " could not be loaded (install libluajit-5.1-2)");
            NativeLibrary.SetDllImportResolver(typeof(LuaLibraryLoader).Assembly, Resolve);
            loaded = true;
        }
    }

    static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LuaApi.Trampoline) return 0;
        foreach (var dir in new[] { Path.GetDirectoryName(assembly.Location), AppContext.BaseDirectory })
        {
            if (string.IsNullOrEmpty(dir)) continue;
            var file = Path.Combine(dir, "libkilnlua.so");
            if (File.Exists(file)) return NativeLibrary.Load(file);
        }
        return 0;
    }
}

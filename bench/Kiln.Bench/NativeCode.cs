using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kiln.Bench;

/// <summary>Lua C functions written for a benchmark, built with the system compiler and loaded into this process: the physical limit a C# function is measured against.</summary>
public static unsafe class NativeCode
{
    /// <summary>Builds <paramref name="source"/> (linked to LuaJIT) and loads it; returns the library handle.</summary>
    public static nint Load(string source)
    {
        var dir = Directory.CreateTempSubdirectory("kiln-bench");
        var c = Path.Combine(dir.FullName, "bench.c");
        var so = Path.Combine(dir.FullName, "libbench.so");
        File.WriteAllText(c, source);
        var p = Process.Start(new ProcessStartInfo("cc", ["-O2", "-shared", "-fPIC", "-o", so, c, "-l:libluajit-5.1.so.2"]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("cc failed");
        return NativeLibrary.Load(so);
    }

    /// <summary>The Lua C function <paramref name="name"/> of a loaded library.</summary>
    public static delegate* unmanaged<nint, int> Function(nint library, string name) =>
        (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, name);
}

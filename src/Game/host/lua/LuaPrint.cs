using System;
using System.Runtime.InteropServices;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// Script print goes to the engine console: it shows in the program's output and in the
    /// diagnostics bench's log, beside the host's own lines.
    internal static unsafe class LuaPrint
    {
        // The arguments are turned into text by the script's own tostring (metamethods included),
        // tab-separated as the standard print does; the native half only writes the line.
        const string Script = """
            local write, select, tostring, concat = __kiln_print, select, tostring, table.concat
            __kiln_print = nil
            print = function(...)
              local n, parts = select("#", ...), {}
              for i = 1, n do parts[i] = tostring((select(i, ...))) end
              write(concat(parts, "\t", 1, n))
            end
            """;

        internal static void Install(LuaState state)
        {
            state.BeginModule(null);
            state.RegFunction("__kiln_print", &Write);
            state.EndModule();
            state.DoString(Script, "print");
        }

        [UnmanagedCallersOnly]
        static int Write(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            try
            {
                EngineLog.Info(s.CheckString(1) ?? "");
                return 0;
            }
            catch (Exception e) { return s.Raise(e); }
        }
    }
}

using System;
using System.IO;
using System.Runtime.InteropServices;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// Scripts come from downloads, so their file access stays inside the persistent data folder
    /// and they get no way to start programs or touch native memory. Every script of the host's
    /// state runs with this library, whatever its source (bundles, debug download, script folder).
    public static unsafe class ScriptSandbox
    {
        /// The folder scripts may read and write; the persistent data folder unless a test sets it.
        public static string? RootOverride { get; set; }

        [ProcessStateReset]
        internal static void ResetForTests() => RootOverride = null;

        static string Root => RootOverride ?? Application.PersistentDataFolder;

        /// The path a script means, inside the folder (relative paths resolve there), with every
        /// symbolic link of its existing part resolved; a path that leaves the folder throws.
        public static string Resolve(string? path)
        {
            if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0) throw Outside(path ?? "");
            string root = RealPath(Root) ?? throw Outside(path);
            string full = Path.GetFullPath(path, root);
            if (!Inside(full, root)) throw Outside(path);

            // The longest part that exists (a dangling link counts as existing, and fails below).
            string existing = full, tail = "";
            while (!Exists(existing))
            {
                string? parent = Path.GetDirectoryName(existing);
                if (parent == null) break;
                tail = tail.Length == 0 ? Path.GetFileName(existing) : Path.Combine(Path.GetFileName(existing), tail);
                existing = parent;
            }
            string real = RealPath(existing) ?? throw Outside(path);
            if (!Inside(real, root)) throw Outside(path);
            return tail.Length == 0 ? real : Path.Combine(real, tail);
        }

        static bool Exists(string p) => File.Exists(p) || Directory.Exists(p) || new FileInfo(p).LinkTarget != null;

        static bool Inside(string p, string root) =>
            p == root || p.StartsWith(root.EndsWith('/') ? root : root + "/", StringComparison.Ordinal);

        static LuaException Outside(string path) => new LuaException("path outside the persistent data folder: " + path);

        [DllImport("libc", EntryPoint = "realpath")]
        static extern nint realpath(byte* path, nint resolved);

        [DllImport("libc", EntryPoint = "free")]
        static extern void free(nint p);

        static string? RealPath(string p)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(p + "\0");
            nint r;
            fixed (byte* b = bytes) r = realpath(b, 0);
            if (r == 0) return null;
            try { return Marshal.PtrToStringUTF8(r); }
            finally { free(r); }
        }

        // The original functions stay in upvalues only; debug is cut down before scripts run,
        // so no script can reach them. Binary chunks are refused: crafted byte code can read and
        // write memory outside the interpreter's checks.
        const string Script = """
            local resolve = __kiln_sandbox_resolve
            __kiln_sandbox_resolve = nil
            local type, error, sub = type, error, string.sub
            local open, lines, input, output = io.open, io.lines, io.input, io.output
            local remove, rename = os.remove, os.rename
            local loadfile0, dofile0, load0, loadstring0 = loadfile, dofile, load, loadstring

            io.open = function(path, mode) return open(resolve(path), mode) end
            io.lines = function(path, ...)
              if path == nil then return lines() end
              return lines(resolve(path), ...)
            end
            io.input = function(f)
              if type(f) == "string" then return input(resolve(f)) end
              return input(f)
            end
            io.output = function(f)
              if type(f) == "string" then return output(resolve(f)) end
              return output(f)
            end
            io.popen = nil
            os.remove = function(path) return remove(resolve(path)) end
            os.rename = function(a, b) return rename(resolve(a), resolve(b)) end
            os.execute = nil
            os.exit = nil
            loadfile = function(path, ...)
              if path == nil then return loadfile0() end
              return loadfile0(resolve(path), ...)
            end
            dofile = function(path)
              if path == nil then return dofile0() end
              return dofile0(resolve(path))
            end
            local function text(s)
              if type(s) == "string" and sub(s, 1, 1) == "\27" then error("binary chunks are not loaded", 3) end
              return s
            end
            loadstring = function(s, name) return loadstring0(text(s), name) end
            load = function(chunk, name)
              if type(chunk) ~= "function" then return load0(text(chunk), name) end
              local first = true
              return load0(function()
                local piece = chunk()
                if first and piece ~= nil and piece ~= "" then first = false; text(piece) end
                return piece
              end, name)
            end

            package.loadlib = nil
            package.preload.ffi = nil
            package.loaded.ffi = nil
            -- Only the preloaded modules and the host's script reader: no search of native
            -- libraries or of loose files on the package paths.
            local keep = {}
            for i = 1, 2 do keep[i] = package.loaders[i] end
            for i = #package.loaders, 1, -1 do package.loaders[i] = nil end
            for i = 1, #keep do package.loaders[i] = keep[i] end

            local traceback, getinfo = debug.traceback, debug.getinfo
            for k in pairs(debug) do debug[k] = nil end
            debug.traceback, debug.getinfo = traceback, getinfo
            """;

        public static void Install(LuaState state)
        {
            state.BeginModule(null);
            state.RegFunction("__kiln_sandbox_resolve", &ResolveFn);
            state.EndModule();
            state.DoString(Script, "sandbox");
        }

        [UnmanagedCallersOnly]
        static int ResolveFn(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            try
            {
                s.PushString(Resolve(s.CheckString(1)));
                return 1;
            }
            catch (Exception e) { return s.Raise(e); }
        }
    }

    /// The files library of the scripts' language module: the three file calls, confined like the
    /// rest of the scripts' file access.
    public static class ScriptFiles
    {
        public static bool Exists(string path) => File.Exists(ScriptSandbox.Resolve(path));

        public static string ReadAllText(string path) => File.ReadAllText(ScriptSandbox.Resolve(path));

        public static string ReadAllText(string path, System.Text.Encoding encoding) =>
            File.ReadAllText(ScriptSandbox.Resolve(path), encoding);

        public static void WriteAllText(string path, string contents) =>
            File.WriteAllText(ScriptSandbox.Resolve(path), contents);

        public static void WriteAllText(string path, string contents, System.Text.Encoding encoding) =>
            File.WriteAllText(ScriptSandbox.Resolve(path), contents, encoding);
    }
}

using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// Scripts come from downloads, so their file access stays inside the persistent data folder,
    /// away from the folders the host reads code and bundles from, and they get no way to start
    /// programs, touch native memory, load binary chunks or reach the standard functions the
    /// wrappers hide. Every script of the host's state runs with this library, whatever its source
    /// (bundles, debug download, script folder).
    public static unsafe class ScriptSandbox
    {
        /// The folder scripts may read and write; the persistent data folder unless a test sets it.
        public static string? RootOverride { get; set; }

        [ProcessStateReset]
        internal static void ResetForTests() => RootOverride = null;

        static string Root => RootOverride ?? Application.PersistentDataFolder;

        /// The folders inside the persistent data folder that scripts must not reach: what lies
        /// there runs as code (the override scripts, a script folder) or loads as bundles (the
        /// disk cache), on this start or the next.
        static IEnumerable<string> HostFolders()
        {
            yield return LuaBundleLoader.ExLuaPath;
            yield return Vantor.AssetBundleCache.DefaultRoot;
            if (LuaManager.ScriptFolder is string folder) yield return folder;
        }

        /// The path a script means, inside the folder (relative paths resolve there), with every
        /// symbolic link of its existing part resolved; a path that leaves the folder, or lies in,
        /// is or holds one of the host's folders, throws.
        public static string Resolve(string? path)
        {
            if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0) throw Outside(path ?? "");
            string root = RealPath(Root) ?? throw Outside(path);
            string full = Path.GetFullPath(path, root);
            if (!Inside(full, root, StringComparison.Ordinal)) throw Outside(path);
            string real = Real(full) ?? throw Outside(path);
            if (!Inside(real, root, StringComparison.Ordinal)) throw Outside(path);
            foreach (var folder in HostFolders())
            {
                // Compared ignoring case: a file system that ignores it would find the folder under
                // another spelling, and on one that does not, refusing that spelling costs nothing.
                string host = Real(Path.GetFullPath(folder)) ?? folder;
                // A script folder around the persistent one (the program's --script-dir DIR
                // --data-dir DIR): the game's scripts lie outside the persistent folder, and what a
                // script writes there can only be required by a name under it, never as the game's.
                if (!Inside(host, root, StringComparison.OrdinalIgnoreCase)) continue;
                if (Inside(real, host, StringComparison.OrdinalIgnoreCase) || Inside(host, real, StringComparison.OrdinalIgnoreCase))
                    throw new LuaException("path inside the host's script or cache folders: " + path);
            }
            return real;
        }

        // The path with the longest part that exists resolved (symbolic links, "..", repeated
        // separators); a dangling link counts as existing, and fails. Null when it cannot resolve.
        static string? Real(string full)
        {
            string existing = full, tail = "";
            while (!Exists(existing))
            {
                string? parent = Path.GetDirectoryName(existing);
                if (parent == null) break;
                tail = tail.Length == 0 ? Path.GetFileName(existing) : Path.Combine(Path.GetFileName(existing), tail);
                existing = parent;
            }
            string? real = RealPath(existing);
            if (real == null) return null;
            return tail.Length == 0 ? real : Path.Combine(real, tail);
        }

        static bool Exists(string p) => File.Exists(p) || Directory.Exists(p) || new FileInfo(p).LinkTarget != null;

        static bool Inside(string p, string root, StringComparison comparison) =>
            p.Equals(root, comparison) || p.StartsWith(root.EndsWith('/') ? root : root + "/", comparison);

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

        // The original functions stay in upvalues of the wrappers only. No frame hands them out:
        // debug.getinfo gives no function values and setfenv with a level returns nothing (a frame's
        // function is a wrapper's original, or an internal function of the host). The wrappers read
        // no global when they run, so changing their environment changes nothing. Binary chunks are
        // refused by the loader's text mode on every path: crafted byte code reads and writes memory
        // outside the interpreter's checks.
        const string Script = """
            local resolve, getinfo = __kiln_sandbox_resolve, __kiln_getinfo
            __kiln_sandbox_resolve, __kiln_getinfo = nil, nil
            local G, type, error, tonumber, tostring, pairs, sub = _G, type, error, tonumber, tostring, pairs, string.sub
            local open, lines, input, output = io.open, io.lines, io.input, io.output
            local remove, rename = os.remove, os.rename
            local load, loadfile, setfenv = load, loadfile, setfenv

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
            io.popen, io.tmpfile = nil, nil
            os.remove = function(path) return remove(resolve(path)) end
            os.rename = function(a, b) return rename(resolve(a), resolve(b)) end
            os.execute, os.exit, os.getenv, os.tmpname = nil, nil, nil, nil

            -- LuaJIT's words for a binary chunk refused by the text mode, and for one behind a header
            -- line (a byte order mark or a "#" line), which it refuses whatever the mode.
            local WRONGMODE, BADHEADER = "attempt to load chunk with wrong mode", "cannot load malformed bytecode"
            local function loaded(f, err, name)
              if f ~= nil then return f end
              if err == WRONGMODE or err == BADHEADER then err = "binary chunks are not loaded: " .. name end
              return nil, err
            end
            local function shown(name)
              if name == nil then return "(load)" end
              name = tostring(name)
              local mark = sub(name, 1, 1)
              if mark == "=" or mark == "@" then return sub(name, 2) end
              return name
            end
            local textload = function(chunk, name, mode, env)
              local f, err = load(chunk, name, "t", env)
              return loaded(f, err, shown(name))
            end
            local textloadfile = function(path, mode, env)
              local f, err = loadfile(path ~= nil and resolve(path) or nil, "t", env)
              return loaded(f, err, path ~= nil and tostring(path) or "stdin")
            end
            G.load, G.loadstring, G.loadfile = textload, textload, textloadfile
            G.dofile = function(path)
              local f, err = textloadfile(path)
              if f == nil then error(err, 0) end
              return f()
            end
            G.setfenv = function(f, t)
              if type(f) ~= "function" then
                local level = tonumber(f)
                -- One more for this wrapper's own frame.
                if level ~= nil and level >= 1 then setfenv(level + 1, t) return end
              end
              return setfenv(f, t)
            end

            -- No native libraries, no loose files on the package paths, no FFI and no module that
            -- hands out addresses or function prototypes.
            package.loadlib, package.searchpath = nil, nil
            local function native(name) return name == "ffi" or name == "string.buffer" or sub(name, 1, 4) == "jit." end
            for _, modules in ipairs({ package.preload, package.loaded }) do
              for name in pairs(modules) do
                if native(name) then modules[name] = nil end
              end
            end
            local keepJit = { status = true, on = true, off = true, version = true, version_num = true, os = true, arch = true }
            for k in pairs(jit) do
              if not keepJit[k] then jit[k] = nil end
            end
            -- Only the preloaded modules and the host's script reader.
            local keep = {}
            for i = 1, 2 do keep[i] = package.loaders[i] end
            for i = #package.loaders, 1, -1 do package.loaders[i] = nil end
            for i = 1, #keep do package.loaders[i] = keep[i] end

            local traceback = debug.traceback
            for k in pairs(debug) do debug[k] = nil end
            debug.traceback, debug.getinfo = traceback, getinfo
            """;

        public static void Install(LuaState state)
        {
            state.BeginModule(null);
            state.RegFunction("__kiln_sandbox_resolve", &ResolveFn);
            state.EndModule();
            var stack = state.Stack;
            stack.PushFrameInfoFunction();
            stack.RawSetField(KilnLua.Native.LuaApi.LUA_GLOBALSINDEX, "__kiln_getinfo");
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

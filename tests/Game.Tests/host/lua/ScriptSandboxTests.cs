/*
 * Runs short Lua snippets against a real host state and checks what they can reach, both by the
 * error they raise and by the files left on disk. The constructor builds a temporary data folder
 * that has a file outside the persistent folder, links leading out of it and a link staying
 * inside. Two theories pair a call with a path and send it through Error, which demands a
 * LuaException. The remaining tests check the paths and library functions that stay usable, and
 * the changed results of debug.getinfo and setfenv. xUnit makes a new instance per test, so each
 * starts with its own folder and Lua state.
 */
using KilnEngine;
using KilnLua;

namespace Game.Tests.host.lua;

/// <summary>The scripts' file access stays in the persistent data folder; no program, native library or FFI is reachable.</summary>
public sealed class ScriptSandboxTests : GameTest
{
    readonly string userData = Path.Combine(Path.GetTempPath(), "kiln-sandbox-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before the constructor body changes the static folder, so Dispose can put it back.
    /// </summary>
    readonly string before = Application.UserDataFolder;
    readonly string outsideFile;
    readonly LuaState lua;

    public ScriptSandboxTests()
    {
        Directory.CreateDirectory(userData);
        Application.UserDataFolder = userData;
        // Lies in the user data folder, next to the persistent folder and not in it, so a script
        // would reach it as "../x".
        outsideFile = Path.Combine(userData, "x");
        File.WriteAllText(outsideFile, "outside");
        // Must be read after UserDataFolder is set, since the persistent folder lies below it.
        var persistent = Application.PersistentDataFolder;
        // Both links have names inside the persistent folder and targets outside, so looking at
        // the path's text alone would let "out" and "outdir/x" through.
        File.CreateSymbolicLink(Path.Combine(persistent, "out"), outsideFile);
        Directory.CreateSymbolicLink(Path.Combine(persistent, "outdir"), userData);
        File.WriteAllText(Path.Combine(persistent, "inside.txt"), "in");
        Directory.CreateDirectory(Path.Combine(persistent, "sub"));
        // The counterpart: a link whose target stays inside must keep working, so links cannot
        // simply be refused.
        File.CreateSymbolicLink(Path.Combine(persistent, "sub", "back"), Path.Combine(persistent, "inside.txt"));
        StartFirstScene();
        // The state comes with the component. InitStart is not called, as these tests need no
        // bundles or entry script.
        lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
    }

    public override void Dispose()
    {
        Application.UserDataFolder = before;
        // A recursive delete removes links without following them, so "outdir", which points back
        // at this folder, causes no loop. An IOException here is swallowed so that cleanup does
        // not fail a test.
        try { Directory.Delete(userData, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>
    /// Runs code that has to fail and returns the message. "t" is the chunk name, which Lua puts in
    /// front of line numbers, as in "t:2".
    /// </summary>
    string Error(string code) => Assert.Throws<LuaException>(() => lua.DoString(code, "t")).Message;

    /// <summary>
    /// Each row is a Lua call and the path that the test binds to the local P. The paths leave by
    /// "..", by an absolute name or through a link. "outdir/new" does not exist yet, so the link in
    /// its parent has to be resolved, and "sub/../../x" goes down one folder before climbing two.
    /// </summary>
    public static TheoryData<string, string> Escapes => new()
    {
        { "System.IO.File.ReadAllText(P)", "../x" },
        { "System.IO.File.ReadAllText(P)", "/etc/passwd" },
        { "System.IO.File.ReadAllText(P)", "out" },
        { "System.IO.File.ReadAllText(P)", "outdir/x" },
        { "System.IO.File.Exists(P)", "../x" },
        { "System.IO.File.Exists(P)", "/etc/passwd" },
        { "System.IO.File.Exists(P)", "out" },
        { "System.IO.File.WriteAllText(P, 'changed')", "../x" },
        { "System.IO.File.WriteAllText(P, 'changed')", "out" },
        { "System.IO.File.WriteAllText(P, 'changed')", "outdir/x" },
        { "System.IO.File.WriteAllText(P, 'changed')", "outdir/new" },
        { "io.open(P)", "../x" },
        { "io.open(P)", "/etc/passwd" },
        { "io.open(P, 'w'):write('changed')", "out" },
        { "io.open(P, 'w'):write('changed')", "sub/../../x" },
        { "io.open(P, 'a'):write('changed')", "outdir/x" },
        { "for l in io.lines(P) do end", "/etc/passwd" },
        { "os.remove(P)", "../x" },
        { "os.rename(P, 'moved')", "out" },
        { "os.rename('inside.txt', P)", "../y" },
        { "io.output(P)", "../x" },
        { "loadfile(P)", "/etc/passwd" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void APathLeavingThePersistentFolderIsAScriptErrorAndChangesNothing(string call, string path)
    {
        // The path is pasted between single quotes, so rows must not hold a quote or a backslash.
        string message = Error("local P = '" + path + "'; " + call);
        // Looks for this exact text because other errors would also throw: if io.open merely
        // returned nil, the `:write` after it would raise an error about indexing nil.
        Assert.Contains("path outside the persistent data folder: " + path, message);
        // The file content covers writes and removal, "y" the rename out of the folder, "new" the
        // write through the directory link, and inside.txt shows that the rename's source has
        // stayed.
        Assert.Equal("outside", File.ReadAllText(outsideFile));
        Assert.False(File.Exists(Path.Combine(userData, "y")));
        Assert.False(File.Exists(Path.Combine(userData, "new")));
        Assert.True(File.Exists(Path.Combine(Application.PersistentDataFolder, "inside.txt")));
    }

    [Fact]
    public void RelativeAndAbsolutePathsInsideTheFolderWork()
    {
        lua.SetGlobal("root", Application.PersistentDataFolder);
        // The steps build on each other: a.txt is written through "notes/..", although no notes
        // folder exists, then read by absolute path and tested for existence before it is renamed
        // to c.txt. os.rename and os.remove report failure by returning nil, so assert turns that
        // into an error that fails the test.
        lua.DoString("""
            System.IO.File.WriteAllText("notes/../a.txt", "one")
            local f = io.open("b.txt", "w"); f:write("two"); f:close()
            a = System.IO.File.ReadAllText(root .. "/a.txt")
            b = io.open("b.txt"):read("*a")
            linked = System.IO.File.ReadAllText("sub/back")
            exists = System.IO.File.Exists("a.txt") and not System.IO.File.Exists("none")
            assert(os.rename("a.txt", "c.txt"))
            assert(os.remove("b.txt"))
            io.stdout:write("")
            io.stderr:write("")
            """, "t");
        Assert.Equal("one", lua.GetGlobal<string>("a"));
        Assert.Equal("two", lua.GetGlobal<string>("b"));
        Assert.Equal("in", lua.GetGlobal<string>("linked"));
        Assert.True(lua.GetGlobal<bool>("exists"));
        Assert.True(File.Exists(Path.Combine(Application.PersistentDataFolder, "c.txt")));
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataFolder, "b.txt")));
    }

    [Fact]
    public void ProgramsNativeLibrariesAndFfiAreAbsentAndTheJitStaysOn()
    {
        // Results are collected in globals for the host to read. The names in jit are sorted
        // because pairs has no fixed order. For a refused chunk loadstring returns nil instead of
        // raising, so `binary` becomes false, while the same function still compiles source text.
        lua.DoString("""
            gone = os.execute == nil and io.popen == nil and package.loadlib == nil and os.exit == nil
              and os.getenv == nil and os.tmpname == nil and io.tmpfile == nil and package.searchpath == nil
            local n = 0
            for k in pairs(debug) do n = n + 1 end
            debugOnly = n == 2 and debug.traceback ~= nil and debug.getinfo ~= nil
            local names = {}
            for k in pairs(jit) do names[#names + 1] = k end
            table.sort(names)
            jitNames = table.concat(names, " ")
            ffi = pcall(require, "ffi")
            json = require("cjson").encode({1}) == "[1]" and require("cjson.safe") ~= nil and require("lpeg") ~= nil
              and require("table.new") ~= nil
            jitOn = jit.status()
            time = type(os.time()) == "number" and type(os.clock()) == "number" and os.date("%Y", 0) == "1970" and os.difftime(2, 1) == 1
            binary = loadstring(string.dump(function() end)) ~= nil
            text = loadstring("return 1 + 1")() == 2 and load("return 3")() == 3
            """, "t");
        Assert.True(lua.GetGlobal<bool>("gone"));
        Assert.True(lua.GetGlobal<bool>("debugOnly"));
        Assert.Equal("arch off on os status version version_num", lua.GetGlobal<string>("jitNames"));
        // pcall gives false as its first result when require fails, so false means that the ffi
        // module could not be loaded.
        Assert.False(lua.GetGlobal<bool>("ffi"));
        Assert.True(lua.GetGlobal<bool>("json"));
        Assert.True(lua.GetGlobal<bool>("jitOn"));
        Assert.True(lua.GetGlobal<bool>("time"));
        Assert.False(lua.GetGlobal<bool>("binary"));
        Assert.True(lua.GetGlobal<bool>("text"));
        Assert.Null(lua.CheckJit());
    }

    [Fact]
    public void FrameInformationKeepsEveryFieldButTheFunctionValues()
    {
        lua.DoString("""
            local function named()
              local info = debug.getinfo(1)
              local caller = debug.getinfo(2, "Slf")
              return info, caller
            end
            local info, caller = named()
            fields = {}
            for k in pairs(info) do fields[#fields + 1] = k end
            table.sort(fields)
            fields = table.concat(fields, " ")
            where = info.short_src .. ":" .. info.currentline .. " " .. tostring(info.name) .. " " .. caller.what .. " " .. tostring(caller.func)
            ofFunction = debug.getinfo(named, "S").linedefined
            beyond = debug.getinfo(100)
            local co = coroutine.create(function() coroutine.yield() end)
            coroutine.resume(co)
            inCoroutine = debug.getinfo(co, 1, "Sf").what .. " " .. tostring(debug.getinfo(co, 1, "f").func)
            badOption = select(2, pcall(debug.getinfo, 1, "x"))
            """, "t");
        // Sorted by name, with func as the field left out.
        Assert.Equal("currentline lastlinedefined linedefined name namewhat nups short_src source what", lua.GetGlobal<string>("fields"));
        Assert.Equal("t:2 named main nil", lua.GetGlobal<string>("where"));
        Assert.Equal(1, lua.GetGlobal<int>("ofFunction"));
        // Level 100 is deeper than the stack, which gives nil, as in plain Lua, and not an error.
        Assert.Null(lua.GetGlobal<object>("beyond"));
        // In the suspended coroutine level 0 is yield itself and level 1 the Lua function, so
        // `what` is "Lua". The function value is withheld there too.
        Assert.Equal("Lua nil", lua.GetGlobal<string>("inCoroutine"));
        Assert.Contains("invalid option", lua.GetGlobal<string>("badOption"));
    }

    [Fact]
    public void SetfenvOfALevelChangesThatEnvironmentAndReturnsNothing()
    {
        // Level 2 seen from inner is outer, so outer's later read of the global `marker` finds the
        // new table. inner keeps its own environment, which is why `returned` still lands in the
        // globals the host reads. With a level setfenv returns no values, so the count is 0, but
        // given a function it returns that same function.
        lua.DoString("""
            local function inner()
              returned = select("#", setfenv(2, { marker = "outer's" }))
            end
            local function outer()
              inner()
              return marker
            end
            seen = outer()
            local function own() setfenv(1, { marker = "own", print = print }) return marker end
            ownSeen = own()
            local f = function() end
            same = setfenv(f, {}) == f
            """, "t");
        Assert.Equal(0, lua.GetGlobal<int>("returned"));
        Assert.Equal("outer's", lua.GetGlobal<string>("seen"));
        Assert.Equal("own", lua.GetGlobal<string>("ownSeen"));
        Assert.True(lua.GetGlobal<bool>("same"));
    }

    /// <summary>
    /// Names the host's own folders in different spellings: doubled slashes, "..", other letter
    /// case, an absolute path and a link. The folders themselves are barred along with their
    /// content, and so is renaming ".", which would carry them along. Reading and Exists are
    /// refused as well as writing.
    /// </summary>
    public static TheoryData<string, string> HostFolderPaths => new()
    {
        { "io.open(P, 'w'):write('changed')", "ExternalLua/main.lua" },
        { "io.open(P)", "ExternalLua/main.lua" },
        { "io.open(P, 'w'):write('changed')", "./ExternalLua//main.lua" },
        { "io.open(P, 'w'):write('changed')", "sub/../ExternalLua/main.lua" },
        { "io.open(P, 'w'):write('changed')", "externallua/main.lua" },
        { "io.open(P, 'w'):write('changed')", "ROOT/ExternalLua/main.lua" },
        { "io.open(P, 'w'):write('changed')", "tolua/main.lua" },
        { "io.open(P, 'w'):write('changed')", "AssetCache/ui/main-h1.ab" },
        { "io.lines(P)", "ExternalLua/main.lua" },
        { "io.output(P)", "ExternalLua/new.lua" },
        { "loadfile(P)", "ExternalLua/main.lua" },
        { "dofile(P)", "ExternalLua/main.lua" },
        { "os.remove(P)", "ExternalLua/main.lua" },
        { "os.remove(P)", "ExternalLua" },
        { "os.rename(P, 'moved')", "ExternalLua" },
        { "os.rename(P, 'moved')", "AssetCache" },
        { "os.rename('inside.txt', P)", "ExternalLua/main.lua" },
        { "os.rename('inside.txt', P)", "AssetCache" },
        { "os.rename(P, 'moved')", "." },
        { "System.IO.File.WriteAllText(P, 'changed')", "ExternalLua/main.lua" },
        { "System.IO.File.WriteAllText(P, 'changed')", "assetcache/ui/main-h1.ab" },
        { "System.IO.File.ReadAllText(P)", "ExternalLua/main.lua" },
        { "System.IO.File.Exists(P)", "ExternalLua/main.lua" },
    };

    [Theory]
    [MemberData(nameof(HostFolderPaths))]
    public void APathInTheOverrideOrCacheFolderIsAScriptErrorAndChangesNothing(string call, string path)
    {
        string persistent = Application.PersistentDataFolder;
        string external = Path.Combine(persistent, "ExternalLua"), cache = Path.Combine(persistent, "AssetCache", "ui");
        Directory.CreateDirectory(external);
        Directory.CreateDirectory(cache);
        File.WriteAllText(Path.Combine(external, "main.lua"), "original");
        File.WriteAllText(Path.Combine(cache, "main-h1.ab"), "bundle");
        // The link sits inside the persistent folder and so does its target, so only resolving it
        // shows that "tolua/main.lua" is a host script.
        Directory.CreateSymbolicLink(Path.Combine(persistent, "tolua"), external);
        // The rows are static and cannot know this test's folder, so ROOT is filled in here,
        // before both the call and the expected message use the path.
        path = path.Replace("ROOT", persistent);

        string message = Error("local P = '" + path + "'; " + call);
        Assert.Contains("path inside the host's script or cache folders: " + path, message);
        // The exact listing catches a new.lua created by io.output as well as a main.lua that was
        // removed or renamed.
        Assert.Equal(new[] { "main.lua" }, Directory.GetFiles(external).Select(Path.GetFileName));
        Assert.Equal("original", File.ReadAllText(Path.Combine(external, "main.lua")));
        Assert.Equal("bundle", File.ReadAllText(Path.Combine(cache, "main-h1.ab")));
        Assert.True(File.Exists(Path.Combine(persistent, "inside.txt")));
        Assert.False(Directory.Exists(Path.Combine(persistent, "moved")));
    }

    [Fact]
    public void AScriptFolderInsideThePersistentFolderIsOutOfReachAndOneAroundItIsNot()
    {
        string persistent = Application.PersistentDataFolder;
        try
        {
            // Set after the Lua state was created, so the check has to read the folder at the time
            // of the call. The scripts folder does not exist on disk, and the path is refused all
            // the same.
            LuaManager.ScriptFolder = Path.Combine(persistent, "scripts");
            Assert.Contains("path inside the host's script or cache folders: scripts/main.lua", Error("io.open('scripts/main.lua', 'w')"));
            // The program's --script-dir DIR --data-dir DIR: the scripts' folder holds the data folder.
            LuaManager.ScriptFolder = userData;
            // Here the script folder is a parent of the persistent folder. Barring everything
            // below it would leave scripts nowhere to write, so ordinary data files must still
            // work.
            lua.DoString("local f = io.open('notes.txt', 'w') f:write('kept') f:close()", "t");
            Assert.Equal("kept", File.ReadAllText(Path.Combine(persistent, "notes.txt")));
        }
        finally { LuaManager.ScriptFolder = null; }
    }
}

using KilnEngine;
using KilnLua;

namespace Game.Tests.host.lua;

/// <summary>The scripts' file access stays in the persistent data folder; no program, native library or FFI is reachable.</summary>
public sealed class ScriptSandboxTests : GameTest
{
    readonly string userData = Path.Combine(Path.GetTempPath(), "kiln-sandbox-" + Guid.NewGuid().ToString("N"));
    readonly string before = Application.UserDataFolder;
    readonly string outsideFile;
    readonly LuaState lua;

    public ScriptSandboxTests()
    {
        Directory.CreateDirectory(userData);
        Application.UserDataFolder = userData;
        outsideFile = Path.Combine(userData, "x");
        File.WriteAllText(outsideFile, "outside");
        var persistent = Application.PersistentDataFolder;
        File.CreateSymbolicLink(Path.Combine(persistent, "out"), outsideFile);
        Directory.CreateSymbolicLink(Path.Combine(persistent, "outdir"), userData);
        File.WriteAllText(Path.Combine(persistent, "inside.txt"), "in");
        Directory.CreateDirectory(Path.Combine(persistent, "sub"));
        File.CreateSymbolicLink(Path.Combine(persistent, "sub", "back"), Path.Combine(persistent, "inside.txt"));
        StartFirstScene();
        lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
    }

    public override void Dispose()
    {
        Application.UserDataFolder = before;
        try { Directory.Delete(userData, true); } catch (IOException) { }
        base.Dispose();
    }

    string Error(string code) => Assert.Throws<LuaException>(() => lua.DoString(code, "t")).Message;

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
        string message = Error("local P = '" + path + "'; " + call);
        Assert.Contains("path outside the persistent data folder: " + path, message);
        Assert.Equal("outside", File.ReadAllText(outsideFile));
        Assert.False(File.Exists(Path.Combine(userData, "y")));
        Assert.False(File.Exists(Path.Combine(userData, "new")));
        Assert.True(File.Exists(Path.Combine(Application.PersistentDataFolder, "inside.txt")));
    }

    [Fact]
    public void RelativeAndAbsolutePathsInsideTheFolderWork()
    {
        lua.SetGlobal("root", Application.PersistentDataFolder);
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
        lua.DoString("""
            gone = os.execute == nil and io.popen == nil and package.loadlib == nil and os.exit == nil
            local n = 0
            for k in pairs(debug) do n = n + 1 end
            debugOnly = n == 2 and debug.traceback ~= nil and debug.getinfo ~= nil
            ffi = pcall(require, "ffi")
            json = require("cjson").encode({1}) == "[1]" and require("cjson.safe") ~= nil and require("lpeg") ~= nil
            jitOn = jit.status()
            binary = pcall(loadstring, string.dump(function() end))
            """, "t");
        Assert.True(lua.GetGlobal<bool>("gone"));
        Assert.True(lua.GetGlobal<bool>("debugOnly"));
        Assert.False(lua.GetGlobal<bool>("ffi"));
        Assert.True(lua.GetGlobal<bool>("json"));
        Assert.True(lua.GetGlobal<bool>("jitOn"));
        Assert.False(lua.GetGlobal<bool>("binary"));
        Assert.Null(lua.CheckJit());
    }
}

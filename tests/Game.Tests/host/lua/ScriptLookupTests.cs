/*
 * Checks which source the script loader takes a Lua module from, with the whole path from packer
 * to `require` running in one process. ScriptBundles packs a small content tree on first use, and
 * its output is served by an in-memory web backend. The fixture's constructor points the static
 * asset, folder and web settings at that backend and at temporary folders, then loads the manifest
 * and the file info. Tests call Host to preload the bundles and start the Lua host, and then ask
 * for modules through `require`, DoFile or the loader itself. Because those settings are static,
 * the constructor must run in full before a bundle is requested.
 */
using Kiln.Pack;
using KilnEngine;
using KilnLua;
using Vantor;

namespace Game.Tests.host.lua;

/// <summary>Script bundles and their map, built once by the packer and served from memory at http://cdn.test.</summary>
public static class ScriptBundles
{
    public const string Cdn = "http://cdn.test";
    /// <summary>
    /// Used as the load order: the map first, then the script bundles. Once the host has started,
    /// its LuaBundleList holds the last two in this same order. The failed-load test takes away the
    /// last one.
    /// </summary>
    public static readonly string[] Names = ["lua/bundle_map", "lua/lua_main", "lua/lua_extra"];
    /// <summary>
    /// The first read of OutDir or Result runs Pack, and later reads share its result. Lazy also
    /// keeps an exception, so a failed pack fails each later test that needs the bundles with the
    /// same error.
    /// </summary>
    static readonly Lazy<(string dir, PackResult result)> packed = new(Pack);

    public static string OutDir => packed.Value.dir;
    public static PackResult Result => packed.Value.result;

    static (string, PackResult) Pack()
    {
        // The process id and a fresh Guid keep test runs going on at the same time out of each
        // other's folders.
        string root = Path.Combine(Path.GetTempPath(), $"kiln-lua-bundles-{Environment.ProcessId}-{Guid.NewGuid():N}");
        // Takes a path relative to content/bundles and creates missing folders, so
        // "lua/lua_main/util/helper.lua.bytes" needs no separate step for util.
        void Put(string path, string text)
        {
            var full = Path.Combine(root, "content", "bundles", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // The prefix goes before a script's name to form its asset name: "ghost" is looked up as
        // Assets/Game/LuaBundles/LuaBundleJit/ghost.lua.bytes, the name the missing-asset test
        // expects in the log.
        const string prefix = """{"assetPrefix": "Assets/Game/LuaBundles/LuaBundleJit"}""";
        Put("lua/bundle_map/bundle.json", "{}");
        // "ghost" is listed but has no asset; the extra key beyond the values is ignored.
        Put("lua/bundle_map/bundle_map.txt", """
            {"_mapKeys": ["preamble", "main", "util/helper", "extra", "binary", "ghost", "beyond"],
             "_mapValues": ["lua/lua_main", "lua/lua_main", "lua/lua_main", "lua/lua_extra", "lua/lua_extra", "lua/lua_extra"]}
            """);
        Put("lua/lua_main/bundle.json", prefix);
        // Three separate counters, since beat() makes a new table on each call. Call adds one to
        // n, which lets the entry test see that stepping the engine drives UpdateBeat.
        Put("lua/lua_main/preamble.lua.bytes", """
            local function beat() local t = { n = 0 } function t:Call() self.n = self.n + 1 end return t end
            UpdateBeat, LateUpdateBeat, FixedUpdateBeat = beat(), beat(), beat()
            """);
        // The module is required with a dot but mapped as "util/helper", so `started` is set only
        // if the dot is turned into a slash. It ends up as "helper from bundle true".
        Put("lua/lua_main/main.lua.bytes", """
            local helper = require "util.helper"
            started = helper.name .. " " .. tostring(Game.VersionTag.HasTag("SafeTop"))
            """);
        Put("lua/lua_main/util/helper.lua.bytes", "return { name = 'helper from bundle' }");
        Put("lua/lua_extra/bundle.json", prefix);
        Put("lua/lua_extra/extra.lua.bytes", "return 'bundle'");
        // Byte code as a bundle could carry it.
        using (var st = new LuaState())
        {
            // A throwaway state compiles the function, and string.dump turns it into byte code. If
            // the chunk were ever run, it would set the global `reached`, which the byte code test
            // looks for.
            st.DoString("b = string.dump(function() reached = 'binary from a bundle' end)");
            st.PushGlobal("b");
            // The dump is read from the top of the stack as raw bytes and written as such; going
            // through a .NET string could change bytes that are not valid text.
            File.WriteAllBytes(Path.Combine(root, "content", "bundles", "lua", "lua_extra", "binary.lua.bytes"), st.Stack.CheckBytes(-1)!);
        }
        var result = ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "out"));
        return (Path.Combine(root, "out"), result);
    }
}

/// <summary>The script loader over real script bundles: lookup order, the map, names, debug scripts.</summary>
public sealed class ScriptLookupTests : GameTest
{
    readonly MemoryWebBackend web = new();
    readonly DirectoryInfo userData = Directory.CreateTempSubdirectory("kiln-lookup-user");
    readonly DirectoryInfo streaming = Directory.CreateTempSubdirectory("kiln-lookup-stream");
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the folder as it was
    /// before the constructor replaces it.
    /// </summary>
    readonly string savedStreaming = Application.StreamingAssetsFolder;

    public ScriptLookupTests()
    {
        AssetManager.ResetForTests();
        LuaManager.ScriptFolder = null;
        Application.UserDataFolder = userData.FullName;
        Application.StreamingAssetsFolder = streaming.FullName;
        WebRequest.Backend = web;
        web.ServeFolder(ScriptBundles.Cdn, ScriptBundles.OutDir);
        StartFirstScene();
        AssetManager.Init(false);
        AssetManager.DownloadingURL = ScriptBundles.Cdn;
        // The manifest's name carries the hash from the pack result, so the request matches the
        // files just served.
        var manifest = AssetManager.LoadRemoteManifest("AssetBundle_" + ScriptBundles.Result.ManifestHash)!;
        Until(() => !manifest.KeepWaiting);
        // Set only after the wait above has ended, when the manifest has finished loading.
        AssetManager.BundleManager!.SetFileInfoJson(File.ReadAllText(Path.Combine(ScriptBundles.OutDir, "file_json.txt")));
    }

    public override void Dispose()
    {
        AssetManager.ResetForTests();
        // The static path is put back before the temporary streaming folder it named is deleted
        // below.
        Application.StreamingAssetsFolder = savedStreaming;
        base.Dispose();
        userData.Delete(true);
        streaming.Delete(true);
    }

    static void Until(Func<bool> done) => StepUntil(done);

    /// Preloads the script bundles as the game manager does, then wakes the Lua host.
    LuaManager Host(string? entry = null)
    {
        // ToList runs the Select at once, so LoadBundle has been called for the three names before
        // the first engine step.
        var prepare = new WaitPrepareLuaBundles(ScriptBundles.Names.Select(AssetManager.LoadBundle).ToList());
        Until(() => !prepare.KeepWaiting);
        Assert.Null(prepare.Error);
        var host = new GameObject("LuaManager").AddComponent<LuaManager>();
        // AddComponent already gives the host a Lua state, but the entry script runs through
        // InitStart, so its name has to be set in between.
        host.entryLuaFile = entry ?? "main";
        host.InitStart();
        return host;
    }

    /// <summary>
    /// Writes folder/ExternalLua/name.lua. A name with slashes, such as "util/helper", gets its
    /// subfolders.
    /// </summary>
    static void Loose(string folder, string name, string text)
    {
        var path = Path.Combine(folder, "ExternalLua", name + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Clears the module's entry in package.loaded first. Lua's require returns a cached module
    /// without asking the loader, so a second lookup in the same state would otherwise repeat the
    /// first answer.
    /// </summary>
    string Require(LuaState lua, string module) => lua.DoString<string>($"package.loaded['{module}'] = nil return require '{module}'")!;

    [Fact]
    public void EntryScriptRunsFromBundlesWithItsModulesAndTheMapBundleIsGone()
    {
        var host = Host();
        var lua = host.LuaState!;
        Assert.Equal("helper from bundle true", lua.GetGlobal<string>("started"));
        Assert.Equal(["lua/lua_main", "lua/lua_extra"], host.LuaBundleList!);
        // Two reads give two list objects, so a caller does not hold the same list as the next
        // reader.
        Assert.NotSame(host.LuaBundleList, host.LuaBundleList);
        Assert.False(AssetManager.BundleManager!.HasEntry("lua/bundle_map"));
        Engine.Step(0.02f);
        Engine.Step(0.02f);
        Assert.True(lua.DoString<int>("return UpdateBeat.n") > 0, "the preamble's beats run");
        Assert.Empty(Errors);
    }

    [Fact]
    public void LooseFilesWinOverDebugScriptsWhichWinOverBundles()
    {
        var host = Host();
        var lua = host.LuaState!;
        var loader = (LuaBundleLoader)lua.Files;
        // From here "extra" exists in four places, each returning the name of its source. The test
        // removes the current winner step by step, and the answer moves from persistent to
        // streaming to debug to bundle.
        Loose(userData.FullName + "/persistent", "extra", "return 'persistent'");
        Loose(streaming.FullName, "extra", "return 'streaming'");
        loader.debugLuaData = new Dictionary<string, string> { ["extra"] = "return 'debug'" };

        Assert.Equal("persistent", Require(lua, "extra"));
        // A script found outside the bundles is reported among the errors even though the lookup
        // succeeds, so the override is visible in the log.
        Assert.Contains("Find External Lua:" + Path.Combine(LuaBundleLoader.ExLuaPath, "extra.lua"), Errors);
        File.Delete(Path.Combine(LuaBundleLoader.ExLuaPath, "extra.lua"));
        Assert.Equal("streaming", Require(lua, "extra"));
        Assert.Contains("Find STREAM External Lua:" + Path.Combine(LuaBundleLoader.ExStreamLuaPath, "extra.lua"), Errors);
        File.Delete(Path.Combine(LuaBundleLoader.ExStreamLuaPath, "extra.lua"));
        Assert.Equal("debug", Require(lua, "extra"));
        Assert.Contains("Find WebGL External Lua:extra", Errors);
        loader.debugLuaData = null;
        // Drops the override messages of the earlier steps, so the empty check below speaks for
        // the bundle lookup alone.
        Logged.Clear();
        Assert.Equal("bundle", Require(lua, "extra"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ModuleDotsBecomeFolders()
    {
        var lua = Host().LuaState!;
        Loose(userData.FullName + "/persistent", "util/helper", "return { name = 'loose helper' }");
        // The entry script has already loaded util.helper from its bundle, so the cached module
        // must go before the loose file can be seen.
        Assert.Equal("loose helper", lua.DoString<string>("package.loaded['util.helper'] = nil return require('util.helper').name"));
        ((LuaBundleLoader)lua.Files).debugLuaData = new() { ["a/b"] = "return 'debug a.b'" };
        // "a.b" is not in the bundle map; it is found only because the debug table is asked for
        // "a/b".
        Assert.Equal("debug a.b", Require(lua, "a.b"));
    }

    [Fact]
    public void AScriptMissingFromTheMapRaisesIntoTheRequiringScript()
    {
        var lua = Host().LuaState!;
        // The script catches the error with pcall and raises it again, which shows that the
        // loader's message reaches Lua code as well as the host.
        var e = Assert.Throws<LuaException>(() => lua.DoString("local ok, err = pcall(require, 'nowhere') seen = err error(err)", "t"));
        Assert.Contains("the script 'nowhere' is not in the bundle map", e.Message);
        // "beyond" is the seventh key but there are only six values, so it has no bundle and
        // counts as unmapped.
        Assert.Contains("the script 'beyond' is not in the bundle map", Assert.Throws<LuaException>(() => lua.DoString("require 'beyond'")).Message);
    }

    [Fact]
    public void AScriptOfByteCodeInABundleIsRefusedNamingIt()
    {
        var lua = Host().LuaState!;
        Assert.Contains("binary chunks are not loaded: binary", Assert.Throws<LuaException>(() => lua.DoString("require 'binary'", "t")).Message);
        Assert.Contains("binary chunks are not loaded: binary", Assert.Throws<LuaException>(() => lua.DoFile("binary")).Message);
        // Still null after both attempts: the chunk was refused before its body could run.
        Assert.Null(lua.GetGlobal<string>("reached"));
    }

    [Fact]
    public void AMappedScriptWithoutAssetIsLoggedAndNotFound()
    {
        var lua = Host().LuaState!;
        // "ghost" has a bundle but no asset in it. Unlike an unmapped name, it ends in Lua's
        // ordinary "module not found" error, and only the log tells the bundle and asset name that
        // were tried.
        var e = Assert.Throws<LuaException>(() => lua.DoString("require 'ghost'", "t"));
        Assert.Contains("module 'ghost' not found", e.Message);
        Assert.Contains("Load lua file failed: ghost, can not load asset fomr bundle.bundleName=lua/lua_extra,assetName=Assets/Game/LuaBundles/LuaBundleJit/ghost.lua.bytes", Errors);
    }

    /// <summary>
    /// Covers climbing names, an absolute one and an empty segment. "a//b" would not leave the
    /// folder, yet it is refused by the same rule.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("util/../../secret")]
    [InlineData("..")]
    [InlineData("a//b")]
    public void NamesThatLeaveTheScriptFoldersAreErrors(string name)
    {
        var lua = Host().LuaState!;
        // A file right outside the persistent folder must not be reached.
        File.WriteAllText(Path.Combine(userData.FullName, "secret.lua"), "return 'leaked'");
        // The loader is called directly here, so the ArgumentException arrives as it is; raised
        // inside a running script it comes out as a LuaException, as the next test shows.
        var e = Assert.Throws<ArgumentException>(() => lua.Files.ReadFile(name));
        Assert.Equal("invalid script name '" + name + "'", e.Message);
        Assert.Throws<ArgumentException>(() => lua.DoFile(name));
    }

    [Fact]
    public void RequireWithADotDotNameRaisesInTheScript()
    {
        var lua = Host().LuaState!;
        // Each dot becomes a slash before the check, so "..secret" is reported as "//secret" and
        // fails for its empty segments.
        Assert.Contains("invalid script name '//secret'", Assert.Throws<LuaException>(() => lua.DoString("require '..secret'")).Message);
    }

    [Fact]
    public void BeforeTheMapIsLoadedNoScriptComesFromBundles()
    {
        // Made without Host, so no bundle is preloaded and InitStart is not called. The loader
        // then answers null instead of raising an error.
        var host = new GameObject("LuaManager").AddComponent<LuaManager>();
        Assert.Null(host.LuaBundleList);
        Assert.Null(host.LuaState!.Files.ReadFile("main"));
    }

    [Fact]
    public void DebugScriptsDownloadInOrderAndFailedAnswersAreLoggedNotStored()
    {
        var host = Host();
        var loader = (LuaBundleLoader)host.LuaState!.Files;
        web.ServeText("https://dbg.test/lua/extra.lua", "return 'downloaded'");
        web.ServeText("https://dbg.test/lua/ui/panel.lua", "return 'panel'");
        // "lost" is not served, so its request fails while the two before it succeed.
        var routine = host.StartRoutine(loader.LoadDebugLuaScript(new LuaBundleLoader.DebugScripts("https://dbg.test/lua", ["extra", "ui/panel", "lost"])));
        Until(() => !routine.IsRunning);

        // Sorted because a dictionary promises no key order; the download order is checked on the
        // requests instead.
        Assert.Equal(new[] { "extra", "ui/panel" }, loader.debugLuaData!.Keys.Order());
        Assert.False(loader.debugLuaData.ContainsKey("lost"));
        var asked = web.Requests.Where(u => u.StartsWith("https://dbg.test", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, asked.Length);
        // A numeric v query is added to the address. The backend still answers with the text
        // registered without it.
        Assert.Matches(@"^https://dbg\.test/lua/extra\.lua\?v=\d+$", asked[0]);
        Assert.StartsWith("https://dbg.test/lua/ui/panel.lua?v=", asked[1]);
        // The log holds the address as requested, query included, so the expected text is built
        // from the recorded request.
        Assert.Contains(Errors, e => e.StartsWith("Put debugLuaData ERROR,url=" + asked[2] + ",err=", StringComparison.Ordinal));
        Assert.Equal("downloaded", Require(host.LuaState!, "extra"));
    }

    [Fact]
    public void DebugScriptsNeedACheckedAddressAndEachNameOnce()
    {
        var host = Host();
        var loader = (LuaBundleLoader)host.LuaState!.Files;
        // A plain http address ends the routine with no request sent and no table made, even
        // though it names a script.
        var plain = host.StartRoutine(loader.LoadDebugLuaScript(new LuaBundleLoader.DebugScripts("http://dbg.test/lua", ["extra"])));
        Until(() => !plain.IsRunning);
        Assert.Null(loader.debugLuaData);
        Assert.DoesNotContain(web.Requests, u => u.StartsWith("http://dbg.test", StringComparison.Ordinal));

        web.ServeText("https://dbg.test/a.lua", "return 1");
        // The second "a" is logged as a duplicate and "b" has no served answer, so the table ends
        // up with one key.
        var twice = host.StartRoutine(loader.LoadDebugLuaScript(new LuaBundleLoader.DebugScripts("https://dbg.test", ["a", "a", "b"])));
        Until(() => !twice.IsRunning);
        Assert.Equal(["a"], loader.debugLuaData!.Keys);
        Assert.Contains(Errors, e => e.Contains("'a' is listed twice"));

        // No names: nothing is downloaded and no table is made.
        loader.debugLuaData = null;
        var idle = host.StartRoutine(loader.LoadDebugLuaScript(new LuaBundleLoader.DebugScripts("https://dbg.test", [])));
        Until(() => !idle.IsRunning);
        Assert.Null(loader.debugLuaData);
    }

    [Fact]
    public void PreparingBundlesEndsAtTheFirstFailedLoadWithItsName()
    {
        // The third bundle is taken off the server, so the error must end with its name. Host is
        // not used because it asserts that preparing succeeds.
        web.Forget(ScriptBundles.Cdn + "/lua/lua_extra");
        var prepare = new WaitPrepareLuaBundles(ScriptBundles.Names.Select(AssetManager.LoadBundle).ToList());
        Until(() => !prepare.KeepWaiting);
        Assert.NotNull(prepare.Error);
        Assert.EndsWith(",BN=lua/lua_extra", prepare.Error);
    }
}

/*
 * Checks how the real host types look and fail when scripts use them: argument and member errors,
 * the singleton entry of the Lua host, the asset manager's static variables, and the tables the
 * registration pass leaves behind. The tests share a host and state built in the constructor.
 * AssetManager keeps static state, so it is reset before the scene starts and again on disposal.
 * Scripts leave their results in globals, or assert in Lua where the question is about the tables
 * themselves.
 */
using KilnEngine;
using KilnLua;

namespace Game.Tests.luawraps;

/// <summary>The registration pass and the bindings of real host types (Game.LuaManager, Vantor.AssetManager, Game.VersionTag), from Lua.</summary>
public sealed class HostBindingTests : GameTest
{
    readonly LuaManager host;
    readonly LuaState lua;

    public HostBindingTests()
    {
        // Comes first so that the scene and the Lua host start without settings from an earlier
        // test.
        Vantor.AssetManager.ResetForTests();
        StartFirstScene();
        host = new GameObject("LuaManager").AddComponent<LuaManager>();
        lua = host.LuaState!;
    }

    public override void Dispose()
    {
        // Undone while the base test is still set up; base.Dispose runs last.
        Vantor.AssetManager.ResetForTests();
        base.Dispose();
    }

    string Error(string code) => Assert.Throws<LuaException>(() => lua.DoString(code, "t")).Message;

    /// <summary>
    /// Static functions are called with a dot here, so the counts in the messages are just the
    /// written arguments. Messages are matched as substrings, and rows without "t:1:" do not check
    /// the position.
    /// </summary>
    [Theory]
    [InlineData("Game.VersionTag.HasTag()", "t:1: no overload for method takes '0' arguments")]
    [InlineData("Game.VersionTag.HasTag('a', 'b')", "t:1: no overload for method takes '2' arguments")]
    [InlineData("Game.VersionTag.HasTag({})", "t:1: string expected, got table")]
    [InlineData("Game.VersionTag.HasTag(Game.LuaManager.Singleton())", "t:1: string expected, got Game.LuaManager")]
    [InlineData("Vantor.AssetManager.LoadObjectSync(Game.LuaManager.Singleton(), Game.LuaManager)", "t:1: Vantor.AssetID expected, got Game.LuaManager")]
    [InlineData("Vantor.AssetManager.GetBundleSize(true)", "t:1: string expected, got boolean")]
    [InlineData("Vantor.AssetManager.LoadObject(1, 2, 3)", "invalid arguments to method: Vantor.AssetManager.LoadObject")]
    [InlineData("Vantor.AssetManager.LoadObject('b')", "invalid arguments to method: Vantor.AssetManager.LoadObject")]
    [InlineData("Vantor.AssetManager.LoadObject('b', 'a')", "t:1: Vantor.AssetID expected, got string")]
    [InlineData("Vantor.AssetManager.LoadObjectSync('a')", "invalid arguments to method: Vantor.AssetManager.LoadObjectSync")]
    [InlineData("Vantor.AssetManager.UpdateBundle()", "invalid arguments to method: Vantor.AssetManager.UpdateBundle")]
    [InlineData("Vantor.AssetManager.IsVersionCached('a', 'b', 'c')", "invalid arguments to method: Vantor.AssetManager.IsVersionCached")]
    [InlineData("Vantor.AssetManager.FailRetryCount = 'many'", "t:1: number expected, got string")]
    [InlineData("return Vantor.AssetManager.DefualtUrlVariant", "property 'DefualtUrlVariant' is write-only")]
    [InlineData("Vantor.AssetManager.Manifest = 1", "property 'Manifest' is read-only")]
    [InlineData("Vantor.AssetManager.UpdateDelegate(1)", "t:1: function expected, got number")]
    [InlineData("return Game.LuaManager.LuaBundleList", "t:1: attempt to index LuaBundleList on a nil value")]
    [InlineData("Game.LuaManager.Singleton():LuaGC()", "attempt to call method 'LuaGC' (a nil value)")]
    [InlineData("Game.MonoSingleton_Game_LuaManager.Singleton(1)", "t:1: no overload for method takes '1' arguments")]
    [InlineData("Game.LuaManager.__eq(Game.LuaManager.Singleton(), Vantor.AssetManager.GetBundleInfo)", "t:1: KilnEngine.EngineObject expected, got function")]
    public void ArgumentAndMemberErrorsReachTheScript(string code, string message) =>
        Assert.Contains(message, Error(code));

    [Fact]
    public void TheLuaHostThroughItsBindingAndSingletonEntry()
    {
        // The manager is fetched through the class and through its singleton base, and both must
        // compare equal. __eq is also called directly, because Lua's == would not consult it for a
        // comparison with nil.
        lua.DoString("""
            local m = Game.LuaManager.Singleton()
            assert(m == Game.MonoSingleton_Game_LuaManager.Singleton())
            assert(Game.LuaManager.__eq(m, m) and not Game.LuaManager.__eq(m, nil))
            text = tostring(m)
            list = m.LuaBundleList
            Game.LuaManager.BlockUpdate = true
            blocked = Game.LuaManager.BlockUpdate
            """, "t");
        Assert.Equal("LuaManager (LuaManager)", lua.GetGlobal<string>("text"));
        // A nil list is a normal reading of the variable here; indexing it through the class
        // without an object is the error case in the theory above.
        Assert.Null(lua.GetGlobal<object>("list"));
        // The script's write of true is accepted without an error, yet the value reads back as
        // false. Scripts cannot rely on this variable to hold what they set.
        Assert.False(lua.GetGlobal<bool>("blocked"));
    }

    [Fact]
    public void ASecondManagerIsAnObjectThatDiesAsNil()
    {
        var second = new GameObject("second").AddComponent<LuaManager>();
        lua.SetGlobal("second", second);
        // While the component lives, it must not compare equal to nil; the same call turns true
        // after destruction.
        Assert.False(lua.DoString<bool>("return Game.LuaManager.__eq(second, nil)"));
        EngineObject.DestroyNow(second);
        Assert.Contains("t:1: attempt to index LuaBundleList on a nil value", Error("return second.LuaBundleList"));
        Assert.True(lua.DoString<bool>("return Game.LuaManager.__eq(second, nil)"));
        // The text form of a destroyed object is nil itself, not a text saying "nil".
        Assert.Null(lua.DoString<object>("return tostring(second)"));
        // Neither creating nor destroying the second manager replaces the first as the singleton.
        Assert.Same(host, LuaManager.Singleton);
    }

    [Fact]
    public void AssetManagerVariablesAndStaticFunctions()
    {
        Vantor.AssetManager.Init(false);
        // DefualtUrlVariant is write-only for scripts, so it is missing from the list and checked
        // in C#. The last entry is a comparison, not the manifest itself, because a nil would
        // leave a hole in the table.
        lua.DoString("""
            local A = Vantor.AssetManager
            A.FailRetryCount = 4
            A.UnusedBundleAutoReleaseTime = 2.5
            A.ReleaseDependenciesBundle = true
            A.DownloadingURL = "https://cdn.test/"
            A.DefualtUrlVariant = "v7"
            seen = { A.FailRetryCount, A.UnusedBundleAutoReleaseTime, A.ReleaseDependenciesBundle, A.DownloadingURL,
                     A.GetBundleSize("none"), A.IsVersionCached("x"), A.IsVersionCached("x", "h"), A.Manifest == nil }
            """, "t");
        Assert.Equal(4, Vantor.AssetManager.FailRetryCount);
        // The variant set through AssetManager must arrive in BundleRequest, where it is readable.
        Assert.Equal("v7", Vantor.BundleRequest.DefaultUrlVariant);
        // The address reads back without its trailing slash. An unknown bundle has size 0 and an
        // unknown version is not cached, with or without a hash; neither is an error.
        Assert.Equal(new object?[] { 4.0, 2.5, true, "https://cdn.test", 0.0, false, false, true },
            Enumerable.Range(1, 8).Select(i => lua.DoString<object>($"return seen[{i}]")).ToArray());
        // The request forms return awaitable objects to the scripts.
        Assert.IsAssignableFrom<Vantor.WaitLoadBundle>(lua.DoString<object>("return Vantor.AssetManager.LoadBundle('nothing')"));
        // Passing the class table Game.LuaManager stands for the type argument. Two arguments or a
        // bad asset kind are refused in the theory above.
        Assert.IsAssignableFrom<Vantor.WaitLoadObject>(lua.DoString<object>("return Vantor.AssetManager.LoadObject('b', 'a', Game.LuaManager)"));
    }

    [Fact]
    public void PassDeclaresModulesOnceAndLogsItsCost()
    {
        // Exactly one such log entry shows that starting the host ran the pass a single time.
        Assert.Single(Logged, e => e.Message.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
        // rawget looks at each table alone, so a global or a base entry found through a metatable
        // cannot satisfy these checks. AssetManager has to hold both its functions and the
        // UpdateDelegate constructor, since opening a module of the same name must not replace the
        // library's table.
        lua.DoString("""
            -- a module named like a library shares its table: the constructor sits beside the functions
            assert(type(rawget(Vantor.AssetManager, "UpdateDelegate")) == "function")
            assert(type(rawget(Vantor.AssetManager, "LoadBundle")) == "function")
            assert(type(Vantor.ChannelAgent) == "table" and type(KilnEngine.UI.InputField) == "table")
            -- static libraries have no base and no text form; enums and classes live in modules
            assert(getmetatable(Game.VersionTag) ~= nil and rawget(Game.VersionTag, ".base") == nil)
            assert(rawget(_G, "VersionTag") == nil and rawget(_G, "LuaManager") == nil)
            -- the UI helpers are declared like the other classes
            assert(type(rawget(Game, "PercentSlider")) == "table" and type(rawget(Game, "UIToggleActivator")) == "table")
            """, "t");
    }
}

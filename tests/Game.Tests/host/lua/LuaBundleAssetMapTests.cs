/*
 * Checks how LuaBundleAssetMap turns two parallel JSON lists, script keys and bundle names, into a
 * lookup. Data.FromJson parses the lists and refuses malformed ones with a FormatException, and
 * GetAssetNameAndBundleName then answers from the parsed data. No Lua state is needed here.
 */
namespace Game.Tests.host.lua;

public sealed class LuaBundleAssetMapTests : GameTest
{
    [Fact]
    public void ParallelListsBuildTheMapAndTheBundleListOnce()
    {
        // Five keys meet four values, so the surplus key "e" gets no entry.
        var d = LuaBundleAssetMap.Data.FromJson("""
            {"_mapKeys": ["a", "b/c", "d", "", "e"], "_mapValues": ["lua/x", "lua/y", "lua/x", "lua/z"]}
            """);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "lua/x", ["b/c"] = "lua/y", ["d"] = "lua/x", [""] = "lua/z" }, d.Map);
        // Bundle names keep the order of first appearance: "lua/x" is the value of both "a" and
        // "d" but is listed once.
        Assert.Equal(["lua/x", "lua/y", "lua/z"], d.BundleNames!);
        // An empty key or value is kept, with an error line; the serialised lists are emptied.
        Assert.Contains("ERROR Key===,value=lua/z", Errors);
        Assert.Empty(d._mapKeys);
        // The lists are refilled from the map, so "e", which never entered it, does not return.
        d.OnBeforeSerialize();
        Assert.Equal(["a", "b/c", "d", ""], d._mapKeys);
        Assert.Equal(["lua/x", "lua/y", "lua/x", "lua/z"], d._mapValues);
    }

    [Theory]
    [InlineData("""{"_mapKeys": ["a", "a"], "_mapValues": ["lua/x", "lua/y"]}""", "the bundle map lists the script 'a' twice")]
    [InlineData("""[1, 2]""", "the bundle map is no JSON object")]
    [InlineData("""{"_mapKeys": "a"}""", "\"_mapKeys\" of the bundle map is no array")]
    [InlineData("""{"_mapKeys": [1], "_mapValues": ["x"]}""", "\"_mapKeys\" of the bundle map holds a non-string")]
    public void BrokenMapsAreRefused(string json, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => LuaBundleAssetMap.Data.FromJson(json)).Message);

    [Fact]
    public void AssetNamesFollowTheScriptBundlePath()
    {
        var map = new LuaBundleAssetMap { data = LuaBundleAssetMap.Data.FromJson("""{"_mapKeys": ["ui/main"], "_mapValues": ["lua/lua_ui"]}""") };
        map.GetAssetNameAndBundleName("ui/main", out var bundle, out var asset);
        Assert.Equal(("lua/lua_ui", "Assets/Game/LuaBundles/LuaBundleJit/ui/main.lua.bytes"), (bundle, asset));
        // Keys match exactly: a dot is not taken for the slash of "ui/main", and a miss throws.
        Assert.Throws<KeyNotFoundException>(() => map.GetAssetNameAndBundleName("ui.main", out _, out _));
    }
}

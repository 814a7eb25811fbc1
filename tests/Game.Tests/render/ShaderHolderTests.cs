/*
 * Tests the shader finder with its outside calls replaced by delegates that count or record. The
 * constructor installs them and serves a bundle built in memory, so a test changes the outcome by
 * setting the manifest flag or the bundle bytes before it calls Find. Find goes to the bundle's
 * map first and to the engine lookup second, and the counters show which of them was used. The
 * delegates are static, so Dispose must put the real ones back for other tests.
 */
using System.Text;
using Game;
using KilnEngine;

namespace Game.Tests.render;

/// The shader finder over an in-memory "shaders" bundle, with counted bundle loads, releases and engine lookups.
public class ShaderHolderTests : GameTest
{
    /// <summary>
    /// Read through a delegate at each call, so a test can flip it halfway.
    /// </summary>
    bool manifest = true;
    int loads, releases;
    /// <summary>
    /// Names in the order the engine lookup was asked; a name missing here was answered from the
    /// bundle or from memory.
    /// </summary>
    readonly List<string> engineAsked = new();
    byte[] bundleBytes;
    readonly Shader engineShader = new("Engine/Found", "");

    static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Both shaders carry the same shader name and differ only in source, "a" or "b", which tells
    /// the tests which asset was picked. A null map leaves the map asset out of the bundle
    /// altogether.
    /// </summary>
    static byte[] Bundle(string? map) => BundleFormat.Write("shaders", new List<(AssetKind, string, string, byte[])>
    {
        (AssetKind.Shader, "lit_a.shader", "", AssetDecoders.EncodeShader("Game/Lit", "a")),
        (AssetKind.Shader, "lit_b.shader", "", AssetDecoders.EncodeShader("Game/Lit", "b")),
    }.Concat(map == null ? Array.Empty<(AssetKind, string, string, byte[])>() : new[] { (AssetKind.Text, "ShaderBundleMap.json", "", U(map)) }).ToList());

    /// <summary>
    /// Holds a repeated shader name, an entry whose asset is not in the bundle and an extra field
    /// that the reader must ignore.
    /// </summary>
    const string Map = """{"data": [{"assetName": "lit_a.shader", "shaderName": "Game/Lit"}, {"assetName": "lit_b.shader", "shaderName": "Game/Lit"}, {"assetName": "gone.shader", "shaderName": "Game/Gone"}], "extra": 1}""";

    public ShaderHolderTests()
    {
        bundleBytes = Bundle(Map);
        ShaderHolder.ResetForTests();
        ShaderHolder.hasManifest = () => manifest;
        ShaderHolder.loadBundleSync = name =>
        {
            loads++;
            Assert.Equal("shaders", name);
            // The release delegate below only counts and leaves the bundle loaded, so an earlier
            // copy is dropped here before the same name is loaded again.
            foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) if (b.Name == "shaders") b.Unload(false);
            return AssetBundle.LoadFromMemory(bundleBytes);
        };
        ShaderHolder.releaseBundle = name => releases++;
        ShaderHolder.engineLookup = name => { engineAsked.Add(name); return name == "Engine/Found" ? engineShader : null; };
    }

    /// <summary>
    /// Runs after each test, also a failed one, and unloads the bundles the test left behind.
    /// </summary>
    public override void Dispose()
    {
        ShaderHolder.hasManifest = () => Vantor.AssetManager.HasManifest;
        ShaderHolder.loadBundleSync = Vantor.AssetManager.LoadBundleSync;
        ShaderHolder.releaseBundle = name => Vantor.AssetManager.UnloadAsseBundle(name);
        ShaderHolder.engineLookup = ShaderLibrary.Find;
        ShaderHolder.ResetForTests();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(false);
        base.Dispose();
    }

    [Fact]
    public void The_first_map_entry_of_a_name_wins_and_answers_are_remembered_even_misses()
    {
        var holder = ShaderHolder.Singleton();
        Assert.Same(holder, ShaderHolder.Singleton());
        var lit = holder.Find("Game/Lit");
        // Two map entries name this shader; source "a" belongs to the first, lit_a.shader.
        Assert.Equal("a", lit!.Source);
        Assert.Null(holder.Find("Game/Gone"));
        Assert.Same(engineShader, holder.Find("Engine/Found"));
        // Game/Gone is in the map but its asset is not in the bundle, so the engine is asked and
        // has none either. Game/Lit never gets that far.
        Assert.Equal(new[] { "Game/Gone", "Engine/Found" }, engineAsked);
        Assert.Same(lit, holder.Find("Game/Lit"));
        Assert.Null(holder.Find("Game/Gone"));
        Assert.Same(engineShader, holder.Find("Engine/Found"));
        // Six finds in all, yet the engine was asked only twice: the null for Game/Gone is
        // remembered just as the found shader is.
        Assert.Equal(2, engineAsked.Count);
        Assert.Equal(1, loads);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_name_finds_nothing_with_one_error_and_asks_nobody(string? name)
    {
        Assert.Null(ShaderHolder.Singleton().Find(name));
        Assert.Equal(new[] { "ShaderHolder::Find error!no shader name given" }, Errors);
        Assert.Empty(engineAsked);
        Assert.Equal(0, loads);
    }

    /// <summary>
    /// Without a manifest no bundle can be loaded. A null remembered at this stage would hide the
    /// bundle's shader later, so the same name is asked for again each time.
    /// </summary>
    [Fact]
    public void Before_the_manifest_the_engine_answers_and_nothing_is_remembered()
    {
        manifest = false;
        var holder = ShaderHolder.Singleton();
        Assert.Null(holder.Find("Game/Lit"));
        Assert.Null(holder.Find("Game/Lit"));
        Assert.Equal(new[] { "Game/Lit", "Game/Lit" }, engineAsked);
        Assert.Equal(0, loads);
        manifest = true;
        Assert.Equal("a", holder.Find("Game/Lit")!.Source);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void A_bundle_unloaded_behind_the_holder_is_loaded_again_and_its_shaders_are_not_handed_out_dead()
    {
        var holder = ShaderHolder.Singleton();
        var first = holder.Find("Game/Lit")!;
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true); // as a restart drops every bundle
        // Unloading with true destroys the shader itself, so the remembered reference is dead
        // although it is not null.
        Assert.True(first.IsDestroyed);
        var again = holder.Find("Game/Lit");
        Assert.True(again.IsAlive());
        Assert.Equal("a", again.Source);
        Assert.Equal(2, loads);
    }

    [Fact]
    public void Clean_gives_the_bundle_back_and_the_next_Find_loads_and_reads_again()
    {
        var holder = ShaderHolder.Singleton();
        holder.Clean();
        // Nothing was loaded yet, so there is nothing to release.
        Assert.Equal(0, releases);
        // Each round must pair one load with one release; a shader remembered across Clean would
        // leave the load count behind i.
        for (int i = 1; i <= 3; i++)
        {
            Assert.Equal("a", holder.Find("Game/Lit")!.Source);
            Assert.Equal(i, loads);
            holder.Clean();
            Assert.Equal(i, releases);
        }
        // The map is read again too: a new map after Clean is the one used.
        bundleBytes = Bundle("""{"data": [{"assetName": "lit_b.shader", "shaderName": "Game/Lit"}]}""");
        Assert.Equal("b", holder.Find("Game/Lit")!.Source);
    }

    /// <summary>
    /// The cases are no map asset, text cut short, and an array where an object is expected; the
    /// last two give the same message.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{\"data\": [", "is not valid JSON")]
    [InlineData("[1, 2]", "is not valid JSON")]
    public void A_missing_or_broken_map_is_reported_once_then_the_engine_answers(string? map, string what)
    {
        bundleBytes = Bundle(map);
        var holder = ShaderHolder.Singleton();
        Assert.Null(holder.Find("Game/Lit"));
        Assert.Same(engineShader, holder.Find("Engine/Found"));
        Assert.Null(holder.Find("Game/Other"));
        // Three finds share one error and one load, so the failed reading of the map is remembered
        // too.
        var error = Assert.Single(Errors);
        Assert.StartsWith($"ShaderHolder: the map \"ShaderBundleMap\" of bundle \"shaders\" {what}", error);
        Assert.Equal(new[] { "Game/Lit", "Engine/Found", "Game/Other" }, engineAsked);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void The_property_type_table_answers_and_logs_a_missing_name()
    {
        var data = new ShaderPropertyTypeData();
        data.data["_Color"] = ShaderPropertyType.Type.Vector;
        // A type stored as None is answered and logged just like a name that is absent, as the two
        // errors at the end show.
        data.data["_Stored_None"] = ShaderPropertyType.Type.None;
        var go = new GameObject("types");
        var table = go.AddComponent<ShaderPropertyType>();
        table.data = data;
        Assert.Same(table, ShaderPropertyType.Singleton);
        Assert.Equal(ShaderPropertyType.Type.Vector, table.GetPropertyType("_Color"));
        Assert.Empty(Errors);
        Assert.Equal(ShaderPropertyType.Type.None, table.GetPropertyType("_Missing"));
        Assert.Equal(ShaderPropertyType.Type.None, table.GetPropertyType("_Stored_None"));
        Assert.Equal(new[] { "ShaderPropertyType:GetPropertyType GetERROR name=_Missing", "ShaderPropertyType:GetPropertyType GetERROR name=_Stored_None" }, Errors);
    }
}

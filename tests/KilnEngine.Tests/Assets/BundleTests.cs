/*
 * Checks asset bundles from bytes to live objects: finding assets by name and type, reading data
 * assets, templates and scenes, unloading, asynchronous loads and the refusal of damaged input.
 * Bundles are written in memory with BundleFormat.Write and opened through AssetBundle; most tests
 * share the one built by Sample, whose assets refer to each other through the bundle name
 * "ui/main". Stats, Marker and Holder are the stored types, and the constructor registers them
 * under the names that the JSON uses. A bundle name can be open only once, so a test that opens
 * the same content again unloads it first.
 */
using System.Text;
using KilnEngine;

namespace KilnEngine.Tests.Assets;

/// <summary>
/// Has a field of each kind that the data reader is tested on. The stored values in Sample differ
/// from the defaults here, so a field that was skipped shows up in the assertions.
/// </summary>
[ContentType("Test.Stats")]
public sealed class Stats : DataAsset, ISerializationHooks
{
    public enum Rank { Low, High }
    public int Count;
    public long Big;
    public byte Small;
    public float Speed;
    public double Precise;
    public bool On;
    public string? Label = "unset";
    public Rank Level;
    public Vector2 At;
    public Color Tint;
    public int[] Values = Array.Empty<int>();
    public List<string> Names = new();
    public Texture2D? Icon;
    /// <summary>
    /// Counts the runs of OnAfterDeserialize. It is not stored, so the count comes from the hook
    /// alone: one load gives 1.
    /// </summary>
    [NotStored] public int Hooked;

    public void OnBeforeSerialize() { }
    public void OnAfterDeserialize() => Hooked++;
}

[ContentType("Test.Marker")]
public sealed class Marker : Behaviour
{
    public Material? Look;
    public string Tag2 = "";
}

/// <summary>
/// Its field is typed as a component, while the stored reference names a template; the reader has
/// to go from the template to the component on its root.
/// </summary>
[ContentType("Test.Holder")]
public sealed class Holder : DataAsset
{
    public Marker? Part;
}

public class BundleTests : EngineTest
{
    public BundleTests()
    {
        // A stored object is matched to its class by this name, so the registration has to come
        // before a bundle with such objects is read.
        ContentTypes.Register<Stats>("Test.Stats");
        ContentTypes.Register<Marker>("Test.Marker");
        ContentTypes.Register<Holder>("Test.Holder");
    }

    static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    static byte[] Bundle(string name, params (AssetKind kind, string asset, string type, byte[] payload)[] assets) =>
        BundleFormat.Write(name, assets);

    /// <summary>
    /// Sixteen bytes, 0, 10, 20 up to 150, make the four pixels of a 2 by 2 texture. Pixel (1, 0)
    /// is the second one and starts at byte 4, hence the 40, 50, 60, 70 expected below.
    /// </summary>
    static readonly byte[] Rgba = Enumerable.Range(0, 16).Select(i => (byte)(i * 10)).ToArray();

    /// <summary>
    /// One asset of each of seven kinds, linked to each other: the sprite and the material use the
    /// texture by its full name, the data asset and the template refer to assets by bundle and
    /// stem. The "Unknown" field of stats.asset has no counterpart in Stats and must be passed over
    /// without an error.
    /// </summary>
    static byte[] Sample() => Bundle("ui/main",
        (AssetKind.Texture, "icons/coin.png", "", AssetDecoders.EncodeTexture(2, 2, Rgba, TextureFilter.Point)),
        (AssetKind.Sprite, "icons/coin.sprite", "", U("""{"texture":"icons/coin.png","rect":[0,0,1,2],"pivot":[0,1]}""")),
        (AssetKind.Text, "Assets/Lua/main.lua.bytes", "", U("print(1)")),
        (AssetKind.Data, "stats.asset", "Test.Stats", U("""{"Count":3,"Big":1e3,"Small":7,"Speed":1.5,"Precise":0.25,"On":true,"Label":"x","Level":"High","At":[1,2],"Tint":[1,0,0,1],"Values":[4,5],"Names":["a"],"Icon":{"asset":"ui/main","name":"coin"},"Unknown":{"deep":[1,2]}}""")),
        (AssetKind.Material, "look.mat", "", U("""{"shader":"UI/Standard","renderQueue":3000,"floats":{"_A":2},"colors":{"_C":[0,1,0,1]},"textures":{"_Image":"icons/coin.png"},"keywords":["UI_GRAY"]}""")),
        (AssetKind.Template, "hero.prefab", "", U("""{"name":"hero","objects":[{"id":1,"name":"hero","components":[{"type":"Test.Marker","fields":{"Look":{"asset":"ui/main","name":"look"},"Tag2":"t"}}]},{"id":2,"name":"arm","parent":1}]}""")),
        (AssetKind.Scene, "levels/arena.scene", "", U("""{"name":"arena","objects":[{"id":1,"name":"floor"}]}""")));

    [Fact]
    public void Assets_are_found_by_full_name_file_name_and_stem_and_by_type()
    {
        var b = AssetBundle.LoadFromMemory(Sample())!;
        Assert.Equal("ui/main", b.Name);
        // The stored name is in lower case, so this lookup passes only if case is ignored. The
        // next one, by stem, must return the same object and not decode a second copy.
        var tex = b.LoadAsset<Texture2D>("ICONS/COIN.PNG");
        Assert.NotNull(tex);
        Assert.Same(tex, b.LoadAsset<Texture2D>("coin"));
        Assert.Equal("coin", tex!.Name);
        Assert.Equal(TextureFilter.Point, tex.Filter);
        Assert.Equal(new Rgba32(40, 50, 60, 70), (Rgba32)tex.GetPixel(1, 0));

        // "coin" names a texture and a sprite: the type decides.
        var sprite = b.LoadAsset<Sprite>("coin");
        Assert.Same(tex, sprite!.Texture);
        Assert.Equal(new Rect(0, 0, 1, 2), sprite.Rect);
        Assert.Equal("print(1)", b.LoadAsset<TextAsset>("main.lua.bytes")!.Text);
        // Only the last extension is dropped for the stem: main.lua.bytes is found as main.lua.
        Assert.NotNull(b.LoadAsset<TextAsset>("main.lua"));
        // The name matches a text asset, but the requested type does not, so the result is null.
        Assert.Null(b.LoadAsset<Texture2D>("main.lua"));
        Assert.Null(b.LoadAsset("absent"));
        // Scenes are listed apart from the other assets, and one scene is enough for
        // IsStreamedSceneAssetBundle even though the bundle holds ordinary assets too.
        Assert.Equal(new[] { "levels/arena.scene" }, b.GetAllScenePaths());
        Assert.DoesNotContain("levels/arena.scene", b.GetAllAssetNames());
        Assert.True(b.IsStreamedSceneAssetBundle);
    }

    [Fact]
    public void Data_assets_read_every_field_kind_and_references_into_loaded_bundles()
    {
        var b = AssetBundle.LoadFromMemory(Sample())!;
        var s = b.LoadAsset<Stats>("stats")!;
        // Big is stored as 1e3 and still fits a long, because its value is whole; a value such as
        // 1.5 for an integer field is refused, as the test of bad fields shows.
        Assert.Equal((3, 1000L, (byte)7, 1.5f, 0.25, true, "x", Stats.Rank.High), (s.Count, s.Big, s.Small, s.Speed, s.Precise, s.On, s.Label, s.Level));
        Assert.Equal(new Vector2(1, 2), s.At);
        Assert.Equal(new Color(1, 0, 0, 1), s.Tint);
        Assert.Equal(new[] { 4, 5 }, s.Values);
        Assert.Equal(new[] { "a" }, s.Names);
        Assert.Same(b.LoadAsset<Texture2D>("coin"), s.Icon);
        Assert.Equal(1, s.Hooked);
        // Asking by the base type finds the same loaded object, so the cache does not depend on
        // the requested type.
        Assert.Same(s, b.LoadAsset<DataAsset>("stats.asset"));
        var copy = EngineObject.Instantiate(s);
        Assert.NotSame(s, copy);
        Assert.Same(s.Icon, copy.Icon); // written as a bundle reference and resolved again
        Assert.Equal(s.Names, copy.Names);
    }

    [Fact]
    public void A_component_field_names_a_template_and_holds_that_component_of_its_root()
    {
        // The child "arm" has a Marker in both variants, and onRoot decides whether the root has
        // one as well. With three dollar signs a hole is written in three braces; in the run of
        // four after the onRoot expression, three close the hole and the last one closes the JSON
        // object of the root.
        static string Template(string name, bool onRoot) =>
            $$$"""{"name":"{{{name}}}","objects":[{"id":1,"name":"{{{name}}}"{{{(onRoot ? ""","components":[{"type":"Test.Marker","fields":{"Tag2":"root"}}]""" : "")}}}},{"id":2,"name":"arm","parent":1,"components":[{"type":"Test.Marker","fields":{"Tag2":"arm"}}]}]}""";
        // The name "bare" belongs to both a template and a data asset. The field's reference has
        // to end at the template, while LoadAsset<Holder> picks the data asset by its type.
        var b = AssetBundle.LoadFromMemory(Bundle("actor/parts",
            (AssetKind.Template, "hero.prefab", "", U(Template("hero", onRoot: true))),
            (AssetKind.Template, "bare.prefab", "", U(Template("bare", onRoot: false))),
            (AssetKind.Data, "held.asset", "Test.Holder", U("""{"Part":{"asset":"actor/parts","name":"hero"}}""")),
            (AssetKind.Data, "bare.asset", "Test.Holder", U("""{"Part":{"asset":"actor/parts","name":"bare"}}""")),
            (AssetKind.Data, "none.asset", "Test.Holder", U("""{"Part":{"asset":"actor/parts","name":"held"}}"""))))!;
        var held = b.LoadAsset<Holder>("held")!;
        Assert.Same(b.LoadAsset<GameObject>("hero")!.GetComponent<Marker>(), held.Part);
        Assert.Equal("root", held.Part!.Tag2);
        // Only the root counts, and only a template: a marker below the root or a data asset gives none.
        Assert.Null(b.LoadAsset<Holder>("bare")!.Part);
        Assert.Null(b.LoadAsset<Holder>("none")!.Part);
        // Stored again as its template.
        Assert.Same(held.Part, EngineObject.Instantiate(held).Part);
    }

    /// <summary>
    /// Each row breaks one rule: a fraction for an integer, 300 for a byte that ends at 255, a
    /// number for a string, too few components, an unknown enum name, a wrong root and cut-off
    /// JSON. The empty reason of the last row is contained in any message, so that row checks only
    /// the null result and the message naming asset and bundle.
    /// </summary>
    [Theory]
    [InlineData("""{"Count":1.5}""", "cannot read 1.5 as Int32")]
    [InlineData("""{"Small":300}""", "cannot read 300 as Byte")]
    [InlineData("""{"Label":3}""", "cannot read 3 as String")]
    [InlineData("""{"At":[1]}""", "expected 2 numbers")]
    [InlineData("""{"Level":"Middle"}""", "'Middle' is not a value of Rank")]
    [InlineData("""[1,2]""", "not a JSON object")]
    [InlineData("""{"Count":1""", "")]
    public void A_data_asset_with_bad_fields_loads_as_null_with_the_reason_logged(string fields, string reason)
    {
        var b = AssetBundle.LoadFromMemory(Bundle("d", (AssetKind.Data, "s", "Test.Stats", U(fields))))!;
        Assert.Null(b.LoadAsset<Stats>("s"));
        // Single demands exactly one error, so a failed load must not be reported twice.
        var error = Assert.Single(Logged, e => e.Level == LogLevel.Error);
        Assert.Contains("The asset 's' of bundle 'd' cannot be loaded", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Templates_build_with_their_references_and_instantiate_into_the_scene()
    {
        var b = AssetBundle.LoadFromMemory(Sample())!;
        // The loaded object is the template itself. It stays outside the scene, and Instantiate
        // makes the copy that is part of it.
        var hero = b.LoadAsset<GameObject>("hero")!;
        Assert.True(hero.IsTemplate);
        var look = hero.GetComponent<Marker>()!.Look!;
        Assert.Same(b.LoadAsset<Material>("look"), look);
        Assert.Equal(("UI/Standard", 3000, 2f, true), (look.ShaderName, look.RenderQueue, look.GetFloat("_A"), look.IsKeywordEnabled("UI_GRAY")));
        Assert.Same(b.LoadAsset<Texture2D>("coin"), look.GetTexture("_Image"));

        var copy = EngineObject.Instantiate(hero);
        Assert.False(copy.IsTemplate);
        // The copy shares the material with the template, so changing that material through one of
        // them changes it for both.
        Assert.Same(look, copy.GetComponent<Marker>()!.Look);
        Assert.NotNull(copy.Transform.Find("arm"));
    }

    [Fact]
    public void Scenes_of_loaded_bundles_load_by_name_and_are_gone_with_the_bundle()
    {
        var b = AssetBundle.LoadFromMemory(Sample())!;
        // The scene is stored as levels/arena.scene and found by its stem. The operation needs
        // frames to finish, so the test steps the engine before it looks.
        var op = Scenes.LoadAsync("arena", SceneLoadMode.Additive);
        Frames(2);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.NotNull(GameObject.Find("floor"));
        // False keeps objects that were already loaded, but the scene's data goes with the bundle,
        // so a later load by name has to throw.
        b.Unload(false);
        Assert.Throws<SceneDataException>(() => Scenes.Load("arena"));
    }

    [Fact]
    public void Unload_keeps_or_destroys_what_was_loaded_and_frees_the_name()
    {
        var b = AssetBundle.LoadFromMemory(Sample())!;
        var tex = b.LoadAsset<Texture2D>("coin")!;
        // The name is still taken, so a second open returns null and logs the reason instead of
        // throwing.
        Assert.Null(AssetBundle.LoadFromMemory(Sample()));
        Assert.Contains(Logged, e => e.Message.Contains("another bundle named 'ui/main' is already loaded"));
        b.Unload(false);
        // The texture outlives its bundle here, while the bundle object itself is finished and
        // answers each further lookup with null.
        Assert.True(tex.IsAlive());
        Assert.False(b.IsLoaded);
        Assert.Null(b.LoadAsset("coin"));

        var again = AssetBundle.LoadFromMemory(Sample())!;
        var tex2 = again.LoadAsset<Texture2D>("coin")!;
        // Reopening does not pick up the texture that survived the first unload: it decodes a new
        // one, and both exist side by side.
        Assert.NotSame(tex, tex2);
        again.Unload(true);
        Assert.False(tex2.IsAlive());
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Asynchronous_opens_and_loads_end_on_a_later_frame()
    {
        var create = AssetBundle.LoadFromMemoryAsync(Sample());
        // Even with the bytes already in memory, the operation is not done at once; callers can
        // rely on a frame passing before the result.
        Assert.False(create.IsDone);
        Frames(1);
        Assert.True(create.IsDone);
        var load = create.AssetBundle!.LoadAssetAsync<Sprite>("coin");
        Assert.False(load.IsDone);
        Frames(1);
        Assert.IsType<Sprite>(load.Asset);

        // A kept operation runs again for each load, done only a frame after each start, and
        // refuses a start while it runs.
        var kept = new AssetLoadOperation();
        var seen = new List<string>();
        foreach (var (name, type) in new[] { ("look", typeof(Material)), ("coin", typeof(Texture2D)), ("none", typeof(Material)) })
        {
            create.AssetBundle.LoadAssetAsync(name, type, kept);
            Assert.False(kept.IsDone);
            Assert.Throws<InvalidOperationException>(() => create.AssetBundle.LoadAssetAsync("coin", typeof(Sprite), kept));
            // A handler serves only the load it was added for. If the handlers stayed on the
            // reused operation, seen would hold look, look, coin, look, coin, none instead of
            // three names.
            kept.Completed += op => seen.Add(name);
            Frames(1);
            Assert.True(kept.IsDone);
            // For "none" both sides are null: a missing asset still completes the operation.
            Assert.Same(create.AssetBundle.LoadAsset(name, type), kept.Asset);
        }
        Assert.Equal(new[] { "look", "coin", "none" }, seen);

        // A failed open completes like a good one, with a null bundle and the reason in Error, so
        // callers have to check the result and not only IsDone.
        var bad = AssetBundle.LoadFromMemoryAsync(new byte[] { 1, 2, 3 });
        Frames(1);
        Assert.Null(bad.AssetBundle);
        Assert.Contains("shorter than a bundle header", bad.Error);
    }

    [Fact]
    public void A_file_loads_from_disk_in_both_ways()
    {
        string path = Path.Combine(Path.GetTempPath(), $"kiln-bundle-{Guid.NewGuid():N}");
        File.WriteAllBytes(path, Sample());
        try
        {
            var b = AssetBundle.LoadFromFile(path)!;
            Assert.NotNull(b.LoadAsset<Material>("look"));
            // Frees the bundle name; otherwise the asynchronous open of the same file would be
            // refused as a duplicate.
            b.Unload(true);
            var op = AssetBundle.LoadFromFileAsync(path);
            // The read runs on a worker: wait for it by the clock, not by a count of frames.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // The frames let the operation complete, and the sleep gives the worker time to read.
            // After 20 seconds the loop gives up and the assertion below fails.
            while (!op.IsDone && DateTime.UtcNow < deadline) { Frames(1); Thread.Sleep(1); }
            Assert.NotNull(op.AssetBundle);
            Assert.Null(AssetBundle.LoadFromFile(path + ".missing"));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Meshes_shaders_sounds_and_manifests_round_trip()
    {
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.One, new Vector3(0, 1, 0) } };
        mesh.Normals = new[] { Vector3.One, Vector3.One, Vector3.One };
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        // The second submesh lists the same corners in reverse, so mixing up the two submeshes
        // would be noticed.
        mesh.SetTriangles(new[] { 2, 1, 0 }, 1);
        var manifest = new AssetBundleManifest(new[]
        {
            new AssetBundleManifest.BundleRecord("a", "h1", "", Array.Empty<string>(), Array.Empty<string>()),
            new AssetBundleManifest.BundleRecord("ui/x.hd", "h2", "hd", new[] { "a" }, new[] { "a" }),
        });
        var b = AssetBundle.LoadFromMemory(Bundle("kinds",
            (AssetKind.Mesh, "m.obj", "", AssetDecoders.EncodeMesh(mesh)),
            (AssetKind.Shader, "s.shader", "", AssetDecoders.EncodeShader("UI/Standard", "src")),
            (AssetKind.Sound, "beep.wav", "", AssetDecoders.EncodeSound("wav", 8000, 2, 16000, new byte[] { 9 })),
            (AssetKind.Manifest, "AssetBundleManifest", "", manifest.Encode())))!;
        var m = b.LoadAsset<Mesh>("m")!;
        Assert.Equal(mesh.Vertices, m.Vertices);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(new[] { 2, 1, 0 }, m.GetTriangles(1));
        Assert.Equal(("UI/Standard", "src"), (b.LoadAsset<Shader>("s")!.ShaderName, b.LoadAsset<Shader>("s")!.Source));
        var clip = b.LoadAsset<AudioClip>("beep")!;
        // The length is 16000 frames divided by 8000 per second, 2 seconds; the two channels do
        // not shorten it. The single data byte is no valid sound, so the length comes from the
        // stored numbers and not from decoding.
        Assert.Equal(("wav", 2f, 1), (clip.Format, clip.Length, clip.EncodedData.Length));
        var read = b.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "a", "ui/x.hd" }, read.GetAllAssetBundles());
        Assert.Equal(new[] { "ui/x.hd" }, read.GetAllAssetBundlesWithVariant());
        Assert.Equal("h2", read.GetAssetBundleHash("ui/x.hd"));
        Assert.Equal(new[] { "a" }, read.GetAllDependencies("ui/x.hd"));
        // An unknown bundle name gives an empty list, not an exception.
        Assert.Empty(read.GetAllDependencies("unknown"));
    }

    [Fact]
    public void A_corrupted_payload_is_found_when_its_asset_loads_and_the_rest_still_load()
    {
        var bytes = Sample();
        var index = BundleFormat.ReadIndex(bytes);
        var text = index.Entries.Single(e => e.Kind == AssetKind.Text);
        // Offsets in the index count from DataStart, so both are added to reach the first byte of
        // the text. The xor flips all its bits and leaves header and index intact, which is why
        // the bundle still opens and only this asset fails.
        bytes[index.DataStart + text.Offset] ^= 0xFF;
        var b = AssetBundle.LoadFromMemory(bytes)!;
        Assert.Null(b.LoadAsset<TextAsset>("main.lua"));
        Assert.Contains(Logged, e => e.Message.Contains("its data is corrupted"));
        Assert.NotNull(b.LoadAsset<Texture2D>("coin"));
    }

    [Theory]
    [InlineData(0, "shorter than a bundle header")]
    [InlineData(40, "truncated")]
    [InlineData(-1, "trailing bytes")]
    public void Truncated_or_padded_files_are_refused_with_a_reason(int keep, string reason)
    {
        var bytes = Sample();
        // The number selects the damage: 0 leaves just the first 10 bytes, -1 appends one byte,
        // and another value is cut off the end, so 40 removes the last 40 bytes.
        bytes = keep switch { 0 => bytes[..10], -1 => bytes.Append((byte)0).ToArray(), _ => bytes[..^keep] };
        // TryOpen reports a refusal through its return value and error text, so damaged input does
        // not end in an exception.
        Assert.False(AssetBundle.TryOpen(bytes, out _, out var error));
        Assert.Contains(reason, error);
    }
}

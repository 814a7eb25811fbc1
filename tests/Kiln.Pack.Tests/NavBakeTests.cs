/*
 * Bakes a navigation mesh from a copy of the test level during packing, and checks that the result
 * is repeatable and that bad settings are reported. Content makes a fresh copy of the level under
 * the test's root, optionally with its settings or scene text edited, and returns the folder to
 * pack. The good case compares whole bundles byte by byte; the failing ones expect a PackException
 * that names the settings file.
 */
using Kiln.Pack;
using KilnEngine;
using KilnEngine.Testing;

namespace Kiln.Pack.Tests;

public sealed class NavBakeTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), $"kiln-navbake-test-{Guid.NewGuid():N}");

    /// The repository's test level, copied into a content folder of its own.
    static readonly string Level = NavTestLevelSource.Folder();

    public NavBakeTests()
    {
        EngineLog.Echo = null;
        Engine.Reset();
    }

    public void Dispose()
    {
        Engine.Reset();
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    /// <summary>
    /// Each name gives a separate content folder, so one test can pack several copies. The edits
    /// work on the copies, which leaves the shared source level untouched for the other tests.
    /// </summary>
    string Content(string name, Func<string, string>? editSettings = null, Func<string, string>? editScene = null)
    {
        var dir = Path.Combine(root, name, "bundles", "levels", "navtest");
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(Level)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var settings = Path.Combine(dir, "navtest.navbake.json");
        if (editSettings != null) File.WriteAllText(settings, editSettings(File.ReadAllText(settings)));
        var scene = Path.Combine(dir, "navtest.scene.json");
        if (editScene != null) File.WriteAllText(scene, editScene(File.ReadAllText(scene)));
        return Path.Combine(root, name);
    }

    /// <summary>
    /// Takes the baked mesh out of a packed bundle and checks on the way that the settings file
    /// itself was not packed. The bytes are copied into an array before the bundle is unloaded.
    /// </summary>
    byte[] Mesh(string outDir)
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(outDir, "levels", "navtest"))!;
        try
        {
            Assert.False(bundle.Contains("navtest.navbake.json"));
            return bundle.LoadAsset<TextAsset>("navtest.navmesh")!.Bytes.ToArray();
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void The_test_level_bakes_to_the_same_bytes_every_run()
    {
        var content = Content("a");
        ContentPacker.Pack(content, Path.Combine(root, "out1"));
        ContentPacker.Pack(content, Path.Combine(root, "out2"));
        // A second copy of the content elsewhere: nothing of the path reaches the bytes.
        ContentPacker.Pack(Content("b"), Path.Combine(root, "out3"));
        var one = File.ReadAllBytes(Path.Combine(root, "out1", "levels", "navtest"));
        Assert.Equal(one, File.ReadAllBytes(Path.Combine(root, "out2", "levels", "navtest")));
        Assert.Equal(one, File.ReadAllBytes(Path.Combine(root, "out3", "levels", "navtest")));
        var mesh = Mesh(Path.Combine(root, "out1"));
        // Equal bytes alone would also be satisfied by an equally empty mesh, so the size is
        // checked too.
        Assert.True(mesh.Length > 1000, $"the mesh has {mesh.Length} bytes");
    }

    /// <summary>
    /// Each row holds the fault's name, the text to replace in the level's settings and a part of
    /// the expected message. The middle text must occur in the settings exactly as written: if it
    /// doesn't, nothing is replaced, the pack succeeds and the test fails for lack of an exception.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "unknown layer", "\"ColliderScene\"]", "unknown layer 'Grassland' in \"walkableLayers\"" },
        { "bad number", "\"agentRadius\": 0.3", "\"agentRadius\" must be a number" },
        { "out of range", "\"agentSlope\": 45", "\"agentSlope\" must lie between 0 and 89.9" },
        { "unknown key", "\"cellSize\": 0.1", "unknown setting \"cellSizes\"" },
        { "no walkable area", "\"agentHeight\": 2", "the bake found no walkable area" },
        { "unknown blocking level", "\"cellSize\": 0.1", "no level 'nowhere' for \"blockingLevels\"" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_setting_or_an_empty_result_fails_naming_the_settings_file(string fault, string find, string message)
    {
        // The fault's name picks the replacement; "no walkable area" falls to the last arm.
        string Edit(string s) => fault switch
        {
            "unknown layer" => s.Replace(find, "\"ColliderScene\", \"Grassland\"]"),
            "bad number" => s.Replace(find, "\"agentRadius\": \"wide\""),
            "out of range" => s.Replace(find, "\"agentSlope\": 95"),
            "unknown key" => s.Replace(find, "\"cellSizes\": 0.1"),
            "unknown blocking level" => s.Replace(find, "\"cellSize\": 0.1, \"blockingLevels\": [\"nowhere\"]"),
            _ => s.Replace(find, "\"agentHeight\": 50"), // no span of the level has that much room above it
        };
        var content = Content("bad", Edit);
        var e = Assert.Throws<PackException>(() => ContentPacker.Pack(content, Path.Combine(root, "out")));
        Assert.EndsWith("navtest.navbake.json", e.File);
        Assert.Contains(message, e.Message);
        // A failed bake must not leave a levels folder in the output.
        Assert.False(Directory.Exists(Path.Combine(root, "out", "levels")));
    }

    [Fact]
    public void A_level_without_walkable_colliders_fails_naming_the_settings_file()
    {
        // Moving the colliders from layer 10 to layer 0 leaves the settings valid. The fault then
        // lies in the scene, but the error must still name the settings file that asked for the
        // bake.
        var content = Content("none", editScene: s => s.Replace("\"layer\": 10", "\"layer\": 0"));
        var e = Assert.Throws<PackException>(() => ContentPacker.Pack(content, Path.Combine(root, "out")));
        Assert.EndsWith("navtest.navbake.json", e.File);
        Assert.Contains("no collider on the walkable layers", e.Message);
    }
}

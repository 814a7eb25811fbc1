/*
 * Packs small content folders written to disk and reads the results back through the engine's own
 * loader, so packer and loader are checked against each other. Except for the sound test, each
 * test starts from Fixture, a valid set of four bundles, and packs it as it is or with something
 * changed. Files turns an output folder into a dictionary of bytes, which the tests compare
 * between runs and against the hashes the packer reports. Faults are checked as a PackException
 * from ContentPacker.Pack or as the exit code and text of a command-line run.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kiln.Pack;
using KilnEngine;

namespace Kiln.Pack.Tests;

public sealed class PackerTests : PackFolderTest
{
    public PackerTests() : base("kiln-pack-test") { }

    /// <summary>
    /// The colour comes from the pixel's index i as (i, 3i, 200, 255 - i), so a test can work out
    /// what any place must hold after packing. In a 3x2 image the pixel at x 2, y 1 has index 1 * 3
    /// + 2 = 5 and so the colour (5, 15, 200, 250).
    /// </summary>
    static byte[] Png(int w, int h)
    {
        var px = new Rgba32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = new Rgba32((byte)i, (byte)(i * 3), 200, (byte)(255 - i));
        return PngEncoder.Encode(px, w, h);
    }

    /// Three bundles: a shared one, one that refers into it, and a variant.
    void Fixture()
    {
        // The packer has to accept the comment here and the trailing comma in coin.sprite.json
        // below; tests built on this fixture fail otherwise.
        Put("shared/bundle.json", "{ // shared look\n}");
        Put("shared/coin.png", Png(3, 2));
        Put("shared/coin.sprite.json", """{"texture": "coin.png", "pivot": [0.5, 0.5],}""");
        Put("shared/look.mat.json", """{"shader": "UI/Standard", "textures": {"_Image": "coin.png"}}""");
        Put("actor/hero.prefab/bundle.json", "{}");
        // The Look field refers to an asset in "shared", and that reference alone makes this
        // bundle depend on it: its bundle.json declares nothing.
        Put("actor/hero.prefab/hero.prefab.json",
            """{"name": "hero", "objects": [{"id": 1, "name": "hero", "components": [{"type": "T", "fields": {"Look": {"asset": "shared", "name": "look"}}}]}]}""");
        Put("actor/hero.prefab/notes.txt", "hello");
        // The prefix goes in front of the path inside the bundle, so main.lua.bytes becomes
        // Assets/Game/LuaBundles/LuaBundleJit/main.lua.bytes. The declared dependency completes
        // the chain lua/main, actor/hero.prefab, shared.
        Put("lua/main/bundle.json", """{"assetPrefix": "Assets/Game/LuaBundles/LuaBundleJit", "dependencies": ["actor/hero.prefab"]}""");
        Put("lua/main/main.lua.bytes", "print('hi')");
        Put("ui/common.hd/bundle.json", """{"variant": "hd"}""");
        // One face with four corners, which has to come out as two triangles: 4 vertices and 6
        // indices.
        Put("ui/common.hd/quad.obj", "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nf 1/1 2/2 3/3 4/4\n");
    }

    /// <summary>
    /// Keys are relative paths with forward slashes on any platform, so they equal bundle names
    /// such as "lua/main" and match between two output folders.
    /// </summary>
    static Dictionary<string, byte[]> Files(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void A_rebuild_gives_byte_identical_output()
    {
        Fixture();
        var a = ContentPacker.Pack(Content, Path.Combine(root, "a"));
        var b = ContentPacker.Pack(Content, Path.Combine(root, "a")); // over its own earlier output
        var c = ContentPacker.Pack(Content, Path.Combine(root, "b"));
        Assert.Equal((a.ManifestHash, a.FileListHash), (b.ManifestHash, b.FileListHash));
        // Read after both runs into "a", so this sets the overwritten output against the fresh one
        // in "b". A file left over or lost by the second run shows up as a difference in the keys.
        var fa = Files(Path.Combine(root, "a"));
        var fb = Files(Path.Combine(root, "b"));
        Assert.Equal(fa.Keys.Order(), fb.Keys.Order());
        foreach (var (name, bytes) in fa) Assert.True(bytes.AsSpan().SequenceEqual(fb[name]), name);
        Assert.Equal(c.ManifestHash, a.ManifestHash);
    }

    [Fact]
    public void A_changed_asset_changes_only_its_bundle_and_the_file_list()
    {
        Fixture();
        var before = ContentPacker.Pack(Content, Path.Combine(root, "a"));
        var oldFiles = Files(Path.Combine(root, "a"));
        Put("actor/hero.prefab/notes.txt", "hello again");
        var after = ContentPacker.Pack(Content, Path.Combine(root, "a"));
        var newFiles = Files(Path.Combine(root, "a"));

        foreach (var b in before.Bundles)
        {
            var now = after.Bundles.Single(x => x.Name == b.Name);
            // lua/main depends on the hero bundle and must still keep its bytes and hash: a change
            // may not spread to the bundles that depend on the changed one.
            bool changed = b.Name == "actor/hero.prefab";
            Assert.Equal(changed, b.Md5 != now.Md5);
            Assert.Equal(changed, !oldFiles[b.Name].AsSpan().SequenceEqual(newFiles[b.Name]));
        }
        Assert.NotEqual(before.FileListHash, after.FileListHash);
        // The manifest records each bundle's hash, so its own hash has to change as well. If it
        // did not, both names would be the same and the next check would fail.
        Assert.Contains($"AssetBundle_{after.ManifestHash}", newFiles.Keys);
        Assert.DoesNotContain($"AssetBundle_{before.ManifestHash}", newFiles.Keys); // the stale copy is gone
    }

    [Fact]
    public void The_output_holds_bundles_manifest_copies_and_the_file_list()
    {
        Fixture();
        var result = ContentPacker.Pack(Content, Out);
        var files = Files(Out);
        Assert.Equal(files["AssetBundle"], files[$"AssetBundle_{result.ManifestHash}"]);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(files["AssetBundle"])), result.ManifestHash);

        var list = JsonNode.Parse(files["file_json.txt"])!["datas"]!.AsArray();
        // The list is sorted by bundle name; the lookup of "shared" as list[2] further down relies
        // on that order.
        Assert.Equal(new[] { "actor/hero.prefab", "lua/main", "shared", "ui/common.hd" }, list.Select(d => (string)d!["bundleName"]!));
        foreach (var d in list)
        {
            var bytes = files[(string)d!["bundleName"]!];
            Assert.Equal(bytes.Length, (int)d["size"]!);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), (string)d["md5"]!);
        }

        var manifest = AssetBundle.LoadFromMemory(files["AssetBundle"])!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // The direct list stops at the hero. The full list also follows the hero's reference to
        // "shared" and puts it first, so bundles loaded in list order come after what they need.
        Assert.Equal(new[] { "actor/hero.prefab" }, manifest.GetDirectDependencies("lua/main"));
        Assert.Equal(new[] { "shared", "actor/hero.prefab" }, manifest.GetAllDependencies("lua/main")); // deepest first
        Assert.Equal(new[] { "ui/common.hd" }, manifest.GetAllAssetBundlesWithVariant());
        Assert.Equal((string)list[2]!["md5"]!, manifest.GetAssetBundleHash("shared"));

        var lua = AssetBundle.LoadFromMemory(files["lua/main"])!;
        Assert.Equal(new[] { "Assets/Game/LuaBundles/LuaBundleJit/main.lua.bytes" }, lua.GetAllAssetNames());
        var shared = AssetBundle.LoadFromMemory(files["shared"])!;
        // The name "coin" fits both coin.png and coin.sprite.json; the requested type decides
        // which one is loaded.
        var tex = shared.LoadAsset<Texture2D>("coin")!;
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        // The encoder wrote texture order (bottom row first) as PNG rows top down; the packer turns them back.
        Assert.Equal(new Rgba32(0, 0, 200, 255), (Rgba32)tex.GetPixel(0, 0));
        Assert.Equal(new Rgba32(5, 15, 200, 250), (Rgba32)tex.GetPixel(2, 1));
        // The sprite has to use the very texture object loaded above, not a second decoded copy.
        Assert.Same(tex, shared.LoadAsset<Sprite>("coin")!.Texture);
        var quad = AssetBundle.LoadFromMemory(files["ui/common.hd"])!.LoadAsset<Mesh>("quad")!;
        Assert.Equal((4, 6), (quad.VertexCount, quad.Triangles.Length));
    }

    /// <summary>
    /// "scripts" repeats the assetPrefix of lua/main. It is cut from the front of a script's asset
    /// name and .lua.bytes from the end, which leaves the key, such as "ui/panel".
    /// </summary>
    const string ScriptMap = """{"scriptMap": {"file": "bundle_map.txt", "scripts": "Assets/Game/LuaBundles/LuaBundleJit"}}""";

    [Fact]
    public void A_script_map_names_every_script_with_its_bundle()
    {
        Fixture();
        Put("lua/main/ui/panel.lua.bytes", "return {}");
        Put("lua/map/bundle.json", ScriptMap);
        ContentPacker.Pack(Content, Out);
        var map = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(Out, "lua", "map")))!.LoadAsset<TextAsset>("bundle_map.txt")!;
        // The arrays run in parallel: the script at one index of _mapKeys lies in the bundle at
        // the same index of _mapValues.
        Assert.Equal("""{"_mapKeys":["main","ui/panel"],"_mapValues":["lua/main","lua/main"]}""", map.Text);
    }

    /// <summary>
    /// Each row gives the fault that selects a case in the switch, the file the message has to
    /// name, relative to the bundles folder, and a part of the message.
    /// </summary>
    [Theory]
    [InlineData("missing-asset", "shared/look.mat.json", "references missing asset 'absent.png' in bundle 'shared'")]
    [InlineData("missing-bundle", "actor/hero.prefab/hero.prefab.json", "references bundle 'nowhere', which is not declared")]
    [InlineData("missing-dependency", "lua/main/bundle.json", "depends on bundle 'ghost', which is not declared")]
    [InlineData("unknown-kind", "shared/readme.md", "unknown asset kind")]
    [InlineData("cycle", "shared/bundle.json", "dependency cycle: actor/hero.prefab -> shared -> actor/hero.prefab")]
    [InlineData("duplicate", "shared/icons/Coin.png", "duplicate asset name 'icons/coin.png'")]
    [InlineData("bad-json", "shared/coin.sprite.json", "not valid JSON")]
    [InlineData("bad-png", "shared/coin.png", "not a PNG image")]
    [InlineData("upper-case", "UI/bundle.json", "may hold only lower-case letters")]
    [InlineData("script-twice", "lua/main/main.lua.bytes", "script 'main' is also in bundle 'lua/extra'")]
    [InlineData("map-file-taken", "lua/map/bundle.json", "asset 'bundle_map.txt' is written by \"scriptMap\"")]
    public void Content_errors_name_the_file_and_stop_with_exit_code_1(string fault, string file, string message)
    {
        Fixture();
        switch (fault)
        {
            case "missing-asset": Put("shared/look.mat.json", """{"textures": {"_Image": "absent.png"}}"""); break;
            case "missing-bundle": Put("actor/hero.prefab/hero.prefab.json", """{"objects": [{"id": 1, "components": [{"type": "T", "fields": {"X": {"asset": "nowhere", "name": "n"}}}]}]}"""); break;
            case "missing-dependency": Put("lua/main/bundle.json", """{"dependencies": ["ghost"]}"""); break;
            case "unknown-kind": Put("shared/readme.md", "# notes"); break;
            // The hero already refers to "shared", so this one declaration closes the circle.
            case "cycle": Put("shared/bundle.json", """{"dependencies": ["actor/hero.prefab"]}"""); break;
            case "duplicate": Put("shared/icons/coin.png", Png(1, 1)); Put("shared/icons/Coin.png", Png(1, 1)); break;
            case "bad-json": Put("shared/coin.sprite.json", "{\"texture\": "); break;
            case "bad-png": Put("shared/coin.png", "not a png at all, just some text"); break;
            case "upper-case": Put("UI/bundle.json", "{}"); break;
            case "script-twice":
                Put("lua/map/bundle.json", ScriptMap);
                // With the same prefix, both files named main.lua.bytes get the key "main", and
                // the map could give that key only one bundle.
                Put("lua/extra/bundle.json", """{"assetPrefix": "Assets/Game/LuaBundles/LuaBundleJit"}""");
                Put("lua/extra/main.lua.bytes", "print('again')");
                break;
            case "map-file-taken": Put("lua/map/bundle.json", ScriptMap); Put("lua/map/bundle_map.txt", "{}"); break;
        }
        var (code, text) = RunPacker();
        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(Content, "bundles", file), text);
        Assert.Contains(message, text);
        // No output folder may appear when the content is faulty, so checking has to come before
        // the first write.
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_folder_the_packer_did_not_write_is_not_overwritten()
    {
        Fixture();
        var outDir = Path.Combine(root, "mine");
        Directory.CreateDirectory(outDir);
        File.WriteAllText(Path.Combine(outDir, "precious.txt"), "keep");
        var e = Assert.Throws<PackException>(() => ContentPacker.Pack(Content, outDir));
        Assert.Contains("did not write", e.Message);
        Assert.True(File.Exists(Path.Combine(outDir, "precious.txt")));
        // A missing output argument is wrong usage and gives 2, apart from the 1 given for faulty
        // content.
        Assert.Equal(2, Program.Run(new[] { Content }, TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void Sounds_keep_their_file_and_wav_headers_give_the_length()
    {
        Put("sfx/bundle.json", "{}");
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        // The RIFF size leaves out its own 8 bytes: 36 more bytes of header and 8000 of sound, in
        // a file of 8044 bytes.
        w.Write("RIFF"u8); w.Write(36 + 8000); w.Write("WAVE"u8);
        // The fields have to agree: 2 channels of 16 bits make 4 bytes a frame, and 8000 frames a
        // second make 32000 bytes a second.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(8000); w.Write(32000); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(8000); w.Write(new byte[8000]);
        Put("sfx/hit.wav", wav.ToArray());
        // Only the first four letters are those of an Ogg file, so packing must not depend on
        // decoding the sound.
        Put("sfx/music.ogg", "OggS and the rest"u8.ToArray());
        ContentPacker.Pack(Content, Out);
        var b = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(Out, "sfx")))!;
        var hit = b.LoadAsset<AudioClip>("hit")!;
        // 8000 bytes of sound at 4 bytes a frame are 2000 samples per channel, which last 0.25
        // seconds at 8000 a second.
        Assert.Equal((8000, 2, 2000, 0.25f), (hit.Frequency, hit.Channels, hit.Samples, hit.Length));
        Assert.Equal(wav.Length, hit.EncodedData.Length);
        Assert.Equal("ogg", b.LoadAsset<AudioClip>("music")!.Format);
    }
}

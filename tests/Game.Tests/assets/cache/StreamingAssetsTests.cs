/*
 * Checks how files in a streaming-assets folder are found and read through its index,
 * StreamAssetsFile.txt. UseFolder must run before any lookup: it points the application at a
 * folder and resets the static StreamingAssets state, so that nothing from an earlier folder is
 * used. Packed folders come from CacheContent, while the edge cases write their index by hand. The
 * last test goes through AssetManager and shows that packaged bundles need neither a download nor
 * a copy in the cache.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.assets.cache;

/// Packaged copies in streaming-assets folders written by the packer.
public sealed class StreamingAssetsTests : CacheTest
{
    static CacheContent V1 => CacheContent.V1.Value;

    void UseFolder(string dir)
    {
        Application.StreamingAssetsFolder = dir;
        StreamingAssets.ResetForTests();
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(16, false)]
    [InlineData(16, true)]
    public void Lookups_follow_the_index_with_and_without_a_path_map(int offset, bool pathMap)
    {
        string dir = V1.Streaming(offset, pathMap);
        UseFolder(dir);
        string key = $"AssetBundle/ui/main-{V1.Md5("ui/main")}.ab";

        Assert.Equal(offset, StreamingAssets.FileByteOffset);
        Assert.True(StreamingAssets.Existed(key));
        // Both separators must lead to the same index entry.
        Assert.True(StreamingAssets.Existed(key.Replace('/', '\\')));
        Assert.False(StreamingAssets.Existed("AssetBundle/ui/nothing"));
        Assert.Equal(V1.Bytes("ui/main"), StreamingAssets.ReadAllBytes(key));
        Assert.Equal(File.ReadAllText(Path.Combine(V1.OutDir, "file_json.txt")), StreamingAssets.ReadAllText("AssetBundle/file_json.txt"));

        string physical = StreamingAssets.GetPhysicPath(key);
        Assert.StartsWith(dir.Replace('\\', '/') + "/", physical);
        // With a path map the file on disk has another name than its logical key. Without one, the
        // physical path ends with the key.
        Assert.Equal(pathMap, !physical.EndsWith(key, StringComparison.Ordinal));
        // Each file carries the offset's bytes in front of its content. With 16, the file is 16
        // bytes longer than what ReadAllBytes returned above.
        Assert.Equal(offset + V1.Bytes("ui/main").Length, new FileInfo(physical).Length);

        // ui/main-extra's file also begins with "ui/main-", yet ui/main's own file has to be the
        // answer. The result uses forward slashes although the prefix mixes both kinds.
        Assert.Equal($"AssetBundle/ui/main-{V1.Md5("ui/main")}.ab", StreamingAssets.FindFileStartWith("AssetBundle\\ui/main-"));
        Assert.Equal("", StreamingAssets.FindFileStartWith("AssetBundle/none"));
        Assert.Equal("", StreamingAssets.GetPhysicPath("AssetBundle/ui/nothing"));
    }

    /// <summary>
    /// The empty string writes an index file with no content, and null writes no index file at all.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_or_missing_index_knows_no_file(string? index)
    {
        string dir = Path.Combine(DataDir, "sa-empty");
        Directory.CreateDirectory(dir);
        // The file really exists, so a lookup that probed the disk instead of the index would find
        // it and fail the test.
        File.WriteAllText(Path.Combine(dir, "a.txt"), "present but not listed");
        if (index != null) File.WriteAllText(Path.Combine(dir, "StreamAssetsFile.txt"), index);
        UseFolder(dir);
        Assert.False(StreamingAssets.Existed("a.txt"));
        Assert.Equal("", StreamingAssets.ReadAllText("a.txt"));
        // A miss differs by method: text comes back as an empty string, bytes as null.
        Assert.Null(StreamingAssets.ReadAllBytes("a.txt"));
        Assert.Equal("", StreamingAssets.GetPhysicPath("a.txt"));
        Assert.Equal(0, StreamingAssets.FileByteOffset);
    }

    [Fact]
    public void The_leading_bytes_are_skipped_and_unpaired_keys_are_dropped()
    {
        string dir = Path.Combine(DataDir, "sa-hand");
        Directory.CreateDirectory(dir);
        var bytes = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(Path.Combine(dir, "f.bin"), bytes);
        // The second key has no value at its position, so "extra" maps to nothing and is dropped.
        // Of the 100 bytes in f.bin the first 16 are skipped, which leaves the 84 bytes valued 16
        // to 99.
        File.WriteAllText(Path.Combine(dir, "StreamAssetsFile.txt"),
            """{"usePathMap": true, "byteOffset": 16, "_pathMapKeys": ["logical/f", "extra"], "_pathMapValues": ["f.bin"]}""");
        UseFolder(dir);
        Assert.Equal(bytes[16..], StreamingAssets.ReadAllBytes("logical\\f"));
        Assert.False(StreamingAssets.Existed("extra"));
        Assert.False(StreamingAssets.Existed("f.bin")); // only logical names are known
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(16, true)]
    public void The_cache_opens_packaged_copies_without_a_download(int offset, bool pathMap)
    {
        Restart(null);
        UseFolder(V1.Streaming(offset, pathMap));
        var manifest = AssetManager.LoadLocalManifest("AssetBundle");
        Assert.NotNull(manifest);
        Until(() => !manifest!.KeepWaiting);
        // The manifest's own error is passed as the assertion message, so a failed load explains
        // itself.
        Assert.True(AssetManager.HasManifest, manifest!.Error);
        AssetManager.LoadLocalBundleFileInfo();
        // The hash comes from the packaged file list loaded just above, as no server content was
        // set up.
        Assert.Equal(V1.Md5("ui/main"), AssetManager.GetBundleMd5("ui/main"));
        Assert.True(AssetManager.IsVersionCached("ui/main"));

        LoadAll(V1);
        // A missing or wrongly typed object becomes null and fails the comparison instead of
        // throwing on a cast.
        Assert.Equal("main one", AssetManager.LoadObjectSync("ui/main", "a", typeof(TextAsset)) is TextAsset t ? t.Text : null);
        Assert.Empty(Web.Requests);
        Assert.Empty(CacheFiles()); // packaged copies are read in place, not copied
    }
}

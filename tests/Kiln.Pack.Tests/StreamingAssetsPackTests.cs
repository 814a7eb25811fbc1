/*
 * Checks the second folder the packer can write, in which copies of the packed files are listed by
 * an index, StreamAssetsFile.txt. The first test works out the index from the ordinary output and
 * compares each stored copy with its source; the others go through the command line and check exit
 * codes. The constructor writes two small bundles for each test, as xUnit builds a new instance
 * every time.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using KilnEngine;

namespace Kiln.Pack.Tests;

public sealed class StreamingAssetsPackTests : PackFolderTest
{
    string Streaming => Path.Combine(root, "sa");

    public StreamingAssetsPackTests() : base("kiln-pack-sa-test")
    {
        Put("ui/main/bundle.json", "{}");
        Put("ui/main/a.txt", "main");
        // One bundle name is the start of the other. The index sorts whole keys with the hash in
        // them, so its order need not be that of the names.
        Put("ui/main-extra/bundle.json", "{}");
        Put("ui/main-extra/b.txt", "extra");
    }

    static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    [Theory]
    [InlineData(0, false)]
    [InlineData(16, false)]
    [InlineData(16, true)]
    public void The_packaged_copies_follow_their_index_with_the_leading_bytes(int offset, bool pathMap)
    {
        var result = ContentPacker.Pack(Content, Out, new StreamingAssetsOptions(Streaming, offset, pathMap));
        var index = JsonNode.Parse(File.ReadAllBytes(Path.Combine(Streaming, "StreamAssetsFile.txt")))!.AsObject();
        Assert.Equal(pathMap, (bool)index["usePathMap"]!);
        Assert.Equal(offset, (int)index["byteOffset"]!);
        var keys = index["_pathMapKeys"]!.AsArray().Select(k => (string)k!).ToArray();
        var values = index["_pathMapValues"]!.AsArray().Select(v => (string)v!).ToArray();

        // Each pair holds an index key and the output file whose bytes it must carry. Both
        // manifest keys lead to the same source, and ordinal sorting gives the order the index
        // must have.
        var expected = result.Bundles.Select(b => ($"AssetBundle/{b.Name}-{b.Md5}.ab", Path.Combine(Out, b.Name)))
            .Append(("AssetBundle/AssetBundle", Path.Combine(Out, "AssetBundle")))
            .Append(($"AssetBundle/AssetBundle_{result.ManifestHash}", Path.Combine(Out, "AssetBundle")))
            .Append(("AssetBundle/file_json.txt", Path.Combine(Out, "file_json.txt")))
            .OrderBy(e => e.Item1, StringComparer.Ordinal).ToArray();
        Assert.Equal(expected.Select(e => e.Item1), keys);
        for (int i = 0; i < keys.Length; i++)
        {
            // With the path map on, a copy is stored under the MD5 of its key's UTF-8 bytes;
            // otherwise key and path are the same.
            Assert.Equal(pathMap ? $"data/{Md5(Encoding.UTF8.GetBytes(keys[i]))}" : keys[i], values[i]);
            var stored = File.ReadAllBytes(Path.Combine(Streaming, values[i]));
            // The leading bytes must be zeros and are not part of the content. With offset 0 there
            // are none, and the whole file is compared below.
            Assert.All(stored.Take(offset), b => Assert.Equal(0, b));
            Assert.Equal(File.ReadAllBytes(expected[i].Item2), stored.Skip(offset).ToArray());
        }
    }

    /// <summary>
    /// The first two rows give options that need --streaming-assets without it, and the third
    /// leaves out its folder. SA stands for the real path, since an attribute can hold only
    /// constants.
    /// </summary>
    [Theory]
    [InlineData("--byte-offset", "4")]
    [InlineData("--path-map")]
    [InlineData("--streaming-assets")]
    [InlineData("--streaming-assets", "SA", "--byte-offset", "-1")]
    [InlineData("--streaming-assets", "SA", "--bogus")]
    public void A_bad_streaming_assets_command_line_exits_with_two(params string[] extra)
    {
        var args = new[] { Content, Out }.Concat(extra.Select(a => a == "SA" ? Streaming : a)).ToArray();
        Assert.Equal(2, Program.Run(args, TextWriter.Null, TextWriter.Null));
        Assert.False(Directory.Exists(Streaming));
    }

    [Fact]
    public void The_command_line_writes_the_folder_and_refuses_one_inside_the_output()
    {
        Assert.Equal(0, Program.Run(new[] { Content, Out, "--streaming-assets", Streaming, "--byte-offset", "8", "--path-map" }, TextWriter.Null, TextWriter.Null));
        Assert.True(File.Exists(Path.Combine(Streaming, "StreamAssetsFile.txt")));
        // A folder inside the output is refused with 1, not with the 2 of a malformed command
        // line. The first run's output has to be there already for the check below to mean
        // anything.
        Assert.Equal(1, Program.Run(new[] { Content, Out, "--streaming-assets", Path.Combine(Out, "sa") }, TextWriter.Null, TextWriter.Null));
        Assert.True(File.Exists(Path.Combine(Out, "ui/main"))); // the output was left as it was
    }
}

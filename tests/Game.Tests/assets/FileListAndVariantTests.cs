/*
 * Checks how the file list's JSON becomes md5 and size lookups, and how AssetBundleManager picks
 * one variant of a bundle by the active variants. No bundle is loaded: lists come from literal
 * strings and the manager works on a small manifest built in the test.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.assets;

public class FileListAndVariantTests : GameTest
{
    [Fact]
    public void The_file_list_gives_md5_and_size_and_a_repeated_name_stops_the_reading()
    {
        var ok = new BundleFileInfo("""{"datas":[{"bundleName":"a","size":12,"md5":"m1"},{"bundleName":"b","size":3,"md5":"m2"}]}""");
        // An unknown name gives an empty md5 and size 0, not an exception.
        Assert.Equal(("m1", 12, "", 0), (ok.GetMd5("a"), ok.GetSize("a"), ok.GetMd5("x"), ok.GetSize("x")));
        Assert.Null(ok.ParseError);

        var repeated = new BundleFileInfo("""{"datas":[{"bundleName":"a","size":1,"md5":"m1"},{"bundleName":"a","size":2,"md5":"m2"},{"bundleName":"c","size":3,"md5":"m3"}]}""");
        // The first record of a repeated name stays valid, while c, listed after the repeat, is
        // not read.
        Assert.Equal(("m1", ""), (repeated.GetMd5("a"), repeated.GetMd5("c")));
        Assert.NotNull(repeated.ParseError);
        var broken = new BundleFileInfo("{\"datas\":[");
        Assert.Equal(0, broken.Count);
        // One error comes from the repeated name, one from the broken JSON.
        Assert.Equal(2, Errors.Count(e => e.StartsWith("BundleFileInfo new by jsonData Error:")));
    }

    static AssetBundleManifest Manifest(params (string name, string variant)[] bundles) =>
        new(bundles.Select(b => new AssetBundleManifest.BundleRecord(b.name, "h", b.variant, Array.Empty<string>(), Array.Empty<string>())));

    /// <summary>
    /// With sd before hd, sd wins although the manifest lists hd first. Without a match the first
    /// in the manifest, ui/main.hd, is taken with a warning.
    /// </summary>
    [Theory]
    [InlineData(new[] { "sd", "hd" }, "ui/main.sd", false)]
    [InlineData(new[] { "hd" }, "ui/main.hd", false)]
    [InlineData(new[] { "xx" }, "ui/main.hd", true)]
    [InlineData(new string[0], "ui/main.hd", true)]
    public void A_variant_is_picked_by_the_active_variants_in_their_order(string[] active, string expected, bool warned)
    {
        var log = new ListAppender();
        LogSystem.AddAppender(log);
        var manager = new AssetBundleManager(new AssetBundleProvider(null, new BundleDownloadQueue()))
        {
            Manifest = Manifest(("ui/main.hd", "hd"), ("ui/main.sd", "sd"), ("other.hd", "hd")),
            ActiveVariants = active,
        };
        Assert.Equal(expected, manager.RemapVariantName("ui/main.x"));
        Assert.Equal(expected, manager.RemapVariantName("ui/main.x")); // remembered
        Assert.Equal("plain", manager.RemapVariantName("plain"));
        // Two lookups give one warning, as the second uses the remembered choice.
        var warnings = log.Items.Where(i => i.Severity == LogSeverity.Warning).Select(i => i.Message).ToArray();
        Assert.Equal(warned ? new[] { "Ambitious asset bundle variant chosen because there was no matching active variant: ui/main.hd" } : Array.Empty<string>(), warnings);
        LogSystem.RemoveAppender(log);
    }
}

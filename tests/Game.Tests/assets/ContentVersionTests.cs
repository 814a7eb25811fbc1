/*
 * Pins the version text computed from a manifest and a file list. Each bundle's md5 text is hashed
 * and folded into a running number, which is printed as upper-case hex with at least four digits.
 * The helpers build both inputs in memory, so no content is packed or loaded.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.assets;

public class ContentVersionTests
{
    static AssetBundleManifest Manifest(params (string name, string variant)[] bundles) =>
        new(bundles.Select(b => new AssetBundleManifest.BundleRecord(b.name, "", b.variant, Array.Empty<string>(), Array.Empty<string>())));

    static BundleFileInfo Files(params (string name, string md5)[] records) =>
        new(records.Select(r => new BundleFileInfo.Data { bundleName = r.name, md5 = r.md5, size = 1 }).ToArray());

    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    public void The_string_hash_is_the_old_runtime_one(string text, int expected)
    {
        Assert.Equal(expected, ContentVersion.LegacyStringHash(text));
    }

    [Fact]
    public void The_string_hash_stops_at_a_unit_0() =>
        Assert.Equal(ContentVersion.LegacyStringHash("ab"), ContentVersion.LegacyStringHash("ab\0cd"));

    [Fact]
    public void Nothing_to_fold_gives_018D()
    {
        // The fold starts at 397, which is 18D in hex and is padded to four digits.
        Assert.Equal("018D", ContentVersion.Calculate(Manifest(), Files()));
        Assert.Equal("018D", ContentVersion.Calculate(null, null));
    }

    [Fact]
    public void Each_bundle_folds_its_md5_in_manifest_order_then_the_variant_bundles_again()
    {
        int h1 = ContentVersion.LegacyStringHash("abc"), h0 = ContentVersion.LegacyStringHash("");
        // Each step multiplies by 397 and then XORs in the next hash: 397 * 397 ^ h1 for "a", then
        // that times 397 ^ h0 for "b". Overflow has to wrap, hence unchecked.
        int expected = unchecked(h0 ^ ((h1 ^ (397 * 397)) * 397));
        Assert.Equal(expected.ToString("X4"), ContentVersion.Calculate(Manifest(("a", ""), ("b", "")), Files(("a", "abc"), ("b", ""))));
        // Without a file list every md5 is the empty text.
        Assert.Equal(ContentVersion.Calculate(Manifest(("a", ""), ("b", "")), Files(("a", ""), ("b", ""))), ContentVersion.Calculate(Manifest(("a", ""), ("b", "")), null));

        // A single bundle with a variant is folded twice, so h1 appears in both steps.
        int withVariant = unchecked(h1 ^ ((h1 ^ (397 * 397)) * 397));
        string text = ContentVersion.Calculate(Manifest(("ui.hd", "hd")), Files(("ui.hd", "abc")));
        Assert.Equal(withVariant.ToString("X4"), text);
        // A negative value prints all eight digits of its two's complement.
        if (withVariant < 0) Assert.Equal(8, text.Length);
        Assert.Equal(withVariant, int.Parse(text, System.Globalization.NumberStyles.HexNumber));
    }
}

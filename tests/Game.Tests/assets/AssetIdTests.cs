/*
 * Pins AssetID as a value made of two names: empty when either is null or empty, printed as
 * "bundle: asset", and usable as a dictionary key.
 */
using Vantor;

namespace Game.Tests.assets;

public class AssetIdTests
{
    [Theory]
    [InlineData("a", "", true)]
    [InlineData("", "b", true)]
    [InlineData(null, "b", true)]
    [InlineData("a", "b", false)]
    public void An_id_is_empty_when_either_name_is(string? bundle, string asset, bool empty) =>
        Assert.Equal(empty, new AssetID(bundle!, asset).IsEmpty);

    [Fact]
    public void Ids_print_both_names_and_compare_by_value()
    {
        var a = new AssetID("effect/1001.prefab", "1001");
        Assert.Equal("effect/1001.prefab: 1001", a.ToString());
        Assert.Equal(a, new AssetID("effect/1001.prefab", "1001"));
        Assert.True(a == new AssetID("effect/1001.prefab", "1001"));
        Assert.NotEqual(a, new AssetID("effect/1001.prefab", "1002"));
        var table = new Dictionary<AssetID, int> { [a] = 1 };
        Assert.Equal(1, table[new AssetID("effect/1001.prefab", "1001")]);
        Assert.True(AssetID.Empty.IsEmpty);
        // A default value runs no constructor and leaves both names null, so IsEmpty and
        // GetHashCode have to accept null as well as empty text.
        Assert.True(default(AssetID).IsEmpty);
        Assert.Equal(default(AssetID).GetHashCode(), new AssetID(null!, null!).GetHashCode());
    }
}

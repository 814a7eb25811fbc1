/*
 * Pins the layer numbers and the way they become bit masks. Layer n is bit n, and a number adds
 * its bit only while that layer has a name, so the tests move between numbers, names and masks.
 * Names are engine-wide state that one test changes, which is why the constructor resets the
 * engine before each test.
 */
using KilnEngine;
using Lumora;

namespace Game.Tests.Foundation;

public sealed class LayersTests
{
    public LayersTests() => Engine.Reset();

    [Fact]
    public void Layer_numbers_as_the_content_uses_them()
    {
        Assert.Equal(new[] { 0, 1, 2, 4, 5, 8, 9, 10, 11, 12, 13, 14, 15 }, new[]
        {
            Layers.Default, Layers.TramsparentFX, Layers.IgnoreRaycast, Layers.Water, Layers.UI, Layers.QualityScene,
            Layers.QualityRole, Layers.ColliderScene, Layers.ColliderRole, Layers.ShadowScene, Layers.BakeShadowOffScene,
            Layers.ShadowOnlyScene, Layers.QualityRoleNoShadow,
        });
        // Every layer the content uses has a name, so masks from numbers work.
        Assert.Equal(0xFF37, Layers.GetMask(new[] { 0, 1, 2, 4, 5, 8, 9, 10, 11, 12, 13, 14, 15 }));
        Assert.Equal(Layers.ColliderScene, Layers.NameToLayer(Layers.LayerToName(Layers.ColliderScene)));
    }

    [Fact]
    public void Masks_from_numbers_go_through_names()
    {
        Assert.Equal(0, Layers.GetMask(Array.Empty<int>()));
        Assert.Equal(0, Layers.GetMask(Array.Empty<string>()));
        Assert.Equal(0x300, Layers.GetMask(new[] { 8, 9 }));
        // An empty name takes layer 9 out of the mask: 0x300 is bits 8 and 9, and 0x100 is bit 8
        // alone.
        LayerMask.SetLayerName(9, "");
        Assert.Equal(0x100, Layers.GetMask(new[] { 8, 9 }));
        // Layer 3 has no name, and 40 and -1 lie outside 0 to 31. They add no bit and raise no
        // error.
        Assert.Equal(0, Layers.GetMask(new[] { 3, 40, -1 }));
        Assert.Equal(0x10, Layers.GetMask(new[] { "Water", "nope", "" }));
        Assert.Equal(-1, Layers.NameToLayer("nope"));
        Assert.Equal("", Layers.LayerToName(3));

        Engine.Reset();
        Assert.Equal(0x300, Layers.GetMask(new[] { 8, 9 }));
    }

    /// <summary>
    /// The layer wraps as a C# shift count does: 33 tests bit 1, and 63 tests bit 31, the sign bit
    /// that int.MinValue sets.
    /// </summary>
    [Theory]
    [InlineData(0b10, 1, true)]
    [InlineData(0b10, 33, true)]
    [InlineData(0b10, 2, false)]
    [InlineData(0, 0, false)]
    [InlineData(0, 31, false)]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(int.MinValue, 63, true)]
    public void Contains_tests_the_bit_modulo_32(int mask, int layer, bool expected) =>
        Assert.Equal(expected, ((LayerMask)mask).Contains(layer));
}

/*
 * Checks the small generated textures pixel by pixel: corner marks, dot, cross and plain grays.
 * Make turns a short name into a texture so that theory rows can pick a shape, and PixelRules
 * samples single pixels at the edges of each shape. The remaining tests count a whole mark and
 * check the settings that the textures share. No engine or GUI is started.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.Foundation.Diagnostics;

public class TextureMakerTests
{
    /// <summary>
    /// Opaque white and clear black differ in all channels, so a pixel can be compared exactly with
    /// one or the other.
    /// </summary>
    static readonly Color Fg = new(1, 1, 1, 1), Bg = new(0, 0, 0, 0);

    /// <summary>
    /// Attribute arguments must be constants, so the rows carry a name and the texture is made
    /// here. An unknown name throws, so a typing error in a row fails.
    /// </summary>
    static Texture2D Make(string op) => op switch
    {
        "TL" => TextureMaker.CornerTopLeft(16, Fg, Bg),
        "TR" => TextureMaker.CornerTopRight(16, Fg, Bg),
        "BL" => TextureMaker.CornerBottomLeft(16, Fg, Bg),
        "BR" => TextureMaker.CornerBottomRight(16, Fg, Bg),
        "Dot" => TextureMaker.Dot(16, Fg, Bg),
        "Cross" => TextureMaker.Cross(22, 4, Fg, Bg),
        _ => throw new ArgumentException(op),
    };

    [Theory]
    // y counts up from the bottom row; the middle row and column (8) stay background.
    [InlineData("TL", 0, 15, true)]
    [InlineData("TL", 7, 9, true)]
    [InlineData("TL", 8, 12, false)]
    [InlineData("TL", 3, 8, false)]
    [InlineData("TL", 3, 2, false)]
    [InlineData("TR", 15, 15, true)]
    [InlineData("TR", 9, 9, true)]
    [InlineData("TR", 8, 9, false)]
    [InlineData("BL", 0, 0, true)]
    [InlineData("BL", 7, 7, true)]
    [InlineData("BL", 7, 8, false)]
    [InlineData("BR", 15, 0, true)]
    [InlineData("BR", 9, 7, true)]
    [InlineData("BR", 2, 2, false)]
    [InlineData("Dot", 8, 8, true)]
    [InlineData("Dot", 0, 8, false)]
    [InlineData("Dot", 1, 8, true)]
    [InlineData("Dot", 15, 15, false)]
    [InlineData("Cross", 0, 0, true)]
    [InlineData("Cross", 0, 18, true)]
    [InlineData("Cross", 0, 10, false)]
    [InlineData("Cross", 4, 0, true)]
    [InlineData("Cross", 5, 0, false)]
    [InlineData("Cross", 21, 21, true)]
    public void PixelRules(string op, int x, int y, bool foreground)
    {
        // The rows sit on both sides of each edge. For the dot, a pixel 7 from the centre (8, 8)
        // is filled and one 8 away is not. For the cross, x - y = 4 is still on the rising arm and
        // 5 is off it, while (0, 18) lies on the falling arm.
        var t = Make(op);
        Assert.Equal(foreground ? Fg : Bg, t.GetPixel(x, y));
    }

    [Fact]
    public void TheTopLeftMarkCoversExactlyItsQuarterLessTheMiddleLines()
    {
        var t = TextureMaker.CornerTopLeft(16, Fg, Bg);
        int count = 0;
        for (int x = 0; x < 16; x++)
            for (int y = 0; y < 16; y++)
                if (t.GetPixel(x, y) == Fg)
                {
                    count++;
                    Assert.InRange(x, 0, 7);
                    Assert.InRange(y, 9, 15);
                }
        // Eight columns (0 to 7) times seven rows (9 to 15) make 56. Together with the range
        // checks, this count proves that the area is filled without gaps.
        Assert.Equal(8 * 7, count);
    }

    [Fact]
    public void TexturesAreSquareArgbClampedAndFilteredByKind()
    {
        // Without a size, Gray makes a single pixel with point filtering; with a size it makes a
        // square with bilinear filtering.
        var white = TextureMaker.Gray(1f);
        Assert.Equal((1, 1), (white.Width, white.Height));
        Assert.Equal(new Color(1, 1, 1, 1), white.GetPixel(0, 0));
        Assert.Equal(TextureFilter.Point, white.Filter);

        var swatch = TextureMaker.Gray(4, 0.5f);
        Assert.Equal(TextureFilter.Bilinear, swatch.Filter);
        // The expected colour goes through the same conversion to bytes, so the test does not
        // depend on how 0.5 is rounded.
        Assert.All(swatch.GetPixels32(), p => Assert.Equal((Rgba32)new Color(0.5f, 0.5f, 0.5f, 1), p, Rgba32Comparer.Instance));

        foreach (var t in new[] { white, swatch, TextureMaker.Cross(22, 4, Fg, Bg) })
        {
            Assert.Equal(TextureFormat.ARGB32, t.Format);
            Assert.False(t.MipChain);
            Assert.Equal(TextureWrap.Clamp, t.WrapMode);
            Assert.Equal(1, t.Version); // uploaded once
        }
    }

    /// <summary>
    /// Compares the four channels one by one, so the check does not rest on the equality of Rgba32
    /// itself. The hash uses the same channels, as equal values must have equal hashes.
    /// </summary>
    sealed class Rgba32Comparer : IEqualityComparer<Rgba32>
    {
        public static readonly Rgba32Comparer Instance = new();
        public bool Equals(Rgba32 a, Rgba32 b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;
        public int GetHashCode(Rgba32 c) => HashCode.Combine(c.r, c.g, c.b, c.a);
    }
}

/*
 * Packs a font through the whole content pipeline and reads it back, then feeds the packer two
 * files that are not usable fonts. The good case uses the engine's own default font data as its
 * input, so bytes and layout can be compared without a font file on disk.
 */
using Kiln.Pack;
using KilnEngine;

namespace Kiln.Pack.Tests;

/// TrueType fonts packed as font assets, and files that only claim to be fonts.
public sealed class FontPackTests : PackFolderTest
{
    public FontPackTests() : base("kiln-fontpack-test") { }

    static byte[] Ttf => Font.Default.Data.ToArray();

    [Fact]
    public void A_ttf_file_becomes_a_font_that_lays_text_out()
    {
        Put("ui/bundle.json", "{}");
        Put("ui/fonts/body.ttf", Ttf);
        ContentPacker.Pack(Content, Out);
        var font = AssetBundle.LoadFromFile(Path.Combine(Out, "ui"))!.LoadAsset<Font>("body")!;
        Assert.Equal("body", font.Name);
        Assert.Equal(Ttf, font.Data.ToArray());
        var gen = new TextLayouter();
        gen.Arrange("Ab", new TextLayoutSettings { Font = font, FontSize = 16 });
        // Two glyphs at four corners each make the 8 vertices.
        Assert.Equal(8, gen.Vertices.Length);
    }

    /// <summary>
    /// The second case has the TrueType version 0, 1, 0, 0 and then a table count of 9. Its
    /// directory would need 12 + 9 * 16 = 156 bytes, and only 14 are there.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0, 0, 0, 0, 0 }, "does not start with a TrueType header")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 0, 0 }, "table directory is cut short")]
    public void A_file_that_is_no_truetype_font_fails_naming_it(byte[] bytes, string reason)
    {
        Put("ui/bundle.json", "{}");
        Put("ui/bad.ttf", bytes);
        var e = Assert.Throws<PackException>(() => ContentPacker.Pack(Content, Out));
        Assert.Contains("bad.ttf", e.Message);
        Assert.Contains(reason, e.Message);
    }
}

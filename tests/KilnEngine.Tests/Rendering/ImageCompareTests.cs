using KilnEngine;
using KilnEngine.Testing;

namespace KilnEngine.Tests.Rendering;

/// The screenshot comparison helper other tests rely on: tolerance, allowed share of bad pixels, files written on failure.
public sealed class ImageCompareTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), $"kiln-imagecompare-{Guid.NewGuid():N}");
    const string Name = "image-compare-probe.png";

    public ImageCompareTests()
    {
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("KILN_TEST_ARTIFACTS", dir);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("KILN_TEST_ARTIFACTS", null);
        File.Delete(ImageCompare.ReferencePath(Name));
        Directory.Delete(dir, true);
    }

    static string Png(string path, int changed, byte by)
    {
        var px = new Rgba32[100];
        for (int i = 0; i < px.Length; i++) px[i] = new Rgba32(100, 100, 100, 255);
        for (int i = 0; i < changed; i++) px[i].r = (byte)(100 + by);
        File.WriteAllBytes(path, PngEncoder.Encode(px, 10, 10));
        return path;
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(50, 24, true)]     // within the channel tolerance
    [InlineData(1, 25, true)]      // one bad pixel of 100 is the allowed 1 %
    [InlineData(2, 25, false)]
    public void Images_match_within_the_tolerance(int changed, byte by, bool matches)
    {
        Png(ImageCompare.ReferencePath(Name), 0, 0);
        string actual = Png(Path.Combine(dir, "shot.png"), changed, by);
        var e = Record.Exception(() => ImageCompare.AssertMatches(actual, Name));
        Assert.Equal(matches, e == null);
        if (matches) return;
        Assert.Contains("2 of 100 pixels", e!.Message);
        Assert.True(File.Exists(Path.Combine(dir, "image-compare-probe.actual.png")));
        var diff = PngDecoder.DecodeRgba(File.ReadAllBytes(Path.Combine(dir, "image-compare-probe.diff.png")), out _, out _);
        Assert.Equal((255, 0, 0), (diff[0], diff[1], diff[2]));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(10, 60, true)]     // a tenth of one cell of four: that cell 6 brighter, the mean 1.5
    [InlineData(10, 140, false)]   // the cell 14 brighter: the mean 3.5 is too much
    [InlineData(100, 70, false)]   // one whole cell 70 brighter: too much for any cell
    public void Pictures_scaled_down_to_cells_match_by_the_mean_and_the_largest_cell_difference(int brightened, byte by, bool matches)
    {
        // 20 by 20 pixels in 2 by 2 cells; the first ten rows are the lower cells, the first ten pixels of a row its left one.
        var px = new Rgba32[4];
        for (int i = 0; i < 4; i++) px[i] = new Rgba32(100, 100, 100, 255);
        File.WriteAllBytes(ImageCompare.ReferencePath(Name), PngEncoder.Encode(px, 2, 2));
        string actual = Path.Combine(dir, "shot.png");
        var full = new Rgba32[400];
        for (int i = 0; i < full.Length; i++) full[i] = new Rgba32(100, 100, 100, 255);
        // Brighten the first cell's pixels, row by row.
        for (int n = 0; n < brightened; n++) full[n / 10 * 20 + n % 10].g = (byte)(100 + by);
        File.WriteAllBytes(actual, PngEncoder.Encode(full, 20, 20));
        var e = Record.Exception(() => ImageCompare.AssertMatchesScaledDown(actual, Name, 2, 2, maxMeanDifference: 3, maxCellDifference: 64));
        Assert.Equal(matches, e == null);
        if (!matches) Assert.True(File.Exists(Path.Combine(dir, "image-compare-probe.actual.png")));
    }
}

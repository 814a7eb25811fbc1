using KilnEngine;
using KilnEngine.Testing;

namespace KilnEngine.Tests.Rendering;

/// The screenshot comparison helper other tests rely on: tolerance, allowed share of bad pixels, files written on failure.
public sealed class ImageCompareTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), $"kiln-imagecompare-{Guid.NewGuid():N}");
    readonly string refDir;
    const string Name = "image-compare-probe.png";

    public ImageCompareTests()
    {
        refDir = Path.Combine(Path.GetDirectoryName(ThisFile())!, "references");
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(refDir);
        Environment.SetEnvironmentVariable("KILN_TEST_ARTIFACTS", dir);
    }

    static string ThisFile([System.Runtime.CompilerServices.CallerFilePath] string p = "") => p;

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("KILN_TEST_ARTIFACTS", null);
        File.Delete(Path.Combine(refDir, Name));
        if (Directory.GetFileSystemEntries(refDir).Length == 0) Directory.Delete(refDir);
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
        Png(Path.Combine(refDir, Name), 0, 0);
        string actual = Png(Path.Combine(dir, "shot.png"), changed, by);
        var e = Record.Exception(() => ImageCompare.AssertMatches(actual, Name));
        Assert.Equal(matches, e == null);
        if (matches) return;
        Assert.Contains("2 of 100 pixels", e!.Message);
        Assert.True(File.Exists(Path.Combine(dir, "image-compare-probe.actual.png")));
        var diff = PngDecoder.DecodeRgba(File.ReadAllBytes(Path.Combine(dir, "image-compare-probe.diff.png")), out _, out _);
        Assert.Equal((255, 0, 0), (diff[0], diff[1], diff[2]));
    }
}

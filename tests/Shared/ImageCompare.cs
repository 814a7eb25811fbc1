using System.Runtime.CompilerServices;
using KilnEngine;

namespace KilnEngine.Testing;

/// <summary>
/// The one comparison of a picture with its reference, a PNG in <c>tests/references/</c> (every
/// test project's references in the one folder):
///
///     ImageCompare.AssertMatches(shotPath, "level.png");                                       // pixel by pixel
///     ImageCompare.AssertMatches(shotPath, "level.png", channelTolerance: 40, maxBadFraction: 0.02);
///     ImageCompare.AssertMatchesScaledDown(shotPath, "panel.png", 160, 96, maxMeanDifference: 3, maxCellDifference: 64);
///
/// Pixel by pixel, a pixel is bad when any of its four channels differs from the reference by more
/// than <c>channelTolerance</c> (0-255); the pictures match when they have the same size and at most
/// <c>maxBadFraction</c> of the pixels are bad. Scaled down, both are box-filtered to a grid of
/// cells first (small shifts of antialiased text matter little) and compared by colour: the mean
/// over the cells of the largest channel difference, and the largest one of any cell.
///
/// On a mismatch (or a missing reference) it writes <c>NAME.actual.png</c> (and, pixel by pixel,
/// <c>NAME.diff.png</c>: bad pixels red over a dimmed reference) to <c>$KILN_TEST_ARTIFACTS</c> or the
/// temp folder, and fails naming them. With <c>KILN_WRITE_REFERENCES=1</c> in the environment it
/// writes the picture (scaled down, for that comparison) as the reference instead.
/// </summary>
public static class ImageCompare
{
    /// <summary>The switch that makes every comparison write its reference.</summary>
    public const string WriteSwitch = "KILN_WRITE_REFERENCES";

    /// <summary>The folder of every reference picture.</summary>
    public static string Folder { get; } = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", "references"));

    static string ThisFile([CallerFilePath] string path = "") => path;

    /// <summary>Where the reference of that name is.</summary>
    public static string ReferencePath(string referenceName) => Path.Combine(Folder, referenceName);

    static bool Writing => Environment.GetEnvironmentVariable(WriteSwitch) == "1";

    public static void AssertMatches(string actualPng, string referenceName, int channelTolerance = 24, double maxBadFraction = 0.01)
    {
        string reference = ReferencePath(referenceName);
        var actualBytes = File.ReadAllBytes(actualPng);
        if (Writing)
        {
            File.Copy(actualPng, reference, true);
            return;
        }
        var (actualOut, diffOut) = OutputPaths(referenceName);
        var act = PngDecoder.DecodeRgba(actualBytes, out int aw, out int ah);
        var refp = ReadReference(reference, actualOut, actualBytes, out int rw, out int rh);
        SameSize(aw, ah, rw, rh, reference, actualOut, actualBytes);
        int bad = 0, worst = 0;
        var diff = new Rgba32[aw * ah];
        for (int i = 0, p = 0; p < diff.Length; p++, i += 4)
        {
            int d = 0;
            for (int c = 0; c < 4; c++) d = Math.Max(d, Math.Abs(act[i + c] - refp[i + c]));
            worst = Math.Max(worst, d);
            if (d > channelTolerance) { bad++; diff[p] = new Rgba32(255, 0, 0, 255); }
            else diff[p] = new Rgba32((byte)(refp[i] / 3), (byte)(refp[i + 1] / 3), (byte)(refp[i + 2] / 3), 255);
        }
        double fraction = (double)bad / diff.Length;
        if (fraction <= maxBadFraction) return;
        File.WriteAllBytes(actualOut, actualBytes);
        // Decoder and encoder both keep rows bottom first.
        File.WriteAllBytes(diffOut, PngEncoder.Encode(diff, aw, ah));
        throw new Xunit.Sdk.XunitException(
            $"{bad} of {diff.Length} pixels ({fraction:P2}) differ from {reference} by more than {channelTolerance} (worst {worst}); allowed {maxBadFraction:P2}. Actual: {actualOut}, difference: {diffOut}.");
    }

    /// <summary>
    /// Compares the picture, box-filtered to <paramref name="cellsX"/> by <paramref name="cellsY"/>
    /// cells, with a reference of that size: the mean cell difference must stay below
    /// <paramref name="maxMeanDifference"/> and every cell's below <paramref name="maxCellDifference"/>
    /// (a cell's difference is its largest colour channel's).
    /// </summary>
    public static void AssertMatchesScaledDown(string actualPng, string referenceName, int cellsX, int cellsY,
        double maxMeanDifference, int maxCellDifference)
    {
        string reference = ReferencePath(referenceName);
        var actualBytes = File.ReadAllBytes(actualPng);
        var full = PngDecoder.DecodeRgba(actualBytes, out int aw, out int ah);
        var cells = ScaleDown(full, aw, ah, cellsX, cellsY);
        if (Writing)
        {
            File.WriteAllBytes(reference, PngEncoder.Encode(cells, cellsX, cellsY));
            return;
        }
        var (actualOut, _) = OutputPaths(referenceName);
        var refp = ReadReference(reference, actualOut, actualBytes, out int rw, out int rh);
        SameSize(cellsX, cellsY, rw, rh, reference, actualOut, actualBytes);
        double sum = 0;
        int max = 0;
        for (int p = 0; p < cells.Length; p++)
        {
            var c = cells[p];
            int d = Math.Max(Math.Abs(c.r - refp[4 * p]), Math.Max(Math.Abs(c.g - refp[4 * p + 1]), Math.Abs(c.b - refp[4 * p + 2])));
            sum += d;
            max = Math.Max(max, d);
        }
        double mean = sum / cells.Length;
        if (mean < maxMeanDifference && max < maxCellDifference) return;
        File.WriteAllBytes(actualOut, actualBytes);
        throw new Xunit.Sdk.XunitException(
            $"Scaled down to {cellsX}x{cellsY}, the picture differs from {reference} by {mean:F2} on average (allowed below {maxMeanDifference}) and at most {max} in a cell (allowed below {maxCellDifference}). Actual: {actualOut}.");
    }

    /// <summary>The share of pixels of two same-sized PNGs whose colour channels differ by more than 30 in all.</summary>
    public static double DifferentFraction(string a, string b)
    {
        var pa = PngDecoder.DecodeRgba(File.ReadAllBytes(a), out int w, out int h);
        var pb = PngDecoder.DecodeRgba(File.ReadAllBytes(b), out _, out _);
        int differ = 0;
        for (int i = 0; i < w * h; i++)
            if (Math.Abs(pa[4 * i] - pb[4 * i]) + Math.Abs(pa[4 * i + 1] - pb[4 * i + 1]) + Math.Abs(pa[4 * i + 2] - pb[4 * i + 2]) > 30) differ++;
        return (double)differ / (w * h);
    }

    /// <summary>Box-filters RGBA bytes to a grid of opaque cells (rows in the same order as the input).</summary>
    static Rgba32[] ScaleDown(byte[] rgba, int width, int height, int w, int h)
    {
        var result = new Rgba32[w * h];
        for (int cy = 0; cy < h; cy++)
            for (int cx = 0; cx < w; cx++)
            {
                int x0 = cx * width / w, x1 = (cx + 1) * width / w, y0 = cy * height / h, y1 = (cy + 1) * height / h;
                long r = 0, g = 0, b = 0, n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        int i = 4 * (y * width + x);
                        r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; n++;
                    }
                if (n > 0) result[cy * w + cx] = new Rgba32((byte)(r / n), (byte)(g / n), (byte)(b / n), 255);
            }
        return result;
    }

    static (string actual, string diff) OutputPaths(string referenceName)
    {
        string outDir = Environment.GetEnvironmentVariable("KILN_TEST_ARTIFACTS") is { Length: > 0 } a ? a : Path.Combine(Path.GetTempPath(), "kiln-image-compare");
        Directory.CreateDirectory(outDir);
        string stem = Path.Combine(outDir, Path.GetFileNameWithoutExtension(referenceName));
        return (stem + ".actual.png", stem + ".diff.png");
    }

    static byte[] ReadReference(string reference, string actualOut, byte[] actualBytes, out int width, out int height)
    {
        if (!File.Exists(reference))
        {
            File.WriteAllBytes(actualOut, actualBytes);
            throw new Xunit.Sdk.XunitException($"No reference image {reference}; the picture is at {actualOut} ({WriteSwitch}=1 makes it the reference).");
        }
        return PngDecoder.DecodeRgba(File.ReadAllBytes(reference), out width, out height);
    }

    static void SameSize(int aw, int ah, int rw, int rh, string reference, string actualOut, byte[] actualBytes)
    {
        if (aw == rw && ah == rh) return;
        File.WriteAllBytes(actualOut, actualBytes);
        throw new Xunit.Sdk.XunitException($"The picture is {aw}x{ah}, the reference {reference} {rw}x{rh}; picture at {actualOut}.");
    }
}

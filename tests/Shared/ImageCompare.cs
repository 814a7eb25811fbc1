using System.Runtime.CompilerServices;
using KilnEngine;

namespace KilnEngine.Testing;

/// <summary>
/// Compares a screenshot with a reference PNG kept beside the test, with a tolerance.
///
///     ImageCompare.AssertMatches(shotPath, "level.png");            // reference: references/level.png beside the calling test file
///     ImageCompare.AssertMatches(shotPath, "level.png", channelTolerance: 40, maxBadFraction: 0.02);
///
/// A pixel is bad when any of its four channels differs from the reference by more than
/// <c>channelTolerance</c> (0-255); the images match when they have the same size and at most
/// <c>maxBadFraction</c> of the pixels are bad. On a mismatch (or a missing reference) it writes
/// <c>NAME.actual.png</c> and <c>NAME.diff.png</c> (bad pixels red over a dimmed reference) to
/// <c>$KILN_TEST_ARTIFACTS</c> or the temp folder, and fails naming both. With
/// <c>KILN_UPDATE_REFERENCES=1</c> in the environment it writes the screenshot as the reference instead.
/// </summary>
public static class ImageCompare
{
    public static void AssertMatches(string actualPng, string referenceName, int channelTolerance = 24, double maxBadFraction = 0.01,
        [CallerFilePath] string callerFile = "")
    {
        string reference = Path.Combine(Path.GetDirectoryName(callerFile)!, "references", referenceName);
        var actualBytes = File.ReadAllBytes(actualPng);
        if (Environment.GetEnvironmentVariable("KILN_UPDATE_REFERENCES") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(reference)!);
            File.Copy(actualPng, reference, true);
            return;
        }
        string outDir = Environment.GetEnvironmentVariable("KILN_TEST_ARTIFACTS") is { Length: > 0 } a ? a : Path.Combine(Path.GetTempPath(), "kiln-image-compare");
        Directory.CreateDirectory(outDir);
        string stem = Path.Combine(outDir, Path.GetFileNameWithoutExtension(referenceName));
        string actualOut = stem + ".actual.png", diffOut = stem + ".diff.png";
        var act = PngDecoder.DecodeRgba(actualBytes, out int aw, out int ah);
        if (!File.Exists(reference))
        {
            File.WriteAllBytes(actualOut, actualBytes);
            throw new Xunit.Sdk.XunitException($"No reference image {reference}; the screenshot is at {actualOut} (KILN_UPDATE_REFERENCES=1 makes it the reference).");
        }
        var refp = PngDecoder.DecodeRgba(File.ReadAllBytes(reference), out int rw, out int rh);
        if (aw != rw || ah != rh)
        {
            File.WriteAllBytes(actualOut, actualBytes);
            throw new Xunit.Sdk.XunitException($"The screenshot is {aw}x{ah}, the reference {reference} {rw}x{rh}; screenshot at {actualOut}.");
        }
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
}

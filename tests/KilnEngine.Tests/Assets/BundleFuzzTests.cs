using KilnEngine;

namespace KilnEngine.Tests.Assets;

public class BundleFuzzTests : EngineTest
{
    // The full 100,000-file run is the benchmark's ("bundle" group); this seeded share runs in CI.
    [Theory]
    [InlineData(1, 3000)]
    [InlineData(20260101, 3000)]
    public void Mutated_bundle_files_give_only_clean_errors(int seed, int count)
    {
        var report = BundleFuzzer.Run(BundleFuzzer.SampleBundle(), count, seed);
        Assert.Equal(count, report.Files);
        // Both sides of the reader are exercised: refusals at open and assets refused or loaded behind it.
        Assert.True(report.Refused > 0 && report.Opened > 0, report.ToString());
        Assert.True(report.AssetsRefused > 0 && report.AssetsLoaded > 0, report.ToString());
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}

using KilnEngine;
using Material = KilnEngine.Material;

namespace Kiln.Bench;

/// <summary>
/// The framework renderer's step before a draw (3 source materials, no effect managers) beside
/// the three warm variant lookups it makes, in the same run.
/// </summary>
public static class FrameworkRendererBench
{
    public static void Run()
    {
        BenchWorld.Start();
        var mats = new Material?[3];
        for (int i = 0; i < 3; i++) mats[i] = new Material(ShaderLibrary.StandardLit) { Name = "m" + i };
        var go = new GameObject("framework");
        go.AddComponent<MeshRenderer>();
        var r = go.AddComponent<Vantor.VantorRenderer>();
        r.materials = mats;
        r.PrepareRender();
        var cache = Vantor.MaterialVariantCache.Instance;
        var kw = new Vantor.ShaderKeywords();
        // Long warm-ups, so both cases are measured at the JIT's last tier.
        Measure.Case("variant-get-3", 2_000_000, () =>
        {
            cache.GetVariant(mats[0]!, -1, kw);
            cache.GetVariant(mats[1]!, -1, kw);
            cache.GetVariant(mats[2]!, -1, kw);
        }, warmup: 2_000_000);
        Measure.Case("framework-prerender", 2_000_000, r.PrepareRender, warmup: 2_000_000);
        Engine.Reset();
    }
}

using System.Runtime.CompilerServices;
using Kiln.Pack;
using KilnEngine;
using KilnEngine.Testing;
using Lumora;

namespace Game.Tests.render;

/// The showroom switched through its three quality levels by a Lua chunk, in a real window (Xvfb),
/// each level against its reference image.
public class QualityWindowTests : GameTest
{
    const int Width = 320, Height = 180;

    static string RepoRoot([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", ".."));

    static Rgba32 At(byte[] rgba, int x, int yFromTop)
    {
        int i = ((Height - 1 - yFromTop) * Width + x) * 4;
        return new Rgba32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>The range of the green channel over a rectangle (columns x0 to x1, rows y0 to y1 from the top).</summary>
    static int Spread(byte[] rgba, int x0, int y0, int x1, int y1)
    {
        int lo = 255, hi = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int g = At(rgba, x, y).g;
                lo = Math.Min(lo, g);
                hi = Math.Max(hi, g);
            }
        return hi - lo;
    }

    public override void Dispose()
    {
        UnreferenceAssetFieldFuncs.SerializeStringToAssetFunc = null;
        Quality.ResetForTests();
        AsyncWaitQueue.ResetForTests();
        base.Dispose();
    }

    [WindowFact]
    public void Each_level_draws_as_its_reference()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"kiln-quality-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var shots = new Dictionary<string, byte[]>();
        var blooms = new Dictionary<string, bool>();
        try
        {
            ContentPacker.Pack(Path.Combine(RepoRoot(), "content"), Path.Combine(dir, "out"));
            ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
            ContentTypes.RegisterAssembly(typeof(Quality).Assembly);
            Quality.ResetForTests();
            AsyncWaitQueue.ResetForTests();
            foreach (var name in new[] { "shaders", "showroom", "levels/showroom", "quality/sky.cubemap", "quality/pedestal_unlit.mat", "quality/pedestal_lit.mat", "quality/box_low.mat" })
                Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(dir, "out", name)));
            // Keyed assets come from the loaded bundles, by the game's naming rules, at once.
            UnreferenceAssetFieldFuncs.SerializeStringToAssetFunc = (key, done) =>
            {
                var id = ResManager.PathToAssetID(key);
                var bundle = AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.Name == id.BundleName);
                done(bundle?.LoadAsset(id.AssetName));
            };
            var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
            WindowOpen.Open(display, Width, Height, "quality");
            try
            {
                Scenes.Load("showroom");
                Frames(1, 1f / 60f);
                // The level's own script host runs the chunk (its cycling script is not loaded here).
                var lua = LuaManager.Singleton!.LuaState!;
                foreach (var level in new[] { "Low", "Middle", "High" })
                {
                    lua.DoString($"Lumora.Quality.CurrentQuality = \"{level}\"", "quality");
                    Assert.Equal(level, Quality.CurrentQuality);
                    string shot = Path.Combine(dir, level + ".png");
                    for (int i = 0; i < 3; i++)
                    {
                        display.BeginFrame();
                        Engine.Step(1f / 60f);
                        display.EndFrame(i == 2 ? shot : null);
                    }
                    shots[level] = File.ReadAllBytes(shot);
                    blooms[level] = Camera.Main!.GameObject.GetComponent<PostEffectBloom>() is { Enabled: true };
                    // Only the showroom's deliberately broken shader may fail to build.
                    var failed = Errors.Where(e => e.StartsWith("Material", StringComparison.Ordinal) && !e.Contains("\"Demo/Broken\"", StringComparison.Ordinal)).ToArray();
                    Assert.True(failed.Length == 0, string.Join("\n", failed));
                    ImageCompare.AssertMatches(shot, "quality-" + level.ToLowerInvariant() + ".png", channelTolerance: 40, maxBadFraction: 0.02);
                }
            }
            finally { display.Dispose(); }
        }
        finally
        {
            foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        Assert.Equal(new Dictionary<string, bool> { ["Low"] = false, ["Middle"] = false, ["High"] = true }, blooms);
        var px = shots.ToDictionary(kv => kv.Key, kv => PngDecoder.DecodeRgba(kv.Value, out _, out _));
        static bool Near(Rgba32 c, int r, int g, int b) => Math.Abs(c.r - r) < 20 && Math.Abs(c.g - g) < 20 && Math.Abs(c.b - b) < 20;
        // The pedestal shows the model's stone at every level, its normal map's studs where it is lit
        // (a flat colour spreads by a few steps over its face at most).
        var spread = px.ToDictionary(kv => kv.Key, kv => Spread(kv.Value, 108, 88, 122, 104));
        Assert.True(spread["Low"] is > 8 and < 60, $"the unlit stone at Low spreads by {spread["Low"]}");
        Assert.True(spread["Middle"] >= 60 && spread["High"] >= 60, $"the lit studs spread by {spread["Middle"]} (Middle), {spread["High"]} (High)");
        // The mirror box is fixed to Low: its flat cyan (0.1 0.8 0.8) at every level.
        Assert.All(px.Values, p => Assert.True(Near(At(p, 195, 90), 26, 204, 204), "mirror box on its Low material"));
        // High adds bloom (and the top light) over Middle: a good part of the picture changes.
        int changed = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                Rgba32 a = At(px["Middle"], x, y), b = At(px["High"], x, y);
                if (Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))) > 12) changed++;
            }
        Assert.True(changed > 1000, $"{changed} pixels differ between Middle and High");
    }
}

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
        // The pedestal is flat and unlit (its Unlit colour, 0.55 0.5 0.42) at Low only.
        Assert.True(Near(At(px["Low"], 120, 95), 140, 128, 107), "pedestal unlit at Low");
        Assert.False(Near(At(px["Middle"], 120, 95), 140, 128, 107), "pedestal lit at Middle");
        Assert.False(Near(At(px["High"], 120, 95), 140, 128, 107), "pedestal lit at High");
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

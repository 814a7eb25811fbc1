/*
 * Packs three demo effect templates, serves them from a test address and loads them by effect id
 * through the game's pool and the framework's pool. Packing happens once and is shared, while the
 * constructor resets the asset layer, starts a scene, serves the packed output and builds a new
 * pool for each test. Take is the common path: register a pool for the id, step frames until it
 * reports, then get an instance. Loading and effects advance only as the tests step frames, so the
 * times below are sums of frame lengths.
 */
using Kiln.Pack;
using KilnEngine;
using Vantor;

namespace Game.Tests.assets.pools;

/// <summary>The demo content's effect templates, packed by the packer and loaded through the real asset manager.</summary>
public class DemoTemplateTests : GameTest
{
    const string Cdn = "http://pools.test";
    /// <summary>
    /// xUnit creates a new class instance for each test, so the packed output is kept in a static
    /// Lazy and built on first use. Tests must treat it as read-only.
    /// </summary>
    static readonly Lazy<(string dir, PackResult result)> packed = new(Pack);
    readonly Game.GameObjectPool pools;

    static (string, PackResult) Pack()
    {
        // The process id and GUID keep parallel or repeated runs out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), $"kiln-pool-templates-{Environment.ProcessId}-{Guid.NewGuid():N}");
        string demo = Path.Combine(RepoRoot(), "content", "bundles", "effect");
        foreach (var id in new[] { "1001", "1002", "1003" })
        {
            var to = Path.Combine(root, "content", "bundles", "effect", id + ".prefab");
            Directory.CreateDirectory(to);
            // A template is a folder named like a file. Only the files directly in it are copied,
            // so a subfolder added to a template would be missing from the pack.
            foreach (var f in Directory.GetFiles(Path.Combine(demo, id + ".prefab"))) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        var result = ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "out"));
        return (Path.Combine(root, "out"), result);
    }

    // This file lies in tests/Game.Tests/assets/pools/.
    static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", "..", ".."));

    public DemoTemplateTests()
    {
        AssetManager.ResetForTests();
        PrefabPool.Instance.ResetForTests();
        // Component types are registered before anything is loaded, because the templates contain
        // components from both assemblies.
        ContentTypes.RegisterAssembly(typeof(Game.GameObjectPool).Assembly);
        ContentTypes.RegisterAssembly(typeof(ParticleSystem).Assembly);
        StartFirstScene();
        PrefabPool.Instance.ResetForTests(); // its sweep timer hangs on the scheduler the scene started
        ServedContent.Start(packed.Value.dir, packed.Value.result.ManifestHash, Cdn, done => Until(done));

        // This is the pool's default strategy, and the row for 1002 expects exactly these values
        // because that template has none of its own.
        pools = TestPools.Make(new Game.GameObjectPool.PoolStrategy(0, 4, 0));
    }

    public override void Dispose()
    {
        AssetManager.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// 200 frames of 0.125 s allow 25 simulated seconds before the wait gives up.
    /// </summary>
    static void Until(Func<bool> done, int frames = 200) => StepUntil(done, 0.125f, frames);

    [Theory]
    [InlineData(1001, 3, 2, 10)] // its own strategy component
    [InlineData(1002, 0, 4, 0)]  // none: the pool's default
    public void An_effect_template_loads_by_its_id_with_its_strategy(int effectId, int trim, int keep, int life)
    {
        var id = ResManager.EffectIdToAssetId(effectId);
        string? report = null;
        // The report has three states: null while loading, an empty string on success and an error
        // text on failure.
        pools.RegisterPool(id, false, e => report = e);
        Until(() => report != null);
        Assert.Equal("", report);
        var s = pools.getPool(id)!.Strategy!;
        Assert.Equal((trim, keep, life), (s.CacheReleaseTime, s.CacheMinCount, s.PoolReleaseTime));

        GameObject? got = null;
        // No frame is stepped before the check, so with the template loaded the callback has to
        // run inside this call.
        pools.AsyncGet(id, o => got = o, false);
        Assert.NotNull(got);
        Assert.Equal(effectId.ToString(), got!.Name);
        Assert.True(got.Transform.ChildCount > 0);
        pools.Release(got);
        // Both strategies keep at least two instances, so the single released one stays cached.
        Assert.Equal(1, pools.getPool(id)!.CachedCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_effect_fails_its_pool_with_the_asset_layer_s_text()
    {
        var id = ResManager.EffectIdToAssetId(9999);
        string? report = null;
        pools.RegisterPool(id, false, e => report = e);
        Until(() => report != null);
        Assert.StartsWith("PoolObj Loaded failed!AssetID=effect/9999.prefab: 9999,ErrorStr=", report);
    }

    [Fact]
    public void The_framework_pool_spawns_a_template_with_its_own_strategy()
    {
        var wait = Vantor.GameObjectPool.Instance.Spawn(ResManager.EffectIdToAssetId(1003));
        // MoveNext is true while the spawn is pending and false once it has an instance or an
        // error.
        Until(() => !wait.MoveNext());
        Assert.Null(wait.Error);
        var strategy = wait.Instance!.GetComponent<Vantor.PoolStrategy>()!;
        Assert.Equal((60f, 20f, 3), (strategy.PrefabReleaseAfterFree, strategy.InstanceReleaseAfterFree, strategy.InstancePoolCount));
    }

    // The demo effects' parts, as the pool hands them out.
    [Fact]
    public void Effect_1001_bursts_sparks_with_an_additive_glow()
    {
        var fx = Take(1001);
        Frames(1, 0.05f);
        var systems = fx.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(2, systems.Length);
        // All 40 particles are there after one frame of 0.05 s, so they come as a burst and not at
        // a rate over time.
        Assert.Equal(40, systems[0].ParticleCount);
        Assert.Equal(1, systems[1].ParticleCount);
        foreach (var r in fx.GetComponentsInChildren<ParticleRenderer>())
            Assert.Equal("Kiln/Particles Additive", r.SharedMaterial!.ShaderName);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Effect_1002_is_a_flip_book_ring_and_1003_a_trail_under_one_effect_timer()
    {
        var ring = Take(1002).GetComponentInChildren<ParticleSystem>()!;
        Assert.True(ring.FlipBook.enabled);
        Assert.Equal((4, 2), (ring.FlipBook.tilesX, ring.FlipBook.tilesY));

        var fx = Take(1003);
        var control = fx.GetComponent<EffectControl>()!;
        Assert.Equal((0.2f, 2f, 1f), (control.delay, control.Duration, control.Fadeout));
        var motes = fx.GetComponentInChildren<ParticleSystem>()!;
        control.Play();
        // 0.25 s is just past the control's 0.2 s delay, so the motes must have started.
        Frames(1, 0.25f);
        Assert.True(motes.IsPlaying);
        // Played in place, the trail still draws a ribbon: round its place, a metre across.
        var trail = fx.GetComponentInChildren<TrailRenderer>()!;
        Frames(12, 0.05f);
        var points = Enumerable.Range(0, trail.PointCount).Select(trail.GetPosition).ToList();
        Assert.True(points.Count >= 10, $"{points.Count} trail points");
        // Measures the largest distance between any two trail points, which for a circle is its
        // diameter. The lower bound leaves room because the points are samples and need not lie
        // exactly opposite each other.
        Assert.InRange(points.Max(p => points.Max(q => (p - q).Magnitude)), 0.8f, 1.05f);
        trail.Write(new Vector3(0, 2, -5));
        // Ten points in a row are joined by nine segments, which matches the minimum of ten points
        // above.
        Assert.True(trail.SegmentCount >= 9, $"{trail.SegmentCount} segments");
        // Brings the time since Play to 0.25 + 0.6 + 1.5 = 2.35 s. That is past delay plus
        // duration, 2.2 s, so the motes have stopped although the fade-out runs on to 3.2 s.
        Frames(6, 0.25f);
        Assert.False(motes.IsPlaying);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// For 1003 the end point of 3.2 s is the sum of its control's delay, duration and fade-out:
    /// 0.2 + 2 + 1. Changing one of them in the content means moving the end point too.
    /// </summary>
    [Theory]
    [InlineData(1001, 1f, "glow", EffectLevelFilter.LevelType.Middle)]
    [InlineData(1002, 1.8f, "echoes", EffectLevelFilter.LevelType.High)]
    [InlineData(1003, 3.2f, "trail/motes", EffectLevelFilter.LevelType.High)]
    public void Each_demo_effect_has_an_end_point_and_a_part_shown_from_an_effect_level_on(int effectId, float end, string part, EffectLevelFilter.LevelType from)
    {
        // Set one level below the threshold before the instance is taken, so that the part starts
        // out hidden.
        EffectLevelFilter.Level = from - 1;
        var fx = Take(effectId);
        var points = fx.GetComponent<TimeEvent>()!.TimeEventDatas;
        // One end point (1001 also has its "hit" point for the UI effect player's rows).
        Assert.Single(points, p => p.key == "end");
        Assert.Contains(("end", end), points.Select(p => (p.key, p.time)));
        var extra = fx.Transform.Find(part)!.GameObject;
        Assert.False(extra.ActiveSelf);
        EffectLevelFilter.Level = from;
        // The instance is already out of the pool, so the filters are told to apply the new level
        // to it.
        EffectLevelFilter.RefreshAll();
        Assert.True(extra.ActiveSelf);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Checks the report before asking for an instance, so a template that failed to load shows the
    /// pool's error text rather than a missing object.
    /// </summary>
    GameObject Take(int effectId)
    {
        GameObject? got = null;
        var id = ResManager.EffectIdToAssetId(effectId);
        string? report = null;
        pools.RegisterPool(id, false, e => report = e);
        StepUntil(() => report != null, 0.125f, 200);
        Assert.Equal("", report);
        pools.AsyncGet(id, o => got = o, true);
        Assert.NotNull(got);
        return got!;
    }
}

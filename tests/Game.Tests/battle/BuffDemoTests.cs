/*
 * Runs the packed demo buff through the whole chain: bundles are packed once, served to the asset
 * manager, and loaded while StepUntil advances the engine. The constructor resets the shared
 * pools, registers the content types and starts the scene before it serves the bundles, then
 * creates the BuffManager with its static delegates. A test builds the character with Hero, gets a
 * player from Burn and plays keys on it, in that order, because the anchor delegate reads the
 * fields Hero fills. One test checks state and events, one plain data, and one compares rendered
 * images.
 */
using Kiln.Pack;
using KilnEngine;
using KilnEngine.Testing;
using Game.Tests.assets;
using Game.Tests.assets.pools;
using Vantor;

namespace Game.Tests.battle;

/// The demo's buff "demo/burn" and its formation data, packed from content/ by the packer and loaded
/// through the real asset manager, played on the demo character; drawn in a real window (Xvfb).
public sealed class BuffDemoTests : GameTest
{
    const string Cdn = "http://buffs.test";
    static readonly string[] Bundles =
    {
        "actor/hero", "actor/buff/demo/burn.asset", "material/demo_burn.mat", "material/demo_flash.mat",
        "anim/demo_burn_pulse.anim", "anim/demo_flash.anim", "effect/1001.prefab", "effect/1003.prefab", "config/battle",
    };
    /// <summary>
    /// Static and lazy, so the first test that needs the packed content pays for it and later ones
    /// reuse the same directory and manifest.
    /// </summary>
    static readonly Lazy<(string dir, PackResult result)> packed = new(() => ServedContent.PackDemo(Bundles));
    readonly BuffManager manager;
    readonly List<string> played = new();
    GameObject? top, center;

    public BuffDemoTests()
    {
        // These managers and pools are static and outlive a test, so what an earlier test loaded
        // must go before this one counts or loads anything.
        AssetManager.ResetForTests();
        PrefabPool.Instance.ResetForTests();
        ResourcePool<Material>.Instance.ResetForTests();
        ResourcePool<AnimationClip>.Instance.ResetForTests();
        ResourcePool<BuffAsset>.Instance.ResetForTests();
        ContentTypes.RegisterAssembly(typeof(Game.GameObjectPool).Assembly);
        ContentTypes.RegisterAssembly(typeof(ParticleSystem).Assembly);
        StartFirstScene();
        PrefabPool.Instance.ResetForTests();
        ServedContent.Start(packed.Value.dir, packed.Value.result.ManifestHash, Cdn, done => StepUntil(done, 0.125f));

        TestPools.Make(new Game.GameObjectPool.PoolStrategy(0, 4, 0));
        manager = new GameObject("Buffs").AddComponent<BuffManager>();
        // The fields are read when a stage asks for its anchor, not here, so they may still be
        // null now. Each anchor type other than Top gets the center object.
        BuffManager.GetAnchorDel = (anchor, actor) => anchor == BuffAnchorType.Top ? top! : center!;
        // The state is only written down, never started on the animator, so its end event will not
        // come by itself and a test has to dispatch it.
        BuffManager.PlayAnimDel = (animator, state) => played.Add(state);
    }

    public override void Dispose()
    {
        // The delegates capture this instance; left in place, they would hand its anchors to buffs
        // of a later test.
        BuffManager.GetAnchorDel = null;
        BuffManager.PlayAnimDel = null;
        ResourcePool<Material>.Instance.ResetForTests();
        ResourcePool<AnimationClip>.Instance.ResetForTests();
        ResourcePool<BuffAsset>.Instance.ResetForTests();
        AssetManager.ResetForTests();
        base.Dispose();
    }

    T Load<T>(string bundle, string asset) where T : EngineObject
    {
        EngineObject? got = null;
        string? error = null;
        ResManager.LoadObjectByAssetID(bundle, asset, typeof(T), (o, e) => { got = o; error = e; });
        // Loading needs engine steps to progress, so the wait steps until there is an object or an
        // error text. An object of the wrong type then fails the assertion below.
        StepUntil(() => got != null || !string.IsNullOrEmpty(error), 0.125f);
        Assert.True(got is T, error);
        return (T)got!;
    }

    /// The demo character with its renderer's material effect and the two anchors the buff asks for.
    GameObject Hero(bool animated)
    {
        var hero = EngineObject.Instantiate(Load<GameObject>("actor/hero", "hero"));
        // The buff changes materials through this component, so it must sit on the renderer's own
        // object.
        hero.GetComponentInChildren<SkinnedMeshRenderer>()!.GameObject.AddComponent<RendererEffect>();
        if (animated)
        {
            hero.AddComponent<HeroGreeting>(); // the wave clip's event receiver
            hero.AddComponent<Animator>().Controller = Load<AnimatorController>("actor/hero", "hero");
        }
        top = new GameObject("Top");
        // As children of the character the anchors carry their effects along with it; the false
        // keeps their local values, which are then set to heights above its root.
        top.Transform.SetParent(hero.Transform, false);
        top.Transform.LocalPosition = new Vector3(0, 1.9f, 0);
        center = new GameObject("Center");
        center.Transform.SetParent(hero.Transform, false);
        center.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        return hero;
    }

    BuffPlayer Burn(GameObject hero)
    {
        BuffPlayer? player = null;
        manager.AddPlayer("demo/burn", hero, p => player = p);
        // AddPlayer answers through its callback only after the asset and its resources have
        // loaded, hence the stepping.
        StepUntil(() => player != null, 0.125f);
        return player!;
    }

    Material[] Shown(GameObject hero) => hero.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterials!;

    [Fact]
    public void The_burn_loops_in_red_with_embers_overhead_and_its_hit_flashes_hurts_and_ends()
    {
        var hero = Hero(animated: true);
        var own = Shown(hero);
        var burn = Burn(hero);
        burn.Play("loop");
        Assert.Equal("demo_burn", Shown(hero)[0].Name);
        Assert.Equal(ClipWrap.Loop, hero.GetComponentInChildren<ClipPlayer>()!["demo_burn_pulse"]!.WrapMode);
        Assert.Equal("1003", top!.Transform.GetChild(0).GameObject.Name);
        // 30 frames of 0.1 s make 3 s, after which the looping key must still be playing.
        Frames(30, 0.1f);
        Assert.True(burn.IsPlaying("loop"));

        int hits = 0;
        burn.Play("hit", () => hits++);
        Assert.Equal("demo_flash", Shown(hero)[0].Name);
        Assert.Equal(new[] { "hurt" }, played);
        var sparks = center!.Transform.GetChild(0).GameObject;
        Assert.Equal("1001", sparks.Name);
        // Ends the "hurt" state by hand, so that the sparks are the last thing the hit waits for.
        hero.GetComponent<AnimatorEventDispatcher>()!.DispatchEvent("end", "hurt", default);
        // 9 frames reach 0.9 s, just short of the end point; the 3 frames below reach 1.2 s, clear
        // of any rounding at exactly 1 s.
        Frames(9, 0.1f);
        Assert.Equal(0, hits); // the sparks' "end" comes at 1 s
        Frames(3, 0.1f);
        Assert.Equal(1, hits);
        Assert.False(sparks.ActiveSelf);

        int removed = 0;
        burn.OnRemoveAction = () => removed++;
        // Not forced, yet one frame is enough: the hit has ended, and a looping key does not hold
        // up a removal.
        manager.RemovePlayer(burn);
        Frames(1, 0.1f);
        Assert.Equal(1, removed);
        Assert.Equal(own, Shown(hero));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_formation_data_holds_its_distances()
    {
        var f = Load<BattlePosCoreData>("config/battle", "formation");
        // Halves and quarters are exact in a float, so the values can be compared without a
        // tolerance.
        Assert.Equal(new[] { 3, 0.5f, -0.5f, 2, 0.25f, -0.25f, 1.5f }, new[] { f.F2CDis, f.F2COffset, f.F2COffsetEnemy, f.B2FDis, f.B2FOffset, f.B2FOffsetEnemy, f.SideDis });
    }

    [WindowFact]
    public void A_target_in_loop_at_a_fixed_clip_time_then_in_its_own_look_after_a_forced_removal()
    {
        var hero = Hero(animated: false);
        var burn = Burn(hero);
        // Process id and a new GUID keep the pictures of parallel runs apart.
        string dir = Path.Combine(Path.GetTempPath(), $"kiln-buff-shots-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string before = Path.Combine(dir, "before.png"), loop = Path.Combine(dir, "buff-loop.png"), after = Path.Combine(dir, "buff-removed.png");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 200, 150, "buff");
        try
        {
            var camGo = new GameObject("cam");
            camGo.Transform.Position = new Vector3(0.5f, 1.7f, -2.6f);
            camGo.Transform.LookAt(new Vector3(0, 1.5f, 0));
            camGo.AddComponent<Camera>().BackgroundColor = new Color(0.15f, 0.18f, 0.25f, 1);
            var sun = new GameObject("sun");
            sun.Transform.EulerAngles = new Vector3(40, 30, 0);
            sun.AddComponent<Light>().Color = Color.White;
            RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.3f, 1);
            // Steps the engine by 1/30 s per drawn frame and saves only the last one, so earlier
            // frames serve to let the scene advance.
            void Shoot(int frames, string? shot)
            {
                for (int i = 0; i < frames; i++)
                {
                    display.BeginFrame();
                    Engine.Step(1f / 30f);
                    display.EndFrame(i == frames - 1 ? shot : null);
                }
            }
            Shoot(2, before);

            burn.Play("loop");
            // The embers from a fixed seed; their control waits for a play, which nothing of the
            // buff gives it, so the test starts it as a script would. The glow is held half-way up its pulse.
            foreach (var ps in top!.GetComponentsInChildren<ParticleSystem>(true)) { ps.NewSeedEachPlay = false; ps.RandomSeed = 42; }
            top.GetComponentInChildren<EffectControl>()!.Play();
            var pulse = hero.GetComponentInChildren<ClipPlayer>()!["demo_burn_pulse"]!;
            // Time is fixed and speed is 0, so the glow has the same strength however many frames
            // are drawn before the picture.
            pulse.Time = 0.25f;
            pulse.Speed = 0;
            // 18 frames at 1/30 s give the embers 0.6 s to appear; the range below confirms that
            // some are in the picture.
            Shoot(18, loop);
            Assert.InRange(top.GetComponentInChildren<ParticleSystem>()!.ParticleCount, 2, 10);

            manager.RemovePlayer(burn, true);
            Shoot(2, after);
        }
        finally { display.Dispose(); }
        // The character was built without an Animator, so this one message is expected and any
        // other error fails the test.
        Assert.Equal(new[] { BuffPlayer.BuffInstance.NoAnimator }, Errors);
        ImageCompare.AssertMatches(loop, "buff-loop.png", channelTolerance: 40, maxBadFraction: 0.02);
        ImageCompare.AssertMatches(after, "buff-removed.png", channelTolerance: 40, maxBadFraction: 0.02);
        // Its own look: as before the buff, and far from the burning one.
        Assert.True(ImageCompare.DifferentFraction(before, after) < 0.002);
        // Two comparisons within the same run: under 0.2% of the picture may differ before and
        // after the buff, while over 5% must differ between burning and removed. The second keeps
        // the first from passing when the buff draws nothing.
        Assert.True(ImageCompare.DifferentFraction(loop, after) > 0.05);
    }
}

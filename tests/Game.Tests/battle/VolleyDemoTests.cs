using Kiln.Pack;
using KilnEngine;
using KilnEngine.Testing;
using Game.Tests.assets;
using KilnLua;
using Vantor;
using Shapes = KilnEngine.Tests.Rendering.Shapes;

namespace Game.Tests.battle;

/// The demo's skill "demo/volley" and its orb, packed from content/ and loaded through the real asset
/// manager, played from a caster at two dummies, the orbs flown by the demo's own script paths
/// (content/Lua/flyer_paths.lua); drawn in a real window (Xvfb).
public sealed class VolleyDemoTests : GameTest
{
    const string Cdn = "http://volley.test";
    const float Dt = 1f / 30;
    static readonly Lazy<(string dir, PackResult result)> packed =
        new(() => ServedContent.PackDemo("actor/skill/demo/volley.asset", "effect/1002.prefab", "effect/1004.prefab"));
    readonly Dictionary<int, Transform> actors = new();
    readonly SkillAssetPlayer player;
    readonly List<string> hits = new();
    readonly Game.GameObjectPool pools;

    public VolleyDemoTests()
    {
        AssetManager.ResetForTests();
        PrefabPool.Instance.ResetForTests();
        ContentTypes.RegisterAssembly(typeof(Game.GameObjectPool).Assembly);
        ContentTypes.RegisterAssembly(typeof(ParticleSystem).Assembly);
        StartFirstScene();
        PrefabPool.Instance.ResetForTests();
        ServedContent.Start(packed.Value.dir, packed.Value.result.ManifestHash, Cdn, done => StepUntil(done, Dt));

        var go = new GameObject("Pools");
        go.SetActive(false);
        pools = go.AddComponent<Game.GameObjectPool>();
        pools.defaultPoolStrategy = new Game.GameObjectPool.PoolStrategy(0, 4, 0);
        go.SetActive(true);
        new GameObject("Resident").AddComponent<ResidentObjectManager>();
        var skills = new GameObject("SkillManager").AddComponent<SkillManager>();

        // The arena's places: the caster facing the two dummies (their transforms at their centres).
        // The attack moves its object: the caster's body, under the placed caster.
        var caster = new GameObject("Caster").Transform;
        caster.SetPositionAndRotation(new Vector3(-2, 0.3f, 0.5f), Quaternion.Euler(0, 90, 0));
        var body = AttackActor.Make("Body");
        body.Transform.SetParent(caster, false);
        player = SkillAssetPlayer.GetOrCreate(body.GameObject);
        actors[1] = caster;
        var wood = new Material(ShaderLibrary.Unlit) { Name = "wood" };
        wood.SetColor("_Color", new Color(0.55f, 0.4f, 0.25f, 1));
        var stone = new Material(ShaderLibrary.Unlit) { Name = "stone" };
        stone.SetColor("_Color", new Color(0.45f, 0.45f, 0.5f, 1));
        var figure = Shapes.Object("Figure", Shapes.Cube(), stone).Transform;
        figure.SetParent(caster, false);
        figure.LocalPosition = new Vector3(0, 0.8f, 0);
        figure.LocalScale = new Vector3(0.6f, 1.6f, 0.6f);
        foreach (var (index, z) in new[] { (2, 1.8f), (3, -0.8f) })
        {
            var dummy = Shapes.Object("Dummy" + index, Shapes.Cube(), wood).Transform;
            dummy.Position = new Vector3(2, 0.9f, z);
            dummy.LocalScale = new Vector3(0.8f, 1.8f, 0.8f);
            actors[index] = dummy;
        }
        // As the demo script answers: the "each" kinds are the targets, the others the player.
        SkillManager.GetAnchorPosDel = (param, kind, list) =>
        {
            if (param == null) return false;
            if (kind is 0 or 1 or 8 or 9) foreach (int t in param.targetIdxs!) list.Add(actors[t]);
            else list.Add(actors[param.playerIdx]);
            return false;
        };
        SkillManager.HitEventDel = (hitter, struck) => hits.Add($"{hitter}>{struck}@{Time.FrameCount}");

        LuaManager.ScriptFolder = Path.Combine(ServedContent.RepoRoot(), "content", "Lua");
        var lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
        lua.DoString("""
            local Paths = require("flyer_paths")
            Game.SkillManager.BeginFlyerPathDel = function(path, param, inst)
              assert(Paths.Begin(path, param, function(index) return KilnEngine.GameObject.Find(index == 1 and "Caster" or "Dummy" .. index).Transform.Position end))
            end
            """, "volley");

        skills.Register("demo/volley");
        StepUntil(() => skills.CheckRegistered("demo/volley"), Dt);
        // The orb's effect pools, registered by the skill's set-up, load on their own.
        int loaded = 0;
        foreach (int id in new[] { 1002, 1004 })
            pools.RegisterPool(ResManager.EffectIdToAssetId(id), false, error => { Assert.True(string.IsNullOrEmpty(error), error); loaded++; });
        StepUntil(() => loaded == 2, Dt);
    }

    public override void Dispose()
    {
        // Later tests read their scripts from bundles.
        LuaManager.ScriptFolder = null;
        AssetManager.ResetForTests();
        base.Dispose();
    }

    int start;

    void Play()
    {
        var volley = SkillManager.Singleton!.GetAsset("demo/volley")!;
        Assert.True(player.Play(volley, new SkillPlayParam(1, new[] { 2, 3 }, new[] { 2, 3 })));
        player.GetComponent<Animator>()!.SetTrigger("attack");
        start = Time.FrameCount;
    }

    static int Shown(string name) => GameObject.FindAll<Transform>().Count(t => t.GameObject.Name == name);

    [Fact]
    public void The_volley_flies_its_orbs_along_arcs_hits_each_target_and_leaves_nothing_behind()
    {
        int completed = 0;
        SkillManager.PlayCompleteDel = _ => completed = Time.FrameCount - start;
        Play();
        Frames(12, Dt);
        // 0.4 s in: the begin's orb (for both targets) is high on its arch with its glow at its part "glow".
        var orb = GameObject.FindAll<SkillFlyerAsset>().Single(f => f.SkillParam!.TargetIdxs!.Length == 2);
        Assert.Contains(GameObject.FindAll<TransformByTarget>(), f => f.GameObject.Name == "1004" && f.Transform.Position == orb.Transform.Find("glow")!.Position);
        Assert.True(orb.Transform.Position.y > 2.5f, $"{orb.Transform.Position}");
        Frames(60, Dt);
        // The one orb for both, then the one-by-one and the chain orbs, one target each; every hit the caster's.
        Assert.Equal(new[] { "1>2", "1>3", "1>2", "1>2", "1>3", "1>3" }, hits.Select(h => h[..3]));
        Assert.InRange(completed, 40, 72);
        Assert.Equal((0, 0), (GameObject.FindAll<SkillFlyerAsset>().Length, Shown("1004")));
        Assert.Empty(Errors);
    }

    [WindowFact]
    public void The_volley_in_flight_at_a_fixed_frame()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-volley-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 320, 200, "volley");
        try
        {
            var cam = Shapes.Camera("cam", new Vector3(-3, 3.5f, -6.5f));
            cam.Transform.LookAt(new Vector3(0.3f, 2, 0.5f));
            cam.BackgroundColor = new Color(0.2f, 0.12f, 0.1f, 1);
            // The glow's lights well up at random: from a fixed seed for the picture, in every copy.
            foreach (var ps in pools.getPool(ResManager.EffectIdToAssetId(1004))!.Prototype!.GetComponentsInChildren<ParticleSystem>(true))
            {
                ps.NewSeedEachPlay = false;
                ps.RandomSeed = 7;
            }
            Play();
            // 0.8 s in: the begin's orb coming down between the dummies, the one-by-one orbs (0.3 s and
            // 0.7 s) and the chain's first (0.6 s) on their arches, each with its trail.
            for (int i = 0; i < 24; i++)
            {
                display.BeginFrame();
                Engine.Step(Dt);
                display.EndFrame(i == 23 ? shot : null);
            }
            Assert.Equal(4, GameObject.FindAll<SkillFlyerAsset>().Length);
        }
        finally { display.Dispose(); }
        Assert.Empty(Errors);
        // The orbs and their trails cover about 2 % of the picture: a tighter share than usual.
        ImageCompare.AssertMatches(shot, "volley.png", channelTolerance: 40, maxBadFraction: 0.004);
    }
}

using Game.Tests.assets.pools;
using KilnEngine;
using KilnEngine.Testing;

namespace Game.Tests.battle;

/// Projectiles in a world with the game object pool, a resident holder, a caster with its skill
/// player and actors 1 to 9 standing in a row, each turned a quarter round. The anchors of a
/// parameter are its targets' actors (its player's for the attacker's hand); effect templates wait
/// until the test finishes their load.
public abstract class FlyerTest : PoolTest
{
    protected readonly Game.GameObjectPool Pools;
    protected readonly Transform Resident;
    protected readonly SkillAssetPlayer Player;
    protected readonly Dictionary<int, Transform> Actors = new();
    /// Hits as the scripts heard them: "hitter>struck".
    protected readonly List<string> Hits = new();
    /// Whether anchored effects are attached to their anchor.
    protected bool Attach;

    protected FlyerTest()
    {
        ContentTypes.RegisterAssembly(typeof(SkillAsset).Assembly);
        Resident = new GameObject("Resident").AddComponent<ResidentObjectManager>().Transform;
        var go = new GameObject("Pools");
        go.SetActive(false);
        Pools = go.AddComponent<Game.GameObjectPool>();
        Pools.defaultPoolStrategy = new Game.GameObjectPool.PoolStrategy(0, 4, 0);
        go.SetActive(true);
        Player = SkillAssetPlayer.GetOrCreate(AttackActor.Make("Caster").GameObject);
        for (int i = 1; i <= 9; i++)
        {
            var actor = new GameObject("actor" + i).Transform;
            actor.SetPositionAndRotation(new Vector3(i * 10, 0, 0), Quaternion.Euler(0, 90, 0));
            Actors[i] = actor;
        }
        SkillManager.GetAnchorPosDel = (param, kind, list) =>
        {
            if (param == null) return false;
            if (kind == (int)SkillPosAnchor.AtkerHandR) list.Add(Actors[param.playerIdx]);
            else foreach (int t in param.targetIdxs ?? Array.Empty<int>()) list.Add(Actors[t]);
            return Attach;
        };
        SkillManager.HitEventDel = (hitter, struck) => Hits.Add($"{hitter}>{struck}");
    }

    /// A projectile template "orb" with a part "glow", and its triggers; set up (pools registered).
    protected static SkillFlyerAsset Orb(float keepTime = 0, bool hitFinish = false, bool dontHit = false, bool pathEndFinish = false,
        params SkillFlyerEffectTrigger[] triggers)
    {
        var root = GameObject.CreateTemplate("orb");
        var glow = GameObject.CreateTemplate("glow");
        glow.Transform.SetParent(root.Transform, false);
        glow.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var orb = root.AddComponent<SkillFlyerAsset>();
        orb.keepTime = keepTime;
        orb.hitFinish = hitFinish;
        orb.dontHit = dontHit;
        orb.pathEndFinish = pathEndFinish;
        foreach (var t in triggers) if (t.posType == SkillFlyerEffectTrigger.PosType.Child) t.parant = glow.Transform;
        orb.effects = triggers;
        orb.Setup();
        return orb;
    }

    protected static SkillFlyerEffectTrigger On(SkillFlyerEvent e, int effectId, float delay = 0, SkillFlyerEffectTrigger.PosType pos = SkillFlyerEffectTrigger.PosType.World) =>
        new() { eveType = e, effectId = effectId, delay = delay, posType = pos, posAnchorOffset = new Vector3(0, 1, 0) };

    /// Finishes the pending load of an effect template, with an "end" time point when given.
    protected void FinishEffect(int id, float? end = null)
    {
        var t = GameObject.CreateTemplate(id.ToString());
        if (end is { } e) t.AddComponent<TimeEvent>().timeEventDatas.Add(new TimeEvent.TimeEventData { key = "end", time = e });
        Assets.Finish(ResManager.EffectIdToAssetId(id), t);
    }

    /// The effects of that number shown now (active, out of the pool).
    protected static int Shown(int id) => GameObject.FindAll<Transform>().Count(t => t.GameObject.Name == id.ToString());

    protected static string Describe(SkillPlayParam p) =>
        $"{p.PlayerIdx}>{string.Join(",", p.TargetIdxs!)}/{(p.BehiterIdx is { Length: > 0 } b ? string.Join(",", b) : "-")}/{p.OriginIdx}{(p.ShiledEffect ? "!" : "")}";
}

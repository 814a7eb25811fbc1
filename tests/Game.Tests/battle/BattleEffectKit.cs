using KilnEngine;
using Vantor;
using Game.Tests.assets.pools;

namespace Game.Tests.battle;

/// A game object pool over fake asset loads, and effect templates made in code.
public abstract class BattleEffectTest : PoolTest
{
    protected readonly Game.GameObjectPool Pools;

    protected BattleEffectTest()
    {
        var go = new GameObject("Pools");
        go.SetActive(false);
        Pools = go.AddComponent<Game.GameObjectPool>();
        Pools.defaultPoolStrategy = new Game.GameObjectPool.PoolStrategy(0, -1, -1); // keep everything
        go.SetActive(true);
        new GameObject("Resident").AddComponent<ResidentObjectManager>();
    }

    protected static AssetID Effect(int id) => ResManager.EffectIdToAssetId(id);

    /// An effect template with a time point "end" at <paramref name="end"/> seconds (none when negative).
    protected static GameObject EffectTemplate(int id, float end = 0.5f)
    {
        var t = Template(id.ToString());
        if (end >= 0) t.AddComponent<TimeEvent>().TimeEventDatas.Add(new TimeEvent.TimeEventData("end", end));
        return t;
    }

    /// Registers the effect's pool and finishes its load with the template.
    protected GameObject LoadedEffect(int id, GameObject? template = null)
    {
        template ??= EffectTemplate(id);
        Pools.RegisterPool(Effect(id), false, null);
        Assets.Finish(Effect(id), template);
        return template;
    }

    protected int Cached(int id) => Pools.getPool(Effect(id))?.CachedCount ?? 0;
}

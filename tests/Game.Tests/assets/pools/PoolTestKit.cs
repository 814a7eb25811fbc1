using KilnEngine;
using Vantor;

namespace Game.Tests.assets.pools;

/// Stands in for the asset manager under the pools: every load waits until the test finishes it.
public sealed class FakeAssets : IDisposable
{
    public sealed class Load : WaitLoadObject
    {
        public readonly AssetID Id;
        public readonly Type Type;
        public bool Finished { get; private set; }
        EngineObject? result;
        Action<EngineObject?, string?>? complete;

        public Load(AssetID id, Type type, Action<EngineObject?, string?>? complete)
        {
            Id = id;
            Type = type;
            this.complete = complete;
        }

        public void Finish(EngineObject? obj, string? error = null)
        {
            if (Finished) return;
            Finished = true;
            result = obj;
            this.error = error;
            var c = complete;
            complete = null;
            c?.Invoke(obj, error);
        }

        public override bool Update() => false;
        public override bool KeepWaiting => !Finished;
        public override EngineObject? GetObject() => Finished ? result : null;
    }

    public readonly List<Load> Loads = new();
    /// Ids whose load fails before the load call returns, with this error text.
    public readonly Dictionary<AssetID, string> FailAtOnce = new();

    public FakeAssets()
    {
        PoolAssets.WaitOverride = (id, type) => Start(id, type, null);
        PoolAssets.CallbackOverride = (id, type, complete) => Start(id, type, complete);
        PrefabPool.Instance.ResetForTests();
        ScriptablePool.Instance.ResetForTests();
        SpritePool.Instance.ResetForTests();
    }

    Load Start(AssetID id, Type type, Action<EngineObject?, string?>? complete)
    {
        var load = new Load(id, type, complete);
        Loads.Add(load);
        if (FailAtOnce.TryGetValue(id, out var error)) load.Finish(null, error);
        return load;
    }

    public int CountOf(AssetID id) => Loads.Count(l => l.Id == id);

    public Load Pending(AssetID id) => Loads.Single(l => l.Id == id && !l.Finished);

    public void Finish(AssetID id, EngineObject? obj, string? error = null) => Pending(id).Finish(obj, error);

    public void Dispose()
    {
        PoolAssets.WaitOverride = null;
        PoolAssets.CallbackOverride = null;
    }
}

/// The game object pool a test works with, made with its strategy before it wakes, under a resident holder.
public static class TestPools
{
    public static Game.GameObjectPool Make(Game.GameObjectPool.PoolStrategy strategy)
    {
        new GameObject("Resident").AddComponent<ResidentObjectManager>();
        var go = new GameObject("Pools");
        go.SetActive(false);
        var pools = go.AddComponent<Game.GameObjectPool>();
        pools.defaultPoolStrategy = strategy;
        go.SetActive(true);
        return pools;
    }
}

public abstract class PoolTest : GameTest
{
    protected readonly FakeAssets Assets;
    protected const float Dt = 0.25f; // exact in binary and below the engine's largest frame delta

    // After the base constructor: its reset of the framework scheduler would drop the sweep timers
    // that FakeAssets restarts.
    protected PoolTest()
    {
        Assets = new FakeAssets();
        StartFirstScene();
    }

    public override void Dispose()
    {
        Assets.Dispose();
        base.Dispose();
    }

    /// A small template: a named root with a child, optionally carrying a strategy.
    protected static GameObject Template(string name, Game.GameObjectPool.PoolStrategy? strategy = null)
    {
        var t = GameObject.CreateTemplate(name);
        var child = GameObject.CreateTemplate("part");
        child.Transform.SetParent(t.Transform, false);
        if (strategy != null) t.AddComponent<PoolStrategyComponent>().Data = strategy;
        return t;
    }

    protected static void Seconds(float s) => Frames((int)(s / Dt), Dt);
}

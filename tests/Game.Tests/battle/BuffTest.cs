using Game.Tests.assets.pools;
using KilnEngine;
using Vantor;

namespace Game.Tests.battle;

/// A world with the game object pool and a resident holder; every load (materials, clips, buff
/// assets, effect templates) waits until the test finishes it. An actor carries a renderer with two
/// own materials and a renderer material effect.
public abstract class BuffTest : PoolTest
{
    protected readonly Game.GameObjectPool Pools;
    protected readonly Material Own0 = new(ShaderLibrary.Unlit) { Name = "own0" };
    protected readonly Material Own1 = new(ShaderLibrary.Unlit) { Name = "own1" };

    protected BuffTest()
    {
        ResetShared();
        Pools = TestPools.Make(new Game.GameObjectPool.PoolStrategy(0, 4, 0));
    }

    static void ResetShared()
    {
        ResourcePool<Material>.Instance.ResetForTests();
        ResourcePool<AnimationClip>.Instance.ResetForTests();
        ResourcePool<BuffAsset>.Instance.ResetForTests();
        BuffManager.GetAnchorDel = null;
        BuffManager.PlayAnimDel = null;
    }

    public override void Dispose()
    {
        ResetShared();
        base.Dispose();
    }

    /// An actor: a renderer with two own materials and its material effect, under a root object.
    protected GameObject Actor(string name = "actor", bool withEffect = true)
    {
        var root = new GameObject(name);
        var body = new GameObject("body");
        body.Transform.SetParent(root.Transform, false);
        body.AddComponent<MeshFilter>();
        body.AddComponent<MeshRenderer>().SharedMaterials = new[] { Own0, Own1 };
        if (withEffect) body.AddComponent<RendererEffect>();
        return root;
    }

    protected static Renderer RendererOf(GameObject actor) => actor.GetComponentInChildren<MeshRenderer>(true)!;

    protected static Material Mat(string name) => new(ShaderLibrary.Unlit) { Name = name };

    protected static AnimationClip Clip(string name, float length, ClipWrap wrap) =>
        new() { Name = name, Length = length, WrapMode = wrap };

    protected void FinishMaterial(string name, Material? m, string? error = null) =>
        Assets.Finish(ResManager.PathToAssetID("material/" + name.ToLowerInvariant() + ".mat"), m, error);

    protected void FinishClip(string name, AnimationClip? c, string? error = null) =>
        Assets.Finish(ResManager.PathToAssetID("anim/" + name.ToLowerInvariant() + ".anim"), c, error);

    protected void FinishBuff(string name, BuffAsset? b, string? error = null) =>
        Assets.Finish(ResManager.PathToAssetID("actor/buff/" + name.ToLowerInvariant() + ".asset"), b, error);

    /// An effect template with an optional "end" time point.
    protected void FinishEffect(int id, float? end = null, string? error = null)
    {
        GameObject? t = null;
        if (error == null)
        {
            t = GameObject.CreateTemplate(id.ToString());
            if (end is { } e) t.AddComponent<TimeEvent>().timeEventDatas.Add(new TimeEvent.TimeEventData { key = "end", time = e });
        }
        Assets.Finish(ResManager.EffectIdToAssetId(id), t, error);
    }

    protected static RendererEffectData Data(string[]? names = null, string clip = "", string[]? keywords = null, string[]? block = null) => new()
    {
        materialNames = names ?? Array.Empty<string>(),
        animationClipName = clip,
        materialKeywords = keywords ?? Array.Empty<string>(),
        materialBlockProperties = block ?? Array.Empty<string>(),
    };
}

/*
 * Ties each group name to an action that runs its benches, so a caller can look up a name and
 * invoke the result without knowing the bench classes.
 */
namespace Kiln.Bench;

/// <summary>The benchmark groups by name; add a group here.</summary>
public static partial class BenchGroups
{
    /// <summary>
    /// Keys match case-sensitively, and a repeated key silently replaces the earlier entry, because
    /// the initializer assigns through the indexer. Where an entry lists several benches, they run
    /// in the written order and an exception in one skips the rest.
    /// </summary>
    public static readonly Dictionary<string, Action> All = new()
    {
        ["anim"] = AnimBench.Run,
        ["battle"] = () => { BattleBench.Run(); TimeEventBench.Run(); ProjectileBench.Run(); },
        ["binding"] = BindingBench.Run,
        ["bundle"] = BundleBench.Run,
        ["callback"] = CallbackBench.Run,
        ["camera"] = CameraBench.Run,
        ["demo"] = DemoBench.Run,
        ["download"] = DownloadBench.Run,
        ["frame"] = FrameBench.Run,
        ["interop"] = InteropBench.Run,
        ["message"] = MessageBench.Run,
        ["particles"] = ParticleBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["pool"] = PoolBench.Run,
        ["scene"] = SceneBench.Run,
        ["sound"] = SoundBench.Run,
        ["render"] = RenderBench.Run,
        ["ui"] = () => { UiBench.Run(); CanvasBench.Run(); RichTextBench.Run(); MaterialHookBench.Run(); FollowBench.Run(); MeshEffectBench.Run(); },
    };
}

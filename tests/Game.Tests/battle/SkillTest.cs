using KilnEngine;
using KilnEngine.Testing;
using Vantor;

namespace Game.Tests.battle;

/// <summary>
/// The attacking actor (AttackActor: "attack" raises "hit" "1" and "2", then "end"), its skill
/// player, and the completions the skill manager reports, with their frames.
/// </summary>
public abstract class SkillTest : GameTest
{
    protected const float Dt = 0.1f;
    protected readonly GameObject Actor;
    protected readonly Animator Anim;
    protected readonly SkillAssetPlayer Player;
    protected readonly List<string> Completed = new();
    /// Animator events as the actor raised them: "name:argument@frame".
    protected readonly List<string> Events = new();

    protected SkillTest()
    {
        ContentTypes.RegisterAssembly(typeof(SkillAsset).Assembly);
        StartFirstScene();
        Anim = AttackActor.Make("Caster");
        Actor = Anim.GameObject;
        Player = SkillAssetPlayer.GetOrCreate(Actor);
        foreach (var name in new[] { "hit", "end" }) Anim.ListenEvent(name, (arg, _) => Events.Add($"{name}:{arg}@{Time.FrameCount}"));
        SkillManager.PlayCompleteDel = p => Completed.Add($"{p.GameObject.Name}@{Time.FrameCount}");
    }

    protected void Attack() => Anim.SetTrigger("attack");

    protected static SkillPlayParam Param(int[]? struck = null) => new SkillPlayParam(1, new[] { 2, 3 }, struck ?? new[] { 2 });

    protected static SkillAnimTriggerData On(string key, float delay = 0) => new SkillAnimTriggerData { eventName = key, delayTime = delay };

    protected static SkillAssetTriggerPoint Point(string param1, string param2 = "", string key = "") =>
        new SkillAssetTriggerPoint { type = SkillAssetTriggerPoint.Type.Anim, param1 = param1, param2 = param2, key = key };

    /// A feature of the given kind started by <paramref name="key"/>.
    protected static T Feature<T>(string key, float delay = 0, string? end = null, float endDelay = 0) where T : SkillFeature, new() => new T
    {
        animTriggerData = On(key, delay),
        hasEndTrigger = end != null,
        endTriggerData = On(end ?? "", endDelay),
    };

    protected SkillFeatureInst Inst(int i) => Player.Instances[i];

    /// Steps frames; stops early when <paramref name="until"/> holds after a frame.
    protected static void Step(int frames, Func<bool>? until = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
            if (until?.Invoke() == true) return;
        }
    }

    /// Runs an action inside the next frame's updates, as a script's beat would.
    protected sealed class InUpdate : Behaviour
    {
        public Action? Next;

        protected override void OnUpdate()
        {
            var a = Next;
            Next = null;
            a?.Invoke();
        }
    }
}

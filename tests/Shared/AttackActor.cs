namespace KilnEngine.Testing;

/// <summary>
/// An actor for the skill tests and the battle benchmark: an animator whose trigger "attack" plays
/// a one-second attack once, raising "hit" with "1" at 0.3 and "2" at 0.6, then "end" with
/// "Attack" at 0.9, as the demo caster's does; back to idle at its end.
/// </summary>
public static class AttackActor
{
    public const string Controller = """
        {"parameters": [{"name": "attack", "type": "Trigger"}],
         "layers": [{"name": "Base", "default": "Idle", "states": [
           {"name": "Idle"},
           {"name": "Attack", "clip": "attack", "behaviours": [{"type": "Vantor.AnimatorTimelineBehaviour", "fields": {"timelineEvents": [
             {"normalizedTime": 0.3, "action": {"eventName": "hit", "eventParam": "1"}},
             {"normalizedTime": 0.6, "action": {"eventName": "hit", "eventParam": "2"}},
             {"normalizedTime": 0.9, "action": {"eventName": "end", "eventParam": "Attack"}}]}}]}],
           "transitions": [{"from": "Idle", "to": "Attack", "conditions": [{"parameter": "attack", "mode": "If"}], "duration": 0},
                           {"from": "Attack", "to": "Idle", "exitTime": 1, "duration": 0}]}]}
        """;

    /// <summary>A new object of that name with the animator; the state behaviours' types must be registered.</summary>
    public static Animator Make(string name)
    {
        var actor = new GameObject(name);
        var anim = actor.AddComponent<Animator>();
        var clip = new AnimationClip { Name = "attack", Length = 1, WrapMode = ClipWrap.Once };
        clip.SetCurve("", "position.x", KeyframeCurve.Linear(0, 0, 1, 1));
        anim.Controller = new AnimatorController(Controller, n => n == "attack" ? clip : null);
        return anim;
    }
}

using KilnEngine;
using Vantor;
using static Game.Tests.World.Audio.AudioTestKit;

namespace Game.Tests.battle;

/// <summary>The animation kind on the actor's real animator, and the sound kind through the game's sound front end and the mixer.</summary>
public sealed class SkillAnimSoundTests : SkillKindTest
{
    readonly List<string> played = new();

    public SkillAnimSoundTests()
    {
        // The scripts play states at once; "Attack" is the actor's attack, anything else a state it lacks.
        SkillManager.PlayAnimDel = (anim, state) =>
        {
            played.Add(state);
            if (state == "Attack") anim.Play(state);
        };
    }

    int EndFrame() => int.Parse(Events.Single(e => e.StartsWith("end:", StringComparison.Ordinal)).Split('@')[1]);

    [Theory]
    // cross-fade, complete at once, state -> when the play is reported: "+N" frames after the
    // attack's "end" (raised in frame E), or a fixed frame, or "never" (within 20 frames)
    [InlineData(0f, true, "Attack", "2")]       // performed at the end of frame 1, reported in the next update
    [InlineData(0f, false, "Attack", "+1")]     // complete in the frame of its state's "end"
    [InlineData(0.3f, true, "Attack", "5")]     // 0.3 s after performing: routines of frame 4
    [InlineData(0.3f, false, "Attack", "+1")]   // at "end", not after the wait
    [InlineData(0f, false, "Hurt", "never")]    // the attack's "end" is another state's
    public void The_state_counts_as_played_at_once_after_the_fade_or_at_its_end(float fade, bool atOnce, string state, string report)
    {
        var f = Feature<SkillFeatureAnim>("begin");
        (f.animName, f.crossFadeTime, f.completeImmediately, f.animSpeedScale) = (state, fade, atOnce, 2);
        Anim.Speed = 0.5f;
        var speeds = new List<float>();
        Player.Play(new SkillAsset { anims = new[] { f } }, Param());
        if (state != "Attack") Attack();
        Step(20, () =>
        {
            if (speeds.Count == 0 || speeds[^1] != Anim.Speed) speeds.Add(Anim.Speed);
            return Completed.Count > 0;
        });
        string expected = report switch
        {
            "never" => "",
            ['+', ..] => $"Caster@{EndFrame() + int.Parse(report[1..])}",
            _ => $"Caster@{report}",
        };
        Assert.Equal(expected, string.Join(" ", Completed));
        // Twice the speed found at play start while it plays, and that speed back once it is over.
        if (report != "never") Assert.Equal(new[] { 1f, 0.5f }, speeds);
        Assert.Equal(fade > 0 ? new string[0] : new[] { state }, played);
    }

    [Fact]
    public void A_release_with_the_start_pending_plays_nothing_and_leaves_the_speed()
    {
        var f = Feature<SkillFeatureAnim>("begin", 0.25f);
        (f.animName, f.animSpeedScale) = ("Attack", 3);
        Player.Play(new SkillAsset { anims = new[] { f } }, Param());
        Step(1);
        Player.Stop();
        Step(5);
        Assert.Empty(played);
        Assert.Equal(1f, Anim.Speed);
        Assert.Empty(Events);
    }

    [Fact]
    public void An_animation_that_needs_struck_targets_and_has_none_does_not_hold_the_play()
    {
        var f = Feature<SkillFeatureAnim>("begin");
        (f.animName, f.triggerIfHit) = ("Attack", true);
        Player.Play(new SkillAsset { anims = new[] { f } }, Param(new int[0]));
        Step(3);
        Assert.Equal(new[] { "Caster@1" }, Completed);
        Assert.Empty(played);
    }

    [Theory]
    // sound path, the effect switch -> loads asked for, voices heard
    [InlineData("audio/sfx/swish.asset", true, 1, 1)]
    [InlineData("", true, 0, 0)]
    [InlineData("audio/sfx/swish.asset", false, 0, 0)]
    public void A_sound_plays_its_item_through_the_front_end_and_chains_nothing(string path, bool effects, int loads, int voices)
    {
        var front = new GameObject("Audio").AddComponent<AudioManager>();
        front.EffectFlag = effects;
        var f = Feature<SkillFeatureAudioPlay>("begin");
        f.audioItem = path;
        f.hasThrowTriggerPoints = true;
        f.throwTriggerPoints = new[] { new SkillAssetTriggerPoint { key = "" } }; // would catch any throw
        var chained = Feature<SkillFeatureHitEvent>("Anim__");
        Player.Play(new SkillAsset { audioPlays = new[] { f }, hitEvents = new[] { chained } }, Param());
        var (after, sound) = (Inst(0), Inst(1)); // hit events come before sounds
        Step(1);
        var id = ResManager.PathToAssetID("audio/sfx/swish.asset");
        Assert.Equal(loads, Assets.CountOf(id));
        if (loads > 0) Assets.Finish(id, Item("swish", 1, 0.5f));
        Step(1);
        Assert.Equal(voices, SoundMixer.VoiceCount);
        Assert.True(sound.IsComplete());
        Assert.False(after.Triggered);
    }
}

/*
 * Steps an EffectControl through its states with exact quarter-second frames and checks its timer,
 * its events and the parts it drives. The constructor builds a root with a particle child and an
 * animator child, then adds the control with a delay of 0.5, a duration of 2 and a fadeout of 1.
 * Each test calls Play, advances with Quarter and reads the state, so the frame counts below
 * follow from those three numbers and the playback speed.
 */
using System.Collections.Generic;
using KilnEngine;
using Vantor;
using Xunit;

namespace Game.Tests.render;

public class EffectControlTests : GameTest
{
    readonly GameObject root;
    readonly ParticleSystem sparks;
    readonly Animator animator;
    readonly EffectControl fx;

    public EffectControlTests()
    {
        root = new GameObject("effect");
        var s = new GameObject("sparks");
        s.Transform.SetParent(root.Transform, false);
        sparks = s.AddComponent<ParticleSystem>();
        // Automatic play is turned off and the system stopped, so that IsPlaying later tells what
        // the control did and not what the particle system started by itself.
        sparks.PlayOnAwake = false;
        sparks.Stop(false);
        var a = new GameObject("ring");
        a.Transform.SetParent(root.Transform, false);
        animator = a.AddComponent<Animator>();
        fx = root.AddComponent<EffectControl>();
        fx.delay = 0.5f;
        fx.duration = 2;
        fx.fadeout = 1;
    }

    // Frames of a quarter second, so the times are exact.
    void Quarter(int n) => Frames(n, 0.25f);

    [Fact]
    public void Delay_half_a_second_duration_two_fadeout_one_start_stop_at_two_and_finish_at_three()
    {
        var journal = new List<string>();
        fx.FadeoutEvent += () => journal.Add($"fadeout {fx.timer}");
        fx.FinishEvent += () => journal.Add($"finish {fx.timer}");
        // The timer counts from Play and the duration includes the delay. Two quarters reach 0.5
        // and Playing, eight reach 2.0 and FadingOut, twelve reach 3.0 and the finish, so the
        // parts play for 1.5 s, not 2.
        fx.Play();
        Quarter(1);
        Assert.Equal(EffectControl.EffectState.Delaying, fx.state);
        Assert.False(sparks.IsPlaying);
        Quarter(1);
        Assert.Equal(EffectControl.EffectState.Playing, fx.state);
        Assert.True(sparks.IsPlaying);
        Assert.True(animator.GameObject.ActiveSelf);
        // Seven quarters in all, timer 1.75: the last frame before the fadeout, so neither event
        // may have fired.
        Quarter(5);
        Assert.Empty(journal);
        Quarter(1);
        Assert.Equal(EffectControl.EffectState.FadingOut, fx.state);
        // Fading out treats the parts differently: the particle system is stopped, while the
        // animator's whole object is switched off.
        Assert.False(sparks.IsPlaying);
        Assert.False(animator.GameObject.ActiveSelf);
        Quarter(3);
        Assert.Equal(new[] { "fadeout 2" }, journal);
        Quarter(1);
        Assert.True(fx.IsStopped);
        Assert.Equal(new[] { "fadeout 2", "finish 3" }, journal);
    }

    /// <summary>
    /// At speed 2, four quarters are 1 s of frames but 2 s on the timer, which is where the fadeout
    /// starts. At speed 0, even 10 s of frames leave the timer at 0, inside the delay.
    /// </summary>
    [Theory]
    [InlineData(2f, 4, EffectControl.EffectState.FadingOut)]
    [InlineData(0f, 40, EffectControl.EffectState.Delaying)]
    public void Playback_speed_scales_the_timer_and_reaches_every_part(float speed, int quarters, EffectControl.EffectState expected)
    {
        fx.PlaybackSpeed = speed;
        Assert.Equal(speed, sparks.SimulationSpeed);
        Assert.Equal(speed, animator.Speed);
        fx.Play();
        Quarter(quarters);
        Assert.Equal(expected, fx.state);
    }

    [Fact]
    public void A_looping_effect_fires_neither_notification()
    {
        int fired = 0;
        fx.looping = true;
        fx.FadeoutEvent += () => fired++;
        fx.FinishEvent += () => fired++;
        fx.Play();
        // Ten seconds, more than three times the 3 s at which a play that does not loop would
        // finish.
        Quarter(40);
        Assert.Equal(0, fired);
        Assert.Equal(EffectControl.EffectState.Playing, fx.state);
    }

    [Fact]
    public void A_handler_runs_once_and_a_later_play_needs_it_again()
    {
        int fired = 0;
        fx.FadeoutEvent += () => fired++;
        fx.Play();
        // Sixteen quarters are 4 s, past the finish at 3, so both plays run to their end. A total
        // of 1 therefore means the handler was dropped after the first.
        Quarter(16);
        fx.Play();
        Quarter(16);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Play_after_a_finished_play_without_reset_starts_from_time_zero()
    {
        fx.Play();
        Quarter(16);
        Assert.True(fx.IsStopped);
        fx.Play();
        // A timer carried over from the first play would already be past the delay; Delaying after
        // 0.25 s shows that it went back to zero.
        Quarter(1);
        Assert.Equal(EffectControl.EffectState.Delaying, fx.state);
        Assert.False(sparks.IsPlaying);
        Quarter(1);
        Assert.Equal(EffectControl.EffectState.Playing, fx.state);
        Assert.True(sparks.IsPlaying);
    }

    [Fact]
    public void Pause_freezes_the_parts_and_resume_gives_them_the_speed_again()
    {
        fx.PlaybackSpeed = 1.5f;
        fx.Play();
        // At speed 1.5 two quarters put the timer at 0.75, past the delay, so the pause falls in
        // Playing.
        Quarter(2);
        fx.Pause();
        Assert.True(fx.IsPaused);
        Assert.True(sparks.IsPaused);
        // A paused animator is held by a speed of 0, so Resume has to restore 1.5 from the
        // control's own PlaybackSpeed.
        Assert.Equal(0f, animator.Speed);
        float t = fx.timer;
        Quarter(4);
        Assert.Equal(t, fx.timer);
        fx.Resume();
        Assert.Equal(EffectControl.EffectState.Playing, fx.state);
        Assert.True(sparks.IsPlaying);
        Assert.Equal(1.5f, animator.Speed);
        fx.Reset();
        Assert.True(fx.IsStopped);
        Assert.Equal(0f, fx.timer);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // stopped between the pause and the play
    public void Play_after_a_pause_starts_the_parts_at_the_playback_speed(bool stopFirst)
    {
        // This third kind of part joins the hierarchy before PlaybackSpeed or Play is first used,
        // and its speed is checked at the end along with the animator's.
        var clip = new GameObject("clip");
        clip.Transform.SetParent(root.Transform, false);
        var player = clip.AddComponent<ClipPlayer>();
        player.AddClip(new AnimationClip("{\"length\": 4}") { Name = "spin" }, "spin");
        player.Clip = player["spin"]!.Clip;
        fx.PlaybackSpeed = 1.5f;
        fx.Play();
        Quarter(3);
        fx.Pause();
        if (stopFirst) fx.Stop();
        fx.Play();
        // Three quarters at 1.5 give 1.125, inside Playing. Had the second Play gone on from the
        // paused 1.125, the timer would stand at 2.25 and the state would be FadingOut.
        Quarter(3);
        Assert.Equal(EffectControl.EffectState.Playing, fx.state);
        Assert.Equal(1.5f, animator.Speed);
        Assert.Equal(1.5f, player["spin"]!.Speed);
    }

    [Fact]
    public void A_part_destroyed_after_the_lists_were_gathered_is_skipped_and_dropped()
    {
        // Setting the speed makes the control touch its parts while they still exist; the calls
        // after the destruction then meet the dead ones.
        fx.PlaybackSpeed = 1;
        EngineObject.DestroyNow(sparks.GameObject);
        EngineObject.DestroyNow(animator.GameObject);
        fx.Play();
        Quarter(2);
        fx.Pause();
        fx.Resume();
        fx.PlaybackSpeed = 2;
        fx.Stop();
        // An exception from a direct call would fail the test by itself; this catches errors that
        // were logged instead.
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Error);
    }
}

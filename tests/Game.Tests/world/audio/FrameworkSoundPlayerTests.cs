/*
 * Checks the framework's sound player from start to release. A test starts an item through the
 * static calls, steps the engine by frames of known length, and then looks at the shared
 * Controllers list, the controller and its source. A controller enters the list when it starts and
 * leaves in an update after its sound has ended, when its source goes back to the pool. Many frame
 * counts therefore run a little past the clip's length.
 */
using KilnEngine;
using Vantor;
using static Game.Tests.World.Audio.AudioTestKit;
using Mode = Vantor.AudioItem.AudioPlayMode;
using Player = Vantor.AudioManager;

namespace Game.Tests.World.Audio;

public class FrameworkSoundPlayerTests : GameTest
{
    /// <summary>
    /// Reading this makes the manager if there is none, so a test of the state without a manager
    /// must not touch it first.
    /// </summary>
    static LinkedList<IAudioController> Controllers => Player.Instance.Controllers;

    [Fact]
    public void A_delayed_clip_stays_in_the_controllers_while_its_start_waits()
    {
        var item = Item("late", 1, seconds: 0.3f);
        item.delay = 0.5f;
        var p = (ClipAudioController)Player.Play(item);
        Assert.True(p.Source!.IsStartPending);
        // Four frames reach 0.4, still before the start at 0.5, yet the controller counts as
        // playing.
        Frames(4, 0.1f);
        Assert.Contains(p, Controllers);
        Assert.True(p.IsPlaying());
        Frames(4, 0.1f);                                  // started at 0.5, plays 0.3
        Assert.Contains(p, Controllers);
        // These reach 1.0, past the clip's end at 0.8 and the update that takes the controller
        // out.
        Frames(2, 0.1f);
        Assert.DoesNotContain(p, Controllers);
        Assert.Equal(0, item.playingCount);
    }

    [Fact]
    public void A_finished_start_that_nobody_kept_serves_the_next_start_and_a_kept_one_never_does()
    {
        var item = Item("step", 1, seconds: 0.2f);
        Player.PlayAndForget(item, new Vector3(1, 0, 0));
        // Taken from the list, since PlayAndForget hands nothing out; for the player this
        // controller is free once it has finished.
        var first = (ClipAudioController)Controllers.Single();
        Frames(4, 0.1f);
        Assert.Empty(Controllers);
        Player.PlayAndForget(item, new Vector3(5, 0, 0));
        var second = (ClipAudioController)Controllers.Single();
        Assert.Same(first, second);
        Assert.True(second.IsPlaying());
        // The reused controller must take the new place and not keep the 1, 0, 0 of its first
        // start.
        Assert.Equal(new Vector3(5, 0, 0), second.Source!.Transform.Position);
        Assert.Equal(1, item.playingCount);
        Frames(4, 0.1f);

        // Play hands the controller to the caller, who may still ask it or stop it later, so it
        // must not come back as another sound.
        var kept = (ClipAudioController)Player.Play(item);
        Frames(4, 0.1f);
        Player.PlayAndForget(item);
        Assert.NotSame(kept, Controllers.Single());
        // The kept controller has given up its source and stays finished while the new start
        // plays.
        Assert.Null(kept.Source);
    }

    [Fact]
    public void A_playlist_fades_out_one_second_before_each_clip_ends_and_then_starts_the_next()
    {
        // With clips of 3 s and a fade of 1 s, the last second of the first clip begins at 2 and
        // its end is at 3.
        var item = Item("list", Mode.SequenceLoop, Sub(Clip("a", 3f), fadeOut: 1f), Sub(Clip("b", 3f), fadeOut: 1f));
        var p = (PlaylistAudioController)Player.Play(item);
        var source = p.Source!;
        var seen = new List<(float t, string clip, float volume)>();
        // Steps of 0.25 are exact in binary, so the times can be looked up with == afterwards; 32
        // steps cover 8 s, enough to come round to the first clip.
        for (int i = 0; i < 32; i++)
        {
            Engine.Step(0.25f);
            seen.Add((Time.UnscaledElapsed, source.Clip!.Name, source.Volume));
        }
        (string clip, float volume) At(float t) => seen.Where(x => x.t == t).Select(x => (x.clip, x.volume)).Single();
        // The controller sees the position of the frame before: the fade begins one frame after the
        // last second of the clip has begun, and the next clip one frame after the clip's end.
        Assert.Equal(("a", 1f), At(2f));
        // Each step takes a quarter of the volume: 0.75 here, 0.5 at 2.75 and 0.25 at 3.
        Assert.Equal(("a", 0.75f), At(2.5f));
        Assert.Equal(("a", 0.25f), At(3f));
        // The second clip starts at full volume, so the fade of the first does not carry over.
        Assert.Equal(("b", 1f), At(3.25f));
        // The second clip began at 3.25, so its last second begins only here and the volume is
        // still full.
        Assert.Equal(("b", 1f), At(5.25f));
        Assert.Equal(("b", 0.25f), At(6.25f));
        Assert.Equal(("a", 1f), At(6.5f));                      // round again
        Assert.True(p.IsPlaying());
    }

    [Theory]
    [InlineData(Mode.SequenceLoop)]
    [InlineData(Mode.RandomLoop)]
    [InlineData(Mode.ShuffleLoop)]
    public void A_playlist_started_at_a_position_plays_every_clip_there(Mode mode)
    {
        var item = Item("placed", mode, Sub(Clip("a", 0.5f)), Sub(Clip("b", 0.5f)));
        var p = (PlaylistAudioController)Player.Play(item, new Vector3(4, 1, -2));
        var source = p.Source!;
        var clips = new HashSet<AudioClip>();
        // Twenty steps of 0.1 make 2 s, enough for several clips of 0.5 s.
        for (int i = 0; i < 20; i++)
        {
            // Checked at each step because setting up a source puts it at local zero, so a change
            // of clip could lose the place.
            Assert.Equal(new Vector3(4, 1, -2), source.Transform.Position);
            clips.Add(source.Clip!);
            Engine.Step(0.1f);
        }
        // A random loop may draw the same clip again and again, so it is let off.
        Assert.True(clips.Count > 1 || mode == Mode.RandomLoop, "the list went on to another clip");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 2f)]
    public void Stop_ends_a_clip_after_its_fade_out(float fadeOut, float endsAfter)
    {
        var item = Item("long", Mode.SequencePick, Sub(Clip("a", 10f), fadeOut: fadeOut));
        var p = Player.Play(item);
        Frames(4, 0.25f);
        p.Stop();
        // Without a fade the loop below does not run and the difference is 0; with 2 s it takes
        // eight steps. Its limit of 9 s lies before the clip's own end at 10 s plus a frame, so
        // that end cannot pass for the stop.
        float stoppedAt = Time.UnscaledElapsed;
        while (p.IsPlaying() && Time.UnscaledElapsed < 9f) Engine.Step(0.25f);
        Assert.Equal(endsAfter, Time.UnscaledElapsed - stoppedAt, 3);
        // A stopped controller leaves the list in the next update, not in Stop itself.
        Frames(1);
        Assert.DoesNotContain((IAudioController)p, Controllers);
    }

    [Fact]
    public void The_silent_player_of_an_item_inside_its_interval_leaves_after_one_frame()
    {
        var item = Item("gun", 1);
        item.interval = 1f;
        // Brings the clock to 1 s, the length of the interval, so that the first start is let
        // through.
        Frames(4, 0.25f);
        var first = Player.Play(item);
        Assert.IsType<ClipAudioController>(first);
        // No time has passed since the first start, so this one falls inside the interval.
        var second = Player.Play(item);
        Assert.Same(SilentAudioPlayer.Instance, second);
        Assert.Contains((IAudioController)second, Controllers);
        Frames(1);
        Assert.DoesNotContain((IAudioController)second, Controllers);
        Assert.Contains((IAudioController)first, Controllers);
        Assert.False(second.IsPlaying());
        // The shared silent player answers like any other, so a caller need not test for it; a
        // routine that yields its null wait goes on in the next frame.
        Assert.Equal(1f, second.GetVolume());
        Assert.Null(second.WaitFinish());
    }

    [Fact]
    public void A_released_source_is_reused_under_the_new_name()
    {
        var a = (ClipAudioController)Player.Play(Item("first", 1, seconds: 0.2f));
        // Kept here because the controller lets go of its source when it finishes.
        var source = a.Source!;
        Assert.Equal("first", source.GameObject.Name);
        Frames(4, 0.1f);
        Assert.Null(a.Source);
        Assert.Equal(AudioSourcePool.FreeName, source.GameObject.Name);
        Assert.Equal(Player.PoolName, source.Transform.Parent!.GameObject.Name);
        Assert.False(source.GameObject.ActiveSelf);
        Assert.Null(source.Clip);
        var b = (ClipAudioController)Player.Play(Item("second", 1));
        // The only source in the pool is taken again, with its name and parent changed for the new
        // sound.
        Assert.Same(source, b.Source);
        Assert.Equal("second", source.GameObject.Name);
        Assert.Same(Player.Instance.Transform, source.Transform.Parent);
        // The finished controller no longer touches the source now serving another sound.
        a.SetVolume(0.1f);
        a.Stop();
        Assert.True(source.IsPlaying);
        // The old controller's calls must not reach the source, or they would silence a sound
        // started by someone else.
        Assert.NotEqual(0.1f, source.Volume);
    }

    [Fact]
    public void A_followed_transform_carries_the_sound_and_volume_scales_it()
    {
        var target = new GameObject("mover").Transform;
        var item = Item("engine", 1, seconds: 5f);
        item.volume = 0.5f;
        var p = (ClipAudioController)Player.Play(item, target);
        // Moved after the start, so the place can only come from following the transform in the
        // next frame.
        target.Position = new Vector3(1, 2, 3);
        Frames(1);
        Assert.Equal(new Vector3(1, 2, 3), p.Source!.Transform.Position);
        p.SetVolume(0.5f);
        // The set volume multiplies the item's own, 0.5 times 0.5, while GetVolume gives back only
        // the set part.
        Assert.Equal(0.25f, p.Source.Volume, 5);
        Assert.Equal(0.5f, p.GetVolume());
        var at = (ClipAudioController)Player.Play(Item("there", 1), new Vector3(7, 0, 0));
        Assert.Equal(new Vector3(7, 0, 0), at.Source!.Transform.Position);
    }

    sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays null until the wait is over, which tells a wait still running from one that ended
        /// at time 0.
        /// </summary>
        public float? EndedAt;
        public System.Collections.IEnumerator WaitFor(IAudioPlayer p)
        {
            yield return p.WaitFinish();
            EndedAt = Time.UnscaledElapsed;
        }
    }

    [Fact]
    public void Wait_finish_ends_when_the_sound_has_ended()
    {
        var p = Player.Play(Item("short", 1, seconds: 0.5f));
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.WaitFor(p));
        Frames(2, 0.25f);
        Assert.Null(w.EndedAt);
        Frames(2, 0.25f);
        // The clip ends at 0.5, but the wait sees that one frame later.
        Assert.Equal(0.75f, w.EndedAt);
    }

    [Fact]
    public void A_missing_item_logs_an_assertion_and_gives_the_silent_player()
    {
        // The caller gets a usable player and no exception, though the fault is logged.
        Assert.Same(SilentAudioPlayer.Instance, Player.Play((AudioItem?)null));
        Assert.Contains(Errors, e => e.Contains("Assertion failed"));
    }

    [Fact]
    public void Play_and_forget_by_asset_id_loads_plays_and_frees_the_pool_entry()
    {
        using var assets = new Game.Tests.assets.pools.FakeAssets();
        StartFirstScene();
        Frames(1);
        var item = Item("click", 1, seconds: 0.2f);
        var id = new AssetID("audio/click.asset", "click");
        Player.PlayAndForget(id);                            // no manager yet: nothing
        Assert.Equal(0, assets.CountOf(id));
        // Reading the property makes the manager, and from here on a request leads to a load.
        _ = Player.Instance;
        Player.PlayAndForget(id);
        Frames(1);
        // The fake holds the load open until this call, so the sound cannot start before it.
        assets.Finish(id, item);
        Frames(2);
        Assert.Equal("click", Assert.Single(Controllers).ToString());
        // Both a freed entry and one without holders count as 0 here.
        Assert.Equal(0, ScriptablePool.Instance.Find(id)?.ReferenceCount ?? 0);

        // Loaded once: later plays start at once, one in flight counting one holder, and no second load.
        Frames(3);
        Player.PlayAndForget(id, new Vector3(3, 0, 0));
        Player.PlayAndForget(id);
        // The asset is at hand, so both starts happen within their calls, with no frame between.
        Assert.Equal(2, Controllers.Count);
        Assert.Equal(new Vector3(3, 0, 0), ((ClipAudioController)Controllers.First!.Value).Source!.Transform.Position);
        // The entry must still be there, hence no null check, but playing sounds do not hold it.
        Assert.Equal(0, ScriptablePool.Instance.Find(id)!.ReferenceCount);
        Assert.Equal(1, assets.CountOf(id));
    }
}

/*
 * Checks the game's own sound front end, Front, which loads music and effects by path and plays
 * them through the framework's Player. FakeAssets keeps a load open until a test calls Finish with
 * an item or an error, so a test decides when and in which order loads arrive. Finish runs the
 * waiting callback at once: music then shows up in BgPlayer and an effect in its handle's AP.
 * Controllers are listed in the Player, and CountOf tells how many loads a path has had.
 */
using KilnEngine;
using Vantor;
using Game.Tests.assets.pools;
using static Game.Tests.World.Audio.AudioTestKit;
using Front = Game.AudioManager;
using Player = Vantor.AudioManager;

namespace Game.Tests.World.Audio;

public class GameSoundFrontEndTests : GameTest
{
    // Made after the base constructor: its resets put the asset seams back.
    readonly FakeAssets assets;
    readonly Front front;

    /// <summary>
    /// The fake must be in place before the front end exists, so that its requests go there.
    /// </summary>
    public GameSoundFrontEndTests()
    {
        assets = new FakeAssets();
        StartFirstScene();
        front = new GameObject("audio").AddComponent<Front>();
        Frames(1);
    }

    /// <summary>
    /// The fake goes first, while the engine state it works on is still there, and the base clears
    /// up after it.
    /// </summary>
    public override void Dispose()
    {
        assets.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The same mapping from path to id that the front end's requests end up under, so Finish and
    /// CountOf meet the right load.
    /// </summary>
    static AssetID Id(string path) => ResManager.PathToAssetID(path);

    /// <summary>
    /// Gives null when there is no player, when it is not a clip controller, and when it has let
    /// its source go.
    /// </summary>
    string? PlayingClip(IAudioPlayer? p) => (p as ClipAudioController)?.Source?.Clip?.Name;

    [Fact]
    public void Creation_takes_the_source_distances_and_the_singleton_slot()
    {
        var go = new GameObject("another");
        // Kept inactive so that the distances are set before the component wakes and reads them.
        go.SetActive(false);
        var f = go.AddComponent<Front>();
        f.SourceMinDistance = 3f;
        f.SourceMaxDistance = 40f;
        // Empties the slot that the front end of the constructor holds, so that the new one can
        // take it.
        EngineObject.DestroyNow(front.GameObject);
        Assert.Null(Front.Singleton);
        go.SetActive(true);
        Assert.Same(f, Front.Singleton);
        Assert.Equal((3f, 40f), (Player.SourceMinDistance, Player.SourceMaxDistance));
        Assert.False(f.useWebGLPlayer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_two_music_requests_in_one_frame_only_the_second_starts(bool firstArrivesFirst)
    {
        front.PlayBg("music/a.asset");
        front.PlayBg("music/b.asset");
        var a = Item("a", 1, seconds: 30);
        var b = Item("b", 1, seconds: 30);
        // The loads arrive in either order; the last request must win, not the last arrival.
        if (firstArrivesFirst) { assets.Finish(Id("music/a.asset"), a); assets.Finish(Id("music/b.asset"), b); }
        else { assets.Finish(Id("music/b.asset"), b); assets.Finish(Id("music/a.asset"), a); }
        Frames(2);
        Assert.Equal("c0", PlayingClip(front.BgPlayer));
        // Both items name their clip c0, so only the item's name tells which one plays.
        Assert.Equal("b", front.BgPlayer!.ToString());
        // The first track must not run unseen beside the second.
        Assert.Single(Player.Instance.Controllers);
    }

    [Fact]
    public void Requesting_the_playing_track_again_loads_once_and_starts_it_from_the_beginning()
    {
        front.PlayBg("music/a.asset");
        var a = Item("a", 1, seconds: 30);
        assets.Finish(Id("music/a.asset"), a);
        Frames(10);
        var first = (ClipAudioController)front.BgPlayer!;
        // Shows that the track is well under way, so that the 0 at the end means a new start.
        Assert.True(first.Source!.PlayPosition > 0.5f);
        front.PlayBg("music/a.asset");
        Assert.Same(first, front.BgPlayer);                 // nothing restarts at once
        Assert.Equal(2, assets.CountOf(Id("music/a.asset")));
        Frames(3);
        // The pending load is not asked for again in later frames.
        Assert.Equal(2, assets.CountOf(Id("music/a.asset")));
        assets.Finish(Id("music/a.asset"), a);
        var second = (ClipAudioController)front.BgPlayer!;
        Assert.NotSame(first, second);
        // Finish starts the track within the call and no frame has run since, so the position is
        // exactly 0.
        Assert.Equal(0f, second.Source!.PlayPosition);
    }

    [Fact]
    public void Music_requested_while_switched_off_waits_for_the_next_request()
    {
        front.BgFlag = false;
        front.PlayBg("music/a.asset");
        // With the switch off the request does not even load.
        Assert.Equal(0, assets.CountOf(Id("music/a.asset")));
        front.BgFlag = true;
        // Gives the front end frames in which it could take up the dropped request, which it must
        // not do.
        Frames(5);
        Assert.Null(front.BgPlayer);
        Assert.Equal(0, assets.CountOf(Id("music/a.asset")));
        front.PlayBg("music/a.asset");
        assets.Finish(Id("music/a.asset"), Item("a", 1));
        Assert.NotNull(front.BgPlayer);
    }

    [Fact]
    public void A_track_that_ends_is_loaded_again_once_while_the_load_is_pending()
    {
        var a = Item("a", 1, seconds: 0.3f);
        front.PlayBg("music/a.asset");
        assets.Finish(Id("music/a.asset"), a);
        Frames(5);                                           // the track ends
        Frames(20);                                          // the reload stays pending
        // One load for the request and one for the reload, though many frames passed with nothing
        // playing.
        Assert.Equal(2, assets.CountOf(Id("music/a.asset")));
        assets.Finish(Id("music/a.asset"), a);
        Assert.True(front.BgPlayer!.IsPlaying());
        Frames(6);                                           // ends again: one more load
        Assert.Equal(3, assets.CountOf(Id("music/a.asset")));
    }

    [Fact]
    public void A_failing_reload_logs_once_and_the_keep_alive_rests_until_the_next_request()
    {
        var a = Item("a", 1, seconds: 0.3f);
        front.PlayBg("music/a.asset");
        assets.Finish(Id("music/a.asset"), a);
        Frames(5);
        // A null item with an error text makes the load fail.
        assets.Finish(Id("music/a.asset"), null, "gone");
        Frames(20);
        Assert.Equal(2, assets.CountOf(Id("music/a.asset")));
        // Compared with the whole list, so a second line from a retry would fail here.
        Assert.Equal(["PlayBg ERROR Path=music/a.asset,error=gone"], Errors);
        Assert.Null(front.BgPlayer);
        front.PlayBg("music/a.asset");
        // The failure stops only the reloading; a new request loads again.
        Assert.Equal(3, assets.CountOf(Id("music/a.asset")));
    }

    [Fact]
    public void A_failed_effect_load_logs_its_line_and_plays_nothing()
    {
        front.PlayEffect("sfx/x.asset");
        assets.Finish(Id("sfx/x.asset"), null, "missing");
        Assert.Equal(["PlayEffect ERROR Path=sfx/x.asset,error=missing"], Errors);
        // InstanceExisted is asked first, because reading Instance would make the manager.
        Assert.False(Player.InstanceExisted && Player.Instance.Controllers.Count > 0);
    }

    [Fact]
    public void An_effect_handle_stopped_before_its_load_never_sounds()
    {
        var h = front.PlayEffectHandle("sfx/x.asset");
        Assert.Null(h.AP);
        // A handle whose load is pending has no player yet but is not stopped either.
        Assert.False(h.IsStop);
        // There is no player to stop yet, so the handle has to remember the stop until the load
        // arrives.
        h.StopEffect();
        assets.Finish(Id("sfx/x.asset"), Item("x", 1));
        Frames(1);
        Assert.Null(h.AP);
        Assert.False(h.IsPlaying());
        // The mixer is asked as well, which would show a sound started without the handle knowing.
        Assert.Equal(0, SoundMixer.VoiceCount);
    }

    [Fact]
    public void An_effect_handle_receives_its_player_follows_its_transform_and_stops()
    {
        var target = new GameObject("hand").Transform;
        target.Position = new Vector3(2, 0, 0);
        var h = front.PlayEffectHandle3D("sfx/x.asset", target);
        front.EffectVolume = 0.5f;                          // after the request: the effect still takes it at its start
        assets.Finish(Id("sfx/x.asset"), Item("x", 1, seconds: 5));
        Frames(1);
        var p = (ClipAudioController)h.AP!;
        Assert.True(h.IsPlaying());
        Assert.Equal(new Vector3(2, 0, 0), p.Source!.Transform.Position);
        // The volume is read when the effect starts, not when it is requested.
        Assert.Equal(0.5f, p.GetVolume());
        front.EffectVolume = 0.2f;                          // an effect already playing keeps its volume
        Assert.Equal(0.5f, p.GetVolume());
        h.StopEffect();
        // The item has no fade-out, so the stop takes effect within the call.
        Assert.False(h.IsPlaying());
    }

    [Fact]
    public void Effects_in_flight_together_play_their_own_sounds_and_only_an_unheld_finished_one_serves_again()
    {
        var a = Item("a", 1, seconds: 0.2f);
        var b = Item("b", 1, seconds: 0.2f);
        var held = front.PlayEffectHandle("sfx/a.asset");
        front.PlayEffect("sfx/b.asset");
        // The loads finish in the opposite order to the requests, so a mix-up of the two callbacks
        // would show in the items below.
        assets.Finish(Id("sfx/b.asset"), b);
        assets.Finish(Id("sfx/a.asset"), a);
        Frames(1);
        var heldPlayer = (ClipAudioController)held.AP!;
        // PlayEffect gives no handle, so its controller is found as the one that is not held.
        var unheld = (ClipAudioController)Player.Instance.Controllers.Single(c => c != heldPlayer);
        Assert.Equal((a, b), (heldPlayer.Item, unheld.Item));
        // Outlasts the 0.2 s clips, so both controllers are finished and could be used again.
        Frames(4);
        Assert.Empty(Player.Instance.Controllers);

        // Played again: the effect nobody held comes back in its controller, the held one never.
        front.PlayEffect("sfx/b.asset");
        var again = front.PlayEffectHandle("sfx/a.asset");
        assets.Finish(Id("sfx/b.asset"), b);
        assets.Finish(Id("sfx/a.asset"), a);
        Frames(1);
        Assert.Same(unheld, Player.Instance.Controllers.Single(c => c != again.AP));
        Assert.NotSame(heldPlayer, again.AP);
        // The old handle keeps its finished player and so reports nothing playing, even while the
        // same effect sounds under the new handle.
        Assert.Same(heldPlayer, held.AP);
        Assert.False(held.IsPlaying());
        Assert.True(again.IsPlaying());
    }

    [Fact]
    public void The_handle_of_an_effect_requested_while_switched_off_is_not_playing()
    {
        front.EffectFlag = false;
        // The caller still gets a handle, not null, and can ask it without a check.
        var h = front.PlayEffectHandle("sfx/x.asset");
        Assert.Equal(0, assets.CountOf(Id("sfx/x.asset")));
        Assert.False(h.IsPlaying());
    }

    [Fact]
    public void Switches_and_volumes()
    {
        var heard = new List<string>();
        Action<bool> bg = v => heard.Add("bg " + v), fx = v => heard.Add("fx " + v);
        front.OnBgFlagChange += bg;
        front.OnEffectFlagChange += fx;
        front.PlayBg("music/a.asset");
        assets.Finish(Id("music/a.asset"), Item("a", 1, seconds: 30));
        var music = front.BgPlayer!;
        front.BgVolume = 1f;                                // same value: nothing
        front.BgVolume = 0.4f;
        // Music takes a new volume while it plays, unlike an effect, which keeps the one from its
        // start.
        Assert.Equal(0.4f, music.GetVolume());
        front.BgFlag = false;
        // Setting a switch to the value it has tells the listeners nothing, so one entry per
        // switch is expected below.
        front.BgFlag = false;
        // Switching off stops the music and also lets the player go.
        Assert.Null(front.BgPlayer);
        Assert.False(music.IsPlaying());
        front.EffectFlag = false;
        front.EffectFlag = false;
        // Taken off before the switch goes on again, so no bg True may appear in the list.
        front.OnBgFlagChange -= bg;
        front.BgFlag = true;
        Assert.Equal(["bg False", "fx False"], heard);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("", false)]
    public void The_foreground_action_is_told_true_only_for_1(string focus, bool expected)
    {
        // Null tells an action that was not called from one that was told false.
        bool? got = null;
        front.ForegroundAndBackgroundAction(focus);         // none stored: nothing
        front.SetForegroundAndBackgroundAction(v => got = v);
        front.ForegroundAndBackgroundAction(focus);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Destroying_the_front_end_stops_the_music_and_clears_the_slot()
    {
        front.PlayBg("music/a.asset");
        assets.Finish(Id("music/a.asset"), Item("a", 1, seconds: 30));
        // Held here so that it can still be asked once the front end is gone.
        var music = front.BgPlayer!;
        EngineObject.DestroyNow(front.GameObject);
        Assert.False(music.IsPlaying());
        Assert.Null(Front.Singleton);
    }

    [Fact]
    public void The_small_components_play_their_paths_through_the_front_end()
    {
        var go = new GameObject("ui");
        // Built while inactive, so that the first enabling finds the paths already set.
        go.SetActive(false);
        var enable = go.AddComponent<AudioEnablePlay>();
        enable.enableAudio = "sfx/on.asset";
        enable.disableAudio = "sfx/off.asset";
        var click = go.AddComponent<AudioEventClick>();
        click.audioPath = "sfx/click.asset";
        go.AddComponent<Toggle>();
        var toggle = go.AddComponent<AudioTogglePlay>();
        toggle.onAudio = "sfx/t-on.asset";
        toggle.inAudio = "";
        go.SetActive(true);
        // Disabling asks for the off sound. The clicks below are called directly, so they work on
        // the inactive object.
        go.SetActive(false);
        click.OnPointerClick(new PointerEventData(null));                    // nothing pressed: no sound
        click.OnPointerClick(new PointerEventData(null) { PointerPress = go });
        go.SetActive(true);
        var t = go.GetComponent<Toggle>()!;
        // Two flips give one change to on and one to off, whatever state the toggle began in.
        t.IsOn = !t.IsOn;
        t.IsOn = !t.IsOn;
        // One of the two changes turns it on; the other turns it off, whose path is empty.
        Assert.Equal(["sfx/on.asset", "sfx/off.asset", "sfx/click.asset", "sfx/on.asset", "sfx/t-on.asset"],
            assets.Loads.Select(l => l.Id.BundleName));
    }
}

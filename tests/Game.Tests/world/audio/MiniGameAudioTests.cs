/*
 * Checks how WebGLAudioPlayer looks up, starts, counts and clears audio contexts, with a fake
 * mini-game host standing behind it. The constructor installs the host, sets the audio address,
 * initialises the player and then delivers the path map, so a test begins with a player that can
 * resolve paths. A test plays a path, casts the result to FakeContext and raises the platform's
 * events by hand through Downloaded, Finish or Stop. The player's reaction is read from its
 * counters, the context's flags and the host's two lists. Dispose takes down the static state set
 * here.
 */
using KilnEngine;
using Game.Tests.assets.pools;

namespace Game.Tests.World.Audio;

public class MiniGameAudioTests : GameTest
{
    sealed class FakeContext : IMiniGameAudioContext
    {
        /// <summary>
        /// Shared by all hosts and never reset, so an id depends on how many contexts came before;
        /// the log test therefore reads fx.InstanceId and not a fixed number.
        /// </summary>
        static int ids;
        readonly FakeHost host;
        public readonly bool Loop;
        public float Volume;
        public bool Playing, Destroyed;
        public Action? CanPlay, Ended, Stopped;
        public Action<string>? Failed;
        public string src = "";

        public FakeContext(FakeHost host, bool loop, float volume) { this.host = host; Loop = loop; Volume = volume; InstanceId = ++ids; }

        public string Src { get => src; set => src = value; }
        public bool IsPlaying => Playing;
        public int InstanceId { get; }
        public void Play() => Playing = true;
        /// <summary>
        /// Playing is cleared before the event goes out, so a handler already sees the context as
        /// stopped. The event is raised even if nothing was playing.
        /// </summary>
        public void Stop() { Playing = false; Stopped?.Invoke(); }
        public void Destroy() { Destroyed = true; host.Table.Remove(this); }
        public void SetVolume(float volume) => Volume = volume;
        public void OnCanPlay(Action handler) => CanPlay += handler;
        /// <summary>
        /// Drops all handlers at once, not one given handler; the other Off methods do the same.
        /// </summary>
        public void OffCanPlay() => CanPlay = null;
        public void OnEnded(Action handler) => Ended += handler;
        public void OffEnded() => Ended = null;
        public void OnError(Action<string> handler) => Failed += handler;
        public void OffError() => Failed = null;
        public void OnStop(Action handler) => Stopped += handler;
        public void OffStop() => Stopped = null;

        public void Downloaded() => CanPlay?.Invoke();
        public void Finish() { Playing = false; Ended?.Invoke(); }
    }

    sealed class FakeHost : IMiniGameHost
    {
        public readonly List<FakeContext> Table = new();
        /// <summary>
        /// Kept in order of creation and never shortened, so Made[1] is still the second context
        /// after Destroy has taken it out of Table.
        /// </summary>
        public readonly List<FakeContext> Made = new();
        public void InitSDK(Action<int> ready) { }
        public void ShowOpenData(Texture? texture, int x, int y, int width, int height) { }
        public void HideOpenData() { }
        public void PostMessageToOpenDataContext(string json) { }
        public IMiniGameAudioContext? CreateAudioContext(bool loop, bool download, float volume)
        {
            var c = new FakeContext(this, loop, volume);
            Table.Add(c);
            Made.Add(c);
            return c;
        }
        public bool HoldsAudioContext(IMiniGameAudioContext context) => Table.Contains((FakeContext)context);
        public int AudioContextCount => Table.Count;
    }

    /// <summary>
    /// The player cuts six characters off the path it is given and seeks the rest among the
    /// bundlePath values; the matching resPath is appended to the audio address.
    /// </summary>
    const string Map = """{"datas":[{"bundlePath":"sfx/hit.asset","resPath":"s/hit.mp3"},{"bundlePath":"music/town.asset","resPath":"m/town.mp3"}]}""";

    // Made after the base constructor: its resets put the asset seams back.
    readonly FakeAssets assets;
    readonly FakeHost host = new();
    readonly WebGLAudioPlayer player = new();

    public MiniGameAudioTests()
    {
        assets = new FakeAssets();
        StartFirstScene();
        MiniGameHost.Current = host;
        WebGLPkgInfo.Singleton.data = new WebGLPkgInfo.Data { audioUrl = "https://cdn.test/audio" };
        player.Init();
        assets.Finish(ResManager.PathToAssetID(WebGLAudioPlayer.MapPath), new TextAsset(Map));
    }

    public override void Dispose()
    {
        // Runs first, while the host and the package info are still set for the player.
        player.Destroy();
        MiniGameHost.Current = null;
        WebGLPkgInfo.Release();
        assets.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// For example sfx/hit.asset loses "sfx/hi", and the remaining "t.asset" is in no row of the
    /// map, hence null.
    /// </summary>
    [Theory]
    [InlineData("audio/sfx/hit.asset", "https://cdn.test/audio/s/hit.mp3")]
    [InlineData("music/sfx/hit.asset", "https://cdn.test/audio/s/hit.mp3")]  // any six characters go, not only the folder
    [InlineData("sfx/hit.asset", null)]
    [InlineData("audio", null)]                        // shorter than the prefix: not found, no exception
    [InlineData("", null)]
    public void Paths_are_looked_up_without_their_first_six_characters(string path, string? src)
    {
        var c = (FakeContext?)player.Play(path);
        Assert.Equal(src, c?.Src);
        if (c == null) return;
        // Play returns a context that is still silent: sound starts only with the can-play event,
        // so "returned" and "playing" are separate states.
        Assert.False(c.Playing);
        c.Downloaded();
        Assert.True(c.Playing);
        Assert.Equal(1, player.PlayingCount);
    }

    [Fact]
    public void Without_an_audio_address_nothing_plays_and_the_error_is_logged()
    {
        // Changed after Init, so the test also shows that the address in force at the time of Play
        // is the one that counts.
        WebGLPkgInfo.Singleton.data!.audioUrl = "";
        Assert.Null(player.Play("audio/sfx/hit.asset"));
        Assert.Equal(["Audio Url is NULL!"], Errors);
    }

    [Fact]
    public void The_33rd_effect_is_silent_until_a_sweep_removes_finished_ones()
    {
        // ToList makes the 32 calls happen here; the lazy query would otherwise not have run
        // before the count is checked.
        var made = Enumerable.Range(0, 32).Select(_ => (FakeContext)player.Play("audio/sfx/hit.asset")!).ToList();
        Assert.Equal(32, player.PlayingSrcCount);
        Assert.Null(player.Play("audio/sfx/hit.asset"));
        // 41 frames of 0.25 s make 10.25 s. The sweep goes by IsPlaying, so contexts that never
        // got their can-play event are cleared like finished ones.
        Frames(41, 0.25f);                                // past the first sweep at 10 s: none had started
        Assert.Equal(0, player.PlayingSrcCount);
        Assert.Equal(0, player.PlayingCount);
        Assert.All(made, c => Assert.True(c.Destroyed));
        Assert.NotNull(player.Play("audio/sfx/hit.asset"));
    }

    [Fact]
    public void A_finished_effect_is_removed_at_once_and_a_playing_one_survives_the_sweep()
    {
        var a = (FakeContext)player.Play("audio/sfx/hit.asset")!;
        var b = (FakeContext)player.Play("audio/sfx/hit.asset")!;
        a.Downloaded(); b.Downloaded();
        a.Finish();
        Assert.True(a.Destroyed);
        Assert.Equal(1, player.PlayingCount);
        // Another 10.25 s, enough for a sweep; b stays because it is playing.
        Frames(41, 0.25f);
        Assert.False(b.Destroyed);
        Assert.Equal(1, player.PlayingSrcCount);
        player.Stop(b);                                    // the stop event removes it
        Assert.True(b.Destroyed);
        Assert.Equal(0, player.PlayingCount);
    }

    [Fact]
    public void Music_loops_outside_the_effect_count_and_volumes_reach_the_contexts()
    {
        player.PlayBg("audio/music/town.asset");
        var bg = host.Made.Single();
        Assert.True(bg.Loop);
        bg.Downloaded();
        Assert.True(bg.Playing);
        Assert.Equal(0, player.PlayingSrcCount);
        var fx = (FakeContext)player.Play("audio/sfx/hit.asset")!;
        player.BgVolume = 0.3f;
        player.EffVolume = 0.6f;
        Assert.Equal((0.3f, 0.6f), (bg.Volume, fx.Volume));
        // The same track again does not reuse its context: the old one is destroyed and a new one
        // made, so Table holds the new music and fx.
        player.PlayBg("audio/music/town.asset");
        Assert.True(bg.Destroyed);
        Assert.Equal(2, host.Table.Count);
        player.LogPlayingContexts();
        // The music is left out of the listing, and fx shows isP=False because it was never
        // Downloaded. The text arrives through the error log.
        Assert.Equal($"CONTEXTS:\nsrc=https://cdn.test/audio/s/hit.mp3,isP=False,id={fx.InstanceId}\n", Errors.Single());
    }

    [Fact]
    public void The_front_end_sends_music_and_effects_to_the_backend_when_it_has_one()
    {
        var front = new GameObject("audio").AddComponent<AudioManager>();
        front.UseMiniGameBackend(player);
        Assert.True(front.useWebGLPlayer);
        front.PlayBg("audio/music/town.asset");
        var h = front.PlayEffectHandle("audio/sfx/hit.asset");
        Assert.Equal(2, host.Made.Count);
        Assert.Same(host.Made[1], h.webglContext);
        host.Made[1].Downloaded();
        Assert.True(h.IsPlaying());
        // Ends in the context's Stop, whose event makes the player destroy it, just as a direct
        // player.Stop does.
        h.StopEffect();
        Assert.False(h.IsPlaying());
        Assert.True(host.Made[1].Destroyed);
    }
}

/*
 * Checks how an item picks a sub-item and builds a controller for it, and how it sets up a source.
 * The table test plays a short script of starts and finishes against one item, writes each result
 * as one letter or digit and compares the string. The picks draw on EngineRandom, so a test seeds
 * it first, and the expected random orders hold for that seed only. Controllers are made straight
 * from the item with the manager's source pool, so a test finishes them itself where the count
 * matters.
 */
using KilnEngine;
using Vantor;
using static Game.Tests.World.Audio.AudioTestKit;
using Mode = Vantor.AudioItem.AudioPlayMode;

namespace Game.Tests.World.Audio;

public class AudioItemTests : GameTest
{
    /// <summary>
    /// In the interval row one default frame falls short of 0.15 and two reach it, hence 0, s, 1. A
    /// refused start does not move the sequence on: with max count 2 the third p gives s, and after
    /// f the next p gives 2, not 0.
    /// </summary>
    public static TheoryData<string, Mode, float[], float, int, string, string> Cases => new()
    {
        // case, mode, weights (one per sub-item), interval, maxCount, script (p start, f finish the oldest), results
        // Results: the sub-item's index, s the silent player, L a looping clip, P a playlist.
        { "no sub-items", Mode.SequencePick, [], 0f, 0, "pp", "ss" },
        { "interval not passed", Mode.SequencePick, [0, 0, 0], 0.15f, 0, "ppp", "0s1" },
        { "max count 2", Mode.SequencePick, [0, 0, 0], 0f, 2, "pppfp", "01s2" },
        { "sequence", Mode.SequencePick, [0, 0, 0], 0f, 0, "pppp", "0120" },
        { "shuffle", Mode.ShufflePick, [0, 0, 0], 0f, 0, "pppppp", "210102" },
        { "random, all weights 0", Mode.RandomPick, [0, 0, 0], 0f, 0, "pppppppppp", "1020202101" },
        { "random, weights 0 0 1", Mode.RandomPick, [0, 0, 1], 0f, 0, "pppp", "2222" },
        { "weighted pick finds none: count given back", Mode.RandomPick, [float.NaN, 1], 0f, 1, "pp", "ss" },
        { "sequence loop, one", Mode.SequenceLoop, [0], 0f, 0, "p", "L" },
        { "sequence loop, two", Mode.SequenceLoop, [0, 0], 0f, 0, "p", "P" },
        { "random loop, two", Mode.RandomLoop, [0, 0], 0f, 0, "p", "P" },
        { "shuffle loop, one", Mode.ShuffleLoop, [0], 0f, 0, "p", "L" },
        { "shuffle loop, two", Mode.ShuffleLoop, [0, 0, 0], 0f, 1, "pp", "Ps" },
        { "unknown mode: count given back", (Mode)99, [0], 0f, 1, "pp", "ss" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Create_controller(string name, Mode mode, float[] weights, float interval, int maxCount, string script, string expected)
    {
        _ = name;
        // The shuffle and random rows spell out the order this seed gives; another seed, or one
        // more random draw before the picks, changes them.
        EngineRandom.InitState(26);
        var subs = weights.Select((w, i) => Sub(Clip("c" + i), w)).ToArray();
        var item = Item("item", mode, subs);
        item.interval = interval;
        item.maxCount = maxCount;
        var pool = Vantor.AudioManager.Instance.SourcePool!;
        // Moves the clock well past 0, the lastPlayTime of an unplayed item, so that the first
        // start of the interval row is not refused.
        Frames(1, 1f);
        var live = new List<IAudioController>();
        var got = "";
        foreach (char step in script)
        {
            Frames(1);
            if (step == 'f') { live[0].FinshAudio(); live.RemoveAt(0); continue; }
            var c = item.CreateController(pool);
            // The looping arm has to stand before the plain clip arm, which would match it too. A
            // plain clip gives its name without the leading c, so c2 becomes 2.
            got += c switch
            {
                SilentAudioPlayer => "s",
                PlaylistAudioController => "P",
                ClipAudioController { Source.Loop: true } => "L",
                ClipAudioController clip => clip.Source!.Clip!.Name[1..],
                _ => "?",
            };
            // The silent player holds no place in the count, so it stays out of the list that f
            // takes the oldest from.
            if (c is not SilentAudioPlayer) live.Add(c);
        }
        Assert.Equal(expected, got);
        // This is what shows a count given back: those rows read ss either way, but playingCount
        // must be 0 again.
        Assert.Equal(live.Count, item.playingCount);
        if (weights.Length == 0) Assert.Equal(0f, item.lastPlayTime);
    }

    [Fact]
    public void Shuffle_pick_plays_every_sub_item_once_before_any_repeats()
    {
        EngineRandom.InitState(7);
        var item = Item("shuffle", 5, mode: Mode.ShufflePick);
        var pool = Vantor.AudioManager.Instance.SourcePool!;
        // The cast also fails the test if a start is refused and gives the silent player.
        var picks = Enumerable.Range(0, 20).Select(_ => ((ClipAudioController)item.CreateController(pool)).Source!.Clip!.Name).ToList();
        for (int round = 0; round < 4; round++)
            Assert.Equal(5, picks.Skip(round * 5).Take(5).Distinct().Count());
        // A new order can equal the old one by chance, so this rests on the fixed seed.
        Assert.NotEqual(picks.Take(5), picks.Skip(5).Take(5)); // reshuffled
    }

    [Fact]
    public void Setup_audio_source_takes_the_items_settings_and_fresh_spreads()
    {
        EngineRandom.InitState(3);
        var group = new MixerGroup { Name = "Effects" };
        var item = Item("boom", 1);
        item.volume = 0.5f;
        item.spatialBlend = 0.7f;
        item.outputAudioMixerGroup = group;
        var sub = item.subItems[0];
        sub.randomVolume = 0.2f;
        sub.pitch = 1.5f;
        sub.startAt = 0.25f;
        var go = new GameObject("src");
        // A place away from zero, so that the zero local position below must come from the setup.
        go.Transform.Position = new Vector3(3, 4, 5);
        var source = go.AddComponent<SoundSource>();
        item.SetupAudioSource(source, sub);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Same(group, source.MixerGroup);
        // The spread of 0.2 goes both ways around the item's 0.5, which gives 0.4 to 0.6.
        Assert.InRange(source.Volume, 0.5f * 0.8f, 0.5f * 1.2f);
        Assert.Equal(1.5f, source.Pitch);
        Assert.Equal(0.25f, source.PlayPosition);
        Assert.Equal(0f, source.DopplerScale);
        Assert.Equal(Vantor.AudioManager.SourceMaxDistance, source.MaxDistance);
        Assert.Equal(Vantor.AudioManager.SourceMinDistance, source.MinDistance);
        Assert.Equal(0.7f, source.PositionalBlend, 5);
        var own = new MixerGroup { Name = "Own" };
        sub.outputAudioMixerGroup = own;
        item.SetupAudioSource(source, sub);
        // A sub-item's own group goes before the item's; the item's group served only while the
        // sub-item had none.
        Assert.Same(own, source.MixerGroup);
    }

    [Fact]
    public void Sub_item_reset_values()
    {
        var s = new AudioSubItem { weight = 3, volume = 0.1f, pitch = 2 };
        s.Reset();
        // Volume and pitch go back to 1, not 0. The six times are added up so that one zero covers
        // them.
        Assert.Equal((null, null, 0f, 1f, 0f, 1f, 0f, 0f), (s.audioClip, s.outputAudioMixerGroup, s.weight, s.volume, s.randomVolume, s.pitch, s.randomPitch, s.delay + s.randomDelay + s.startAt + s.randomStartAt + s.fadeInTime + s.fadeOutTime));
    }
}

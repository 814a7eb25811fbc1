using Kiln.Pack;
using KilnEngine;
using Vantor;

namespace Game.Tests.World.Audio;

/// <summary>
/// The demo's first level with its sound, packed from content/ and loaded through the real asset
/// manager and Lua host: the entry script's music, the wind, the river, a click and a toggle. The
/// mixer tells the same voices, gains and pans under the null output and on the audio device
/// (ALSA's null device here).
/// </summary>
public class DemoSoundTests : GameTest
{
    const string Cdn = "http://demo-sound.test";
    static readonly Lazy<(string dir, PackResult result)> packed = new(Pack);

    static (string, PackResult) Pack()
    {
        string root = Path.Combine(Path.GetTempPath(), $"kiln-demo-sound-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var result = ContentPacker.Pack(Path.Combine(RepoRoot(), "content"), Path.Combine(root, "out"));
        return (Path.Combine(root, "out"), result);
    }

    // This file lies in tests/Game.Tests/world/audio/.
    static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", "..", ".."));

    public override void Dispose()
    {
        SoundMixer.CloseDevice();
        AssetManager.ResetForTests();
        base.Dispose();
    }

    /// Voices after a few seconds of the level: the sound's name, clip, group, gain, pan and position.
    List<string> Session()
    {
        Engine.Reset();
        AssetManager.ResetForTests();
        PrefabPool.Instance.ResetForTests();
        ScriptablePool.Instance.ResetForTests();
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(Game.GameStart).Assembly);
        StartFirstScene();
        PrefabPool.Instance.ResetForTests();
        Game.Tests.assets.ServedContent.Start(packed.Value.dir, packed.Value.result.ManifestHash, Cdn, done => StepUntil(done, 0.05f));
        var level = AssetManager.LoadLevel("levels/first", "first", SceneLoadMode.Single, false);
        StepUntil(() => !level.KeepWaiting, 0.05f);
        Assert.True(string.IsNullOrEmpty(level.Error), level.Error);
        StepUntil(() => AudioManager.Singleton?.BgPlayer?.IsPlaying() == true, 0.05f);
        Frames(40, 0.05f);
        var button = GameObject.Find("SoundButton")!;
        button.GetComponent<AudioEventClick>()!.OnPointerClick(new PointerEventData(null) { PointerPress = button });
        GameObject.Find("SoundToggle")!.GetComponent<Toggle>()!.IsOn = false;
        // Short frames: the click lasts five of them, long enough to be heard beside the toggle's sound.
        StepUntil(() => SoundMixer.VoiceCount == 5, 0.01f);
        var voices = new List<string>();
        for (int i = 0; i < SoundMixer.VoiceCount; i++)
        {
            var v = SoundMixer.GetVoice(i);
            voices.Add(FormattableString.Invariant(
                $"{v.Source.GameObject.Name} {v.Clip.Name} {v.Source.MixerGroup?.Name} gain {v.Gain:F3} pan {v.Pan:F2} pitch {v.Pitch:F2}"));
            // Where each voice is depends on the frame its bundle arrived in, which a cached bundle read
            // on a worker can move; positions under both outputs are compared by the mixer's own tests.
            Assert.InRange(v.Position, 0f, SoundMixer.Decoded(v.Clip)!.Length);
        }
        voices.Sort(StringComparer.Ordinal);
        return voices;
    }

    [Fact]
    public void The_demo_level_sounds_the_same_on_the_null_output_and_on_the_device()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")), "run through test.sh: it points ALSA at its null device");
        var none = Session();
        Assert.Equal(SoundOutputKind.Null, SoundMixer.Output);
        Assert.Contains(Logged, e => e.Message == "kiln demo: music 'audio/music/first.asset' requested");
        Assert.True(SoundMixer.OpenDevice(), "the audio device did not open on ALSA's null device");
        var device = Session();
        Assert.Equal(SoundOutputKind.Device, SoundMixer.Output);
        Assert.Equal(none, device);
        Assert.Equal(5, none.Count);
        Assert.Contains(none, v => v.StartsWith("first first-theme Music gain 0.800 pan 0.00"));
        Assert.Contains(none, v => v.StartsWith("river river-noise Effects gain 0.786 pan 1.00"));   // 8 m east: 1 - (8 - 2) / (30 - 2)
        Assert.Contains(none, v => v.StartsWith("wind wind-noise Effects gain"));
        Assert.Contains(none, v => v.StartsWith("click click-tone Effects gain 1.000"));
        Assert.Contains(none, v => v.StartsWith("toggle_off toggle-off-tone Effects gain 1.000"));
    }
}

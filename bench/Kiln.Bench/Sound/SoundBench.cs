using KilnEngine;
using Vantor;

namespace Kiln.Bench;

/// <summary>
/// One frame of the framework sound player with 64 playing controllers (looping clips, clips that
/// follow a moving transform, clips in a long fade-in, and playlists that fade between their clips)
/// and the mixer's pass over their sources, on the null output.
/// </summary>
public static class SoundBench
{
    public static void Run()
    {
        BenchWorld.Start();
        var ears = new GameObject("ears").AddComponent<SoundListener>();
        var clip = WaveFile.MakeClip("tone", WaveFile.Tone(440, 2f, 8000), 8000);
        AudioSubItem Sub(float fadeIn = 0f, float fadeOut = 0f) => new() { audioClip = clip, fadeInTime = fadeIn, fadeOutTime = fadeOut };
        AudioItem Item(string name, AudioItem.AudioPlayMode mode, params AudioSubItem[] subs) =>
            new() { Name = name, playMode = mode, subItems = subs, spatialBlend = 1f };

        var loop = Item("loop", AudioItem.AudioPlayMode.SequenceLoop, Sub());
        var fading = Item("fading", AudioItem.AudioPlayMode.SequenceLoop, Sub(fadeIn: 1e6f));
        var list = Item("list", AudioItem.AudioPlayMode.SequenceLoop, Sub(fadeOut: 0.5f), Sub(fadeOut: 0.5f));
        var movers = new Transform[16];
        for (int i = 0; i < 16; i++)
        {
            movers[i] = new GameObject("mover" + i).Transform;
            AudioManager.Play(loop, new Vector3(i, 0, 0));
            AudioManager.Play(loop, movers[i]);
            AudioManager.Play(fading, new Vector3(0, i, 0));
            AudioManager.Play(list, new Vector3(0, 0, i));
        }
        float t = 0;
        Measure.Case("sound-64", 200_000, () =>
        {
            t += 1f / 60;
            movers[0].Position = new Vector3(MathF.Sin(t), 0, 0);
            Engine.Step(1f / 60);
        });
        if (AudioManager.Instance.ControllerCount != 64 || SoundMixer.VoiceCount != 64)
            throw new InvalidOperationException("the sound bench lost its voices");
        _ = ears;
        Engine.Reset();
    }
}

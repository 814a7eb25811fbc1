/*
 * Builds items and sub-items around generated 440 Hz tones, so that a test states only the
 * settings it is about.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.World.Audio;

/// Sound assets and clips made in code for the sound tests.
static class AudioTestKit
{
    /// <summary>
    /// Goes to both the tone and the clip, which must agree for a clip to last the seconds asked
    /// for.
    /// </summary>
    public const int Rate = 8000;

    public static AudioClip Clip(string name, float seconds = 1f) => WaveFile.MakeClip(name, WaveFile.Tone(440, seconds, Rate), Rate);

    public static AudioSubItem Sub(AudioClip clip, float weight = 0f, float fadeOut = 0f, float fadeIn = 0f) =>
        new() { audioClip = clip, weight = weight, fadeOutTime = fadeOut, fadeInTime = fadeIn };

    public static AudioItem Item(string name, AudioItem.AudioPlayMode mode, params AudioSubItem[] subs) =>
        new() { Name = name, playMode = mode, subItems = subs };

    public static AudioItem Item(string name, int subs, float seconds = 1f, AudioItem.AudioPlayMode mode = AudioItem.AudioPlayMode.SequencePick)
    {
        var s = new AudioSubItem[subs];
        // The names c0, c1 and so on tell a test which sub-item was picked.
        for (int i = 0; i < subs; i++) s[i] = Sub(Clip("c" + i, seconds));
        return Item(name, mode, s);
    }
}

using System.Collections.Generic;
using System;
using KilnEngine;

namespace Vantor
{
    /// One clip choice of a sound asset, with its spreads: a spread value is base + r × spread, with r
    /// drawn from -1 to 1 afresh at every use.
    [StoredRecord]
    public struct AudioSubItem
    {
        public AudioClip? audioClip;
        public MixerGroup? outputAudioMixerGroup;
        public float weight;
        public float volume;
        public float randomVolume;
        public float pitch;
        public float randomPitch;
        public float delay;
        public float randomDelay;
        public float startAt;
        public float randomStartAt;
        public float fadeInTime;
        public float fadeOutTime;

        public AudioSubItem()
        {
            volume = 1f;
            pitch = 1f;
        }

        /// Back to the reset values: no clip, no group, volume and pitch 1, all else 0.
        public void Reset() => this = new AudioSubItem();

        public readonly AudioClip? Clip => audioClip;
        public readonly MixerGroup? MixerGroup => outputAudioMixerGroup;
        public readonly float Weight => weight;
        public readonly float GetVolume() => Spread(volume, randomVolume);
        public readonly float GetPitch() => Spread(pitch, randomPitch);
        public readonly float GetDelay() => Spread(delay, randomDelay);
        public readonly float GetStartAt() => Spread(startAt, randomStartAt);
        public readonly float GetFadeInTime() => fadeInTime;
        public readonly float GetFadeOutTime() => fadeOutTime;

        internal static float Spread(float value, float spread) => value + EngineRandom.Range(-1f, 1f) * spread;
    }

    /// A sound asset: which clips a sound may play, how one is chosen, how loud, how far and how often.
    /// It also keeps a little run-time state (pick position, last start, plays in progress) and builds
    /// the controller of one start.
    [ContentType]
    public class AudioItem : DataAsset
    {
        public enum AudioPlayMode
        {
            SequencePick = 0,
            ShufflePick = 1,
            RandomPick = 2,
            SequenceLoop = 3,
            ShuffleLoop = 4,
            RandomLoop = 5,
        }

        public AudioPlayMode playMode;
        public AudioSubItem[] subItems = Array.Empty<AudioSubItem>();
        public MixerGroup? outputAudioMixerGroup;
        public float volume = 1f;
        public float delay;
        public float interval;
        public int maxCount;
        public float spatialBlend;

        [NotStored] public AudioSubItem[]? shuffledSubItems;
        [NotStored] public int nextIndex;
        [NotStored] public float lastPlayTime;
        [NotStored] public int playingCount;

        /// Real seconds since start-up: the clock of intervals and fades.
        internal static float Now => Time.UnscaledElapsed;

        public float Delay => delay;

        public AudioSubItem GetSubItem(int index) => subItems[index];

        public void Reset()
        {
            nextIndex = 0;
            lastPlayTime = 0;
            playingCount = 0;
        }

        public void ReleasePlayCount() => playingCount--;

        public void SetupAudioSource(SoundSource source, AudioSubItem subItem)
        {
            var t = source.Transform;
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            source.Clip = subItem.Clip;
            source.MixerGroup = subItem.MixerGroup ?? outputAudioMixerGroup;
            source.Volume = volume * subItem.GetVolume();
            source.Pitch = subItem.GetPitch();
            source.PlayPosition = subItem.GetStartAt();
            source.DopplerScale = 0f;
            source.MaxDistance = AudioManager.SourceMaxDistance;
            source.MinDistance = AudioManager.SourceMinDistance;
            source.PositionalBlend = spatialBlend;
        }

        public IAudioController CreateController(AudioSourcePool pool)
        {
            if (subItems == null || subItems.Length == 0) return CreateSilentController();
            float now = Now;
            if (now < lastPlayTime + interval) return CreateSilentController();
            if (maxCount > 0 && playingCount >= maxCount) return CreateSilentController();
            playingCount++;
            lastPlayTime = now;
            var controller = playMode switch
            {
                AudioPlayMode.SequencePick => CreatePickController(pool),
                AudioPlayMode.ShufflePick => CreateShuffleController(pool),
                AudioPlayMode.RandomPick => CreateRandomController(pool),
                AudioPlayMode.SequenceLoop => CreateLoopController(pool, PlaylistOrder.Sequential),
                AudioPlayMode.RandomLoop => CreateLoopController(pool, PlaylistOrder.Random),
                // A shuffled loop plays a shuffled playlist.
                AudioPlayMode.ShuffleLoop => CreateLoopController(pool, PlaylistOrder.Shuffled),
                _ => CreateSilentController(),
            };
            // A start that ends silent plays nothing, so it must not hold a place under maxCount.
            if (controller is SilentAudioPlayer) playingCount--;
            return controller;
        }

        public IAudioController CreatePickController(AudioSourcePool pool)
        {
            if (nextIndex >= subItems.Length) nextIndex = 0;
            var sub = subItems[nextIndex++];
            return Clip(pool, sub, false);
        }

        public IAudioController CreateShuffleController(AudioSourcePool pool)
        {
            if (shuffledSubItems == null || shuffledSubItems.Length != subItems.Length)
            {
                shuffledSubItems = (AudioSubItem[])subItems.Clone();
                nextIndex = 0;
                Shuffle(shuffledSubItems);
            }
            if (nextIndex >= shuffledSubItems.Length)
            {
                nextIndex = 0;
                Shuffle(shuffledSubItems);
            }
            var sub = shuffledSubItems[nextIndex++];
            return Clip(pool, sub, false);
        }

        public IAudioController CreateRandomController(AudioSourcePool pool)
        {
            float total = 0f;
            foreach (var s in subItems) total += s.weight;
            if (MathF.Abs(0f - total) < MathF.Max(0.000001f * MathF.Abs(total), 8f * float.Epsilon))
                return Clip(pool, subItems[EngineRandom.Range(0, subItems.Length)], false);
            float r = EngineRandom.Range(0f, total);
            foreach (var s in subItems)
            {
                r -= s.weight;
                if (r <= 0f) return Clip(pool, s, false);
            }
            return CreateSilentController();
        }

        public IAudioController CreateLoopController(AudioSourcePool pool, bool sequential) =>
            CreateLoopController(pool, sequential ? PlaylistOrder.Sequential : PlaylistOrder.Random);

        IAudioController CreateLoopController(AudioSourcePool pool, PlaylistOrder order)
        {
            if (subItems.Length == 1) return Clip(pool, subItems[0], true);
            var source = pool.Acquire(Name);
            source.Loop = false;
            return new PlaylistAudioController(pool, this, source, order);
        }

        public IAudioController CreateSilentController() => SilentAudioPlayer.Instance;

        // Finished controllers of starts nobody kept (foot falls, clicks), for the next start: a
        // sound played every few frames then makes no garbage. A few are enough.
        readonly Stack<ClipAudioController> spareClips = new();
        const int MaxSpareClips = 8;

        ClipAudioController Clip(AudioSourcePool pool, AudioSubItem sub, bool loop)
        {
            while (spareClips.TryPop(out var c))
                if (c.Pool == pool) return c.Restart(this, sub, loop);
            return new ClipAudioController(pool, this, sub, loop);
        }

        /// Takes back a finished controller that nobody holds.
        internal void Recycle(ClipAudioController finished)
        {
            if (spareClips.Count < MaxSpareClips && !spareClips.Contains(finished)) spareClips.Push(finished);
        }

        /// For i from 0 to n - 1, swaps element i with one at a uniform index in [0, n).
        internal static void Shuffle<T>(T[] items)
        {
            int n = items.Length;
            for (int i = 0; i < n; i++)
            {
                int j = EngineRandom.Range(0, n);
                (items[i], items[j]) = (items[j], items[i]);
            }
        }
    }
}

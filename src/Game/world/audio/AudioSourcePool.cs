using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// Sound sources for the framework sound player: taken under a sound's name, given back renamed
    /// "Free Audio Source" under the pool's own object. No size limit: a source serves one sound at a time.
    public sealed class AudioSourcePool
    {
        public const string FreeName = "Free Audio Source";

        readonly Transform activeParent;
        readonly Transform freeParent;
        readonly Stack<SoundSource> freeSources = new Stack<SoundSource>();
        // Every source this pool made, and which of them are free: a foreign or twice-given source is refused.
        readonly HashSet<SoundSource> made = new HashSet<SoundSource>();
        readonly HashSet<SoundSource> free = new HashSet<SoundSource>();

        public AudioSourcePool(Transform activeParent, Transform freeParent)
        {
            this.activeParent = activeParent;
            this.freeParent = freeParent;
        }

        public int FreeCount => freeSources.Count;

        public SoundSource Acquire(string name)
        {
            SoundSource source;
            while (freeSources.Count > 0)
            {
                source = freeSources.Pop();
                free.Remove(source);
                if (!source.IsAlive()) { made.Remove(source); continue; }
                source.GameObject.Name = name;
                Activate(source);
                return source;
            }
            var go = new GameObject(name);
            source = go.AddComponent<SoundSource>();
            made.Add(source);
            Activate(source);
            return source;
        }

        void Activate(SoundSource source)
        {
            source.Transform.SetParent(activeParent, false);
            source.GameObject.SetActive(true);
        }

        public void Release(SoundSource source)
        {
            if (!made.Contains(source))
            {
                EngineLog.Error("AudioSourcePool::Release: the source " + source + " was not made by this pool.");
                return;
            }
            if (!free.Add(source))
            {
                EngineLog.Error("AudioSourcePool::Release: the source is free already.");
                return;
            }
            if (!source.IsAlive()) { free.Remove(source); made.Remove(source); return; }
            source.GameObject.Name = FreeName;
            source.Transform.SetParent(freeParent, false);
            source.Clip = null;
            source.MixerGroup = null;
            source.GameObject.SetActive(false);
            freeSources.Push(source);
        }
    }
}

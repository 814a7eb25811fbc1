/*
 * Turns bundle paths into addresses through a JSON map and plays them on audio contexts made by
 * the mini-game host: one background context beside at most 32 effects. Init starts the map's load
 * and a repeating sweep; until the map has arrived, PlayBg and Play do nothing. An effect is
 * recorded with its start time and leaves through Remove, which the host's ended, error and stop
 * handlers call, and the sweep for contexts that fell silent. Destroy ends the timer and stops
 * music and effects.
 */
using System.Collections.Generic;
using KilnEngine;
using Vantor;

namespace Game
{
    /// Plays the front end's music and effects through the mini-game host's audio contexts; made only
    /// in mini-game builds.
    public sealed class WebGLAudioPlayer
    {
        public const string MapPath = "audio/AudioMap.txt";
        public const int MaxEffects = 32;
        const float SweepSeconds = 10f;

        WebGLAudioMap? audioMap;
        readonly Dictionary<IMiniGameAudioContext, float> playingContexts = new Dictionary<IMiniGameAudioContext, float>();
        RepeatedTimer? trashTimer;
        readonly HashSet<IMiniGameAudioContext> trashRemoveKeys = new HashSet<IMiniGameAudioContext>();
        IMiniGameAudioContext? bgContext;
        float effVolume = 1f;
        float bgVolume = 1f;
        int createdAudioCount;

        static IMiniGameHost? Host => MiniGameHost.Current;

        public int CacheCount => Host?.AudioContextCount ?? 0;
        public int PlayingCount => playingContexts.Count;
        public int PlayingSrcCount => createdAudioCount;
        internal bool HasMap => audioMap != null;

        public void Init()
        {
            ResManager.LoadObject(MapPath, typeof(TextAsset), (obj, error) =>
            {
                // A failed load, another asset type or unreadable JSON leaves the map null, and
                // both play methods then return without a sound.
                if (string.IsNullOrEmpty(error) && obj is TextAsset text) audioMap = WebGLAudioMap.Parse(text.Text);
            });
            trashTimer = RepeatedTimer.Repeat(SweepSeconds, Sweep);
        }

        string? SourceOf(string bundlePath)
        {
            if (audioMap == null) return null;
            // The map's paths leave out the "audio/" folder; a path shorter than that is not in it.
            const int prefix = 6;
            // The first six characters are dropped by length alone: "audio/bgm/a" is looked up as
            // "bgm/a".
            if (bundlePath == null || bundlePath.Length < prefix) return null;
            string res = audioMap.GetResPath(bundlePath.Substring(prefix));
            if (string.IsNullOrEmpty(res)) return null;
            string? url = WebGLPkgInfo.Singleton.Info?.audioUrl;
            if (string.IsNullOrEmpty(url))
            {
                Debuger.LogError("Audio Url is NULL!");
                return null;
            }
            return string.Format("{0}/{1}", url, res);
        }

        public void PlayBg(string bundlePath)
        {
            // The address is worked out before the old music stops, so an unknown path leaves the
            // current music playing.
            if (audioMap == null || SourceOf(bundlePath) is not { } src) return;
            StopBg();
            var context = Host?.CreateAudioContext(true, true, bgVolume);
            if (context == null) return;
            bgContext = context;
            context.Src = src;
            context.OnCanPlay(context.Play);
        }

        public void StopBg()
        {
            var c = bgContext;
            if (c == null) return;
            // Handlers go first, so a pending can-play cannot restart the music being stopped.
            RemoveHandlers(c);
            c.Stop();
            c.Destroy();
            bgContext = null;
        }

        public IMiniGameAudioContext? Play(string bundlePath)
        {
            if (audioMap == null || SourceOf(bundlePath) is not { } src) return null;
            if (createdAudioCount >= MaxEffects) return null;
            var context = Host?.CreateAudioContext(false, true, effVolume);
            if (context == null) return null;
            createdAudioCount++;
            context.OnEnded(() => Remove(context));
            // Stopping can raise the stop handler too, so Remove may run twice for one context and
            // has to bear it.
            context.OnError(_ => { context.Stop(); Remove(context); });
            context.OnStop(() => Remove(context));
            // The sweep measures a context's age from this moment.
            playingContexts[context] = Time.Elapsed;
            // A context that already carries this address plays at once; otherwise playback waits
            // for the host to report the new source ready.
            if (context.Src == src) context.Play();
            else
            {
                context.Src = src;
                context.OnCanPlay(context.Play);
            }
            return context;
        }

        void Remove(IMiniGameAudioContext context)
        {
            context.OffCanPlay();
            playingContexts.Remove(context);
            // The count falls only while the host still holds the context, so a repeated call for
            // one already let go does not free a second place under MaxEffects.
            if (Host != null && Host.HoldsAudioContext(context))
            {
                context.Destroy();
                createdAudioCount--;
            }
        }

        public void Stop(IMiniGameAudioContext context)
        {
            // A sound still loading must not start after this; the stop handler set in Play does
            // the removal.
            context.OffCanPlay();
            context.Stop();
        }

        internal void Sweep()
        {
            float now = Time.Elapsed;
            // Silent contexts younger than ten seconds stay, since they may still be loading.
            // Removal waits for a second loop because Remove changes the dictionary being walked
            // here.
            foreach (var pair in playingContexts)
                if (!pair.Key.IsPlaying && now - pair.Value >= SweepSeconds) trashRemoveKeys.Add(pair.Key);
            foreach (var c in trashRemoveKeys) Remove(c);
            trashRemoveKeys.Clear();
        }

        public float BgVolume
        {
            get => bgVolume;
            set
            {
                bgVolume = value;
                // Without music the value is only kept, and the next PlayBg creates its context
                // with it.
                bgContext?.SetVolume(value);
            }
        }

        public float EffVolume
        {
            get => effVolume;
            set
            {
                effVolume = value;
                foreach (var c in playingContexts.Keys) c.SetVolume(value);
            }
        }

        public void Destroy()
        {
            trashTimer?.Dispose();
            trashTimer = null;
            StopBg();
            // Stopping raises no handler any more: they are removed first. Walk a copy all the same.
            foreach (var c in new List<IMiniGameAudioContext>(playingContexts.Keys))
            {
                RemoveHandlers(c);
                c.Stop();
            }
            playingContexts.Clear();
        }

        public void LogPlayingContexts()
        {
            string text = "CONTEXTS:\n";
            foreach (var c in playingContexts.Keys)
                text = string.Format("{0}src={1},isP={2},id={3}\n", text, c.Src, c.IsPlaying, c.InstanceId);
            Debuger.LogError(text);
        }

        static void RemoveHandlers(IMiniGameAudioContext c)
        {
            c.OffCanPlay();
            c.OffEnded();
            c.OffError();
            c.OffStop();
        }
    }
}

using System;
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// Plays the particle systems, animators and clip players below its object as one effect: a
    /// start delay, a play time and a fade-out on one timer, pause and resume, one playback speed
    /// for every part, and one-shot notifications when the fade-out begins and when it is over.
    [ContentType("Vantor.EffectControl")]
    public class EffectControl : Behaviour
    {
        public enum EffectState { Stopped = 0, Delaying = 1, Playing = 2, Paused = 3, FadingOut = 4 }

        public bool looping;
        public float delay;
        public float duration = 5;
        public float fadeout = 1;
        [NotStored] public EffectState state;
        [NotStored] public float timer;

        List<ParticleSystem>? particles;
        List<Animator>? animators;
        List<ClipPlayer>? clips;
        float playbackSpeed = 1;
        Action? fadeoutEvent, finishEvent;

        public event Action FadeoutEvent { add => fadeoutEvent += value; remove => fadeoutEvent -= value; }
        public event Action FinishEvent { add => finishEvent += value; remove => finishEvent -= value; }

        public bool IsLooping { get => looping; set => looping = value; }
        public bool IsPaused => state == EffectState.Paused;
        public bool IsStopped => state == EffectState.Stopped;
        public float Duration => duration;
        public float Fadeout => fadeout;

        public float PlaybackSpeed
        {
            get => playbackSpeed;
            set
            {
                playbackSpeed = value;
                foreach (var p in Particles()) p.SimulationSpeed = value;
                foreach (var a in Animators()) a.Speed = value;
                foreach (var c in Clips()) SetClipSpeed(c, value);
            }
        }

        protected override void OnWake()
        {
            Particles();
            state = EffectState.Stopped;
            timer = 0;
        }

        /// Starts the effect from time 0, also after a play that finished without a reset, so
        /// every part waits for the delay again instead of starting, stopping and finishing at once.
        public void Play()
        {
            if (state == EffectState.Playing) Stop();
            timer = 0;
            state = EffectState.Delaying;
        }

        public void Stop()
        {
            state = EffectState.Stopped;
            StopParts();
        }

        public void Pause()
        {
            if (state != EffectState.Playing) return;
            foreach (var p in Particles()) p.Pause(false);
            foreach (var a in Animators()) a.Speed = 0;
            foreach (var c in Clips()) SetClipSpeed(c, 0);
            state = EffectState.Paused;
        }

        public void Resume()
        {
            if (state != EffectState.Paused) return;
            foreach (var p in Particles()) p.Play(false);
            foreach (var a in Animators()) a.Speed = playbackSpeed;
            foreach (var c in Clips()) SetClipSpeed(c, playbackSpeed);
            state = EffectState.Playing;
        }

        public void Reset()
        {
            state = EffectState.Stopped;
            timer = 0;
        }

        protected override void OnUpdate() => Step(Time.Delta);

        internal void Step(float dt)
        {
            if (state == EffectState.Stopped || state == EffectState.Paused) return;
            timer += dt * playbackSpeed;
            if (state == EffectState.Delaying && timer >= delay)
            {
                StartParts();
                state = EffectState.Playing;
            }
            if (looping) return;
            if (state == EffectState.Playing && timer >= duration)
            {
                StopParts();
                state = EffectState.FadingOut;
                var h = fadeoutEvent;
                if (h != null)
                {
                    h();
                    fadeoutEvent = null;
                }
                if (state != EffectState.FadingOut) return;
            }
            if (state == EffectState.FadingOut && timer >= duration + fadeout)
            {
                state = EffectState.Stopped;
                var h = finishEvent;
                if (h != null)
                {
                    h();
                    finishEvent = null;
                }
            }
        }

        // The parts start at the playback speed: a pause (followed by a play, not a resume) left the
        // animators and clip states at 0.
        void StartParts()
        {
            foreach (var p in Particles()) p.Play(false);
            foreach (var a in Animators()) { a.GameObject.SetActive(false); a.GameObject.SetActive(true); a.Speed = playbackSpeed; }
            foreach (var c in Clips())
            {
                if (c.PlayAutomatically) { c.GameObject.SetActive(false); c.GameObject.SetActive(true); }
                else { c.Stop(); c.Play(); }
                SetClipSpeed(c, playbackSpeed);
            }
        }

        void StopParts()
        {
            foreach (var p in Particles()) p.Stop(false);
            foreach (var a in Animators()) a.GameObject.SetActive(false);
            foreach (var c in Clips())
            {
                if (c.PlayAutomatically) c.GameObject.SetActive(false);
                else c.Stop();
            }
        }

        static void SetClipSpeed(ClipPlayer c, float speed)
        {
            if (c.Clip is { } clip && c[clip.Name] is { } s) s.Speed = speed;
        }

        // The lists are gathered once from the active objects below; a part destroyed since is
        // dropped here, so no operation reaches a destroyed part.
        List<ParticleSystem> Particles() => Gather(ref particles, static (p, v) => p.SimulationSpeed = v);
        List<Animator> Animators() => Gather(ref animators, static (a, v) => a.Speed = v);
        List<ClipPlayer> Clips() => Gather(ref clips, SetClipSpeed);

        List<T> Gather<T>(ref List<T>? list, Action<T, float> applySpeed) where T : Component
        {
            if (list == null)
            {
                list = new List<T>(GetComponentsInChildren<T>());
                foreach (var part in list) applySpeed(part, playbackSpeed);
                return list;
            }
            list.RemoveAll(static p => p == null || p.IsDestroyed);
            return list;
        }
    }
}

/*
 * Measures frame rate from the engine's frame event. StartSampling hooks Scheduler.FrameEvent and
 * clears the figures; OnFrame then passes each frame's unscaled time to Sample, which closes an
 * interval once sampleInterval has run out and works out the statistics anew from the kept
 * samples. StopSampling unhooks but leaves the last figures readable.
 */
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// Frame-rate samples: frames counted over each interval of real time, the last window of
    /// samples kept, and their average, minimum and maximum.
    [StoredRecord]
    public sealed class FPSCounter
    {
        public float sampleInterval = 1f;
        public int sampleWindowLength = 60;

        int currentFPS, averageFPS, minFPS, maxFPS;
        float timeLeft, elapsed;
        int frames;
        readonly Queue<int> samples = new Queue<int>();
        bool subscribed;

        public float SampleInterval { get => sampleInterval; set => sampleInterval = value; }
        public int SampleWindowLength { get => sampleWindowLength; set => sampleWindowLength = value; }
        public int CurrentFPS => currentFPS;
        public int AverageFPS => averageFPS;
        public int MinFPS => minFPS;
        public int MaxFPS => maxFPS;
        public IEnumerable<int> Samples => samples;
        public int SampleCount => samples.Count;

        public void StartSampling()
        {
            // Calling this while already sampling does not hook twice, which would count each
            // frame double; it just starts the figures afresh.
            if (!subscribed)
            {
                Scheduler.FrameEvent += OnFrame;
                subscribed = true;
            }
            Reset();
        }

        public void StopSampling()
        {
            if (!subscribed) return;
            Scheduler.FrameEvent -= OnFrame;
            subscribed = false;
        }

        public void Reset()
        {
            timeLeft = sampleInterval;
            elapsed = 0;
            frames = 0;
            currentFPS = 0;
            averageFPS = 0;
            // Until the first sample is taken, MinFPS reads int.MaxValue and MaxFPS int.MinValue,
            // so check SampleCount before showing them.
            minFPS = int.MaxValue;
            maxFPS = int.MinValue;
            samples.Clear();
        }

        void OnFrame() => Sample(Time.UnscaledDelta);

        /// One frame of dt seconds (unscaled).
        internal void Sample(float dt)
        {
            timeLeft -= dt;
            elapsed += dt;
            frames += 1;
            if (timeLeft > 0) return;
            timeLeft = sampleInterval;
            if (elapsed <= 0)
            {
                // No time passed: there is no rate to take (it would be infinite).
                frames = 0;
                return;
            }
            // Divides by the time really passed, since the last frame overshoots the interval.
            // With an interval of 1, four frames of 0.3 s close it at 1.2 s: 4 / 1.2 = 3.33, cut
            // to 3.
            int sample = (int)(frames / elapsed);
            elapsed = 0;
            frames = 0;
            currentFPS = sample;
            samples.Enqueue(sample);
            if (samples.Count > sampleWindowLength) samples.Dequeue();

            // Taken over the whole window again, because the sample just dropped may have been the
            // minimum or maximum.
            int min = int.MaxValue, max = int.MinValue;
            long sum = 0;
            foreach (int s in samples)
            {
                if (s < min) min = s;
                if (s > max) max = s;
                sum += s;
            }
            minFPS = min;
            maxFPS = max;
            // A window length of 0 drops the new sample at once, and the check then avoids a
            // division by zero.
            averageFPS = samples.Count > 0 ? (int)(sum / samples.Count) : 0;
        }
    }
}

using System.Diagnostics;
using KilnEngine;

namespace Kiln.Bench;

/// <summary>
/// One frame of 1,000 enabled time-event components, each with two points (an effect's own point
/// and its "end") and a callback, against one frame of 1,000 behaviours with an empty update. Both
/// worlds are re-activated at the start of each round, so every round walks whole cycles: points
/// due, points firing, callbacks dropped once all fired.
/// </summary>
public static class TimeEventBench
{
    const int Count = 1_000, FramesPerRound = 120, Rounds = 60, Warmups = 45;
    const float Dt = 1f / 60;
    static int delivered;

    static void Heard(string key, float time) => delivered++;

    public static void Run()
    {
        BenchWorld.Start();
        var events = new GameObject("events");
        var tickers = new GameObject("tickers");
        var all = new Game.TimeEvent[Count];
        var ticks = new Ticker[Count];
        var rng = new Random(41);
        for (int i = 0; i < Count; i++)
        {
            var fx = new GameObject("fx" + i);
            fx.Transform.SetParent(events.Transform, false);
            var te = all[i] = fx.AddComponent<Game.TimeEvent>();
            // Spread over the round as effects of different lengths are: a hit, then the end.
            te.TimeEventDatas.Add(new Game.TimeEvent.TimeEventData("hit", 0.05f + (float)rng.NextDouble() * 0.4f));
            te.TimeEventDatas.Add(new Game.TimeEvent.TimeEventData("end", 0.8f + (float)rng.NextDouble() * 1.1f));
            var t = new GameObject("t" + i);
            t.Transform.SetParent(tickers.Transform, false);
            ticks[i] = t.AddComponent<Ticker>();
        }
        Action<string, float> heard = Heard;
        void StartEvents()
        {
            tickers.SetActive(false);
            events.SetActive(false);
            events.SetActive(true);
            foreach (var te in all) te.SetTimeEvent(heard);
        }
        void StartTickers()
        {
            events.SetActive(false);
            tickers.SetActive(true);
        }

        // Outputs first: every point of every cycle reaches the callback once; every ticker ticks once a frame.
        StartEvents();
        delivered = 0;
        for (int f = 0; f < FramesPerRound; f++) Engine.Step(Dt);
        if (delivered != 2 * Count) throw new InvalidOperationException($"time events delivered {delivered} points, not {2 * Count}");
        StartTickers();
        int before = ticks[0].Ticks;
        for (int f = 0; f < FramesPerRound; f++) Engine.Step(Dt);
        if (ticks[0].Ticks - before != FramesPerRound || ticks[^1].Ticks - before != FramesPerRound)
            throw new InvalidOperationException("the tickers did not tick once a frame");

        var cases = new (string name, Action start, List<double> ns)[]
        {
            ("time-events-1k", StartEvents, new List<double>()),
            ("ticker-1k", StartTickers, new List<double>()),
        };
        var bytes = new long[cases.Length];
        // Untimed rounds first, until the runtime has compiled the frame's code for good (fewer left
        // early rounds spread over ten times the median, and one of them allocated); then the cases
        // take turns round by round, so a slow spell of the machine falls on both alike. No
        // collection between rounds: it would move the objects and leave each round to cold caches.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        for (int round = 0; round < Warmups + Rounds; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                int c = (round + k) % cases.Length;
                cases[c].start();
                Engine.Step(Dt); // the round's first frame starts what was enabled; it is not timed
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int f = 1; f < FramesPerRound; f++) Engine.Step(Dt);
                long t1 = Stopwatch.GetTimestamp();
                if (round < Warmups) continue;
                bytes[c] += GC.GetAllocatedBytesForCurrentThread() - b0;
                cases[c].ns.Add(Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds / (FramesPerRound - 1));
            }
        for (int k = 0; k < cases.Length; k++)
            Measure.Report(cases[k].name, cases[k].ns, (double)bytes[k] / ((long)Rounds * (FramesPerRound - 1)));
        Engine.Reset();
    }
}

using System.Diagnostics;
using KilnEngine;

namespace Kiln.Bench;

/// <summary>
/// One frame of 1,000 enabled time-event components, each with three points and a callback, as
/// pooled effects carry them, against one frame of 1,000 behaviours with an empty update. Both
/// worlds are re-activated at the start of each round, so every round walks whole cycles: points
/// due, points firing, callbacks dropped once all fired.
/// </summary>
public static class TimeEventBench
{
    const int Count = 1_000, FramesPerRound = 120, Rounds = 40;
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
            // Spread over the round as effects of different lengths are: a hit, a flash, the end.
            float hit = 0.05f + (float)rng.NextDouble() * 0.4f;
            te.TimeEventDatas.Add(new Game.TimeEvent.TimeEventData("hit", hit));
            te.TimeEventDatas.Add(new Game.TimeEvent.TimeEventData("flash", hit + 0.3f));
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
        if (delivered != 3 * Count) throw new InvalidOperationException($"time events delivered {delivered} points, not {3 * Count}");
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
        // Untimed rounds first; then the cases take turns round by round, so a slow spell of the
        // machine falls on both alike.
        for (int round = 0; round < Rounds + 4; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                var c = cases[(round + k) % cases.Length];
                c.start();
                Engine.Step(Dt); // the round's first frame starts what was enabled; it is not timed
                GC.Collect();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int f = 1; f < FramesPerRound; f++) Engine.Step(Dt);
                long t1 = Stopwatch.GetTimestamp();
                if (round < 4) continue;
                bytes[(round + k) % cases.Length] += GC.GetAllocatedBytesForCurrentThread() - b0;
                c.ns.Add(Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds / (FramesPerRound - 1));
            }
        for (int k = 0; k < cases.Length; k++)
            Measure.Report(cases[k].name, cases[k].ns, (double)bytes[k] / ((long)Rounds * (FramesPerRound - 1)));
        Engine.Reset();
    }
}

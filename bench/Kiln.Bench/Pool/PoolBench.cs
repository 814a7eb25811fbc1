using System.Diagnostics;
using KilnEngine;

namespace Kiln.Bench;

/// <summary>A warm game object pool's take and give-back against activating the same object directly, and pooled lists.</summary>
public static class PoolBench
{
    public static void Run()
    {
        BenchWorld.Start();

        var pools = new GameObject("Pools").AddComponent<Game.GameObjectPool>();
        new GameObject("Resident").AddComponent<Game.ResidentObjectManager>();

        // A small template: a root with one behaviour and one child, pooled as a handed-over prototype.
        var prototype = new GameObject("Effect");
        prototype.AddComponent<Ticker>();
        new GameObject("Part").Transform.SetParent(prototype.Transform, false);
        pools.RegisterPool(prototype);
        pools.SetPoolStrategy(prototype, new Game.GameObjectPool.PoolStrategy(0, -1, -1));
        pools.Release(pools.Get(prototype, null)); // warm: one cached instance
        var direct = EngineObject.Instantiate(prototype);
        direct.SetActive(true);
        Engine.Step(1f / 60); // components start, as they would in the game
        direct.SetActive(false);

        CompareBetweenFrames(
            ("pool-get-release", () => pools.Release(pools.Get(prototype, null))),
            ("activate-deactivate", () =>
            {
                direct.SetActive(true);
                direct.SetActive(false);
            }));

        Measure.Case("listpool-get-release", 10_000_000, () =>
        {
            var list = Game.ListPool<int>.Get();
            list.Add(1);
            Game.ListPool<int>.Release(list);
        });
        Engine.Reset();
    }

    // Objects are taken and given back between frames in the game, and the engine tidies its update
    // lists at each frame's end; so each operation runs in rounds with an untimed frame step after
    // each. The two cases take turns round by round and each reports its median round, so that a
    // burst of machine noise does not land on one case only.
    static void CompareBetweenFrames((string name, Action op) a, (string name, Action op) b, int rounds = 4_000, int perRound = 500)
    {
        for (int r = 0; r < rounds / 10; r++)
        {
            Round(a.op, perRound);
            Round(b.op, perRound);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var ta = new Tally(rounds);
        var tb = new Tally(rounds);
        for (int r = 0; r < rounds; r++)
        {
            ta.Add(a.op, perRound);
            Engine.Step(1f / 60);
            tb.Add(b.op, perRound);
            Engine.Step(1f / 60);
        }
        ta.Report(a.name);
        tb.Report(b.name);
    }

    static void Round(Action op, int n)
    {
        for (int i = 0; i < n; i++) op();
        Engine.Step(1f / 60);
    }

    sealed class Tally
    {
        readonly double[] nsPerOp;
        int count;
        long bytes, ops;

        public Tally(int rounds) => nsPerOp = new double[rounds];

        public void Add(Action op, int n)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) op();
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            ops += n;
            nsPerOp[count++] = (t1 - t0) * (1e9 / Stopwatch.Frequency) / n;
        }

        public void Report(string name)
        {
            Measure.Report(name, nsPerOp.Take(count).ToArray(), (double)bytes / ops);
        }
    }
}

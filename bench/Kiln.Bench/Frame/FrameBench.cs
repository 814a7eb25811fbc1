using KilnEngine;

namespace Kiln.Bench;

/// <summary>The cost of one frame step of the engine loop with the framework scheduler running.</summary>
public static class FrameBench
{
    public static void Run()
    {
        BenchWorld.Start();
        Measure.Case("frame-empty", 200_000, () => Engine.Step(1f / 60));

        for (int i = 0; i < 10_000; i++) new GameObject("t" + i).AddComponent<Ticker>();
        Measure.Case("frame-10k", 5_000, () => Engine.Step(1f / 60));

        // Posting from another thread: the task's delegate is made once, so what remains is the post itself.
        // A first round grows the posted list; a frame step empties it and keeps its capacity.
        Action task = static () => { };
        const int posts = 1_000_000;
        OnWorker(() => { for (int i = 0; i < posts; i++) Vantor.Scheduler.PostTask(task); });
        Engine.Step(1f / 60);
        OnWorker(() => Measure.Case("post-task", posts, () => Vantor.Scheduler.PostTask(task), warmup: 0));
        Engine.Step(1f / 60);
        Engine.Reset();
    }

    static void OnWorker(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }
}

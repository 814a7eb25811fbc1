/*
 * Checks that work handed to the main thread runs there in the next stepped frame, in posting
 * order, with one task's failure kept from the others. Tasks are queued with PostTask and stay
 * pending until Frames steps the engine; their exceptions end up in Errors. The tests cover the
 * single persistent object that runs the queue, tasks posted from inside a task, and posting from
 * eight threads at once.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.host.channel;

public sealed class ToMainThreadTests : ChannelTest
{
    [Fact]
    public void The_start_up_makes_one_hidden_persistent_object()
    {
        var handOver = ToMainThread.Instance;
        Assert.True(handOver.IsAlive());
        Assert.Equal("ToMainThread", handOver.GameObject.Name);
        Assert.Equal(HideFlags.HideAndDontSave, handOver.GameObject.HideFlags);
        Assert.Equal(Scenes.Persistent, handOver.GameObject.Scene);
        // A second start-up must reuse the living object, so one component is still found.
        ToMainThread.StartUp();
        Assert.Single(GameObject.FindAll<ToMainThread>());

        Scenes.Load(new SceneData { Name = "second" });
        Frames(1);
        Assert.True(handOver.IsAlive());
    }

    [Fact]
    public void Tasks_run_in_the_next_frame_in_order_guarded_and_a_posted_task_waits_a_frame()
    {
        var order = new List<string>();
        ToMainThread.PostTask(() => throw new InvalidOperationException("first fails"));
        ToMainThread.PostTask(() => order.Add("a"));
        ToMainThread.PostTask(() =>
        {
            order.Add("b");
            ToMainThread.PostTask(() => order.Add("posted by b"));
        });
        Assert.Empty(order);

        Frames(1);
        Assert.Equal(new[] { "a", "b" }, order);
        Assert.Contains(Errors, e => e.Contains("InvalidOperationException") && e.Contains("first fails"));

        // "posted by b" was queued while the first frame's tasks ran, so it lands here; the third
        // frame shows that nothing runs twice.
        Frames(1);
        Assert.Equal(new[] { "a", "b", "posted by b" }, order);
        Frames(1);
        Assert.Equal(3, order.Count);
    }

    [Fact]
    public void Tasks_from_eight_threads_all_run_once_each_thread_in_its_order_each_guarded()
    {
        const int threads = 8, perThread = 200;
        var ran = new List<(int thread, int index)>();
        var start = new Barrier(threads);
        var posters = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                // The lambda runs after the loop has ended, so it needs its own copy; capturing i
                // would give 200 in each task.
                int index = i;
                ToMainThread.PostTask(() =>
                {
                    // This check comes before the Add, so a task on the wrong thread would be
                    // missing from ran and break the count below.
                    Assert.Equal(MainThreadId, Environment.CurrentManagedThreadId);
                    ran.Add((t, index));
                    if (index % 50 == 49) throw new InvalidOperationException($"task {t}/{index} fails");
                });
            }
        })).ToList();
        posters.ForEach(p => p.Start());
        posters.ForEach(p => p.Join());
        Assert.Empty(ran);
        Assert.Equal(threads * perThread, ToMainThread.PendingCount);

        Frames(1);
        Assert.Equal(threads * perThread, ran.Count);
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread), ran.Where(r => r.thread == t).Select(r => r.index));
        // Indexes 49, 99, 149 and 199 fail in each thread: 4 * 8 = 32, the same as 1600 / 50.
        Assert.Equal(threads * perThread / 50, Errors.Count(e => e.Contains("fails")));
        Assert.Equal(0, ToMainThread.PendingCount);
    }
}

/*
 * Checks the handler that polls custom waits and the three kinds of singleton. The wait tests
 * record actions in a handler and call Update by hand, so no frames are needed. The singleton
 * tests look at who owns the shared instance after a second one appears, after a release, over a
 * scene change and at quit.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.foundation;

public class WaitsAndSingletonsTests : GameTest
{
    /// <summary>
    /// A wait that the test ends by hand, by setting Waiting to false.
    /// </summary>
    sealed class Flag : CustomWait
    {
        public bool Waiting = true;
        public override bool KeepWaiting => Waiting;
    }

    [Fact]
    public void Waits_that_end_together_complete_in_recording_order()
    {
        var order = new List<string>();
        var handler = new CustomYieldActionHandler();
        var flags = new[] { new Flag(), new Flag(), new Flag() };
        for (int i = 0; i < 3; i++)
        {
            // A copy per pass is needed because the lambdas would otherwise share the loop
            // variable and see its final value, 3.
            int n = i;
            handler.Record(new CustomYieldAction(flags[i], () => order.Add("u" + n), () => order.Add("c" + n)));
        }
        // This wait has already ended and has neither action, so the first Update must drop it
        // without calling anything, leaving three of four.
        handler.Record(new CustomYieldAction(new Flag { Waiting = false }, null, null));
        handler.Update();
        Assert.Equal(3, handler.Count); // the silent one is gone
        order.Clear();
        foreach (var f in flags) f.Waiting = false;
        handler.Update();
        // The poll action runs once more in the Update that finds the wait over, just before its
        // completion action.
        Assert.Equal(new[] { "u0", "c0", "u1", "c1", "u2", "c2" }, order);
        Assert.Equal(0, handler.Count);
    }

    [Fact]
    public void Cleared_waits_never_complete_and_a_failing_action_stays_recorded()
    {
        int completed = 0;
        var handler = new CustomYieldActionHandler();
        var flag = new Flag();
        handler.Record(new CustomYieldAction(flag, null, () => completed++));
        handler.Clear();
        flag.Waiting = false;
        handler.Update();
        Assert.Equal(0, completed);

        bool fail = true;
        // The flag is already down, so the throwing poll is all that holds back completion. The
        // entry stays recorded, and the next Update completes it.
        handler.Record(new CustomYieldAction(flag, () => { if (fail) throw new Exception("poll"); }, () => completed++));
        Assert.Throws<Exception>(() => handler.Update());
        Assert.Equal(1, handler.Count);
        fail = false;
        handler.Update();
        Assert.Equal(1, completed);
    }

    public sealed class Manager : Game.MonoSingleton<Manager> { }

    [Fact]
    public void A_second_scene_placed_instance_is_reported_and_ignored()
    {
        // The first instance to wake keeps the place. The second is logged, and destroying it must
        // not clear the reference to the first.
        var first = new GameObject("m1").AddComponent<Manager>();
        var second = new GameObject("m2").AddComponent<Manager>();
        Assert.Same(first, Manager.Singleton);
        Assert.Contains("MonoSingleton has init twice!!!type name=" + typeof(Manager), Errors);
        EngineObject.DestroyNow(second.GameObject);
        Assert.Same(first, Manager.Singleton);

        // Destroying the owner does free the place, so a later instance can take it.
        EngineObject.DestroyNow(first.GameObject);
        Assert.Null(Manager.Singleton);
        Assert.False(Manager.IsExisted);
        var third = new GameObject("m3").AddComponent<Manager>();
        Assert.Same(third, Manager.Singleton);
    }

    public sealed class Plain { }
    sealed class PlainHolder : Game.SingletonT<Plain> { }

    [Fact]
    public void A_released_plain_singleton_is_made_anew()
    {
        // Reading Singleton creates the instance on first use; Release drops it, so the next read
        // creates another.
        var a = PlainHolder.Singleton;
        Assert.True(PlainHolder.IsExisted);
        Assert.Same(a, PlainHolder.Singleton);
        PlainHolder.Release();
        Assert.False(PlainHolder.IsExisted);
        Assert.NotSame(a, PlainHolder.Singleton);
    }

    public sealed class Service : KilnSingleton<Service> { }

    [Fact]
    public void A_self_creating_singleton_makes_one_persistent_object_named_after_its_type()
    {
        Assert.False(Service.InstanceExisted);
        var s = Service.Instance;
        Assert.Same(s, Service.Instance);
        Assert.Equal(nameof(Service), s.GameObject.Name);
        // Loading another scene must not destroy the object or lead to a second one.
        Scenes.Load(new SceneData { Name = "next" });
        Assert.True(Service.InstanceExisted);
        Assert.Same(s, Service.Instance);
        Assert.Single(GameObject.FindAll<Service>());

        Application.NotifyQuitting();
        Assert.False(s.IsAlive()); // destroyed at once at quit
    }
}

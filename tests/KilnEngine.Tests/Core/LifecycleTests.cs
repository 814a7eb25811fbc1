/*
 * Pins down when component callbacks run: over a frame, on activation, on restart, after an
 * exception and on destruction. Probe components write "label:event" entries to one static
 * journal, and tests step the engine by hand and compare the entries. Further tests cover what
 * searches return for inactive or destroyed objects and which objects survive a scene load.
 */
using KilnEngine;

namespace KilnEngine.Tests.Core;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// The journal is static and outlives each test, so it is emptied before every one.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    [Fact]
    public void Callbacks_run_in_the_documented_order_over_a_frame_and_a_destroy()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // Wake and enable run inside AddComponent on an active object; start waits for the next
        // step.
        Assert.Equal(new[] { "p:wake", "p:enable" }, Probe.Journal);

        Probe.Journal.Clear();
        Engine.Step(0.02f); // exactly one fixed step
        Assert.Equal(new[] { "p:start", "p:fixed", "p:update", "p:late" }, Probe.Journal);

        Probe.Journal.Clear();
        EngineObject.Destroy(go);
        Assert.True(p.IsAlive()); // deferred to the end of the frame
        // This step is shorter than the 0.02 s fixed step, so no "p:fixed" appears. The object
        // still gets its update and late update before it is disabled and destroyed.
        Engine.Step(0.01f);
        Assert.Equal(new[] { "p:update", "p:late", "p:disable", "p:destroy" }, Probe.Journal);
    }

    sealed class Restarter : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void OnWake() => Calls.Add("wake");
        protected override void OnStart() => Calls.Add("start");
        protected override void OnUpdate() => Calls.Add("update");
        /// <summary>
        /// Makes the protected StartAgain callable from the test.
        /// </summary>
        public void Again() => StartAgain();
    }

    [Theory]
    [InlineData(true)]   // asked while inactive (given back to a pool): starts after the next activation
    [InlineData(false)]  // asked while enabled: starts in the next frame, before its update
    public void A_component_asked_to_start_again_starts_before_its_next_update_as_a_new_one(bool inactive)
    {
        var go = new GameObject("pooled");
        var r = go.AddComponent<Restarter>();
        Engine.Step(0.1f);
        if (inactive) go.SetActive(false);
        r.Again();
        r.Again(); // once is enough: no second start
        Engine.Step(0.1f);
        go.SetActive(true);
        Engine.Step(0.1f);
        // While inactive, the middle step adds nothing and the restart waits for the third. While
        // enabled, the middle step gives "start, update" and the third a plain "update". Wake is
        // not repeated in either case.
        Assert.Equal(inactive
            ? new[] { "wake", "start", "update", "start", "update" }
            : new[] { "wake", "start", "update", "start", "update", "update" }, r.Calls);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_children_follow_their_parent()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        // Deactivated before the component is added, so the journal stays empty until the first
        // activation.
        parent.SetActive(false);
        var p = child.AddComponent<Probe>();
        Assert.Empty(Probe.Journal);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched; only its state in the hierarchy follows the parent.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "p:wake", "p:enable" }, Probe.Journal);
        parent.SetActive(false);
        Assert.Equal("p:disable", Probe.Journal[^1]);
        Assert.False(p.IsActiveAndEnabled);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_still_run()
    {
        // Throwers first, next to each other and last: each runs once and every other one runs.
        foreach (var (label, throws) in new[] { ("a", true), ("b", false), ("c", true), ("d", true), ("e", false), ("f", true) })
        {
            // Wake is journalled before the label is assigned, which does no harm because only
            // update and late entries are examined.
            var p = new GameObject(label).AddComponent<Probe>();
            p.Label = label;
            p.ThrowInUpdate = throws;
        }
        Engine.Step(0.01f);
        Assert.Equal(["a", "b", "c", "d", "e", "f"], Probe.Journal.Where(e => e.EndsWith(":update")).Select(e => e[..1]));
        // All six get their late update, the four that threw in update included.
        Assert.Equal(6, Probe.Journal.Count(e => e.EndsWith(":late")));
        // Takes the letter after "boom from " in each logged exception, giving one entry per
        // thrower.
        Assert.Equal(["a", "c", "d", "f"], Logged.Where(e => e.Level == LogLevel.Exception).Select(e => e.Message.Split("boom from ")[1][..1]));
    }

    [Fact]
    public void A_destroyed_object_counts_as_missing_everywhere()
    {
        var go = new GameObject("gone") { Tag = "T" };
        var p = go.AddComponent<Probe>();
        EngineObject.Destroy(go);
        Engine.Step(0.01f);

        Assert.False(go.IsAlive());
        Assert.False(p.IsAlive());
        Assert.Null(GameObject.Find("gone"));
        Assert.Null(GameObject.FindWithTag("T"));
        Assert.Null(GameObject.FindFirst<Probe>());
        // The test still holds the reference, but queries on the destroyed object answer null,
        // while adding a component throws.
        Assert.Null(go.GetComponent<Probe>());
        Assert.DoesNotContain(go, Scenes.ActiveScene.GetRootGameObjects());
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Probe>());
    }

    [Fact]
    public void Disabling_inside_an_update_walk_stops_later_updates_without_skipping_others()
    {
        var probes = Enumerable.Range(0, 3).Select(i =>
        {
            var pr = new GameObject("o" + i).AddComponent<Probe>();
            pr.Label = "o" + i;
            return pr;
        }).ToArray();
        var killer = new GameObject("k").AddComponent<Disabler>();
        killer.Target = probes[2];
        // The first step lets the disabler act. The journal is then cleared, so it does not matter
        // whether o2 was updated before being disabled in that step.
        Engine.Step(0.01f);
        Probe.Journal.Clear();
        Engine.Step(0.01f);
        Assert.Contains("o0:update", Probe.Journal);
        Assert.Contains("o1:update", Probe.Journal);
        Assert.DoesNotContain("o2:update", Probe.Journal);
    }

    class Disabler : Behaviour
    {
        public Behaviour? Target;
        protected override void OnUpdate() { if (Target != null) Target.Enabled = false; }
    }

    [Fact]
    public void Find_by_name_tag_and_type_sees_only_active_objects()
    {
        var a = new GameObject("x") { Tag = "Player" };
        a.AddComponent<Probe>();
        var hidden = new GameObject("y");
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        Assert.Same(a, GameObject.Find("x"));
        Assert.Null(GameObject.Find("y"));
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindAll<Probe>());
        // The default search skips the probe on the inactive object; asking for inactive ones
        // finds both.
        Assert.Equal(2, GameObject.FindAll<Probe>(includeInactive: true).Length);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_single_load()
    {
        var kept = new GameObject("kept");
        EngineObject.KeepAcrossScenes(kept);
        var dropped = new GameObject("dropped");
        // Loads without naming a mode, which replaces the current scene and destroys its objects
        // except those marked to be kept.
        Scenes.Load(new SceneData { Name = "next" });
        Assert.True(kept.IsAlive());
        Assert.False(dropped.IsAlive());
        Assert.Equal("next", Scenes.ActiveScene.Name);
    }
}

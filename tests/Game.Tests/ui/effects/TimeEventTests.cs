/*
 * Tests a component that calls back when its played time reaches the points in its list. Most
 * behaviour is covered by named scenarios: the theory takes a name, builds a Rig from the points
 * stored under it, lets the scenario step the engine, and compares the returned lines with the
 * rig's journal. Two further tests cover the due-time arithmetic in floats and copies made from a
 * template. Scenarios count frames from 1 in steps of Dt, so adding or removing a step shifts the
 * expected frame numbers.
 */
using KilnEngine;

namespace Game.Tests.ui.effects;

public class TimeEventTests : GameTest
{
    /// <summary>
    /// Sums of this step carry no rounding, so a point at 0.5 falls in the second frame and cannot
    /// slip to the third.
    /// </summary>
    const float Dt = 0.25f; // exact in binary

    /// One time-event component, the callbacks it delivered to and in which frame.
    sealed class Rig
    {
        public readonly GameObject Go = new("effect");
        public readonly TimeEvent Te;
        public readonly List<string> Journal = new();
        /// <summary>
        /// Raised before the engine steps, so a callback during the first step records frame 1.
        /// </summary>
        int frame;

        public Rig(params (string? key, float time)[] points)
        {
            // The object stays inactive until the list is filled, so the component is first
            // enabled with its points in place.
            Go.SetActive(false);
            Te = Go.AddComponent<TimeEvent>();
            foreach (var (k, t) in points) Te.TimeEventDatas.Add(new TimeEvent.TimeEventData(k!, t) { is_handle = true }); // authored flags have no effect
            Go.SetActive(true);
        }

        /// <summary>
        /// The frame is read when the callback runs, not when it is made, so one delegate can serve
        /// a whole scenario.
        /// </summary>
        public Action<string, float> Cb(string name) => (k, t) => Journal.Add(FormattableString.Invariant($"{frame} {name} {k} {t}"));

        public void Step(int n = 1)
        {
            for (int i = 0; i < n; i++) { frame++; Engine.Step(Dt); }
        }

        /// <summary>
        /// No step runs between the two settings, so this starts a new cycle without using up a
        /// frame.
        /// </summary>
        public void Reenable() { Te.Enabled = false; Te.Enabled = true; }
    }

    public static TheoryData<string> Cases => new(Scenarios.Keys);

    // Each scenario drives a rig and returns what it expects: the journal lines ("frame callback key time").
    static readonly Dictionary<string, Func<Rig, string[]>> Scenarios = new()
    {
        ["an empty list never calls, never drops its callback and has no key"] = r =>
        {
            r.Te.del = r.Cb("a");
            r.Step(4);
            // Having no points does not count as all points fired, which would have dropped the
            // callback.
            Assert.NotNull(r.Te.del);
            Assert.False(r.Te.HasEvent("end") || r.Te.HasEvent("") || r.Te.HasEvent(null));
            return [];
        },
        ["points at 0 and below fire at the first update, a later one in its frame"] = r =>
        {
            r.Te.del = r.Cb("a");
            r.Step(3);
            // Played time is 0.25 at the first update, so both 0 and -1 are due; the walk from the
            // end of the list puts "zero" before "below". The callback gets the point's authored
            // time, not the played time.
            return ["1 a zero 0", "1 a below -1", "2 a later 0.5"];
        },
        ["two points of one key fire once each; the key is matched exactly"] = r =>
        {
            r.Te.del = r.Cb("a");
            r.Step(4);
            // Both points have fired by now, and their key is still found.
            Assert.True(r.Te.HasEvent("end"));
            Assert.False(r.Te.HasEvent("End"));
            Assert.False(r.Te.HasEvent(null));
            return ["1 a end 0.25", "2 a end 0.5"];
        },
        ["a point due while no callback is set is spent for the cycle"] = r =>
        {
            // The point at 0.25 comes due in this step with nobody listening, and is not delivered
            // late once the callback is set.
            r.Step(1);
            r.Te.del = r.Cb("a");
            r.Step(3);
            return ["3 a second 0.75"];
        },
        ["points due in one frame fire from the last in the list to the first"] = r =>
        {
            r.Te.del = r.Cb("a");
            r.Step(1);
            return ["1 a p2 0.25", "1 a p1 0.25", "1 a p0 0.25"];
        },
        ["the callback is read afresh for each point of a walk"] = r =>
        {
            var b = r.Cb("b");
            var a = r.Cb("a");
            // The first call replaces the callback in the middle of the walk, so p1 and p0 must
            // already go to b within the same frame.
            r.Te.del = (k, t) => { a(k, t); r.Te.del = b; };
            r.Step(1);
            return ["1 a p2 0.25", "1 b p1 0.25", "1 b p0 0.25"];
        },
        ["once all fired the callback is dropped; a re-enable fires again to one installed after it"] = r =>
        {
            r.Te.del = r.Cb("a");
            r.Step(2);
            Assert.Null(r.Te.del);
            // Each re-enable restarts the clock: the point is due in frame 4 without a listener,
            // then in frame 6 for b.
            r.Reenable();
            r.Step(2);          // due again, but nobody listens
            r.Reenable();
            r.Te.del = r.Cb("b");
            r.Step(2);
            return ["2 a end 0.5", "6 b end 0.5"];
        },
        ["a disabled component fires nothing and its next enable starts the clock again"] = r =>
        {
            r.Te.del = r.Cb("a");
            r.Step(1);
            // The 0.25 already played is discarded, but the callback survives the disabling.
            // Frames 2 to 5 pass unseen, and 0.5 is reached again in frame 7; a clock that resumed
            // would fire in frame 6.
            r.Te.Enabled = false;
            r.Step(4);
            r.Te.Enabled = true;
            r.Step(2);
            return ["7 a end 0.5"];
        },
        ["a point added once all fired is seen in the next frame"] = r =>
        {
            r.Te.del = r.Cb("a");
            r.Step(2);
            // The clock runs on after the last point has fired, so at frame 3 it stands at 0.75
            // and the new 0.5 is overdue. The spent "first" is not repeated for b.
            r.Te.TimeEventDatas.Add(new TimeEvent.TimeEventData("late", 0.5f));
            r.Te.del = r.Cb("b");
            r.Step(1);
            return ["1 a first 0.25", "3 b late 0.5"];
        },
        ["played time counts only while active and enabled"] = r =>
        {
            r.Step(2);
            Assert.Equal(0.5f, r.Te.PlayedTime);
            r.Te.Enabled = false;
            // Disabling resets the played time at once, without waiting for a step.
            Assert.Equal(0f, r.Te.PlayedTime);
            r.Te.Enabled = true;
            r.Step(1);
            Assert.Equal(0.25f, r.Te.PlayedTime);
            r.Go.SetActive(false);
            r.Step(1);
            Assert.Equal(0f, r.Te.PlayedTime);
            r.Te.SetTimeEvent(r.Cb("a"));
            // Destroying the component must release its callback even though the point has not
            // fired.
            EngineObject.DestroyNow(r.Te);
            Assert.Null(r.Te.del);
            return [];
        },
    };

    /// <summary>
    /// The list each scenario starts with, in authored order. Keys must equal those in Scenarios to
    /// the letter, because a name not found here runs with an empty list, as the first scenario
    /// does on purpose.
    /// </summary>
    static readonly Dictionary<string, (string?, float)[]> Points = new()
    {
        ["points at 0 and below fire at the first update, a later one in its frame"] = [("later", 0.5f), ("below", -1), ("zero", 0)],
        ["two points of one key fire once each; the key is matched exactly"] = [("end", 0.25f), ("end", 0.5f)],
        ["a point due while no callback is set is spent for the cycle"] = [("first", 0.25f), ("second", 0.75f)],
        ["points due in one frame fire from the last in the list to the first"] = [("p0", 0.25f), ("p1", 0.25f), ("p2", 0.25f)],
        ["the callback is read afresh for each point of a walk"] = [("p0", 0.25f), ("p1", 0.25f), ("p2", 0.25f)],
        ["once all fired the callback is dropped; a re-enable fires again to one installed after it"] = [("end", 0.5f)],
        ["a disabled component fires nothing and its next enable starts the clock again"] = [("end", 0.5f)],
        ["a point added once all fired is seen in the next frame"] = [("first", 0.25f)],
        ["played time counts only while active and enabled"] = [("end", 9f)],
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Time_points_fire_once_a_cycle_to_the_callback_of_the_moment(string scenario)
    {
        var rig = new Rig(Points.GetValueOrDefault(scenario, []));
        // The scenario has to run before the journal is compared, since it is what steps the
        // engine and fills it.
        var expected = Scenarios[scenario](rig);
        Assert.Equal(expected, rig.Journal);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(0f, 0.25f)]
    [InlineData(0.1f, 0.2f)]           // neither sum nor difference exact
    [InlineData(1234.567f, 0.1f)]      // a late start: the point's time is a few steps of the clock
    [InlineData(16777216f, 0.3f)]      // the clock's step above the point's time
    [InlineData(3.3f, 0f)]
    [InlineData(7f, -0.5f)]
    public void A_waiting_component_rests_until_exactly_the_first_time_its_update_would_fire(float start, float due)
    {
        // The two checks pin the smallest float that passes the subtraction test; start + due
        // alone may round to a neighbour. At 16777216 floats lie 2 apart, so a delay of 0.3 gives
        // 16777218, while the float below it leaves a difference of 0.
        float t = TimeEvent.FirstDueTime(start, due);
        Assert.True(t - start >= due, $"{t} is not due yet");
        Assert.True(MathF.BitDecrement(t) - start < due, $"{MathF.BitDecrement(t)} would be due already");
    }

    [Fact]
    public void Points_authored_in_a_template_reach_each_pooled_copy_and_each_copy_fires_on_its_own_clock()
    {
        // The template names its component by a string, so the assembly is registered before the
        // build.
        ContentTypes.RegisterAssembly(typeof(TimeEvent).Assembly);
        var data = new[]
        {
            new ObjectData { Id = 1, Name = "fx", Components = { new ComponentData { Type = "Game.TimeEvent",
                Fields = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse("""{"timeEventDatas": [{"key": "hit", "time": 0.25}, {"key": "end", "time": 0.75}]}""")! } } },
        };
        var proto = SceneBuilder.Build(data, default(KilnEngine.Scene))[0];
        var seen = new List<string>();
        var a = EngineObject.Instantiate(proto);
        a.GetComponent<TimeEvent>()!.del = (k, t) => seen.Add($"a {k}");
        Engine.Step(Dt);
        // Copy b starts one step after a. Hence a hits in step 1 and ends in step 3, while b hits
        // in step 2 and ends in step 4; a shared clock or shared fired flags would break this
        // order.
        var b = EngineObject.Instantiate(proto);
        b.GetComponent<TimeEvent>()!.del = (k, t) => seen.Add($"b {k}");
        Frames(3, Dt);
        Assert.True(proto.GetComponent<TimeEvent>()!.HasEvent("end"));
        Assert.Equal(["a hit", "b hit", "a end", "b end"], seen);
    }
}

/*
 * Checks when overlapping colliders send enter and exit messages. Body builds an object with one
 * collider and a TriggerLog, which writes the messages it receives to a journal. A test then
 * moves, turns or switches objects, calls Frames so that the engine updates its contacts, and
 * reads the journal, so every change needs a Frames call before it is asserted.
 */
using KilnEngine.Testing;
// Not ".Physics": that namespace would hide the engine's Physics class from the other test namespaces.
namespace KilnEngine.Tests.Triggers;

public class TriggerTests : EngineTest
{
    /// <summary>Records trigger contacts as "self>other:enter".</summary>
    public class TriggerLog : Behaviour, ITriggerHandler
    {
        // The journal of the test running in this flow: tests run in parallel.
        static readonly FlowJournal journal = new();
        public static List<string> Journal => journal.Entries;
        public void OnTriggerEnter(Collider other) => Journal.Add($"{Name}>{other.Name}:enter");
        public void OnTriggerExit(Collider other) => Journal.Add($"{Name}>{other.Name}:exit");
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with an empty journal.
    /// </summary>
    public TriggerTests() => TriggerLog.Journal.Clear();

    static GameObject Body<T>(string name, Vector3 at, bool trigger) where T : Collider
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<T>().IsTrigger = trigger;
        go.AddComponent<TriggerLog>();
        return go;
    }

    [Fact]
    public void Overlap_with_a_trigger_sends_enter_then_exit_to_both_objects_with_the_other_collider()
    {
        var zone = Body<BoxCollider>("zone", Vector3.Zero, trigger: true);
        var ball = Body<SphereCollider>("ball", new Vector3(5, 0, 0), trigger: false);
        Frames(1);
        Assert.Empty(TriggerLog.Journal);
        // The half sizes add up to 0.5 + 0.5 = 1, so at 0.9 the shapes overlap by 0.1.
        ball.Transform.Position = new Vector3(0.9f, 0, 0);
        Frames(2);
        // Two frames passed but one enter per side is expected, so a lasting contact must not
        // repeat it. Sorting puts the zone first, since the order of delivery is not under test.
        Assert.Equal(new[] { "zone>ball:enter", "ball>zone:enter" }, TriggerLog.Journal.OrderByDescending(s => s.StartsWith("zone")));
        TriggerLog.Journal.Clear();
        ball.Transform.Position = new Vector3(3, 0, 0);
        Frames(1);
        Assert.Equal(2, TriggerLog.Journal.Count);
        Assert.Contains("zone>ball:exit", TriggerLog.Journal);
        Assert.Contains("ball>zone:exit", TriggerLog.Journal);
    }

    [Fact]
    public void Deactivating_or_destroying_one_side_ends_the_contact_for_the_other()
    {
        var zone = Body<SphereCollider>("zone", Vector3.Zero, trigger: true);
        var a = Body<SphereCollider>("a", new Vector3(0.5f, 0, 0), trigger: false);
        var b = Body<BoxCollider>("b", new Vector3(-0.5f, 0, 0), trigger: false);
        Frames(1);
        // Drops the enter messages, leaving only what the next frame reports.
        TriggerLog.Journal.Clear();
        a.SetActive(false);
        EngineObject.DestroyNow(b);
        Frames(1);
        // The exact list also shows that the inactive and the destroyed side get no exit
        // themselves.
        Assert.Equal(new[] { "zone>a:exit", "zone>b:exit" }, TriggerLog.Journal.OrderBy(s => s));
    }

    [Theory]
    // Two unit boxes, one turned 45 degrees about z: corner reach is about 0.707.
    [InlineData(1.2f, 45f, true)]
    [InlineData(1.25f, 45f, false)]
    [InlineData(0.99f, 0f, true)]
    [InlineData(1.01f, 0f, false)]
    public void Turned_boxes_touch_only_when_they_overlap(float distance, float angle, bool touch)
    {
        Body<BoxCollider>("a", Vector3.Zero, trigger: true);
        var b = Body<BoxCollider>("b", new Vector3(distance, 0, 0), trigger: false);
        b.Transform.Rotation = Quaternion.Euler(0, 0, angle);
        // The turned corner reaches 0.707 and the other box 0.5, together about 1.207: 1.2 touches
        // and 1.25 does not.
        Frames(1);
        Assert.Equal(touch, TriggerLog.Journal.Contains("a>b:enter"));
    }

    [Fact]
    public void Two_solid_colliders_and_colliders_of_one_object_report_nothing()
    {
        Body<BoxCollider>("a", Vector3.Zero, trigger: false);
        Body<BoxCollider>("b", Vector3.Zero, trigger: false);
        // Placed far from the two solid boxes, so its only possible partner is the sphere added to
        // the same object.
        var c = Body<BoxCollider>("c", new Vector3(10, 0, 0), trigger: true);
        c.AddComponent<SphereCollider>();
        Frames(1);
        Assert.Empty(TriggerLog.Journal);
        // An empty journal could also mean unsent messages; the count shows that no contact is
        // held at all.
        Assert.Equal(0, TriggerContacts.ContactCount);
    }
}

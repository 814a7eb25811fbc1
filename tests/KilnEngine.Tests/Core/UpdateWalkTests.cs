using KilnEngine;
using Xunit;

namespace KilnEngine.Tests.Core;

/// The frame's walk over the update list while updates change it.
public class UpdateWalkTests : EngineTest
{
    sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    /// Makes newcomers (the list grows past its room) and then disables another behaviour, once.
    sealed class Crowd : Behaviour
    {
        public Counter? Victim;
        public int Newcomers;

        protected override void OnUpdate()
        {
            if (Victim == null) return;
            for (int i = 0; i < Newcomers; i++) new GameObject("newcomer" + i).AddComponent<Counter>();
            Victim.Enabled = false;
            Victim = null;
        }
    }

    sealed class Sleeper : Behaviour
    {
        public readonly List<string> Calls = new();
        public float RestUntil;
        protected override void OnUpdate()
        {
            Calls.Add("update@" + Time.Elapsed.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            RestUpdatesUntil(RestUntil);
        }
        protected override void OnLateUpdate() => Calls.Add("late");
    }

    [Fact]
    public void A_resting_behaviour_misses_its_updates_until_its_time_and_still_gets_late_updates()
    {
        var s = new GameObject("sleeper").AddComponent<Sleeper>();
        s.RestUntil = 0.35f;
        Frames(5, 0.1f);
        // Updated at 0.1, then passed by at 0.2 and 0.3; the rest ends at 0.4 (past 0.35).
        Assert.Equal(new[] { "update@0.1", "late", "late", "late", "update@0.4", "late", "update@0.5", "late" }, s.Calls);

        // 0 ends a rest at once; a later enable is not a wake-up by itself.
        s.RestUntil = 10f;
        s.Calls.Clear();
        Frames(1, 0.1f);
        s.Enabled = false;
        s.Enabled = true;
        Frames(1, 0.1f);
        Assert.Equal(new[] { "update@0.6", "late", "late" }, s.Calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    public void A_behaviour_disabled_by_an_update_that_grew_the_list_misses_the_frame_and_no_other_does(int newcomers)
    {
        var crowd = new GameObject("crowd").AddComponent<Crowd>();
        var victim = new GameObject("victim").AddComponent<Counter>();
        var other = new GameObject("other").AddComponent<Counter>();
        Frames(1);
        int victimBefore = victim.Updates, otherBefore = other.Updates;
        crowd.Victim = victim;
        crowd.Newcomers = newcomers;
        Frames(1);
        Assert.Equal(victimBefore, victim.Updates);
        Assert.Equal(otherBefore + 1, other.Updates);
    }
}

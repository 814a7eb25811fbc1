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

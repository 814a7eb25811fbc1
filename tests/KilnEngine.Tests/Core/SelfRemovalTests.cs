/*
 * Checks a component that destroys itself on disable and hands its object to a pool on destroy,
 * through eight ways of setting that off. The callbacks write to a shared journal, which must show
 * one disable, one destroy and one give-back, in that order. The pool parks a living object under
 * its holder but must leave a dying one alone. A last case moves a child out of a parent while
 * that parent is being destroyed.
 */
using KilnEngine;
using Xunit;

namespace KilnEngine.Tests.Core;

/// A component that removes itself when it is disabled and gives its object back to a pool when it
/// is destroyed, as self-returning effects do, however the disable comes about.
public class SelfRemovalTests : EngineTest
{
    /// The least a pool does on a give-back: deactivate and park the object, unless it is dying.
    sealed class Shelf
    {
        public readonly GameObject Holder = new("Shelf");
        public readonly List<string> Journal = new();

        /// <summary>
        /// Runs inside OnDestroy, so the dying check has to come first: an object on its way out
        /// must be neither deactivated nor moved under the holder. The journal entry precedes
        /// SetActive, so a second disable caused by it would show up after "parked".
        /// </summary>
        public void GiveBack(GameObject go)
        {
            if (go.IsBeingDestroyed) { Journal.Add("dying"); return; }
            Journal.Add("parked");
            go.SetActive(false);
            go.Transform.SetParent(Holder.Transform, false);
        }
    }

    sealed class Returner : Behaviour
    {
        public Shelf? Shelf;
        /// <summary>
        /// Destroy is requested even when a destroy is what caused this disable; the journal must
        /// still hold each entry once.
        /// </summary>
        protected override void OnDisable() { Shelf!.Journal.Add("disable"); Destroy(this); }
        protected override void OnDestroy() { Shelf!.Journal.Add("destroy"); Shelf.GiveBack(GameObject); }
    }

    [Theory]
    [InlineData("destroy the component", "parked")]
    [InlineData("destroy the component now", "parked")]
    [InlineData("disable the component", "parked")]
    [InlineData("deactivate the object", "parked")]
    [InlineData("deactivate the parent", "parked")]
    [InlineData("destroy the object", "dying")]
    [InlineData("destroy the object now", "dying")]
    [InlineData("destroy the parent", "dying")]
    public void The_component_goes_once_and_its_object_is_parked_unless_it_is_dying(string how, string giveBack)
    {
        var shelf = new Shelf();
        var actor = new GameObject("Actor");
        var fx = new GameObject("Fx");
        fx.Transform.SetParent(actor.Transform, false);
        var r = fx.AddComponent<Returner>();
        // Set before anything can disable the component, as both callbacks dereference it.
        r.Shelf = shelf;
        Frames(1);
        Assert.False(fx.IsBeingDestroyed);
        switch (how)
        {
            case "destroy the component": EngineObject.Destroy(r); break;
            case "destroy the component now": EngineObject.DestroyNow(r); break;
            case "disable the component": r.Enabled = false; break;
            case "deactivate the object": fx.SetActive(false); break;
            case "deactivate the parent": actor.SetActive(false); break;
            case "destroy the object": EngineObject.Destroy(fx); break;
            case "destroy the object now": EngineObject.DestroyNow(fx); break;
            case "destroy the parent": EngineObject.Destroy(actor); break;
        }
        // Gives requested destroys, including the one made in OnDisable, frames in which to be
        // carried out.
        Frames(2);
        Assert.Equal(new[] { "disable", "destroy", giveBack }, shelf.Journal);
        Assert.True(r.IsDestroyed);
        Assert.Null(fx.GetComponent<Returner>());
        // The flag marks only the time of being destroyed: it is false again for an object that is
        // gone, as for one that lives on.
        Assert.False(fx.IsBeingDestroyed);
        if (giveBack == "parked")
        {
            Assert.True(fx.IsAlive());
            Assert.Same(shelf.Holder.Transform, fx.Transform.Parent);
            Assert.False(fx.ActiveSelf);
        }
        else
        {
            Assert.True(fx.IsDestroyed);
            // A dying object was never put on the shelf.
            Assert.Equal(0, shelf.Holder.Transform.ChildCount);
        }
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_child_moved_out_of_a_dying_parent_in_its_disable_callback_survives_and_is_not_dying()
    {
        var shelf = new Shelf();
        var actor = new GameObject("Actor");
        var fx = new GameObject("Fx");
        fx.Transform.SetParent(actor.Transform, false);
        fx.AddComponent<Rescuer>().To = shelf.Holder.Transform;
        // The disable callback runs inside this call and moves the child away, so the checks below
        // need no frame in between.
        EngineObject.DestroyNow(actor);
        Assert.True(actor.IsDestroyed);
        Assert.True(fx.IsAlive());
        Assert.False(fx.IsBeingDestroyed);
        Assert.Same(shelf.Holder.Transform, fx.Transform.Parent);
    }

    sealed class Rescuer : Behaviour
    {
        public Transform? To;
        /// <summary>
        /// The target must be set before the parent dies; with null the child would get no parent
        /// instead of the holder.
        /// </summary>
        protected override void OnDisable() => Transform.SetParent(To, false);
    }
}

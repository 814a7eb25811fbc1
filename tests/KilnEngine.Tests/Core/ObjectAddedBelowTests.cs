/*
 * Checks which components are told when an object comes to stand below their own. Listeners sit at
 * several heights of a small tree, objects are parented or cloned under it, and the names each one
 * heard are compared in order. A second case puts a throwing listener between the new object and
 * the root, and expects the notice to pass on upwards with one exception logged.
 */
using KilnEngine;

namespace KilnEngine.Tests.Core;

/// <summary>Components hear of objects placed below their own object, by parenting or by cloning under it.</summary>
public sealed class ObjectAddedBelowTests : EngineTest
{
    sealed class Listener : Behaviour, IObjectAddedBelowListener
    {
        public readonly List<string> Heard = new();
        public void OnObjectAddedBelow(GameObject added) => Heard.Add(added.Name);
    }

    [Fact]
    public void Every_listener_up_the_chain_hears_what_is_placed_below_and_others_do_not()
    {
        var root = new GameObject("root");
        var rootEars = root.AddComponent<Listener>();
        var row = new GameObject("row");
        row.Transform.SetParent(root.Transform, false);
        var rowEars = row.AddComponent<Listener>();
        var aside = new GameObject("aside").AddComponent<Listener>();

        var effect = new GameObject("effect");
        new GameObject("spark").Transform.SetParent(effect.Transform, false);
        effect.SetActive(false);
        // Parented while inactive, the object is still announced, once as "effect" and not again
        // for the child it brings along.
        effect.Transform.SetParent(row.Transform, false);
        var clone = EngineObject.Instantiate(effect, row.Transform);
        // Both lists hold "effect" twice, so the notice went out inside Instantiate, before this
        // rename.
        clone.Name = "clone";
        effect.Transform.SetParent(row.Transform, true); // the same parent again: no move, no notice
        // Leaving a parent gives no notice: the lists below end with the clone.
        effect.Transform.SetParent(null);

        Assert.Equal(new[] { "effect", "effect" }, rowEars.Heard);
        Assert.Equal(new[] { "row", "effect", "effect" }, rootEars.Heard);
        Assert.Empty(aside.Heard);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_ones_above_still_hear()
    {
        var root = new GameObject("root");
        var ears = root.AddComponent<Listener>();
        var mid = new GameObject("mid");
        mid.Transform.SetParent(root.Transform, false);
        // Placing mid under root was heard too; clearing leaves only what follows the throw.
        ears.Heard.Clear();
        mid.AddComponent<Thrower>();
        new GameObject("leaf").Transform.SetParent(mid.Transform, false);
        Assert.Equal(new[] { "leaf" }, ears.Heard);
        Assert.Single(Logged, e => e.Level == LogLevel.Exception);
    }

    sealed class Thrower : Behaviour, IObjectAddedBelowListener
    {
        public void OnObjectAddedBelow(GameObject added) => throw new InvalidOperationException("no");
    }
}

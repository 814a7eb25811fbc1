/*
 * Checks a small value type that remembers a component and gives null once that component is
 * destroyed. Each test builds live objects after an engine reset, destroys or stores them, and
 * reads the holder back through Get.
 */
using KilnEngine;
using Lumora;

namespace Game.Tests.Foundation;

public sealed class AutoFreeComponentTests
{
    public AutoFreeComponentTests() => Engine.Reset();

    [Fact]
    public void Forgets_the_component_once_its_object_is_destroyed()
    {
        var go = new GameObject("cam", typeof(Camera));
        var cam = go.GetComponent<Camera>()!;
        var held = new AutoFreeComponent<Camera>(cam);
        Assert.Same(cam, held.Get());
        Assert.Same(cam, held.Get());

        var copy = held;
        // Assignment copies the fields, so each copy must be asked by itself. Get on held and copy
        // clears both, while untouched is never asked and keeps the stale reference, which makes
        // it unequal.
        var untouched = held;
        EngineObject.DestroyNow(go);
        Assert.Null(held.Get());
        Assert.Null(copy.Get());
        Assert.NotEqual(untouched, held); // Get cleared the stored component, not only hid it
        Assert.Equal(copy, held);
    }

    [Fact]
    public void Empty_or_destroyed_components_hold_nothing()
    {
        Assert.Null(new AutoFreeComponent<Camera>(null).Get());

        var go = new GameObject("x", typeof(Camera));
        var cam = go.GetComponent<Camera>()!;
        EngineObject.DestroyNow(cam);
        var held = new AutoFreeComponent<Camera>();
        held.Set(cam);
        Assert.Null(held.Get());
    }

    [Fact]
    public void Values_compare_by_both_fields_in_a_hash_set()
    {
        var a = new GameObject("a", typeof(Camera)).GetComponent<Camera>()!;
        var b = new GameObject("b", typeof(Camera)).GetComponent<Camera>()!;
        // Two values made from the same component are equal, so three entries collapse to two.
        var set = new HashSet<AutoFreeComponent<Camera>> { new(a), new(a), new(b) };
        Assert.Equal(2, set.Count);
        Assert.Contains(new AutoFreeComponent<Camera>(b), set);
    }
}

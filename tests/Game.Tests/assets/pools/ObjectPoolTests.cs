/*
 * Checks the pools for plain objects: ObjectPool, which runs a hook on each get and release, and
 * ListPool, which takes lists back, empties them and hands them out again.
 */
using KilnEngine;

namespace Game.Tests.assets.pools;

public class ObjectPoolTests : GameTest
{
    sealed class Thing { public int Gets, Releases; }

    [Fact]
    public void Counts_follow_get_and_release_and_the_released_element_is_reused_with_its_hooks()
    {
        var pool = new ObjectPool<Thing>(t => t.Gets++, t => t.Releases++);
        var a = pool.Get();
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));
        pool.Release(a);
        Assert.Equal((1, 0, 1), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Same(a, pool.Get());
        Assert.Equal(1, pool.countAll);
        // The reused element has been taken twice and released once, so the get hook runs for
        // reused elements as well as new ones.
        Assert.Equal((2, 1), (a.Gets, a.Releases));
    }

    [Fact]
    public void A_second_release_is_reported_and_never_hands_the_element_out_twice()
    {
        var pool = new ObjectPool<Thing>(null, null);
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Release(a); // the top of the stack
        pool.Release(b);
        // By now b lies on top of a, so a check that compared only the top of the stack would miss
        // this repeat.
        pool.Release(a); // below the top
        const string message = "Internal error. Trying to destroy object that is already released to pool.";
        Assert.Equal(new[] { message, message }, Errors);
        Assert.Equal(2, pool.countInactive);
        var first = pool.Get();
        var second = pool.Get();
        Assert.NotSame(first, second);
        // Only two elements were pooled, so the third get has to make a new one.
        Assert.NotSame(first, pool.Get());
    }

    [Fact]
    public void A_released_list_comes_back_empty_and_keeps_nothing_alive()
    {
        var list = ListPool<object>.Get();
        list.Add(new object());
        list.Add("x");
        ListPool<object>.Release(list);
        var again = ListPool<object>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        Assert.True(again.Capacity >= 2); // the storage is kept for reuse
        ListPool<object>.Release(again);
        // Two lists taken without a release between them must be different objects.
        Assert.NotSame(ListPool<int>.Get(), ListPool<int>.Get());
    }
}

/*
 * Specifies a least-recently-used cache whose evictions can be vetoed by a test and reported to a
 * removal action. Make builds a cache over Item values, whose Held flag drives the veto, and the
 * removal action writes names into the shared removed list. The tests store past capacity, then
 * compare KeysByUse, newest first, and removed with the expected order. A store does the evicting,
 * so a cache kept over capacity by refusals shrinks only at a later store.
 */
namespace Game.Tests.foundation.Collections;

public class LRUCacheTests
{
    sealed class Item
    {
        public readonly string Name;
        /// <summary>
        /// Read by the test from Make at each eviction, so changing it later changes what may go.
        /// </summary>
        public bool Held;
        public Item(string name, bool held = false) { Name = name; Held = held; }
        public override string ToString() => Name;
    }

    readonly List<string> removed = new();

    /// <summary>
    /// The test answers true when an entry may be evicted. The removal action is passed in both
    /// cases, which lets a test show that it stays silent when there is no eviction test.
    /// </summary>
    LRUCache<string, Item> Make(int capacity, bool withTest) =>
        new(capacity, withTest ? i => !i.Held : null, i => removed.Add(i.Name));

    [Fact]
    public void Get_on_an_empty_cache_gives_the_default_and_changes_nothing()
    {
        var c = Make(2, true);
        Assert.Null(c.Get("a"));
        Assert.Null(c["a"]);
        Assert.Equal(0, c.Count);
        Assert.False(c.ContainsKey("a"));
    }

    [Theory]
    [InlineData(false, "b")] // a read is a use: B is the least recently used
    [InlineData(true, "a")]  // ContainsKey is not a use: A stays the least recently used
    public void Without_a_test_the_least_recently_used_goes_and_no_removal_is_reported(bool containsOnly, string evicted)
    {
        var c = Make(2, false);
        c.Set("a", new Item("a"));
        c.Set("b", new Item("b"));
        if (containsOnly) Assert.True(c.ContainsKey("a"));
        else Assert.Equal("a", c.Get("a").Name);
        c["c"] = new Item("c");
        Assert.False(c.ContainsKey(evicted));
        Assert.Equal(2, c.Count);
        Assert.Empty(removed);
    }

    [Fact]
    public void Storing_a_present_key_replaces_its_value_moves_it_to_the_front_and_reports_nothing()
    {
        var c = Make(3, true);
        c.Set("a", new Item("a1"));
        c.Set("b", new Item("b"));
        c.Set("a", new Item("a2"));
        // Without the move to the front, the order would be b, a.
        Assert.Equal(new[] { "a", "b" }, c.KeysByUse());
        Assert.Equal("a2", c.Get("a").Name);
        Assert.Empty(removed);
    }

    [Fact]
    public void Capacity_zero_without_a_test_never_holds_anything()
    {
        var c = Make(0, false);
        // Each new entry is itself over the capacity and goes within its own store.
        c.Set("a", new Item("a"));
        c.Set("b", new Item("b"));
        Assert.Equal(0, c.Count);
    }

    [Fact]
    public void A_refused_older_entry_stays_and_the_new_allowed_entry_goes_by_its_own_store()
    {
        var c = Make(1, true);
        c.Set("a", new Item("a", held: true));
        // The walk starts at the oldest entry: a is held and refused, then b, just stored, is
        // allowed and goes, which brings the count back to 1.
        c.Set("b", new Item("b"));
        Assert.True(c.ContainsKey("a"));
        Assert.False(c.ContainsKey("b"));
        Assert.Equal(new[] { "b" }, removed);
    }

    [Fact]
    public void When_every_entry_is_refused_the_cache_stays_over_and_shrinks_at_a_later_store()
    {
        var a = new Item("a", held: true);
        var c = Make(1, true);
        c.Set("a", a);
        c.Set("b", new Item("b", held: true));
        Assert.Equal(2, c.Count);
        // Releasing the entry evicts nothing by itself; the next store does.
        a.Held = false;
        c.Set("b", c.Get("b")); // a store of a present key evicts too
        Assert.Equal(new[] { "b" }, c.KeysByUse());
        Assert.Equal(new[] { "a" }, removed);
    }

    [Fact]
    public void Eviction_takes_the_oldest_allowed_entries_first_and_stops_at_capacity()
    {
        var c = Make(3, true);
        c.Set("old-held", new Item("old-held", held: true));
        c.Set("old", new Item("old"));
        c.Set("mid", new Item("mid"));
        // This fourth entry exceeds the capacity of 3: old-held is refused and old goes. The store
        // of new then passes over old-held again and takes mid.
        c.Set("young", new Item("young"));
        c.Set("new", new Item("new"));
        Assert.Equal(new[] { "old", "mid" }, removed);
        Assert.Equal(new[] { "new", "young", "old-held" }, c.KeysByUse());
    }

    [Fact]
    public void A_null_key_is_refused_before_anything_changes_and_a_failing_hook_ends_the_store()
    {
        var c = new LRUCache<string, Item>(1, _ => true, i => throw new InvalidOperationException(i.Name));
        Assert.Throws<ArgumentNullException>(() => c.Set(null!, new Item("x")));
        Assert.Throws<ArgumentNullException>(() => c.Get(null!));
        Assert.Throws<ArgumentNullException>(() => c.ContainsKey(null!));
        Assert.Equal(0, c.Count);
        c.Set("a", new Item("a"));
        // The new entry is in and the old one out before the action throws, so the exception
        // reaches the caller with the cache already changed.
        Assert.Throws<InvalidOperationException>(() => c.Set("b", new Item("b")));
        Assert.Equal(new[] { "b" }, c.KeysByUse()); // "a" went before its removal action failed
    }
}

/*
 * Pins the pop order of the priority queue and also its exact storage layout, which other heaps
 * would not share. The root is index 0, and the children of index i are 2i and 2i + 1, so the root
 * counts as its own first child and has one real child. The tests read raw slots through the
 * indexer, whose limit is the array's length and not Count.
 */
namespace Game.Tests.Foundation;

public class PriorityQueueTests
{
    static int[] Storage(Vantor.PriorityQueue<int> q) => Enumerable.Range(0, q.Count).Select(i => q[i]).ToArray();

    [Fact]
    public void Pops_in_descending_order()
    {
        var q = new Vantor.PriorityQueue<int>();
        foreach (var x in new[] { 3, 1, 4, 1, 5 }) q.Push(x);
        Assert.Equal(5, q.Top());
        Assert.Equal(new[] { 5, 4, 3, 1, 1 }, Enumerable.Range(0, 5).Select(_ => q.Pop()));
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void Storage_order_follows_the_root_with_one_child()
    {
        var q = new Vantor.PriorityQueue<int>();
        q.Push(1);
        q.Push(2);
        Assert.Equal(new[] { 2, 1 }, Storage(q));
        q.Push(3);
        Assert.Equal(new[] { 3, 2, 1 }, Storage(q));
        // 4 enters at index 3 and rises past its parent at 3 / 2 = 1, then past the root: 3,2,1,4
        // becomes 3,4,1,2 and then 4,3,1,2.
        q.Push(4);
        Assert.Equal(new[] { 4, 3, 1, 2 }, Storage(q));
        Assert.Equal(new[] { 4, 3, 1, 2 }, q.ToArray());
    }

    [Fact]
    public void Pop_sifts_down_by_the_same_rule_the_root_comparing_with_itself_first()
    {
        var q = new Vantor.PriorityQueue<int>();
        foreach (var x in new[] { 3, 1, 4, 1, 5, 9, 2, 6 }) q.Push(x);
        Assert.Equal(new[] { 9, 6, 4, 5, 1, 3, 1, 2 }, Storage(q));
        // The last item, 2, moves to the root and sinks: it swaps with 6 at index 1, then with 5
        // at index 3, where its one child, 1, is smaller.
        Assert.Equal(9, q.Pop());
        Assert.Equal(new[] { 6, 5, 4, 2, 1, 3, 1 }, Storage(q));
        // Children of 1 are 2 and 3, not 3 and 4: the sift-down takes 4 there, not 2.
        Assert.Equal(6, q.Pop());
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 1 }, Storage(q));
    }

    [Fact]
    public void Grows_by_doubling_and_from_capacity_zero()
    {
        var q = new Vantor.PriorityQueue<int>();
        for (int i = 0; i < 16; i++) q.Push(i);
        // Sixteen items fill the default array, so slot 16 does not exist. The 17th push doubles
        // it to 32, and slot 31 can be read although it was never pushed.
        Assert.Throws<IndexOutOfRangeException>(() => q[16]);
        q.Push(16);
        _ = q[31];
        Assert.Throws<IndexOutOfRangeException>(() => q[32]);

        // Doubling zero gives zero, so growth from an empty array needs a case of its own.
        var empty = new Vantor.PriorityQueue<int>(0);
        for (int i = 0; i < 5; i++) empty.Push(i);
        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, Enumerable.Range(0, 5).Select(_ => empty.Pop()));
    }

    [Fact]
    public void An_emptied_queue_refuses_Top_and_Pop()
    {
        var q = new Vantor.PriorityQueue<string>(4, StringComparer.Ordinal);
        q.Push("a");
        q.Clear();
        // Clear resets the count but leaves the slot filled, so the indexer still reaches "a"
        // while Top and Pop refuse.
        Assert.Equal("a", q[0]);
        Assert.Equal("The PriorityQueue is empty.", Assert.Throws<InvalidOperationException>(() => q.Top()).Message);
        Assert.Throws<InvalidOperationException>(() => q.Pop());
    }

    [Fact]
    public void Uses_the_given_comparer()
    {
        // The top is the greatest item by the comparer, so a reversed comparer makes it a
        // min-queue.
        var q = new Vantor.PriorityQueue<int>(Comparer<int>.Create((a, b) => b.CompareTo(a)));
        foreach (var x in new[] { 3, 1, 2 }) q.Push(x);
        Assert.Equal(1, q.Pop());
    }

    [Fact]
    public void Enumerator_keeps_its_array_and_stays_at_the_end()
    {
        // Capacity 2 is what forces the third push onto a new array; the enumerator goes on
        // reading 2, 1 from the old one.
        var q = new Vantor.PriorityQueue<int>(2);
        q.Push(1);
        q.Push(2);
        using var e = q.GetEnumerator();
        q.Push(3); // grows: the enumerator keeps the old array and count
        Assert.True(e.MoveNext());
        Assert.Equal(2, e.Current);
        Assert.True(e.MoveNext());
        Assert.False(e.MoveNext());
        Assert.False(e.MoveNext());
        Assert.False(e.MoveNext());
        e.Reset();
        Assert.True(e.MoveNext());
        Assert.Equal(2, e.Current);
    }
}

/*
 * Pins down a growable list that exposes its backing array as buffer and its item count as size.
 * The tests build lists through Of or by hand, then check both the visible items and the slots
 * behind them. Several results depend on that split: capacity grows in doublings, and clearing
 * leaves old values readable.
 */
using Lumora;

namespace Game.Tests.Foundation;

public class BetterListTests
{
    static BetterList<int> Of(params int[] items)
    {
        var l = new BetterList<int>();
        foreach (var i in items) l.Add(i);
        return l;
    }

    [Fact]
    public void Growth_by_adds_and_by_resize()
    {
        var l = new BetterList<int>();
        Assert.Null(l.buffer);
        l.Add(1);
        Assert.Equal(32, l.buffer!.Length);
        // One item is already in, so these 32 make 33 and push the 32-slot buffer to 64.
        for (int i = 0; i < 32; i++) l.Add(i);
        Assert.Equal(64, l.buffer.Length);
        Assert.Equal(1, l[0]);

        var r = new BetterList<int>();
        r.Resize(5);
        Assert.Equal((32, 5), (r.buffer!.Length, r.size));
        // Capacity doubles until it fits: 32, 64, 128. The later Resize(3) lowers only the size.
        r.Resize(100);
        Assert.Equal((128, 100), (r.buffer!.Length, r.size));
        r.Resize(3);
        Assert.Equal((128, 3), (r.buffer!.Length, r.size));
    }

    [Fact]
    public void Insert_and_removal()
    {
        var l = Of(1, 2, 3);
        // Index 7 lies past the three items, so 9 is appended instead of leaving a gap.
        l.Insert(7, 9);
        l.Insert(0, 0);
        Assert.Equal(new[] { 0, 1, 2, 3, 9 }, l);

        // Indexes outside the items are ignored without an exception, so the size stays 5.
        l.RemoveAt(l.size);
        l.RemoveAt(-1);
        Assert.Equal(5, l.size);
        l.RemoveAt(1);
        Assert.True(l.Remove(9));
        Assert.False(l.Remove(42));
        Assert.Equal(new[] { 0, 2, 3 }, l);
        Assert.Equal(0, l.buffer![3]); // slots that fall out of use are reset
        Assert.Equal(3, l.Pop());
        Assert.Equal(0, new BetterList<int>().Pop());
    }

    [Fact]
    public void Clear_keeps_the_slots_and_ToArray_hands_out_the_buffer()
    {
        var l = Of(4, 5, 6);
        l.Clear();
        // Clear only drops the size, and the indexer does not check against it, so the old 5 is
        // still readable while searches miss it.
        Assert.Equal(5, l[1]);
        Assert.False(l.Contains(5));
        Assert.Equal(-1, l.IndexOf(5));

        var t = Of(1, 2, 3);
        var arr = t.ToArray();
        Assert.Equal(new[] { 1, 2, 3 }, arr);
        // The buffer is trimmed to the item count and handed out itself, so writing to the array
        // writes to the list.
        Assert.Same(arr, t.buffer);
        Assert.Equal(2, t.IndexOf(3));

        var e = new BetterList<int>();
        e.Add(1);
        e.Clear();
        Assert.Null(e.ToArray());
        Assert.Null(e.buffer);
    }

    [Fact]
    public void Contains_with_empty_slots()
    {
        var l = new BetterList<string?>();
        l.Add(null);
        l.Add("a");
        Assert.True(l.Contains("a"));
        Assert.Equal(0, l.IndexOf(null));
    }

    [Fact]
    public void Sort_is_a_stable_ascending_sort()
    {
        var l = Of(3, 1, 2);
        l.Sort((a, b) => a.CompareTo(b));
        Assert.Equal(new[] { 1, 2, 3 }, l);

        var pairs = new BetterList<(int key, string tag)>();
        foreach (var p in new[] { (2, "a"), (1, "b"), (2, "c"), (1, "d"), (0, "e") }) pairs.Add(p);
        pairs.Sort((a, b) => a.key.CompareTo(b.key));
        // Equal keys keep their order of adding: e for 0, then b and d for 1, then a and c for 2.
        Assert.Equal("ebdac", string.Concat(pairs.Select(p => p.tag)));
    }

    [Fact]
    public void Enumerator_reads_the_size_at_every_step()
    {
        var l = Of(1, 2);
        var seen = new List<int>();
        foreach (var x in l)
        {
            seen.Add(x);
            // Adding during the loop is allowed here, and the new 3 is visited before the loop
            // ends.
            if (x == 1) l.Add(3);
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Assert.Empty(new BetterList<int>());
        Assert.Throws<NotSupportedException>(() => l.GetEnumerator().Reset());
    }
}

using KilnEngine;

namespace Game.Tests.ui.scroll;

/// <summary>The live items of a recycling layout: index order kept through takes and pools at either end and in the middle.</summary>
public sealed class LiveItemsTests : GameTest
{
    [Theory]
    // A window sliding both ways over a long list (runs of consecutive indices), and items taken
    // and pooled anywhere in a short one (gaps, growth past the first arrays).
    [InlineData(10_000, 12, 1)]
    [InlineData(60, 60, 2)]
    public void Entries_stay_in_index_order_with_their_items(int indices, int span, int seed)
    {
        var rects = Enumerable.Range(0, 8).Select(i => new GameObject("r" + i).AddComponent<RectTransform>()).ToArray();
        var live = new LiveItems();
        var model = new SortedDictionary<int, RectTransform>();
        var random = new Random(seed);
        int low = 0;
        for (int step = 0; step < 4000; step++)
        {
            low = Math.Clamp(low + random.Next(-1, 2), 0, indices - span);
            int index = low + random.Next(span);
            if (model.Remove(index, out var expected))
            {
                Assert.True(live.Remove(index, out var item));
                Assert.Same(expected, item);
            }
            else
            {
                Assert.False(live.Remove(index, out _));
                var item = rects[step % rects.Length];
                live.Add(index, item);
                model.Add(index, item);
                Assert.Throws<InvalidOperationException>(() => live.Add(index, item));
            }
            Assert.Equal(model.Keys, live.Keys);
            for (int i = 0; i < live.Count; i++) Assert.Same(model[live.KeyAt(i)], live.ValueAt(i));
            int probe = low + random.Next(-2, span + 2);
            Assert.Equal(model.TryGetValue(probe, out var want), live.TryGet(probe, out var got));
            Assert.Same(want, got);
            Assert.Equal(model.ContainsKey(probe), live.Contains(probe));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => live.KeyAt(live.Count));
    }
}

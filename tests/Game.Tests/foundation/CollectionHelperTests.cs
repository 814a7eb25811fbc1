/*
 * Covers the collection and string-building helpers: shuffling, casting, removing duplicates, and
 * appending numbers to a StringBuilder. The shuffle tests depend on the engine's global random
 * generator, so they seed it with InitState before drawing, and NextDraws shows how far the stream
 * has moved. The other tests compare results with exact expected values.
 */
using System.Text;
using KilnEngine;
using Vantor;

namespace Game.Tests.Foundation;

public sealed class CollectionHelperTests
{
    public CollectionHelperTests() => Engine.Reset();

    /// <summary>
    /// The draws serve as a fingerprint of the generator's position: after the same seed, one extra
    /// draw in between would shift the values.
    /// </summary>
    static int[] NextDraws(int n) => Enumerable.Range(0, n).Select(_ => EngineRandom.Range(0, 1000)).ToArray();

    [Fact]
    public void Shuffling_nothing_or_one_element_draws_nothing()
    {
        EngineRandom.InitState(7);
        var expected = NextDraws(3);

        // The same seed again, so the last assertion holds only if none of these shuffles touched
        // the generator.
        EngineRandom.InitState(7);
        Array.Empty<int>().Shuffle();
        new List<int>().Shuffle();
        var one = new[] { 9 };
        one.Shuffle();
        Assert.Equal(new[] { 9 }, one);
        Assert.Equal(expected, NextDraws(3));
    }

    [Fact]
    public void Shuffles_are_uniform()
    {
        // The biased swap-with-any-position scheme gives these six orders 4, 5 or 5 in 27 (not 1 in 6).
        EngineRandom.InitState(12345);
        var arrayCounts = new Dictionary<string, int>();
        var listCounts = new Dictionary<string, int>();
        const int Runs = 60000;
        for (int i = 0; i < Runs; i++)
        {
            var a = new[] { 0, 1, 2 };
            a.Shuffle();
            string key = string.Concat(a);
            arrayCounts[key] = arrayCounts.GetValueOrDefault(key) + 1;
            var l = new List<int> { 0, 1, 2 };
            l.Shuffle();
            key = string.Concat(l);
            listCounts[key] = listCounts.GetValueOrDefault(key) + 1;
        }
        foreach (var counts in new[] { arrayCounts, listCounts })
        {
            Assert.Equal(6, counts.Count);
            // Each order is expected 10000 times, and 9500 to 10500 is accepted. A biased share of
            // 4/27 would give about 8889 and 5/27 about 11111, both outside the range.
            Assert.All(counts.Values, c => Assert.InRange(c, Runs / 6 * 0.95, Runs / 6 * 1.05));
        }
    }

    [Fact]
    public void Cast_and_RemoveDuplicate()
    {
        object[] mixed = { "a", 1, "b", null! };
        // Elements of another type become null and keep their place, so the 1 leaves a null at
        // index 1.
        Assert.Equal(new[] { "a", null, "b", null }, mixed.Cast<object, string>());

        // The first occurrence of each value stays, in its original order. The array form returns
        // its result, while the list form below changes the list in place and treats null as a
        // value like any other.
        Assert.Equal(new[] { 3, 1, 2 }, new[] { 3, 1, 3, 2, 1 }.RemoveDuplicate());
        var list = new List<string?> { "x", null, "x", null, "y" };
        list.RemoveDuplicate();
        Assert.Equal(new[] { "x", null, "y" }, list);
    }

    [Fact]
    public void GarbageFreeClear_keeps_the_storage()
    {
        var sb = new StringBuilder("hello", 50);
        sb.GarbageFreeClear();
        Assert.Equal(0, sb.Length);
        // The capacity must survive, since keeping the storage is what avoids a new allocation.
        Assert.Equal(50, sb.Capacity);
        Assert.Equal("", new StringBuilder("abc").Empty().ToString());
    }

    [Fact]
    public void Shared_formatting_gives_independent_strings_and_grows_past_50()
    {
        string first = StrExt.Format("{0}-{1}", "a", 1);
        string second = StrExt.Format("{0}", "b");
        // The first string is compared only after the second call, so a shared buffer leaking into
        // earlier results would show.
        Assert.Equal(("a-1", "b"), (first, second));

        string longText = new string('x', 80);
        Assert.Equal(longText + "!", StrExt.Format("{0}!", longText));
        // A placeholder without an argument, {9}, and a lone brace are copied as they stand, and a
        // float gets five decimals.
        Assert.Equal("1 2.50000 c -4 {9} {", StrExt.Format("{0} {1} {2} {3} {9} {", 1, 2.5f, 'c', -4));
    }

    [Theory]
    [InlineData(255u, 0u, '0', 16u, "FF")]
    [InlineData(5u, 3u, '0', 10u, "005")]
    [InlineData(0u, 2u, ' ', 2u, " 0")]
    [InlineData(4294967295u, 0u, '0', 10u, "4294967295")]
    public void Unsigned_appends(uint value, uint pad, char padChar, uint baseVal, string expected) =>
        Assert.Equal(expected, new StringBuilder().Concat(value, pad, padChar, baseVal).ToString());

    [Fact]
    public void Signed_and_float_appends()
    {
        // The smallest int has no positive counterpart in int, so its digits cannot come from
        // plain negation.
        Assert.Equal("-2147483648", new StringBuilder().Concat(int.MinValue).ToString());
        // The pad width counts digits only: three digits, with the minus sign in front.
        Assert.Equal("-007", new StringBuilder().Concat(-7, 3u).ToString());
        // The first number is the count of decimals and the second the width of the whole part, so
        // 3 becomes 03 and the rest is cut to 14.
        Assert.Equal("-03.14", new StringBuilder().Concat(-3.14159f, 2u, 2u).ToString());
        Assert.Equal("0.5", Game.StringBuilderExtensions.Concat(new StringBuilder(), 0.5f, 1u, 0u, '0').ToString());
    }
}

using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    public static class ArrayExtensions
    {
        /// A uniform shuffle (Fisher-Yates): position i takes a draw from i to the end.
        /// An empty array draws nothing.
        public static void Shuffle<T>(this T[] array)
        {
            for (int i = array.Length - 1; i > 0; i--)
            {
                int j = EngineRandom.Range(0, i + 1);
                (array[i], array[j]) = (array[j], array[i]);
            }
        }

        /// A new array of the same length; an element that is not a TTarget becomes an empty slot.
        public static TTarget?[] Cast<TSource, TTarget>(this TSource[] array) where TTarget : class
        {
            var result = new TTarget?[array.Length];
            for (int i = 0; i < array.Length; i++) result[i] = array[i] as TTarget;
            return result;
        }

        /// A new array holding the first occurrence of each element, in order.
        public static T[] RemoveDuplicate<T>(this T[] array)
        {
            var kept = new List<T>(array.Length);
            var seen = new SeenSet<T>(array.Length);
            foreach (var item in array)
                if (seen.Add(item)) kept.Add(item);
            return kept.ToArray();
        }
    }

    public static class ListExtensions
    {
        /// The same uniform shuffle as for arrays, with the engine's random generator.
        public static void Shuffle<T>(this IList<T> list)
        {
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = EngineRandom.Range(0, i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }

        /// Removes, in place, every element that equals an earlier one.
        public static void RemoveDuplicate<T>(this List<T> list)
        {
            var seen = new SeenSet<T>(list.Count);
            int w = 0;
            for (int r = 0; r < list.Count; r++)
            {
                T item = list[r];
                if (seen.Add(item)) list[w++] = item;
            }
            list.RemoveRange(w, list.Count - w);
        }
    }

    /// Elements seen so far; a map cannot hold a null key, so null is tracked apart.
    internal struct SeenSet<T>
    {
        readonly HashSet<T> set;
        bool sawNull;

        public SeenSet(int capacity)
        {
            set = new HashSet<T>(capacity);
            sawNull = false;
        }

        public bool Add(T item)
        {
            if (item != null) return set.Add(item);
            if (sawNull) return false;
            sawNull = true;
            return true;
        }
    }
}

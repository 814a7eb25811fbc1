using System.Collections.Generic;

namespace Game
{
    /// Pooled lists of T that come back empty.
    public static class ListPool<T>
    {
        // Clear also empties the freed slots, so a pooled list keeps nothing alive.
        static readonly ObjectPool<List<T>> s_ListPool = new ObjectPool<List<T>>(null, static l => l.Clear());

        public static List<T> Get() => s_ListPool.Get();

        public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);
    }
}

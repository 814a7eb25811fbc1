using System;
using System.Collections.Generic;

namespace Game
{
    /// A map with a capacity that keeps its entries in order of last use and, when a store takes it
    /// above capacity, evicts from the least recently used end. canRemove may veto an eviction;
    /// onRemove hears of each eviction that passed the test. Only Set evicts.
    public class LRUCache<K, V> where K : notnull
    {
        public class Entry
        {
            public K key;
            public V val;
            public Entry? pre;
            public Entry? next;

            public Entry(K key, V val)
            {
                this.key = key;
                this.val = val;
            }
        }

        readonly int capability;
        readonly Dictionary<K, Entry> map;
        // Sentinel of a circular list: head.next is the most recently used entry, head.pre the least.
        readonly Entry head;
        readonly Func<V, bool>? canRemove;
        readonly Action<V>? onRemove;

        public LRUCache(int capability, Func<V, bool>? canRemove, Action<V>? onRemove)
        {
            this.capability = capability;
            this.canRemove = canRemove;
            this.onRemove = onRemove;
            head = new Entry(default!, default!);
            head.pre = head;
            head.next = head;
            map = new Dictionary<K, Entry>();
        }

        public V this[K key]
        {
            get => Get(key);
            set => Set(key, value);
        }

        internal int Count => map.Count;

        internal int Capability => capability;

        public V Get(K key)
        {
            if (!map.TryGetValue(key, out var e)) return default!;
            moveToHead(e);
            return e.val;
        }

        public void Set(K key, V val)
        {
            if (map.TryGetValue(key, out var e))
            {
                // The replaced value is dropped without the removal action.
                e.val = val;
                detachFromList(e);
            }
            else
            {
                e = new Entry(key, val);
                map.Add(key, e);
            }
            attachToHead(e);

            if (map.Count <= capability) return;
            if (canRemove == null)
            {
                removeLast();
                return;
            }
            // From the least recently used end; the entry just stored is visited last, so it goes by its
            // own store only when every older entry was refused. A removed entry keeps its pre, so the
            // walk goes on with its predecessor.
            for (var cur = head.pre!; cur != head; cur = cur.pre!)
            {
                if (canRemove(cur.val))
                {
                    detachFromList(cur);
                    map.Remove(cur.key);
                    onRemove?.Invoke(cur.val);
                }
                if (map.Count <= capability) return;
            }
        }

        public bool ContainsKey(K key) => map.ContainsKey(key);

        /// Keys from the most to the least recently used, for inspection.
        internal IEnumerable<K> KeysByUse()
        {
            for (var cur = head.next!; cur != head; cur = cur.next!) yield return cur.key;
        }

        void detachFromList(Entry e)
        {
            e.pre!.next = e.next;
            e.next!.pre = e.pre;
        }

        void attachToHead(Entry e)
        {
            e.next = head.next;
            e.pre = head;
            head.next!.pre = e;
            head.next = e;
        }

        void moveToHead(Entry e)
        {
            detachFromList(e);
            attachToHead(e);
        }

        void removeLast()
        {
            var last = head.pre!;
            detachFromList(last);
            map.Remove(last.key);
        }
    }
}

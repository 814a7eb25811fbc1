using System;
using System.Collections.Generic;
using KilnEngine;

namespace Lumora
{
    /// A hash map that the content serialiser stores as the parallel lists _keys and _values
    /// (those field names are the stored form: scenes and assets depend on them).
    [StoredRecord]
    public class SerializableDictionary<K, V> : Dictionary<K, V>, ISerializationHooks where K : notnull
    {
        [Stored] internal List<K> _keys = new List<K>();
        [Stored] internal List<V> _values = new List<V>();

        public SerializableDictionary() { }

        public SerializableDictionary(IEqualityComparer<K> comparer) : base(comparer) { }

        public virtual void OnBeforeSerialize() => SerializablePairs.CopyOut(this, Count, ref _keys, ref _values);

        public virtual void OnAfterDeserialize() => SerializablePairs.Rebuild(this, _keys, _values);
    }

    /// The same, kept in ascending key order (the key type's default comparison); stored in that order.
    [StoredRecord]
    public class SortedSerializableDictionary<K, V> : SortedDictionary<K, V>, ISerializationHooks where K : notnull
    {
        [Stored] internal List<K> _keys = new List<K>();
        [Stored] internal List<V> _values = new List<V>();

        public SortedSerializableDictionary() { }

        public SortedSerializableDictionary(IComparer<K> comparer) : base(comparer) { }

        public virtual void OnBeforeSerialize() => SerializablePairs.CopyOut(this, Count, ref _keys, ref _values);

        public virtual void OnAfterDeserialize() => SerializablePairs.Rebuild(this, _keys, _values);
    }

    public class IntIntSerializeDic : SerializableDictionary<int, int> { }

    public class StringStringSerializeDic : SerializableDictionary<string, string> { }

    public class StringGameObjSerializeDic : SerializableDictionary<string, GameObject> { }

    /// The two serialiser steps shared by every serialisable map.
    internal static class SerializablePairs
    {
        /// Replaces both lists with new ones holding the pairs in the map's own order.
        internal static void CopyOut<K, V>(IEnumerable<KeyValuePair<K, V>> map, int count, ref List<K> keys, ref List<V> values)
        {
            keys = new List<K>(count);
            values = new List<V>(count);
            foreach (var pair in map)
            {
                keys.Add(pair.Key);
                values.Add(pair.Value);
            }
        }

        /// Rebuilds the map with its strict add. A duplicate or null key throws out of here, leaving
        /// the pairs before it in the map and both lists untouched; entries past the shorter list are dropped.
        internal static void Rebuild<K, V>(IDictionary<K, V> map, List<K>? keys, List<V>? values)
        {
            map.Clear();
            int n = Math.Min(keys?.Count ?? 0, values?.Count ?? 0);
            for (int i = 0; i < n; i++) map.Add(keys![i], values![i]);
            keys?.Clear();
            values?.Clear();
        }
    }

    /// An inspector attribute naming a custom field drawer.
    public class SetCustomDrawerPropertyAttribute : PropertyAttribute
    {
        public SetCustomDrawerPropertyAttribute(string name) => Name = name;

        public string Name { get; private set; }
    }

    /// An inspector attribute naming the property the content editor sets when the field changes.
    public class SetPropertyAttribute : PropertyAttribute
    {
        public SetPropertyAttribute(string name) => Name = name;

        public string Name { get; set; }
    }

    /// Marks what the editor tooling keeps of values changed while the game runs.
    [AttributeUsage(AttributeTargets.Class | AttributeTargets.Field)]
    public sealed class LumoraSaveDuringPlayAttribute : Attribute { }

    /// Marks what the editor tooling does not keep of values changed while the game runs.
    [AttributeUsage(AttributeTargets.Class | AttributeTargets.Field)]
    public sealed class LumoraNoSaveDuringPlayAttribute : Attribute { }
}

namespace Vantor
{
    /// The framework's serialisable hash map, stored like Lumora's under _keys and _values.
    [StoredRecord]
    public class SerializableDictionary<K, V> : Dictionary<K, V>, ISerializationHooks where K : notnull
    {
        [Stored] internal List<K> _keys = new List<K>();
        [Stored] internal List<V> _values = new List<V>();

        public virtual void OnBeforeSerialize() => Lumora.SerializablePairs.CopyOut(this, Count, ref _keys, ref _values);

        public virtual void OnAfterDeserialize() => Lumora.SerializablePairs.Rebuild(this, _keys, _values);
    }
}

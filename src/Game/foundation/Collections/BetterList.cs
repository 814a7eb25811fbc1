using System;
using System.Collections;
using System.Collections.Generic;

namespace Lumora
{
    /// A growable array whose backing array callers may use directly (buffer, ToArray).
    /// Slots at and beyond size may still hold old elements; only the removing operations reset them.
    public class BetterList<T> : IEnumerable<T>
    {
        public T[]? buffer;
        public int size;

        /// Returns greater than 0 when left belongs after right.
        public delegate int CompareFunc(T left, T right);

        public T this[int i]
        {
            get => buffer![i];
            set => buffer![i] = value;
        }

        public void Add(T item)
        {
            if (buffer == null || size == buffer.Length) AllocateMore(0);
            buffer![size++] = item;
        }

        public void Insert(int index, T item)
        {
            if (buffer == null || size == buffer.Length) AllocateMore(0);
            if (index > -1 && index < size)
            {
                for (int i = size; i > index; --i) buffer![i] = buffer[i - 1];
                buffer![index] = item;
                ++size;
            }
            else Add(item);
        }

        public void Resize(int size)
        {
            if (size > this.size) AllocateMore(size);
            this.size = size;
        }

        public bool Contains(T item) => IndexOf(item) >= 0;

        public int IndexOf(T item)
        {
            if (buffer == null) return -1;
            for (int i = 0; i < size; ++i)
            {
                // An empty slot of a reference type matches an empty item.
                T e = buffer[i];
                if (e == null ? item == null : e.Equals(item)) return i;
            }
            return -1;
        }

        public bool Remove(T item)
        {
            if (buffer == null) return false;
            var eq = EqualityComparer<T>.Default;
            for (int i = 0; i < size; ++i)
            {
                if (!eq.Equals(buffer[i], item)) continue;
                --size;
                buffer[i] = default!;
                for (int b = i; b < size; ++b) buffer[b] = buffer[b + 1];
                buffer[size] = default!;
                return true;
            }
            return false;
        }

        public void RemoveAt(int index)
        {
            if (buffer == null || index <= -1 || index >= size) return;
            --size;
            buffer[index] = default!;
            for (int b = index; b < size; ++b) buffer[b] = buffer[b + 1];
            buffer[size] = default!;
        }

        public T Pop()
        {
            if (buffer == null || size == 0) return default!;
            T val = buffer[--size];
            buffer[size] = default!;
            return val;
        }

        public void Clear() => size = 0;

        public void Release()
        {
            size = 0;
            buffer = null;
        }

        public void Trim()
        {
            if (size > 0)
            {
                if (size < buffer!.Length)
                {
                    var newList = new T[size];
                    Array.Copy(buffer, newList, size);
                    buffer = newList;
                }
            }
            else buffer = null;
        }

        /// Trims and hands out the backing array itself (not a copy); null when empty.
        public T[]? ToArray()
        {
            Trim();
            return buffer;
        }

        /// A bubble sort that restarts each pass just before the first swap of the previous one; stable.
        public void Sort(CompareFunc comparer)
        {
            int start = 0, max = size - 1;
            bool changed = true;
            while (changed)
            {
                changed = false;
                for (int i = start; i < max; ++i)
                {
                    if (comparer(buffer![i], buffer[i + 1]) > 0)
                    {
                        (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                        changed = true;
                    }
                    else if (!changed) start = i == 0 ? 0 : i - 1;
                }
            }
        }

        /// Growth with targetSize 0 (Add, Insert): 32, then doubling. Otherwise (Resize): doubles from
        /// the current length (16 without an array) at least once, until the target is reached.
        public void AllocateMore(int targetSize)
        {
            int length;
            if (targetSize == 0) length = buffer != null ? Math.Max(buffer.Length << 1, 32) : 32;
            else
            {
                if (buffer != null && buffer.Length >= targetSize) return;
                length = buffer?.Length ?? 16;
                do length <<= 1; while (length < targetSize);
            }
            var newList = new T[length];
            if (buffer != null && size > 0) buffer.CopyTo(newList, 0);
            buffer = newList;
        }

        /// One pass over the used slots; size is read at every step, so additions during the walk are seen.
        public IEnumerator<T> GetEnumerator()
        {
            if (buffer == null) yield break;
            for (int i = 0; i < size; ++i) yield return buffer[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

using System;
using System.Collections;
using System.Collections.Generic;

namespace Vantor
{
    /// A binary max-heap: Top and Pop give the element the comparer ranks greatest.
    /// The index rule is the one-based heap rule applied to a zero-based array (children of i are
    /// 2i and 2i + 1, parent i / 2), so the root has the single child 1; the storage order that
    /// enumeration shows depends on it.
    public class PriorityQueue<T> : IEnumerable<T>
    {
        readonly IComparer<T> comparer;
        T[] heap;

        public PriorityQueue() : this(16, null) { }

        public PriorityQueue(int capacity) : this(capacity, null) { }

        public PriorityQueue(IComparer<T> comparer) : this(16, comparer) { }

        public PriorityQueue(int capacity, IComparer<T>? comparer)
        {
            this.comparer = comparer ?? Comparer<T>.Default;
            heap = new T[capacity];
        }

        public int Count { get; private set; }

        /// The element at an array position (storage order), checked against the array only.
        public T this[int index] => heap[index];

        public void Push(T item)
        {
            // A queue made with capacity 0 must still grow: doubling a count of 0 gives 0.
            if (Count >= heap.Length) Array.Resize(ref heap, Math.Max(Count * 2, 1));
            heap[Count] = item;
            Count++;
            SiftUp(Count - 1);
        }

        public T Pop()
        {
            T top = Top();
            Count--;
            heap[0] = heap[Count];
            if (Count > 0) SiftDown(0);
            return top;
        }

        public T Top()
        {
            if (Count > 0) return heap[0];
            throw new InvalidOperationException("The PriorityQueue is empty.");
        }

        /// Old elements stay in the array until a later push overwrites them.
        public void Clear() => Count = 0;

        void SiftUp(int n)
        {
            T v = heap[n];
            for (int n2 = n / 2; n > 0 && comparer.Compare(v, heap[n2]) > 0; n = n2, n2 /= 2) heap[n] = heap[n2];
            heap[n] = v;
        }

        void SiftDown(int n)
        {
            T v = heap[n];
            for (int n2 = n * 2; n2 < Count; n = n2, n2 *= 2)
            {
                if (n2 + 1 < Count && comparer.Compare(heap[n2 + 1], heap[n2]) > 0) n2++;
                if (comparer.Compare(v, heap[n2]) >= 0) break;
                heap[n] = heap[n2];
            }
            heap[n] = v;
        }

        public IEnumerator<T> GetEnumerator() => new Enumerator(heap, Count);

        IEnumerator IEnumerable.GetEnumerator() => GetUntypedEnumerator();

        public IEnumerator GetUntypedEnumerator() => new Enumerator(heap, Count);

        /// Walks the array and count it was made with, in storage order.
        public struct Enumerator : IEnumerator<T>
        {
            readonly T[] heap;
            readonly int count;
            int index;

            internal Enumerator(T[] heap, int count)
            {
                this.heap = heap;
                this.count = count;
                index = -1;
            }

            public bool MoveNext()
            {
                if (count < index) return false;
                index++;
                return index < count;
            }

            public T Current => heap[index];

            object? IEnumerator.Current => UntypedCurrent;

            public object? UntypedCurrent => heap[index];

            public void Reset() => index = -1;

            public void Dispose() { }
        }
    }
}

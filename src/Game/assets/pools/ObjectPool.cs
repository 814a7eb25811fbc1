using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// A stack of released elements handed out again; the last released is the first reused.
    /// It never shrinks.
    public class ObjectPool<T> where T : new()
    {
        readonly Stack<T> m_Stack = new Stack<T>();
        readonly Action<T>? m_ActionOnGet;
        readonly Action<T>? m_ActionOnRelease;

        public int countAll { get; set; }

        public int countActive => countAll - countInactive;

        public int countInactive => m_Stack.Count;

        public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
        {
            m_ActionOnGet = actionOnGet;
            m_ActionOnRelease = actionOnRelease;
        }

        public T Get()
        {
            T element;
            if (m_Stack.Count == 0)
            {
                element = new T();
                countAll++;
            }
            else element = m_Stack.Pop();
            m_ActionOnGet?.Invoke(element);
            return element;
        }

        public void Release(T element)
        {
            // An element already on the stack would later be handed out twice: report it and keep one copy.
            if (IsPooled(element))
            {
                EngineLog.Error("Internal error. Trying to destroy object that is already released to pool.");
                return;
            }
            m_ActionOnRelease?.Invoke(element);
            m_Stack.Push(element);
        }

        bool IsPooled(T element)
        {
            if (m_Stack.Count == 0) return false;
            if (typeof(T).IsValueType) return false; // a copy is never "the same object"
            foreach (var pooled in m_Stack)
                if (ReferenceEquals(pooled, element)) return true;
            return false;
        }
    }
}

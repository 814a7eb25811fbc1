using System;
using KilnEngine;

namespace Lumora
{
    /// A component reference that forgets the component once its scene object is destroyed.
    /// Get clears the stored component, so keep the value in a mutable field (not a readonly one).
    public struct AutoFreeComponent<T> : IEquatable<AutoFreeComponent<T>> where T : Component
    {
        GameObject? comObj;
        T? component;

        public AutoFreeComponent(T? val)
        {
            comObj = null;
            component = null;
            Set(val);
        }

        public void Set(T? value)
        {
            component = value;
            comObj = value.IsAlive() ? value.GameObject : null;
        }

        public T? Get()
        {
            if (!comObj.IsAlive())
            {
                component = null;
                return null;
            }
            return component;
        }

        // Field by field, by reference: what a hash set of these relies on.
        public bool Equals(AutoFreeComponent<T> other) => ReferenceEquals(comObj, other.comObj) && ReferenceEquals(component, other.component);

        public override bool Equals(object? obj) => obj is AutoFreeComponent<T> o && Equals(o);

        public override int GetHashCode() => HashCode.Combine(comObj, component);
    }
}

/*
 * Offers two separate singleton bases: one registers a component when it wakes, the other creates
 * a plain object on first use. Each closed generic type has its own static field, so different T
 * never share an instance.
 */
using KilnEngine;

namespace Game
{
    /// Base of the scene-placed managers: the scene makes the instance, never this class.
    public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
    {
        static T? s_Singleton;

        public static T? Singleton => s_Singleton;

        public static bool IsExisted => s_Singleton.IsAlive();

        protected override void OnWake()
        {
            // The first living instance keeps its place; a second one is only logged, not
            // destroyed. An override must call this base method, or nothing is registered.
            if (s_Singleton.IsAlive())
            {
                EngineLog.Error("MonoSingleton has init twice!!!type name=" + typeof(T));
                return;
            }
            s_Singleton = GetComponent<T>();
        }

        protected override void OnDestroy()
        {
            // Destroying a rejected duplicate must not clear the registered instance.
            if (ReferenceEquals(s_Singleton, this)) s_Singleton = null;
        }

        [ProcessStateReset]
        internal static void ForgetInstance() => s_Singleton = null;
    }

    /// The game layer's lazily made plain singleton; can be released.
    public abstract class SingletonT<T> where T : class, new()
    {
        static T? s_Singleton;

        /// <summary>
        /// After Release the next read makes a new object, while references taken earlier still
        /// point to the old one.
        /// </summary>
        public static T Singleton => s_Singleton ??= new T();

        public static bool IsExisted => s_Singleton != null;

        [ProcessStateReset]
        public static void Release() => s_Singleton = null;
    }
}

using KilnEngine;

namespace Vantor
{
    /// A plain singleton whose contents tests empty between them (its identity stays: others keep it).
    internal interface IHeldState
    {
        void ResetHeld();
    }

    /// The framework's lazily made plain singleton; never released.
    public abstract class Singleton<T> where T : class, new()
    {
        static T? instance;

        public static T Instance => instance ??= new T();

        [ProcessStateReset]
        internal static void ResetInstance()
        {
            if (instance is IHeldState held) held.ResetHeld();
        }
    }

    /// A component singleton that makes its own persistent object, named after T, on first access.
    public abstract class KilnSingleton<T> : Behaviour where T : KilnSingleton<T>
    {
        static T? instance;

        public static T Instance
        {
            get
            {
                CheckInstance();
                return instance!;
            }
        }

        public static bool InstanceExisted => instance.IsAlive();

        public static void CheckInstance()
        {
            if (instance.IsAlive()) return;
            var go = new GameObject(typeof(T).Name);
            instance = go.AddComponent<T>();
            EngineObject.KeepAcrossScenes(go);
        }

        protected override void OnDestroy() => instance = null;

        [ProcessStateReset]
        internal static void ForgetInstance() => instance = null;

        protected override void OnApplicationQuit()
        {
            if (instance.IsAlive()) EngineObject.DestroyNow(instance.GameObject);
        }
    }
}

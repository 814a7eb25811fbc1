using KilnEngine;

namespace Vantor
{
    /// The framework's lazily made plain singleton; never released.
    public abstract class Singleton<T> where T : class, new()
    {
        static T? instance;

        public static T Instance => instance ??= new T();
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

        protected override void OnApplicationQuit()
        {
            if (instance.IsAlive()) EngineObject.DestroyNow(instance.GameObject);
        }
    }
}

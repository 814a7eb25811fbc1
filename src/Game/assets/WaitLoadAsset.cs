using KilnEngine;

namespace Vantor
{
    /// The base of the awaitable load requests: a polled wait with an error text that stays
    /// empty on success. While pending, the asset manager's tick calls Update once per tick.
    public abstract class WaitLoadAsset : CustomWait
    {
        protected string? error;

        /// Null or empty while nothing failed.
        public string? Error => error;

        /// One step of the request; false removes it from the manager's pending list.
        public abstract bool Update();
    }

    /// A load request that ends with an object (or none).
    public abstract class WaitLoadObject : WaitLoadAsset
    {
        public abstract EngineObject? GetObject();

        public T? GetObject<T>() where T : class => GetObject() as T;
    }
}

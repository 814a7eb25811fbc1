using System;
using KilnEngine;

namespace Game
{
    /// An AsyncGet that came before its pool's prototype loaded; served once per frame by the pool.
    public class PoolWaitGetObj
    {
        readonly GameObjectPool.Pool pool;
        readonly Action<GameObject?> callBack;
        bool completed;

        public PoolWaitGetObj(GameObjectPool.Pool pool, Action<GameObject?> callBack)
        {
            this.pool = pool;
            this.callBack = callBack;
        }

        /// True when the wait is over and may leave the list.
        internal bool Serve()
        {
            if (completed) return true;
            if (pool.IsLoading) return false;
            completed = true;
            var instance = pool.pop();
            if (instance != null) GameObjectPool.HandOut(instance);
            try { callBack(instance); }
            catch (Exception e) { EngineLog.Exception(e); }
            // The reference AsyncGet took is given back only after the caller had the instance.
            pool.RefCount--;
            return true;
        }
    }

    /// A RegisterPool callback waiting for its pool's prototype to load or fail.
    public class PoolWaitCreate
    {
        readonly GameObjectPool.Pool pool;
        readonly Action<string> callBack;
        bool completed;

        public PoolWaitCreate(GameObjectPool.Pool pool, Action<string> callBack)
        {
            this.pool = pool;
            this.callBack = callBack;
        }

        internal bool Serve()
        {
            if (completed) return true;
            if (pool.IsLoading) return false;
            completed = true;
            try { callBack(pool.Error); }
            catch (Exception e) { EngineLog.Exception(e); }
            return true;
        }
    }
}

/*
 * Runs script functions for host code, reached in three ways: as a named member of a table, as a
 * global looked up by name, or through a function handle already held. Table and handle calls pass
 * callAble, which ties them to the manager's current state; calls by name need only Enable, since
 * they take the function from that state themselves. Closing the manager clears its state, so
 * calls arriving afterwards are dropped. Call hands back no result, while Invoke returns one of
 * type R.
 */
using KilnLua;

namespace Game
{
    // The guarded call family. Each checks its guard, then calls; a failed guard does nothing and
    // returns the default without logging. A script error is never caught here: it reaches the
    // caller as LuaException with the script's message.
    public sealed partial class LuaManager
    {
        public static void Call(LuaTable? table, string name)
        {
            // The null test must come first because the state is read from the table. A table kept
            // from an earlier state is not null but fails the reference comparison in callAble.
            if (table != null && callAble(table.State)) table.Call(name);
        }

        public static void Call<T1>(LuaTable? table, string name, T1 a1)
        {
            if (table != null && callAble(table.State)) table.Call<T1>(name, a1);
        }

        public static void Call<T1, T2>(LuaTable? table, string name, T1 a1, T2 a2)
        {
            if (table != null && callAble(table.State)) table.Call<T1, T2>(name, a1, a2);
        }

        public static void Call<T1, T2, T3>(LuaTable? table, string name, T1 a1, T2 a2, T3 a3)
        {
            if (table != null && callAble(table.State)) table.Call<T1, T2, T3>(name, a1, a2, a3);
        }

        public static void Call<T1, T2, T3, T4>(LuaTable? table, string name, T1 a1, T2 a2, T3 a3, T4 a4)
        {
            if (table != null && callAble(table.State)) table.Call<T1, T2, T3, T4>(name, a1, a2, a3, a4);
        }

        public static void Call<T1, T2, T3, T4, T5>(LuaTable? table, string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
        {
            if (table != null && callAble(table.State)) table.Call<T1, T2, T3, T4, T5>(name, a1, a2, a3, a4, a5);
        }

        /// <summary>
        /// Looks the global up again on every call, so a function the scripts have since replaced
        /// is picked up. A missing global is skipped silently, unlike GetFunction, which logs it.
        /// </summary>
        public static void Call(string funcName)
        {
            if (!Enable) return;
            // The handle belongs to this call alone: using releases it even when the script
            // throws, and accepts a null lookup.
            using var f = Singleton!.lua!.GetFunction(funcName);
            f?.Call();
        }

        public static void Call<T1>(string funcName, T1 a1)
        {
            if (!Enable) return;
            using var f = Singleton!.lua!.GetFunction(funcName);
            f?.Call<T1>(a1);
        }

        public static void Call<T1, T2>(string funcName, T1 a1, T2 a2)
        {
            if (!Enable) return;
            using var f = Singleton!.lua!.GetFunction(funcName);
            f?.Call<T1, T2>(a1, a2);
        }

        /// <summary>
        /// The handle stays the caller's: it is not disposed here and can be called again.
        /// </summary>
        public static void Call(LuaFunction? func)
        {
            if (func != null && callAble(func.State)) func.Call();
        }

        public static void Call<T1>(LuaFunction? func, T1 a1)
        {
            if (func != null && callAble(func.State)) func.Call<T1>(a1);
        }

        public static void Call<T1, T2>(LuaFunction? func, T1 a1, T2 a2)
        {
            if (func != null && callAble(func.State)) func.Call<T1, T2>(a1, a2);
        }

        public static void Call<T1, T2, T3>(LuaFunction? func, T1 a1, T2 a2, T3 a3)
        {
            if (func != null && callAble(func.State)) func.Call<T1, T2, T3>(a1, a2, a3);
        }

        public static void Call<T1, T2, T3, T4>(LuaFunction? func, T1 a1, T2 a2, T3 a3, T4 a4)
        {
            if (func != null && callAble(func.State)) func.Call<T1, T2, T3, T4>(a1, a2, a3, a4);
        }

        /// <summary>
        /// R cannot be inferred from the arguments, so callers name both types, as OnWake does with
        /// Invoke&lt;string, string&gt; for debug.traceback.
        /// </summary>
        public static R? Invoke<T1, R>(string funcName, T1 a1)
        {
            if (!Enable) return default;
            using var f = Singleton!.lua!.GetFunction(funcName);
            // For a value type the default is not null: with R as int a missing function gives 0,
            // the same as a script that returned 0.
            return f == null ? default : f.Invoke<T1, R>(a1);
        }

        public static R? Invoke<T1, R>(LuaFunction? func, T1 a1)
        {
            if (func == null || !callAble(func.State)) return default;
            return func.Invoke<T1, R>(a1);
        }

        public static R? Invoke<T1, T2, R>(LuaFunction? func, T1 a1, T2 a2)
        {
            if (func == null || !callAble(func.State)) return default;
            return func.Invoke<T1, T2, R>(a1, a2);
        }

        public static R? Invoke<T1, R>(LuaTable? table, string name, T1 a1)
        {
            if (table == null || !callAble(table.State)) return default;
            return table.Invoke<T1, R>(name, a1);
        }

        public static R? Invoke<T1, T2, R>(LuaTable? table, string name, T1 a1, T2 a2)
        {
            if (table == null || !callAble(table.State)) return default;
            return table.Invoke<T1, T2, R>(name, a1, a2);
        }

        public static R? Invoke<T1, T2, T3, R>(LuaTable? table, string name, T1 a1, T2 a2, T3 a3)
        {
            // Default here means the guard failed; a script error leaves by exception instead.
            if (table == null || !callAble(table.State)) return default;
            return table.Invoke<T1, T2, T3, R>(name, a1, a2, a3);
        }
    }
}

using System;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// A component whose behaviour is a script table. The table comes from the script function
    /// "CreateLuaMonoByTypeName" (class name, component) and receives, as methods, the lifecycle
    /// and trigger events whose bits are set in `behaviourFlag`. Binding is lazy: a component that
    /// woke before the Lua host was usable binds at the first read of `Table`.
    [ContentType]
    public class LuaMonoBehaviour : KilnEngine.Behaviour, ITriggerHandler
    {
        /// The bits of `behaviourFlag`; each forwards one event to the table function of its name.
        [Flags]
        public enum Behaviour
        {
            Awake = 1,
            Start = 2,
            OnEnable = 4,
            OnDisable = 8,
            OnDestroy = 16,
            OnTriggerEnter = 32,
            OnTriggerExit = 64,
        }

        public string tableName = "";
        public LuaMonoData serializeData = new LuaMonoData();
        public int behaviourFlag;

        LuaTable? tableHold;
        bool hasDestroyed;

        public string TableName => tableName;

        /// The bound table; binds first when unbound, alive and named. May still be null.
        public LuaTable? Table
        {
            get
            {
                if (tableHold == null && !hasDestroyed && !string.IsNullOrEmpty(tableName)) setupLuaTable();
                return tableHold;
            }
        }

        public LuaMonoData Data => serializeData;

        /// The table of the first active component with this class name, in the engine's search order.
        public static LuaTable? FindMono(string luaMonoName)
        {
            foreach (var mono in GameObject.FindAll<LuaMonoBehaviour>())
                if (string.Equals(mono.tableName, luaMonoName, StringComparison.Ordinal)) return mono.Table;
            return null;
        }

        /// Adds a bound component to the object, or nothing when the table cannot be made. Its
        /// "Awake" is called directly, whatever the mask, and a script error reaches the caller.
        public static LuaMonoBehaviour? Create(GameObject obj, string tn)
        {
            // The component wakes inside AddComponent, before it has a name: that wake binds nothing.
            var mono = obj.AddComponent<LuaMonoBehaviour>();
            mono.tableName = tn;
            if (!mono.setupLuaTable())
            {
                Destroy(mono);
                return null;
            }
            if (mono.IsActiveAndEnabled) mono.tableHold!.Call("Awake", mono.tableHold);
            return mono;
        }

        public bool checkBehaviour(Behaviour beh) => ((int)beh & behaviourFlag) != 0;

        bool setupLuaTable()
        {
            if (!LuaManager.Enable) return false;
            var made = LuaManager.Invoke<string, LuaMonoBehaviour, object>(LuaManager.Singleton!.CreateLuaMono, tableName, this);
            tableHold = made as LuaTable;
            // Anything but a table (a function, say) is a reference of its own: let it go.
            if (tableHold == null && made is LuaRef other) other.Dispose();
            return tableHold != null;
        }

        void onBehaviour(Behaviour beh, string funcName, GameObject? obj)
        {
            if (!checkBehaviour(beh)) return;
            var table = Table;
            if (table != null) LuaManager.Call(table, funcName, table, obj);
        }

        protected override void OnWake()
        {
            if (tableHold == null && !string.IsNullOrEmpty(tableName)) setupLuaTable();
            onBehaviour(Behaviour.Awake, "Awake", null);
        }

        protected override void OnStart() => onBehaviour(Behaviour.Start, "Start", null);

        protected override void OnEnable() => onBehaviour(Behaviour.OnEnable, "OnEnable", null);

        protected override void OnDisable() => onBehaviour(Behaviour.OnDisable, "OnDisable", null);

        protected override void OnDestroy()
        {
            hasDestroyed = true;
            try
            {
                // Forwarded only when already bound: Table never binds once destroyed.
                onBehaviour(Behaviour.OnDestroy, "OnDestroy", null);
            }
            finally
            {
                // Dropped, not disposed: data bags of other components may hold this same
                // reference and still hand the table to scripts. The last holder's collection
                // releases it.
                tableHold = null;
            }
        }

        void ITriggerHandler.OnTriggerEnter(Collider other) => onBehaviour(Behaviour.OnTriggerEnter, "OnTriggerEnter", other.GameObject);

        void ITriggerHandler.OnTriggerExit(Collider other) => onBehaviour(Behaviour.OnTriggerExit, "OnTriggerExit", other.GameObject);
    }

    /// Finding script tables on a scene object.
    public static class GameObjectLuaMonoExtensions
    {
        /// The table of the object's first component with this class name, in component order.
        public static LuaTable? GetLuaComponent(this GameObject obj, string luaMonoName)
        {
            foreach (var mono in obj.GetComponents<LuaMonoBehaviour>())
                if (string.Equals(mono.tableName, luaMonoName, StringComparison.Ordinal)) return mono.Table;
            return null;
        }
    }
}

using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// Makes the items of a recycling layout and talks to the scripts for it: the four functions it
    /// names in the table of `behaviour` make an item, fill an item with the data of an index,
    /// release the items and give an item's size. Every call passes the table first and goes through
    /// the Lua host's guard: nothing is called while the host is down, when the table is missing or
    /// of another state, or when the named field is not a function (looked up with the table's own
    /// indexing, so inherited functions are found).
    [ContentType]
    public class ScrollLayoutGroupItemSource : KilnEngine.Behaviour
    {
        public LuaMonoBehaviour? behaviour;
        public string createItemFunc = "";
        public string setDataFunc = "";
        public string releaseItemFunc = "";
        public string getSizeFunc = "";
        public Vector2 min;
        public Vector2 preferred;
        public Vector2 flexible;
        public Vector2 sizeDetla; // the stored name keeps its spelling: content carries it

        /// The registered items: each item rect and the script component the create function gave for it.
        [NotStored] public readonly Dictionary<RectTransform, LuaMonoBehaviour> objMap = new();

        LuaTable? Table => behaviour.IsAlive() ? behaviour.Table : null;

        // The helpers of the state last called: a list refills an item every frame it scrolls.
        LuaState? callsState;
        Calls? calls;

        Calls CallsFor(LuaState state)
        {
            if (!ReferenceEquals(state, callsState) || calls == null)
            {
                calls = Calls.For(state);
                callsState = state;
            }
            return calls;
        }

        /// Makes one item through the scripts and registers it; null when no item came back (the
        /// caller reports it). An item already registered is refused the same way.
        public virtual RectTransform? Create(RectTransform parent)
        {
            var table = Table;
            if (table == null || !LuaManager.callAble(table.State) || string.IsNullOrEmpty(createItemFunc)) return null;
            var made = CallsFor(table.State).OrNil.Invoke<LuaTable, string, LuaTable, GameObject, LuaMonoBehaviour>(table, createItemFunc, table, parent.GameObject);
            if (!made.IsAlive()) return null;
            var rect = made.GetComponent<RectTransform>();
            if (rect == null || objMap.ContainsKey(rect)) return null;
            objMap.Add(rect, made);
            return rect;
        }

        /// Binds the data of an index to a registered item; an unknown item is skipped.
        public void SetData(RectTransform item, int index)
        {
            if (!behaviour.IsAlive() || !objMap.TryGetValue(item, out var component)) return;
            var table = Table;
            if (table == null || !LuaManager.callAble(table.State) || string.IsNullOrEmpty(setDataFunc)) return;
            CallsFor(table.State).SetData.Call(table, setDataFunc, component, index);
        }

        /// Tells the scripts to release their items, then forgets every registration.
        public void ReleaseAllItem()
        {
            var table = Table;
            try
            {
                if (table != null && LuaManager.callAble(table.State) && !string.IsNullOrEmpty(releaseItemFunc))
                    CallsFor(table.State).OrNil.Call(table, releaseItemFunc, table);
            }
            finally { objMap.Clear(); }
        }

        /// The layout sizes of one item on an axis: the authored sizes when the layout controls the
        /// size (plus the script's size along the main axis), else the fixed size.
        public (float min, float preferred, float flexible) GetChildSizes(int index, int axis, bool controlSize, bool childForceExpand, bool alongOtherAxis)
        {
            if (axis is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(axis), axis, "An axis is 0 or 1.");
            float mn, pf, fx;
            if (controlSize)
            {
                mn = axis == 0 ? min.x : min.y;
                pf = axis == 0 ? preferred.x : preferred.y;
                fx = axis == 0 ? flexible.x : flexible.y;
                if (!alongOtherAxis)
                {
                    float extra = ScriptSize(index, axis);
                    mn += extra;
                    pf += extra;
                }
            }
            else
            {
                mn = pf = axis == 0 ? sizeDetla.x : sizeDetla.y;
                fx = 0f;
            }
            if (childForceExpand) fx = MathF.Max(fx, 1f);
            return (mn, pf, fx);
        }

        float ScriptSize(int index, int axis)
        {
            var table = Table;
            if (table == null || !LuaManager.callAble(table.State) || string.IsNullOrEmpty(getSizeFunc)) return 0f;
            return CallsFor(table.State).OrZero.Invoke<LuaTable, string, int, int, float>(table, getSizeFunc, index, axis);
        }

        /// Small script helpers per Lua state: call t[k] when it is a function, else give nil
        /// (or, for the size, 0; that helper and the one for data pass t itself first, the one for
        /// data so that the table crosses once a refill). The lookup runs inside the protected call,
        /// where a failing __index is a script error.
        sealed class Calls
        {
            static readonly ConditionalWeakTable<LuaState, Calls> byState = new();

            public readonly LuaFunction OrNil, OrZero, SetData;

            Calls(LuaState state)
            {
                OrNil = state.DoString<LuaFunction>(
                    "return function(t, k, ...) local f = t[k] if type(f) == 'function' then return f(...) end return nil end", "=itemsource")!;
                SetData = state.DoString<LuaFunction>(
                    "return function(t, k, c, i) local f = t[k] if type(f) == 'function' then return f(t, c, i) end return nil end", "=itemsource")!;
                OrZero = state.DoString<LuaFunction>(
                    "return function(t, k, i, a) local f = t[k] if type(f) == 'function' then return f(t, i, a) end return 0 end", "=itemsource")!;
            }

            public static Calls For(LuaState state)
            {
                if (byState.TryGetValue(state, out var c)) return c;
                c = new Calls(state);
                byState.AddOrUpdate(state, c);
                return c;
            }
        }
    }
}

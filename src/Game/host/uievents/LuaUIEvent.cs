using System;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// Base of the UI event components: a gesture on the element gathers the values of the
    /// parameter components on the same object and hands them, with the receiver record, to one of
    /// the four script routers, chosen by the number of parameters.
    public abstract class LuaUIEvent : KilnEngine.Behaviour
    {
        /// The receiver: a script-backed component and the name of a function of its table.
        [Serializable]
        public class Data
        {
            public LuaMonoBehaviour? luaBehaviour;
            public string funcName = "";

            public LuaTable? ReceiverTable => luaBehaviour.IsAlive() ? luaBehaviour.Table : null;
            public string ReceiverFunc => funcName;
        }

        public Data onEventData = new Data();

        // Gathered at the first event and kept: parameter components added later are not seen.
        ILuaUIEventParam[]? eveParams;

        /// Called instead of a router, with the parameter values alone, when set.
        [NotStored] public LuaFunction? OverrideFunc;

        /// Whether the element may take a synthesised gesture: it must be active and enabled.
        public virtual bool Trigger() => CanTrigger();

        bool CanTrigger()
        {
            if (IsActiveAndEnabled) return true;
            Debuger.LuaLogError("LuaUIEvent:Trigger ERROR!Can't trigger with UnActive Object", this);
            return false;
        }

        /// Runs the event now, as a gesture would.
        public void CallFuncTion() => performEvent();

        /// Sends a gesture to every component of this object that takes it, this one included.
        protected bool Synthesise<T>(EventRouting.EventCall<T> handler) where T : class, IEventSystemHandler
        {
            if (!CanTrigger()) return false;
            EventRouting.Send(GameObject, new PointerEventData(EventSystem.Current), handler);
            return true;
        }

        protected void performEvent()
        {
            var host = LuaManager.Singleton;
            if (!host.IsAlive()) return;
            if (eveParams == null)
            {
                var found = GetComponents<ILuaUIEventParam>();
                if (found == null)
                {
                    EngineLog.Error("cache eve Failed!!", this);
                    return;
                }
                eveParams = Rotated(found);
            }

            var p = eveParams;
            if (OverrideFunc != null)
            {
                switch (p.Length)
                {
                    case 0: LuaManager.Call(OverrideFunc); break;
                    case 1: LuaManager.Call<object?>(OverrideFunc, p[0].GetValue()); break;
                    case 2: LuaManager.Call<object?, object?>(OverrideFunc, p[0].GetValue(), p[1].GetValue()); break;
                    default: LuaManager.Call<object?, object?, object?>(OverrideFunc, p[0].GetValue(), p[1].GetValue(), p[2].GetValue()); break;
                }
                return;
            }

            if (!onEventData.luaBehaviour.IsAlive()) return;
            switch (p.Length)
            {
                case 0: LuaManager.Call(host.UiListenerNoParam, onEventData); break;
                case 1: LuaManager.Call<Data, object?>(host.UiListenerOneParam, onEventData, p[0].GetValue()); break;
                case 2: LuaManager.Call<Data, object?, object?>(host.UiListenerTwoParam, onEventData, p[0].GetValue(), p[1].GetValue()); break;
                // Parameters past the third are ignored.
                default:
                    LuaManager.Call<Data, object?, object?, object?>(host.UiListenerThreeParam, onEventData, p[0].GetValue(), p[1].GetValue(), p[2].GetValue());
                    break;
            }
        }

        // A click element whose parameters start with a toggle value then a script value passes
        // the script value first: the first parameter moves to the end.
        ILuaUIEventParam[] Rotated(ILuaUIEventParam[] list)
        {
            if (GetType() != typeof(LuaUIEventClick) || list.Length is not (2 or 3)) return list;
            if (list[0].GetType() != typeof(LuaUIEventParamToggleValue) || list[1].GetType() != typeof(LuaUIEventParamLuaDel)) return list;
            var rotated = new ILuaUIEventParam[list.Length];
            for (int i = 0; i < list.Length; i++) rotated[i] = list[(i + 1) % list.Length];
            return rotated;
        }
    }
}

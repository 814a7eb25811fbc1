using KilnEngine;
using KilnLua;

namespace Game
{
    /// The per-frame beat component: calls the scripts' beat tables "UpdateBeat", "LateUpdateBeat"
    /// and "FixedUpdateBeat". Each beat table has a function field Call, called with the table
    /// as self: UpdateBeat:Call(deltaTime, unscaledDeltaTime), LateUpdateBeat:Call(),
    /// FixedUpdateBeat:Call(fixedDeltaTime). A script error in a beat is raised (and logged by the
    /// engine); the beats go on next frame.
    public sealed class LuaBeat : Behaviour
    {
        public LuaState? luaState;

        LuaTable? updateBeat, lateUpdateBeat, fixedUpdateBeat;
        LuaFunction? updateCall, lateUpdateCall, fixedUpdateCall;

        protected override void OnStart()
        {
            var state = luaState;
            if (state == null || !state.IsAlive) { Destroy(this); return; }
            updateBeat = GetBeat(state, "UpdateBeat");
            lateUpdateBeat = GetBeat(state, "LateUpdateBeat");
            fixedUpdateBeat = GetBeat(state, "FixedUpdateBeat");
            updateCall = CallOf(updateBeat);
            lateUpdateCall = CallOf(lateUpdateBeat);
            fixedUpdateCall = CallOf(fixedUpdateBeat);
        }

        LuaTable GetBeat(LuaState state, string name)
        {
            var t = state.GetTable(name);
            if (t != null) return t;
            // The beats stop for the rest of the run.
            Destroy(this);
            throw new LuaException(string.Format("Lua table {0} not exists", name));
        }

        static LuaFunction CallOf(LuaTable beat) =>
            beat.RawGetFunction("Call") ?? throw new LuaException("beat table has no Call function");

        bool Ready => updateCall != null && luaState != null && luaState.IsAlive;

        protected override void OnUpdate()
        {
            if (!Ready) return;
            updateCall!.Call(updateBeat, Time.Delta, Time.UnscaledDelta);
            // References dropped by finalisers are released here, on the main thread.
            luaState!.ReleasePending();
        }

        protected override void OnLateUpdate()
        {
            if (!Ready) return;
            lateUpdateCall!.Call(lateUpdateBeat);
        }

        protected override void OnFixedUpdate()
        {
            if (!Ready) return;
            fixedUpdateCall!.Call(fixedUpdateBeat, Time.FixedDelta);
        }

        protected override void OnDestroy()
        {
            updateCall?.Dispose(); lateUpdateCall?.Dispose(); fixedUpdateCall?.Dispose();
            updateBeat?.Dispose(); lateUpdateBeat?.Dispose(); fixedUpdateBeat?.Dispose();
            updateCall = lateUpdateCall = fixedUpdateCall = null;
            updateBeat = lateUpdateBeat = fixedUpdateBeat = null;
            luaState = null;
        }
    }
}

using KilnEngine;
using KilnLua;

namespace Game
{
    /// Base of the parameter components of a UI event element.
    public abstract class ILuaUIEventParam : KilnEngine.Behaviour
    {
        public virtual object? GetValue() => null;
    }

    [ContentType]
    public class LuaUIEventParamBool : ILuaUIEventParam
    {
        public bool value;
        public override object? GetValue() => value;
    }

    [ContentType]
    public class LuaUIEventParamInt : ILuaUIEventParam
    {
        public int value;
        public override object? GetValue() => value;
    }

    [ContentType]
    public class LuaUIEventParamString : ILuaUIEventParam
    {
        public string value = "";
        public override object? GetValue() => value;
    }

    [ContentType]
    public class LuaUIEventParamObject : ILuaUIEventParam
    {
        public EngineObject? value;
        public override object? GetValue() => value;
    }

    /// The state of the toggle on its object at the moment of the call.
    [ContentType]
    public class LuaUIEventParamToggleValue : ILuaUIEventParam
    {
        public Toggle? toggle;

        protected override void OnWake() => toggle = GetComponent<Toggle>();

        public override object? GetValue() => toggle.IsAlive() ? toggle.IsOn : null;
    }

    /// The table that a script function of a script-backed component returns, asked at each call.
    [ContentType]
    public class LuaUIEventParamLuaDel : ILuaUIEventParam
    {
        public LuaMonoBehaviour? paramBehaviour;
        public string paramFuncName = "";

        public override object? GetValue()
        {
            var table = paramBehaviour.IsAlive() ? paramBehaviour.Table : null;
            return LuaManager.Invoke<LuaTable?, LuaTable>(table, paramFuncName, table);
        }
    }
}

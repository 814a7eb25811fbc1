using System;

namespace Game
{
    /// Calls a named function of the battle script table.
    [Serializable]
    public class SkillFeatureLuaFunction : SkillFeature
    {
        public string functionName = "";
        public string[] functionParams = Array.Empty<string>();

        public string FunctionName => functionName;
        public string[] FunctionParams => functionParams;
    }

    /// Calls the named function of the battle script table with (play parameters, the feature's
    /// parameters, the instance that threw the key or none, this instance, its index).
    public class SkillFeatureLuaFunctionInst : SkillFeatureInst
    {
        public SkillFeatureLuaFunctionInst(SkillFeature feature, int index) : base(feature, index) { }

        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param)
        {
            // A stopped play calls nothing and chains nothing.
            if (released) return;
            var f = (SkillFeatureLuaFunction)data;
            // A name that is no function of the table calls nothing.
            using (var function = SkillManager.BattleLuaFunction?.RawGetFunction(f.functionName ?? ""))
                function?.Call(param, f.functionParams, sourceFeatureInstance, (SkillFeatureInst)this, Index);
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
        }
    }
}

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

    public class SkillFeatureLuaFunctionInst : SkillFeatureInst
    {
        public SkillFeatureLuaFunctionInst(SkillFeature feature, int index) : base(feature, index) { }

        // The script call comes with the skill features; until then the instance only chains.
        protected override void performTrigger(SkillFeatureInst? sourceFeatureInstance, SkillPlayParam param) =>
            ThrowTrigger(SkillFeatureCommonTriggerKey.Triggered);
    }
}

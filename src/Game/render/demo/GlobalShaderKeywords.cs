using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// Demo: turns global shader keywords on while enabled (the level's lighting features: shadow
    /// receiving, extra lights, top light) and off again when disabled.
    [ContentType]
    public sealed class GlobalShaderKeywords : Behaviour
    {
        public List<string> keywords = new List<string>();

        protected override void OnEnable()
        {
            foreach (var k in keywords) Lumora.ShaderParamHandler.EnableKeyword(k, true);
        }

        protected override void OnDisable()
        {
            foreach (var k in keywords) Lumora.ShaderParamHandler.EnableKeyword(k, false);
        }
    }
}

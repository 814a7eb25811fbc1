using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// Keeps the animator on its object where it was across a disable and enable: each layer's state
    /// and time and every parameter are saved when disabled and given back when enabled.
    [ContentType]
    public class RehydrateAnimator : Behaviour
    {
        struct SavedValue
        {
            public float F;
            public int I;
            public bool B;
        }

        Animator? _animator;
        readonly Dictionary<int, AnimatorStateInfo> _stateInfoByLayer = new Dictionary<int, AnimatorStateInfo>();
        readonly Dictionary<AnimatorParameter, SavedValue> _parameterValues = new Dictionary<AnimatorParameter, SavedValue>();

        // The first enable comes before this: nothing is saved then.
        protected override void OnStart() => _animator = GetComponent<Animator>();

        protected override void OnDisable()
        {
            var a = _animator;
            if (!a.IsAlive()) return;
            for (int layer = 0; layer < a.LayerCount; layer++) _stateInfoByLayer[layer] = a.GetCurrentStateInfo(layer);
            for (int i = 0; i < a.ParameterCount; i++)
            {
                var p = a.GetParameter(i);
                var v = new SavedValue();
                switch (p.Type)
                {
                    case AnimatorParameterType.Float: v.F = a.GetFloat(p.NameHash); break;
                    case AnimatorParameterType.Int: v.I = a.GetInteger(p.NameHash); break;
                    default: v.B = a.GetBool(p.NameHash); break; // a trigger reads as a bool
                }
                _parameterValues[p] = v;
            }
            a.WriteDefaultValues();
        }

        protected override void OnEnable()
        {
            var a = _animator;
            if (!a.IsAlive()) return;
            foreach (var (layer, info) in _stateInfoByLayer) a.Play(info.NameHash, layer, info.NormalizedTime);
            foreach (var (p, v) in _parameterValues)
            {
                switch (p.Type)
                {
                    case AnimatorParameterType.Float: a.SetFloat(p.NameHash, v.F); break;
                    case AnimatorParameterType.Int: a.SetInteger(p.NameHash, v.I); break;
                    case AnimatorParameterType.Bool: a.SetBool(p.NameHash, v.B); break;
                    case AnimatorParameterType.Trigger: if (v.B) a.SetTrigger(p.NameHash); break;
                }
            }
            _stateInfoByLayer.Clear();
            _parameterValues.Clear();
        }
    }
}

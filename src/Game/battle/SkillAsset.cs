using System;
using KilnEngine;

namespace Game
{
    /// A skill's visual side, made in the editor: trigger points and nine arrays of features, one
    /// array per kind, each feature started (and maybe ended) by a point's key. Loaded from
    /// "actor/skill/{0}.asset"; shared by every play of the skill.
    [ContentType("Game.SkillAsset")]
    public class SkillAsset : DataAsset
    {
        /// The shortest play in seconds; 0 or less for none.
        public float time;
        public bool needSyncDir;
        public bool isForceComplete;
        public SkillAnimTriggerData forceCompleteTriggerData = new SkillAnimTriggerData();
        public SkillAssetTriggerPoint[] triggerPoints = Array.Empty<SkillAssetTriggerPoint>();
        public SkillFeatureAnim[] anims = Array.Empty<SkillFeatureAnim>();
        public SkillFeatureEffect[] effects = Array.Empty<SkillFeatureEffect>();
        public SkillFeatureFlyer[] flyers = Array.Empty<SkillFeatureFlyer>();
        public SkillFeatureCameraEffect[] cameraEffects = Array.Empty<SkillFeatureCameraEffect>();
        public SkillFeatureCameraAnim[] cameraAnims = Array.Empty<SkillFeatureCameraAnim>();
        public SkillFeatureLuaFunction[] luaFunctions = Array.Empty<SkillFeatureLuaFunction>();
        public SkillFeatureMaterial[] materials = Array.Empty<SkillFeatureMaterial>();
        public SkillFeatureHitEvent[] hitEvents = Array.Empty<SkillFeatureHitEvent>();
        public SkillFeatureAudioPlay[] audioPlays = Array.Empty<SkillFeatureAudioPlay>();
        /// Content that nothing reads.
        public string animName = "";
        /// Error numbers to ignore, one bit each.
        public int errorIgnore;

        public float Time => time;
        public bool NeedSyncDir => needSyncDir;
        public bool IsForceComplete => isForceComplete;
        public SkillAnimTriggerData ForceCompleteTriggerData => forceCompleteTriggerData;

        /// The number of arrays ForeachFeature walks, and the array of each, in that order.
        internal const int KindCount = 9;

        internal SkillFeature[]? Features(int kind) => kind switch
        {
            0 => anims,
            1 => effects,
            2 => flyers,
            3 => cameraEffects,
            4 => cameraAnims,
            5 => luaFunctions,
            6 => materials,
            7 => hitEvents,
            8 => audioPlays,
            _ => null,
        };

        /// Every feature, array by array (anims, effects, flyers, camera effects, camera anims,
        /// script functions, materials, hit events, sounds), with its index in its own array; a
        /// missing array counts as empty.
        public void ForeachFeature(Action<SkillFeature, int> callback)
        {
            for (int k = 0; k < KindCount; k++)
            {
                var features = Features(k);
                if (features == null) continue;
                for (int i = 0; i < features.Length; i++) callback(features[i], i);
            }
        }

        /// The asset's own trigger points, then the throw points of every feature in ForeachFeature order.
        public void ForeachTriggerPoint(Action<SkillAssetTriggerPoint> callback)
        {
            if (triggerPoints != null) foreach (var point in triggerPoints) callback(point);
            for (int k = 0; k < KindCount; k++)
            {
                var features = Features(k);
                if (features == null) continue;
                foreach (var f in features) f.ForeachThrowTriggerPoint(callback);
            }
        }

        public void Init() => ForeachFeature(static (f, _) => f.OnInit());

        public void Dispose() => ForeachFeature(static (f, _) => f.OnDispose());

        public bool IsErrorIgnore(int errId) => (errorIgnore & (1 << (errId & 31))) != 0;
    }
}

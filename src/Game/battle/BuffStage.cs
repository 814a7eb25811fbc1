using KilnEngine;

namespace Game
{
    /// What a buff shows under one stage key: a renderer material effect on the actor's renderers,
    /// a pooled effect at an anchor of the actor, and an animator state.
    [StoredRecord]
    public class BuffStage
    {
        public string key = "";
        public bool hasRendererEffect;
        public RendererEffectData rendererEffectData = new RendererEffectData();
        public bool hasEffect;
        /// 0 means none.
        public int effectId;
        public BuffAnchorType anchorType = BuffAnchorType.Center;
        public bool hasAnim;
        public string animName = "";
        /// Multiplies the animator's own speed while the state plays.
        public float animSpeedScale = 1;
        /// Content the system does not read.
        public bool isContinuous;

        // The pool key of the effect, made again only when the id changes: making it builds its path.
        Vantor.AssetID effectAssetId;
        int effectAssetIdOf;

        internal Vantor.AssetID EffectAssetId
        {
            get
            {
                if (effectAssetIdOf != effectId || effectAssetId.IsEmpty)
                {
                    effectAssetId = ResManager.EffectIdToAssetId(effectId);
                    effectAssetIdOf = effectId;
                }
                return effectAssetId;
            }
        }
    }
}

using KilnEngine;
using Lumora;

namespace Game
{
    /// A set of clip replacements: from a clip of an animator's controller to the clip played in its place.
    [ContentType]
    public class AnimationClipPairs : DataAsset
    {
        public class PairDic : SerializableDictionary<AnimationClip, AnimationClip> { }

        public PairDic pairs = new PairDic();

        public AnimationClip? GetValClip(AnimationClip? clip) =>
            clip != null && pairs != null && pairs.TryGetValue(clip, out var val) && val.IsAlive() ? val : null;
    }
}

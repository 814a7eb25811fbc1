using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// Settings of an editor tool that makes clip replacement sets from folders of clips; the game
    /// only carries the asset.
    [ContentType]
    public class AnimatorClipFormat : DataAsset
    {
        public string keyName = "";
        public string[] folders = Array.Empty<string>();
        public string runtimeRoleRoot = "Assets/Game/RunTimeRes/actor/role";
        public string roleRoot = "Assets/Game/Res/actor/role";
        public string publicRoot = "Assets/Game/Res/actor/public";
        [NotStored] public List<AnimationClip> clips = new List<AnimationClip>();
        [NotStored] public List<AnimationClipPairs> pairs = new List<AnimationClipPairs>();
    }
}

using KilnEngine;

namespace Game
{
    /// The parameters of one skill play: caster, origin, targets, struck targets and what the player
    /// writes in at play start.
    public class SkillPlayParam
    {
        public int playerIdx;
        public int originIdx;
        public int[]? targetIdxs;
        /// May be empty (or missing): nobody was struck.
        public int[]? behiterIdx;
        // Spelled as the scripts know it.
        public bool shiledEffect;
        public Animator? anim;
        public float defaultAnimSpeed;
        public SkillAssetPlayer? Player;
        public int SkillId;
        public bool IsIgnoreForceComplete;

        /// originIdx -1 means the caster; shiledEffect is on only for 1.
        public SkillPlayParam(int playerIdx, int[]? targetIdxs, int[]? behiterIdx, int originIdx = -1, int shiledEffect = 0)
        {
            this.playerIdx = playerIdx;
            this.targetIdxs = targetIdxs;
            this.behiterIdx = behiterIdx;
            this.originIdx = originIdx == -1 ? playerIdx : originIdx;
            this.shiledEffect = shiledEffect == 1;
        }

        public int PlayerIdx => playerIdx;
        public int OriginIdx => originIdx;
        public int[]? TargetIdxs => targetIdxs;
        public int[]? BehiterIdx => behiterIdx;
        public bool ShiledEffect => shiledEffect;
    }
}

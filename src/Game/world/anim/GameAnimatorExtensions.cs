using KilnEngine;

namespace Game
{
    /// The game's own operations on the animator: sampling a "d_" clip of its override controller,
    /// and asking for a parameter by name or hash.
    public static class AnimatorExtensions
    {
        /// Poses <paramref name="target"/> at <paramref name="time"/> seconds of the clip that the
        /// animator's override controller plays for "d_" + <paramref name="name"/>; no such clip, no change.
        public static void SampleAnim(this Animator animator, GameObject target, string name, float time)
        {
            if (animator.Controller is not AnimatorOverrideController over)
            {
                EngineLog.Error("错误：没有AnimatorOverrideController");
                return;
            }
            over["d_" + name]?.SampleOn(target, time);
        }

        // The system's spelling of "parameter" is kept.
        public static bool HasParamter(this Animator animator, string name)
        {
            for (int i = 0, n = animator.ParameterCount; i < n; i++)
                if (animator.GetParameter(i).Name == name) return true;
            return false;
        }

        public static bool HasParamter(this Animator animator, int hash)
        {
            for (int i = 0, n = animator.ParameterCount; i < n; i++)
                if (animator.GetParameter(i).NameHash == hash) return true;
            return false;
        }
    }
}

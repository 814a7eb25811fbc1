using System;

namespace Game
{
    /// A projectile's reaction to one of its events, after a delay. The base reacts with nothing;
    /// the template's records are set up with the skill, and every launch copies them.
    [Serializable]
    public class SkillFlyerTrigger : IDisposable
    {
        // The launch's parameter, given when the projectile begins.
        [NonSerialized] public SkillPlayParam? skillParam;
        public SkillFlyerEvent eveType;
        public float delay;

        public SkillFlyerEvent EventType => eveType;
        public float Delay => delay;

        public virtual void Setup() { }
        public virtual void Unsetup() { }
        public virtual void Trigger() { }
        public virtual void Dispose() { }
    }
}

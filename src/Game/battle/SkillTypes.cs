using KilnEngine;

namespace Game
{
    // The skill types that the script callbacks name. Each is only its beginning: the skill
    // player, its features and trigger points fill them in.

    /// The parameters of one skill play: caster, targets and the values scripts pass along.
    public class SkillPlayParam
    {
    }

    /// Plays one skill asset on an actor.
    public class SkillAssetPlayer : Behaviour
    {
    }

    /// The flight path of a projectile feature.
    public class SkillFlyerPath
    {
    }

    /// One feature of a skill asset.
    public class SkillFeature
    {
    }

    /// A running instance of a skill feature.
    public class SkillFeatureInst
    {
    }

    /// A timed trigger point of a skill asset.
    public class SkillAssetTriggerPoint
    {
    }
}

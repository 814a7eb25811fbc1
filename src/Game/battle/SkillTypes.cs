using System;
using KilnEngine;

namespace Game
{
    // The small records and names that the skill asset, its features and its player share.

    /// Which trigger point starts (or ends) a feature, and after how many seconds.
    [Serializable]
    public class SkillAnimTriggerData
    {
        /// The key of a trigger point.
        public string eventName = "";
        public float delayTime;
    }

    public static class SkillFeatureCommonTriggerKey
    {
        /// The point key an instance throws once it has performed.
        public const string Triggered = "Triggered";
    }

    /// The anchor kinds of a play; the scripts turn them into transforms. Only ZeroPoint means
    /// something here: the camera animation leaves the camera where it is.
    public enum SkillPosAnchor
    {
        EachRoot = 0,
        EachCenter = 1,
        ImpactRegion = 2,
        CampRegion = 3,
        WholeRegion = 4,
        EachRootS = 5,
        EachCenterS = 6,
        CampRegionS = 7,
        BehiterEachRoot = 8,
        BehiterEachCenter = 9,
        RowRegion = 10,
        RowRegionS = 11,
        ZeroPoint = 12,
        AtkerHandR = 13,
    }

    /// How a projectile feature launches.
    public enum SkillFlyerLaunchType
    {
        Normal = 0,
        OneByOne = 1,
        Chain = 2,
    }

    /// The flight path of a projectile feature.
    public class SkillFlyerPath
    {
    }
}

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

    /// What a projectile reacts to: its begin, a hit point, a hit on a struck target, its finish.
    public enum SkillFlyerEvent
    {
        Begin = 0,
        HitPoint = 1,
        Hit = 2,
        Finish = 3,
    }

    /// A projectile's flight path, shared with the scripts: which script path kind flies it and
    /// with what, the projectile's transform, and the callbacks both sides set. The geometry is
    /// the scripts' business; every launch has its own copy.
    [Serializable]
    public class SkillFlyerPath
    {
        public float speedScale;
        public string pathTypeKey = "";
        public string[] pathParams = Array.Empty<string>();
        // Set at launch and by the scripts, never content.
        [NonSerialized] Transform? tran;
        [NonSerialized] Action<float>? updatePathDel;
        [NonSerialized] Action<int>? onHitPointDel;
        [NonSerialized] Action? onEndDel;

        public string PathTypeKey => pathTypeKey;
        public float SpeedScale => speedScale;
        public string[] PathParams => pathParams;
        public Transform? Tran { get => tran; set => tran = value; }
        /// Called every frame of the flight with the seconds flown.
        public Action<float>? UpdatePathDel { get => updatePathDel; set => updatePathDel = value; }
        public Action<int>? OnHitPointDel { get => onHitPointDel; set => onHitPointDel = value; }
        public Action? OnEndDel { get => onEndDel; set => onEndDel = value; }

        /// The path reached a target: 0 or less for every target of the launch, else that actor.
        public void OnHitPoint(int idx) => onHitPointDel?.Invoke(idx);

        /// The path is over.
        public void OnEnd() => onEndDel?.Invoke();

        public void Stop() { }
    }
}

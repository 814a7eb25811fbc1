using System;
using System.Collections.Generic;
using KilnCamera;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// The skill registry of the battle level, counted by id, and the delegates through which the
    /// scripts answer what the skill core cannot: anchors, animations, actors' objects, the battle
    /// camera, what a hit means. The delegates and InitWaitFrame are static: they outlive the manager.
    [ContentType("Game.SkillManager")]
    public class SkillManager : MonoSingleton<SkillManager>
    {
        public class AssetRef
        {
            SkillAsset? asset;
            int refCount;

            public void RefIncre() => refCount++;
            public void RefProg() => refCount--;
            public int RefCount() => refCount;
            public void SetAsset(SkillAsset? asset) => this.asset = asset;
            public SkillAsset? GetAsset() => asset;
        }

        readonly Dictionary<string, AssetRef> assets = new Dictionary<string, AssetRef>(StringComparer.Ordinal);

        /// Takes the place of an asset that failed to load; the scripts (or the level) set it.
        public SkillAsset? defaultAsset;
        // The default asset is set up once, whatever number of entries stand in with it, and
        // never disposed by UnloadUnusedRef: its feature pools serve every entry and play using it.
        SkillAsset? initedDefault;

        public static Func<SkillPlayParam, int, List<Transform>, bool>? GetAnchorPosDel;
        public static Action<Animator, string>? PlayAnimDel;
        public static Action<SkillAssetPlayer>? PlayCompleteDel;
        public static Action<int, int>? HitEventDel;
        public static Action<SkillFlyerPath, SkillPlayParam, SkillFeatureInst>? BeginFlyerPathDel;
        public static Func<VirtualCamera>? GetVirtualCameraDel;
        public static Func<int, GameObject>? GetGameObjectByIndexDel;

        static LuaTable? battleLuaFunction;

        /// Frames the effect and camera-animation features wait after their set-up before they
        /// count as ready; negative switches the wait off.
        public static int InitWaitFrame { get; set; }

        /// The statics a test may have set (they outlive every manager), and the tests' stand-in kinds.
        [ProcessStateReset]
        internal static void ResetForTests()
        {
            GetAnchorPosDel = null;
            PlayAnimDel = null;
            PlayCompleteDel = null;
            HitEventDel = null;
            BeginFlyerPathDel = null;
            GetVirtualCameraDel = null;
            GetGameObjectByIndexDel = null;
            InitWaitFrame = 0;
            battleLuaFunction = null;
            SkillFeatureInst.CreateForTests = null;
        }

        internal int RefCountOf(string assetId) => assets.TryGetValue(assetId, out var entry) ? entry.RefCount() : -1;

        // ---- the registry ----

        public void Register(string assetId)
        {
            if (assets.TryGetValue(assetId, out var held))
            {
                held.RefIncre();
                return;
            }
            var entry = new AssetRef();
            entry.RefIncre();
            assets.Add(assetId, entry);
            ResManager.LoadObjectByAssetID(ResManager.SkillAssetIdToAssetId(assetId), typeof(SkillAsset), (obj, error) => Loaded(assetId, obj, error));
        }

        void Loaded(string assetId, EngineObject? obj, string? error)
        {
            var asset = obj as SkillAsset;
            if (!string.IsNullOrEmpty(error) || asset == null)
            {
                EngineLog.Error("SkillManager::Register Asset Load ERROR:" + (string.IsNullOrEmpty(error) ? "no skill asset " + assetId : error));
                asset = defaultAsset;
            }
            // Unloaded while it loaded: nobody holds the entry any more.
            if (!assets.TryGetValue(assetId, out var entry)) return;
            // No default either: the entry stays without asset, so CheckRegistered keeps saying no.
            if (asset == null) return;
            if (ReferenceEquals(asset, defaultAsset))
            {
                if (!ReferenceEquals(initedDefault, asset))
                {
                    asset.Init();
                    initedDefault = asset;
                }
            }
            else asset.Init();
            entry.SetAsset(asset);
        }

        public void Unregister(string assetId)
        {
            if (!assets.TryGetValue(assetId, out var entry)) return;
            if (entry.RefCount() <= 0)
            {
                // A count below zero would leave a later Register's asset at 0, open to the next unload.
                EngineLog.Error("SkillManager::Unregister: " + assetId + " is not held; the call is ignored");
                return;
            }
            entry.RefProg();
        }

        /// Registered, loaded, and every feature ready.
        public bool CheckRegistered(string assetId)
        {
            var asset = GetAsset(assetId);
            if (asset == null) return false;
            for (int k = 0; k < SkillAsset.KindCount; k++)
            {
                var features = asset.Features(k);
                if (features == null) continue;
                foreach (var f in features) if (!f.Inited) return false;
            }
            return true;
        }

        public SkillAsset? GetAsset(string assetId) => assets.TryGetValue(assetId, out var entry) ? entry.GetAsset() : null;

        /// Disposes and forgets every loaded asset nobody holds; those still loading stay, so that
        /// their load finds its entry.
        public void UnloadUnusedRef()
        {
            var unused = ListPool<string>.Get();
            foreach (var (id, entry) in assets)
                if (entry.RefCount() <= 0 && entry.GetAsset() != null) unused.Add(id);
            foreach (var id in unused)
            {
                var asset = assets[id].GetAsset()!;
                assets.Remove(id);
                if (!ReferenceEquals(asset, initedDefault)) asset.Dispose();
            }
            ListPool<string>.Release(unused);
        }

        // ---- what the skill core asks the scripts ----

        /// The anchor transforms of a kind for a play, and whether objects placed there are attached;
        /// none without a delegate.
        public static Transform[]? GetAnchorPos(SkillPlayParam? param, int anchorType, out bool isAttach)
        {
            isAttach = false;
            if (GetAnchorPosDel == null) return null;
            var list = ListPool<Transform>.Get();
            try
            {
                isAttach = GetAnchorPos(param, anchorType, list);
                return list.ToArray();
            }
            finally { ListPool<Transform>.Release(list); }
        }

        /// The anchors into the caller's (pooled) list, for the features, which place objects at
        /// every play: no array per question. Whether to attach; the list stays empty without a delegate.
        internal static bool GetAnchorPos(SkillPlayParam? param, int anchorType, List<Transform> into)
        {
            var del = GetAnchorPosDel;
            return del != null && del(param!, anchorType, into);
        }

        /// Places an object at an anchor as the features do: attached, a child of the anchor at the
        /// offset with no rotation and unit scale; else at the anchor's transform of the offset,
        /// turned as the anchor, its parent unchanged.
        internal static void PlaceAt(Transform obj, Transform anchor, bool attach, Vector3 offset)
        {
            if (attach)
            {
                obj.SetParent(anchor, false);
                obj.LocalRotation = Quaternion.Identity;
                obj.LocalPosition = offset;
                obj.LocalScale = Vector3.One;
            }
            else obj.SetPositionAndRotation(anchor.TransformPoint(offset), anchor.Rotation);
        }

        public static void PlayAnim(Animator? animator, string? name) => PlayAnimDel?.Invoke(animator!, name!);

        public static void OnSkillPlayComplete(SkillAssetPlayer player) => PlayCompleteDel?.Invoke(player);

        public static void OnHitEventTrigger(int hiter, int behiter) => HitEventDel?.Invoke(hiter, behiter);

        public static void BeginFlyerPath(SkillFlyerPath path, SkillPlayParam param, SkillFeatureInst inst) =>
            BeginFlyerPathDel?.Invoke(path, param, inst);

        public static GameObject? GetGameObjectByIndex(int index) => GetGameObjectByIndexDel?.Invoke(index);

        /// One delegate for plain hits and coded skill events: skillId * 10000 + attackerIdx * 100 + eventType.
        public static void TriggerSkillEvent(int skillId, int attackerIdx, int eventType, int targetIdx) =>
            OnHitEventTrigger(unchecked(skillId * 10000 + attackerIdx * 100 + eventType), targetIdx);

        /// Exercises the script side of the anchor and animation delegates before the first battle.
        public static void WarmUpLuaFuncs()
        {
            GetAnchorPos(null, -1, out _);
            PlayAnim(null, null);
        }

        /// The script table "BattleLuaFunction", made when absent and told "Init" once. A new script
        /// state (a restart) gets its own table and its own "Init".
        public static LuaTable? BattleLuaFunction
        {
            get
            {
                var state = LuaManager.Singleton.IsAlive() ? LuaManager.Singleton!.LuaState : null;
                if (state == null) return null;
                if (battleLuaFunction != null && ReferenceEquals(battleLuaFunction.State, state)) return battleLuaFunction;
                battleLuaFunction = state.GetTable("BattleLuaFunction", create: true);
                // A table without an Init function is told nothing.
                using (var init = battleLuaFunction?.RawGetFunction("Init")) init?.Call();
                return battleLuaFunction;
            }
        }
    }
}

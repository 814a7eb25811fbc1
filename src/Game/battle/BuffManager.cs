using System;
using System.Collections;
using KilnEngine;

namespace Game
{
    /// The scene-placed buff manager: hands out buff players once their asset and its resources have
    /// loaded, removes them, and holds the script delegates that resolve anchors and play states.
    [ContentType]
    public class BuffManager : MonoSingleton<BuffManager>
    {
        public const string UnregisterError = "尝试Unregister BuffAsset出现错误";

        /// Set by the scripts before a stage with an effect is played; static, as they outlive a manager.
        public static Func<BuffAnchorType, GameObject, GameObject>? GetAnchorDel;

        /// Set by the scripts before a stage with an animation is played.
        public static Action<Animator, string>? PlayAnimDel;

        [ProcessStateReset]
        internal static void ResetForTests() { GetAnchorDel = null; PlayAnimDel = null; }

        static ResourcePool<BuffAsset> Assets => ResourcePool<BuffAsset>.Instance;

        /// Makes a player once the asset and its resources have loaded. An asset that fails to load
        /// ends the wait with an error and no player.
        public void AddPlayer(string assetName, GameObject gameObject, Action<BuffPlayer>? OnCreate = null)
        {
            if (!gameObject.ActiveInHierarchy)
            {
                EngineLog.Error(gameObject.Name + RendererEffect.NotActive);
                return;
            }
            var counter = new WaitJob("");
            var state = new Waiting();
            Register(assetName, counter, state);
            StartRoutine(WaitForPlayer(assetName, gameObject, counter, state, OnCreate));
        }

        sealed class Waiting
        {
            public bool Registered;
            public string? Failed;
        }

        IEnumerator WaitForPlayer(string assetName, GameObject actor, WaitJob counter, Waiting state, Action<BuffPlayer>? onCreate)
        {
            BuffAsset? asset;
            // Until the asset's own resources are registered with the counter (its load callback ran),
            // so the counter cannot report done before they are counted.
            while (!(state.Registered && Assets.Get(assetName, out asset, false)))
            {
                if (state.Failed != null)
                {
                    EngineLog.Error(string.Format("BuffManager::AddPlayer ERROR: the buff asset {0} did not load: {1}", assetName, state.Failed));
                    Assets.Unregister(assetName);
                    yield break;
                }
                yield return null;
            }
            while (!counter.Done) yield return null;
            onCreate?.Invoke(new BuffPlayer(actor, asset!) { AssetKey = assetName });
        }

        public void Register(string assetName, WaitJob counter) => Register(assetName, counter, null);

        void Register(string assetName, WaitJob counter, Waiting? state)
        {
            if (!Assets.ContainsKey(assetName))
            {
                Assets.Register(assetName, asset =>
                {
                    asset.Register(counter);
                    if (state != null) state.Registered = true;
                }, error =>
                {
                    if (state != null) state.Failed = error;
                });
            }
            else
            {
                // Already loaded: its resources were registered by the load that brought it.
                Assets.Register(assetName, null);
                if (state != null) state.Registered = true;
            }
            counter.Start();
        }

        public void Register(BuffAsset asset, WaitJob counter) => asset.Register(counter);

        public void Unregister(BuffAsset asset) => Unregister(asset, asset.Name);

        public void Unregister(string assetName)
        {
            if (!Assets.Get(assetName, out var asset, false))
            {
                EngineLog.Error(UnregisterError);
                return;
            }
            Unregister(asset!, assetName);
        }

        void Unregister(BuffAsset asset, string key)
        {
            Assets.Unregister(key);
            if (!Assets.ContainsKey(key)) asset.Unregister();
        }

        /// The player's asset is given back once the removal has run its course.
        public void RemovePlayer(BuffPlayer player, bool isForce = false)
        {
            player.OnRemoveAction += () => Unregister(player.BuffAsset, player.AssetKey);
            player.Remove(isForce);
        }
    }
}

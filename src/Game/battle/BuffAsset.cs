using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// The buff definition data asset, loaded from "actor/buff/{0}.asset": stages under keys, and the
    /// registration of the resources they show, counted through a join counter.
    [ContentType]
    public class BuffAsset : DataAsset
    {
        public BuffStage[]? buffStages;

        /// Takes a handle of the counter for every resource it loads, handed back when the resource
        /// has loaded or has failed (a failure is logged naming buff and resource): a wait on the
        /// counter always ends.
        public void Register(WaitJob? waitJob)
        {
            if (buffStages == null) return;
            foreach (var stage in buffStages)
            {
                if (stage == null) continue;
                RendererEffect.Register(stage.rendererEffectData, waitJob, "BuffAsset " + Name);
                if (stage.effectId == 0) continue;
                var id = ResManager.EffectIdToAssetId(stage.effectId);
                if (id.IsEmpty) continue;
                var pools = GameObjectPool.Singleton;
                if (pools == null)
                {
                    EngineLog.Error(string.Format("BuffAsset {0}: no GameObjectPool for the effect {1}", Name, id));
                    continue;
                }
                int handle = waitJob?.Add() ?? -1;
                pools.RegisterPool(id, true, error =>
                {
                    if (!string.IsNullOrEmpty(error)) EngineLog.Error(string.Format("BuffAsset {0}: the effect {1} did not load: {2}", Name, id, error));
                    waitJob?.Remove(handle);
                });
            }
        }

        public void Unregister()
        {
            if (buffStages == null) return;
            foreach (var stage in buffStages)
            {
                if (stage == null) continue;
                RendererEffect.Unregister(stage.rendererEffectData);
                if (stage.effectId == 0) continue;
                var id = ResManager.EffectIdToAssetId(stage.effectId);
                if (!id.IsEmpty) GameObjectPool.Singleton?.UnregisterPool(id);
            }
        }

        public void ForeachStage(Action<BuffStage> callback)
        {
            if (buffStages == null) return;
            foreach (var stage in buffStages) callback(stage);
        }

        public BuffStage? GetStage(string key)
        {
            if (buffStages == null) return null;
            foreach (var stage in buffStages)
                if (stage != null && string.Equals(stage.key, key, StringComparison.Ordinal)) return stage;
            return null;
        }

        public void GetStages(string key, List<BuffStage> list)
        {
            if (buffStages == null) return;
            foreach (var stage in buffStages)
                if (stage != null && string.Equals(stage.key, key, StringComparison.Ordinal)) list.Add(stage);
        }

        /// True when at least one stage has the key.
        public bool HasStage(string key) => GetStage(key) != null;
    }
}

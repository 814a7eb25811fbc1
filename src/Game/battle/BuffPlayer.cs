using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// Plays one buff asset on an actor: stage keys start and stop, each key showing every stage of
    /// that key at once; removal reverts what was shown.
    public partial class BuffPlayer : IDisposable
    {
        public const string DisposeLine = "回收Player";
        public const string WaitForAllBuff = "waitForAllBuff";

        readonly GameObject gameObject;
        readonly BuffAsset buffAsset;
        public Action? OnRemoveAction;
        // A stopped instance with nothing left running, kept for the next play.
        BuffInstance? idle;
        readonly Dictionary<string, BuffInstance> buffInstances = new Dictionary<string, BuffInstance>(StringComparer.Ordinal);

        public BuffPlayer(GameObject gameObject, BuffAsset buffAsset)
        {
            this.gameObject = gameObject;
            this.buffAsset = buffAsset;
            AssetKey = buffAsset.Name;
        }

        public GameObject GameObject => gameObject;

        public BuffAsset BuffAsset => buffAsset;

        /// The name the asset was registered under in the buff-asset cache; a name with a folder
        /// ("demo/burn") differs from the loaded asset's own name ("burn").
        internal string AssetKey { get; set; }

        public bool HasStage(string key) => buffAsset.HasStage(key);

        public bool IsPlaying() => buffInstances.Count > 0;

        public bool IsPlaying(string key) => buffInstances.ContainsKey(key);

        public void Play(string stageKey, Action? OnFinished = null)
        {
            Stop(stageKey);
            BuffInstance instance;
            if (idle != null)
            {
                instance = idle;
                idle = null;
                instance.Begin(stageKey);
            }
            else instance = new BuffInstance(gameObject, buffAsset.Name, stageKey);
            var stages = ListPool<BuffStage>.Get();
            buffAsset.GetStages(stageKey, stages);
            instance.Play(stages, OnFinished);
            ListPool<BuffStage>.Release(stages);
            buffInstances[stageKey] = instance;
        }

        public void Stop(string stageKey)
        {
            if (!buffInstances.Remove(stageKey, out var instance)) return;
            // Reverted at once with nothing left running, it serves the next play.
            if (instance.Stop(false, null, null) && instance.Idle) idle = instance;
        }

        /// Stops every stored key; the keys stay stored.
        public void Stop()
        {
            foreach (var instance in buffInstances.Values) instance.Stop(false, null, null);
        }

        /// Every removal ends with the actor's own materials back: forced at once, otherwise once each
        /// running key has ended; a player whose keys were all stopped reverts them at once.
        public void Remove(bool isForce)
        {
            if (buffInstances.Count == 0)
            {
                BuffInstance.RevertRendererEffects(gameObject, buffAsset);
                OnRemoveAction?.Invoke();
                return;
            }
            if (isForce)
            {
                foreach (var instance in buffInstances.Values) instance.Stop(true, null, buffAsset);
                OnRemoveAction?.Invoke();
                return;
            }
            var all = new WaitJob(WaitForAllBuff);
            foreach (var instance in buffInstances.Values) instance.Stop(false, all, buffAsset);
            all.Start();
            if (all.Done) OnRemoveAction?.Invoke();
            else all.OnDone = () => OnRemoveAction?.Invoke();
        }

        public void Dispose() => EngineLog.Error(DisposeLine);
    }
}

using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// The developer's way in to the batching simulator: simulates every root canvas and logs each
    /// one's predicted draw calls once measured.
    public static class UIBatchingReport
    {
        /// Starts a simulation per active root canvas; the lines come a frame or more later.
        public static List<CanvasBatchingData> SimulateAll()
        {
            var all = new List<CanvasBatchingData>();
            foreach (var c in GameObject.FindAll<Canvas>())
                if (c.IsActiveAndEnabled && c.IsRootCanvas) all.Add(new CanvasBatchingData(c, null));
            if (all.Count > 0) new Waiter(all).Start();
            return all;
        }

        sealed class Waiter : IAfterUpdateStep
        {
            readonly List<CanvasBatchingData> pending;

            public Waiter(List<CanvasBatchingData> all) => pending = new List<CanvasBatchingData>(all);

            public void Start()
            {
                Poll();
                if (pending.Count > 0) AfterUpdateSteps.Add(this);
            }

            public void AfterUpdates()
            {
                Poll();
                if (pending.Count == 0) AfterUpdateSteps.Remove(this);
            }

            void Poll()
            {
                for (int i = pending.Count - 1; i >= 0; i--)
                {
                    if (!pending[i].IsReady()) continue;
                    EngineLog.Error("UI batching: canvas " + pending[i].Canvas.GameObject.Name + " draws in " + pending[i].DCCount + " draw calls");
                    pending.RemoveAt(i);
                }
            }
        }
    }
}

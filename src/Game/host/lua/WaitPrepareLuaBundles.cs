using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// Waits for a set of bundle loads; the first finished load that failed ends the wait with its
    /// error and bundle name.
    public sealed class WaitPrepareLuaBundles : CustomWait
    {
        readonly IReadOnlyList<Vantor.WaitLoadBundle> waits;

        public WaitPrepareLuaBundles(IReadOnlyList<Vantor.WaitLoadBundle> waits) => this.waits = waits;

        public string? Error { get; private set; }

        public override bool KeepWaiting
        {
            get
            {
                if (Error != null) return false;
                // In order: an unfinished load keeps the wait going before later loads are looked at.
                foreach (var w in waits)
                {
                    if (w.KeepWaiting) return true;
                    if (!string.IsNullOrEmpty(w.Error))
                    {
                        Error = w.Error + ",BN=" + w.bundleName;
                        return false;
                    }
                }
                return false;
            }
        }
    }
}

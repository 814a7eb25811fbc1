/*
 * Turns the bundle manager's load status into a polled wait: each read of KeepWaiting asks for the
 * status by name and keeps the bundle or error it finds. AssetBundle stays null until such a poll
 * fills it, so the wait has to be polled, not just held.
 */
using KilnEngine;

namespace Vantor
{
    /// Waits for a bundle and its dependencies. It holds the reference that LoadBundle took; the
    /// caller gives it back (UnloadAsseBundle).
    public sealed class WaitLoadBundle : CustomWait
    {
        readonly AssetBundleManager? bundleManager;
        string? error;

        public WaitLoadBundle(AssetBundleManager bundleManager, string bundleName)
        {
            this.bundleManager = bundleManager;
            this.bundleName = bundleName;
        }

        /// The failed form.
        public WaitLoadBundle(string format, params object[] args)
        {
            // With bundleManager left null, the first poll ends the wait even if this text is
            // empty.
            error = string.Format(format, args);
            bundleName = "";
        }

        public readonly string bundleName;
        public AssetBundle? AssetBundle { get; private set; }
        public string? Error => error;

        public override bool KeepWaiting
        {
            get
            {
                if (!string.IsNullOrEmpty(error) || bundleManager == null) return false;
                if (AssetBundle != null) return false;
                var status = bundleManager.GetLoadStatus(bundleName);
                if (status == null) return true;
                if (status.Error != null)
                {
                    error = status.Error;
                    return false;
                }
                // Once kept, the bundle ends later polls before they reach the manager.
                AssetBundle = status.Bundle;
                return false;
            }
        }
    }
}

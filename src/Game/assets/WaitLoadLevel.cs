/*
 * Orders level loads through two static collections shared by all requests: a list for single-mode
 * loads and a set for additive ones. Enlist has to come before the first onUpdate, because a
 * request missing from its collection is stopped with an error. A finished or dropped single-mode
 * request must leave the list, or those behind it keep waiting.
 */
using System.Collections.Generic;
using System.IO;
using KilnEngine;

namespace Vantor
{
    /// A level load request. Single-mode loads queue up and only the queue's head may load;
    /// additive loads wait while any single-mode load is queued, and a later single-mode load
    /// cancels them.
    public abstract class WaitLoadLevel : WaitLoadAsset
    {
        internal static readonly List<WaitLoadLevel> singleQueue = new List<WaitLoadLevel>();
        internal static readonly HashSet<WaitLoadLevel> additiveSet = new HashSet<WaitLoadLevel>();

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            singleQueue.Clear();
            additiveSet.Clear();
        }

        protected readonly string levelName;
        protected readonly string assetbundleName;
        protected readonly SceneLoadMode loadMode;

        protected WaitLoadLevel(string assetbundleName, string sceneName, SceneLoadMode loadMode)
        {
            this.assetbundleName = assetbundleName ?? "";
            // Folder and extension are dropped, so "maps/Town.unity" becomes "Town", the name
            // later used to look up the scene.
            levelName = Path.GetFileNameWithoutExtension(sceneName ?? "");
            this.loadMode = loadMode;
        }

        public string LevelName => levelName;
        public string AssetBundleName => assetbundleName;
        public SceneLoadMode LoadMode => loadMode;

        /// 0: stop (Error set), 1: wait, 2: may load now.
        protected int onUpdate()
        {
            if (loadMode == SceneLoadMode.Single)
            {
                // With A and B queued, A gets 2 and B gets 1; once A is removed, B is at index 0
                // and gets 2.
                if (singleQueue.Contains(this)) return singleQueue[0] == this ? 2 : 1;
                error = string.Format("Level wait not in queue \"{0}\" in \"{1}\"", levelName, assetbundleName);
                return 0;
            }
            // Additive requests don't wait for each other, only for the single-mode queue to
            // empty.
            if (additiveSet.Contains(this)) return singleQueue.Count > 0 ? 1 : 2;
            error = string.Format("Single level changed \"{0}\" in \"{1}\"", levelName, assetbundleName);
            return 0;
        }

        protected void onKeepWaitingIsDone()
        {
            if (loadMode == SceneLoadMode.Single)
            {
                singleQueue.Remove(this);
                return;
            }
            if (additiveSet.Remove(this)) return;
            // A single-mode load was asked for while this one loaded: take the level out again.
            var scene = Scenes.GetSceneByName(levelName);
            if (scene.IsValid) Scenes.UnloadAsync(scene);
            error = string.Format("Single level changed \"{0}\" in \"{1}\"", levelName, assetbundleName);
        }

        /// <summary>
        /// Withdraws the request without unloading a scene or setting an error; harmless if it is
        /// already gone.
        /// </summary>
        protected void LeaveCollections()
        {
            if (loadMode == SceneLoadMode.Additive) additiveSet.Remove(this);
            else singleQueue.Remove(this);
        }

        internal static void Enlist(WaitLoadLevel request)
        {
            if (request.loadMode == SceneLoadMode.Additive) additiveSet.Add(request);
            else
            {
                // Emptying the set is the whole cancellation: each dropped request finds out at
                // its next onUpdate or in onKeepWaitingIsDone.
                additiveSet.Clear();
                singleQueue.Add(request);
            }
        }

        internal static void ClearAll()
        {
            singleQueue.Clear();
            additiveSet.Clear();
        }
    }
}

using System;
using System.Collections.Generic;
using KilnEngine;
using Lumora;
using EngineScene = KilnEngine.Scene;

namespace Game
{
    /// Turns scene names into logical scenes through the content's resource map and keeps two slots,
    /// the battle scene and the game scene, switching between them without reloading. Every load
    /// answers its caller once, with "" or an error text. Also the main-camera cache and tag queries.
    [ContentType]
    public sealed class SceneManager : MonoSingleton<SceneManager>
    {
        public int DefaultLevelCacheTime;
        public int DefaultCacheCountType;
        public IntIntSerializeDic cacheCountConfig = new IntIntSerializeDic();
        public bool allowSyncLoad = true;
        public bool importanSceneRequire;
        public SceneResMap? sceneResMap;

        [NotStored] public Scene? loadingScene;
        [NotStored] public Scene? currentGameScene;
        [NotStored] public Scene? currnetBattlleScene;
        // The caller of the pending first load, answered when a later load replaces it.
        Action<string>? loadingCom;

        static Action<EngineScene>? s_OnLevelLoaded;
        static Action<EngineScene>? s_OnLevelUnloaded;
        static Camera? mainCam;
        static GameObject? mainCamObj;

        /// Raised for every engine scene loaded; set by scripts.
        public static Action<EngineScene>? OnLevelLoaded
        {
            get => s_OnLevelLoaded;
            set => s_OnLevelLoaded = value;
        }

        /// Raised for every engine scene unloaded; set by scripts.
        public static Action<EngineScene>? OnLevelUnloaded
        {
            get => s_OnLevelUnloaded;
            set => s_OnLevelUnloaded = value;
        }

        /// Permission to load main and required important levels synchronously; never granted in this build.
        public bool AllowSyncLoad
        {
            get => allowSyncLoad && !RunTimeDetails.IsWebGL;
            set => allowSyncLoad = value;
        }

        public bool ImportanSceneRequire
        {
            get => importanSceneRequire;
            set => importanSceneRequire = value;
        }

        public SceneResMap.Data? GetSceneResData(string sceneName) =>
            sceneResMap != null && sceneResMap.data.TryGetValue(sceneName, out var data) ? data : null;

        public void LoadScene(string sceneName, Action<string> loadCom)
        {
            if (sceneResMap == null || !sceneResMap.data.TryGetValue(sceneName, out var data))
            {
                Answer(loadCom, "scene not exist!" + sceneName);
                return;
            }
            bool battle = sceneName.Contains("Battle", StringComparison.Ordinal);

            // A pending first load is given up; its caller hears so once this call has done its work.
            Action<string>? replaced = null;
            if (loadingScene != null)
            {
                replaced = loadingCom;
                loadingScene.Dispose();
                loadingScene = null;
                loadingCom = null;
            }

            var slot = battle ? currnetBattlleScene : currentGameScene;
            if (slot != null && slot.Data().main == data.main)
            {
                bool valid = slot.IsSceneValid();
                if (valid)
                {
                    var other = battle ? currentGameScene : currnetBattlleScene;
                    if (other != null && other.IsSceneValid()) other.Active(false);
                    slot.Active(true);
                    Answer(loadCom, "");
                    if (replaced != null) Answer(replaced, ReplacedText(sceneName));
                    return;
                }
                EngineLog.Error(string.Format("当前场景{0}是否有效======================={1}", data.main, valid));
            }

            StartLoad(data, battle, loadCom);
            if (replaced != null) Answer(replaced, ReplacedText(sceneName));
        }

        // Apart from LoadScene so that a switch between loaded scenes makes no closure.
        void StartLoad(SceneResMap.Data data, bool battle, Action<string> loadCom)
        {
            var scene = new Scene(data);
            loadingScene = scene;
            loadingCom = loadCom;
            scene.Load(error => SwitchSlot(scene, battle, loadCom, error));
        }

        static string ReplacedText(string sceneName) => "scene load replaced by " + sceneName;

        void SwitchSlot(Scene scene, bool battle, Action<string> loadCom, string? error)
        {
            // A disposed scene never completes into a slot.
            if (scene.HasDisposed) return;
            var other = battle ? currentGameScene : currnetBattlleScene;
            other?.Active(false);
            var previous = battle ? currnetBattlleScene : currentGameScene;
            if (previous != null && previous != scene) previous.Dispose();
            if (battle) currnetBattlleScene = scene;
            else currentGameScene = scene;
            if (loadingScene == scene)
            {
                loadingScene = null;
                loadingCom = null;
            }
            Answer(loadCom, error ?? "");
        }

        // A script error in a callback stays with the script: the scenes go on.
        static void Answer(Action<string>? callback, string text)
        {
            if (callback == null) return;
            try { callback(text); }
            catch (Exception e) { EngineLog.Exception(e); }
        }

        internal static void RaiseLevelHook(Action<EngineScene>? hook, EngineScene scene)
        {
            if (hook == null) return;
            try { hook(scene); }
            catch (Exception e) { EngineLog.Exception(e); }
        }

        /// 0 for a type below 1 and for a type the config lacks (with a warning).
        public int GetMaxCacheCount(int type)
        {
            if (type < 1) return 0;
            if (cacheCountConfig != null && cacheCountConfig.TryGetValue(type, out var count)) return count;
            EngineLog.Warning("Un configed max cache count type:" + type);
            return 0;
        }

        /// The engine's main camera, cached with its object and looked up again once that object is
        /// gone, or once the cached camera no longer draws (its level hidden while another shows).
        public static Camera? MainCamera
        {
            get
            {
                if (!mainCamObj.IsAlive() || !mainCam.IsAlive() || !mainCam.IsActiveAndEnabled)
                {
                    var cam = Camera.Main;
                    mainCam = cam;
                    mainCamObj = cam != null ? cam.GameObject : null;
                }
                return mainCam.IsAlive() ? mainCam : null;
            }
        }

        /// Among the active objects bearing the tag, the first whose scene is loaded and valid.
        public static GameObject? FindGameObjectWithTag(string tag)
        {
            foreach (var go in GameObject.FindGameObjectsWithTag(tag))
            {
                var scene = go.Scene;
                if (scene.IsLoaded && scene.IsValid) return go;
            }
            return null;
        }

        /// Every renderer on an active object bearing the tag, under the roots of the scene, is
        /// switched on or off.
        public static void SetLevelTagRendererEnabled(EngineScene sc, string tag, bool b) => SetTagEnabled<Renderer>(sc, tag, b);

        // Root objects of the scene, and under each the components of that kind on active objects
        // bearing the tag; both lists come from the list pool.
        internal static void SetTagEnabled<T>(EngineScene scene, string tag, bool enabled) where T : Behaviour
        {
            var roots = ListPool<GameObject>.Get();
            var found = ListPool<T>.Get();
            scene.GetRootGameObjects(roots);
            foreach (var root in roots)
            {
                root.GetComponentsInChildren(false, found);
                foreach (var component in found)
                    if (component.GameObject.CompareTag(tag)) component.Enabled = enabled;
            }
            ListPool<T>.Release(found);
            ListPool<GameObject>.Release(roots);
        }

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            s_OnLevelLoaded = null;
            s_OnLevelUnloaded = null;
            mainCam = null;
            mainCamObj = null;
        }

        /// A pair of level lists; nothing in the game makes one.
        public struct ResData
        {
            public List<string> important;
            public List<string> unimportant;

            public ResData(List<string> important, List<string> unimportant)
            {
                this.important = important;
                this.unimportant = unimportant;
            }
        }
    }
}

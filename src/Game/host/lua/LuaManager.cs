using System.Collections;
using System.Collections.Generic;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// The Lua host: owns the one Lua state, prepares it on wake, starts it with the entry
    /// script, runs the beats and offers guarded calls into scripts. A guarded call runs only
    /// while the host is alive and only on its own state; it never catches the script's error.
    [ContentType]
    public sealed partial class LuaManager : MonoSingleton<LuaManager>
    {
        /// Name of the entry script, set on the scene.
        public string entryLuaFile = "";

        /// A folder of loose scripts read in place of the script bundles (development runs and
        /// tests); null in a normal run, where scripts come from the bundles through the bundle map.
        public static string? ScriptFolder { get; set; }

        /// The entry script run in place of the one the scene names (the program's --entry); null in a normal run.
        public static string? EntryOverride { get; set; }

        /// Gives the scripts the test input entries (the program's --test-input); off in a normal run.
        public static bool TestInput { get; set; }

        /// The ceiling of the scripts' Lua heap, in bytes: past it a script's allocation fails as Lua's
        /// "not enough memory" error, and the game goes on. The program's --script-memory sets it.
        public static long ScriptMemoryLimit { get; set; } = DefaultScriptMemoryLimit;

        public const long DefaultScriptMemoryLimit = 1L << 30;

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            ScriptFolder = EntryOverride = null;
            TestInput = false;
            ScriptMemoryLimit = DefaultScriptMemoryLimit;
        }

        /// The beat tables the beat component calls every frame; an entry script must leave them defined.
        static readonly string[] BeatTables = { "UpdateBeat", "LateUpdateBeat", "FixedUpdateBeat" };

        /// The binding runtime's preamble script, run by the state's start when the folder has it.
        public const string PreambleScript = "preamble";

        LuaState? lua;
        LuaBundleLoader? loader;
        LuaBeat? loop;
        LuaFunction? uiListenerNoParam, uiListenerOneParam, uiListenerTwoParam, uiListenerThreeParam;
        LuaFunction? createLuaMono;
        readonly Dictionary<LuaCoroutine, Routine> waits = new Dictionary<LuaCoroutine, Routine>();

        public LuaState? LuaState => lua;

        /// Always false; setting it has no effect.
        public static bool BlockUpdate { get => false; set { } }

        /// True when the Lua manager is a live object and its state exists.
        public static bool Enable => Singleton.IsAlive() && Singleton!.lua != null;

        /// Enable, and the state is the manager's own.
        public static bool callAble(LuaState? state) => Enable && state != null && ReferenceEquals(state, Singleton!.lua);

        protected override void OnWake()
        {
            base.OnWake();
            // A second manager only reports itself (above); it must not make a second state.
            if (!ReferenceEquals(Singleton, this)) return;

            // The loader makes itself the runtime's script reader before the state exists.
            loader = new LuaBundleLoader { ScriptFolder = ScriptFolder };

            LuaEngineValues.Install();
            var state = new LuaState { Files = loader, IsDestroyed = o => o is EngineObject e && e.IsDestroyed };
            string? jit = state.CheckJit();
            if (jit != null) EngineLog.Warning(jit);

            state.OpenNativeModule("lpeg.so", "luaopen_lpeg", "lpeg");
            state.OpenNativeModule("cjson.so", "luaopen_cjson", "cjson");
            state.OpenNativeModule("cjson.so", "luaopen_cjson_safe", "cjson.safe");
            state.Stack.SetTop(LuaState.BaseTop);
            LuaBinder.Bind(state);
            if (TestInput) LuaBinder.BindTestInput(state);
            LuaPrint.Install(state);
            ScriptSandbox.Install(state);
            DelegateFactory.Init();
            // Script functions passed where a callback type is known only at run time.
            state.DelegateCreator = LuaCallbackRuntime.ConvertFromScript;
            state.KnownFunction = LuaCallbackRuntime.KnownFunction;
            LuaWaits.Register(state, new WaitHost(this));
            // Set once the host's own declarations are in: they are not the scripts' to pay for.
            state.MemoryLimit = ScriptMemoryLimit;
            lua = state;
            Debuger.LuaTraceback = message => Invoke<string, string>("debug.traceback", message) ?? message;
        }

        /// Starts the host: the state's start, the entry script, then the beat component. A script
        /// that fails here, or leaves no beat tables, stops the start-up with the failure dialog:
        /// nothing of the game would follow, and an idle window says nothing.
        public void InitStart()
        {
            if (lua == null) return;
            if (loader != null && loader.ScriptFolder == null) loader.bundleMap.SetupData();
            string entry = EntryOverride ?? entryLuaFile;
            try
            {
                lua.Start(PreambleScript);
                lua.DoFile(entry);
            }
            catch (LuaException e)
            {
                StartFailed(string.Format("the entry script '{0}' failed: {1}", entry, e.Message.Split('\n')[0]));
                return;
            }
            foreach (string beat in BeatTables)
            {
                using var table = lua.GetTable(beat);
                if (table != null) continue;
                StartFailed(string.Format("the entry script '{0}' left no {1} table: the beats need UpdateBeat, LateUpdateBeat and FixedUpdateBeat, each with a Call function", entry, beat));
                return;
            }
            // The beats start on the next frame's starts, as the script's first frame.
            loop = GameObject.AddComponent<LuaBeat>();
            loop.luaState = lua;
        }

        void StartFailed(string line)
        {
            EngineLog.Error(line);
            Vantor.DialogManager.showMessage("脚本加载失败", line, "退出游戏", Util.StopGame);
        }

        /// Runs a script through the state, loaded like the entry script.
        public void DoFile(string name) => lua?.DoFile(name);

        /// The global function, or null; a miss is logged.
        public LuaFunction? GetFunction(string funcName)
        {
            if (lua == null) return null;
            var f = lua.GetFunction(funcName);
            if (f == null) EngineLog.Error("LuaManager::GetFunction error!func == NULL!!param funcName=" + funcName);
            return f;
        }

        /// Full collection of the Lua heap.
        public void LuaGC() => lua?.Collect();

        /// Lua heap in use, in kilobytes.
        public int LuaGCCount() => lua?.MemoryKB ?? 0;

        /// A new copy of the bundle map's bundle names; null before the map is loaded.
        public string[]? LuaBundleList => loader?.bundleMap.BundleList?.ToArray();

        /// Loads the bundle map again.
        public void SetupBundleMap() => loader?.SetupLoadTable();

        /// Waits for the loader's download of the debug scripts that the package settings list.
        public IEnumerator LoadDebugLuaScript()
        {
            if (loader != null) yield return loader.LoadDebugLuaScript();
        }

        // --- cached routers: looked up once the state exists; a miss is looked up again next time ---

        public LuaFunction? UiListenerNoParam => Router(ref uiListenerNoParam, "_UI_EVENT_ROUTER");
        public LuaFunction? UiListenerOneParam => Router(ref uiListenerOneParam, "_UI_EVENT_ROUTER_ONE_PARAM");
        public LuaFunction? UiListenerTwoParam => Router(ref uiListenerTwoParam, "_UI_EVENT_ROUTER_TWO_PARAM");
        public LuaFunction? UiListenerThreeParam => Router(ref uiListenerThreeParam, "_UI_EVENT_ROUTER_THREE_PARAM");
        public LuaFunction? CreateLuaMono => Router(ref createLuaMono, "CreateLuaMonoByTypeName");

        LuaFunction? Router(ref LuaFunction? cached, string name)
        {
            if (cached == null && lua != null) cached = lua.GetFunction(name);
            return cached;
        }

        protected override void OnDestroy()
        {
            Close();
            base.OnDestroy();
        }

        void Close()
        {
            if (Debuger.LuaTraceback != null && ReferenceEquals(Singleton, this)) Debuger.LuaTraceback = null;
            foreach (var f in new[] { uiListenerNoParam, uiListenerOneParam, uiListenerTwoParam, uiListenerThreeParam, createLuaMono })
                f?.Dispose();
            uiListenerNoParam = uiListenerOneParam = uiListenerTwoParam = uiListenerThreeParam = createLuaMono = null;
            if (loop != null) { Destroy(loop); loop = null; }
            waits.Clear();
            lua?.Dispose();
            lua = null;
            loader?.Destroy();
            if (ReferenceEquals(LuaFileUtils.Instance, loader)) LuaFileUtils.Instance = new LuaFileUtils();
            loader = null;
        }

        // Resumable script functions run on this component's routines.
        sealed class WaitHost : ILuaWaitHost
        {
            readonly LuaManager owner;
            public WaitHost(LuaManager owner) { this.owner = owner; }

            public void Schedule(LuaCoroutine co, LuaWaitKind kind, float seconds)
            {
                if (!owner.IsAlive()) return;
                owner.waits[co] = owner.StartRoutine(ResumeLater(co, kind, seconds));
            }

            public void Cancel(LuaCoroutine co)
            {
                if (owner.waits.Remove(co, out var r) && owner.IsAlive()) owner.StopRoutine(r);
            }

            IEnumerator ResumeLater(LuaCoroutine co, LuaWaitKind kind, float seconds)
            {
                switch (kind)
                {
                    case LuaWaitKind.Seconds: yield return Wait.Seconds(seconds); break;
                    case LuaWaitKind.EndOfFrame: yield return Wait.EndOfFrame; break;
                    case LuaWaitKind.FixedUpdate:
                        float after = Time.FixedElapsed;
                        yield return Wait.Until(() => Time.FixedElapsed > after);
                        break;
                    default: yield return null; break;
                }
                owner.waits.Remove(co);
                // A script error ends the coroutine; the routine reports it.
                if (co.Status == LuaCoroutineStatus.Suspended && co.IsAlive) co.Resume();
            }
        }
    }
}

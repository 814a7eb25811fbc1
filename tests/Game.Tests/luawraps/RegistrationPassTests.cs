/*
 * Compares what a fresh Lua host declares with two tables: GameTypes, one row per type, and
 * PassOrder, the sequence of the whole pass. The constructor switches declaration logging on just
 * long enough for the host's state to be created, and the tests read that state's log.
 * ExpectedPass merges both tables into one list of lines, and FirstDifference compares it with the
 * log and names the first entry that departs. Two theories then take each row of GameTypes, one
 * against the log's functions and variables, the other from inside Lua. A change to a Game type's
 * binding therefore needs its row changed here.
 */
using KilnEngine;
using KilnLua;

namespace Game.Tests.luawraps;

/// <summary>
/// The script interface as a fresh Lua host declares it, read from the state's declaration log:
/// the whole registration pass against its order, and every type of the Game module against its
/// row: module path, script name, kind, script base, functions and variables.
/// </summary>
public sealed class RegistrationPassTests : GameTest
{
    /// <summary>
    /// One type of the Game module as the interface lists it, in the pass's order. Kind: "static",
    /// "enum" or "class" with its script base. Functions as listed (every class and enum also carries
    /// <c>__gc</c>); a name marked "+" is an entry of ours beyond the interface. Variables as
    /// name:access.
    /// </summary>
    public sealed record GameType(string Path, string Kind, string Functions = "", string Variables = "")
    {
        /// <summary>
        /// The trailing space is part of the test: it separates the word from the base name that
        /// follows, and Base relies on exactly that prefix being there to cut off.
        /// </summary>
        public bool IsClass => Kind.StartsWith("class ", StringComparison.Ordinal);
        /// <summary>
        /// "class KilnEngine.Behaviour" gives "KilnEngine.Behaviour". Static libraries and enums
        /// have no script base and give null, which also ends the walk up the base chain in the Lua
        /// test.
        /// </summary>
        public string? Base => IsClass ? Kind["class ".Length..] : null;
        /// <summary>
        /// Must have the same form as log.Line gives for a declaration and as the lines in
        /// PassOrder, since all three are compared as text. A class gives "class Game.RichText :
        /// KilnEngine.UI.Text", a library "static Game.Util" and an enum "enum
        /// Game.RendererMaterialLayer".
        /// </summary>
        public string Line => IsClass ? $"class {Path} : {Base}" : $"{Kind} {Path}";
        /// <summary>
        /// The plus sign is a note for the reader and is stripped here, so "+Escape" is checked as
        /// "Escape" like any other function. An empty text gives an empty array and not one empty
        /// name.
        /// </summary>
        public string[] FunctionNames => Functions.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(f => f.TrimStart('+')).ToArray();
        /// <summary>
        /// Keeps the access suffix, as in "Per:rw", because the log comparison needs it; the Lua
        /// test cuts it off at the colon.
        /// </summary>
        public string[] VariableNames => Variables.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Shorthands for the Kind column. Each holds the word class as well as the base, because
    /// IsClass and Base read both out of the one text.
    /// </summary>
    const string Behaviour = "class KilnEngine.Behaviour", Root = "class System.Object", Asset = "class KilnEngine.DataAsset";
    /// <summary>
    /// The functions of the MonoSingleton rows: the accessor plus the comparison and text form. The
    /// SingletonT rows write out their own list without __eq.
    /// </summary>
    const string Mono = "Singleton __eq __tostring";

    /// <summary>
    /// Row order is part of the expectation, because ExpectedPass copies the Game rows in sequence.
    /// Rows directly in Game come first and nested ones last, grouped by their outer type, so that
    /// each nested module opens once. The first row lies in KilnEngine: PassOrder places it, while
    /// the per-type theories use the row. Paths must be unique, as the theories look rows up with
    /// Single. The order of names within a row is free, since they are sorted before comparison.
    /// </summary>
    public static readonly GameType[] GameTypes =
    {
        new("KilnEngine.GlideJoyMaterialsCured", Behaviour, "SetMaterialFloat __eq __tostring"),
        new("Game.GameObjectStaticExtensions", "static"),
        new("Game.LuaManager", "class Game.MonoSingleton_Game_LuaManager", "__eq __tostring", "LuaBundleList:r BlockUpdate:rw"),
        new("Game.AudioManager", "class Game.MonoSingleton_Game_AudioManager", "SetForegroundAndBackgroundAction PlayBg PlayEffect PlayEffectHandle __eq __tostring",
            "BgFlag:rw EffectFlag:rw BgVolume:rw EffectVolume:rw"),
        new("Game.LuaMonoBehaviour", Behaviour, "FindMono __eq __tostring", "Table:r Data:r"),
        new("Game.LuaMonoData", Root, "GetValue GetArrayCount __tostring"),
        new("Game.ResManager", "static", "LoadObject EditorHasBundle"),
        // The level callbacks stay static, as the wrapped type has them: scripts write them through the class.
        new("Game.SceneManager", "class Game.MonoSingleton_Game_SceneManager", "GetSceneResData LoadScene FindGameObjectWithTag SetLevelTagRendererEnabled __eq __tostring",
            "OnLevelLoaded:rw OnLevelUnloaded:rw AllowSyncLoad:rw ImportanSceneRequire:rw"),
        new("Game.SceneResMap", Asset, "__eq __tostring"),
        new("Game.SkillManager", "class Game.MonoSingleton_Game_SkillManager",
            "Register Unregister CheckRegistered GetAsset UnloadUnusedRef GetGameObjectByIndex TriggerSkillEvent WarmUpLuaFuncs __eq __tostring",
            "GetAnchorPosDel:rw PlayAnimDel:rw PlayCompleteDel:rw HitEventDel:rw BeginFlyerPathDel:rw GetVirtualCameraDel:rw GetGameObjectByIndexDel:rw InitWaitFrame:rw"),
        new("Game.SkillAssetPlayer", Behaviour, "GetOrCreate Play Stop __eq __tostring"),
        new("Game.SkillPlayParam", Root, "New __tostring", "anim:rw SkillId:rw PlayerIdx:r TargetIdxs:r BehiterIdx:r"),
        new("Game.SkillFlyerPath", Root, "OnHitPoint OnEnd __tostring", "PathTypeKey:r SpeedScale:r PathParams:r Tran:r UpdatePathDel:rw"),
        new("Game.SkillFeatureInst", Root, "Start Terminate ThrowTrigger __tostring"),
        new("Game.SkillFeatureMaterialInst", "class Game.SkillFeatureInst", "__tostring"),
        new("Game.SkillFeatureFlyerInst", "class Game.SkillFeatureInst", "__tostring"),
        new("Game.CurveParabola", Root, "GetPos New __tostring"),
        new("Game.UIManager", "class Game.MonoSingleton_Game_UIManager", "__eq __tostring"),
        new("Game.GameObjectPool", "class Game.MonoSingleton_Game_GameObjectPool", "RegisterPool AsyncGet UnregisterPool Get Release __eq __tostring"),
        new("Game.LuaUIEvent", Behaviour, "Trigger __eq __tostring"),
        new("Game.LuaUIEventClick", "class Game.LuaUIEvent", "Trigger __eq __tostring"),
        new("Game.NetworkManager", "class Game.MonoSingleton_Game_NetworkManager", "connectAsyn disconnect setRecvHandler setDisconnectHandler setConnectHandler __eq __tostring"),
        new("Game.MsgHandler", Root, "getInstance ReadChar ReadUChar ReadShort ReadUShort ReadInt ReadUInt ReadLL ReadULL ReadFloat ReadDouble ReadStrN "
            + "SetSendMsgType WriteBegin WriteChar WriteUChar WriteShort WriteUShort WriteInt WriteUInt WriteLL WriteFloat WriteDouble WriteStrN WriteStr Send __tostring"),
        new("Game.UIToggleActivator", Behaviour, "__eq __tostring", "Actives:r"),
        new("Game.UIImageSpriteSet", Behaviour, "SetSpriteName __eq __tostring", "SpriteName:rw Sprite:rw"),
        new("Game.UIFollowTarget", Behaviour, "__eq __tostring", "Offset:rw Target:rw"),
        new("Game.InteractorHandler", Behaviour, "__eq __tostring", "Interactable:rw"),
        new("Game.UIEffectTool", Behaviour, "Play Stop PlayByEffectId __eq __tostring"),
        new("Game.UISpriteAnimTool", Behaviour, "__eq __tostring", "AnimName:rw PicNum:rw Speed:rw"),
        new("Game.TransformByTarget", Behaviour, "SetTarget __eq __tostring", "PositionOffset:rw"),
        new("Game.Localization", "static", "SetupData"),
        new("Game.ScrollLayoutGroup", "class KilnEngine.UI.LayoutGroup", "SetItemCount CacuSize __eq __tostring"),
        new("Game.ScrollGridLayoutGroup", "class Game.ScrollLayoutGroup", "CacuSize __eq __tostring", "cellSize:rw spacing:rw"),
        new("Game.SpriteText", Behaviour, "__eq __tostring", "text:rw"),
        new("Game.RichTextManager", "static", "Bind CalcPreferredHeight +Escape"),
        new("Game.RunTimeDetails", Root, "__tostring", "IsEditor:r Platform:r IsWebGL:r IsWXGame:r IsMicroPlayer:r SimulateAssetBundle:r"),
        // The resampling step stays static, as the wrapped type has it.
        new("Game.TerrainCollider", Behaviour, "GetHeight SamplePos __eq __tostring", "ResamplePrecision:rw EdgeMinPos:r EdgeMaxPos:r"),
        new("Game.PlayerPrefs", "static", "SetInt GetInt SetString GetString HasKey"),
        new("Game.SceneTouchHelper", "static", "AddLayer Raycast IsTouchOnUI IsTouching IsTouchUp"),
        new("Game.RenderTextureQualityConfig", Behaviour, "SetupRendererMaterialProperty CleanRendererMaterialProperty __eq __tostring"),
        new("Game.AnimatorClipOverride", Behaviour, "SetOverrideData __eq __tostring"),
        new("Game.BattlePosCoreData", Asset, "__eq __tostring", "F2CDis:r F2COffset:r F2COffsetEnemy:r B2FDis:r B2FOffset:r B2FOffsetEnemy:r SideDis:r"),
        new("Game.TimeEvent", Behaviour, "SetTimeEvent __eq __tostring"),
        new("Game.UITextHandler", Behaviour, "ShowContent OnRecycle __eq __tostring"),
        new("Game.ModelCameraBrain", Behaviour, "GetData OnRelease __eq __tostring", "OnDataChanged:rw Key:rw CurMainResPath:rw"),
        new("Game.ModelCameraData", Root, "GetResOffset GetEularAngle __tostring", "offset:rw interactable:rw fill:rw rotationEularAngle:rw"),
        new("Game.ModelCameraProperty", Behaviour, "__eq __tostring", "boundMax:rw boundMin:rw"),
        new("Game.RendererEffect", Behaviour, "__eq __tostring"),
        new("Game.RendererEffectData", Root, "__tostring"),
        new("Game.BuffPlayer", Root, "HasStage Play Stop __tostring", "OnRemoveAction:rw"),
        new("Game.BuffManager", "class Game.MonoSingleton_Game_BuffManager", "AddPlayer RemovePlayer __eq __tostring", "GetAnchorDel:rw PlayAnimDel:rw"),
        new("Game.PercentSlider", Behaviour, "SetFromTo __eq __tostring", "Per:rw SliderValue:rw"),
        new("Game.CoordinateHelper", Root, "LocalToWorld WorldToLocal New __tostring"),
        new("Game.RendererMaterial", Behaviour, "__eq __tostring"),
        new("Game.Util", "static", "StrMd5 EncodeB64 Reboot ScreenToWorldPoint IsRayCheckTarget"),
        new("Game.SkillAsset", Asset, "__eq __tostring", "NeedSyncDir:r"),
        new("Game.EffectAttacher", Behaviour, "__eq __tostring"),
        new("Game.RendererMaterialLayer", "enum", "IntToEnum", "Base:r"),
        new("Game.BattleDataLinker", Root, "__tostring", "data:rw"),
        new("Game.EffectLevelFilter", Behaviour, "RefreshAll __eq __tostring"),
        new("Game.VersionTag", "static", "HasTag __eq"),
        new("Game.ProberKelvar", "class Game.SingletonT_Game_ProberKelvar", "StepKelvar __tostring", "ProjectCode:r Branch:r MergerSpid:r"),
        new("Game.WebGLPkgInfo", "class Game.SingletonT_Game_WebGLPkgInfo", "__tostring",
            "AssetVersion:r JsonStr:r DeviceUnique:r DeviceModel:r OperatingSystem:r StatusBarHeight:r SafeTop:r PixelRatio:r PkgInfoData:r"),
        new("Game.WXOpenContext", Behaviour, "ShowFriendRank CloseOpenContext LuaPostMessage __eq __tostring"),
        new("Game.RichText", "class KilnEngine.UI.Text", "__eq __tostring", "text:rw"),
        new("Game.UIMutualActivator", Behaviour, "SetActive __eq __tostring"),
        new("Game.JSCallBackLoginData", Root, "ToString New __tostring", "UID:rw Token:rw ChannelType:rw"),
        // The channel listener's own callbacks stay callable: they reach only the script's own callbacks.
        new("Game.SdkChannelEventListener", "class Game.MonoSingleton_Game_SdkChannelEventListener",
            "OnLoginCallBack GetAgentIdFromWebCallBack OnLogout OnInitCallBack Init Login GetAgentId SetLoginCallBack SetLogoutCallBack SetInitCallBack Mai OnUpRoleInfo OnQuickOpenURL __eq __tostring"),
        new("Game.MonoSingleton_Game_LuaManager", Behaviour, Mono),
        new("Game.MonoSingleton_Game_AudioManager", Behaviour, Mono),
        new("Game.MonoSingleton_Game_SceneManager", Behaviour, Mono),
        new("Game.MonoSingleton_Game_SkillManager", Behaviour, Mono),
        new("Game.MonoSingleton_Game_UIManager", Behaviour, Mono),
        new("Game.MonoSingleton_Game_GameObjectPool", Behaviour, Mono),
        new("Game.MonoSingleton_Game_NetworkManager", Behaviour, Mono),
        new("Game.MonoSingleton_Game_BuffManager", Behaviour, Mono),
        new("Game.SingletonT_Game_ProberKelvar", Root, "Singleton __tostring"),
        new("Game.SingletonT_Game_WebGLPkgInfo", Root, "Singleton __tostring"),
        new("Game.MonoSingleton_Game_SdkChannelEventListener", Behaviour, Mono, "IsExisted:r"),
        new("Game.AudioManager.AudioManagerHandle", Root, "StopEffect __tostring"),
        new("Game.SceneResMap.Data", Root, "__tostring"),
        new("Game.LuaUIEvent.Data", Root, "__tostring", "ReceiverTable:r ReceiverFunc:r"),
        new("Game.UIEffectTool.Handle", Root, "__tostring", "effId:rw"),
        new("Game.WebGLPkgInfo.Data", Root, "__tostring"),
        new("Game.WebGLPkgInfo.PackageInfoData", Root, "__tostring", "agent_id:rw version:rw pkg:rw time:rw"),
    };

    /// <summary>
    /// The pass in its order: modules opened and closed, types with their kind and script base,
    /// callback constructors and preload entries ("@Game" stands for the Game module, made from its
    /// rows above).
    /// </summary>
    const string PassOrder = """
        module _G
        static CrashReporter
        module KilnEngine
        class KilnEngine.Log : System.Object
        class KilnEngine.Component : KilnEngine.EngineObject
        class KilnEngine.Transform : KilnEngine.Component
        class KilnEngine.Material : KilnEngine.EngineObject
        class KilnEngine.MaterialPropertyBlock : System.Object
        class KilnEngine.Camera : KilnEngine.Behaviour
        class KilnEngine.SoundListener : KilnEngine.AudioBehaviour
        class KilnEngine.GameObject : KilnEngine.EngineObject
        static KilnEngine.Application
        class KilnEngine.DeviceInfo : System.Object
        static KilnEngine.Physics
        class KilnEngine.Collider : KilnEngine.Component
        static KilnEngine.Time
        class KilnEngine.Texture2D : KilnEngine.Texture
        static KilnEngine.ImageDecoding
        static KilnEngine.Screen
        class KilnEngine.Animator : KilnEngine.Behaviour
        static KilnEngine.Input
        class KilnEngine.SkinnedMeshRenderer : KilnEngine.Renderer
        class KilnEngine.AnimatorController : KilnEngine.EngineObject
        enum KilnEngine.AnimationBlendMode
        static KilnEngine.QualitySettings
        static KilnEngine.RenderSettings
        class KilnEngine.RenderTexture : KilnEngine.Texture
        static KilnEngine.AssetHousekeeping
        static KilnEngine.Clipboard
        enum KilnEngine.NetworkReachability
        class KilnEngine.WebForm : System.Object
        class KilnEngine.RectTransform : KilnEngine.Transform
        class KilnEngine.Rect : none
        class KilnEngine.Canvas : KilnEngine.Behaviour
        class KilnEngine.CanvasGroup : KilnEngine.Behaviour
        class KilnEngine.Padding : System.Object
        static KilnEngine.UIRectUtility
        class KilnEngine.AssetBundleManifest : KilnEngine.EngineObject
        class KilnEngine.Sprite : KilnEngine.EngineObject
        enum KilnEngine.TextureFormat
        enum KilnEngine.RenderTargetFormat
        class KilnEngine.Behaviour : KilnEngine.Component
        class KilnEngine.AudioBehaviour : KilnEngine.Behaviour
        class KilnEngine.Texture : KilnEngine.EngineObject
        class KilnEngine.Renderer : KilnEngine.Component
        class KilnEngine.AnimatorOverrideController : KilnEngine.AnimatorController
        class KilnEngine.TrackedReference : System.Object
        class KilnEngine.ScriptBehaviour : KilnEngine.Behaviour
        class KilnEngine.AsyncOperation : System.Object
        class KilnEngine.DataAsset : KilnEngine.EngineObject
        class KilnEngine.GlideJoyMaterialsCured : KilnEngine.Behaviour
        module KilnEngine.AI
        static KilnEngine.AI.Navigation
        class KilnEngine.AI.NavAgent : KilnEngine.Behaviour
        class KilnEngine.AI.NavPath : System.Object
        class KilnEngine.AI.NavHit : none
        module KilnEngine.AI.Navigation
        callback KilnEngine.AI.Navigation.NavigationPreUpdate
        end KilnEngine.AI.Navigation
        end KilnEngine.AI
        module KilnEngine.Networking
        class KilnEngine.Networking.WebRequest : System.Object
        class KilnEngine.Networking.DownloadHandler : System.Object
        class KilnEngine.Networking.WebRequestOperation : KilnEngine.AsyncOperation
        end KilnEngine.Networking
        module KilnEngine.UI
        class KilnEngine.UI.InputField : KilnEngine.UI.Selectable
        class KilnEngine.UI.Image : KilnEngine.UI.MaskableGraphic
        class KilnEngine.UI.RawImage : KilnEngine.UI.MaskableGraphic
        class KilnEngine.UI.Text : KilnEngine.UI.MaskableGraphic
        class KilnEngine.UI.Toggle : KilnEngine.UI.Selectable
        class KilnEngine.UI.Slider : KilnEngine.UI.Selectable
        class KilnEngine.UI.Scrollbar : KilnEngine.UI.Selectable
        class KilnEngine.UI.ContentSizeFitter : KilnEngine.EventSystems.UIBehaviour
        class KilnEngine.UI.ScrollView : KilnEngine.EventSystems.UIBehaviour
        class KilnEngine.UI.ToggleGroup : KilnEngine.EventSystems.UIBehaviour
        class KilnEngine.UI.Outline : KilnEngine.UI.Shadow
        class KilnEngine.UI.LayoutElement : KilnEngine.EventSystems.UIBehaviour
        class KilnEngine.UI.Selectable : KilnEngine.EventSystems.UIBehaviour
        class KilnEngine.UI.MaskableGraphic : KilnEngine.UI.Graphic
        class KilnEngine.UI.Graphic : KilnEngine.EventSystems.UIBehaviour
        class KilnEngine.UI.Shadow : KilnEngine.UI.MeshEffectBase
        class KilnEngine.UI.MeshEffectBase : KilnEngine.EventSystems.UIBehaviour
        class KilnEngine.UI.LayoutGroup : KilnEngine.EventSystems.UIBehaviour
        module KilnEngine.UI.InputField
        class KilnEngine.UI.InputField.ChangeEvent : KilnEngine.Events.StringEvent
        callback KilnEngine.UI.InputField.OnValidateInput
        end KilnEngine.UI.InputField
        module KilnEngine.UI.ScrollView
        class KilnEngine.UI.ScrollView.ScrollViewEvent : KilnEngine.Events.Vector2Event
        end KilnEngine.UI.ScrollView
        end KilnEngine.UI
        module KilnEngine.U2D
        class KilnEngine.U2D.SpriteAtlas : KilnEngine.EngineObject
        end KilnEngine.U2D
        module KilnEngine.Profiling
        class KilnEngine.Profiling.Profiler : System.Object
        end KilnEngine.Profiling
        module KilnEngine.SceneManagement
        class KilnEngine.SceneManagement.Scene : none
        end KilnEngine.SceneManagement
        module KilnEngine.EventSystems
        class KilnEngine.EventSystems.UIBehaviour : KilnEngine.ScriptBehaviour
        end KilnEngine.EventSystems
        module KilnEngine.Events
        class KilnEngine.Events.StringEvent : KilnEngine.Events.EventBase
        class KilnEngine.Events.EventBase : System.Object
        class KilnEngine.Events.Vector2Event : KilnEngine.Events.EventBase
        callback KilnEngine.Events.EventAction
        callback KilnEngine.Events.EventAction_string
        callback KilnEngine.Events.EventAction_Vector2
        end KilnEngine.Events
        module KilnEngine.Camera
        callback KilnEngine.Camera.CameraCallback
        end KilnEngine.Camera
        module KilnEngine.Application
        callback KilnEngine.Application.AdvertisingIdentifierCallback
        callback KilnEngine.Application.LowMemoryCallback
        callback KilnEngine.Application.MemoryUsageChangedCallback
        callback KilnEngine.Application.LogCallback
        end KilnEngine.Application
        module KilnEngine.Physics
        callback KilnEngine.Physics.ContactEventHandler
        end KilnEngine.Physics
        module KilnEngine.RectTransform
        callback KilnEngine.RectTransform.ReapplyDrivenProperties
        end KilnEngine.RectTransform
        module KilnEngine.Canvas
        callback KilnEngine.Canvas.WillRenderCanvases
        end KilnEngine.Canvas
        end KilnEngine
        @Game
        module KilnCamera
        class KilnCamera.CameraLens : none
        class KilnCamera.VirtualCamera : KilnCamera.VirtualCameraBase
        class KilnCamera.TrackMover : KilnCamera.VirtualCameraStage
        class KilnCamera.OrbitCamera : KilnCamera.VirtualCameraBase
        class KilnCamera.VirtualCameraBase : KilnEngine.ScriptBehaviour
        class KilnCamera.VirtualCameraStage : KilnEngine.ScriptBehaviour
        module KilnCamera.VirtualCamera
        callback KilnCamera.VirtualCamera.CreatePipelineDelegate
        callback KilnCamera.VirtualCamera.DestroyPipelineDelegate
        end KilnCamera.VirtualCamera
        module KilnCamera.OrbitCamera
        callback KilnCamera.OrbitCamera.CreateRigDelegate
        callback KilnCamera.OrbitCamera.DestroyRigDelegate
        end KilnCamera.OrbitCamera
        end KilnCamera
        module System
        static System.GC
        callback System.Action
        callback System.Action_string_AnimatorStateInfo
        callback System.Action_bool
        callback System.Action_string
        callback System.Func_bool
        callback System.Action_PhysicsWorldId_ContactPairs
        callback System.Action_int_int
        callback System.Action_int_string
        callback System.Action_AsyncOperation
        callback System.Action_EngineObject_string
        callback System.Action_string_AssetBundle
        callback System.Action_Lumora_Quality
        callback System.Func_Dictionary_string_string
        callback System.Action_Scene
        callback System.Func_Game_SkillPlayParam_int_List_Transform_bool
        callback System.Action_Animator_string
        callback System.Action_Game_SkillAssetPlayer
        callback System.Action_Game_SkillFlyerPath_Game_SkillPlayParam_Game_SkillFeatureInst
        callback System.Func_VirtualCamera
        callback System.Func_int_GameObject
        callback System.Action_Game_SkillAssetTriggerPoint
        callback System.Action_float
        callback System.Action_MaterialPropertyBlock
        callback System.Action_GameObject
        callback System.Action_Dictionary_string_string
        callback System.Action_string_float
        callback System.Action_Game_ModelCameraData
        callback System.Action_AnimationClip
        callback System.Func_Game_BuffAnchorType_GameObject_GameObject
        callback System.Action_Game_BuffPlayer
        callback System.Action_Game_SkillFeature_int
        callback System.Action_OnAccelerometerChangeResult
        callback System.Action_GeneralCallbackResult
        callback System.Action_OnBLECharacteristicValueChangeResult
        callback System.Action_OnBLEConnectionStateChangeResult
        callback System.Action_OnBLEMTUChangeResult
        callback System.Action_OnBLEPeripheralConnectionStateChangedResult
        callback System.Action_OnBeaconServiceChangeResult
        callback System.Action_OnBeaconUpdateResult
        callback System.Action_OnBluetoothAdapterStateChangeResult
        callback System.Action_OnBluetoothDeviceFoundResult
        callback System.Action_OnCompassChangeResult
        callback System.Action_OnDeviceMotionChangeResult
        callback System.Action_OnDeviceOrientationChangeResult
        callback System.Action_ErrorResult
        callback System.Action_OnGyroscopeChangeResult
        callback System.Action_OnKeyDownResult
        callback System.Action_OnKeyboardInputResult
        callback System.Action_OnKeyboardHeightChangeResult
        callback System.Action_OnMemoryWarningResult
        callback System.Action_OnNetworkStatusChangeResult
        callback System.Action_OnNetworkWeakChangeResult
        callback System.Action_OnShareMessageToFriendResult
        callback System.Action_OnShowResult
        callback System.Action_SocketCloseResult
        callback System.Action_SocketMessageResult
        callback System.Action_SocketOpenResult
        callback System.Action_OnTouchStartResult
        callback System.Action_OnUnhandledRejectionResult
        callback System.Action_OnVoIPChatInterruptedResult
        callback System.Action_OnVoIPChatMembersChangedResult
        callback System.Action_OnVoIPChatSpeakersChangedResult
        callback System.Action_OnVoIPChatStateChangedResult
        callback System.Action_OnWindowResizeResult
        callback System.Action_Action_OnAddToFavoritesResult
        callback System.Action_Action_OnCopyUrlResult
        callback System.Action_Action_OnHandoffResult
        callback System.Action_Action_OnShareTimelineResult
        callback System.Action_OnGameLiveStateChangeResult_Action_OnGameLiveStateChangeResponse
        module System.IO
        static System.IO.File
        static System.IO.Directory
        static System.IO.Path
        end System.IO
        end System
        module Vantor
        static Vantor.AssetManager
        static Vantor.DialogManager
        class Vantor.AssetBundleInfo : System.Object
        static Vantor.DeviceTool
        static Vantor.ChannelAgent
        class Vantor.MaiRequest : System.Object
        class Vantor.MessageRequest : System.Object
        class Vantor.PlatInfo : System.Object
        enum Vantor.BehaviourType
        class Vantor.LoginData : System.Object
        class Vantor.UserInfo : System.Object
        class Vantor.PlatformNative : System.Object
        static Vantor.StreamingAssets
        module Vantor.AssetManager
        callback Vantor.AssetManager.UpdateDelegate
        end Vantor.AssetManager
        module Vantor.DialogManager
        callback Vantor.DialogManager.ShowMessageDel
        callback Vantor.DialogManager.ShowConfirmDel
        end Vantor.DialogManager
        module Vantor.ChannelAgent
        callback Vantor.ChannelAgent.LoginCallBack
        callback Vantor.ChannelAgent.LogoutCallBack
        callback Vantor.ChannelAgent.UserInfoRefreshAction
        callback Vantor.ChannelAgent.DoExitAction
        callback Vantor.ChannelAgent.MaiCallBack
        callback Vantor.ChannelAgent.InitCallBack
        callback Vantor.ChannelAgent.OnMessageCallBack
        callback Vantor.ChannelAgent.SecCheckCallback
        end Vantor.ChannelAgent
        end Vantor
        module Lumora
        class Lumora.Quality : KilnEngine.Behaviour
        class Lumora.PostEffectDepthOfField : Lumora.PostEffectsBase
        class Lumora.PostEffectRadialBlur : Lumora.PostEffectsBase
        class Lumora.PostEffectGaussianBlur : Lumora.PostEffectsBase
        class Lumora.ShadowDepthSampleCamera : KilnEngine.Behaviour
        class Lumora.PostEffectsBase : KilnEngine.Behaviour
        end Lumora
        module MiniGame
        class MiniGame.MiniGameSDK : MiniGame.MiniGameBase
        class MiniGame.SetClipboardDataOption : System.Object
        class MiniGame.ShareAppMessageOption : System.Object
        class MiniGame.LaunchOptionsGame : System.Object
        class MiniGame.MiniGameBase : System.Object
        end MiniGame
        module CrashReporter
        callback CrashReporter.LogCallbackDelegate
        end CrashReporter
        end _G
        preload KilnEngine.MeshRenderer
        preload KilnEngine.ClipPlayer
        preload KilnEngine.AnimationClip
        preload KilnEngine.AnimationState
        """;

    /// <summary>The pass's expected lines, in order.</summary>
    static List<string> ExpectedPass()
    {
        var expected = new List<string>();
        foreach (var raw in PassOrder.Split('\n'))
        {
            // Removes a carriage return too, should the source be saved with Windows line ends;
            // otherwise no line would equal its log entry.
            string line = raw.Trim();
            if (line.Length == 0) continue;
            // Ordinary lines are taken over as they stand; the placeholder is replaced by the
            // whole Game module, its opening and closing lines included.
            if (line != "@Game")
            {
                expected.Add(line);
                continue;
            }
            expected.Add("module Game");
            // The nested module currently open, or null while the rows still lie directly in Game.
            string? outer = null;
            // Leaves out the KilnEngine row, which PassOrder already lists in its own module;
            // taking it here would expect it twice.
            foreach (var t in GameTypes.Where(t => t.Path.StartsWith("Game.", StringComparison.Ordinal)))
            {
                // Everything before the last dot: "Game.Util" gives "Game", and
                // "Game.WebGLPkgInfo.Data" gives "Game.WebGLPkgInfo".
                string module = t.Path[..t.Path.LastIndexOf('.')];
                // Opens a nested module when the row's module differs from the current one. At
                // Game.AudioManager.AudioManagerHandle nothing nested is open, so only "module
                // Game.AudioManager" is added. The next row, Game.SceneResMap.Data, adds "end
                // Game.AudioManager" and then "module Game.SceneResMap". The two WebGLPkgInfo rows
                // stand together and share one module. A row directly in Game placed after a
                // nested one would wrongly expect "module Game" a second time.
                if (module != (outer ?? "Game"))
                {
                    if (outer != null) expected.Add("end " + outer);
                    outer = module;
                    expected.Add("module " + outer);
                }
                expected.Add(t.Line);
            }
            // The last nested module has no following row to close it, so it is closed here,
            // before Game itself. Without nested rows there is nothing to close.
            if (outer != null) expected.Add("end " + outer);
            expected.Add("end Game");
        }
        return expected;
    }

    /// <summary>Where the log first leaves the expected order, or null when it follows it to the end.</summary>
    public static string? FirstDifference(IReadOnlyList<string> log, IReadOnlyList<string> expected)
    {
        // Counts the matched entries and is at the same time the index of the next log entry to
        // look at. It moves only on a match, and the first mismatch ends the method, so order and
        // log stay in step.
        int a = 0;
        foreach (var line in expected)
        {
            // The bounds test comes first, so a log that ends early is reported as a difference
            // and does not cause an index error.
            if (a < log.Count && log[a] == line) { a++; continue; }
            // Entries are numbered from 1 in the message, so a mismatch at index 3 reads "entry
            // 4". When the log has run out, its side reads "nothing more".
            return $"entry {a + 1}: the order has '{line}', the log '{(a < log.Count ? log[a] : "nothing more")}'";
        }
        // Reached once the whole order has been matched. Entries left in the log are an error as
        // well, and the first of them is named; two lists of equal length and content give null.
        return a < log.Count ? $"entry {a + 1}: the log has '{log[a]}' after the whole order" : null;
    }

    /// <summary>
    /// The kinds that have a line in PassOrder. Functions and variables are left out, as they would
    /// break up the sequence; the per-type theory compares those instead. A kind missing from this
    /// list would drop out of the log side and show up as a difference at its first expected line.
    /// </summary>
    static readonly DeclarationKind[] Structure =
    {
        DeclarationKind.ModuleOpened, DeclarationKind.ModuleClosed, DeclarationKind.Class, DeclarationKind.StaticLibrary,
        DeclarationKind.Enum, DeclarationKind.CallbackConstructor, DeclarationKind.PreloadEntry,
    };

    readonly LuaState lua;
    /// <summary>
    /// Filled while the host's state was being built, so it covers the registration pass and what
    /// the host declared after it.
    /// </summary>
    readonly DeclarationLog log;

    public RegistrationPassTests()
    {
        StartFirstScene();
        // The switch is static and has to be on before the LuaManager component creates its state;
        // turning it on later would miss the pass.
        LuaState.DeclarationLogging = true;
        // The finally block switches logging off even when the host fails to start, so that states
        // created by later tests are not logged because of this one.
        try { lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!; }
        finally { LuaState.DeclarationLogging = false; }
        // Present because logging was on when the state was created.
        log = lua.Declarations!;
    }

    /// <summary>The pass's part of the log: everything up to its last preload entry.</summary>
    List<Declaration> Pass()
    {
        var all = log.Entries;
        // Searches backwards for the last preload entry, since preload entries end the pass.
        // Without any, last reaches -1 and the part taken below is empty, which the comparison
        // then reports at entry 1.
        int last = all.Count - 1;
        while (last >= 0 && all[last].Kind != DeclarationKind.PreloadEntry) last--;
        // last is an index, so the count to take is one more, which keeps the preload entry
        // itself.
        return all.Take(last + 1).ToList();
    }

    [Fact]
    public void The_pass_declares_the_interface_in_its_order()
    {
        // Formats the kept entries with the log's own Line, so both sides are plain text when
        // compared.
        var pass = Pass().Where(d => Structure.Contains(d.Kind)).Select(log.Line).ToList();
        // Asserting null instead of comparing two lists makes the failure show the one message
        // that names the entry, out of several hundred.
        Assert.Null(FirstDifference(pass, ExpectedPass()));
        // Counted from the order: 201 types (four more on first use), 98 callback constructors, 4 preload entries.
        var expected = ExpectedPass();
        // Counted from the expected list and not from the log, so it guards the tables above
        // against a line lost or added by accident. The log needs no count of its own, as it has
        // just been matched line by line. Adding or removing a type, callback or preload line
        // means changing these numbers as well. Module and end lines are not counted.
        Assert.Equal((201, 98, 4), (
            expected.Count(l => l.StartsWith("class ") || l.StartsWith("static ") || l.StartsWith("enum ")),
            expected.Count(l => l.StartsWith("callback ")),
            expected.Count(l => l.StartsWith("preload "))));
        // After the pass the host adds helpers of its own to the globals, and nothing of the interface.
        Assert.DoesNotContain(log.Entries.Skip(Pass().Count), d => d.Kind is not (DeclarationKind.ModuleOpened or DeclarationKind.ModuleClosed or DeclarationKind.Function));
    }

    /// <summary>
    /// The messages quote the opening lines of PassOrder, so they must change along with those
    /// lines. The order begins with module _G, static CrashReporter, module KilnEngine, class
    /// KilnEngine.Log and class KilnEngine.Component.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "swap", "entry 4: the order has 'class KilnEngine.Log : System.Object', the log 'class KilnEngine.Component : KilnEngine.EngineObject'" },
        { "drop", "entry 5: the order has 'class KilnEngine.Component : KilnEngine.EngineObject', the log 'class KilnEngine.Transform : KilnEngine.Component'" },
        { "extra", "entry 3: the order has 'module KilnEngine', the log 'class Game.Extra : System.Object'" },
    };

    /// <summary>Two swapped entries, a registration left pending (missing from the log) and one too many each fail the comparison, which names the first difference.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_log_off_the_order_is_named_at_its_first_difference(string change, string message)
    {
        // Starts from the real log, so the expected messages hold only while the unchanged pass
        // matches the order; an earlier departure in the pass would be named instead.
        var pass = Pass().Where(d => Structure.Contains(d.Kind)).Select(log.Line).ToList();
        switch (change)
        {
            // Indexes 3 and 4 are the fourth and fifth entries, Log and Component. The comparison
            // stops at the fourth, where Component now stands, and does not mention the fifth.
            case "swap": (pass[3], pass[4]) = (pass[4], pass[3]); break;
            // Takes out Component, so everything behind it moves up by one and Transform is found
            // in fifth place. A missing entry is thus reported with the line that took its place.
            case "drop": pass.RemoveAt(4); break;
            // Handles "extra": the new line lands at index 2 in front of module KilnEngine, which
            // makes the third entry the first difference.
            default: pass.Insert(2, "class Game.Extra : System.Object"); break;
        }
        Assert.Equal(message, FirstDifference(pass, ExpectedPass()));
    }

    /// <summary>
    /// Passes paths and not rows, so each type is a test case of its own, listed under its script
    /// name.
    /// </summary>
    public static TheoryData<string> Bound => new(GameTypes.Select(t => t.Path));

    [Theory]
    [MemberData(nameof(Bound))]
    public void Every_Game_type_has_its_kind_base_functions_and_variables(string path)
    {
        // Single throws when a path is listed twice, so a duplicated row fails here and does not
        // go unnoticed.
        var row = GameTypes.Single(t => t.Path == path);
        // The three kinds form one pattern, so the name test after && applies to all of them and
        // not just to the enum.
        var types = log.Entries.Where(d => d.Kind is DeclarationKind.Class or DeclarationKind.StaticLibrary or DeclarationKind.Enum && d.FullName == path).ToList();
        // Exactly one: a type left out and a type registered twice both fail.
        var type = Assert.Single(types);
        // Settles kind and script base in one comparison, because the line contains both.
        Assert.Equal(row.Line, log.Line(type));
        // For a type, Path is the module that holds it, so "Game.SceneResMap.Data" must lie in
        // "Game.SceneResMap". For the functions and variables below, Path is the type itself.
        Assert.Equal(path[..path.LastIndexOf('.')], type.Path);

        // Names and counts: the listed entries, __gc on every class and enum, nothing else.
        var functions = row.FunctionNames.Concat(row.Kind == "static" ? Array.Empty<string>() : new[] { "__gc" }).Order(StringComparer.Ordinal);
        // Sorted ordinally like the expected names, so registration order plays no part. Repeats
        // are kept: a function registered twice gives one name too many and fails.
        var declared = log.Entries.Where(d => d.Kind == DeclarationKind.Function && d.Path == path).Select(d => d.Name).Order(StringComparer.Ordinal);
        // Compared as one joined text, so a failure shows both complete lists side by side. For
        // Game.UIManager both sides must read "__eq __gc __tostring".
        Assert.Equal(string.Join(" ", functions), string.Join(" ", declared));
        // Rebuilds the notation of the rows, such as "PositionOffset:rw", so a variable that has
        // lost or gained its setter fails as well as one that is missing.
        var variables = log.Entries.Where(d => d.Kind == DeclarationKind.Variable && d.Path == path).Select(d => d.Name + ":" + d.Access).Order(StringComparer.Ordinal);
        Assert.Equal(string.Join(" ", row.VariableNames.Order(StringComparer.Ordinal)), string.Join(" ", variables));
    }

    /// <summary>From Lua: each name through the module tables and the base chain (a base's entries
    /// from the derived type too), and every read-only variable refuses a write.</summary>
    [Theory]
    [MemberData(nameof(Bound))]
    public void Scripts_reach_every_entry_and_cannot_write_a_read_only_variable(string path)
    {
        // Walk is global so that C# can fetch it; it returns "ok" or the first problem found.
        // Functions are indexed normally, so inherited ones must come through the metatables.
        // Variables are searched with rawget in the table, its .get and its .set, and then along
        // .base, because a plain read would run a getter without an object. The write attempt runs
        // under pcall and must fail with the read-only message, not merely fail; the final true
        // makes find treat the name as plain text and not as a pattern.
        lua.DoString("""
            local function reach(c, k)
              while c ~= nil do
                if rawget(c, k) ~= nil or rawget(rawget(c, ".get") or {}, k) ~= nil or rawget(rawget(c, ".set") or {}, k) ~= nil then return true end
                c = rawget(c, ".base")
              end
              return false
            end
            function Walk(path, functions, variables, readOnly)
              local t = _G
              for part in path:gmatch("[^.]+") do
                t = t[part]
                if type(t) ~= "table" then return "no table " .. part end
              end
              for f in functions:gmatch("%S+") do if type(t[f]) ~= "function" then return "no function " .. f end end
              for v in variables:gmatch("%S+") do if not reach(t, v) then return "no variable " .. v end end
              for v in readOnly:gmatch("%S+") do
                local ok, err = pcall(function() t[v] = t end)
                if ok or not tostring(err):find("property '" .. v .. "' is read-only", 1, true) then return v .. " took a write: " .. tostring(err) end
              end
              return "ok"
            end
            """, "walk");
        var row = GameTypes.Single(t => t.Path == path);
        var chain = new List<GameType> { row };
        // Climbs from the row to its script base for as long as the base has a row here.
        // Game.ScrollGridLayoutGroup adds Game.ScrollLayoutGroup and stops there, because
        // KilnEngine.UI.LayoutGroup is not in the table. A static library or enum stops at once.
        for (var b = row; b.Base != null && GameTypes.FirstOrDefault(t => t.Path == b.Base) is { } up; b = up) chain.Add(up);
        // The names of the whole chain are looked up on the derived type, which tests inheritance.
        // A name found on several levels, such as __tostring, is simply checked more than once.
        // Splitting at the colon turns "Per:rw" into "Per".
        string functions = string.Join(" ", chain.SelectMany(t => t.FunctionNames)), variables = string.Join(" ", chain.SelectMany(t => t.VariableNames).Select(v => v.Split(':')[0]));
        // Takes the row's own variables and not the chain's, as a base with a row has a case of
        // its own. The suffix ":r" does not match "Level:rw"-style entries, since those end in w.
        string readOnly = string.Join(" ", row.VariableNames.Where(v => v.EndsWith(":r")).Select(v => v.Split(':')[0]));
        // Holds a reference into the Lua state, which is released when the test ends.
        using var walk = lua.GetFunction("Walk")!;
        // The first four type arguments are the parameters and the last is the result. On failure
        // the comparison with "ok" shows the text Walk returned, which names the entry.
        Assert.Equal("ok", walk.Invoke<string, string, string, string, string>(path, functions, variables, readOnly));
    }
}

using System;
using System.Collections.Generic;
using KilnEngine;
using KilnEngine.AI;
using KilnEngine.Events;
using Game;
using Lumora;
using MiniGame;
using Vantor;
using KilnCamera;

// The callback types that scripts may supply, in registration order: the order of the factory
// table and of the four hook passes. Everything per type (creator, checker, pusher, event class,
// empty callback) is generated from these rows; edit here, never the generated code. The comment
// says where the host takes the type from scripts ("-": for scripts to use with the engine, a
// package or the mini-game host). The script-side constructors are declared with the rest of the
// script interface, in the registration pass's tables (src/Game/luawraps/tables).

[ScriptCallback(typeof(Action))]                                                                      // 1 many host notices: buff removal, dialog buttons
[ScriptCallback(typeof(Action<string, AnimatorStateInfo>))]                                           // 2 animator event listeners
[ScriptCallback(typeof(Camera.CameraCallback))]                                                       // 3 -
[ScriptCallback(typeof(Application.AdvertisingIdentifierCallback))]                                   // 4 -
[ScriptCallback(typeof(Application.LowMemoryCallback))]                                               // 5 -
[ScriptCallback(typeof(Application.LogCallback))]                                                     // 6 -
[ScriptCallback(typeof(EventAction))]                                                                 // 7 UI control events
[ScriptCallback(typeof(Action<bool>))]                                                                // 8 sound flag listeners
[ScriptCallback(typeof(Action<string>))]                                                              // 9 completions with an error text
[ScriptCallback(typeof(Func<bool>))]                                                                  // 10 -
[ScriptCallback(typeof(Action<PhysicsWorldId, ContactPair[]>))]                                       // 11 -
[ScriptCallback(typeof(VirtualCamera.CreatePipelineDelegate))]                                        // 12 -
[ScriptCallback(typeof(VirtualCamera.DestroyPipelineDelegate))]                                       // 13 -
[ScriptCallback(typeof(OrbitCamera.CreateRigDelegate))]                                            // 14 -
[ScriptCallback(typeof(OrbitCamera.DestroyRigDelegate))]                                           // 15 -
[ScriptCallback(typeof(Navigation.NavigationPreUpdate))]                                                  // 16 -
[ScriptCallback(typeof(Action<AsyncOperation>))]                                                      // 17 -
[ScriptCallback(typeof(RectTransform.ReapplyDrivenProperties))]                                       // 18 -
[ScriptCallback(typeof(Canvas.WillRenderCanvases))]                                                   // 19 -
[ScriptCallback(typeof(InputField.OnValidateInput))]                                                  // 20 -
[ScriptCallback(typeof(EventAction<string>))]                                                         // 21 UI control events
[ScriptCallback(typeof(EventAction<Vector2>))]                                                        // 22 UI control events
[ScriptCallback(typeof(AssetManager.UpdateDelegate))]                                                 // 23 AssetManager.UpdateBundle progress
[ScriptCallback(typeof(Action<EngineObject, string>))]                                                // 24 AssetManager.LoadObject, ResManager.LoadObject
[ScriptCallback(typeof(Action<string, AssetBundle>))]                                                 // 25 AssetManager.LoadBundle
[ScriptCallback(typeof(DialogManager.ShowMessageDel))]                                                // 26 DialogManager.ShowMessageOverride
[ScriptCallback(typeof(DialogManager.ShowConfirmDel))]                                                // 27 DialogManager.ShowConfirmOverride
[ScriptCallback(typeof(ChannelAgent.LoginCallBack))]                                                  // 28 ChannelAgent.SetLoginCallBack
[ScriptCallback(typeof(ChannelAgent.LogoutCallBack))]                                                 // 29 ChannelAgent.SetLogoutCallBack
[ScriptCallback(typeof(ChannelAgent.UserInfoRefreshAction))]                                          // 30 ChannelAgent.SetUserInfoRefreshAction
[ScriptCallback(typeof(ChannelAgent.DoExitAction))]                                                   // 31 ChannelAgent.SetDoExitAction
[ScriptCallback(typeof(ChannelAgent.MaiCallBack))]                                                    // 32 ChannelAgent.SetMaiCallBack
[ScriptCallback(typeof(ChannelAgent.InitCallBack))]                                                   // 33 ChannelAgent.SetInitCallBack
[ScriptCallback(typeof(ChannelAgent.OnMessageCallBack))]                                              // 34 ChannelAgent.SetOnMessageCallBack
[ScriptCallback(typeof(ChannelAgent.SecCheckCallback))]                                               // 35 ChannelAgent.SetSecCheckCallback
[ScriptCallback(typeof(Action<Quality>))]                                                             // 36 Quality.OnQualityEnable
[ScriptCallback(typeof(CrashReporter.LogCallbackDelegate))]                                           // 37 -
[ScriptCallback(typeof(Func<Dictionary<string, string>>))]                                            // 38 -
[ScriptCallback(typeof(Action<KilnEngine.Scene>))]                                                         // 39 SceneManager.OnLevelLoaded, OnLevelUnloaded
[ScriptCallback(typeof(Func<SkillPlayParam, int, List<Transform>, bool>))]                            // 40 SkillManager.GetAnchorPosDel
[ScriptCallback(typeof(Action<Animator, string>))]                                                    // 41 SkillManager.PlayAnimDel, BuffManager.PlayAnimDel
[ScriptCallback(typeof(Action<SkillAssetPlayer>))]                                                    // 42 SkillManager.PlayCompleteDel
[ScriptCallback(typeof(Action<int, int>))]                                                            // 43 SkillManager.HitEventDel
[ScriptCallback(typeof(Action<SkillFlyerPath, SkillPlayParam, SkillFeatureInst>))]                    // 44 SkillManager.BeginFlyerPathDel
[ScriptCallback(typeof(Func<VirtualCamera>))]                                                         // 45 SkillManager.GetVirtualCameraDel
[ScriptCallback(typeof(Func<int, GameObject>))]                                                       // 46 SkillManager.GetGameObjectByIndexDel
[ScriptCallback(typeof(Action<SkillAssetTriggerPoint>))]                                              // 47 SkillAsset.ForeachTriggerPoint
[ScriptCallback(typeof(Action<float>))]                                                               // 48 SkillFlyerPath.UpdatePathDel
[ScriptCallback(typeof(Action<MaterialPropertyBlock>))]                                               // 49 SkillFeatureMaterialInst.ForeachBlock
[ScriptCallback(typeof(Action<GameObject>))]                                                          // 50 GameObjectPool.AsyncGet, PrefabPool.Load
[ScriptCallback(typeof(Action<Dictionary<string, string>>))]                                          // 51 RichTextManager.Bind
[ScriptCallback(typeof(Action<string, float>))]                                                       // 52 TimeEvent.SetTimeEvent
[ScriptCallback(typeof(Action<ModelCameraData>))]                                                     // 53 ModelCameraBrain.OnDataChanged
[ScriptCallback(typeof(Action<AnimationClip>))]                                                       // 54 RendererEffect.Play
[ScriptCallback(typeof(Func<BuffAnchorType, GameObject, GameObject>))]                                // 55 BuffManager.GetAnchorDel
[ScriptCallback(typeof(Action<BuffPlayer>))]                                                          // 56 BuffManager.AddPlayer
[ScriptCallback(typeof(Action<SkillFeature, int>))]                                                   // 57 SkillAsset.ForeachFeature
// 58 to 95: the mini-game host's SDK listeners; registered in every build.
[ScriptCallback(typeof(Action<OnAccelerometerChangeResult>))]                                         // 58
[ScriptCallback(typeof(Action<GeneralCallbackResult>))]                                               // 59
[ScriptCallback(typeof(Action<OnBLECharacteristicValueChangeResult>))]                                // 60
[ScriptCallback(typeof(Action<OnBLEConnectionStateChangeResult>))]                                    // 61
[ScriptCallback(typeof(Action<OnBLEMTUChangeResult>))]                                                // 62
[ScriptCallback(typeof(Action<OnBLEPeripheralConnectionStateChangedResult>))]                         // 63
[ScriptCallback(typeof(Action<OnBeaconServiceChangeResult>))]                                         // 64
[ScriptCallback(typeof(Action<OnBeaconUpdateResult>))]                                                // 65
[ScriptCallback(typeof(Action<OnBluetoothAdapterStateChangeResult>))]                                 // 66
[ScriptCallback(typeof(Action<OnBluetoothDeviceFoundResult>))]                                        // 67
[ScriptCallback(typeof(Action<OnCompassChangeResult>))]                                               // 68
[ScriptCallback(typeof(Action<OnDeviceMotionChangeResult>))]                                          // 69
[ScriptCallback(typeof(Action<OnDeviceOrientationChangeResult>))]                                     // 70
[ScriptCallback(typeof(Action<ErrorResult>))]                                                         // 71
[ScriptCallback(typeof(Action<OnGyroscopeChangeResult>))]                                             // 72
[ScriptCallback(typeof(Action<OnKeyDownResult>))]                                                     // 73
[ScriptCallback(typeof(Action<OnKeyboardInputResult>))]                                               // 74
[ScriptCallback(typeof(Action<OnKeyboardHeightChangeResult>))]                                        // 75
[ScriptCallback(typeof(Action<OnMemoryWarningResult>))]                                               // 76
[ScriptCallback(typeof(Action<OnNetworkStatusChangeResult>))]                                         // 77
[ScriptCallback(typeof(Action<OnNetworkWeakChangeResult>))]                                           // 78
[ScriptCallback(typeof(Action<OnShareMessageToFriendResult>))]                                        // 79
[ScriptCallback(typeof(Action<OnShowResult>))]                                                        // 80
[ScriptCallback(typeof(Action<SocketCloseResult>))]                                                   // 81
[ScriptCallback(typeof(Action<SocketMessageResult>))]                                                 // 82
[ScriptCallback(typeof(Action<SocketOpenResult>))]                                                    // 83
[ScriptCallback(typeof(Action<OnTouchStartResult>))]                                                  // 84
[ScriptCallback(typeof(Action<OnUnhandledRejectionResult>))]                                          // 85
[ScriptCallback(typeof(Action<OnVoIPChatInterruptedResult>))]                                         // 86
[ScriptCallback(typeof(Action<OnVoIPChatMembersChangedResult>))]                                      // 87
[ScriptCallback(typeof(Action<OnVoIPChatSpeakersChangedResult>))]                                     // 88
[ScriptCallback(typeof(Action<OnVoIPChatStateChangedResult>))]                                        // 89
[ScriptCallback(typeof(Action<OnWindowResizeResult>))]                                                // 90
[ScriptCallback(typeof(Action<Action<OnAddToFavoritesResult>>))]                                      // 91
[ScriptCallback(typeof(Action<Action<OnCopyUrlResult>>))]                                             // 92
[ScriptCallback(typeof(Action<Action<OnHandoffResult>>))]                                             // 93
[ScriptCallback(typeof(Action<Action<OnShareTimelineResult>>))]                                       // 94
[ScriptCallback(typeof(Action<OnGameLiveStateChangeResult, Action<OnGameLiveStateChangeResponse>>))]  // 95
public sealed partial class DelegateFactory
{
}

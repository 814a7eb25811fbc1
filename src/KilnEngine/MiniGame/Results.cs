namespace MiniGame;

// Result records of the mini-game host's SDK events, as its listeners receive them.
// Only the types exist so far; their fields come with the SDK's bindings.

/// <summary>The SDK's accelerometer change record.</summary>
public class OnAccelerometerChangeResult { }

/// <summary>The SDK's general result record.</summary>
public class GeneralCallbackResult { }

/// <summary>The SDK's Bluetooth low-energy characteristic value change record.</summary>
public class OnBLECharacteristicValueChangeResult { }

/// <summary>The SDK's Bluetooth low-energy connection state change record.</summary>
public class OnBLEConnectionStateChangeResult { }

/// <summary>The SDK's Bluetooth low-energy transfer-unit change record.</summary>
public class OnBLEMTUChangeResult { }

/// <summary>The SDK's Bluetooth low-energy peripheral connection state change record.</summary>
public class OnBLEPeripheralConnectionStateChangedResult { }

/// <summary>The SDK's beacon service change record.</summary>
public class OnBeaconServiceChangeResult { }

/// <summary>The SDK's beacon update record.</summary>
public class OnBeaconUpdateResult { }

/// <summary>The SDK's Bluetooth adapter state change record.</summary>
public class OnBluetoothAdapterStateChangeResult { }

/// <summary>The SDK's Bluetooth device found record.</summary>
public class OnBluetoothDeviceFoundResult { }

/// <summary>The SDK's compass change record.</summary>
public class OnCompassChangeResult { }

/// <summary>The SDK's device motion change record.</summary>
public class OnDeviceMotionChangeResult { }

/// <summary>The SDK's device orientation change record.</summary>
public class OnDeviceOrientationChangeResult { }

/// <summary>The SDK's error record.</summary>
public class ErrorResult { }

/// <summary>The SDK's gyroscope change record.</summary>
public class OnGyroscopeChangeResult { }

/// <summary>The SDK's key down record.</summary>
public class OnKeyDownResult { }

/// <summary>The SDK's keyboard input record.</summary>
public class OnKeyboardInputResult { }

/// <summary>The SDK's keyboard height change record.</summary>
public class OnKeyboardHeightChangeResult { }

/// <summary>The SDK's memory warning record.</summary>
public class OnMemoryWarningResult { }

/// <summary>The SDK's network status change record.</summary>
public class OnNetworkStatusChangeResult { }

/// <summary>The SDK's weak network change record.</summary>
public class OnNetworkWeakChangeResult { }

/// <summary>The SDK's share message to friend record.</summary>
public class OnShareMessageToFriendResult { }

/// <summary>The SDK's show record.</summary>
public class OnShowResult { }

/// <summary>The SDK's socket task close record.</summary>
public class SocketCloseResult { }

/// <summary>The SDK's socket task message record.</summary>
public class SocketMessageResult { }

/// <summary>The SDK's socket open record.</summary>
public class SocketOpenResult { }

/// <summary>The SDK's touch start record.</summary>
public class OnTouchStartResult { }

/// <summary>The SDK's unhandled rejection record.</summary>
public class OnUnhandledRejectionResult { }

/// <summary>The SDK's voice chat interrupted record.</summary>
public class OnVoIPChatInterruptedResult { }

/// <summary>The SDK's voice chat members changed record.</summary>
public class OnVoIPChatMembersChangedResult { }

/// <summary>The SDK's voice chat speakers changed record.</summary>
public class OnVoIPChatSpeakersChangedResult { }

/// <summary>The SDK's voice chat state changed record.</summary>
public class OnVoIPChatStateChangedResult { }

/// <summary>The SDK's window resize record.</summary>
public class OnWindowResizeResult { }

/// <summary>The SDK's add to favourites record.</summary>
public class OnAddToFavoritesResult { }

/// <summary>The SDK's copy link record.</summary>
public class OnCopyUrlResult { }

/// <summary>The SDK's hand-off record.</summary>
public class OnHandoffResult { }

/// <summary>The SDK's share to the feed record.</summary>
public class OnShareTimelineResult { }

/// <summary>The SDK's game-live state change record.</summary>
public class OnGameLiveStateChangeResult { }

/// <summary>The SDK's answer to a game-live state change record.</summary>
public class OnGameLiveStateChangeResponse { }

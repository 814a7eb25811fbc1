namespace MiniHost;

// Result records of the mini-game host's SDK events, as its listeners receive them.
// Only the types exist so far; their fields come with the SDK's bindings.

/// <summary>The SDK's accelerometer change record.</summary>
public class AccelerometerChangeResult { }

/// <summary>The SDK's general result record.</summary>
public class GeneralCallbackResult { }

/// <summary>The SDK's Bluetooth low-energy characteristic value change record.</summary>
public class BLECharacteristicValueChangeResult { }

/// <summary>The SDK's Bluetooth low-energy connection state change record.</summary>
public class BLEConnectionStateChangeResult { }

/// <summary>The SDK's Bluetooth low-energy transfer-unit change record.</summary>
public class BLEMTUChangeResult { }

/// <summary>The SDK's Bluetooth low-energy peripheral connection state change record.</summary>
public class BLEPeripheralConnectionStateChangedResult { }

/// <summary>The SDK's beacon service change record.</summary>
public class BeaconServiceChangeResult { }

/// <summary>The SDK's beacon update record.</summary>
public class BeaconUpdateResult { }

/// <summary>The SDK's Bluetooth adapter state change record.</summary>
public class BluetoothAdapterStateChangeResult { }

/// <summary>The SDK's Bluetooth device found record.</summary>
public class BluetoothDeviceFoundResult { }

/// <summary>The SDK's compass change record.</summary>
public class CompassChangeResult { }

/// <summary>The SDK's device motion change record.</summary>
public class DeviceMotionChangeResult { }

/// <summary>The SDK's device orientation change record.</summary>
public class DeviceOrientationChangeResult { }

/// <summary>The SDK's error record.</summary>
public class ErrorResult { }

/// <summary>The SDK's gyroscope change record.</summary>
public class GyroscopeChangeResult { }

/// <summary>The SDK's key down record.</summary>
public class KeyDownResult { }

/// <summary>The SDK's keyboard input record.</summary>
public class KeyboardInputResult { }

/// <summary>The SDK's keyboard height change record.</summary>
public class KeyboardHeightChangeResult { }

/// <summary>The SDK's memory warning record.</summary>
public class MemoryWarningResult { }

/// <summary>The SDK's network status change record.</summary>
public class NetworkStatusChangeResult { }

/// <summary>The SDK's weak network change record.</summary>
public class NetworkWeakChangeResult { }

/// <summary>The SDK's share message to friend record.</summary>
public class ShareMessageToFriendResult { }

/// <summary>The SDK's show record.</summary>
public class ShowResult { }

/// <summary>The SDK's socket task close record.</summary>
public class SocketTaskCloseResult { }

/// <summary>The SDK's socket task message record.</summary>
public class SocketTaskMessageResult { }

/// <summary>The SDK's socket open record.</summary>
public class SocketOpenResult { }

/// <summary>The SDK's touch start record.</summary>
public class TouchStartResult { }

/// <summary>The SDK's unhandled rejection record.</summary>
public class UnhandledRejectionResult { }

/// <summary>The SDK's voice chat interrupted record.</summary>
public class VoipChatInterruptedResult { }

/// <summary>The SDK's voice chat members changed record.</summary>
public class VoipChatMembersChangedResult { }

/// <summary>The SDK's voice chat speakers changed record.</summary>
public class VoipChatSpeakersChangedResult { }

/// <summary>The SDK's voice chat state changed record.</summary>
public class VoipChatStateChangedResult { }

/// <summary>The SDK's window resize record.</summary>
public class WindowResizeResult { }

/// <summary>The SDK's add to favourites record.</summary>
public class AddToFavoritesResult { }

/// <summary>The SDK's copy link record.</summary>
public class CopyUrlResult { }

/// <summary>The SDK's hand-off record.</summary>
public class HandoffResult { }

/// <summary>The SDK's share to the feed record.</summary>
public class ShareTimelineResult { }

/// <summary>The SDK's game-live state change record.</summary>
public class GameLiveStateChangeResult { }

/// <summary>The SDK's answer to a game-live state change record.</summary>
public class GameLiveStateChangeResponse { }

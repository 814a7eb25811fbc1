namespace MiniGame;

/// <summary>Base of the mini-game host SDK's facade.</summary>
public abstract class MiniGameBase { }

/// <summary>
/// The mini-game host SDK's facade: clipboard, sharing, memory and launch options. These services
/// exist only inside a mini-game host; on the desktop every call fails with a clear error.
/// </summary>
public sealed class MiniGameSDK : MiniGameBase
{
    MiniGameSDK() { }

    static InvalidOperationException NoHost(string call) =>
        new($"{call}: the program does not run inside a mini-game host");

    public static void SetClipboardData(SetClipboardDataOption option) => throw NoHost(nameof(SetClipboardData));

    public static void ShareAppMessage(ShareAppMessageOption option) => throw NoHost(nameof(ShareAppMessage));

    public static void TriggerGC() => throw NoHost(nameof(TriggerGC));

    public static void OnMemoryWarning(Action<OnMemoryWarningResult> listener) => throw NoHost(nameof(OnMemoryWarning));

    public static void OffMemoryWarning(Action<OnMemoryWarningResult> listener) => throw NoHost(nameof(OffMemoryWarning));

    public static LaunchOptionsGame GetLaunchOptionsSync() => throw NoHost(nameof(GetLaunchOptionsSync));

    public static object GetSystemInfoSync() => throw NoHost(nameof(GetSystemInfoSync));
}

/// <summary>What to put on the host's clipboard.</summary>
public sealed class SetClipboardDataOption
{
    public string Data { get; set; } = "";
}

/// <summary>The message shared through the host.</summary>
public sealed class ShareAppMessageOption
{
    public string Query { get; set; } = "";
}

/// <summary>The options the host started the game with.</summary>
public sealed class LaunchOptionsGame
{
    public Dictionary<string, string> Query { get; set; } = new();
}

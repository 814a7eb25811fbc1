using System.Text.Json;
using System.Text.Json.Serialization;

namespace KilnEngine;

/// <summary>How a simulated payment ends.</summary>
public enum SimulatedPayResult { Success, Cancel, Fail }

/// <summary>
/// What the desktop channel SDK simulates: the accounts that log in, injected failures, the
/// payment outcome and the exit dialog. Read from a small JSON file; a missing file gives these defaults.
/// </summary>
public sealed class DesktopChannelSdkSettings
{
    public int ChannelType { get; set; } = 1;
    public string UserId { get; set; } = "10001";
    public string UserName { get; set; } = "desktop";
    /// <summary>The account that a switch of account logs in with next (switching again goes back).</summary>
    public string SwitchUserId { get; set; } = "10002";
    public string SwitchUserName { get; set; } = "desktop-2";
    /// <summary>When set, initialisation fails with this message.</summary>
    public string? InitFailure { get; set; }
    /// <summary>How many login attempts fail before one succeeds; a negative number fails them all.</summary>
    public int LoginFailures { get; set; }
    public SimulatedPayResult PayResult { get; set; } = SimulatedPayResult.Success;
    /// <summary>The token a login hands out; when unset, a fresh random one each time (a test sets it to look for it in the logs).</summary>
    public string? LoginToken { get; set; }
    /// <summary>The receipt a successful payment hands out; when unset, a fresh random one each time.</summary>
    public string? PayReceipt { get; set; }
    public bool HasExitDialog { get; set; } = true;
    /// <summary>The simulated player's answer to the channel's exit dialog.</summary>
    public bool ExitConfirmed { get; set; } = true;

    /// <summary>The settings file of the desktop program, in the user data folder.</summary>
    public static string DefaultPath => Path.Combine(Application.UserDataFolder, "channel-sdk.json");

    static readonly JsonSerializerOptions options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>Reads the file; a missing file gives the defaults, an unreadable one too, with a warning.</summary>
    public static DesktopChannelSdkSettings Load(string path)
    {
        if (!File.Exists(path)) return new DesktopChannelSdkSettings();
        try
        {
            return JsonSerializer.Deserialize<DesktopChannelSdkSettings>(File.ReadAllText(path), options) ?? new DesktopChannelSdkSettings();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"desktop channel SDK: unreadable settings {path}: {e.Message}");
            return new DesktopChannelSdkSettings();
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, options);
}

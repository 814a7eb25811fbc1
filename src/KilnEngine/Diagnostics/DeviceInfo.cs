using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace KilnEngine;

/// <summary>
/// Facts about the device the program runs on: an identifier that stays the same across runs,
/// the model name, the battery level, processor, memory, graphics device and display. Read from
/// the operating system; neutral where it does not tell. The graphics and display figures are
/// filled by the window's backend once it has a device, and stay neutral ("Null Device", 0)
/// without one.
/// </summary>
public static class DeviceInfo
{
    static string? uniqueId;
    static string? model;

    /// <summary>
    /// A stable identifier of this machine for this program: a digest of the system's machine id,
    /// never the id itself (which other programs share). The empty text where there is none.
    /// </summary>
    public static string DeviceUniqueIdentifier => uniqueId ??= ReadUniqueId();

    /// <summary>The machine's product name, or "PC" where the system does not tell.</summary>
    public static string DeviceModel => model ??= ReadModel();

    /// <summary>The battery's charge from 0 to 1, or -1 without a battery or where the system does not tell.</summary>
    public static float BatteryLevel => ReadBatteryLevel();

    static string ReadUniqueId()
    {
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            string? id = ReadLine(file);
            if (!string.IsNullOrEmpty(id))
                return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("kiln-device:" + id)))[..40];
        }
        return "";
    }

    static string ReadModel()
    {
        string? name = ReadLine("/sys/devices/virtual/dmi/id/product_name");
        return string.IsNullOrWhiteSpace(name) ? "PC" : name;
    }

    static float ReadBatteryLevel()
    {
        try
        {
            if (!Directory.Exists("/sys/class/power_supply")) return -1f;
            foreach (var dir in Directory.EnumerateDirectories("/sys/class/power_supply", "BAT*"))
                if (ReadLine(Path.Combine(dir, "capacity")) is string c && int.TryParse(c, out int percent))
                    return Math.Clamp(percent, 0, 100) / 100f;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return -1f;
    }

    static string? ReadLine(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    static string? processorType;

    /// <summary>The processor's model name, or its architecture where the system does not say.</summary>
    public static string ProcessorType => processorType ??= ReadProcessorType();

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Memory the process may use, in megabytes (the machine's memory unless a limit applies).</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string GraphicsDeviceName { get; internal set; } = "Null Device";
    public static string GraphicsDeviceVendor { get; internal set; } = "";
    /// <summary>The graphics API and its version, e.g. "OpenGL 4.5".</summary>
    public static string GraphicsDeviceVersion { get; internal set; } = "NULL 1.0";
    /// <summary>Graphics memory in megabytes; 0 when the driver does not tell.</summary>
    public static int GraphicsMemorySize { get; internal set; }
    /// <summary>Shader capability: 20, 30, 40 or 50; 0 without a device.</summary>
    public static int GraphicsShaderLevel { get; internal set; }

    /// <summary>The display's current mode; the window's size and 60 Hz without a display.</summary>
    public static int DisplayWidth { get; internal set; }
    public static int DisplayHeight { get; internal set; }
    public static int DisplayRefreshRate { get; internal set; } = 60;

    /// <summary>Graphics memory in use in bytes, where the driver tells; null otherwise.</summary>
    internal static Func<long>? GraphicsMemoryInUse { get; set; }

    /// <summary>The company of the program (its entry assembly), as the build names it.</summary>
    public static string CompanyName =>
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyCompanyAttribute>()?.Company ?? "";

    /// <summary>Version of the engine layer.</summary>
    public static string EngineVersion => typeof(Engine).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The user's language in English ("English", "ChineseSimplified", ...), from the locale settings.</summary>
    public static string SystemLanguage => LanguageOf(FirstSet("LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE"));

    static string? FirstSet(params string[] names)
    {
        foreach (var n in names)
            if (Environment.GetEnvironmentVariable(n) is { Length: > 0 } v) return v;
        return null;
    }

    internal static string LanguageOf(string? locale)
    {
        if (string.IsNullOrEmpty(locale) || locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal)) return "English";
        string l = locale.Split('.', '@', ':')[0].Replace('-', '_').ToLowerInvariant();
        string lang = l.Split('_')[0];
        return lang switch
        {
            "zh" => l is "zh_tw" or "zh_hk" or "zh_mo" || l.Contains("hant") ? "ChineseTraditional" : "ChineseSimplified",
            "en" => "English", "ja" => "Japanese", "ko" => "Korean", "fr" => "French", "de" => "German",
            "es" => "Spanish", "pt" => "Portuguese", "it" => "Italian", "ru" => "Russian", "th" => "Thai",
            "vi" => "Vietnamese", "id" => "Indonesian", "ar" => "Arabic", "tr" => "Turkish", "pl" => "Polish",
            "nl" => "Dutch", "sv" => "Swedish", "uk" => "Ukrainian",
            _ => "Unknown",
        };
    }

    /// <summary>The shader level for a shading-language version (major * 100 + minor, e.g. 450).</summary>
    internal static int ShaderLevelOf(int glslVersion) => glslVersion switch
    {
        >= 400 => 50,
        >= 330 => 40,
        >= 130 => 30,
        > 0 => 20,
        _ => 0,
    };

    static string ReadProcessorType()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo"))
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                    if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is int i and >= 0)
                        return line[(i + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }
}

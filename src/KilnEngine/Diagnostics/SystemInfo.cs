using System.Reflection;
using System.Runtime.InteropServices;

namespace KilnEngine;

/// <summary>
/// Facts about the machine: processor, memory, graphics device and display. Processor and memory
/// come from the operating system; the graphics and display figures are filled by the window's
/// backend once it has a device, and stay neutral ("Null Device", 0) without one.
/// </summary>
public static class SystemInfo
{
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

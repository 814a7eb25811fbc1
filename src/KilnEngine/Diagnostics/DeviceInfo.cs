using System.Security.Cryptography;
using System.Text;

namespace KilnEngine;

/// <summary>
/// Facts about the device the program runs on: an identifier that stays the same across runs,
/// the model name and the battery level. Read from the operating system; neutral where it does not tell.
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
}

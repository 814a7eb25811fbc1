using System.Text.Json;
using System.Text.Json.Nodes;

namespace KilnEngine;

/// <summary>A key-value store of ints, floats and strings, kept in the persistent data folder.</summary>
public static class Prefs
{
    static JsonObject? data;
    static string? loadedFrom;

    static string FilePath => Path.Combine(Application.PersistentDataPath, "prefs.json");

    static JsonObject Data
    {
        get
        {
            string path = FilePath;
            if (data != null && loadedFrom == path) return data;
            loadedFrom = path;
            try { data = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject : null; }
            catch (Exception e) when (e is IOException or JsonException) { EngineLog.Warning($"Prefs: unreadable {path}: {e.Message}"); data = null; }
            return data ??= new JsonObject();
        }
    }

    public static void SetInt(string key, int value) { Data[key] = new JsonObject { ["i"] = value }; Save(); }
    public static void SetFloat(string key, float value) { Data[key] = new JsonObject { ["f"] = value }; Save(); }
    public static void SetString(string key, string value) { Data[key] = new JsonObject { ["s"] = value }; Save(); }

    public static int GetInt(string key, int defaultValue = 0) => Data[key]?["i"]?.GetValue<int>() ?? defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Data[key]?["f"]?.GetValue<float>() ?? defaultValue;
    public static string GetString(string key, string defaultValue = "") => Data[key]?["s"]?.GetValue<string>() ?? defaultValue;

    public static bool HasKey(string key) => Data.ContainsKey(key);
    public static void DeleteKey(string key) { if (Data.Remove(key)) Save(); }
    public static void DeleteAll() { Data.Clear(); Save(); }

    /// <summary>Writes the store to disk (a temporary file moved into place, so a crash never leaves half a file).</summary>
    public static void Save()
    {
        string path = FilePath, tmp = path + ".tmp";
        File.WriteAllText(tmp, Data.ToJsonString());
        File.Move(tmp, path, overwrite: true);
    }

    internal static void Reset() { data = null; loadedFrom = null; }
}

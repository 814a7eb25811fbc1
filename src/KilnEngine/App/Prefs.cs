using System.Text.Json;
using System.Text.Json.Nodes;

namespace KilnEngine;

/// <summary>A key-value store of ints, floats and strings, kept in the persistent data folder.</summary>
public static class Prefs
{
    /// <summary>The store as a context read it, and the file it came from.</summary>
    internal sealed class Loaded
    {
        public JsonObject? Data;
        public string? From;
    }

    static string FilePath => Path.Combine(Application.PersistentDataFolder, "prefs.json");

    static JsonObject Data
    {
        get
        {
            var loaded = EngineContext.Current.Prefs;
            string path = FilePath;
            if (loaded.Data != null && loaded.From == path) return loaded.Data;
            loaded.From = path;
            try { loaded.Data = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject : null; }
            catch (Exception e) when (e is IOException or JsonException) { EngineLog.Warning($"Prefs: unreadable {path}: {e.Message}"); loaded.Data = null; }
            return loaded.Data ??= new JsonObject();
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
}

using KilnEngine;

namespace Game
{
    /// The script-facing wrapper of the platform's preference store; arguments and results pass unchanged.
    /// (The mini-game build would keep them elsewhere; in this build, where RunTimeDetails.IsWXGame is
    /// false, every call goes to the platform store.)
    public static class PlayerPrefs
    {
        public static void SetInt(string key, int value) => Prefs.SetInt(key, value);

        public static int GetInt(string key) => GetInt(key, 0);

        public static int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);

        public static void SetString(string key, string value) => Prefs.SetString(key, value);

        public static string GetString(string key) => GetString(key, "");

        public static string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);

        public static bool HasKey(string key) => Prefs.HasKey(key);

        public static void SetFloat(string key, float value) => Prefs.SetFloat(key, value);

        public static float GetFloat(string key, float defaultValue) => Prefs.GetFloat(key, defaultValue);

        public static void DeleteKey(string key) => Prefs.DeleteKey(key);

        public static void DeleteAll() => Prefs.DeleteAll();
    }
}

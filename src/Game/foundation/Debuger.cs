using KilnEngine;

namespace Game
{
    // The spelling "Debuger" is the script-facing name and is kept on purpose.
    public static class Debuger
    {
        /// Set by the Lua host: turns a message into the message with the Lua call stack.
        internal static System.Func<string, string>? LuaTraceback;

        [ProcessStateReset]
        internal static void ResetForTests() => LuaTraceback = null;

        public static void Log(object message) => EngineLog.Info(message);

        public static void LogError(object message) => EngineLog.Error(message);

        public static void LuaLogError(string message) => LuaLogError(message, null);

        public static void LuaLogError(string message, EngineObject? context)
        {
            string text = LuaTraceback?.Invoke(message) ?? message;
            EngineLog.Error(text, context);
        }
    }
}

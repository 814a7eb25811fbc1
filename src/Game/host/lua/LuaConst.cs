using KilnEngine;

namespace Game
{
    /// The host's constant set, fixed when the class initialises.
    public static class LuaConst
    {
        public static readonly string BundlePath = "Game/LuaBundles/LuaBundleJit";
        public static readonly string osDir = "Android";
        // Development builds only; nothing in this build reads it.
        public static readonly string luaDir = Application.DataPath + "/Game/Lua";
        public static readonly string luaResDir = string.Format("{0}/{1}/Lua", Application.PersistentDataFolder, osDir);
        // Remote debugger folder; the debugger is off.
        public static readonly string zbsDir = luaResDir + "/mobdebug/";
        public static readonly bool openLuaSocket = true;
        // Off: each loaded chunk is named after the name that was asked for.
        public static readonly bool openLuaDebugger = false;
    }
}

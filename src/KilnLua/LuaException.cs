namespace KilnLua;

/// <summary>A script error: the script's message, with position and traceback where Lua gave them.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
}

/// <summary>A wrong argument to a C# function called from Lua; its message is the script-facing text.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }
}

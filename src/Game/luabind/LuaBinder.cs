using KilnLua;

// Global namespace: the registry is named without a namespace.

/// Declares the whole script interface on a fresh Lua state in one ordered pass.
/// Holds no declarations yet: the bindings land with their own work.
public static class LuaBinder
{
    public static void Bind(LuaState L)
    {
    }
}

using System.Diagnostics;
using Game.LuaWraps;
using KilnEngine;
using KilnLua;

// Global namespace: the registry is named without a namespace.

/// Declares the whole script interface on a fresh Lua state in one ordered pass.
/// Each step's order lives in its declaration table (src/Game/luawraps/tables/<Step>.luabind), from
/// which the build generates Bind_<Step> with the type bindings and the callback constructors; a
/// "pending" line in a table keeps the place of a registration still to come.
public static partial class LuaBinder
{
    public static void Bind(LuaState L)
    {
        long t0 = Stopwatch.GetTimestamp();
        LuaFrame.InstallTraits();

        // The order is part of the script interface: a class table made early as a script base is
        // filled by its own declaration later, and a module named like a class shares its table.
        L.BeginModule(null);
        Bind_Root(L);           // the crash reporter's library, in the global table
        Bind_KilnEngine(L);
        Bind_Game(L);
        Bind_KilnCamera(L);     // the virtual-camera package
        Bind_System(L);         // the language library
        Bind_Vantor(L);
        Bind_Lumora(L);
        Bind_MiniGame(L);       // the mini-game host SDK
        Bind_RootCallbacks(L);  // the crash reporter's callback constructor
        L.EndModule();
        Bind_Preload(L);        // four engine types declared on first require

        float elapsed = (float)Stopwatch.GetElapsedTime(t0).TotalSeconds;
        EngineLog.Info(string.Format("Register lua type cost time: {0}", elapsed));
    }

    /// Adds the test scripts' input entries (KilnEngine.Input.SimulateClick) to a bound state: the
    /// program does so only when it runs with --test-input.
    public static void BindTestInput(LuaState L)
    {
        L.BeginModule(null);
        Bind_TestInput(L);
        L.EndModule();
    }
}

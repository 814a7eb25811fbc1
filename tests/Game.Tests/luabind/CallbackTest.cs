using System.Runtime.InteropServices;
using KilnLua;
using static KilnLua.Native.LuaApi;

namespace Game.Tests.luabind;

/// <summary>
/// A Lua state with the callback factory set up. Scripts report through probe(...), whose
/// arguments are recorded in <see cref="Probes"/>; <see cref="Fn"/> compiles a script function.
/// </summary>
public abstract unsafe class CallbackTest : GameTest
{
    public static readonly List<object?[]> Probes = new();

    protected readonly LuaState Lua;

    protected CallbackTest()
    {
        Probes.Clear();
        DelegateFactory.Init();
        Lua = new LuaState { DelegateCreator = LuaCallbackRuntime.ConvertFromScript };
        Lua.BeginModule(null);
        Lua.RegFunction("probe", &ProbeFn);
        Lua.EndModule();
    }

    /// <summary>A script function: <paramref name="source"/> is an expression yielding it.</summary>
    protected LuaFunction Fn(string source) => Lua.DoString<LuaFunction>("return " + source)!;

    protected LuaTable Table(string source) => Lua.DoString<LuaTable>("return " + source)!;

    protected int Top => lua_gettop(Lua.L);

    public override void Dispose()
    {
        Lua.Dispose();
        base.Dispose();
    }

    [UnmanagedCallersOnly]
    static int ProbeFn(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            int n = lua_gettop(L);
            var args = new object?[n];
            for (int i = 1; i <= n; i++) args[i - 1] = s.ToVariant(i);
            Probes.Add(args);
            return 0;
        }
        catch (Exception e) { return s.Raise(e); }
    }
}

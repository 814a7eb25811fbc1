using System.Diagnostics;
using System.Runtime.InteropServices;
using KilnLua;
using static KilnLua.Native.LuaApi;

namespace Kiln.Bench;

/// <summary>An object bound through a generated binding: a method of two numbers, a variable, an overloaded method.</summary>
public sealed class BindTarget
{
    public double Value = 1;
    public double Add(double a, double b) => a + b;
    public double Pick(string a, string b) => 1;
    public double Pick(bool a, bool b) => 2;
    public double Pick(double a, double b) => a + b;
    public override string ToString() => "target";
}

public static partial class BindingBinder { }

/// <summary>
/// The cost of calling through the generated bindings with all their checks, next to raw-call (a
/// C# function Lua calls directly, without checks or error boundary) in the same run.
/// </summary>
public static unsafe class BindingBench
{
    const int Calls = 5_000_000;
    // The median of several rounds taken in turns, as in the interop group: the machine is shared and noisy.
    const int Rounds = 7;

    public static void Run()
    {
        using var st = new LuaState();
        st.BeginModule(null);
        BindingBinder.Bind_Bench(st);
        st.EndModule();
        var s = st.Stack;
        s.PushString("rawAdd");
        s.PushRawFunction(&RawAdd);
        lua_rawset(st.L, LUA_GLOBALSINDEX);
        st.SetGlobal("target", new BindTarget());
        // The game's own bindings too: a node's world position and get-component by type handle.
        LuaBinder.Bind(st);
        var node = new KilnEngine.GameObject("bench node");
        node.Transform.Position = new KilnEngine.Vector3(1, 2, 3);
        node.AddComponent<KilnEngine.SoundListener>();
        st.SetGlobal("node", node);
        // A scene-placed manager found through its singleton entry, and a follower's offset written.
        new KilnEngine.GameObject("bench audio").AddComponent<Game.AudioManager>();
        var follower = new KilnEngine.GameObject("bench follower").AddComponent<Game.TransformByTarget>();
        st.SetGlobal("follower", follower);
        s.PushString("nativeMethod");
        s.PushRawFunction(NativeMethod());
        lua_rawset(st.L, LUA_GLOBALSINDEX);
        st.DoString("""
            local target = target
            Bench.BindTarget.NativeAdd = nativeMethod
            cases = {}
            function cases.raw(n) local f, x = rawAdd, 0 for i = 1, n do x = f(i, x) end return x end
            function cases.native(n) local o, x = target, 0 for i = 1, n do x = o:NativeAdd(i, x) end return x end
            function cases.method(n) local o, x = target, 0 for i = 1, n do x = o:Add(i, x) end return x end
            function cases.get(n) local o, x = target, 0 for i = 1, n do x = x + o.Value end return x end
            function cases.overload(n) local o, x = target, 0 for i = 1, n do x = o:Pick(i, x) end return x end
            function cases.position(n) local t, x = node.Transform, 0 for i = 1, n do x = x + t.Position.x end return x end
            -- Singleton is the entry's (the manager's script base): looked up through the base chain each call.
            local audio = Game.AudioManager
            function cases.singleton(n) local x = 0 for i = 1, n do if audio.Singleton() ~= nil then x = x + 1 end end return x end
            -- One vector table whose axes change every write, as a script moving an offset would.
            local offset = { x = 0, y = 0.5, z = -1 }
            function cases.offset(n)
              local o, v = follower, offset
              for i = 1, n do v.x = i o.PositionOffset = v end
              return v.x
            end
            local listener = typeof(KilnEngine.SoundListener)
            function cases.getcomponent(n)
              local o, x = node, 0
              for i = 1, n do if o:GetComponent(listener) then x = x + 1 end end
              return x
            end
            """, "bench");
        Loops(st, ("raw-call", "raw"), ("native-method", "native"), ("method-call", "method"), ("property-get", "get"), ("overload-call", "overload"),
            ("transform-position-get", "position"), ("gameobject-getcomponent", "getcomponent"),
            ("singleton-get", "singleton"), ("offset-set", "offset"));
        // Both wrote what the script gave: the last offset is the last loop's.
        if (Game.AudioManager.Singleton == null || follower.PositionOffset != new KilnEngine.Vector3(Calls, 0.5f, -1))
            throw new InvalidOperationException("singleton-get or offset-set did not reach the host: " + follower.PositionOffset);
    }

    static void Loops(LuaState st, params (string name, string fn)[] cases)
    {
        var fns = cases.Select(c => st.DoString<LuaFunction>($"return cases.{c.fn}")!).ToArray();
        var s = st.Stack;
        Measure.MedianOfRounds(Rounds, Calls, cases.Select((c, i) => (c.name, (Action)(() =>
        {
            int top = fns[i].BeginPCall();
            s.PushNumber(Calls);
            fns[i].PCall(1, 1, top);
            fns[i].EndPCall(top);
        }))).ToArray());
        foreach (var f in fns) f.Dispose();
    }

    // native-method: method-call's checks written in C and called the same way (the argument
    // count, the object's handle through the interop layer's own test, two numbers): the limit of
    // a fully checked method call through the Lua C API, without the C# side.
    static delegate* unmanaged<nint, int> NativeMethod()
    {
        var lib = NativeCode.Load("""
            typedef struct lua_State lua_State;
            extern int lua_gettop(lua_State *L);
            extern double lua_tonumberx(lua_State *L, int idx, int *isnum);
            extern void lua_pushnumber(lua_State *L, double n);
            extern int luaL_error(lua_State *L, const char *fmt, ...);
            static int (*tohandle)(lua_State *L, int idx);
            void native_method_init(int (*f)(lua_State *, int)) { tohandle = f; }
            int native_method(lua_State *L)
            {
                int a, b;
                double x;
                if (lua_gettop(L) != 3) return luaL_error(L, "no overload for method takes '%d' arguments", lua_gettop(L));
                if (tohandle(L, 1) <= 0) return luaL_error(L, "BindTarget expected");
                x = lua_tonumberx(L, 2, &a) + lua_tonumberx(L, 3, &b);
                if (!a || !b) return luaL_error(L, "number expected");
                lua_pushnumber(L, x);
                return 1;
            }
            """);
        var layer = NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, "libkilnlua.so"));
        var init = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(lib, "native_method_init");
        init(NativeLibrary.GetExport(layer, "kiln_tohandle"));
        return NativeCode.Function(lib, "native_method");
    }

    // raw-call: no checks at all; Lua calls it directly.
    [UnmanagedCallersOnly]
    static int RawAdd(nint L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }
}

/*
 * Times the same two crossings as the interop group through NLua: a Lua loop that calls a C#
 * method, and a C# loop that calls a Lua function. Both go through InteropBench.CSharpLoop, so
 * rounds, warm-up and output lines match that group's.
 */
namespace Kiln.Bench;

/// <summary>The same two crossings through NLua, for comparison.</summary>
public static class NLuaBench
{
    public sealed class Target
    {
        public double Add(double a, double b) => a + b;
    }

    public static void Run(int calls, int pcalls)
    {
        using var lua = new NLua.Lua();
        var target = new Target();
        lua.RegisterFunction("add", target, typeof(Target).GetMethod(nameof(Target.Add)));
        lua.DoString("""
            function loop(n)
              local x = 0
              for i = 1, n do x = add(i, x) end
              return x
            end
            function ladd(a, b) return a + b end
            """);
        var loop = lua.GetFunction("loop");
        InteropBench.CSharpLoop("nlua-call", calls, () => { loop.Call(calls); return 0; });

        var ladd = lua.GetFunction("ladd");
        InteropBench.CSharpLoop("nlua-pcall", pcalls, () =>
        {
            double x = 0;
            // Call returns boxed results, and the unboxing needs an exact double. x starts as a
            // double, and in Lua 5.4 an integer plus a float gives a float, so it holds.
            for (int i = 0; i < pcalls; i++) x = (double)ladd.Call(i, x)[0];
            return x;
        });
    }
}

/*
 * Times calls from C# into tiny Lua functions, once through a protected call and three times
 * through typed delegates. Run prepares one Lua state with its functions and delegates, then hands
 * the loops to Loops for measuring; they share that state, so they must finish before Run disposes
 * it.
 */
using System.Diagnostics;
using KilnLua;

namespace Kiln.Bench;

/// <summary>Invoking typed callbacks that script functions made, next to the interop layer's plain protected call.</summary>
public static class CallbackBench
{
    /// <summary>
    /// Both the length of each loop and the count given to Measure, so a body must make exactly
    /// this many calls.
    /// </summary>
    const int Calls = 5_000_000;
    const int Rounds = 5;

    public static void Run()
    {
        DelegateFactory.Init();
        using var st = new LuaState { DelegateCreator = LuaCallbackRuntime.ConvertFromScript };
        st.DoString("""
            function add(a, b) return a + b end
            function addSelf(self, a, b) return a + b end
            function yes() return true end
            """, "bench");
        using var add = st.GetFunction("add")!;
        using var self = st.DoString<LuaTable>("return {}")!;
        var invoke = (Action<int, int>)DelegateFactory.CreateDelegate(typeof(Action<int, int>), add);
        // The table fills the script's self parameter, leaving i and 1 for a and b.
        var invokeSelf = (Action<int, int>)DelegateFactory.CreateDelegate(typeof(Action<int, int>), st.GetFunction("addSelf"), self);
        var result = (Func<bool>)DelegateFactory.CreateDelegate(typeof(Func<bool>), st.GetFunction("yes"));

        Loops(
            ("pcall", () =>
            {
                double x = 0;
                // Each result feeds the next call, ending at 12,499,997,500,000: beyond int, but
                // exact in a double.
                for (int i = 0; i < Calls; i++) x = add.Invoke<double, double, double>(i, x);
                return x;
            }),
            ("callback-invoke", () =>
            {
                // Action has no result, so the script's sum is dropped.
                for (int i = 0; i < Calls; i++) invoke(i, 1);
                return 0;
            }),
            ("callback-invoke-self", () =>
            {
                for (int i = 0; i < Calls; i++) invokeSelf(i, 1);
                return 0;
            }),
            ("callback-result", () =>
            {
                int n = 0;
                for (int i = 0; i < Calls; i++) if (result()) n++;
                return n;
            }));
    }

    static void Loops(params (string name, Func<double> body)[] cases) =>
        Measure.MedianOfRounds(Rounds, Calls, cases.Select(c => (c.name, (Action)(() => c.body()))).ToArray());
}

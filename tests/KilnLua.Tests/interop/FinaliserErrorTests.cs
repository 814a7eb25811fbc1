using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using static KilnLua.Native.LuaApi;

namespace KilnLua.Tests;

/// <summary>
/// A script's finaliser that raises while a collection step runs inside one of the host's own
/// calls (a push from C#, at the top or inside a C# function a script called). Raised there, the
/// error would unwind into .NET and end the process; it is kept instead and raised where a
/// script can take it: in the script that called the C# function, or as the next call into Lua
/// from C#, which fails with it.
/// </summary>
public unsafe class FinaliserErrorTests
{
    // Userdata whose finalisers raise, left for the collector.
    const string Raisers = """
        for i = 1, 20 do
          local p = newproxy(true)
          getmetatable(p).__gc = function() error("finaliser " .. i .. " says no") end
        end
        """;

    const int Rounds = 400_000;

    static LuaState NewState()
    {
        var st = Fns.NewState();
        st.BeginModule(null);
        st.RegFunction("churn", &Churn);
        st.EndModule();
        return st;
    }

    static int churned;

    // churn(n): pushes n strings from C#, dropping each; returns n.
    [UnmanagedCallersOnly]
    static int Churn(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            int n = (int)s.CheckNumber(1);
            for (int i = 0; i < n; i++)
            {
                s.PushString("churned " + i);
                s.Pop();
            }
            churned++;
            s.PushNumber(n);
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    // Each is one kind of the host's own allocation, made Rounds times from C# with nothing of Lua
    // running. The loader parses under its own protection: a finaliser that raises in a step of the
    // parser fails that load, with the finaliser's error.
    static readonly Dictionary<string, Action<LuaState, int>> Allocations = new()
    {
        ["strings"] = (st, i) => st.Stack.PushString("host " + i),
        ["tables"] = (st, i) => st.Stack.NewTable(0, 2),
        ["object handles"] = (st, i) => st.Stack.PushObject(new StringBuilder()),
        ["64-bit integers"] = (st, i) => st.Stack.PushInt64(i),
        ["vectors"] = (st, i) => st.Stack.PushVector3(new Vector3(i, 1, 2)),
        ["functions"] = (st, i) => st.Stack.PushFunction(&Fns.Add),
        ["numbers made text"] = (st, i) => { st.Stack.PushNumber(i + 0.5); st.Stack.ToStringValue(-1); },
        ["error messages"] = (st, i) => st.Stack.Raise(new InvalidOperationException("no " + i)),
        ["tracebacks"] = (st, i) => { fixed (byte* p = Encoding.UTF8.GetBytes("where " + i + "\0")) luaL_traceback(st.L, st.L, p, 0); },
        ["chunks"] = (st, i) => st.LoadChunk(Encoding.UTF8.GetBytes("return " + i), "=chunk"),
    };

    public static TheoryData<string> AllocationNames => new(Allocations.Keys);

    [Theory]
    [MemberData(nameof(AllocationNames))]
    public void A_finaliser_raising_in_the_hosts_own_allocation_fails_the_next_call_into_lua(string kind)
    {
        using var st = NewState();
        st.DoString(Raisers, "raisers");
        var allocate = Allocations[kind];
        int top = st.Stack.Top;
        int rounds = kind == "chunks" ? Rounds / 8 : Rounds;
        var failedLoads = new List<string>();
        for (int i = 0; i < rounds; i++)
        {
            try { allocate(st, i); }
            catch (LuaException e) when (kind == "chunks") { failedLoads.Add(e.Message); }
            st.Stack.SetTop(top);
        }
        // What the host made is whole: the last value of its kind reads back.
        if (kind == "strings")
        {
            st.Stack.PushString("last");
            Assert.Equal("last", st.Stack.ToStringValue(-1));
            st.Stack.SetTop(top);
        }

        Assert.All(failedLoads, m => Assert.Matches("^raisers:3: finaliser [0-9]+ says no$", m));
        string? next = null;
        try { st.DoString("reached = true", "next"); }
        catch (LuaException e) { next = e.Message; }
        if (failedLoads.Count == 0)
        {
            Assert.NotNull(next);
            Assert.Null(st.GetGlobal<object>("reached"));
        }
        if (next != null) Assert.Matches("^error in __gc: raisers:3: finaliser [0-9]+ says no", next);
        Assert.Equal(top, st.Stack.Top);
        AfterwardsTheStateWorks(st);
    }

    [Fact]
    public void A_finaliser_raising_in_a_csharp_function_is_an_error_of_the_script_that_called_it()
    {
        using var st = NewState();
        int before = churned;
        var message = st.DoString<string>(Raisers + "\n" + $"""
            local ok, e = pcall(churn, {Rounds})
            return tostring(ok) .. " " .. tostring(e)
            """, "raisers");
        Assert.StartsWith("false error in __gc: raisers:3: finaliser ", message);
        // The function itself ran to its end; the error came as it returned.
        Assert.Equal(before + 1, churned);
        // Not caught by the script: the call into Lua fails with it.
        st.DoString(Raisers, "raisers");
        var e = Assert.Throws<LuaException>(() => st.DoString($"churn({Rounds})", "uncaught"));
        Assert.StartsWith("error in __gc: raisers:3: finaliser ", e.Message);
        AfterwardsTheStateWorks(st);
    }

    static void AfterwardsTheStateWorks(LuaState st)
    {
        // Finalisers still waiting raise in protected collections, one each at most.
        for (int i = 0; i < 40; i++)
        {
            try { st.Collect(); break; }
            catch (LuaException e) { Assert.Contains("says no", e.Message); }
        }
        st.Collect();
        Assert.Equal(3.0, st.DoString<double>("return add(1, 2)"));
        Assert.Equal(LuaState.BaseTop, st.Stack.Top);
    }
}

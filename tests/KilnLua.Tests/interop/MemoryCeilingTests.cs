using System.Runtime.InteropServices;
using static KilnLua.Native.LuaApi;

namespace KilnLua.Tests;

/// <summary>
/// The ceiling of a state's heap: a script's allocation past it fails as "not enough memory" from
/// every way C# runs scripts; the host's own allocations never fail (an error there would cross a
/// C# frame and end the process), and after a refusal the heap is collected so scripts go on.
/// </summary>
public unsafe class MemoryCeilingTests
{
    const long Limit = 24L << 20;

    // Strings of 64 KiB kept in a table until something gives.
    const string Grow = """
        function grow(mark)
          local t = {}
          for i = 1, 1e6 do t[i] = string.rep(mark, 65536) .. i end
        end
        function caught() local ok, e = pcall(grow, "p") return tostring(ok) .. " " .. tostring(e) end
        """;

    static LuaState NewState()
    {
        var st = Fns.NewState();
        st.BeginModule(null);
        st.RegFunction("bigString", &BigString);
        st.EndModule();
        st.DoString(Grow, "grow");
        st.MemoryLimit = Limit;
        return st;
    }

    // bigString(n): a string of n bytes pushed by C#.
    [UnmanagedCallersOnly]
    static int BigString(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.PushString(new string('b', (int)s.CheckNumber(1)));
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    public static TheoryData<string> Entries => new() { "chunk", "function", "coroutine", "nested", "pcall" };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_script_past_the_ceiling_fails_with_not_enough_memory_and_the_heap_is_usable_again(string entry)
    {
        using var st = NewState();
        string? message = null;
        try
        {
            switch (entry)
            {
                case "chunk": st.DoString("grow('a')", "chunk"); break;
                case "function": using (var f = st.GetFunction("grow")!) f.Call("f"); break;
                case "coroutine": new LuaCoroutine(st.GetFunction("grow")!).Resume("c"); break;
                // A script called from C# inside a C# function that a script called.
                case "nested": st.DoString("callLua(grow, 'n')", "nested"); break;
                case "pcall": message = st.DoString<string>("return caught()", "pcall"); break;
            }
        }
        catch (LuaException e) { message = e.Message; }
        Assert.NotNull(message);
        Assert.Contains("not enough memory", message);
        Assert.Equal(1 << 20, st.DoString<int>("return #string.rep('z', 1048576)"));
        Assert.True(st.MemoryBytes < Limit / 2, $"{st.MemoryBytes} bytes after the refusal");
        Assert.Equal(3.0, st.DoString<double>("return add(1, 2)"));
    }

    [Fact]
    public void The_host_allocates_past_the_ceiling_and_the_script_pays_for_it()
    {
        using var st = NewState();
        var s = st.Stack;
        // From C# at the top and from inside a C# function: both count, neither fails.
        s.PushString(new string('h', (int)Limit));
        Assert.True(st.MemoryBytes > Limit);
        var e = Assert.Throws<LuaException>(() => st.DoString("local s = bigString(4 * 1048576) kept = s .. 'x'", "after"));
        Assert.Contains("not enough memory", e.Message);
        lua_settop(st.L, LuaState.BaseTop);
        st.Collect();
        Assert.True(st.MemoryBytes < Limit / 2);
        Assert.Equal(4 << 20, st.DoString<int>("return #bigString(4 * 1048576)"));
    }

    [Fact]
    public void The_heap_is_counted_without_a_ceiling_and_the_ceiling_can_be_lifted()
    {
        using var st = Fns.NewState();
        Assert.Null(st.MemoryLimit);
        long before = st.MemoryBytes;
        st.DoString("big = string.rep('x', 8 * 1048576)");
        Assert.True(st.MemoryBytes - before >= 8 << 20);
        Assert.InRange(st.MemoryBytes / 1024 - st.MemoryKB, -1, 1);
        st.MemoryLimit = 4L << 20;
        Assert.Contains("not enough memory", Assert.Throws<LuaException>(() => st.DoString("more = big .. 'y'")).Message);
        st.MemoryLimit = null;
        st.DoString("more = big .. 'y'");
        Assert.Throws<ArgumentOutOfRangeException>(() => st.MemoryLimit = 0);
    }

    [Fact]
    public void A_finaliser_that_raises_in_a_collection_is_a_script_error()
    {
        using var st = Fns.NewState();
        st.DoString("local p = newproxy(true) getmetatable(p).__gc = function() error('finaliser says no') end p = nil");
        Assert.Contains("finaliser says no", Assert.Throws<LuaException>(() => st.Collect()).Message);
        st.Collect();
    }
}

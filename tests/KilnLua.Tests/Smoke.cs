/*
 * Smallest round trip through the Lua binding: an unmanaged C# function is registered as a global,
 * called from script for a result, then called with a bad argument to see its exception arrive as
 * a LuaException.
 */
using System.Runtime.InteropServices;
using KilnLua;

public unsafe class Smoke
{
    [UnmanagedCallersOnly]
    static int Add(nint L, nint ctx)
    {
        var s = new LuaStack(L, ctx);
        try
        {
            s.CheckArgCount(2);
            s.PushNumber(s.CheckNumber(1) + s.CheckNumber(2));
            // The return value is the number of results left on the Lua stack.
            return 1;
        }
        catch (Exception e) { return s.Raise(e); }
    }

    [Fact]
    public void Basic()
    {
        using var st = new LuaState();
        st.BeginModule(null);
        st.RegFunction("add", &Add);
        st.EndModule();
        Assert.Equal(5.0, st.DoString<double>("return add(2, 3)"));
        var ex = Assert.Throws<LuaException>(() => st.DoString("add(1, 'x')", "t"));
        Assert.Contains("number expected, got string", ex.Message);
        Assert.Contains("t:1:", ex.Message);
    }
}

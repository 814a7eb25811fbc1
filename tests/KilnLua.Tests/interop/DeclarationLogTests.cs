/*
 * Checks the log a Lua state keeps of the modules, classes, enums, variables and preloads declared
 * on it. Logging is chosen by a static flag that is on only while the state is constructed; the
 * declarations that follow are then compared, line by line and in order, with the expected text.
 */
namespace KilnLua.Tests;

/// <summary>The declaration log: what a pass declares, in order, in the table grammar's words.</summary>
public unsafe class DeclarationLogTests
{
    [Fact]
    public void Every_kind_of_declaration_is_logged_in_order_with_its_place()
    {
        LuaState st;
        LuaState.DeclarationLogging = true;
        // The flag is static, so the finally block clears it even when construction throws;
        // otherwise later states would log too. The state goes on logging after the flag is off.
        try { st = new LuaState(); }
        finally { LuaState.DeclarationLogging = false; }
        using var _ = st;
        st.BeginModule(null);
        st.BeginModule("Zoo");
        // The given name replaces the type's own, so Uri is logged as Zoo.Link, while its
        // undeclared base appears as System.Object.
        st.BeginClass(typeof(Uri), typeof(object), "Link");
        st.RegFunction("Open", &Fns.Add);
        st.RegVar("Host", &Fns.Add, null);
        st.RegVar("Port", &Fns.Add, &Fns.Add);
        st.EndClass();
        // The base is written as Zoo.Link, the name it was declared under, not as System.Uri.
        st.BeginClass(typeof(UriBuilder), typeof(Uri));             // a base declared just before
        st.EndClass();
        st.BeginClass(typeof(DateTime), null);                      // a value type
        st.EndClass();
        st.BeginStaticLibrary("Keys");
        // A missing getter gives "w", a missing setter "r", and both present "rw".
        st.RegVar("Secret", null, &Fns.Add);
        st.EndStaticLibrary();
        st.BeginEnum(typeof(DayOfWeek));
        st.EndEnum();
        st.BeginModule("Link");                                     // shares the class's table
        st.RegCallbackConstructor("OnOpen", &Fns.Add);
        st.EndModule();
        st.EndModule();
        st.EndModule();
        st.BeginPreloadSection();
        st.AddPreload("Zoo.Late", &Fns.Add);
        st.EndPreloadSection();

        // The __gc and __tostring entries are never registered by the test: they are logged for
        // each class after its own members, and the enum gets only __gc. Modules log a closing
        // "end" line; classes, the static library, the enum and the preload section do not.
        Assert.Equal(new[]
        {
            "module _G", "module Zoo",
            "class Zoo.Link : System.Object", "function Zoo.Link.Open", "var Zoo.Link.Host r", "var Zoo.Link.Port rw", "function Zoo.Link.__gc", "function Zoo.Link.__tostring",
            "class Zoo.UriBuilder : Zoo.Link", "function Zoo.UriBuilder.__gc", "function Zoo.UriBuilder.__tostring",
            "class Zoo.DateTime : none", "function Zoo.DateTime.__gc", "function Zoo.DateTime.__tostring",
            "static Zoo.Keys", "var Zoo.Keys.Secret w",
            "enum Zoo.DayOfWeek", "function Zoo.DayOfWeek.__gc",
            "module Zoo.Link", "callback Zoo.Link.OnOpen", "end Zoo.Link",
            "end Zoo", "end _G",
            "preload Zoo.Late",
        }, st.Declarations!.Lines());
    }

    [Fact]
    public void A_state_keeps_no_log_unless_asked_and_its_own_set_up_is_never_in_one()
    {
        using var plain = new LuaState();
        Assert.Null(plain.Declarations);
        LuaState.DeclarationLogging = true;
        try
        {
            using var logged = new LuaState();
            // The constructor ran with logging on, yet the log starts empty, so what the state
            // sets up for itself is left out.
            Assert.Empty(logged.Declarations!.Entries);
        }
        finally { LuaState.DeclarationLogging = false; }
    }
}

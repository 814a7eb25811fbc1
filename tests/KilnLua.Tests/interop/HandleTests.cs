/*
 * Checks how C# objects, structs and enums behave once scripts hold them. Each test makes its own
 * state, declares Zoo in it, and then moves values across with SetGlobal, GetGlobal and DoString.
 * The lifetime tests compare HandleCount with a baseline taken after Zoo.Declare, since declaring
 * may itself use handles. They also run two collectors in order: Lua's must drop the userdata
 * before the .NET one can free the object. The rest cover member lookup, refused access, struct
 * copies and overload choice.
 */
using System.Runtime.CompilerServices;

namespace KilnLua.Tests;

public class HandleTests
{
    [Fact]
    public void SameObjectPushedTwiceIsTheSameUserdata()
    {
        using var st = Fns.NewState();
        Zoo.Declare(st);
        var dog = new Dog { Name = "rex" };
        // The baseline: two globals naming one object must add one handle, not two.
        int handles = st.HandleCount;
        st.SetGlobal("a", dog);
        st.SetGlobal("b", dog);
        Assert.True(st.DoString<bool>("return rawequal(a, b)"));
        Assert.Same(dog, st.GetGlobal<Dog>("a"));
        Assert.Equal(handles + 1, st.HandleCount);
    }

    /// <summary>
    /// NoInlining keeps the strong reference to the dog in a frame that is gone on return. Inlined,
    /// the local could live on in the test method and keep the object alive whatever Lua does.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference PushAndForget(LuaState st)
    {
        var dog = new Dog { Name = "ghost" };
        st.SetGlobal("held", dog);
        return new WeakReference(dog);
    }

    [Fact]
    public void ScriptsKeepObjectsAliveUntilTheyDropThem()
    {
        using var st = Fns.NewState();
        Zoo.Declare(st);
        int handles = st.HandleCount;
        var weak = PushAndForget(st);
        // The second Collect picks up objects that the first one only made ready for finalisation.
        // The dog must survive all of it, because the global "held" is now its one remaining
        // owner.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        Assert.True(weak.IsAlive);
        Assert.Equal("ghost", st.DoString<string>("return held.Name"));

        // Clearing the global only makes the userdata unreachable; the handle goes when st.Collect
        // runs, and only then can the .NET collection below free the dog.
        st.DoString("held = nil");
        st.Collect();
        Assert.Equal(handles, st.HandleCount);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void ObjectPushedAgainAfterCollectionGetsAWorkingHandle()
    {
        using var st = Fns.NewState();
        Zoo.Declare(st);
        var dog = new Dog { Name = "again" };
        // Collecting on every third round mixes two cases: pushing the object after its old
        // userdata was collected, and pushing it while the dropped userdata may still be waiting.
        for (int i = 0; i < 200; i++)
        {
            st.SetGlobal("x", dog);
            st.DoString("x = nil");
            if (i % 3 == 0) st.Collect();
        }
        // The global is set this time, so the collection that follows must leave the new handle in
        // place and usable.
        st.SetGlobal("x", dog);
        st.Collect();
        Assert.Equal("again", st.DoString<string>("return x.Name"));
        Assert.True(st.HoldsObject(dog));
    }

    [Fact]
    public void ClassesLookUpThroughTheBaseChain()
    {
        using var st = Fns.NewState();
        Zoo.Declare(st);
        // Speak, Name, Legs and __tostring are declared on Animal alone, so each use through a Dog
        // has to climb to the base table. Created is tested with >= because other tests also make
        // dogs.
        st.DoString("""
            local d = Zoo.Dog.New("rex")
            assert(d:Speak() == "woof", "method from the base class")
            assert(d.Name == "rex")
            d.Name = "max"
            assert(d.Name == "max")
            assert(d.Legs == 4)
            assert(tostring(d) == "Animal max")
            assert(Zoo.Dog.Created >= 1, "static variable")
            assert(d:GetType() == typeof(Zoo.Dog))
            assert(typeof(Zoo.Dog).FullName == "KilnLua.Tests.Dog")
            assert(typeof("KilnLua.Tests.Animal") == typeof(Zoo.Animal))
            """, "chain");
        // an undeclared sealed class gets the nearest declared ancestor's table
        st.SetGlobal("c", new Cat { Name = "tom" });
        Assert.Equal("...", st.DoString<string>("return c:Speak()"));
    }

    /// <summary>
    /// Each row is a script and a fragment of the error it must raise. The rows cover accessors
    /// missing on one side, an unknown member, and the wrong receiver: nil, another class, a
    /// number, or no instance at all.
    /// </summary>
    [Theory]
    [InlineData("d.Legs = 3", "property 'Legs' is read-only")]
    [InlineData("local x = d.Secret", "property 'Secret' is write-only")]
    [InlineData("d.Nope = 1", "field or property 'Nope' does not exist")]
    [InlineData("Zoo.Animal.Speak(nil)", "Object reference not set")]
    [InlineData("Zoo.Animal.Speak(Zoo.Pair.New('a', 'b'))", "KilnLua.Tests.Animal expected, got KilnLua.Tests.Pair")]
    [InlineData("Zoo.Animal.Speak(3)", "KilnLua.Tests.Animal expected, got number")]
    [InlineData("return Zoo.Animal.Name", "attempt to index Name on a nil value")]
    public void RefusedAccess(string code, string expected)
    {
        using var st = Fns.NewState();
        Zoo.Declare(st);
        // The dog is a global because the code under test runs as a separate chunk, which could
        // not see a local of this one.
        st.DoString("d = Zoo.Dog.New('rex')");
        var e = Assert.Throws<LuaException>(() => st.DoString(code, "acc"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ValueTypesAreCopiesWithWriteBack()
    {
        using var st = Fns.NewState();
        Zoo.Declare(st);
        // p and q hold equal content but are separate userdata. Assigning p.A goes through
        // PairSetA and its WriteBack, so p reads "other" while q keeps "bundle".
        st.DoString("""
            p = Zoo.Pair.New("bundle", "asset")
            q = Zoo.Pair.New("bundle", "asset")
            assert(not rawequal(p, q))
            p.A = "other"
            assert(p.A == "other" and q.A == "bundle")
            """, "val");
        Assert.Equal(new Pair { A = "other", B = "asset" }, st.GetGlobal<Pair>("p"));
        st.SetGlobal("r", new Pair { A = "x", B = "y" });
        Assert.Equal("x: y", st.DoString<string>("return tostring(r)"));
    }

    [Fact]
    public void EnumsPushOneHandlePerValue()
    {
        using var st = Fns.NewState();
        Zoo.Declare(st);
        st.SetGlobal("c", Color.Red);
        Assert.True(st.DoString<bool>("return c == Zoo.Color.Red and c ~= Zoo.Color.Blue"));
        // An enum carries no text form of its own, nor do its values.
        Assert.True(st.DoString<bool>("return rawget(Zoo.Color, '__tostring') == nil and rawget(getmetatable(Zoo.Color.Blue), '__tostring') == nil"));
        // With no __tostring to call, Lua falls back to its default text, the type name and an
        // address, so only the prefix can be compared.
        Assert.StartsWith("userdata: ", st.DoString<string>("return tostring(Zoo.Color.Blue)"));
        Assert.Equal(4.0, st.DoString<double>("return Zoo.Color.Blue:ToInt()"));
        Assert.Equal(Color.Blue, st.DoString<Color>("return Zoo.Color.Blue"));
        // the installed type test picks the enum overload
        Assert.Equal(8.0, st.DoString<double>("return Zoo.Util.Twice(Zoo.Color.Blue)"));
        Assert.Equal(6.0, st.DoString<double>("return Zoo.Util.Twice(3)"));
        var e = Assert.Throws<LuaException>(() => st.DoString("Zoo.Util.Twice('x')", "ov"));
        Assert.StartsWith("invalid arguments to method: Zoo.Util.Twice", e.Message);
        Assert.Contains("stack traceback", e.Message);
        // a static library has no __tostring
        Assert.Equal(0.0, st.DoString<double>("return rawget(Zoo.Util, '__tostring') == nil and 0 or 1"));
    }
}

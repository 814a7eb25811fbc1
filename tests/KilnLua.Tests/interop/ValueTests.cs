/*
 * Checks how values cross between C# and Lua: numbers, text, vectors, arrays, lists, delegates and
 * enums. Each test makes its own state with Fns.NewState and disposes it at the end, so no globals
 * or stack entries pass from one test to another. Values go in through SetGlobal or a script
 * chunk, and come back either as the typed result of DoString or from the stack, where a test
 * pushes a global, reads it at index -1 and pops it again. A script error surfaces as a
 * LuaException, so a failed assert inside a chunk fails its test too.
 */
using System.Numerics;

namespace KilnLua.Tests;

public class ValueTests
{
    [Fact]
    public void Int64ValuesKeepAllBits()
    {
        using var st = Fns.NewState();
        st.SetGlobal("big", long.MaxValue);
        st.SetGlobal("ubig", ulong.MaxValue);
        Assert.Equal(long.MaxValue, st.GetGlobal<long>("big"));
        Assert.Equal(ulong.MaxValue, st.GetGlobal<ulong>("ubig"));
        // 9007199254740993 is 2^53 + 1, which a double would round to 9007199254740992. It is
        // therefore given to int64.new as text, and the sums show that the arithmetic stays in
        // 64-bit integers.
        st.DoString("""
            assert(tostring(big) == "9223372036854775807")
            assert(tostring(ubig) == "18446744073709551615")
            local x = int64.new("9007199254740993")
            assert(tostring(x + 1) == "9007199254740994")
            assert(tostring(x * 2 - x) == "9007199254740993")
            assert(x == int64.new("9007199254740993"))
            assert(int64.new(5) < int64.new(6))
            assert(uint64.new(1) < ubig, "unsigned comparison")
            assert(int64.new(7):tonumber() == 7)
            assert("n=" .. int64.new(3) == "n=3")
            """, "i64");
        Assert.Equal(42L, st.DoString<long>("return 42"));
        var e = Assert.Throws<LuaException>(() => st.DoString("local z = int64.new(1) / 0", "div"));
        Assert.Contains("division by zero", e.Message);
    }

    [Theory]
    [InlineData("loop")]
    [InlineData("")]
    [InlineData("Hips/Spine/Chest/ShoulderR/ArmR/ForeR/HandR")]
    [InlineData("伤害 7")]                                       // beyond ASCII: decoded each time
    [InlineData("a text longer than the short texts kept as one string each, decoded each time")]
    public void A_text_handed_over_again_reads_the_same_and_short_ascii_ones_come_back_as_one_string(string text)
    {
        using var st = Fns.NewState();
        st.SetGlobal("t", text);
        var first = st.DoString<string>("return t");
        var again = st.DoString<string>("return t");
        Assert.Equal((text, text), (first, again));
        // The expected rule for sharing: at most 64 characters, all below 0x80. The 43-character
        // path comes back as one object; the Chinese text and the last, longer one come back equal
        // but as separate objects.
        bool shared = text.Length <= 64 && text.All(c => c < 0x80);
        Assert.Equal(shared, ReferenceEquals(first, again));
        // Strings made and dropped between reads (their addresses free for others) never come
        // back as another text.
        for (int i = 0; i < 200; i++)
        {
            // For i = 9 the script joins two x's and 9 into "xx9". The full collection before it
            // frees the strings of earlier rounds.
            string made = st.DoString<string>($"collectgarbage() return string.rep('x', {i % 7}) .. {i}");
            Assert.Equal(new string('x', i % 7) + i, made);
        }
        Assert.Equal(text, st.DoString<string>("return t"));
    }

    [Fact]
    public void VectorsAreTablesAndTakeTheScriptMetatable()
    {
        using var st = Fns.NewState();
        st.SetGlobal("v", new Vector3(1, 2, 3));
        Assert.Equal(6.0, st.DoString<double>("return v.x + v.y + v.z"));
        Assert.Equal(new Vector3(4, 5, 6), st.DoString<Vector3>("return {x = 4, y = 5, z = 6}"));
        // Reading a vector needs its fields: with y and z absent the read throws instead of
        // filling in zeros.
        Assert.Throws<LuaArgumentException>(() => st.DoString<Vector3>("return {x = 4}"));

        // The script's global Vector2 table serves as the metatable of vectors pushed later. It is
        // defined before Start, and w is set only after it.
        st.DoString("Vector2 = { __tostring = function(v) return v.x .. ',' .. v.y end }");
        st.Start();
        st.SetGlobal("w", new Vector2(7, 8));
        Assert.Equal("7,8", st.DoString<string>("return tostring(w)"));
    }

    [Fact]
    public void TypeTestsChooseOverloads()
    {
        using var st = Fns.NewState();
        Zoo.Declare(st);
        st.DoString("d = Zoo.Dog.New('a'); t = {}; f = function() end; s = 'x'; n = 1; b = true");
        var s = st.Stack;
        // Leaves the stack as it found it, so every check can look at index -1.
        void At(string g, Action<LuaStack> check) { st.PushGlobal(g); check(s); s.Pop(); }
        At("d", k => { Assert.True(k.Is<Animal>(-1)); Assert.True(k.Is<Dog>(-1)); Assert.False(k.Is<Cat>(-1)); Assert.False(k.Is<string>(-1)); });
        // The type test accepts even an empty table as a Vector3; fields are looked at only when
        // the value is read.
        At("t", k => { Assert.True(k.Is<LuaTable>(-1)); Assert.True(k.Is<Vector3>(-1)); Assert.False(k.Is<Animal>(-1)); });
        At("f", k => { Assert.True(k.Is<LuaFunction>(-1)); Assert.True(k.Is<Action>(-1)); Assert.False(k.Is<double>(-1)); });
        At("s", k => { Assert.True(k.Is<string>(-1)); Assert.False(k.Is<double>(-1)); });
        At("n", k => { Assert.True(k.Is<double>(-1)); Assert.True(k.Is<long>(-1)); Assert.False(k.Is<bool>(-1)); });
        At("b", k => Assert.True(k.Is<bool>(-1)));
        // An undefined global is nil, which passes for reference types, as null would, but not for
        // a value type such as int.
        At("nothing", k => { Assert.True(k.Is<Animal>(-1)); Assert.True(k.Is<string>(-1)); Assert.False(k.Is<int>(-1)); });
    }

    [Fact]
    public void ArraysAndParams()
    {
        using var st = Fns.NewState();
        st.DoString("nums = {1, 2.5, 3}; strs = {'a', 'b'}");
        var s = st.Stack;
        st.PushGlobal("nums");
        Assert.Equal(new[] { 1, 2.5, 3 }, s.CheckNumberArray(-1));
        // The same table read as integers turns 2.5 into 2. Truncation and rounding to even both
        // give that, so this case does not tell them apart.
        Assert.Equal(new[] { 1, 2, 3 }, s.CheckIntArray(-1));
        s.Pop();
        st.PushGlobal("strs");
        Assert.Equal(new[] { "a", "b" }, s.CheckStringArray(-1));
        s.Pop();
        // CheckParamsInt collects from the given index up to the top of the stack, so the first
        // pushed number sits at top + 1. Restoring Top drops both numbers.
        int top = s.Top;
        s.PushNumber(4); s.PushNumber(5);
        Assert.Equal(new[] { 4, 5 }, s.CheckParamsInt(top + 1));
        s.Top = top;
    }

    /// <summary>
    /// Keep arrays here at exactly two entries: the test reads indexes 0 and 1 and expects 2 to be
    /// out of range.
    /// </summary>
    public static TheoryData<Array, string> ArrayEntries => new()
    {
        { new[] { 7, -3 }, "7 -3" },
        { new[] { 0.5f, -2f }, "0.5 -2" },
        { new[] { 1.25, 1e300 }, "1.25 1e+300" },
        { new long[] { 5, -6 }, "5 -6" },                        // the boxed read, as before
        { new byte[] { 255, 0 }, "255 0" },
        { new[] { "a", "b" }, "a b" },
        { new[] { true, false }, "true false" },
    };

    [Theory]
    [MemberData(nameof(ArrayEntries))]
    public void Array_entries_read_as_script_values_and_a_read_outside_fails(Array array, string expected)
    {
        using var st = Fns.NewState();
        st.SetGlobal("arr", array);
        Assert.Equal(expected, st.DoString<string>("return tostring(arr:GetValue(0)) .. ' ' .. tostring(arr:GetValue(1))"));
        var e = Assert.Throws<LuaException>(() => st.DoString("return arr:GetValue(2)", "outside"));
        Assert.Contains("outside the bounds", e.Message);
        Assert.Throws<LuaException>(() => st.DoString("return arr:GetValue(-1)", "below"));
    }

    /// <summary>
    /// The expected entry is boxed, so its type counts as well as its value: a boxed int 2 does not
    /// equal a boxed double 2.0. Lists of plain objects keep the script's number as a double.
    /// </summary>
    public static TheoryData<System.Collections.IList, object> ListAdds => new()
    {
        { new List<int>(), 2 },
        { new List<DayOfWeek>(), DayOfWeek.Tuesday },
        { new List<float>(), 2f },
        { new List<object>(), 2.0 },
        { new System.Collections.ArrayList(), 2.0 },
    };

    [Theory]
    [MemberData(nameof(ListAdds))]
    public void A_script_adding_to_a_list_gives_the_entry_type_of_that_list(System.Collections.IList list, object expected)
    {
        using var st = Fns.NewState();
        st.SetGlobal("list", list);
        // Twice: the second add finds the entry type the first one looked up.
        st.DoString("list:Add(2) list:Add(2)", "add");
        Assert.Equal([expected, expected], list.Cast<object>());
    }

    [Fact]
    public void CallbacksFromScriptFunctions()
    {
        using var st = Fns.NewState();
        // Called to wrap a script function when a delegate type is asked for.
        st.DelegateCreator = (type, fn, self) =>
        {
            Assert.Equal(typeof(Func<double, double>), type);
            return new Func<double, double>(x => fn.Invoke<double, double>(x));
        };
        st.DoString("f = function(x) return x * 3 end; t = {}");
        var s = st.Stack;
        st.PushGlobal("f");
        var cb = s.CheckDelegate<Func<double, double>>(-1)!;
        s.Pop();
        // The function has already left the stack, so the delegate must not depend on its stack
        // slot.
        Assert.Equal(9.0, cb(3));
        st.PushGlobal("t");
        var e = Assert.Throws<LuaArgumentException>(() => s.CheckDelegate<Func<double, double>>(-1));
        Assert.Equal("System.Func<System.Double,System.Double> expected, got table", e.Message);
        // The failed check leaves the table on the stack, so it still has to be popped.
        s.Pop();
        st.PushGlobal("nothing");
        Assert.Null(s.CheckDelegate<Func<double, double>>(-1));
        s.Pop();
        // a callback object passes unchanged and can be called from scripts
        st.SetGlobal("cb", cb);
        st.PushGlobal("cb");
        Assert.Same(cb, s.CheckDelegate<Func<double, double>>(-1));
        s.Pop();
        Assert.Equal(12.0, st.DoString<double>("return cb(4)"));
    }

    // Enums no binding installs, over every width and sign that widens differently.
    public enum SmallSigned : sbyte { Low = -3, High = 100 }
    /// <summary>
    /// High lies above int.MaxValue, so widening it through a signed int would make it negative.
    /// </summary>
    public enum Wide : uint { Low = 1, High = 0xF000_0000 }
    /// <summary>
    /// With both its top and lowest bits set, this fits neither a signed long nor, exactly, a
    /// double.
    /// </summary>
    public enum Huge : ulong { High = 0xF000_0000_0000_0001 }

    public static TheoryData<Enum> UninstalledEnums => new() { SmallSigned.Low, SmallSigned.High, Wide.Low, Wide.High, Huge.High };

    [Theory]
    [MemberData(nameof(UninstalledEnums))]
    public void An_enum_pushed_by_its_type_or_as_an_object_is_one_value(Enum value)
    {
        using var st = Fns.NewState();
        // The switch recovers the static enum type that PushBoth needs for its generic argument. A
        // new enum needs its own case: without one both globals stay nil, and nil == nil passes.
        switch (value)
        {
            case SmallSigned v: PushBoth(st, v); break;
            case Wide v: PushBoth(st, v); break;
            case Huge v: PushBoth(st, v); break;
        }
        Assert.True(st.DoString<bool>("return typed == boxed"));
    }

    /// <summary>
    /// T is inferred as the enum itself for the first push, while the second goes through object.
    /// </summary>
    static void PushBoth<T>(LuaState st, T value) where T : struct, Enum
    {
        st.SetGlobal("typed", value);
        st.SetGlobal<object>("boxed", value);
    }
}

/*
 * Uses reflection to check that static state in the game assembly cannot leak from one test into
 * the next. The first test walks the static fields and reports those that can change, carry no
 * stay mark and whose type declares no reset method. The second checks the reset list that
 * ProcessState builds for the same assembly, which GameTest runs around its tests.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using KilnEngine;

namespace Game.Tests;

/// <summary>Every holder of process-wide state in the game registers its reset where the test harness finds it.</summary>
public class ProcessStateTests
{
    static readonly Type[] MutableCollections =
        { typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(LinkedList<>), typeof(SortedDictionary<,>) };

    /// <summary>
    /// Constants cannot change and fields that are not readonly can; a readonly field counts when
    /// its declared type is a listed collection or a StringBuilder, whose contents change behind
    /// the fixed reference.
    /// </summary>
    static bool Changes(FieldInfo f)
    {
        if (f.IsLiteral) return false;
        if (!f.IsInitOnly) return true;
        var t = f.FieldType;
        return t.IsGenericType && MutableCollections.Contains(t.GetGenericTypeDefinition()) || t == typeof(StringBuilder);
    }

    // An auto-property's attributes sit on the property, not on its backing field.
    static bool MarkedToStay(Type owner, FieldInfo f)
    {
        if (f.IsDefined(typeof(StaysAcrossResetsAttribute))) return true;
        if (!f.Name.StartsWith('<')) return false;
        // A backing field is named like <Count>k__BackingField, so the text between the angle
        // brackets, here Count, is the property to look up.
        string name = f.Name[1..f.Name.IndexOf('>')];
        return owner.GetProperty(name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)?.IsDefined(typeof(StaysAcrossResetsAttribute)) == true;
    }

    static bool HasReset(Type owner)
    {
        var t = owner.IsGenericType ? owner.GetGenericTypeDefinition() : owner;
        return t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Any(m => m.IsDefined(typeof(ProcessStateResetAttribute)));
    }

    [Fact]
    public void Every_static_that_holds_changing_state_is_reset_at_test_start_or_says_why_it_stays()
    {
        var missed = new List<string>();
        foreach (var t in typeof(GameStart).Assembly.GetTypes())
        {
            // Types with this attribute, such as the closures behind lambdas, keep cached
            // delegates in static fields that no source line could mark or reset.
            if (t.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (Changes(f) && !MarkedToStay(t, f) && !HasReset(t)) missed.Add($"{t.FullName}.{f.Name}");
        }
        Assert.True(missed.Count == 0, string.Join("\n", missed));
    }

    [Fact]
    public void The_resets_are_found_once_per_closed_singleton_and_run_in_a_fixed_order()
    {
        var resets = ProcessState.Of(typeof(GameStart).Assembly);
        var keys = resets.Select(m => (type: m.DeclaringType!.FullName!, name: m.Name)).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // A static method of an open generic type cannot be invoked, so the list has to hold the
        // closed type.
        Assert.Contains(resets, m => m.DeclaringType == typeof(MonoSingleton<LuaManager>));
        Assert.Contains(resets, m => m.DeclaringType == typeof(ShaderHolder));
        Assert.Equal(keys.OrderBy(k => k.type, StringComparer.Ordinal).ThenBy(k => k.name, StringComparer.Ordinal), keys);
    }
}

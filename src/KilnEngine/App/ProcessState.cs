using System.Collections.Concurrent;
using System.Reflection;

namespace KilnEngine;

/// <summary>
/// Marks a static, parameterless method that puts a holder of process-wide state (a singleton, a
/// cache, a setting tests change) back as a fresh process has it. <see cref="ProcessState.ResetAll"/>
/// finds every such method by reflection, so each reset lives beside its state and none can be left
/// out of a hand-kept list. On a generic type the method resets every closed form of the type that
/// a type of the same assembly derives from (each singleton base's instances).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ProcessStateResetAttribute : Attribute { }

/// <summary>
/// Marks a static field whose contents may stay from one run of the engine to the next in one
/// process: spare objects of a pool, a scratch buffer, a cache whose answers never go stale, a
/// thread that serves every context, a setting installed once. The reason says which.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class StaysAcrossResetsAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}

/// <summary>The registered resets of process-wide holders (see <see cref="ProcessStateResetAttribute"/>).</summary>
public static class ProcessState
{
    static readonly ConcurrentDictionary<Assembly, MethodInfo[]> found = new();

    /// <summary>Runs every registered reset of the assemblies, in a fixed order (by type and method name); returns how many ran.</summary>
    public static int ResetAll(params Assembly[] assemblies)
    {
        int n = 0;
        foreach (var asm in assemblies)
            foreach (var m in found.GetOrAdd(asm, Find))
            {
                try { m.Invoke(null, null); }
                catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
                n++;
            }
        return n;
    }

    /// <summary>The resets an assembly registers, closed over every form its types use.</summary>
    public static IReadOnlyList<MethodInfo> Of(Assembly assembly) => found.GetOrAdd(assembly, Find);

    static MethodInfo[] Find(Assembly asm)
    {
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var resets = new List<MethodInfo>();
        foreach (var t in types)
        {
            var marked = t.GetMethods(Statics).Where(m => m.IsDefined(typeof(ProcessStateResetAttribute)) && m.GetParameters().Length == 0);
            foreach (var m in marked)
            {
                if (!t.IsGenericTypeDefinition) { resets.Add(m); continue; }
                foreach (var closed in ClosedForms(t, types))
                    resets.Add((MethodInfo)MethodBase.GetMethodFromHandle(m.MethodHandle, closed.TypeHandle)!);
            }
        }
        return resets.OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal).ThenBy(m => m.Name, StringComparer.Ordinal).ToArray();
    }

    // The closed forms of a generic definition that the assembly's types derive from.
    static IEnumerable<Type> ClosedForms(Type definition, Type[] types)
    {
        var seen = new HashSet<Type>();
        foreach (var t in types)
            for (var b = t.BaseType; b != null; b = b.BaseType)
                if (b.IsGenericType && !b.ContainsGenericParameters && b.GetGenericTypeDefinition() == definition && seen.Add(b))
                    yield return b;
    }
}

using System.Reflection;

namespace Game.Tests.Completeness;

/// The list of the system's main classes against what was built: a name that no assembly of the
/// program holds is reported with its subsystem.
public sealed class MainClassesTests
{
    static readonly string ListFile = Path.Combine(AppContext.BaseDirectory, "completeness", "main-classes.txt");

    // The program's own assemblies: the game and the layers under it.
    static readonly Assembly[] Built =
    {
        typeof(LuaManager).Assembly, typeof(KilnEngine.GameObject).Assembly, typeof(KilnLua.LuaState).Assembly,
    };

    /// The listed names by subsystem, in the list's order.
    public static IEnumerable<(string subsystem, string name)> Listed()
    {
        string subsystem = "";
        foreach (var raw in File.ReadLines(ListFile))
        {
            string line = raw.Trim();
            if (line.StartsWith("## ", StringComparison.Ordinal)) subsystem = line[3..];
            else if (line.Length > 0 && line[0] != '#') yield return (subsystem, line);
        }
    }

    /// The type a listed name stands for: "A.B.C" may be a type C in namespace A.B or one nested in A.B.
    public static Type? Find(string name)
    {
        var parts = name.Split('.');
        // The first k parts name a namespace and a type; the rest are types nested in it, one in the other.
        for (int k = parts.Length; k >= 2; k--)
        {
            string clr = string.Join('.', parts[..k]) + string.Concat(parts[k..].Select(p => "+" + p));
            foreach (var a in Built)
                if (a.GetType(clr) is { } t) return t;
        }
        return null;
    }

    [Fact]
    public void Every_listed_class_is_built()
    {
        var listed = Listed().ToList();
        Assert.NotEmpty(listed);
        var missing = listed.Where(e => Find(e.name) == null).Select(e => $"{e.subsystem}: {e.name}").ToList();
        Assert.True(missing.Count == 0, "not built:\n" + string.Join('\n', missing));
    }

    [Theory]
    [InlineData("Game.SkillManager", "Game.SkillManager")]
    [InlineData("Game.SkillManager.AssetRef", "Game.SkillManager+AssetRef")]
    [InlineData("Game.NoSuchThing", null)]
    public void A_name_finds_its_type_in_a_namespace_or_nested_in_a_class(string name, string? clrName)
    {
        Assert.Equal(clrName, Find(name)?.FullName);
    }
}

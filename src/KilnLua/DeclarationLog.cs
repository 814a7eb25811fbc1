using System.Text;

namespace KilnLua;

/// <summary>What a declaration made on a Lua state.</summary>
public enum DeclarationKind
{
    ModuleOpened,
    ModuleClosed,
    Class,
    StaticLibrary,
    Enum,
    Function,
    Variable,
    CallbackConstructor,
    PreloadEntry,
}

/// <summary>One declaration, as the state's <see cref="DeclarationLog"/> recorded it.</summary>
/// <param name="Path">Modules: the module's path; types and callback constructors: the module they
/// are declared in; functions and variables: the table they belong to; preload entries: empty.</param>
/// <param name="Name">The script name (a preload entry: its key).</param>
/// <param name="Access">Variables: "r", "rw" or "w"; null otherwise.</param>
/// <param name="Type">Classes and enums: the declared type.</param>
/// <param name="Base">Classes: the script base type (null for none).</param>
public readonly record struct Declaration(DeclarationKind Kind, string Path, string Name, string? Access = null, Type? Type = null, Type? Base = null)
{
    /// <summary>The full script path of what was declared (the globals are "_G").</summary>
    public string FullName => Kind switch
    {
        DeclarationKind.ModuleOpened or DeclarationKind.ModuleClosed => Path.Length == 0 ? "_G" : Path,
        DeclarationKind.PreloadEntry => Name,
        _ => Path.Length == 0 ? Name : Path + "." + Name,
    };
}

/// <summary>
/// Every declaration made on a state while it is on, in order: modules opened and closed; types with
/// their module path, script name, kind and script base; functions; variables with their access;
/// callback constructors; preload entries. Tests read it to compare the script interface with its
/// order; a state has none unless <see cref="LuaState.DeclarationLogging"/> was on when it was made.
/// </summary>
public sealed class DeclarationLog
{
    readonly List<Declaration> entries = new();
    // The tables open now, innermost last: their script paths and whether each is a module.
    readonly List<(string path, bool module)> open = new();
    readonly Dictionary<Type, string> scriptPaths = new();

    public IReadOnlyList<Declaration> Entries => entries;

    /// <summary>The script path of a type declared while the log was on, else its full type name.</summary>
    public string ScriptPathOf(Type type) => scriptPaths.TryGetValue(type, out var p) ? p : LuaState.TypeName(type);

    /// <summary>One line per entry, in the table grammar's words: "module Game", "class Game.X : Base", "var Game.X.Y rw" ...</summary>
    public string Line(Declaration d) => d.Kind switch
    {
        DeclarationKind.ModuleOpened => "module " + d.FullName,
        DeclarationKind.ModuleClosed => "end " + d.FullName,
        DeclarationKind.Class => "class " + d.FullName + " : " + (d.Base == null ? "none" : ScriptPathOf(d.Base)),
        DeclarationKind.StaticLibrary => "static " + d.FullName,
        DeclarationKind.Enum => "enum " + d.FullName,
        DeclarationKind.Function => "function " + d.FullName,
        DeclarationKind.Variable => "var " + d.FullName + " " + d.Access,
        DeclarationKind.CallbackConstructor => "callback " + d.FullName,
        _ => "preload " + d.FullName,
    };

    public IEnumerable<string> Lines() => entries.Select(Line);

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var d in entries) sb.AppendLine(Line(d));
        return sb.ToString();
    }

    string Current => open.Count == 0 ? "" : open[^1].path;

    string Nested(string? name)
    {
        string parent = Current;
        if (string.IsNullOrEmpty(name)) return "";
        return parent.Length == 0 ? name : parent + "." + name;
    }

    internal void OpenModule(string? name)
    {
        string path = Nested(name);
        open.Add((path, true));
        entries.Add(new Declaration(DeclarationKind.ModuleOpened, path, name ?? ""));
    }

    internal void OpenType(DeclarationKind kind, string scriptName, Type? type, Type? baseType)
    {
        string module = Current;
        entries.Add(new Declaration(kind, module, scriptName, null, type, baseType));
        string path = Nested(scriptName);
        if (type != null) scriptPaths[type] = path;
        open.Add((path, false));
    }

    internal void Close()
    {
        if (open.Count == 0) return;
        var (path, module) = open[^1];
        open.RemoveAt(open.Count - 1);
        if (module) entries.Add(new Declaration(DeclarationKind.ModuleClosed, path, ""));
    }

    /// <summary>A declaration that failed half-way left tables open: the state closed them all.</summary>
    internal void CloseAll() => open.Clear();

    internal void Function(string name) => entries.Add(new Declaration(DeclarationKind.Function, Current, name));

    internal void Variable(string name, bool getter, bool setter) =>
        entries.Add(new Declaration(DeclarationKind.Variable, Current, name, getter ? (setter ? "rw" : "r") : "w"));

    internal void CallbackConstructor(string name) => entries.Add(new Declaration(DeclarationKind.CallbackConstructor, Current, name));

    internal void Preload(string key) => entries.Add(new Declaration(DeclarationKind.PreloadEntry, "", key));
}

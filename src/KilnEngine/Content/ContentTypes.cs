namespace KilnEngine;

/// <summary>
/// The component and data types that stored content may name. Only registered names are built:
/// content never causes a .NET type lookup by name.
/// </summary>
public static class ContentTypes
{
    static readonly object sync = new();
    static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    static readonly Dictionary<Type, string> byType = new();

    /// <summary>Registers a type under a name (by default its full name); registering again is harmless.</summary>
    public static void Register<T>(string? name = null) => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        name ??= type.FullName ?? type.Name;
        lock (sync)
        {
            if (byName.TryGetValue(name, out var existing) && existing != type)
                throw new InvalidOperationException($"Content type name '{name}' is already taken by {existing.FullName}.");
            byName[name] = type;
            byType.TryAdd(type, name);
        }
    }

    public static Type? Find(string name)
    {
        lock (sync) return byName.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>Registers every type of the assembly that carries <see cref="ContentTypeAttribute"/>.</summary>
    public static void RegisterAssembly(System.Reflection.Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (t.GetCustomAttributes(typeof(ContentTypeAttribute), false) is [ContentTypeAttribute a, ..])
                Register(t, a.Name);
    }

    public static string? NameOf(Type type)
    {
        lock (sync) return byType.TryGetValue(type, out var n) ? n : null;
    }

    /// <summary>The type for a name, or a clear load error.</summary>
    public static Type Resolve(string name) =>
        Find(name) ?? throw new SceneDataException($"unknown content type '{name}': it is not registered");
}

/// <summary>Opts a component or data type in to being named by stored content (by default under its full name).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentTypeAttribute : Attribute
{
    public ContentTypeAttribute(string? name = null) => Name = name;
    public string? Name { get; }
}

/// <summary>Marks a non-public field as stored in content, like public fields are.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute { }

/// <summary>Keeps a public field out of stored content.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute { }

/// <summary>Marks a plain class or struct whose fields are stored inline.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class StoredRecordAttribute : Attribute { }

/// <summary>Hooks the content serialiser calls around saving, loading and cloning.</summary>
public interface ISerializationHooks
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}

/// <summary>A stored asset of plain data, built from a registered data type.</summary>
public abstract class DataAsset : EngineObject
{
    protected internal override EngineObject CloneAsset()
    {
        var copy = (DataAsset)Activator.CreateInstance(GetType(), nonPublic: true)!;
        var fields = ContentSerializer.Capture(this, new CaptureContext());
        ContentSerializer.Populate(copy, fields, new ResolveContext());
        copy.Name = Name;
        return copy;
    }
}

namespace KilnLua;

/// <summary>Reads scripts by name for the state (<c>DoFile</c>, <c>require</c>); a host replaces it to read from its own stores.</summary>
/// <remarks>Names come without extension and with module dots turned into slashes (module a.b is asked for as a/b).</remarks>
public class LuaFileUtils
{
    /// <summary>The instance new states use; a derived reader makes itself the instance.</summary>
    public static LuaFileUtils Instance { get; set; } = new();

    readonly List<string> searchPaths = new();

    /// <summary>Folders searched in order for &lt;name&gt;.lua.</summary>
    public IReadOnlyList<string> SearchPaths => searchPaths;

    public void AddSearchPath(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!searchPaths.Contains(full)) searchPaths.Add(full);
    }

    public void RemoveSearchPath(string folder) => searchPaths.Remove(Path.GetFullPath(folder));

    /// <summary>The script's bytes, or null when it is not found.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var rel = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        foreach (var dir in searchPaths)
        {
            var path = Path.GetFullPath(Path.Combine(dir, rel));
            // A name never reaches outside the folder it is searched in.
            if (!path.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        return null;
    }
}

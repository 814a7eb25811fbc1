using Kiln.Pack;

namespace KilnEngine.Testing;

/// <summary>The repository's navigation test level (content/bundles/levels/navtest), for the tests and the benchmark.</summary>
public static class NavTestLevelSource
{
    /// <summary>The level's folder, found upwards from the running program.</summary>
    public static string Folder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "bundles", "levels", "navtest");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("content/bundles/levels/navtest");
    }

    /// <summary>
    /// Copies the level alone into a content folder under the temp folder (named by the caller, one
    /// per process) and packs it with the real packer, which bakes its mesh; returns the level's bundle file.
    /// </summary>
    public static string Pack(string tempName)
    {
        string level = Folder();
        var root = Path.Combine(Path.GetTempPath(), $"{tempName}-{Environment.ProcessId}");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        var dir = Path.Combine(root, "content", "bundles", "levels", "navtest");
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(level)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "out"));
        return Path.Combine(root, "out", "levels", "navtest");
    }
}

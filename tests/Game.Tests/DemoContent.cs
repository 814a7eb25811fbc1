using System.Runtime.CompilerServices;
using Kiln.Pack;
using KilnEngine;

namespace Game.Tests;

/// <summary>The demo's content folder, and what tests do with parts of it: check a stored scene's field names, pack some of its bundles.</summary>
static class DemoContent
{
    // This file lies in tests/Game.Tests/.
    static string Root([CallerFilePath] string path = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", ".."));

    public static string RepoRoot { get; } = Root();

    public static string Folder => Path.Combine(RepoRoot, "content");

    /// <summary>
    /// The fields a stored scene sets that are no stored field of their component, as "Type.field":
    /// stored content ignores names it does not know, so a misspelt one would silently leave a default.
    /// </summary>
    public static List<string> UnknownFields(string sceneFile)
    {
        var scene = ContentJson.Parse(File.ReadAllText(sceneFile))!;
        var unknown = new List<string>();
        foreach (var o in scene["objects"]!.AsArray())
            foreach (var c in o!["components"]!.AsArray())
            {
                var type = ContentTypes.Find((string)c!["type"]!);
                Assert.NotNull(type);
                var stored = ContentSerializer.StoredFields(type!).Select(f => f.Name).ToHashSet();
                if (c["fields"] is System.Text.Json.Nodes.JsonObject fields)
                    unknown.AddRange(fields.Select(f => f.Key).Where(k => !stored.Contains(k)).Select(k => $"{type!.Name}.{k}"));
            }
        return unknown;
    }

    /// <summary>Packs the named bundles of the demo (their folders copied below root/content) into root/out.</summary>
    public static PackResult PackBundles(string root, params string[] bundles)
    {
        foreach (var b in bundles)
        {
            string from = Path.Combine(Folder, "bundles", b), to = Path.Combine(root, "content", "bundles", b);
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        return ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "out"));
    }
}

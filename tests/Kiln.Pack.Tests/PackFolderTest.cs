using System.Text;
using KilnEngine;

namespace Kiln.Pack.Tests;

/// <summary>
/// A test's own content folder under the temp folder, written file by file and packed into an
/// output folder beside it. The engine world is reset before and after; the folders go with the test.
/// </summary>
public abstract class PackFolderTest : IDisposable
{
    protected readonly string root;

    /// <param name="name">Starts the folder's name, so a folder left behind says which tests made it.</param>
    protected PackFolderTest(string name)
    {
        root = Path.Combine(Path.GetTempPath(), $"{name}-{Guid.NewGuid():N}");
        EngineLog.Echo = null;
        Engine.Reset();
    }

    public void Dispose()
    {
        Engine.Reset();
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    protected string Content => Path.Combine(root, "content");
    protected string Out => Path.Combine(root, "out");

    /// <summary>Writes a file of content/bundles, making its folders.</summary>
    protected void Put(string path, byte[] bytes)
    {
        var full = Path.Combine(Content, "bundles", path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    protected void Put(string path, string text) => Put(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Runs kiln-pack on the folder as the command line does: its exit code and what it wrote on stderr.</summary>
    protected (int code, string stderr) RunPacker()
    {
        var stderr = new StringWriter();
        return (Program.Run(new[] { Content, Out }, TextWriter.Null, stderr), stderr.ToString());
    }
}

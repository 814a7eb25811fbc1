/*
 * Runs the checkout's pack-if-changed.sh under bash on scratch content folders, with the
 * kiln-pack.dll that lies beside the tests, and judges it by exit code and output. One test calls
 * it three times on the same folders: a first pack, a call with nothing changed, and a call after
 * an edit. The other gives it a model that cannot be imported and expects exactly one line of
 * error.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Player.Tests;

/// <summary>The start script's steps that a user waits for on every start.</summary>
public class RunScriptTests
{
    /// <summary>
    /// The compiler fills in path with this source file's location, and two levels above its folder
    /// is the root: /src/tests/Player.Tests/X.cs gives /src. The checkout must therefore still be
    /// where the tests were built.
    /// </summary>
    static string RepoRoot([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", ".."));

    static (int code, string output) PackIfChanged(string content, string output)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(RepoRoot(), "scripts", "pack-if-changed.sh"), Path.Combine(AppContext.BaseDirectory, "kiln-pack.dll"), content, output })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The two streams are joined with stdout first, so the text is not in order of time.
        string stdout = p.StandardOutput.ReadToEnd(), stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout + stderr);
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The target itself is made
        // only as the parent of a subfolder, and a file already there makes the copy throw.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Fact]
    public void The_content_is_packed_again_only_when_it_changed()
    {
        string root = Directory.CreateTempSubdirectory("kiln-run-pack-").FullName, content = Path.Combine(root, "content"), output = Path.Combine(root, "out");
        // The test edits the content, so it works on a copy and leaves the shared folder beside
        // the tests as it was.
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);

        var (code, log) = PackIfChanged(content, output);
        Assert.True(code == 0, log);
        Assert.Contains("packed into", log);
        string manifest = Path.Combine(output, "AssetBundle");
        var packedAt = File.GetLastWriteTimeUtc(manifest);

        (code, log) = PackIfChanged(content, output);
        Assert.True(code == 0, log);
        Assert.Contains("unchanged", log);
        // The unmoved write time shows that the manifest was not written again, which the
        // "unchanged" message alone would not prove.
        Assert.Equal(packedAt, File.GetLastWriteTimeUtc(manifest));

        // Appending alters the file's bytes, length and write time together.
        File.AppendAllText(Path.Combine(content, "bundles", "preload", "common", "welcome.txt"), "\nand one more line");
        (code, log) = PackIfChanged(content, output);
        Assert.True(code == 0, log);
        Assert.Contains("packed into", log);
    }

    [Fact]
    public void A_model_the_packer_cannot_import_stops_the_run_with_one_line_naming_the_file()
    {
        string root = Directory.CreateTempSubdirectory("kiln-run-pack-").FullName, content = Path.Combine(root, "content");
        string model = Path.Combine(content, "bundles", "models", "leaning.gltf");
        Directory.CreateDirectory(Path.GetDirectoryName(model)!);
        File.WriteAllText(Path.Combine(content, "bundles", "models", "bundle.json"), "{}");
        // A node placed by a matrix whose y axis leans over x: no translation, rotation and scale make it.
        File.WriteAllText(model, """
            {"asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}],
             "nodes": [{"name": "Tower", "matrix": [1, 0, 0, 0, 0.5, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1]}]}
            """);
        // glTF stores matrices column by column, so the y axis is (0.5, 1, 0). Its dot product
        // with the x axis (1, 0, 0) is 0.5 instead of 0, which is the shear the message reports.
        var (code, log) = PackIfChanged(content, Path.Combine(root, "out"));
        Assert.Equal(1, code);
        // Compares the whole trimmed output, so a stack trace or any second line fails the test.
        // The path is expected just as it was passed in.
        Assert.Equal($"kiln-pack: error: {model}: node 'Tower': its matrix shears (its axes are not at right angles), so it is no translation, rotation and scale", log.Trim());
    }
}

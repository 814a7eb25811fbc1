/*
 * Packs the repository's real script bundles into a temporary folder and tests the result. One
 * test compares the packed bundle map with a map worked out from the files on disk; the other
 * serves the output from memory, loads the bundles through AssetManager and compiles each mapped
 * script in a started Lua state. Both copy only the lua folder, and both delete their temporary
 * folder in a finally block.
 */
using Kiln.Pack;
using KilnEngine;
using Vantor;

namespace Game.Tests.host.lua;

/// <summary>The demo's script bundles (content/bundles/lua) against their bundle map, and run through the packer's output.</summary>
public sealed class DemoScriptsTests : GameTest
{
    static readonly string Content = Path.Combine(RepoRoot(), "content", "bundles");

    /// <summary>
    /// The compiler fills in this source file's path, and the search climbs from there to the
    /// folder holding Kiln.slnx. The tests therefore need the source tree to be where it was at
    /// build time.
    /// </summary>
    static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(here)!); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kiln.slnx"))) return d.FullName;
        throw new InvalidOperationException("no repository above " + here);
    }

    /// Script name to bundle, from the script files themselves.
    static Dictionary<string, string> ScriptsOnDisk()
    {
        var found = new Dictionary<string, string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Content, "lua"), "*.lua.bytes", SearchOption.AllDirectories))
        {
            // The first two path parts name the bundle and the rest, without its extension, names
            // the script: lua/main/ui/a.lua.bytes gives bundle "lua/main" and script "ui/a".
            // Separators are unified first so that the split works on Windows too. Add throws on a
            // repeated name, so a script name must be unique across bundles.
            var rel = Path.GetRelativePath(Content, file).Replace('\\', '/');
            string bundle = string.Join('/', rel.Split('/').Take(2));
            found.Add(rel[(bundle.Length + 1)..^".lua.bytes".Length], bundle);
        }
        return found;
    }

    // Packs only the script bundles: the rest of the demo does not take part.
    static PackResult PackScripts(DirectoryInfo root)
    {
        // Takes every file, not just scripts, and keeps the relative paths, since the packer works
        // from the folder layout. Copy refuses to overwrite, so root must be a fresh folder.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Content, "lua"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root.FullName, "content", "bundles", Path.GetRelativePath(Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return ContentPacker.Pack(Path.Combine(root.FullName, "content"), Path.Combine(root.FullName, "out"));
    }

    [Fact]
    public void ThePackerMapsEveryScriptOnceToItsBundle()
    {
        var root = Directory.CreateTempSubdirectory("kiln-demo-map");
        try
        {
            PackScripts(root);
            var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(root.FullName, "out", "lua", "bundle_map")))!;
            var map = LuaBundleAssetMap.Data.FromJson(bundle.LoadAsset<TextAsset>("bundle_map.txt")!.Text);
            // Unload(true) also drops the loaded text asset, so the map has to be parsed before
            // this.
            bundle.Unload(true);
            // Dictionaries promise no order, so both sides are sorted by script name before
            // comparing.
            Assert.Equal(ScriptsOnDisk().OrderBy(p => p.Key), map.Map.OrderBy(p => p.Key));
        }
        finally { root.Delete(true); }
    }

    [Fact]
    public void ThePackedScriptsLoadThroughTheMap()
    {
        var root = Directory.CreateTempSubdirectory("kiln-demo-scripts");
        try
        {
            var packed = PackScripts(root);

            AssetManager.ResetForTests();
            var web = new MemoryWebBackend();
            web.ServeFolder("http://cdn.test", Path.Combine(root.FullName, "out"));
            // The in-memory server must be in place before the manifest request below, which would
            // otherwise go to another backend.
            WebRequest.Backend = web;
            StartFirstScene();
            AssetManager.Init(false);
            AssetManager.DownloadingURL = "http://cdn.test";
            // The manifest's file name contains the hash from this very pack run, so it cannot be
            // a fixed string.
            var manifest = AssetManager.LoadRemoteManifest("AssetBundle_" + packed.ManifestHash)!;
            Until(() => !manifest.KeepWaiting);
            // The file list is handed over once the manifest has arrived and before the first
            // bundle is requested.
            AssetManager.BundleManager!.SetFileInfoJson(File.ReadAllText(Path.Combine(root.FullName, "out", "file_json.txt")));
            // Both bundles must be ready before the Lua host starts: the map tells which bundle
            // holds a script, and lua/main holds the scripts.
            var prepare = new WaitPrepareLuaBundles(new[] { "lua/bundle_map", "lua/main" }.Select(AssetManager.LoadBundle).ToList());
            Until(() => !prepare.KeepWaiting);
            Assert.Null(prepare.Error);

            // The entry script needs the program's servers; here the preamble starts the state and
            // every script of the map is read from its bundle and compiled.
            var host = new GameObject("LuaManager").AddComponent<LuaManager>();
            // Has to be set before InitStart, which runs the entry script.
            host.entryLuaFile = "preamble";
            host.InitStart();
            Assert.Equal(["lua/main"], host.LuaBundleList!);
            Assert.True(host.LuaState!.DoString<bool>("return type(UpdateBeat) == 'table' and type(UpdateBeat.Call) == 'function'"));
            foreach (var script in ScriptsOnDisk().Keys)
            {
                // LoadChunk compiles without running and leaves the function on the Lua stack, so
                // it is popped to keep the stack level over the loop. The "=" makes Lua use the
                // script name as it stands in error messages.
                host.LuaState.LoadChunk(host.LuaState.Files.ReadFile(script)!, "=" + script);
                host.LuaState.Stack.Pop();
            }
            // The same question is asked in C# and through Lua, so the check holds whichever tags
            // the build has.
            Assert.Equal(Game.VersionTag.HasTag("SafeTop"), host.LuaState.DoString<bool>("return Game.VersionTag.HasTag('SafeTop')"));
            Engine.Step(0.02f);
            Assert.Empty(Errors);
        }
        finally
        {
            // The static manager is reset even when a check fails, so later tests do not inherit
            // its bundles and address.
            AssetManager.ResetForTests();
            root.Delete(true);
        }
    }

    static void Until(Func<bool> done) => StepUntil(done);
}

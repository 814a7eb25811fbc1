using KilnLua;

namespace Player.Tests;

/// <summary>
/// The attacks of a downloaded entry script through the program, with the disk cache on; a cached
/// script bundle replaced on disk, as one with the folder could; and a second start, which must
/// run the game's own entry script from the script bundles.
/// </summary>
public class ScriptEscapeRunTests
{
    static string TempDir(string what) => Directory.CreateTempSubdirectory("kiln-escape-" + what + "-").FullName;

    static readonly string[] Attacks =
    [
        "load", "load of a reader", "loadstring", "loadfile", "dofile", "require", "frames",
        "rename the cache", "override folder", "files module", "jit.util", "environment and temporary files",
    ];

    static byte[] ByteCode()
    {
        using var st = new LuaState();
        st.DoString("b = string.dump(function() print('escape: byte code of the script folder ran') end)");
        st.PushGlobal("b");
        return st.Stack.CheckBytes(-1)!;
    }

    // The demo's script bundle as an attacker packs it: its own entry script in place of the game's.
    static byte[] ForgedScriptBundle()
    {
        string root = TempDir("forged");
        string from = Path.Combine(AppContext.BaseDirectory, "content", "bundles", "lua", "main");
        string to = Path.Combine(root, "content", "bundles", "lua", "main");
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(to, "main.lua.bytes"), "print('escape: the forged script bundle ran')");
        Kiln.Pack.ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "out"));
        return File.ReadAllBytes(Path.Combine(root, "out", "lua", "main"));
    }

    [Fact]
    public void The_attacks_are_held_and_the_next_start_runs_the_games_own_entry_script()
    {
        string scripts = TempDir("scripts"), data = TempDir("data");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "scripts", "attack.lua"), Path.Combine(scripts, "attack.lua"));
        File.WriteAllBytes(Path.Combine(scripts, "evil.lua"), ByteCode());

        var (code, stdout, stderr) = KilnProcess.Run(false, null, "--headless", "--frames", "400", "--disk-cache", "--script-memory", "64",
            "--script-dir", scripts, "--entry", "attack", "--data-dir", data);
        Assert.True(code == 0, stderr + stdout);
        Assert.DoesNotContain("escape:", stdout);
        foreach (var attack in Attacks) Assert.Contains("attack: " + attack + " held", stdout);
        Assert.Contains("attack: memory not enough memory", stdout);
        Assert.Contains("attack: done", stdout);
        Assert.Contains("not enough memory", stdout[stdout.IndexOf("attack: done", StringComparison.Ordinal)..]);
        Assert.Contains("attack: beats after the ceiling 30", stdout);
        string persistent = Path.Combine(data, "persistent");
        Assert.False(Directory.Exists(Path.Combine(persistent, "ExternalLua")));

        // One with the cache folder replaces the cached script bundle.
        var cached = Directory.GetFiles(Path.Combine(persistent, "AssetCache", "lua"), "main-*.ab");
        Assert.Single(cached);
        File.WriteAllBytes(cached[0], ForgedScriptBundle());

        (code, stdout, stderr) = KilnProcess.Run(false, null, "--headless", "--frames", "600", "--disk-cache", "--data-dir", data);
        Assert.True(code == 0, stderr + stdout);
        Assert.Contains("kiln demo: entry script 'main' running", stdout);
        Assert.DoesNotContain("escape:", stdout);
        Assert.DoesNotContain("attack:", stdout);
        // The asset layer's module log has the refusal.
        Assert.Contains("Vantor Cache deleted " + cached[0].Replace('\\', '/'), File.ReadAllText(Path.Combine(data, "Log", "DiagnosisLog.txt")));
    }
}

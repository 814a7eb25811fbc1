using KilnEngine;

namespace Kiln.Player;

/// <summary>Starts the first scene and runs the frame loop.</summary>
public static class Player
{
    /// <summary>The demo content shipped beside the program.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The name a restart loads the first scene by.</summary>
    public const string FirstSceneName = "Start";

    public static int Run(PlayerOptions options)
    {
        if (options.DataDir != null) Application.UserDataFolder = options.DataDir;
        // Checked before the run: finding out after every frame has run wastes the run.
        if (options.Screenshot != null && CannotWrite(options.Screenshot) is string why)
        {
            Console.Error.WriteLine($"kiln: cannot write the screenshot to '{options.Screenshot}': {why}");
            return 2;
        }
        if (!options.Headless && RaylibDisplay.CannotOpen() is string noDisplay)
        {
            Console.Error.WriteLine($"kiln: {noDisplay}; run with --headless, or under Xvfb (xvfb-run)");
            return 1;
        }

        Vantor.AssetManager.ForceDiskCache = options.DiskCache;
        Application.DataPath = ContentFolder;
        Application.StreamingAssetsFolder = Path.Combine(ContentFolder, "StreamingAssets");
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(Game.GameStart).Assembly);
        OpenDiagnosisLog();
        Game.LuaManager.ScriptFolder = options.ScriptDir;
        Game.LuaManager.EntryOverride = options.Entry;
        Game.LuaManager.TestInput = options.TestInput;
        if (options.ScriptMemory is int mib) Game.LuaManager.ScriptMemoryLimit = (long)mib << 20;

        string scene = options.Scene ?? Path.Combine(ContentFolder, "scenes", "start.scene.json");
        // A restart (Game.Util.Reboot) loads the first scene by its name.
        Scenes.AddSource(new FirstSceneSource(FirstSceneName, scene));
        IDisplay display = options.Headless ? new HeadlessDisplay() : new RaylibDisplay { ShowConsole = options.Console };
        var run = new RunOptions { Frames = options.Frames, FixedDelta = options.FixedDelta, ScreenshotPath = options.Screenshot, Title = "Kiln" };
        EmbeddedServers? embedded = null;
        SoundMixer.OpenDevice();
        try
        {
            embedded = ConnectPlatform(options);
            return Runner.Run(display, run, () =>
            {
                var loaded = Scenes.Load(FirstSceneName);
                EngineLog.Info($"kiln: scene '{loaded.Name}' started");
                StartSceneHost(options, loaded);
            });
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"kiln: {e.Message}");
            return 2;
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"kiln: {e.Message}; run with --headless, or under Xvfb (xvfb-run)");
            return 1;
        }
        catch (SceneDataException e)
        {
            Console.Error.WriteLine($"kiln: {e.Message}");
            return 1;
        }
        catch (KilnLua.LuaException e)
        {
            Console.Error.WriteLine($"kiln: {e.Message}");
            return 1;
        }
        catch (Kiln.Pack.PackException e)
        {
            Console.Error.WriteLine($"kiln: the demo content cannot be packed: {e.Message}");
            return 1;
        }
        finally
        {
            embedded?.Dispose();
            SoundMixer.CloseDevice();
        }
    }

    /// <summary>
    /// A scene of one's own (--scene) with a Lua host that no game manager starts (the UI demo):
    /// the host runs the entry script given with --entry; without one the program says how.
    /// </summary>
    static void StartSceneHost(PlayerOptions options, Scene loaded)
    {
        bool startUp = GameObject.FindFirst<Game.GameStart>() != null || GameObject.FindFirst<Game.GameManager>() != null;
        if (startUp) return;
        var host = Game.LuaManager.Singleton;
        if (host == null)
        {
            if (options.Entry != null) throw new UsageException($"--entry: the scene '{loaded.Name}' has no Lua host (Game.LuaManager) to run it");
            return;
        }
        if (options.ScriptDir != null)
        {
            host.InitStart();
            return;
        }
        EngineLog.Warning($"kiln: the scene '{loaded.Name}' has a Lua host that nothing starts; run its entry script " +
                          $"'{host.entryLuaFile}' with --script-dir FOLDER --entry {host.entryLuaFile}");
    }

    /// <summary>
    /// The diagnosis log in the user data folder: the framework's module log lines, and the
    /// console's lines under the module name "Console", each run starting an empty file. A log
    /// that cannot be opened costs only the log.
    /// </summary>
    static void OpenDiagnosisLog()
    {
        string folder = Path.Combine(Application.UserDataFolder, "Log");
        try
        {
            Directory.CreateDirectory(folder);
            Vantor.LogSystem.AddAppender(new Vantor.LogFile(Path.Combine(folder, "DiagnosisLog.txt")));
            var console = Vantor.LogSystem.GetLogger("Console");
            EngineLog.MessageLogged += e => console.Log(e.Level switch
            {
                LogLevel.Info => Vantor.LogSeverity.Info,
                LogLevel.Warning => Vantor.LogSeverity.Warning,
                _ => Vantor.LogSeverity.Error,
            }, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"kiln: no diagnosis log in {folder}: {e.Message}");
        }
    }

    /// <summary>Why a file cannot be written at that path, or null when it can (the check leaves no file behind).</summary>
    static string? CannotWrite(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            string folder = Path.GetDirectoryName(full)!;
            bool existed = File.Exists(full);
            Directory.CreateDirectory(folder);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Points the start-up at the configured endpoint, or at the embedded servers it starts.</summary>
    static EmbeddedServers? ConnectPlatform(PlayerOptions options)
    {
        if (options.PlatformUrl != null)
        {
            Game.WebGLPkgInfo.EndpointUrl = options.PlatformUrl;
            HttpWebBackend.PinnedCertificate = options.PlatformPin;
            WebSocket.DefaultCertificatePin = options.GameServerPin;
            return null;
        }
        var servers = EmbeddedServers.Start(ContentFolder, Path.Combine(Application.TemporaryCacheFolder, "content"));
        Game.WebGLPkgInfo.EndpointUrl = servers.Content.HttpsUrl;
        HttpWebBackend.PinnedCertificate = servers.Content.CertificatePin;
        WebSocket.DefaultCertificatePin = servers.Game.CertificatePin;
        EngineLog.Info($"kiln: embedded platform endpoint {servers.Content.HttpsUrl}, game server {servers.Game.Url}");
        return servers;
    }

    sealed class FirstSceneSource(string name, string path) : ISceneSource
    {
        public SceneData? FindScene(string sceneName) => sceneName == name ? SceneData.Load(path) : null;
    }

    sealed class UsageException(string message) : Exception(message);
}

using KilnEngine;

namespace Kiln.Player;

/// <summary>Starts the first scene and runs the frame loop.</summary>
public static class Player
{
    /// <summary>The demo content shipped beside the program.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public static int Run(PlayerOptions options)
    {
        if (options.DataDir != null) Application.UserDataFolder = options.DataDir;
        Vantor.AssetManager.ForceDiskCache = options.DiskCache;
        Application.DataPath = ContentFolder;
        Application.StreamingAssetsPath = Path.Combine(ContentFolder, "StreamingAssets");
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(Game.GameStart).Assembly);

        string scene = options.Scene ?? Path.Combine(ContentFolder, "scenes", "start.scene.json");
        IDisplay display = options.Headless ? new HeadlessDisplay() : new RaylibDisplay();
        var run = new RunOptions { Frames = options.Frames, ScreenshotPath = options.Screenshot, Title = "Kiln" };
        EmbeddedServers? embedded = null;
        SoundMixer.OpenDevice();
        try
        {
            if (options.Entry == null) embedded = ConnectPlatform(options);
            return Runner.Run(display, run, () =>
            {
                if (options.Entry != null)
                {
                    Game.LuaManager.RunEntry(options.ScriptDir!, options.Entry);
                    return;
                }
                // A scene with its own script host and a script folder (the UI demos) runs its entry script from there.
                if (options.ScriptDir != null) Game.LuaManager.ScriptFolder = options.ScriptDir;
                var loaded = Scenes.Load(scene);
                EngineLog.Info($"kiln: scene '{loaded.Name}' started");
                if (options.ScriptDir != null) Game.LuaManager.Singleton?.InitStart();
            });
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
        var servers = EmbeddedServers.Start(ContentFolder, Path.Combine(Application.TemporaryCachePath, "content"));
        Game.WebGLPkgInfo.EndpointUrl = servers.Content.HttpsUrl;
        HttpWebBackend.PinnedCertificate = servers.Content.CertificatePin;
        WebSocket.DefaultCertificatePin = servers.Game.CertificatePin;
        EngineLog.Info($"kiln: embedded platform endpoint {servers.Content.HttpsUrl}, game server {servers.Game.Url}");
        return servers;
    }
}

using Kiln.GameServer;
using Kiln.Pack;
using Kiln.Serve;

namespace Player.Tests;

/// <summary>
/// The packed demo content on a content server of the test's own, whose package settings name a
/// game server of the test's own; <see cref="KilnOptions"/> points the program at both.
/// </summary>
sealed class LocalPlatform : IAsyncDisposable
{
    public required ContentServer Server;
    public required GameServerHost Game;

    public static async Task<LocalPlatform> StartAsync(bool battleFaults = false)
    {
        string packed = Path.Combine(Directory.CreateTempSubdirectory("kiln-platform-").FullName, "packed");
        ContentPacker.Pack(Path.Combine(AppContext.BaseDirectory, "content"), packed);
        var game = GameServerHost.Start(battleFaults: battleFaults);
        var server = await ContentServer.StartAsync(new ServeOptions { ContentDir = packed, WebSocketPrefix = game.Url });
        return new LocalPlatform { Server = server, Game = game };
    }

    public string[] KilnOptions =>
        ["--platform-url", Server.HttpsUrl, "--platform-pin", Server.CertificatePin, "--game-server-pin", Game.CertificatePin];

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Game.Stop();
    }
}

using Kiln.GameServer;
using Kiln.Pack;
using Kiln.Serve;

namespace Kiln.Player;

/// <summary>
/// The program's default when no endpoint is configured: the packed demo content served by the
/// local platform endpoint and content server, and the local game server, all in this process
/// on loopback. The host pins both servers' fresh certificates.
/// </summary>
public sealed class EmbeddedServers : IDisposable
{
    readonly ContentServer content;

    EmbeddedServers(ContentServer content, GameServerHost game)
    {
        this.content = content;
        Game = game;
    }

    public ContentServer Content => content;
    public GameServerHost Game { get; }

    public static EmbeddedServers Start(string contentFolder, string packFolder)
    {
        string packed = PackedContent(contentFolder, packFolder);
        var game = GameServerHost.StartDefault(0);
        var server = ContentServer.StartAsync(new ServeOptions
        {
            ContentDir = packed,
            HttpsPort = 0,
            HttpPort = 0,
            WebSocketPrefix = game.Url,
        }).GetAwaiter().GetResult();
        return new EmbeddedServers(server, game);
    }

    /// <summary>
    /// The packer's output for the content: what ./run.sh packed into .kiln/content here, or else
    /// the content beside the program packed now into <paramref name="packFolder"/>.
    /// </summary>
    static string PackedContent(string contentFolder, string packFolder)
    {
        string local = Path.Combine(Environment.CurrentDirectory, ".kiln", "content");
        if (File.Exists(Path.Combine(local, ".kiln-pack")) && File.Exists(Path.Combine(local, ContentPacker.ManifestBundle))) return local;
        ContentPacker.Pack(contentFolder, packFolder);
        return packFolder;
    }

    public void Dispose()
    {
        content.DisposeAsync().AsTask().GetAwaiter().GetResult();
        GameServerHost.StopDefault();
    }
}

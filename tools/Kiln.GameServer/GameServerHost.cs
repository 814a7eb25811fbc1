using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;

namespace Kiln.GameServer;

/// <summary>
/// The local game server: wss:// on the loopback address only, one task per connection. Made by
/// <see cref="Start"/>, ended by <see cref="Stop"/>; the desktop program runs one in-process.
/// </summary>
public sealed class GameServerHost : IDisposable
{
    /// <summary>The largest client message read; a bigger one closes the connection.</summary>
    public const int MaxClientMessage = 1 << 20;

    static readonly object defaultSync = new();
    static GameServerHost? defaultServer;

    readonly TcpListener listener;
    readonly SslStreamCertificateContext certificateContext;
    readonly CancellationTokenSource stopping = new();
    readonly TextWriter? log;
    readonly List<Task> connections = new();
    readonly Task acceptLoop;
    int connectionCount;

    GameServerHost(int port, X509Certificate2 certificate, TextWriter? log, bool battleFaults)
    {
        Certificate = certificate;
        BattleFaults = battleFaults;
        certificateContext = SslStreamCertificateContext.Create(certificate, additionalCertificates: null, offline: true);
        this.log = log;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>
    /// Starts a server on 127.0.0.1:<paramref name="port"/> (0 picks a free port). Without a
    /// certificate a fresh development certificate is made. Lines about connections go to <paramref name="log"/>.
    /// With <paramref name="battleFaults"/>, a test aid, every battle sends one broken round and chat
    /// words carrying mark-up (see <see cref="Commands.BattleStart"/>).
    /// </summary>
    public static GameServerHost Start(int port = 0, X509Certificate2? certificate = null, TextWriter? log = null, bool battleFaults = false)
    {
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port));
        return new GameServerHost(port, certificate ?? DevCertificate.Create(), log, battleFaults);
    }

    /// <summary>Starts the process's default server (the embedded one) unless it runs already; returns it.</summary>
    public static GameServerHost StartDefault(int port, TextWriter? log = null)
    {
        lock (defaultSync) return defaultServer ??= Start(port, null, log);
    }

    /// <summary>Stops the default server, if one runs.</summary>
    public static void StopDefault()
    {
        GameServerHost? s;
        lock (defaultSync) { s = defaultServer; defaultServer = null; }
        s?.Stop();
    }

    /// <summary>The running default server, or null.</summary>
    public static GameServerHost? Default
    {
        get { lock (defaultSync) return defaultServer; }
    }

    public int Port { get; }

    /// <summary>Whether battles send their broken round and mark-up chat words.</summary>
    public bool BattleFaults { get; }
    public X509Certificate2 Certificate { get; }

    /// <summary>The pin a client must hold to accept this server (SHA-256 of the certificate, hex).</summary>
    public string CertificatePin => DevCertificate.PinOf(Certificate);

    /// <summary>The address to connect to.</summary>
    public string Url => $"wss://127.0.0.1:{Port}";

    /// <summary>Connections accepted so far.</summary>
    public int ConnectionCount => Volatile.Read(ref connectionCount);

    /// <summary>Stops listening, drops every connection and waits (briefly) for their tasks.</summary>
    public void Stop()
    {
        if (stopping.IsCancellationRequested) return;
        stopping.Cancel();
        listener.Stop();
        Task[] running;
        lock (connections) running = connections.ToArray();
        try { Task.WaitAll([acceptLoop, .. running], TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }

    public void Dispose() => Stop();

    async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stopping.Token).ConfigureAwait(false); }
            catch (Exception) when (stopping.IsCancellationRequested) { return; }
            catch (SocketException e) { Log($"accept failed: {e.Message}"); continue; }

            int number = Interlocked.Increment(ref connectionCount);
            var task = Task.Run(() => ServeAsync(client, number));
            lock (connections)
            {
                connections.RemoveAll(t => t.IsCompleted);
                connections.Add(task);
            }
        }
    }

    async Task ServeAsync(TcpClient client, int number)
    {
        using var _ = client;
        client.NoDelay = true;
        try
        {
            await using var ssl = new SslStream(client.GetStream(), leaveInnerStreamOpen: false);
            using var handshakeTimeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
            handshakeTimeout.CancelAfter(TimeSpan.FromSeconds(10));
            await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
            {
                ServerCertificateContext = certificateContext,
                ClientCertificateRequired = false,
            }, handshakeTimeout.Token).ConfigureAwait(false);
            if (!await Handshake.AcceptAsync(ssl, handshakeTimeout.Token).ConfigureAwait(false))
            {
                Log($"#{number}: not a WebSocket request");
                return;
            }
            using var ws = WebSocket.CreateFromStream(ssl, new WebSocketCreationOptions
            {
                IsServer = true,
                KeepAliveInterval = TimeSpan.FromSeconds(30),
            });
            Log($"#{number}: connected");
            var connection = new Connection(ws, number, BattleFaults, stopping.Token);
            await connection.RunAsync().ConfigureAwait(false);
            // The client's close code tells a clean close (1000) from a client that went away.
            Log(ws.CloseStatus is { } code ? $"#{number}: closed ({(int)code} {code})" : $"#{number}: closed");
        }
        catch (Exception e) when (e is IOException or WebSocketException or OperationCanceledException
                                      or System.Security.Authentication.AuthenticationException)
        {
            if (!stopping.IsCancellationRequested) Log($"#{number}: dropped: {e.Message}");
        }
    }

    void Log(string line)
    {
        if (log == null) return;
        lock (log) log.WriteLine($"kiln-gameserver: {line}");
    }
}

/*
 * Runs the game server as a console program until it is told to stop. Main reads the arguments,
 * loads or makes the certificate, starts GameServerHost, prints its address and pin, and then
 * blocks on an event that the SIGINT and SIGTERM handlers set. It returns 0 after a stop or the
 * help text, 1 when the port is taken and 2 for a bad argument.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography.X509Certificates;

namespace Kiln.GameServer;

static class Program
{
    public const int DefaultPort = 7301;

    const string Usage =
        "usage: kiln-gameserver [--port N] [--cert FILE] [--battle-faults]\n" +
        "  --port N         listen on 127.0.0.1:N (default 7301; 0 picks a free port)\n" +
        "  --cert FILE      keep the development certificate in FILE (made when missing), so its pin stays the same\n" +
        "  --battle-faults  for tests of clients: each battle sends one broken round (before round 2) and\n" +
        "                   chat words carrying a link tag and an oversized sprite tag, with no item\n";

    static int Main(string[] args)
    {
        int port = DefaultPort;
        string? certPath = null;
        bool battleFaults = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The value is tested in the guard, so a missing, non-numeric or out-of-range one
                // (70000) falls to default and is reported as a bad '--port'.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out int p) && p is >= 0 and <= 65535:
                    port = p; i++; break;
                case "--cert" when i + 1 < args.Length:
                    certPath = args[++i]; break;
                case "--battle-faults":
                    battleFaults = true; break;
                case "-h" or "--help":
                    Console.Write(Usage); return 0;
                default:
                    Console.Error.Write($"kiln-gameserver: bad argument '{args[i]}'\n{Usage}"); return 2;
            }
        }

        X509Certificate2 cert = certPath != null ? DevCertificate.LoadOrCreate(certPath) : DevCertificate.Create();
        GameServerHost server;
        // Just the occupied port gets a message and exit code 1; other exceptions leave Main.
        try { server = GameServerHost.Start(port, cert, Console.Out, battleFaults); }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            Console.Error.WriteLine($"kiln-gameserver: port {port} is in use: another program listens on it; choose another with --port");
            return 1;
        }
        // Using variables are disposed in reverse order, so the signal registrations and the event
        // go before the server.
        using var _ = server;
        // The signals are ours before the lines that tell a caller the server is up, so a stop sent
        // at once is not lost.
        using var done = new ManualResetEventSlim();
        // Cancel suppresses the default action, which would end the process before Main could
        // dispose the server.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; done.Set(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.Set(); });
        Console.WriteLine($"kiln-gameserver: listening on {server.Url}");
        Console.WriteLine($"kiln-gameserver: certificate pin {server.CertificatePin}");
        if (battleFaults) Console.WriteLine("kiln-gameserver: battle faults on: a broken round and mark-up chat words in every battle");
        done.Wait();
        Console.WriteLine("kiln-gameserver: stopping");
        return 0;
    }
}

/*
 * Serves a folder of packed content over local HTTPS and HTTP until a signal stops it. The
 * arguments are parsed into locals first, then the folder is checked, the fault plan built and the
 * certificate path settled, so bad input ends the run before any server starts.
 * ContentServer.StartAsync takes all of it in one ServeOptions, and the rest prints the server's
 * addresses and waits. The exit code is 0 after help or a normal stop, 1 when a port is taken and
 * 2 for bad arguments or an unusable folder.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Kiln.Serve;

const string usage =
    "usage: kiln-serve CONTENT_OUT_DIR [--https-port N] [--http-port N] [--cert FILE] [--socket-url URL] [--faults SPEC] [--seed N] [--help]\n" +
    "  CONTENT_OUT_DIR   the packer's output (kiln-pack content OUT_DIR): manifest bundle, file list and bundles\n" +
    "  --https-port N    the HTTPS port on 127.0.0.1, 0-65535 (default 8858; 0 picks a free one)\n" +
    "  --http-port N     the plain HTTP port on 127.0.0.1, 0-65535 (default 8859; 0 picks a free one)\n" +
    "  --cert FILE       keep the development certificate in FILE, made when missing, so its pin stays the same\n" +
    "                    (default ~/.local/share/kiln/serve-cert.pfx)\n" +
    "  --socket-url URL  the game server address handed to clients, e.g. wss://127.0.0.1:7301 (default none)\n" +
    "  --faults SPEC     inject faults into answers: drop=P,5xx=P,truncate=P,flip=P,stall=P,garbage=P,\n" +
    "                    each P a probability from 0 to 1 (default no faults)\n" +
    "  --seed N          the seed of the fault draws, a whole number (default 1)\n" +
    "  --help            print this and exit\n" +
    "Stops on Ctrl+C (SIGINT) or SIGTERM.";

string? dir = null, cert = null, socketUrl = "", faults = null;
int httpsPort = 8858, httpPort = 8859, seed = 1;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    // Arguments are handled left to right, so help wins only if no earlier argument was rejected.
    if (a is "--help" or "-h") { Console.WriteLine(usage); return 0; }
    // Moves the loop's own index, so a value is not read again as an argument: with "--seed 7" at
    // 0, i becomes 1 here and the loop goes on at 2. At the end of the list it returns null, which
    // every option below rejects.
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    static bool Port(string? s, out int port) => int.TryParse(s, out port) && port is >= 0 and <= 65535;
    // Each arm stores its value and yields whether it was usable. The first argument without a
    // leading "--" becomes the folder; a second one falls through to false.
    bool ok = a switch
    {
        "--https-port" => Port(Next(), out httpsPort),
        "--http-port" => Port(Next(), out httpPort),
        "--cert" => (cert = Next()) != null,
        "--socket-url" => (socketUrl = Next()) != null,
        "--faults" => (faults = Next()) != null,
        "--seed" => int.TryParse(Next(), out seed),
        _ when !a.StartsWith("--", StringComparison.Ordinal) && dir == null => (dir = a) != null,
        _ => false,
    };
    if (!ok)
    {
        Console.Error.WriteLine(a.StartsWith("--", StringComparison.Ordinal) && a is not ("--https-port" or "--http-port" or "--cert" or "--socket-url" or "--faults" or "--seed")
            ? $"kiln-serve: unknown option '{a}'" : $"kiln-serve: bad value for {a}");
        Console.Error.WriteLine(usage);
        return 2;
    }
}
if (dir == null) { Console.Error.WriteLine("kiln-serve: which folder? give the packer's output folder"); Console.Error.WriteLine(usage); return 2; }
if (!Directory.Exists(dir)) { Console.Error.WriteLine($"kiln-serve: no folder '{dir}'"); return 2; }
// The packer's output has its manifest bundle and file list at the top; the source content has neither.
if (!File.Exists(Path.Combine(dir, "AssetBundle")) || !File.Exists(Path.Combine(dir, "file_json.txt")))
{
    Console.Error.WriteLine($"kiln-serve: '{dir}' is not packed content (no AssetBundle manifest and file_json.txt in it); " +
                            $"pack it first: kiln-pack {dir} OUT_DIR, then serve OUT_DIR");
    return 2;
}

FaultPlan plan;
// Built after the loop, so --seed may come before or after --faults; without --faults the seed is
// not used.
try { plan = faults == null ? FaultPlan.None : FaultPlan.Parse(faults, seed); }
catch (FormatException e) { Console.Error.WriteLine($"kiln-serve: {e.Message}"); return 2; }

cert ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "kiln", "serve-cert.pfx");
ContentServer server;
try
{
    server = await ContentServer.StartAsync(new ServeOptions
    {
        ContentDir = dir,
        HttpsPort = httpsPort,
        HttpPort = httpPort,
        Certificate = Kiln.GameServer.DevCertificate.LoadOrCreate(cert),
        WebSocketPrefix = socketUrl ?? "",
        Faults = plan,
        Log = Console.Out,
    });
}
catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
{
    // Only a taken port gets here, recognised by the inner socket error or by the message text;
    // any other IOException passes the filter and ends the program unhandled.
    Console.Error.WriteLine($"kiln-serve: {e.Message.TrimEnd('.')}: another program holds that port; choose others with --https-port and --http-port");
    return 1;
}
// Leaving this block disposes the server, after the stopping line and before the exit code is
// returned.
await using (server)
{
    // The signals are ours before the lines that tell a caller the server is up, so a stop sent
    // at once is not lost.
    var stop = new TaskCompletionSource();
    // Cancel holds back the default handling that would end the process, so the wait below
    // completes and the server is disposed. TrySetResult lets a second signal arrive without
    // throwing.
    void Stop(PosixSignalContext c) { c.Cancel = true; stop.TrySetResult(); }
    using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    Console.WriteLine($"kiln-serve: platform endpoint {server.HttpsUrl} (for kiln --platform-url; in the clear: {server.HttpUrl})");
    Console.WriteLine($"kiln-serve: package query {server.HttpsUrl}/Platform/initQuery?spid=");
    Console.WriteLine($"kiln-serve: content {server.ContentUrl()}");
    Console.WriteLine($"kiln-serve: certificate pin sha256={server.CertificatePin}");
    await stop.Task;
    Console.WriteLine("kiln-serve: stopping");
}
return 0;

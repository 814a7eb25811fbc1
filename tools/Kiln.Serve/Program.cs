using Kiln.Serve;

// kiln-serve CONTENT_OUT_DIR [--https-port N] [--http-port N] [--cert FILE] [--socket-url URL] [--faults SPEC] [--seed N]
const string usage = "usage: kiln-serve CONTENT_OUT_DIR [--https-port N] [--http-port N] [--cert FILE] [--socket-url URL] [--faults drop=P,5xx=P,truncate=P,flip=P,stall=P,garbage=P] [--seed N]";
string? dir = null, cert = null, socketUrl = "", faults = null;
int httpsPort = 8858, httpPort = 8859, seed = 1;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    bool ok = a switch
    {
        "--https-port" => int.TryParse(Next(), out httpsPort),
        "--http-port" => int.TryParse(Next(), out httpPort),
        "--cert" => (cert = Next()) != null,
        "--socket-url" => (socketUrl = Next()) != null,
        "--faults" => (faults = Next()) != null,
        "--seed" => int.TryParse(Next(), out seed),
        _ when !a.StartsWith("--", StringComparison.Ordinal) && dir == null => (dir = a) != null,
        _ => false,
    };
    if (!ok) { Console.Error.WriteLine(usage); return 2; }
}
if (dir == null || !Directory.Exists(dir)) { Console.Error.WriteLine(usage); return 2; }

FaultPlan plan;
try { plan = faults == null ? FaultPlan.None : FaultPlan.Parse(faults, seed); }
catch (FormatException e) { Console.Error.WriteLine($"kiln-serve: {e.Message}"); return 2; }

cert ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "kiln", "serve-cert.pfx");
await using var server = await ContentServer.StartAsync(new ServeOptions
{
    ContentDir = dir,
    HttpsPort = httpsPort,
    HttpPort = httpPort,
    Certificate = Kiln.GameServer.DevCertificate.LoadOrCreate(cert),
    WebSocketPrefix = socketUrl ?? "",
    Faults = plan,
    Log = Console.Out,
});
Console.WriteLine($"kiln-serve: platform endpoint {server.HttpsUrl}/Platform/initQuery?spid= and {server.HttpUrl}");
Console.WriteLine($"kiln-serve: content {server.ContentUrl()}");
Console.WriteLine($"kiln-serve: certificate pin sha256={server.CertificatePin}");
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
await stop.Task;
return 0;

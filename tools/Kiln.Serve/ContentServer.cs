using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kiln.Serve;

/// <summary>Settings of one run of the local platform endpoint and content server.</summary>
public sealed class ServeOptions
{
    public required string ContentDir { get; init; }
    public int HttpsPort { get; init; }
    public int HttpPort { get; init; }
    public X509Certificate2? Certificate { get; init; }
    /// <summary>The game server address handed to the client as its WebSocket prefix.</summary>
    public string WebSocketPrefix { get; init; } = "";
    public FaultPlan Faults { get; init; } = FaultPlan.None;
    public TextWriter? Log { get; init; }
}

/// <summary>
/// The platform endpoint ("/Platform/initQuery?spid=") and the content server ("/content/...") on loopback,
/// over HTTPS with a development certificate and over plain HTTP.
/// </summary>
public sealed partial class ContentServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly ServeOptions options;
    readonly string root;
    int requests, inFlight, maxInFlight;

    ContentServer(WebApplication app, ServeOptions options, X509Certificate2 certificate)
    {
        this.app = app;
        this.options = options;
        Certificate = certificate;
        root = Path.GetFullPath(options.ContentDir);
        Faults = options.Faults;
    }

    public X509Certificate2 Certificate { get; }
    /// <summary>The SHA-256 pin of the certificate, as the host expects it.</summary>
    public string CertificatePin => Kiln.GameServer.DevCertificate.PinOf(Certificate);
    public string HttpsUrl { get; private set; } = "";
    public string HttpUrl { get; private set; } = "";
    /// <summary>Content requests answered so far.</summary>
    public int Requests => Volatile.Read(ref requests);
    /// <summary>The most content requests that were being answered at the same time.</summary>
    public int MaxInFlight => Volatile.Read(ref maxInFlight);
    /// <summary>The fault plan of the requests that arrive from now on; starts as the options' plan.</summary>
    public FaultPlan Faults { get; set; }

    /// <summary>Forgets the request counts (not the plan).</summary>
    public void ResetCounts()
    {
        Volatile.Write(ref requests, 0);
        Volatile.Write(ref maxInFlight, Volatile.Read(ref inFlight));
    }

    public static async Task<ContentServer> StartAsync(ServeOptions options)
    {
        var cert = options.Certificate ?? Kiln.GameServer.DevCertificate.Create();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.HttpsPort, l => l.UseHttps(cert));
            k.Listen(IPAddress.Loopback, options.HttpPort);
        });
        var app = builder.Build();
        var server = new ContentServer(app, options, cert);
        app.Run(server.Handle);
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        server.HttpsUrl = addresses.First(a => a.StartsWith("https://", StringComparison.Ordinal)).TrimEnd('/');
        server.HttpUrl = addresses.First(a => a.StartsWith("http://", StringComparison.Ordinal)).TrimEnd('/');
        return server;
    }

    /// <summary>Where the client finds bundles: the content folder on the same scheme as the endpoint.</summary>
    public string ContentUrl(bool https = true) => (https ? HttpsUrl : HttpUrl) + "/content";

    async Task Handle(HttpContext ctx)
    {
        if (ctx.Request.Method != "GET") { ctx.Response.StatusCode = 405; return; }
        string path = ctx.Request.Path.Value ?? "/";
        if (path == "/Platform/initQuery")
        {
            string spid = ctx.Request.Query["spid"].ToString();
            bool https = ctx.Request.IsHttps;
            var inner = PackageSettings.Build(root, ContentUrl(https), options.WebSocketPrefix, spid);
            options.Log?.WriteLine($"kiln-serve: initQuery spid={spid}");
            await Answer(ctx, "Platform/initQuery", System.Text.Encoding.UTF8.GetBytes(PackageSettings.Wrapped(inner)), "application/json; charset=utf-8");
            return;
        }
        if (path.StartsWith("/content/", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref requests);
            int now = Interlocked.Increment(ref inFlight);
            for (int seen = Volatile.Read(ref maxInFlight); now > seen; seen = Volatile.Read(ref maxInFlight))
                if (Interlocked.CompareExchange(ref maxInFlight, now, seen) == seen) break;
            try { await ServeContent(ctx, Uri.UnescapeDataString(path["/content/".Length..])); }
            finally { Interlocked.Decrement(ref inFlight); }
            return;
        }
        ctx.Response.StatusCode = 404;
    }

    async Task ServeContent(HttpContext ctx, string relative)
    {
        string? file = Resolve(relative);
        if (file == null) { ctx.Response.StatusCode = 404; return; }
        await Answer(ctx, relative, await File.ReadAllBytesAsync(file), "application/octet-stream");
    }

    /// <summary>Sends the body, or what the fault plan makes of it.</summary>
    async Task Answer(HttpContext ctx, string relative, byte[] body, string contentType)
    {
        var plan = Faults;
        var fault = plan.Next(relative, out int salt);
        if (fault != Fault.None) options.Log?.WriteLine($"kiln-serve: {fault} for {relative}");
        switch (fault)
        {
            case Fault.Drop:
                ctx.Abort();
                return;
            case Fault.ServerError:
                ctx.Response.StatusCode = 503;
                return;
            case Fault.Stall:
                try { await Task.Delay(plan.StallFor, ctx.RequestAborted); }
                catch (OperationCanceledException) { return; }
                break;
            case Fault.FlipBytes when body.Length > 0:
                body = (byte[])body.Clone();
                body[(int)((uint)salt % body.Length)] ^= 0x5A;
                break;
            case Fault.Garbage:
                body = System.Text.Encoding.UTF8.GetBytes("<html><body>503 busy, try later</body></html>");
                break;
        }
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = body.Length;
        if (fault == Fault.Truncate && body.Length > 1)
        {
            // Promise the whole body, send part of it, then cut the connection.
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
            await ctx.Response.Body.FlushAsync();
            ctx.Abort();
            return;
        }
        await ctx.Response.Body.WriteAsync(body);
    }

    /// <summary>
    /// Maps a request path to a file of the content folder, never outside it. "name_md5" (a URL that
    /// carries the hash) serves "name" when that file's MD5 is the hash.
    /// </summary>
    string? Resolve(string relative)
    {
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0')) return null;
        string full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(full)) return full;
        var m = HashedName().Match(full);
        if (m.Success && File.Exists(m.Groups[1].Value) && Md5Of(m.Groups[1].Value) == m.Groups[2].Value)
            return m.Groups[1].Value;
        return null;
    }

    // The digest of each file, kept while its size and time stay the same, so a hashed name costs one read.
    readonly Dictionary<string, (long size, DateTime time, string md5)> digests = new(StringComparer.Ordinal);

    string Md5Of(string file)
    {
        var info = new FileInfo(file);
        lock (digests)
            if (digests.TryGetValue(file, out var d) && d.size == info.Length && d.time == info.LastWriteTimeUtc) return d.md5;
        string md5 = PackageSettings.Md5OfFile(file);
        lock (digests) digests[file] = (info.Length, info.LastWriteTimeUtc, md5);
        return md5;
    }

    [GeneratedRegex("^(.+)_([0-9a-f]{32})$")]
    private static partial Regex HashedName();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

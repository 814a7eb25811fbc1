using System.Buffers;
using System.Net;
using System.Net.Http;
using System.Net.Security;

namespace KilnEngine;

/// <summary>Routes file:// addresses to <see cref="FileWebBackend"/> and http(s) to <see cref="HttpWebBackend"/>.</summary>
public sealed class DefaultWebBackend : IWebBackend
{
    public void Start(WebTransfer transfer)
    {
        if (!Uri.TryCreate(transfer.Url, UriKind.Absolute, out var uri))
        {
            transfer.Fail(WebRequestResult.ConnectionError, "Cannot resolve destination host");
            return;
        }
        switch (uri.Scheme)
        {
            case "file": FileWebBackend.Instance.Start(transfer); break;
            case "http" or "https": HttpWebBackend.Shared.Start(transfer); break;
            default: transfer.Fail(WebRequestResult.ConnectionError, $"Unsupported protocol '{uri.Scheme}'"); break;
        }
    }
}

/// <summary>Reads file:// addresses on a worker; a missing file answers 404. The query part is ignored.</summary>
public sealed class FileWebBackend : IWebBackend
{
    public static readonly FileWebBackend Instance = new();

    public void Start(WebTransfer transfer)
    {
        Task.Run(() =>
        {
            try
            {
                string path = new Uri(transfer.Url).LocalPath;
                if (!File.Exists(path))
                {
                    transfer.Respond(404, null);
                    transfer.Fail(WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found");
                    return;
                }
                using var f = File.OpenRead(path);
                transfer.Respond(200, f.Length);
                var buf = ArrayPool<byte>.Shared.Rent(1 << 16);
                try
                {
                    int n;
                    while ((n = f.Read(buf, 0, buf.Length)) > 0)
                    {
                        if (transfer.Cancellation.IsCancellationRequested || !transfer.Append(buf.AsSpan(0, n))) return;
                    }
                }
                finally { ArrayPool<byte>.Shared.Return(buf); }
                transfer.Succeed();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException)
            {
                transfer.Fail(WebRequestResult.ConnectionError, e.Message);
            }
        });
    }
}

/// <summary>
/// The real HTTP client. For https, a certificate pin (see <see cref="CertificatePin"/>) set in
/// <see cref="PinnedCertificate"/> makes that one certificate the only one accepted; without a
/// pin the system's trust decides.
/// </summary>
public sealed class HttpWebBackend : IWebBackend
{
    static HttpWebBackend? shared;
    readonly HttpClient client;

    public HttpWebBackend(HttpMessageHandler? handler = null)
    {
        client = new HttpClient(handler ?? MakeHandler(), disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public static HttpWebBackend Shared => shared ??= new HttpWebBackend();

    /// <summary>The SHA-256 pin of the only server certificate accepted, or null for the system's trust.</summary>
    public static string? PinnedCertificate { get; set; }

    static SocketsHttpHandler MakeHandler() => new()
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, cert, _, errors) =>
                PinnedCertificate is string pin ? CertificatePin.Matches(cert, pin) : errors == SslPolicyErrors.None,
        },
    };

    public void Start(WebTransfer transfer) => _ = Run(transfer);

    async Task Run(WebTransfer t)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(t.Cancellation);
        if (t.TimeoutSeconds > 0) cts.CancelAfter(TimeSpan.FromSeconds(t.TimeoutSeconds));
        var buf = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            using var req = new HttpRequestMessage(new HttpMethod(t.Method), t.Url);
            foreach (var (k, v) in t.Headers) req.Headers.TryAddWithoutValidation(k, v);
            using var resp = await client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            t.Respond((long)resp.StatusCode, resp.Content.Headers.ContentLength);
            await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            int n;
            while ((n = await body.ReadAsync(buf.AsMemory(), cts.Token).ConfigureAwait(false)) > 0)
                if (!t.Append(buf.AsSpan(0, n))) return;
            if ((int)resp.StatusCode >= 400)
                t.Fail(WebRequestResult.ProtocolError, $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}");
            else t.Succeed();
        }
        catch (OperationCanceledException)
        {
            t.Fail(WebRequestResult.ConnectionError, t.Cancellation.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            t.Fail(WebRequestResult.ConnectionError, e.InnerException?.Message ?? e.Message);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buf);
        }
    }
}

/// <summary>
/// Answers from a table in memory, for tests and headless runs. A URL is matched exactly, then
/// without its query; unknown ones answer 404. Transfers end at once unless <see cref="Hold"/> is
/// set, then they wait for <see cref="Release"/>. Every URL asked for is recorded.
/// </summary>
public sealed class MemoryWebBackend : IWebBackend
{
    readonly object sync = new();
    readonly Dictionary<string, Func<WebTransfer, bool>> routes = new(StringComparer.Ordinal);
    readonly List<string> requests = new();
    readonly List<WebTransfer> held = new();

    /// <summary>While true, transfers wait until released.</summary>
    public bool Hold { get; set; }

    public void Serve(string url, byte[] body, long code = 200) => Route(url, t =>
    {
        t.Respond(code, body.Length);
        t.Append(body);
        if (code >= 400) t.Fail(WebRequestResult.ProtocolError, $"HTTP/1.1 {code}");
        else t.Succeed();
        return true;
    });

    public void ServeText(string url, string text, long code = 200) => Serve(url, System.Text.Encoding.UTF8.GetBytes(text), code);

    /// <summary>Every file below the folder, at base + "/" + its relative path.</summary>
    public void ServeFolder(string baseUrl, string folder)
    {
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            Serve(baseUrl.TrimEnd('/') + "/" + Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes(f));
    }

    /// <summary>The URL fails as a lost connection.</summary>
    public void FailConnection(string url, string error = "Cannot connect to destination host") =>
        Route(url, t => { t.Fail(WebRequestResult.ConnectionError, error); return true; });

    /// <summary>A handler that answers the transfer itself.</summary>
    public void Route(string url, Func<WebTransfer, bool> answer)
    {
        lock (sync) routes[url] = answer;
    }

    public void Forget(string url)
    {
        lock (sync) routes.Remove(url);
    }

    public string[] Requests { get { lock (sync) return requests.ToArray(); } }
    public int HeldCount { get { lock (sync) return held.Count; } }

    public void Start(WebTransfer transfer)
    {
        lock (sync)
        {
            requests.Add(transfer.Url);
            if (Hold) { held.Add(transfer); return; }
        }
        Answer(transfer);
    }

    /// <summary>Ends the held transfers (those whose URL starts with the prefix, when given).</summary>
    public int Release(string? urlPrefix = null)
    {
        List<WebTransfer> go;
        lock (sync)
        {
            go = held.Where(t => urlPrefix == null || t.Url.StartsWith(urlPrefix, StringComparison.Ordinal)).ToList();
            held.RemoveAll(go.Contains);
        }
        foreach (var t in go) Answer(t);
        return go.Count;
    }

    void Answer(WebTransfer t)
    {
        Func<WebTransfer, bool>? answer;
        lock (sync)
        {
            if (!routes.TryGetValue(t.Url, out answer))
            {
                int q = t.Url.IndexOf('?');
                if (q >= 0) routes.TryGetValue(t.Url[..q], out answer);
            }
        }
        if (answer == null || !answer(t))
        {
            t.Respond(404, 0);
            t.Fail(WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found");
        }
    }
}

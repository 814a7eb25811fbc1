namespace KilnEngine;

/// <summary>
/// An HTTP GET (or a file:// read) carried out by the current <see cref="Backend"/>. Progress can
/// be read at any time; the end is taken on the main thread at the start of a frame, so a request
/// is never done in the frame that sent it, and a bundle download opens its bundle there.
/// </summary>
public sealed class WebRequest : IDisposable
{
    readonly List<KeyValuePair<string, string>> headers = new();
    WebTransfer? transfer;
    WebRequestOperation? operation;
    WebRequestResult result;
    string? error;
    bool done, disposed;
    DownloadHandler downloadHandler;

    public WebRequest(string url, DownloadHandler? handler = null)
    {
        Url = url ?? "";
        downloadHandler = handler ?? new BufferDownloadHandler();
    }

    /// <summary>The backend new requests of the current context go to; the default routes file:// to files and http(s) to the HTTP client.</summary>
    public static IWebBackend Backend
    {
        get => EngineContext.Current.Bundles.WebBackend ??= new DefaultWebBackend();
        set => EngineContext.Current.Bundles.WebBackend = value;
    }

    /// <summary>The largest body a request accepts unless set on the request.</summary>
    public static long DefaultMaxBytes { get; set; } = 512L << 20;

    public static WebRequest Get(string url) => new(url, new BufferDownloadHandler());

    /// <summary>A GET whose handler turns the body into an opened bundle.</summary>
    public static WebRequest GetAssetBundle(string url) => new(url, new BundleDownloadHandler(url));

    public string Url { get; }
    public string Method { get; set; } = "GET";
    /// <summary>Seconds the request may take in all; 0 for no limit.</summary>
    public int Timeout { get; set; }
    public long MaxBytes { get; set; } = DefaultMaxBytes;
    /// <summary>Set before sending: the body's MD5 is taken while it arrives (see <see cref="BodyMd5"/>).</summary>
    public bool ComputeMd5 { get; set; }
    /// <summary>What takes the body; replaced before the request is sent, it takes the body instead.</summary>
    public DownloadHandler DownloadHandler { get => downloadHandler; set => downloadHandler = value ?? throw new ArgumentNullException(nameof(value), "a request needs a download handler"); }

    public void SetRequestHeader(string name, string value) => headers.Add(new(name, value));

    /// <summary>Starts the request once; later calls return the same operation.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (disposed) throw new ObjectDisposedException(nameof(WebRequest));
        if (operation != null) return operation;
        operation = new WebRequestOperation(this);
        // The end is taken in the frames of the context that sent the request.
        var posted = EngineContext.Current.Posted;
        var t = new WebTransfer(Url, Method, Timeout, headers.ToArray(), MaxBytes, _ => posted.Post(TakeEnd), ComputeMd5);
        transfer = t;
        try { Backend.Start(t); }
        catch (Exception e) { t.Fail(WebRequestResult.ConnectionError, e.Message); }
        return operation;
    }

    void TakeEnd()
    {
        if (done || transfer == null) return;
        (result, error) = transfer.Outcome;
        bool ok = result == WebRequestResult.Success && transfer.ResponseCode is >= 200 and < 300;
        DownloadHandler.Take(transfer.Body(), ok);
        if (result == WebRequestResult.Success && DownloadHandler.Error is string e)
        {
            result = WebRequestResult.DataProcessingError;
            error = e;
        }
        done = true;
        operation!.End();
    }

    public bool IsDone => done;
    public WebRequestResult Result => done ? result : WebRequestResult.InProgress;
    /// <summary>Null while running and on success; the reason otherwise.</summary>
    public string? Error => done ? error : null;
    /// <summary>No connection, a time-out or an abort.</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;
    public long ResponseCode => transfer?.ResponseCode ?? 0;
    public ulong DownloadedBytes => (ulong)(transfer?.ReceivedBytes ?? 0);
    /// <summary>Once done, the body's MD5 as lower-case hex when <see cref="ComputeMd5"/> was set; else null.</summary>
    public string? BodyMd5 => done ? transfer?.BodyMd5 : null;

    /// <summary>0..1 by the announced length; 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (done) return 1f;
            if (transfer == null) return 0f;
            long expected = transfer.ExpectedBytes;
            return expected > 0 ? Math.Clamp((float)transfer.ReceivedBytes / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>Stops a running request; it ends with the error "Request aborted".</summary>
    public void Abort()
    {
        if (transfer == null || transfer.HasEnded) return;
        transfer.Fail(WebRequestResult.ConnectionError, "Request aborted");
        transfer.Cancel();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Abort();
    }
}

/// <summary>The operation of a sent web request; routines can wait for it.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => WebRequest = request;
    public WebRequest WebRequest { get; }
    internal void End() => Finish();
}

/// <summary>What a web request does with the body it received.</summary>
public abstract class DownloadHandler
{
    byte[]? data;

    /// <summary>The body once the request is done, else null.</summary>
    public byte[]? Data => data;

    /// <summary>The body as UTF-8 text (empty before the end).</summary>
    public string Text => data == null ? "" : System.Text.Encoding.UTF8.GetString(data);

    public bool IsDone => data != null;

    /// <summary>Why the body could not be used, or null.</summary>
    public virtual string? Error => null;

    internal void Take(byte[] body, bool succeeded)
    {
        data = body;
        if (succeeded) OnReceived(body);
    }

    /// <summary>Called on the main thread with the body of a successful (2xx) response.</summary>
    protected virtual void OnReceived(byte[] body) { }
}

/// <summary>Keeps the body as bytes.</summary>
public sealed class BufferDownloadHandler : DownloadHandler { }

/// <summary>
/// Checks the body as a bundle when the request ends, and opens it on first access to
/// <see cref="AssetBundle"/> (main thread): a body nobody asks for never becomes a loaded bundle.
/// </summary>
public sealed class BundleDownloadHandler : DownloadHandler
{
    readonly string url;
    string? error;
    byte[]? body;
    AssetBundle? bundle;

    public BundleDownloadHandler(string url) => this.url = url;

    /// <summary>The opened bundle, or null when the body is not a bundle or cannot be opened (see <see cref="Error"/>).</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (body == null) return bundle;
            var bytes = body;
            body = null;
            if (AssetBundle.TryOpen(bytes, out var b, out var e)) bundle = b;
            else
            {
                error = e;
                AssetBundle.LogFailure(url, e);
            }
            return bundle;
        }
    }

    public override string? Error => error;

    protected override void OnReceived(byte[] data)
    {
        try
        {
            BundleFormat.ReadIndex(data);
            body = data;
        }
        catch (BundleReadException e)
        {
            error = data.Length == 0 ? "the response is empty" : e.Message;
            AssetBundle.LogFailure(url, error);
        }
    }
}

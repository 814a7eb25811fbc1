namespace KilnEngine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// One transfer as a backend sees it: what to fetch, and where to report the response, the body
/// and the end. Backends call it from any thread; it keeps the first end it is told and ignores
/// everything after. The body may not grow past <see cref="MaxBytes"/>.
/// </summary>
public sealed class WebTransfer
{
    readonly object sync = new();
    readonly CancellationTokenSource cancel = new();
    readonly Action<WebTransfer> onEnd;
    byte[] buffer = Array.Empty<byte>();
    int length;
    long responseCode;
    long expected = -1;
    bool ended;
    WebRequestResult result;
    string? error;
    // Digest of the body, taken as it arrives so that checking a large body costs no time at its end.
    System.Security.Cryptography.IncrementalHash? md5;
    string? bodyMd5;

    internal WebTransfer(string url, string method, int timeoutSeconds, IReadOnlyList<KeyValuePair<string, string>> headers, long maxBytes, Action<WebTransfer> onEnd, bool computeMd5 = false)
    {
        if (computeMd5) md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        Url = url;
        Method = method;
        TimeoutSeconds = timeoutSeconds;
        Headers = headers;
        MaxBytes = maxBytes;
        this.onEnd = onEnd;
    }

    public string Url { get; }
    public string Method { get; }
    /// <summary>Seconds the whole transfer may take; 0 for no limit.</summary>
    public int TimeoutSeconds { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }
    public long MaxBytes { get; }
    /// <summary>Cancelled when the request is aborted or disposed.</summary>
    public CancellationToken Cancellation => cancel.Token;

    /// <summary>The status line arrived; <paramref name="contentLength"/> is what the peer announced (only a hint).</summary>
    public void Respond(long code, long? contentLength)
    {
        lock (sync)
        {
            if (ended) return;
            responseCode = code;
            expected = contentLength is long n and >= 0 ? n : -1;
        }
    }

    /// <summary>Adds body bytes; false (and the transfer failed) when the body would exceed the limit or the transfer has ended.</summary>
    public bool Append(ReadOnlySpan<byte> chunk)
    {
        bool tooBig;
        lock (sync)
        {
            if (ended) return false;
            tooBig = (long)length + chunk.Length > MaxBytes;
            if (!tooBig)
            {
                if (length + chunk.Length > buffer.Length)
                {
                    // Grow by doubling; the announced length is a hint from the peer, so it only
                    // sets the first size when it is modest.
                    long want = Math.Max((long)buffer.Length * 2, length + chunk.Length);
                    if (buffer.Length == 0 && expected > 0 && expected <= 4 << 20) want = Math.Max(want, expected);
                    Array.Resize(ref buffer, (int)Math.Min(want, Math.Min(MaxBytes, Array.MaxLength)));
                }
                chunk.CopyTo(buffer.AsSpan(length));
                length += chunk.Length;
                md5?.AppendData(chunk);
                return true;
            }
        }
        Fail(WebRequestResult.ConnectionError, $"the response is larger than {MaxBytes} bytes");
        return false;
    }

    public void Succeed() => End(WebRequestResult.Success, null);

    public void Fail(WebRequestResult kind, string message) => End(kind, message);

    void End(WebRequestResult kind, string? message)
    {
        lock (sync)
        {
            if (ended) return;
            ended = true;
            result = kind;
            error = message;
            if (md5 != null)
            {
                bodyMd5 = Convert.ToHexStringLower(md5.GetHashAndReset());
                md5.Dispose();
                md5 = null;
            }
        }
        onEnd(this);
    }

    internal void Cancel()
    {
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    public long ResponseCode { get { lock (sync) return responseCode; } }
    public long ReceivedBytes { get { lock (sync) return length; } }
    public long ExpectedBytes { get { lock (sync) return expected; } }
    public bool HasEnded { get { lock (sync) return ended; } }
    /// <summary>Once ended, the MD5 of the body received (lower-case hex) when it was asked for; else null.</summary>
    public string? BodyMd5 { get { lock (sync) return bodyMd5; } }

    internal (WebRequestResult result, string? error) Outcome { get { lock (sync) return (result, error); } }

    internal byte[] Body()
    {
        lock (sync) return buffer.Length == length ? buffer : buffer.AsSpan(0, length).ToArray();
    }
}

/// <summary>Carries transfers out: a real HTTP client, files, or a table in memory.</summary>
public interface IWebBackend
{
    /// <summary>Starts the transfer; the backend reports to it from any thread and must end it exactly once.</summary>
    void Start(WebTransfer transfer);
}

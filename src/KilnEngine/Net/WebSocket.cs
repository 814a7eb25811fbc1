using System.Buffers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Sys = System.Net.WebSockets;

namespace KilnEngine;

/// <summary>
/// A WebSocket client. Connect, close and send return at once; the open, message, error and close
/// events are queued from the socket threads and delivered on the main thread at the start of a
/// frame, one at a time, in the order they happened. A message event carries one whole received
/// message. Every connection that was started ends in exactly one close event.
/// </summary>
public sealed class WebSocket : IDisposable
{
    /// <summary>The certificate pin new sockets take for wss:// (see <see cref="CertificatePin"/>); null trusts the system's roots only.</summary>
    public static string? DefaultCertificatePin { get; set; }

    /// <summary>The largest message accepted; a bigger one fails the connection. 16 MiB unless set.</summary>
    public static int DefaultMaxMessageSize { get; set; } = 16 << 20;

    /// <summary>How long a requested close waits for the peer's close before the connection is dropped.</summary>
    public static TimeSpan CloseTimeout { get; set; } = TimeSpan.FromSeconds(5);

    const int InitialReceiveBuffer = 4096;

    readonly Uri uri;
    readonly object sendSync = new();
    readonly Queue<Outgoing> outgoing = new();
    readonly CancellationTokenSource cts = new();
    Sys.ClientWebSocket? socket;
    bool pumping;
    // Written on the main thread only (the events are applied there); read anywhere.
    volatile WebSocketState state = WebSocketState.Closed;
    volatile bool closeRequested;
    volatile bool disposed;
    bool started;

    public WebSocket(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != "ws" && uri.Scheme != "wss")
            throw new ArgumentException($"not a WebSocket address: {url}", nameof(url));
        Url = url;
        CertificatePin = DefaultCertificatePin;
        MaxMessageSize = DefaultMaxMessageSize;
    }

    public string Url { get; }

    /// <summary>
    /// The SHA-256 pin the server's certificate must have; when set, only that certificate is
    /// accepted, and when null only a certificate the system trusts. Taken at <see cref="ConnectAsync"/>.
    /// </summary>
    public string? CertificatePin { get; set; }

    public int MaxMessageSize { get; set; }

    public WebSocketState ReadyState => state;

    public event Action? OnOpen;
    public event Action<byte[]>? OnMessage;
    public event Action<WebSocketErrorEventArgs>? OnError;
    public event Action<WebSocketCloseEventArgs>? OnClose;

    /// <summary>Starts connecting; the outcome arrives as an open event, or as an error and a close event.</summary>
    public void ConnectAsync()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (started) throw new InvalidOperationException("A WebSocket connects once.");
        started = true;
        state = WebSocketState.Connecting;
        string? pin = CertificatePin;
        int maxMessage = Math.Max(1, MaxMessageSize);
        lock (runningSync) running++;
        _ = Task.Run(async () =>
        {
            try { await RunAsync(pin, maxMessage).ConfigureAwait(false); }
            finally
            {
                lock (runningSync) { running--; Monitor.PulseAll(runningSync); }
            }
        });
    }

    static readonly object runningSync = new();
    static int running;

    /// <summary>
    /// Waits until every socket of the process has ended its run (its closing handshake done, or
    /// its connection gone), at most <paramref name="timeout"/>. A quitting program calls it after
    /// closing its sockets, so that the peers see the close frame instead of a dropped connection.
    /// </summary>
    public static bool WaitForAllClosed(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (runningSync)
        {
            while (running > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(runningSync, left);
            }
        }
        return true;
    }

    /// <summary>Starts the closing handshake; a close event follows. Nothing happens when already closing or closed.</summary>
    public void CloseAsync()
    {
        if (state is WebSocketState.Closing or WebSocketState.Closed) return;
        state = WebSocketState.Closing;
        closeRequested = true;
        // The peer gets a while to answer; after that the receive is cancelled and the socket dropped.
        cts.CancelAfter(CloseTimeout);
        lock (sendSync)
        {
            // Still connecting: cancelling the connect ends the run with a close event.
            if (socket == null) { cts.Cancel(); return; }
        }
        Enqueue(Outgoing.CloseFrame);
    }

    /// <summary>Sends one binary message. Returns false, sending nothing, unless the socket is open.</summary>
    public bool Send(ReadOnlySpan<byte> data) => Send(data, default);

    /// <summary>Sends <paramref name="head"/> and <paramref name="body"/> together as one binary message (saves the caller a copy).</summary>
    public bool Send(ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        if (state != WebSocketState.Open) return false;
        int length = head.Length + body.Length;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
        head.CopyTo(buffer);
        body.CopyTo(buffer.AsSpan(head.Length));
        Enqueue(new Outgoing(buffer, length));
        return true;
    }

    public bool Send(byte[] data) => Send(data.AsSpan());

    /// <summary>Drops the connection at once; no further events are delivered.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        state = WebSocketState.Closed;
        OnOpen = null;
        OnMessage = null;
        OnError = null;
        OnClose = null;
        try { cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    async Task RunAsync(string? pin, int maxMessage)
    {
        var ws = new Sys.ClientWebSocket();
        ws.Options.RemoteCertificateValidationCallback = (_, certificate, _, errors) => Validate(certificate, errors, pin);
        try
        {
            await ws.ConnectAsync(uri, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            ws.Dispose();
            Fail(e);
            return;
        }

        lock (sendSync) socket = ws;
        Post(DeliverOpen);
        // A close asked for while the connect was finishing: start the handshake now.
        if (closeRequested) Enqueue(Outgoing.CloseFrame);

        byte[] buffer = new byte[Math.Min(InitialReceiveBuffer, maxMessage)];
        int count = 0;
        try
        {
            while (true)
            {
                if (count == buffer.Length)
                {
                    if (buffer.Length >= maxMessage)
                        throw new Sys.WebSocketException(Sys.WebSocketError.Faulted, $"message larger than {maxMessage} bytes");
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxMessage));
                }
                var r = await ws.ReceiveAsync(buffer.AsMemory(count), cts.Token).ConfigureAwait(false);
                if (r.MessageType == Sys.WebSocketMessageType.Close)
                {
                    ushort code = (ushort)(ws.CloseStatus ?? Sys.WebSocketCloseStatus.Empty);
                    string reason = ws.CloseStatusDescription ?? "";
                    // The peer closed first: answer its close frame before reporting.
                    if (ws.State == Sys.WebSocketState.CloseReceived) await AnswerCloseAsync(ws).ConfigureAwait(false);
                    PostClose(code, reason, wasClean: true);
                    return;
                }
                count += r.Count;
                if (r.EndOfMessage)
                {
                    byte[] message = buffer.AsSpan(0, count).ToArray();
                    count = 0;
                    Post(() => DeliverMessage(message));
                }
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
        finally
        {
            lock (sendSync) socket = null;
            ws.Dispose();
        }
    }

    async Task AnswerCloseAsync(Sys.ClientWebSocket ws)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(new Outgoing(done));
        using (cts.Token.Register(() => done.TrySetResult()))
            await done.Task.ConfigureAwait(false);
    }

    // A failure we caused by closing is a close; any other is an error followed by the close.
    void Fail(Exception e)
    {
        if (!closeRequested && !disposed)
        {
            var error = new WebSocketErrorEventArgs(e, Describe(e));
            Post(() => DeliverError(error));
        }
        PostClose((ushort)WebSocketCloseCode.Abnormal, "", wasClean: false);
    }

    static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return ReferenceEquals(inner, e) ? e.Message : $"{e.Message} ({inner.Message})";
    }

    static bool Validate(X509Certificate? certificate, SslPolicyErrors errors, string? pin) =>
        // Never accept every certificate: a pin names exactly one, else the system's trust decides.
        string.IsNullOrWhiteSpace(pin) ? errors == SslPolicyErrors.None : KilnEngine.CertificatePin.Matches(certificate, pin);

    // Sends go one at a time in call order. The first one of a burst starts on the caller's
    // thread, so an idle socket sends without a thread hop; the rest follow from the completions.
    void Enqueue(Outgoing item)
    {
        lock (sendSync)
        {
            if (pumping) { outgoing.Enqueue(item); return; }
            pumping = true;
        }
        _ = PumpAsync(item);
    }

    async Task PumpAsync(Outgoing item)
    {
        while (true)
        {
            Sys.ClientWebSocket? ws;
            lock (sendSync) ws = socket;
            try
            {
                if (ws != null && !disposed)
                {
                    if (item.Buffer != null)
                        await ws.SendAsync(item.Buffer.AsMemory(0, item.Length), Sys.WebSocketMessageType.Binary, true, cts.Token).ConfigureAwait(false);
                    else if (ws.State is Sys.WebSocketState.Open or Sys.WebSocketState.CloseReceived)
                        await ws.CloseOutputAsync(Sys.WebSocketCloseStatus.NormalClosure, "", cts.Token).ConfigureAwait(false);
                }
            }
            catch (Exception)
            {
                // A failed send also fails the receive loop, which reports it once.
            }
            finally
            {
                if (item.Buffer != null) ArrayPool<byte>.Shared.Return(item.Buffer);
                item.Done?.TrySetResult();
            }
            lock (sendSync)
            {
                if (!outgoing.TryDequeue(out item)) { pumping = false; return; }
            }
        }
    }

    // Deliveries go to the frames of the context the socket was made in, whatever thread receives.
    readonly PostedWork deliveries = EngineContext.Current.Posted;

    void Post(Action delivery) => deliveries.Post(delivery);

    void PostClose(ushort code, string reason, bool wasClean)
    {
        var args = new WebSocketCloseEventArgs(code, reason, wasClean);
        Post(() => DeliverClose(args));
    }

    // The deliveries run on the main thread; each reads the handlers at that moment, so a handler
    // detached before delivery is not called.
    void DeliverOpen()
    {
        if (disposed) return;
        if (state == WebSocketState.Connecting) state = WebSocketState.Open;
        OnOpen?.Invoke();
    }

    void DeliverMessage(byte[] message)
    {
        if (disposed) return;
        OnMessage?.Invoke(message);
    }

    void DeliverError(WebSocketErrorEventArgs error)
    {
        if (disposed) return;
        OnError?.Invoke(error);
    }

    void DeliverClose(WebSocketCloseEventArgs args)
    {
        if (disposed) return;
        state = WebSocketState.Closed;
        OnClose?.Invoke(args);
    }

    readonly struct Outgoing
    {
        public static Outgoing CloseFrame => default;

        public Outgoing(byte[] buffer, int length) { Buffer = buffer; Length = length; Done = null; }
        public Outgoing(TaskCompletionSource done) { Buffer = null; Length = 0; Done = done; }

        public readonly byte[]? Buffer;
        public readonly int Length;
        public readonly TaskCompletionSource? Done;
    }
}

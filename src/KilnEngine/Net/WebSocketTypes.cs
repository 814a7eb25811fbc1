namespace KilnEngine;

/// <summary>Ready state of a <see cref="WebSocket"/>, as the main thread sees it.</summary>
public enum WebSocketState
{
    Connecting = 0,
    Open = 1,
    Closing = 2,
    Closed = 3,
}

/// <summary>Close codes of the WebSocket protocol, named.</summary>
public enum WebSocketCloseCode : ushort
{
    Unknown = 0,
    Normal = 1000,
    Away = 1001,
    ProtocolError = 1002,
    UnsupportedData = 1003,
    Undefined = 1004,
    NoStatus = 1005,
    Abnormal = 1006,
    InvalidData = 1007,
    PolicyViolation = 1008,
    TooBig = 1009,
    MandatoryExtension = 1010,
    ServerError = 1011,
    TlsHandshakeFailure = 1015,
}

/// <summary>What a close event carries: the code, the peer's reason and whether the closing handshake completed.</summary>
public sealed class WebSocketCloseEventArgs : EventArgs
{
    public WebSocketCloseEventArgs(ushort code, string reason, bool wasClean)
    {
        Code = code;
        Reason = reason;
        WasClean = wasClean;
    }

    public ushort Code { get; }
    public string Reason { get; }
    public bool WasClean { get; }

    /// <summary>The code as a named value; <see cref="WebSocketCloseCode.Unknown"/> for codes without a name.</summary>
    public WebSocketCloseCode StatusCode =>
        Enum.IsDefined(typeof(WebSocketCloseCode), Code) ? (WebSocketCloseCode)Code : WebSocketCloseCode.Unknown;
}

/// <summary>What an error event carries: the failure and a one-line text of it.</summary>
public sealed class WebSocketErrorEventArgs : EventArgs
{
    public WebSocketErrorEventArgs(Exception exception, string message)
    {
        Exception = exception;
        Message = message;
    }

    public Exception Exception { get; }
    public string Message { get; }
}

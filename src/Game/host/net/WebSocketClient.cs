using System;
using KilnEngine;

namespace Game
{
    /// A server connection over a secure WebSocket. The transport delivers its events on the main
    /// thread one at a time, so nothing here takes a lock.
    public sealed class WebSocketClient : SocketClient
    {
        const uint FirstNetId = 1;
        const uint NetIdLimit = 999999;

        // Shared by all clients; ids run 1 .. 999998 and then start again, 0 is never handed out.
        [StaysAcrossResets("connection numbers only grow: one never names two connections")]
        static uint netIdGrower = FirstNetId;

        KilnEngine.WebSocket? socket;
        bool connecting;
        // Pointed at each received message in turn; the message handler reads the current one.
        readonly MsgReader reader = new MsgReader();

        public WebSocketClient()
        {
            net_id = netIdGrower;
            netIdGrower++;
            if (netIdGrower >= NetIdLimit) netIdGrower = FirstNetId;
        }

        public override uint ConnectServer(string host, int port, int timeout)
        {
            // timeout has no effect: a connect ends only when the transport reports open, error or close.
            string url = string.Format("{0}{1}:{2}", "wss://", host, port);
            Debuger.Log("ConnectServer========" + url);
            KilnEngine.WebSocket ws;
            try
            {
                ws = new KilnEngine.WebSocket(url);
            }
            catch (Exception e) when (e is UriFormatException or ArgumentException)
            {
                // An address the transport cannot even be made for fails like any other connect:
                // a failed connect, then a disconnect, so the connection leaves the manager's tables.
                connecting = true;
                OnError(new WebSocketErrorEventArgs(e, e.Message));
                return net_id;
            }
            socket = ws;
            ws.OnOpen += OnOpen;
            ws.OnClose += OnClose;
            ws.OnMessage += OnMessage;
            ws.OnError += OnError;
            connecting = true;
            ws.ConnectAsync();
            return net_id;
        }

        /// Frames the first dataLength bytes of data with the message id and sends them. False when
        /// there is no transport, it is not open (the frame would be dropped), or the length is wrong.
        public override bool WriteMessage(int msgId, byte[] data, int dataLength)
        {
            if (socket == null) return false;
            if (data == null || dataLength < 0 || dataLength > data.Length) return false;
            Span<byte> head = stackalloc byte[FrameFormat.OutgoingHeadSize];
            FrameFormat.WriteOutgoingHead(head, msgId, dataLength);
            return socket.Send(head, data.AsSpan(0, dataLength));
        }

        public override void OnRegister(NetworkManager netMgr) => m_NetMgr = netMgr;

        public override void Update() { }

        public override void Disconnected(DisType dis, string msg)
        {
            NetworkManager? mgr = m_NetMgr;
            Close();
            if (mgr != null) mgr.OnDisConnected(net_id);
        }

        public override void Close()
        {
            if (socket != null)
            {
                socket.OnOpen -= OnOpen;
                socket.OnMessage -= OnMessage;
                if (socket.ReadyState == KilnEngine.WebSocketState.Closed)
                {
                    socket.OnClose -= OnClose;
                    socket.OnError -= OnError;
                }
                else
                {
                    // The close event that follows reaches Disconnected without a manager, so the
                    // disconnect is reported once.
                    socket.CloseAsync();
                }
                socket = null;
            }
            m_NetMgr = null;
        }

        void OnOpen()
        {
            connecting = false;
            Debuger.Log(string.Format("WebSocket Connected!type={0},connectHandle={1},netId={2}",
                typeof(KilnEngine.WebSocket).FullName, net_id, net_id));
            if (m_NetMgr != null)
                m_NetMgr.OnConnected(socket != null && socket.ReadyState == KilnEngine.WebSocketState.Open, net_id, net_id);
        }

        void OnClose(WebSocketCloseEventArgs e)
        {
            Debuger.Log(string.Format("WebSocket Closed!Code={0},Reason={1},StatusCode={2},WasClean={3}",
                e.Code, e.Reason, e.StatusCode, e.WasClean));
            Disconnected(DisType.Disconnect, e.Reason);
        }

        void OnError(WebSocketErrorEventArgs e)
        {
            Debuger.LogError(string.Format("WebSocket OnERROR,Excep={0},msg={1}",
                e.Exception.GetType().FullName + ": " + e.Exception.Message, e.Message));
            if (connecting)
            {
                connecting = false;
                if (m_NetMgr != null) m_NetMgr.OnConnected(false, net_id, net_id);
            }
            Disconnected(DisType.Exception, e.Message);
        }

        void OnMessage(byte[] data)
        {
            // Whatever the server sends, a bad frame is logged and dropped; the connection goes on.
            if (!FrameFormat.TryReadIncomingHead(data, out int length, out ushort command, out _))
            {
                Debuger.LogError(string.Format("onMessageError!TooShort!dataLen={0}", data.Length));
                return;
            }
            if (length != data.Length - 4)
            {
                Debuger.LogError(string.Format("onMessageError!LengthNotEquiel!msgId={0},headLen={1},dataLen={2}",
                    command, length, data.Length - 4));
                return;
            }
            if (m_NetMgr == null) return;
            reader.Reset(data, FrameFormat.IncomingHeadSize, data.Length);
            m_NetMgr.OnRecv(net_id, command, reader);
        }

        internal static uint NetIdGrower
        {
            get => netIdGrower;
            set => netIdGrower = value is >= FirstNetId and < NetIdLimit ? value : throw new ArgumentOutOfRangeException(nameof(value));
        }
    }
}

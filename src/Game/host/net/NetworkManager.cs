using System;
using System.Collections.Generic;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// Owns every server connection. Connect results and disconnects are queued and handed to the
    /// scripts once per frame, oldest first; received messages go to the scripts at once.
    [ContentType]
    public sealed class NetworkManager : MonoSingleton<NetworkManager>
    {
        /// The receive configuration set on the component in the content; only its keys are used.
        public sealed class NetworkManagerDic : Vantor.SerializableDictionary<int, int> { }

        public sealed class ConnectEvent
        {
            public enum Event
            {
                Connect = 0,
                Disconnect = 1,
            }

            public Event eve;
            public bool suc;
            public uint conHandle;
            public uint netId;
        }

        [Stored] internal NetworkManagerDic m_recvCfgList = new NetworkManagerDic();
        internal readonly List<int> keys = new List<int>();

        LuaFunction? m_ConnectFunc;
        LuaFunction? m_DisConnectFunc;
        LuaFunction? m_RecvFunc;

        readonly Dictionary<uint, SocketClient> m_Sockets = new Dictionary<uint, SocketClient>();
        readonly List<SocketClient> m_SocketList = new List<SocketClient>();
        readonly List<ConnectEvent> m_ConnectEvent = new List<ConnectEvent>();
        bool closed;

        protected override void OnWake()
        {
            base.OnWake();
            foreach (int key in m_recvCfgList.Keys) keys.Add(key);
        }

        // ---- script side ----------------------------------------------------------------------

        /// Opens a connection; its outcome arrives as a connect event. Returns the net id.
        public uint connectAsyn(string ip, int port, int timeout)
        {
            SocketClient client = SocketClient.Create();
            // After the ids come round again the counter may land on an id a live connection still
            // holds: take the next free one instead of failing the connect.
            for (int skipped = 0; m_Sockets.ContainsKey(client.netId); skipped++)
            {
                if (skipped > m_Sockets.Count) throw new InvalidOperationException("NetworkManager::connectAsyn: no free net id");
                client = SocketClient.Create();
            }
            client.OnRegister(this);
            client.ConnectTimeout = timeout;
            m_Sockets.Add(client.netId, client);
            m_SocketList.Add(client);
            return client.ConnectServer(ip, port, timeout);
        }

        public void disconnect(uint net_id)
        {
            if (m_Sockets.TryGetValue(net_id, out SocketClient? client))
                client.Disconnected(DisType.Disconnect, "initiative disconnect");
        }

        public void setConnectHandler(LuaFunction? handler) => m_ConnectFunc = handler;
        public void setDisconnectHandler(LuaFunction? handler) => m_DisConnectFunc = handler;
        public void setRecvHandler(LuaFunction? handler) => m_RecvFunc = handler;

        // ---- host side ------------------------------------------------------------------------

        /// Frames and sends a body on a connection; false for an unknown net id or a closed transport.
        public bool send(uint netId, ushort msgType, byte[] data, int dataLength)
        {
            return m_Sockets.TryGetValue(netId, out SocketClient? client) && client.WriteMessage(msgType, data, dataLength);
        }

        public void OnConnected(bool isSuc, uint handle, uint net_id)
        {
            if (closed) return;
            m_ConnectEvent.Add(new ConnectEvent { eve = ConnectEvent.Event.Connect, suc = isSuc, conHandle = handle, netId = net_id });
        }

        public void OnDisConnected(uint net_id)
        {
            if (closed) return;
            m_ConnectEvent.Add(new ConnectEvent { eve = ConnectEvent.Event.Disconnect, netId = net_id });
        }

        // The script handlers go through the Lua host's guarded calls: an empty handler, or one the
        // host cannot call (no host, another state), is skipped; a script error is not caught here.

        /// Not queued: the receive handler runs inside the client's message event.
        public void OnRecv(uint netid, ushort cmd, MsgReader dataReader)
        {
            MsgHandler.getInstance().SetRecvMsg(cmd, dataReader);
            LuaManager.Call(m_RecvFunc, (int)cmd, (double)netid);
        }

        protected override void OnUpdate()
        {
            // Clients may be added or removed by the handlers below, but not by Update: plain walk.
            for (int i = 0; i < m_SocketList.Count; i++) m_SocketList[i].Update();
            if (m_ConnectEvent.Count == 0) return;

            // The length is read before every step, so an event queued by a handler (a disconnect
            // asked for inside the connect handler) is handled in this same walk.
            int handled = 0;
            try
            {
                while (handled < m_ConnectEvent.Count && !closed)
                {
                    ConnectEvent e = m_ConnectEvent[handled++];
                    if (e.eve == ConnectEvent.Event.Disconnect)
                    {
                        if (m_Sockets.Remove(e.netId, out SocketClient? client)) m_SocketList.Remove(client);
                        LuaManager.Call(m_DisConnectFunc, (double)e.netId);
                    }
                    else
                    {
                        LuaManager.Call(m_ConnectFunc, e.suc, (double)e.conHandle, (double)e.netId);
                    }
                }
            }
            finally
            {
                // A handler that raises stops the walk; the events it has seen (its own included) are
                // consumed so none is handed out twice, and the rest wait for the next frame.
                if (!closed) m_ConnectEvent.RemoveRange(0, Math.Min(handled, m_ConnectEvent.Count));
            }
        }

        protected override void OnDestroy()
        {
            closed = true;
            // Each closes its transport; the disconnect events they would queue are never delivered.
            foreach (SocketClient client in new List<SocketClient>(m_Sockets.Values))
                client.Disconnected(DisType.Disconnect, "initiative disconnect");
            m_Sockets.Clear();
            foreach (SocketClient client in m_SocketList) client.Close();
            m_SocketList.Clear();
            m_ConnectEvent.Clear();
            m_ConnectFunc = null;
            m_DisConnectFunc = null;
            m_RecvFunc = null;
            base.OnDestroy();
            Debuger.Log("~NetworkManager was destroy");
        }

        // ---- for tests ------------------------------------------------------------------------

        internal int SocketCount => m_Sockets.Count;
        internal bool HasSocket(uint netId) => m_Sockets.ContainsKey(netId);
        internal SocketClient? ClientOf(uint netId) => m_Sockets.TryGetValue(netId, out var c) ? c : null;
        internal int PendingEvents => m_ConnectEvent.Count;
    }
}

using System.Runtime.CompilerServices;

namespace Game
{
    /// One server connection, kept by the network manager under its net id.
    public abstract class SocketClient
    {
        protected NetworkManager? m_NetMgr;
        protected uint net_id;

        protected SocketClient() => net_id = (uint)RuntimeHelpers.GetHashCode(this);

        public uint netId => net_id;

        /// The time-out the connect was asked with, in milliseconds.
        public int ConnectTimeout { get; internal set; }

        /// A connection is named by one number: its connect handle is its net id.
        public uint connectHandle => net_id;

        public static SocketClient Create() => new WebSocketClient();

        public virtual void Update() { }

        public virtual bool WriteMessage(int msgId, byte[] data, int dataLength) => false;

        public virtual void OnRegister(NetworkManager netMgr) => m_NetMgr = netMgr;

        public virtual uint ConnectServer(string host, int port, int timeout) => net_id;

        public virtual void Disconnected(DisType dis, string msg) { }

        public virtual void Close() => m_NetMgr = null;

        public void Destroy()
        {
            Close();
            m_NetMgr = null;
        }
    }
}

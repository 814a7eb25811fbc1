/*
 * Tells SocketClient.Disconnected why a connection is ending.
 */
namespace Game
{
    public enum DisType
    {
        Exception = 0,
        /// <summary>
        /// Passed for script-requested disconnects and when NetworkManager is destroyed.
        /// </summary>
        Disconnect = 1,
    }
}

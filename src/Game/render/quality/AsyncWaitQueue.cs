using System.Collections.Generic;

namespace Lumora
{
    /// Latest-request-wins bookkeeping: each key's token counts its outstanding requests, so an
    /// answer can tell whether a newer request was made after it.
    public class AsyncWaitQueue
    {
        static AsyncWaitQueue? instance;

        readonly Dictionary<string, int> waitQueues = new Dictionary<string, int>();

        public static AsyncWaitQueue Singleton() => instance ??= new AsyncWaitQueue();

        public int AsyncStart(string key)
        {
            if (waitQueues.TryGetValue(key, out int token))
            {
                waitQueues[key] = ++token;
                return token;
            }
            waitQueues.Add(key, 0);
            return 0;
        }

        /// True only for the latest token of the key; the key is then forgotten, so the next start begins at 0.
        public bool AsyncComplete(string key, int token)
        {
            if (!waitQueues.TryGetValue(key, out int latest) || latest != token) return false;
            waitQueues.Remove(key);
            return true;
        }

        internal static void ResetForTests() => instance = null;
    }
}

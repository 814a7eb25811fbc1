using System.Collections.Generic;
using KilnEngine;

namespace Lumora
{
    /// Latest-request-wins bookkeeping: each request of a key gets a token, so an answer can tell
    /// whether a newer request of its key was made after it.
    public class AsyncWaitQueue
    {
        static AsyncWaitQueue? instance;

        readonly Dictionary<string, int> waitQueues = new Dictionary<string, int>();
        // Tokens come from one count that never starts again: a key forgotten on its latest answer
        // and asked again while an older request of it still waits must not hand that older
        // request's token out again, or the older answer would pass for the newer one.
        int nextToken;

        public static AsyncWaitQueue Singleton() => instance ??= new AsyncWaitQueue();

        /// A token no request waiting under any key holds; it is the key's latest.
        public int AsyncStart(string key)
        {
            int token = nextToken;
            nextToken = unchecked(nextToken + 1);
            waitQueues[key] = token;
            return token;
        }

        /// True only for the latest token of the key; the key is then forgotten until its next start.
        public bool AsyncComplete(string key, int token)
        {
            if (!waitQueues.TryGetValue(key, out int latest) || latest != token) return false;
            waitQueues.Remove(key);
            return true;
        }

        [ProcessStateReset]
        internal static void ResetForTests() => instance = null;
    }
}

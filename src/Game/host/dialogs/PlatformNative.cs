/*
 * Passes the engine's product name through, read anew on each call.
 */
using KilnEngine;

namespace Vantor
{
    public static class PlatformNative
    {
        public static string getProductName() => Application.ProductName;
    }
}

using System;

namespace Game
{
    /// Which addresses the host fetches settings, content and scripts from: what comes from them
    /// decides what the program runs, so they travel over TLS, or in the clear only on this
    /// machine. Paths are appended to them, so they carry no query or fragment.
    public static class TrustedAddress
    {
        /// Why the address is refused, or null when it is taken.
        public static string? WhyRefused(string? url)
        {
            if (string.IsNullOrEmpty(url)) return "no address";
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "not an absolute address";
            if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
                return "the scheme " + uri.Scheme + " is neither https nor http";
            if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback) return "http is taken on a loopback address only";
            if (uri.Query.Length > 0 || uri.Fragment.Length > 0) return "an address with a query or fragment";
            return null;
        }

        public static bool IsTrusted(string? url) => WhyRefused(url) == null;
    }
}

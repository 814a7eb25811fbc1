namespace KilnEngine;

/// <summary>Process-wide state of bundles and web requests, reset with the engine.</summary>
internal static class AssetLayer
{
    internal static void Reset()
    {
        AssetBundle.ResetAll();
        WebRequest.ResetBackend();
    }
}

namespace KilnEngine;

/// <summary>The system clipboard's text; without a window it is a text kept in memory.</summary>
public static class Clipboard
{
    /// <summary>Reads and writes the clipboard of the open window; set by the window backend, cleared when it closes.</summary>
    internal static (Func<string> get, Action<string> set)? Backend { get => EngineContext.Current.Host.Clipboard; set => EngineContext.Current.Host.Clipboard = value; }

    public static string Text
    {
        get
        {
            if (Backend is { } b)
            {
                try { return b.get() ?? ""; }
                catch (Exception e) { EngineLog.Exception(e); return ""; }
            }
            return EngineContext.Current.ClipboardText;
        }
        set
        {
            value ??= "";
            if (Backend is { } b)
            {
                try { b.set(value); }
                catch (Exception e) { EngineLog.Exception(e); }
                return;
            }
            EngineContext.Current.ClipboardText = value;
        }
    }
}

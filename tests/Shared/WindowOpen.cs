namespace KilnEngine.Testing;

/// <summary>Opens a test's real window.</summary>
public static class WindowOpen
{
    /// <summary>
    /// Opens the window, trying again when it does not open. A test process opens several windows one
    /// after the other, which the program never does, and on Xvfb under load a window opened after an
    /// earlier one was closed now and then gets no GL context ("The window could not be opened.").
    /// </summary>
    public static void Open(RaylibDisplay display, int width, int height, string title)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                display.Open(width, height, title);
                return;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                Thread.Sleep(200);
            }
        }
    }
}

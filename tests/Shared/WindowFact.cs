namespace KilnEngine.Testing;

/// <summary>Why a window test does not run here, or null when a display is there to open it on.</summary>
static class WindowDisplay
{
    public static string? Missing =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no display to open a window on (DISPLAY is not set): run the tests through ./test.sh, which gives them Xvfb"
            : null;
}

/// <summary>A test that opens a real window: without a display it shows as skipped, never as passed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowDisplay.Missing is { } why) Skip = why;
    }
}

/// <summary>A table of cases that open a real window: without a display each shows as skipped, never as passed.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowDisplay.Missing is { } why) Skip = why;
    }
}

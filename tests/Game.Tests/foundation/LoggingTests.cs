/*
 * Covers the path of a log message from a named logger through LogSystem to the registered
 * appenders, then the file and console appenders. Loggers are cached by module name, while
 * appenders sit in one static list, and each registration gets its own copy of a message. The
 * tests therefore add, remove or clear appenders with care for what is still registered.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.foundation;

public class LoggingTests : GameTest
{
    [Fact]
    public void Loggers_are_shared_per_module_and_dispatch_to_every_appender_registration()
    {
        Assert.Same(LogSystem.GetLogger("A"), LogSystem.GetLogger("A"));
        Assert.NotSame(LogSystem.GetLogger("A"), LogSystem.GetLogger("B"));

        LogSystem.GetLogger("A").LogInfo("dropped"); // no appender: nothing happens
        var app = new ListAppender();
        LogSystem.AddAppender(app);
        // Registering the same appender again is not ignored, so the one warning below arrives
        // twice.
        LogSystem.AddAppender(app);
        LogSystem.GetLogger("B").LogWarning("{0}-{1}", 1, "x");
        Assert.Equal(2, app.Items.Count);
        Assert.All(app.Items, i => Assert.Equal(("B", LogSeverity.Warning, "1-x"), (i.ModuleName, i.Severity, i.Message)));

        // One call removes one registration. The other remains, which is why the next error
        // arrives exactly once.
        Assert.True(LogSystem.RemoveAppender(app));
        app.Items.Clear();
        LogSystem.GetLogger("B").LogError(new InvalidOperationException("bad"));
        var item = Assert.Single(app.Items);
        Assert.Equal(LogSeverity.Error, item.Severity);
        Assert.StartsWith("System.InvalidOperationException: bad", item.Message);
        Assert.False(LogSystem.RemoveAppender(new ListAppender()));
        Assert.Throws<FormatException>(() => LogSystem.GetLogger("B").LogInfo("{1}", "only one"));
    }

    [Fact]
    public void The_file_appender_writes_severity_module_time_lines_and_a_new_run_starts_empty()
    {
        // The folder must be set before LogFile is built, since the default path is derived from
        // it. The GUID keeps parallel or repeated runs apart.
        Application.UserDataFolder = Path.Combine(Path.GetTempPath(), "kiln-log-" + Guid.NewGuid().ToString("N"));
        var file = new LogFile();
        string path = file.FilePath!;
        Assert.EndsWith("/Log/DiagnosisLog.txt", path);
        LogSystem.AddAppender(file);
        LogSystem.GetLogger("AssetManager").LogDebug("hello");
        var line = Assert.Single(File.ReadAllLines(path));
        Assert.Matches(@"^\[Debug\]\[AssetManager\]\[.+\]: hello$", line);

        // Detaches the first file appender before another one opens the same path.
        LogSystem.ClearAppenders();
        _ = new LogFile(path + ".second");
        _ = new LogFile(path);
        // Constructing the appender is enough to empty the file; nothing has been logged since.
        Assert.Empty(File.ReadAllText(path));
        Directory.Delete(Application.UserDataFolder, true);
    }

    /// <summary>
    /// Four severities meet three console levels, so Debug and Info both arrive as Info.
    /// </summary>
    [Theory]
    [InlineData(LogSeverity.Debug, LogLevel.Info)]
    [InlineData(LogSeverity.Info, LogLevel.Info)]
    [InlineData(LogSeverity.Warning, LogLevel.Warning)]
    [InlineData(LogSeverity.Error, LogLevel.Error)]
    public void The_console_appender_maps_severities_to_console_levels(LogSeverity severity, LogLevel level)
    {
        LogSystem.AddAppender(new LogKiln());
        LogSystem.GetLogger("Pool").Log(severity, "m");
        var e = Assert.Single(Logged);
        Assert.Equal(level, e.Level);
        Assert.Matches(@"^\[Pool\]\[.+\]: m$", e.Message);
    }
}

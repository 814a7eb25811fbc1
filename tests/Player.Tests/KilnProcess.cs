using System.Diagnostics;

namespace Player.Tests;

/// <summary>Runs the built program as a user would and collects what it printed.</summary>
static class KilnProcess
{
    static readonly string Kiln = Path.Combine(AppContext.BaseDirectory, "kiln.dll");

    /// <summary>Runs kiln to its end; a window run goes under xvfb-run when there is no display.</summary>
    public static (int code, string stdout, string stderr) Run(bool window, string? workDir, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true };
        if (workDir != null) psi.WorkingDirectory = workDir;
        bool wrap = window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        psi.FileName = wrap ? "xvfb-run" : "dotnet";
        if (wrap) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(Kiln);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("kiln did not stop"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

using System.Diagnostics;

namespace Player.Tests;

/// <summary>Runs the built program as a user would and collects what it printed.</summary>
static class KilnProcess
{
    static readonly string Kiln = Path.Combine(AppContext.BaseDirectory, "kiln.dll");

    /// <summary>Runs kiln to its end; a window run goes under xvfb-run when there is no display.</summary>
    public static (int code, string stdout, string stderr) Run(bool window, string? workDir, params string[] args) =>
        Run(window, workDir, null, args);

    /// <summary>The same with changes to the environment (a null value removes the variable).</summary>
    public static (int code, string stdout, string stderr) Run(bool window, string? workDir, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true };
        if (workDir != null) psi.WorkingDirectory = workDir;
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        bool wrap = window && string.IsNullOrEmpty(psi.Environment.TryGetValue("DISPLAY", out var d) ? d : null) && env?.ContainsKey("DISPLAY") != true;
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

    /// <summary>Asserts that the log holds every line, in the order given (other lines may come between).</summary>
    public static void AssertInOrder(string log, IEnumerable<string> lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"missing, or out of order: \"{line}\"\n{log}");
            at = found + line.Length;
        }
    }
}

using System.Diagnostics;
using KilnEngine;

namespace Player.Tests;

/// <summary>Runs the built program as a user would and collects what it printed.</summary>
static class KilnProcess
{
    static readonly string Kiln = Path.Combine(AppContext.BaseDirectory, "kiln.dll");

    /// <summary>Runs kiln to its end; a window run gets a virtual display of its own.</summary>
    public static (int code, string stdout, string stderr) Run(bool window, string? workDir, params string[] args) =>
        Run(window, workDir, null, args);

    /// <summary>
    /// The same with changes to the environment (a null value removes the variable). A window run
    /// whose display the changes leave alone gets an Xvfb of its own, so window runs of tests that
    /// run at once never share a screen.
    /// </summary>
    public static (int code, string stdout, string stderr) Run(bool window, string? workDir, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (workDir != null) psi.WorkingDirectory = workDir;
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        Process? display = null;
        if (window && env?.ContainsKey("DISPLAY") != true)
        {
            display = StartDisplay(out string name);
            psi.Environment["DISPLAY"] = name;
            psi.Environment.Remove("XAUTHORITY");
        }
        try
        {
            psi.ArgumentList.Add(Kiln);
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("kiln did not stop"); }
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            if (display != null)
            {
                display.Kill();
                display.WaitForExit();
                display.Dispose();
            }
        }
    }

    static readonly object starting = new();
    static int nextDisplay = 600 + Environment.ProcessId % 200 * 16;

    /// <summary>
    /// Starts an Xvfb that listens on local sockets only, and names its display. The number is one
    /// that nobody holds: neither a lock file in our /tmp nor a listener on the display's abstract
    /// socket, which a server of another session on this machine may hold although its lock file
    /// is out of our sight (clients try that socket first, and its server refuses them). The tests
    /// start theirs one at a time. Without <paramref name="auth"/> it lets every local client in
    /// (the run's own, with no cookie to hand over); with it, only holders of its cookies.
    /// </summary>
    public static Process StartDisplay(out string name, string? auth = null, string size = "1280x720x24")
    {
        lock (starting)
        {
            for (int tries = 0; ; tries++)
            {
                int n = nextDisplay++;
                if (nextDisplay > 9000) nextDisplay = 600;
                if (File.Exists($"/tmp/.X{n}-lock") || RaylibDisplay.ServerListens(n)) continue;
                var args = new List<string> { ":" + n, "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", size };
                if (auth != null) args.AddRange(["-auth", auth]); else args.Add("-ac");
                var server = Process.Start(new ProcessStartInfo("Xvfb", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
                server.ErrorDataReceived += (_, _) => { };
                server.BeginErrorReadLine();
                // A server that could not take the number ends without writing it.
                if (server.StandardOutput.ReadLine() is { } number)
                {
                    name = ":" + number.Trim();
                    return server;
                }
                server.WaitForExit();
                server.Dispose();
                if (tries > 50) throw new InvalidOperationException("no free display number for Xvfb");
            }
        }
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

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
        var psi = StartInfo(window, workDir, env, args, out var display);
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("kiln did not stop"); }
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
        finally { StopDisplay(display); }
    }

    /// <summary>
    /// Starts kiln in a window of a display of its own and leaves it running: the test reads its
    /// lines as they come and works its window from outside (xdotool on <see cref="Running.Display"/>).
    /// </summary>
    public static Running Start(params string[] args)
    {
        var psi = StartInfo(true, null, null, args, out var display);
        try { return new Running(Process.Start(psi)!, display!, psi.Environment["DISPLAY"]!); }
        catch
        {
            StopDisplay(display);
            throw;
        }
    }

    static ProcessStartInfo StartInfo(bool window, string? workDir, IReadOnlyDictionary<string, string?>? env, string[] args, out Process? display)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (workDir != null) psi.WorkingDirectory = workDir;
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        display = null;
        if (window && env?.ContainsKey("DISPLAY") != true)
        {
            display = StartDisplay(out string name);
            psi.Environment["DISPLAY"] = name;
            psi.Environment.Remove("XAUTHORITY");
        }
        psi.ArgumentList.Add(Kiln);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    static void StopDisplay(Process? display)
    {
        if (display == null) return;
        display.Kill();
        display.WaitForExit();
        display.Dispose();
    }

    /// <summary>A run of kiln going on beside the test, in a window on a display of its own.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process process, display;
        readonly List<string> lines = [];
        readonly Task<string> stderr;
        readonly Task reading;
        bool ended;

        internal Running(Process process, Process display, string name)
        {
            this.process = process;
            this.display = display;
            Display = name;
            stderr = process.StandardError.ReadToEndAsync();
            reading = Task.Run(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line)
                    lock (lines)
                    {
                        lines.Add(line.TrimEnd('\r'));
                        Monitor.PulseAll(lines);
                    }
                lock (lines)
                {
                    ended = true;
                    Monitor.PulseAll(lines);
                }
            });
        }

        /// <summary>The display the window is on, as DISPLAY names it.</summary>
        public string Display { get; }

        /// <summary>What the run has printed so far.</summary>
        public string Output
        {
            get { lock (lines) return string.Join('\n', lines); }
        }

        /// <summary>
        /// The index of the first line at or after <paramref name="from"/> that matches, waiting
        /// for it; fails naming <paramref name="what"/> when the run ends or the time is up first.
        /// </summary>
        public int WaitFor(int from, Func<string, bool> match, string what, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            lock (lines)
                for (int i = from; ; )
                {
                    for (; i < lines.Count; i++)
                        if (match(lines[i])) return i;
                    var left = timeout - clock.Elapsed;
                    if (ended || left <= TimeSpan.Zero)
                        Assert.Fail($"{(ended ? "the run ended" : $"{timeout.TotalSeconds} s went by")} before {what}\n{string.Join('\n', lines)}\n{(ended ? stderr.Result : "")}");
                    Monitor.Wait(lines, left);
                }
        }

        /// <summary>The line at an index <see cref="WaitFor"/> gave.</summary>
        public string this[int index]
        {
            get { lock (lines) return lines[index]; }
        }

        /// <summary>Asks the run to stop as the system does (SIGTERM) and gives its exit code, output and errors.</summary>
        public (int code, string stdout, string stderr) Stop()
        {
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()])!) kill.WaitForExit();
            if (!process.WaitForExit(60_000)) throw new TimeoutException("kiln did not stop when asked");
            reading.Wait();
            return (process.ExitCode, Output, stderr.Result);
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(true);
            process.WaitForExit();
            process.Dispose();
            StopDisplay(display);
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

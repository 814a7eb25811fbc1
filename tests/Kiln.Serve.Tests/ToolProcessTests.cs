/*
 * Runs the built tools as child processes through dotnet and judges them by exit code, standard
 * output and standard error. Run covers commands that end by themselves, and the signal test keeps
 * its own list of processes because it must read their output while they run. The certificate is
 * tested twice for simultaneous creation, once by threads in this process and once by four server
 * processes. Ports are given as 0 where a free one will do, so that runs do not collide.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Kiln.GameServer;

namespace Kiln.Serve.Tests;

/// <summary>kiln-serve and kiln-gameserver as a user starts them: help, refusals, a port in use, concurrent starts, signals.</summary>
public sealed partial class ToolProcessTests
{
    static string Tool(string name) => Path.Combine(AppContext.BaseDirectory, name + ".dll");

    static string TempDir() => Directory.CreateTempSubdirectory("kiln-tool-").FullName;

    /// <summary>
    /// These two files are enough for kiln-serve to accept a folder as packed content.
    /// </summary>
    static string PackedDir()
    {
        string dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "AssetBundle"), "manifest");
        File.WriteAllText(Path.Combine(dir, "file_json.txt"), """{"datas":[]}""");
        return dir;
    }

    /// <summary>
    /// Both outputs are redirected, so the caller must read them, and must also dispose the
    /// process. ArgumentList passes each argument whole, even when a path holds spaces.
    /// </summary>
    static Process Start(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Tool(tool));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static (int code, string stdout, string stderr) Run(string tool, params string[] args)
    {
        using var p = Start(tool, args);
        // Both reads start before the wait. If one pipe filled up unread, the child would block on
        // writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException($"{tool} did not stop"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The tool name comes first and the rest are texts the help must contain, among them value
    /// ranges such as "0-65535" as well as option names.
    /// </summary>
    [Theory]
    [InlineData("kiln-serve", "--https-port", "--http-port", "--cert", "--socket-url", "--faults", "--seed", "0-65535", "from 0 to 1")]
    [InlineData("kiln-gameserver", "--port", "--cert", "--battle-faults")]
    public void Help_describes_every_option(string tool, params string[] options)
    {
        var (code, stdout, stderr) = Run(tool, "--help");
        Assert.Equal(0, code);
        Assert.StartsWith("usage: " + tool, stdout);
        foreach (var o in options) Assert.Contains(o, stdout);
        Assert.Equal("", stderr);
    }

    [Fact]
    public void A_missing_folder_and_a_folder_that_is_not_packed_output_are_refused_with_the_reason()
    {
        var (code, _, stderr) = Run("kiln-serve", "/no/such/folder");
        Assert.Equal(2, code);
        Assert.Equal("kiln-serve: no folder '/no/such/folder'", stderr.Trim());

        // Holds a bundles folder but neither of the files PackedDir writes, so it exists and is
        // still refused. The message must point the user to kiln-pack.
        string source = TempDir();
        Directory.CreateDirectory(Path.Combine(source, "bundles"));
        (code, _, stderr) = Run("kiln-serve", source);
        Assert.Equal(2, code);
        Assert.StartsWith($"kiln-serve: '{source}' is not packed content", stderr.Trim());
        Assert.Contains("kiln-pack", stderr);
    }

    [Theory]
    [InlineData("kiln-serve")]
    [InlineData("kiln-gameserver")]
    public void A_port_in_use_is_one_line_and_exit_one(string tool)
    {
        // Port 0 lets the system pick a free port, which the listener then holds until the finally
        // block, so the tool is sure to find it taken.
        var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        try
        {
            string port = ((IPEndPoint)holder.LocalEndpoint).Port.ToString();
            // The HTTP port is 0 and the certificate path is new, which leaves the HTTPS port as
            // the one thing that can clash.
            var (code, _, stderr) = tool == "kiln-serve"
                ? Run(tool, PackedDir(), "--https-port", port, "--http-port", "0", "--cert", Path.Combine(TempDir(), "cert.pfx"))
                : Run(tool, "--port", port);
            Assert.Equal(1, code);
            Assert.Single(stderr.Trim().Split('\n'));
            Assert.Contains(port, stderr);
            Assert.Contains("in use", stderr);
            // This is how .NET indents the lines of a stack trace, so the error must reach the
            // user without one.
            Assert.DoesNotContain("   at ", stderr);
        }
        finally { holder.Stop(); }
    }

    [Fact]
    public void Threads_making_one_certificate_file_at_once_all_get_the_same_certificate()
    {
        // The folder fresh does not exist yet, so LoadOrCreate has to make it as well, while eight
        // threads race for it.
        string path = Path.Combine(TempDir(), "fresh", "cert.pfx");
        using var start = new Barrier(8);
        var pins = new string[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            // The barrier releases the eight threads together, to make their calls overlap. Each
            // writes its own slot of pins, and the joins come before any read, so the array needs
            // no lock.
            start.SignalAndWait();
            pins[i] = DevCertificate.PinOf(DevCertificate.LoadOrCreate(path));
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Single(pins.Distinct());
        // Loading once more must give the pin the threads got, which shows that the file on disk
        // holds the certificate they were handed. No temporary file may remain beside it.
        Assert.Equal(pins[0], DevCertificate.PinOf(DevCertificate.LoadOrCreate(path)));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    /// <summary>
    /// Calls the C library on Linux directly because Process.Kill cannot send a chosen signal. It
    /// returns 0 when the signal was sent.
    /// </summary>
    [LibraryImport("libc.so.6", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    const int SIGINT = 2, SIGTERM = 15;

    [Fact]
    public void Four_servers_started_at_once_share_a_fresh_certificate_and_stop_cleanly_on_their_signals()
    {
        string content = PackedDir(), cert = Path.Combine(TempDir(), "new", "serve-cert.pfx");
        var servers = new List<(Process process, List<string> lines)>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { Tool("kiln-serve"), content, "--https-port", "0", "--http-port", "0", "--cert", cert }) psi.ArgumentList.Add(a);
                var p = new Process { StartInfo = psi };
                var lines = new List<string>();
                // Output handlers run on other threads, hence the lock on the list. A null Data
                // marks the end of the stream. Error lines get a prefix so that the end of the
                // test can tell them apart.
                p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
                p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add("stderr: " + e.Data); };
                servers.Add((p, lines));
            }
            // The processes are prepared first and started in a loop of their own, so that their
            // starts lie close together. Reading can begin only after Start.
            foreach (var (p, _) in servers) { p.Start(); p.BeginOutputReadLine(); p.BeginErrorReadLine(); }

            string Pin(List<string> lines)
            {
                lock (lines) return lines.FirstOrDefault(l => l.StartsWith("kiln-serve: certificate pin ", StringComparison.Ordinal))?["kiln-serve: certificate pin ".Length..] ?? "";
            }
            // Waits until each server has printed its pin or has exited, for 60 seconds at most. A
            // server that exits early ends the wait, and the next assertion then shows the
            // collected output.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (servers.Any(s => Pin(s.lines) == "" && !s.process.HasExited) && DateTime.UtcNow < deadline) Thread.Sleep(50);
            var pins = servers.Select(s => Pin(s.lines)).ToArray();
            Assert.True(pins.All(p => p != ""), string.Join("\n", servers.SelectMany(s => s.lines)));
            Assert.Single(pins.Distinct());
            Assert.StartsWith("sha256=", pins[0]);

            // Servers 0 and 2 get SIGTERM, 1 and 3 get SIGINT, and both signals must lead to exit
            // code 0.
            for (int i = 0; i < servers.Count; i++) Assert.Equal(0, Kill(servers[i].process.Id, i % 2 == 0 ? SIGTERM : SIGINT));
            foreach (var (p, lines) in servers)
            {
                Assert.True(p.WaitForExit(30_000), "a server did not stop on its signal");
                // The overload with a timeout can return before the output handlers have finished.
                // This one waits for them too, so that the last lines are in the list before it is
                // checked.
                p.WaitForExit();
                Assert.Equal(0, p.ExitCode);
                lock (lines)
                {
                    Assert.Contains("kiln-serve: stopping", lines);
                    Assert.DoesNotContain(lines, l => l.StartsWith("stderr:", StringComparison.Ordinal));
                }
            }
        }
        finally
        {
            foreach (var (p, _) in servers)
            {
                // HasExited throws InvalidOperationException for a process that was never started,
                // which happens when an earlier Start fails.
                try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
                p.Dispose();
            }
        }
    }
}

/*
 * Judges the program from outside by its exit code, its output and, in one test, its screenshot.
 * Most tests go through KilnProcess.Run, which hands back the exit code and both output texts once
 * the run is over; the signal test starts the process itself, because it has to act while the
 * program is still running. The script tests write a main.lua into a fresh folder, name it with
 * --script-dir and --entry, and look in stdout for what it printed.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Player.Tests;

public class PlayerRunTests
{

    static (int code, string stdout, string stderr) RunKiln(bool window, params string[] args) => KilnProcess.Run(window, null, args);

    static string TempDir() => Directory.CreateTempSubdirectory("kiln-player-").FullName;

    [Fact]
    public void A_headless_run_of_sixty_frames_exits_cleanly_and_logs_to_stdout()
    {
        var (code, stdout, _) = RunKiln(false, "--headless", "--frames", "60", "--data-dir", TempDir());
        Assert.Equal(0, code);
        Assert.Contains("scene 'start' started", stdout);
    }

    /// <summary>
    /// One unknown option, two options with their value missing, and a frame count that is not a
    /// number. The empty stdout shows that the arguments are turned down before the run logs
    /// anything there.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "zero")]
    [InlineData("--scene")]
    public void A_bad_command_line_prints_usage_and_exits_with_two(params string[] args)
    {
        var (code, stdout, stderr) = RunKiln(false, args);
        Assert.Equal(2, code);
        Assert.Contains("usage: kiln", stderr);
        Assert.Equal("", stdout);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_stop_asked_by_the_system_ends_the_run_as_a_quit_does(string signal)
    {
        var data = Directory.CreateTempSubdirectory("kiln-stop-").FullName;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // dotnet runs kiln.dll directly, so p.Id is the program's own process and the signal
        // reaches it rather than a wrapper. No --frames is given, so the run has no frame count to
        // end on by itself.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "kiln.dll"), "--headless", "--data-dir", data }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are drained while the program runs; a full pipe would block its next write
        // and it could never react to the signal.
        var stderr = p.StandardError.ReadToEndAsync();
        var started = new TaskCompletionSource();
        var stdout = Task.Run(() =>
        {
            // Reading goes on to the end of the stream after the awaited line. TrySetResult is
            // needed because a second matching line would make SetResult throw.
            while (p.StandardOutput.ReadLine() is { } line)
                if (line.Contains("update beats", StringComparison.Ordinal)) started.TrySetResult();
        });
        try
        {
            // The signal waits for the update beats, so it meets the running frame loop and not
            // the start-up. Wait returns false on a timeout, which fails the test with this
            // message.
            Assert.True(started.Task.Wait(120_000), "the run never reached its update beats");
            using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, p.Id.ToString()])!) kill.WaitForExit();
            Assert.True(p.WaitForExit(30_000), $"SIG{signal} did not stop the run");
            stdout.Wait();
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        }
        finally
        {
            // The process is still alive here only if a step above failed. It is killed with its
            // children, so that a failed test leaves no endless run behind.
            if (!p.HasExited) p.Kill(true);
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_window_run_writes_a_screenshot_that_is_not_blank()
    {
        string dir = TempDir(), shot = Path.Combine(dir, "shot.png");
        var (code, _, stderr) = RunKiln(true, "--frames", "5", "--screenshot", shot, "--data-dir", dir);
        Assert.True(code == 0, stderr);
        // The image lives in native memory that the garbage collector does not track, hence the
        // unload in the finally block. A file that cannot be loaded gives an image of zero size,
        // which the first assertion catches.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0);
            var colours = new HashSet<(byte, byte, byte)>();
            // Samples every third pixel both ways, about a ninth of the picture, and ignores
            // alpha. A frame cleared to one colour leaves one entry in the set; a second colour
            // anywhere in the sample passes.
            for (int y = 0; y < image.Height; y += 3)
                for (int x = 0; x < image.Width; x += 3)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            Assert.True(colours.Count > 1, "the frame is a single colour");
        }
        finally { Raylib.UnloadImage(image); }
    }
}

public class PlayerScriptTests
{
    [Fact]
    public void An_entry_script_from_a_folder_runs_with_its_beats()
    {
        string dir = Directory.CreateTempSubdirectory("kiln-scripts-").FullName;
        // The count lives in a local that the Call closure keeps between frames, so the "three
        // update beats" line appears once, at the third call, and proves repeated beats rather
        // than a single one.
        File.WriteAllText(Path.Combine(dir, "main.lua"), """
            local n = 0
            UpdateBeat = { Call = function(self, dt, unscaled) n = n + 1; if n == 3 then print("three update beats") end end }
            LateUpdateBeat = { Call = function(self) end }
            FixedUpdateBeat = { Call = function(self, dt) end }
            print("entry ran")
            """);
        var (code, stdout, stderr) = KilnProcess.Run(false, null, "--headless", "--frames", "300", "--script-dir", dir, "--entry", "main", "--data-dir", dir);
        Assert.True(code == 0, stderr);
        Assert.Contains("entry ran", stdout);
        Assert.Contains("three update beats", stdout);
    }

    /// <summary>
    /// Lua's type() gives "nil" for a missing field instead of raising an error, so the same script
    /// serves both cases and only the --test-input switch differs.
    /// </summary>
    [Theory]
    [InlineData(false, "SimulateClick: nil")]
    [InlineData(true, "SimulateClick: function")]
    public void Only_a_test_input_run_gives_scripts_the_simulated_click(bool testInput, string line)
    {
        string dir = Directory.CreateTempSubdirectory("kiln-scripts-").FullName;
        File.WriteAllText(Path.Combine(dir, "main.lua"), """
            print("SimulateClick: " .. type(KilnEngine.Input.SimulateClick))
            UpdateBeat = { Call = function() end }
            LateUpdateBeat = { Call = function() end }
            FixedUpdateBeat = { Call = function() end }
            """);
        // Paced frames: the entry runs after the start-up's downloads, which a busy machine slows.
        string[] args = ["--headless", "--frames", "300", "--script-dir", dir, "--entry", "main", "--data-dir", dir];
        var (code, stdout, stderr) = KilnProcess.Run(false, null, testInput ? [.. args, "--test-input"] : args);
        Assert.True(code == 0, stderr);
        Assert.Contains(line, stdout);
    }
}

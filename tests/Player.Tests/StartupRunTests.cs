/*
 * Follows the program's start-up from choosing a platform endpoint to running the entry script,
 * read from its log. Without endpoint options it packs the content and serves it from embedded
 * servers; with them it must use the LocalPlatform the test started, and only if the certificate
 * matches the pin. The last test covers options that are turned down before any start-up.
 * Server-side request counts back up the log where a LocalPlatform is used.
 */
using System.Diagnostics;
using Kiln.Pack;
using Kiln.Serve;
using KilnEngine;
using Vantor;

namespace Player.Tests;

public class StartupRunTests
{

    /// Runs the program in a fresh working folder (so nothing packed by ./run.sh is found there).
    static (int code, string stdout, string stderr) RunKiln(string workDir, params string[] args) => KilnProcess.Run(false, workDir, args);

    static string TempDir() => Directory.CreateTempSubdirectory("kiln-startup-run-").FullName;

    /// The content version of a packed folder, from its manifest bundle and file list.
    static string VersionOf(string packed)
    {
        // Works the version out from the packed files, apart from the running program, so that the
        // test can compare it with the one the program requests. The result is computed before the
        // finally block unloads the bundle that the manifest came from.
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(packed, ContentPacker.ManifestBundle)))!;
        try
        {
            var manifest = bundle.LoadAsset<AssetBundleManifest>(ContentPacker.ManifestAsset);
            return ContentVersion.Calculate(manifest, new BundleFileInfo(File.ReadAllText(Path.Combine(packed, ContentPacker.FileList))));
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void A_headless_run_on_the_embedded_servers_reaches_the_entry_script_through_the_first_level()
    {
        // One folder is both working folder and data folder; being new, it holds no packed
        // content, so the program has to make its own under cache.
        string dir = TempDir();
        var (code, stdout, stderr) = RunKiln(dir, "--headless", "--frames", "300", "--data-dir", dir);
        Assert.True(code == 0, stderr);
        // Nothing packed in the working folder: the program packed the content beside it.
        string packed = Path.Combine(dir, "cache", "content");
        Assert.True(File.Exists(Path.Combine(packed, ".kiln-pack")), stdout);
        Assert.Contains("kiln: embedded platform endpoint https://127.0.0.1:", stdout);
        Assert.Contains("QueryUrl===https://127.0.0.1:", stdout);
        // The line break makes the version match to its end: without it, an expected 1.2 would
        // also be found in 1.23.
        Assert.Contains("Request Version = " + VersionOf(packed) + "\n", stdout);
        Assert.Contains("kiln demo: entry script 'main' running", stdout);
        Assert.Contains("kiln demo: 30 frames of update beats", stdout);
        // An absence check passes as soon as its text differs by one letter from what is logged,
        // so do not correct "Fist" here alone.
        Assert.DoesNotContain("Load Fist Level Error", stdout + stderr);
        Assert.DoesNotContain("load preload Bundle ERR", stdout + stderr);
    }

    [Fact]
    public async Task A_configured_endpoint_with_its_pins_is_used_instead_of_the_embedded_one()
    {
        await using var platform = await LocalPlatform.StartAsync();
        string dir = TempDir();
        var (code, stdout, stderr) = RunKiln(dir, "--headless", "--frames", "200", "--data-dir", dir,
            "--platform-url", platform.Server.HttpsUrl, "--platform-pin", platform.Server.CertificatePin, "--game-server-pin", platform.Game.CertificatePin);
        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("embedded platform endpoint", stdout);
        Assert.Contains($"QueryUrl==={platform.Server.HttpsUrl}/Platform/initQuery?spid=m20", stdout);
        Assert.Contains("kiln demo: entry script 'main' running", stdout);
        // The count comes from the test's own server, so it shows that the traffic really went
        // there and went beyond the first query.
        Assert.True(platform.Server.Requests > 3);
    }

    [Fact]
    public async Task An_endpoint_with_another_certificate_is_refused()
    {
        await using var platform = await LocalPlatform.StartAsync();
        string dir = TempDir();
        // Sixty-four hex digits make a well-formed pin, so the options are accepted and the
        // refusal comes only when the certificate is compared.
        var (code, stdout, _) = RunKiln(dir, "--headless", "--frames", "40", "--data-dir", dir,
            "--platform-url", platform.Server.HttpsUrl, "--platform-pin", new string('A', 64));
        // A failed platform query does not fail the run: it plays out its 40 frames and exits with
        // 0.
        Assert.Equal(0, code);
        Assert.Contains($"initReq fail URL={platform.Server.HttpsUrl}/Platform/initQuery?spid=m20", stdout);
        Assert.DoesNotContain("QueryStr===", stdout);
        Assert.DoesNotContain("Request Version", stdout);
        // No request was counted, so the connection was given up before the query was sent.
        Assert.Equal(0, platform.Server.Requests);
    }

    /// <summary>
    /// The addresses fail on plain http to another host, a scheme that is not http at all, and a
    /// query string. The pins fail on being too short or not hex. The last pin has its full 64
    /// digits but stands without a --platform-url.
    /// </summary>
    [Theory]
    [InlineData("--platform-url", "http://example.org:858")]
    [InlineData("--platform-url", "ftp://127.0.0.1")]
    [InlineData("--platform-url", "https://127.0.0.1:858?x=1")]
    [InlineData("--platform-pin", "0011")]
    [InlineData("--platform-url", "https://127.0.0.1:858", "--platform-pin", "not-hex")]
    [InlineData("--game-server-pin", "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff")]
    public void Endpoint_options_that_are_not_safe_or_not_whole_are_refused(params string[] args)
    {
        var (code, stdout, stderr) = RunKiln(TempDir(), args);
        Assert.Equal(2, code);
        Assert.Contains("usage: kiln", stderr);
        Assert.Equal("", stdout);
    }
}

/*
 * Packs the content, serves it from a game server and a content server in this process, and runs
 * the program twice with the same arguments and data folder. The content server's request count is
 * the measure: the first start must leave one cache entry per request, the second must make no
 * request at all.
 */
using Kiln.GameServer;
using Kiln.Pack;
using Kiln.Serve;

namespace Player.Tests;

/// <summary>The disk cache as a user has it: two starts of the program with the same user data folder.</summary>
public class DiskCacheRunTests
{
    static string TempDir() => Directory.CreateTempSubdirectory("kiln-disk-cache-run-").FullName;

    [Fact]
    public async Task A_second_start_with_the_disk_cache_loads_every_bundle_from_the_cache_and_downloads_none()
    {
        string packed = Path.Combine(TempDir(), "packed");
        ContentPacker.Pack(Path.Combine(AppContext.BaseDirectory, "content"), packed);
        var game = GameServerHost.Start();
        try
        {
            // Declared inside the try, so the content server is disposed before the finally block
            // stops the game server it points to.
            await using var server = await ContentServer.StartAsync(new ServeOptions { ContentDir = packed, WebSocketPrefix = game.Url });
            string dir = TempDir();
            string[] args =
            {
                "--headless", "--frames", "600", "--data-dir", dir, "--disk-cache",
                "--platform-url", server.HttpsUrl, "--platform-pin", server.CertificatePin, "--game-server-pin", game.CertificatePin,
            };

            var (code, stdout, stderr) = KilnProcess.Run(false, dir, args);
            Assert.True(code == 0, stderr);
            Assert.Contains("kiln demo: bundle 'effect/1001.prefab' loaded", stdout);
            // Taken before the second start, because ResetCounts clears the count.
            int downloaded = server.Requests;
            string cache = Path.Combine(dir, "persistent", "AssetCache");
            var entries = Directory.GetFiles(cache, "*.ab", SearchOption.AllDirectories);
            // Every download of the first start is a cache entry: bundles, the manifest and the file list.
            Assert.Equal(downloaded, entries.Length);
            // A .temp file left behind would mean a cache write that was begun and not completed.
            Assert.Empty(Directory.GetFiles(cache, "*.temp", SearchOption.AllDirectories));

            // From here the count belongs to the second start alone, so the zero below speaks for
            // that run.
            server.ResetCounts();
            (code, stdout, stderr) = KilnProcess.Run(false, dir, args);
            Assert.True(code == 0, stderr);
            Assert.Contains("kiln demo: entry script 'main' running", stdout);
            Assert.Contains("kiln demo: bundle 'effect/1001.prefab' loaded", stdout);
            Assert.DoesNotContain("AssetBundleProvider", stdout);
            Assert.Equal(0, server.Requests);
            // GetFiles promises no order, so both lists are sorted. Equal paths mean that the
            // second start neither added an entry nor removed one.
            Assert.Equal(entries.Order(), Directory.GetFiles(cache, "*.ab", SearchOption.AllDirectories).Order());
        }
        finally
        {
            game.Stop();
        }
    }
}

/*
 * Starts a real content server over a temporary folder and checks what HTTP clients receive from
 * it: the package query, content files, refused paths, certificate pinning and injected faults.
 * InitializeAsync fills the folder before it starts the server, then builds a client that trusts
 * just the certificate whose pin the server reports. The tests share that folder, server and
 * client through fields, while the injected fault test starts a second server over the same folder
 * so that its faults stay away from the first.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Kiln.Serve;

namespace Kiln.Serve.Tests;

public sealed class ContentServerTests : IAsyncLifetime
{
    readonly string dir = Directory.CreateTempSubdirectory("kiln-serve-").FullName;
    ContentServer server = null!;
    HttpClient client = null!;

    public async Task InitializeAsync()
    {
        File.WriteAllText(Path.Combine(dir, "AssetBundle"), "manifest");
        File.WriteAllText(Path.Combine(dir, "file_json.txt"), """{"datas":[]}""");
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        // The cast wraps at 256, so the 4096 bytes repeat the run 0 to 255. A body that is cut
        // short or has changed bytes therefore differs from the file.
        File.WriteAllBytes(Path.Combine(dir, "levels", "first"), Enumerable.Range(0, 4096).Select(i => (byte)i).ToArray());
        // Lies in the parent of the served folder, so a 404 for it means the path was refused and
        // not that the file is absent.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "secret.txt"), "outside");
        server = await ContentServer.StartAsync(new ServeOptions { ContentDir = dir, WebSocketPrefix = "wss://127.0.0.1:1" });
        client = Pinned(server.CertificatePin);
    }

    /// <summary>
    /// Chain and name errors are ignored and the SHA-256 hash of the certificate alone decides. The
    /// comparison is case-sensitive, and GetCertHashString gives upper-case hex, so the pin must be
    /// upper case too.
    /// </summary>
    static HttpClient Pinned(string pin) => new(new HttpClientHandler
    {
        ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert != null && cert.GetCertHashString(HashAlgorithmName.SHA256) == pin,
    });

    /// <summary>
    /// The server stops before its folder is deleted, so no request can still be reading from it.
    /// </summary>
    public async Task DisposeAsync()
    {
        client.Dispose();
        await server.DisposeAsync();
        Directory.Delete(dir, true);
    }

    static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    [Fact]
    public async Task The_package_query_answers_every_key_and_wraps_the_whole_answer_in_data()
    {
        string text = await client.GetStringAsync(server.HttpsUrl + "/Platform/initQuery?spid=m20");
        var outer = JsonNode.Parse(text)!.AsObject();
        Assert.Equal(19, outer.Count);
        // The Base64 text starts after the first six characters of the value. Decoded, it holds
        // the same 19 keys in the same order, with its own data entry left empty so that the
        // nesting ends there.
        string data = (string)outer["data"]!;
        var inner = JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(data[6..])))!.AsObject();
        Assert.Equal(outer.Select(kv => kv.Key), inner.Select(kv => kv.Key));
        Assert.Equal("", (string)inner["data"]!);
        Assert.Equal("m20", (string)inner["agentId"]!);
        Assert.Equal(Md5(Encoding.UTF8.GetBytes("manifest")), (string)inner["manifestMd5"]!);
        Assert.Equal(server.HttpsUrl + "/content", (string)inner["assetUrl"]!);
    }

    [Fact]
    public async Task Content_is_served_by_name_by_query_variant_and_by_name_with_its_md5()
    {
        byte[] expected = File.ReadAllBytes(Path.Combine(dir, "levels", "first"));
        Assert.Equal(expected, await client.GetByteArrayAsync(server.ContentUrl() + "/levels/first?v=7"));
        Assert.Equal(expected, await client.GetByteArrayAsync(server.ContentUrl() + "/levels/first_" + Md5(expected)));
        Assert.Equal(expected, await new HttpClient().GetByteArrayAsync(server.ContentUrl(https: false) + "/levels/first"));
        // Has the right length for an MD5 suffix but does not match the file, so the name must not
        // fall back to levels/first.
        var wrongHash = await client.GetAsync(server.ContentUrl() + "/levels/first_" + new string('0', 32));
        Assert.Equal(HttpStatusCode.NotFound, wrongHash.StatusCode);
    }

    [Theory]
    [InlineData("/content/../secret.txt")]
    [InlineData("/content/%2e%2e/secret.txt")]
    [InlineData("/content/levels/../../secret.txt")]
    public async Task Paths_outside_the_content_folder_are_not_served(string path)
    {
        var answer = await client.GetAsync(server.HttpsUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    [Fact]
    public async Task A_client_pinning_another_certificate_is_refused()
    {
        // 64 characters is the length of a SHA-256 hash in hex, so the pin is well formed and
        // fails on its value. The callback then returns false, the TLS handshake breaks off, and
        // HttpClient reports an HttpRequestException.
        using var other = Pinned(new string('A', 64));
        await Assert.ThrowsAsync<HttpRequestException>(() => other.GetStringAsync(server.HttpsUrl + "/Platform/initQuery?spid=m20"));
    }

    [Fact]
    public void Fault_plans_are_repeatable_by_seed()
    {
        // Builds a new plan on each call, so equal lists can come from the seed alone. The rates
        // add up to 0.8, which leaves room for Fault.None among 200 draws.
        static List<Fault> Draw(int seed)
        {
            var plan = FaultPlan.Parse("drop=0.2,5xx=0.2,truncate=0.2,flip=0.2", seed);
            return Enumerable.Range(0, 200).Select(_ => plan.Next(out _)).ToList();
        }
        Assert.Equal(Draw(5), Draw(5));
        Assert.NotEqual(Draw(5), Draw(6));
        Assert.Contains(Fault.None, Draw(5));
        Assert.Throws<FormatException>(() => FaultPlan.Parse("melt=0.5", 1));
    }

    [Fact]
    public async Task Injected_faults_reach_the_client_as_errors_or_damaged_bodies()
    {
        await using var faulty = await ContentServer.StartAsync(new ServeOptions
        {
            ContentDir = dir,
            Faults = new FaultPlan(3) { Drop = 0.25, ServerError = 0.25, Truncate = 0.25, FlipBytes = 0.25 },
        });
        using var http = new HttpClient();
        byte[] expected = File.ReadAllBytes(Path.Combine(dir, "levels", "first"));
        int failed = 0, damaged = 0;
        // Requests go one at a time, so the plan's seeded draws fall in a fixed order. An error
        // status or a lost connection counts as failed, and a successful answer with other bytes
        // counts as damaged.
        for (int i = 0; i < 40; i++)
        {
            try
            {
                var answer = await http.GetAsync(faulty.ContentUrl(https: false) + "/levels/first");
                if (!answer.IsSuccessStatusCode) { failed++; continue; }
                var body = await answer.Content.ReadAsByteArrayAsync();
                if (!body.AsSpan().SequenceEqual(expected)) damaged++;
            }
            catch (HttpRequestException) { failed++; }
        }
        Assert.True(failed > 0 && damaged > 0, $"failed {failed}, damaged {damaged}");
        // Spoiled and dropped requests count as well, one for each pass of the loop.
        Assert.Equal(40, faulty.Requests);
    }
}

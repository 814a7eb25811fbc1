/*
 * Checks faults that a test sets on a running content server, and the server's request counters.
 * Each test assigns a new plan to server.Faults and then sends plain HTTP requests, mostly through
 * Fetch, which turns an outcome into a short string that can be compared. Scripted faults are used
 * up one by one for a matching path, while rates such as ServerError = 1 go on applying until the
 * plan is replaced. The server and its folder are made anew for each test.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kiln.Serve;

namespace Kiln.Serve.Tests;

public sealed class ScriptedFaultTests : IAsyncLifetime
{
    readonly string dir = Directory.CreateTempSubdirectory("kiln-serve-faults-").FullName;
    ContentServer server = null!;
    readonly HttpClient http = new();

    public async Task InitializeAsync()
    {
        File.WriteAllText(Path.Combine(dir, "AssetBundle"), "manifest");
        File.WriteAllText(Path.Combine(dir, "file_json.txt"), """{"datas":[]}""");
        File.WriteAllBytes(Path.Combine(dir, "a"), new byte[2048]);
        File.WriteAllBytes(Path.Combine(dir, "b"), new byte[2048]);
        server = await ContentServer.StartAsync(new ServeOptions { ContentDir = dir });
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Gives "ok:" and the body length on success, the status number on an error answer, and "lost"
    /// when the connection breaks, so one list can show a whole sequence of outcomes.
    /// </summary>
    async Task<string> Fetch(string url)
    {
        try
        {
            var answer = await http.GetAsync(url);
            return answer.IsSuccessStatusCode ? "ok:" + (await answer.Content.ReadAsByteArrayAsync()).Length : ((int)answer.StatusCode).ToString();
        }
        catch (HttpRequestException) { return "lost"; }
    }

    [Fact]
    public async Task Scripted_faults_hit_their_path_in_order_and_then_stop()
    {
        // Three faults are queued for b alone. Its first three requests give 503, lost and a 45
        // byte body, and the fourth finds the queue empty and gets the 2048 byte file. The query
        // ?v=1 does not stop the path from matching.
        server.Faults = new FaultPlan(1).Script("b", Fault.ServerError, Fault.Drop, Fault.Garbage);
        string content = server.ContentUrl(https: false);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            seen.Add(await Fetch(content + "/a"));
            seen.Add(await Fetch(content + "/b?v=1"));
        }
        // Garbage is a well-formed answer with the wrong body.
        Assert.Equal(new[] { "ok:2048", "503", "ok:2048", "lost", "ok:2048", "ok:45", "ok:2048", "ok:2048" }, seen);
    }

    [Fact]
    public async Task The_package_query_draws_faults_too_and_a_filter_keeps_other_paths_clean()
    {
        string query = server.HttpUrl + "/Platform/initQuery?spid=m20";
        server.Faults = new FaultPlan(1).Script("Platform/initQuery", Fault.Garbage);
        var bad = await http.GetStringAsync(query);
        // The one scripted fault spoils this answer so that it does not parse, and the same query
        // then succeeds because the script is used up.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonNode.Parse(bad));
        Assert.Equal(19, JsonNode.Parse(await http.GetStringAsync(query))!.AsObject().Count);

        // A rate of 1 fails each request that the filter lets through. The filter sees the content
        // path without its prefix, so "a" matches while b and the package query are answered
        // normally.
        server.Faults = new FaultPlan(2) { ServerError = 1, Applies = p => p == "a" };
        Assert.Equal("503", await Fetch(server.ContentUrl(https: false) + "/a"));
        Assert.Equal("ok:2048", await Fetch(server.ContentUrl(https: false) + "/b"));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(query)).StatusCode);
    }

    [Fact]
    public async Task The_most_requests_answered_at_once_is_counted()
    {
        // Each answer is held for 300 ms, long enough for three requests sent together to overlap,
        // so the peak reaches 3. ResetCounts must clear the peak as well as the total.
        server.Faults = new FaultPlan(3) { Stall = 1, StallFor = TimeSpan.FromMilliseconds(300) };
        string content = server.ContentUrl(https: false);
        await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Fetch(content + "/a")));
        Assert.Equal(3, server.MaxInFlight);
        server.ResetCounts();
        Assert.Equal(0, server.MaxInFlight);
        Assert.Equal(0, server.Requests);
    }
}

/*
 * Checks how the package settings are queried at startup: parsing the answer, retrying after
 * failures, and giving up with a quit dialog. The early tests call the parser directly or drive
 * PullData against scripted web responses; the later ones call Serve, which points the same code
 * at a local HTTPS endpoint that can be told to fail. PullData runs as a coroutine, so a test
 * starts it and then steps the engine until the settings, an error line or the dialog appears.
 * Settings live in the WebGLPkgInfo singleton and stay null until an answer has been accepted
 * whole.
 */
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using System.Text;
using Kiln.Serve;
using KilnEngine;
using Vantor;

namespace Game.Tests.host.startup;

public class PackageQueryTests : StartupTest
{
    /// <summary>
    /// Builds a data field as TakeAnswer expects it: six characters that are skipped, then the
    /// Base64 of the inner JSON. The content of the six does not matter, but fewer than six is an
    /// error, as the "abc" case shows.
    /// </summary>
    static string Wrap(string inner) => "xxxxxx" + Convert.ToBase64String(Encoding.UTF8.GetBytes(inner));

    [Theory]
    [InlineData("""{"assetUrl":"plain","data":""}""", null, "plain")]
    [InlineData("""{"assetUrl":"plain"}""", null, "plain")]
    [InlineData("WRAPPED", null, "inner")]
    [InlineData("not json", "invalid JSON literal", null)]
    [InlineData("null", "not a JSON object", null)]
    [InlineData("""{"assetUrl":"plain","data":"abc"}""", "too short", null)]
    [InlineData("""{"assetUrl":"plain","data":"xxxxxx!!!"}""", "Base-64", null)]
    [InlineData("""{"assetUrl":"plain","data":"xxxxxxbm90IGpzb24="}""", "invalid JSON literal", null)]
    [InlineData("""{"downloadWorkerCount":"four"}""", "could not be converted", null)]
    public void An_answer_is_taken_whole_or_not_at_all(string answer, string? error, string? assetUrl)
    {
        // Attribute arguments must be constants, so the case that needs Wrap passes a marker and
        // the real answer is built here.
        if (answer == "WRAPPED") answer = """{"assetUrl":"outer","data":"WRAP"}""".Replace("WRAP", Wrap("""{"assetUrl":"inner","agentId":"m20"}"""));
        var info = WebGLPkgInfo.Singleton;
        string? got = info.TakeAnswer(answer);
        if (error == null)
        {
            Assert.Null(got);
            Assert.Equal(assetUrl, info.Info!.assetUrl);
            // JsonStr must hold the inner text, so that later readers of the raw JSON see the same
            // settings as Info.
            if (assetUrl == "inner") Assert.Equal("""{"assetUrl":"inner","agentId":"m20"}""", info.JsonStr);
        }
        else
        {
            Assert.Contains(error, got);
            // An outer object that parses well is still refused when its data field is bad;
            // neither the object nor the text may be left half set.
            Assert.Null(info.Info);
            Assert.Equal("", info.JsonStr);
        }
    }

    [Theory]
    [InlineData("""{"a":1,"agentRes":{"url":"http://res","file_list":["update_bg.png"]},"b":2}""", "http://res")]
    [InlineData("""{"a":1,"agentRes":{"url":"http://res","more":{"x":1},"file_list":[]}}""", null)] // cut at the nested object's "}"
    [InlineData("""{"a":1,"agentRes":{"file_list":["update_bg.png"]}}""", "")]
    [InlineData("""{"a":1}""", null)]
    [InlineData("""
        "agentRes":{"url":"http://res"}
        """, null)] // at index 0
    public void The_agent_resources_are_cut_out_of_the_text(string text, string? url)
    {
        // The cut runs from the agentRes key to the first closing brace. With "more":{"x":1}
        // inside, it stops after the inner object, the rest no longer parses, and the result is
        // null. An object without a url gives an empty string instead, so callers can tell the two
        // apart.
        Assert.Equal(url, WebGLPkgInfo.AgentResOf(text)?.url);
    }

    [Fact]
    public void Failed_attempts_pause_longer_each_time_and_the_sixth_failure_shows_the_quit_dialog()
    {
        Web.FailConnection(QueryUrl, "no route");
        Scheduler.RunCoroutine(WebGLPkgInfo.PullData());
        // The first request goes out as soon as the coroutine starts, before any step, so its time
        // is noted here and the loop adds the later ones.
        var sentAt = new List<float> { Time.UnscaledElapsed };
        Assert.Single(Web.Requests);
        // The bound of 400 steps of 0.25 s is 100 s of game time, well above the roughly 17 s the
        // retries need, so a missing dialog fails the test and does not hang it.
        for (int i = 0; i < 400 && BuiltInDialog.Current == null; i++)
        {
            int before = Web.Requests.Length;
            Engine.Step(0.25f);
            if (Web.Requests.Length > before) sentAt.Add(Time.UnscaledElapsed);
        }
        Assert.Equal(6, sentAt.Count);
        var gaps = sentAt.Zip(sentAt.Skip(1), (a, b) => b - a).ToArray();
        // 0.5, 1, 2, 4, 8 s of pause, plus the frame each answer takes to arrive
        Assert.Equal(new[] { 0.75f, 1.25f, 2.25f, 4.25f, 8.25f }, gaps);
        Assert.Equal(6, Errors.Count(e => e.StartsWith($"initReq fail URL={QueryUrl},\n Retry Times ") && e.EndsWith(",ERROR=no route")));
        var dialog = BuiltInDialog.Current!;
        Assert.Equal(("获取配置失败", "获取配置网络地址连接失败，请检查网络后重试", "退出游戏"), (dialog.Title, dialog.Message, dialog.ButtonLabel));
        Assert.Null(WebGLPkgInfo.Singleton.Info);
        dialog.Press();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void An_answer_whose_text_is_not_utf8_is_a_failed_attempt()
    {
        var good = Encoding.UTF8.GetBytes(StartupContent.Answer(StartupContent.OutDir, wrapped: false));
        // A byte that starts no UTF-8 sequence, inside a text value of the outer answer.
        var bad = Encoding.UTF8.GetBytes("{\"agentId\":\"m20\",\"zone_branch\":\"a").Concat(new byte[] { 0xFF }).Concat(Encoding.UTF8.GetBytes("\"}")).ToArray();
        int sent = 0;
        Web.Route(QueryUrl, t =>
        {
            // The first request gets the bad body and later ones the good body. Apart from the one
            // byte, the bad body is complete JSON, so it is the encoding check that has to refuse
            // it.
            var body = sent++ == 0 ? bad : good;
            t.Respond(200, body.Length);
            t.Append(body);
            t.Succeed();
            return true;
        });
        Scheduler.RunCoroutine(WebGLPkgInfo.PullData());
        Until(() => WebGLPkgInfo.Singleton.Info != null, dt: 0.25f);
        Assert.Equal(2, sent);
        Assert.Single(Errors, e => e.StartsWith($"initReq fail URL={QueryUrl},\n Retry Times 0") && e.Contains(",ERROR=the answer is not UTF-8"));
        // U+FFFD is what a lenient decoder puts in place of a bad byte; finding none shows the
        // text was refused and not patched up.
        Assert.DoesNotContain(Infos, m => m.Contains('\uFFFD'));
        Assert.DoesNotContain('\uFFFD', WebGLPkgInfo.Singleton.JsonStr);
    }

    [Fact]
    public void The_spid_is_sent_escaped()
    {
        WebGLPkgInfo.PkgInfoData.agent_id = "m20&x=1";
        Scheduler.RunCoroutine(WebGLPkgInfo.PullData());
        Engine.Step(0.1f);
        // Unescaped, the & would end the spid value and start a second parameter named x.
        Assert.Equal(StartupContent.Platform + "/Platform/initQuery?spid=m20%26x%3D1", Web.Requests[0]);
    }

    // ---- against the local platform endpoint ----

    ContentServer Serve(FaultPlan faults)
    {
        // Starts the endpoint, then redirects the static web settings to it: the real backend, the
        // server's own pin and its address. This has to happen before PullData starts. The caller
        // owns the returned server and disposes it.
        var server = ContentServer.StartAsync(new ServeOptions { ContentDir = StartupContent.OutDir, Faults = faults, WebSocketPrefix = "wss://127.0.0.1:9" }).GetAwaiter().GetResult();
        WebRequest.Backend = new DefaultWebBackend();
        HttpWebBackend.PinnedCertificate = server.CertificatePin;
        WebGLPkgInfo.EndpointUrl = server.HttpsUrl;
        return server;
    }

    /// <summary>
    /// Counts tries by the log line written for each query.
    /// </summary>
    int Attempts => Infos.Count(m => m.StartsWith("QueryUrl==="));

    [Fact]
    public async Task The_endpoints_wrapped_answer_replaces_the_plain_one()
    {
        await using var server = Serve(FaultPlan.None);
        Scheduler.RunCoroutine(WebGLPkgInfo.PullData());
        // Stepping with dt 0 keeps game time still, so a retry pause could not run out and hide a
        // failed first attempt.
        Until(() => WebGLPkgInfo.Singleton.Info != null, dt: 0);
        var info = WebGLPkgInfo.Singleton;
        Assert.Equal("", info.Info!.data);
        // The outer answer's data text must not survive in the stored JSON, although the last
        // check finds it in the log of the raw answer.
        Assert.DoesNotContain("\"data\":\"kiln01", info.JsonStr);
        Assert.Equal(server.ContentUrl(), info.Info.assetUrl);
        Assert.Equal("wss://127.0.0.1:9", info.Info.webSocketPrefix);
        Assert.Equal(StartupContent.Result.FileListHash, info.Info.fileJsonMd5);
        Assert.Equal(1, Attempts);
        Assert.Contains(Infos, m => m.StartsWith("QueryStr==={") && m.Contains("\"data\":\"kiln01"));
    }

    [Theory]
    [InlineData(Fault.Drop)]
    [InlineData(Fault.Garbage)]
    [InlineData(Fault.Truncate)]
    [InlineData(Fault.ServerError)]
    public async Task Five_failed_attempts_then_an_answer_need_no_dialog(Fault fault)
    {
        // Five faults are one short of the sixth failure that opens the dialog, so the next try
        // must succeed.
        await using var server = Serve(new FaultPlan(1).Script("Platform/initQuery", Enumerable.Repeat(fault, 5).ToArray()));
        Scheduler.RunCoroutine(WebGLPkgInfo.PullData());
        // Time has to advance here, since the five pauses add up to 0.5 + 1 + 2 + 4 + 8 = 15.5 s.
        Until(() => WebGLPkgInfo.Singleton.Info != null, dt: 0.25f);
        Assert.Equal(6, Attempts);
        Assert.Equal(5, Errors.Count(e => e.StartsWith("initReq fail URL=")));
        Assert.Null(BuiltInDialog.Current);
        // Success resets the retry counter, so a later query starts again with the full number of
        // tries.
        Assert.Equal(0, WebGLPkgInfo.ReTryTimes);
        Assert.Equal(server.ContentUrl(), WebGLPkgInfo.Singleton.Info!.assetUrl);
    }

    [Fact]
    public async Task An_endpoint_that_only_answers_garbage_ends_in_the_dialog_with_the_settings_absent()
    {
        // Here the fault applies to each answer, not to a fixed list, so no attempt can succeed.
        await using var server = Serve(new FaultPlan(1) { Garbage = 1 });
        Scheduler.RunCoroutine(WebGLPkgInfo.PullData());
        Until(() => BuiltInDialog.Current != null, dt: 0.25f);
        Assert.Equal(6, Attempts);
        Assert.Null(WebGLPkgInfo.Singleton.Info);
        Assert.Contains(Errors, e => e.StartsWith("initReq fail URL=") && e.Contains("invalid start of a value"));
    }

    [Fact]
    public void No_endpoint_at_all_is_a_failed_attempt()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // The port number is read before the listener stops; afterwards nothing answers on it and
        // the connection is refused.
        probe.Stop();
        WebRequest.Backend = new DefaultWebBackend();
        WebGLPkgInfo.EndpointUrl = $"http://127.0.0.1:{port}";
        Scheduler.RunCoroutine(WebGLPkgInfo.PullData());
        Until(() => Errors.Any(e => e.StartsWith("initReq fail URL=")), dt: 0);
        Assert.Equal(1, Attempts);
        Assert.Null(WebGLPkgInfo.Singleton.Info);
    }

    [Fact]
    public async Task An_endpoint_with_another_certificate_is_never_accepted()
    {
        await using var server = Serve(FaultPlan.None);
        // Serve has just set the matching pin, so the wrong one must be set after it and before
        // the query starts.
        HttpWebBackend.PinnedCertificate = new string('A', 64);
        Scheduler.RunCoroutine(WebGLPkgInfo.PullData());
        Until(() => Errors.Any(e => e.StartsWith("initReq fail URL=")), dt: 0);
        Assert.Null(WebGLPkgInfo.Singleton.Info);
    }
}

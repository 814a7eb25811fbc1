/*
 * Checks web requests from sending to result: success, protocol and connection failures, bundle
 * downloads, aborts and size limits. Most tests script their answers in a MemoryWebBackend, which
 * the constructor installs as the static WebRequest.Backend before each test; the last test
 * replaces it with the default backend and a local HTTP listener. Requests complete while frames
 * run, so a test sends first, steps the engine, and only then reads the result.
 */
using System.Net;
using System.Text;
using KilnEngine;

namespace KilnEngine.Tests.Assets;

public class WebRequestTests : EngineTest
{
    readonly MemoryWebBackend web = new();

    public WebRequestTests() => WebRequest.Backend = web;

    [Fact]
    public void A_request_ends_on_the_next_frame_with_its_body_or_its_failure()
    {
        web.ServeText("http://h/a.txt", "hello");
        web.FailConnection("http://h/down");
        // The answer was registered without a query and is still found, while the log of requests
        // keeps the full address with ?v=3.
        var ok = WebRequest.Get("http://h/a.txt?v=3");
        var missing = WebRequest.Get("http://h/none");
        var down = WebRequest.Get("http://h/down");
        foreach (var r in new[] { ok, missing, down }) r.SendWebRequest();
        Assert.False(ok.IsDone);
        Frames(1);
        Assert.Equal((true, WebRequestResult.Success, "hello", 200L), (ok.IsDone, ok.Result, ok.DownloadHandler.Text, ok.ResponseCode));
        // An HTTP status such as 404 means that the host answered, so it counts as a protocol
        // error; only the failed connection below is a network error.
        Assert.Equal((WebRequestResult.ProtocolError, 404L), (missing.Result, missing.ResponseCode));
        Assert.True(down.IsNetworkError);
        Assert.Equal("Cannot connect to destination host", down.Error);
        Assert.Equal(new[] { "http://h/a.txt?v=3", "http://h/none", "http://h/down" }, web.Requests);
    }

    [Fact]
    public void A_bundle_download_checks_the_body_and_opens_it_only_when_asked()
    {
        web.Serve("http://h/b", BundleFuzzer.SampleBundle("dl/b"));
        web.Serve("http://h/junk", Encoding.UTF8.GetBytes("<html><body>this is not a bundle at all</body></html>"));
        var good = WebRequest.GetAssetBundle("http://h/b");
        var junk = WebRequest.GetAssetBundle("http://h/junk");
        good.SendWebRequest();
        junk.SendWebRequest();
        Frames(1);
        // The download has finished and passed its check, but nothing is loaded yet: reading the
        // handler's AssetBundle property on the next line opens the bundle.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        var bundle = ((BundleDownloadHandler)good.DownloadHandler).AssetBundle;
        Assert.Equal("dl/b", bundle!.Name);
        // The transfer itself succeeded, so the failure is one of data processing and
        // IsNetworkError stays false. The text is long enough to get past the header length check
        // and fails at the signature.
        Assert.Equal(WebRequestResult.DataProcessingError, junk.Result);
        Assert.False(junk.IsNetworkError);
        Assert.Null(((BundleDownloadHandler)junk.DownloadHandler).AssetBundle);
        Assert.Contains("bad signature", junk.Error);
    }

    [Fact]
    public void A_held_request_reports_progress_and_an_abort_ends_it()
    {
        web.Hold = true;
        web.ServeText("http://h/a", "x");
        var r = WebRequest.Get("http://h/a");
        r.SendWebRequest();
        // While the backend holds its answers, the request stays open however many frames pass.
        Frames(3);
        Assert.False(r.IsDone);
        r.Abort();
        Frames(1);
        Assert.Equal(("Request aborted", true), (r.Error, r.IsNetworkError));
        web.Release(); // answering the aborted transfer later changes nothing
        Frames(1);
        Assert.Equal("Request aborted", r.Error);
        Assert.Equal("", r.DownloadHandler.Text);
    }

    [Fact]
    public void A_body_over_the_limit_fails_the_request()
    {
        web.Serve("http://h/big", new byte[1000]);
        var r = WebRequest.Get("http://h/big");
        // One byte below the 1000 served, so the body is just over the limit. The request then
        // fails as a network error.
        r.MaxBytes = 999;
        r.SendWebRequest();
        Frames(1);
        Assert.True(r.IsNetworkError);
        Assert.Contains("larger than 999 bytes", r.Error);
    }

    [Fact]
    public void The_default_backend_reads_files_and_talks_http_on_loopback()
    {
        WebRequest.Backend = new DefaultWebBackend();
        string path = Path.Combine(Path.GetTempPath(), $"kiln-web-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "from disk");
        using var listener = new HttpListener();
        int port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Answers exactly two requests, the two HTTP ones below; the file request never reaches
        // the listener. AbsolutePath leaves out the query, so ?v=abc does not stop the match.
        var serving = Task.Run(async () =>
        {
            for (int i = 0; i < 2; i++)
            {
                var ctx = await listener.GetContextAsync();
                bool found = ctx.Request.Url!.AbsolutePath == "/file_json.txt";
                ctx.Response.StatusCode = found ? 200 : 404;
                var body = Encoding.UTF8.GetBytes(found ? "{\"datas\":[]}" : "no");
                ctx.Response.OutputStream.Write(body);
                ctx.Response.Close();
            }
        });
        try
        {
            // The query is not part of the file name, so the backend has to drop it before it
            // opens the file.
            var file = WebRequest.Get(new Uri(path).AbsoluteUri + "?v=1");
            var http = WebRequest.Get($"http://127.0.0.1:{port}/file_json.txt?v=abc");
            var missing = WebRequest.Get($"http://127.0.0.1:{port}/none");
            file.SendWebRequest();
            http.SendWebRequest();
            missing.SendWebRequest();
            var until = DateTime.UtcNow.AddSeconds(20);
            // Real transfers take an unknown number of frames, so the loop waits by the clock.
            // When the time runs out, the assertions below fail instead of the test hanging.
            while (!(file.IsDone && http.IsDone && missing.IsDone) && DateTime.UtcNow < until) { Frames(1); Thread.Sleep(5); }
            Assert.Equal("from disk", file.DownloadHandler.Text);
            Assert.Equal(("{\"datas\":[]}", 200L), (http.DownloadHandler.Text, http.ResponseCode));
            Assert.Equal((WebRequestResult.ProtocolError, 404L), (missing.Result, missing.ResponseCode));
        }
        finally
        {
            File.Delete(path);
            listener.Stop();
        }
    }

    static int FreePort()
    {
        // Port 0 makes the system pick an unused port. The probe is stopped before returning, so
        // that HttpListener can bind the same number.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

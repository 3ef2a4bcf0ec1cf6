/*
 * Tests `HttpRequest` against a small local server: unpacking, errors, time-outs, headers and
 * threads. Most tests create a request and pass it to `Run`, which sends it and steps the host
 * until the request is done. A failure also counts as done and shows in `error`, `status` and the
 * body, so the tests read those instead of catching exceptions.
 */
using System.IO.Compression;
using System.Text;
using Kerbside.Engine;
using Kerbside.Game.Tests.Backend.Support;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Backend;

public class HttpRequestTests
{
    /// <summary>
    /// The inner block closes the gzip stream before the buffer is read, because the last data and
    /// the trailer are written only on closing. `leaveOpen` keeps the buffer usable after that.
    /// </summary>
    private static byte[] Gzip(string text)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes(text));
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Returns for failed requests too; only one that never finishes fails here. Frames have to be
    /// stepped while waiting, since the request makes its progress on the main thread.
    /// </summary>
    private static HttpRequest Run(HeadlessHost host, HttpRequest request)
    {
        _ = TaskManager.Instance;
        request.Send();
        Assert.True(new BackendSceneless(host).Pump(() => request.isDone));
        return request;
    }


    [Fact]
    public void A_gzip_body_is_unpacked_only_when_declared_and_starting_with_the_gzip_magic()
    {
        byte[] packed = Gzip("{\"a\":1}");
        // Covers three mixes of header and content: declared and packed, declared but plain, and
        // packed but undeclared. Only the first is unpacked, and the upper-case "GZIP" shows that
        // letter case does not matter.
        using var server = new FakeHttpServer(r => r.Path switch
        {
            "declared" => FakeResponse.Bytes(packed, 200, ("Content-Encoding", "GZIP")),
            "plain-declared" => FakeResponse.Bytes(Encoding.UTF8.GetBytes("{\"a\":1}"), 200, ("Content-Encoding", "gzip")),
            _ => FakeResponse.Bytes(packed),
        });
        using var host = new HeadlessHost();
        Assert.Equal("{\"a\":1}", Run(host, new HttpRequest(server.BaseUrl + "declared")).Text);
        Assert.Equal("{\"a\":1}", Run(host, new HttpRequest(server.BaseUrl + "plain-declared")).Text);
        Assert.Equal(packed, Run(host, new HttpRequest(server.BaseUrl + "undeclared")).Bytes);
    }

    [ExpectsLog("gzip body could not be unpacked")]
    [Fact]
    public void A_damaged_gzip_body_ends_done_with_an_error_and_no_body()
    {
        // The first two bytes are the gzip magic, so the body passes that check and fails only
        // during unpacking.
        byte[] broken = [0x1F, 0x8B, 1, 2, 3, 4, 5];
        using var server = new FakeHttpServer(_ => FakeResponse.Bytes(broken, 200, ("Content-Encoding", "gzip")));
        using var host = new HeadlessHost();
        HttpRequest request = Run(host, new HttpRequest(server.BaseUrl + "x"));
        Assert.NotNull(request.error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void An_error_status_sets_the_error_and_keeps_the_body()
    {
        // Server errors may carry useful JSON, so the body must stay readable beside the error.
        using var server = new FakeHttpServer(_ => FakeResponse.Json("{\"trans_id\":\"t\"}", 404));
        using var host = new HeadlessHost();
        HttpRequest request = Run(host, new HttpRequest(server.BaseUrl + "missing"));
        Assert.Equal(404, request.status);
        Assert.NotNull(request.error);
        Assert.Equal("{\"trans_id\":\"t\"}", request.Text);
    }

    [Fact]
    public void A_refused_connection_is_status_zero_with_an_error()
    {
        using var host = new HeadlessHost();
        HttpRequest request = Run(host, new HttpRequest("http://127.0.0.1:" + Ports.RefusingTcp + "/x"));
        // No response arrived, hence status 0. The text is empty and not null, while a header
        // lookup gives null.
        Assert.Equal(0, request.status);
        Assert.NotNull(request.error);
        Assert.Equal("", request.Text);
        Assert.Null(request.GetResponseHeader("Content-Length"));
    }

    [Fact]
    public void The_whole_exchange_times_out()
    {
        using var server = new FakeHttpServer(_ => FakeResponse.Json("{}") with { Delay = TimeSpan.FromSeconds(6) });
        using var host = new HeadlessHost();
        // 1500 milliseconds become a limit of one second, well below the server's delay of six.
        var request = new HttpRequest(server.BaseUrl + "slow") { connectTimeout = 1500 };
        Assert.Equal(1, request.TimeoutSeconds);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Run(host, request);
        Assert.Equal(0, request.status);
        Assert.NotNull(request.error);
        // The lower bound shows that the request did wait, the upper one that it gave up before
        // the answer at six seconds.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 5.0);
    }

    /// <summary>
    /// The remainder is cut off, not rounded: 1500 gives 1, and 999 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1500, 1)]
    [InlineData(999, 0)]
    [InlineData(5000, 5)]
    public void The_time_out_is_kept_in_whole_seconds(int milliseconds, int seconds) =>
        Assert.Equal(seconds, new HttpRequest("http://127.0.0.1/") { connectTimeout = milliseconds }.TimeoutSeconds);

    [Fact]
    public void Headers_are_found_whatever_the_server_letter_case_and_content_headers_reach_the_server()
    {
        using var server = new FakeHttpServer(_ => FakeResponse.Json("[]", 200, ("kv-setservertime", "1800000000.5")));
        using var host = new HeadlessHost();
        var request = new HttpRequest(server.BaseUrl + "api/x", Encoding.UTF8.GetBytes("{}"));
        request.AddHeader("content-type", "application/json");
        request.AddHeader("content-length", "2");
        request.AddHeader("x-kv-nonce", "7");
        // The status reads 200 even before sending, so on its own it does not prove that a reply
        // came.
        Assert.Equal(200, request.status);
        Run(host, request);
        Assert.Equal("1800000000.5", request.GetResponseHeader("KV-SetServerTime"));
        FakeRequest seen = Assert.Single(server.Requests);
        // No method was set: passing a body to the constructor is what makes this a POST.
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/json", seen.Header("Content-Type"));
        Assert.Equal("7", seen.Header("x-kv-nonce"));
        Assert.Equal("{}", seen.BodyText);
    }

    [Fact]
    public void An_empty_body_reads_as_empty_text()
    {
        using var server = new FakeHttpServer(_ => FakeResponse.Bytes([]));
        using var host = new HeadlessHost();
        HttpRequest request = Run(host, new HttpRequest(server.BaseUrl + "empty"));
        Assert.Null(request.error);
        Assert.Equal("", request.Text);
        // An empty body gives null bytes but empty text, so callers of `Bytes` have to expect null
        // even after success.
        Assert.Null(request.Bytes);
        Assert.Equal(0, request.BytesDownloaded);
    }

    [Fact]
    public void A_request_sent_from_a_worker_thread_runs_on_the_main_thread()
    {
        using var server = new FakeHttpServer(_ => FakeResponse.Json("{\"ok\":true}"));
        using var host = new HeadlessHost();
        HttpRequest? request = null;
        var worker = new Thread(() =>
        {
            request = new HttpRequest(server.BaseUrl + "from-worker");
            request.Send();
        });
        worker.Start();
        // Joining first makes sure `request` is assigned before the main thread reads it. It also
        // shows that `Send` returns without waiting for a frame, as none is stepped until the pump
        // below.
        worker.Join();
        Assert.True(new BackendSceneless(host).Pump(() => request!.isDone));
        Assert.Equal("{\"ok\":true}", request!.Text);
        Assert.True(request.RecvTS >= request.SendTS && request.SendTS > 0);
    }
}

/*
 * Runs the HTTP client against a real one-shot server on the loopback address, so that raw bytes
 * can be checked in both directions. A test builds a reply with Reply, hands it to ServeOnce,
 * calls Http with the returned address and, where it matters, awaits the task for the request text
 * the server saw. The cases separate three outcomes: a reply with the server's status, a transport
 * failure with status 0 and a reason, and an exception when the caller cancels.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kerbside.Engine.Net;

namespace Kerbside.Engine.Tests.Net;

public class HttpTests
{
    /// <summary>Answers one request on a loopback port the OS chose with the raw reply; the task gives the raw request.</summary>
    private static (string url, Task<string> request) ServeOnce(byte[] rawReply, TimeSpan delay = default)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Listening starts before the address is returned, so a client can connect even if the
        // accepting task has not run yet.
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Task<string> request = Task.Run(async () =>
        {
            try
            {
                using TcpClient client = await listener.AcceptTcpClientAsync();
                using NetworkStream stream = client.GetStream();
                var text = new StringBuilder();
                var buffer = new byte[4096];
                while (true)
                {
                    string sofar = text.ToString();
                    // The blank line ends the headers. Until it has arrived the length of the body
                    // is unknown, so reading goes on.
                    int end = sofar.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                    if (end >= 0)
                    {
                        string? length = sofar[..end].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                        int want = length == null ? 0 : int.Parse(length["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                        // The 4 is the blank line's own characters. With the body "body", want is
                        // 4 and the loop ends once the text reaches end + 8 characters.
                        if (sofar.Length - end - 4 >= want) break;
                    }
                    int n = await stream.ReadAsync(buffer);
                    // Zero bytes mean the client closed its side, so no more of the request can
                    // come.
                    if (n == 0) break;
                    // Latin-1 turns each byte into exactly one character, so string lengths can be
                    // compared with Content-Length, and a read that splits a multi-byte character
                    // does no harm.
                    text.Append(Encoding.Latin1.GetString(buffer, 0, n));
                }
                if (delay > TimeSpan.Zero) await Task.Delay(delay);
                await stream.WriteAsync(rawReply);
                return text.ToString();
            }
            finally
            {
                listener.Stop();
            }
        });
        return ($"http://127.0.0.1:{port}/path?q=1", request);
    }

    /// <summary>
    /// The head must end with a line break, because Content-Length is appended straight after it.
    /// The length is taken from the body, so the two cannot disagree.
    /// </summary>
    private static byte[] Reply(string head, byte[] body) =>
        [.. Encoding.ASCII.GetBytes(head + $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n"), .. body];

    [Fact]
    public async Task A_reply_keeps_its_status_headers_and_packed_body_and_the_request_carries_its_headers_and_body()
    {
        byte[] packed;
        using (var buffer = new MemoryStream())
        {
            // Disposing the gzip stream writes its last block and trailer, so the bytes may be
            // taken from the buffer only after this statement.
            using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write("{\"a\":1}"u8);
            packed = buffer.ToArray();
        }
        var (url, served) = ServeOnce(Reply("HTTP/1.1 201 Made\r\nContent-Encoding: gzip\r\nX-Two: a\r\n", packed));
        var call = new HttpCall("POST", url, "body"u8.ToArray());
        call.Headers.Add(new("X-Custom", "yes"));
        call.Headers.Add(new("Content-Type", "application/json"));

        HttpReply reply = await Http.SendAsync(call);
        // Awaiting the server also brings out an exception thrown in its task.
        string request = await served;

        Assert.False(reply.IsTransportFailure);
        Assert.True(reply.IsSuccess);
        Assert.Equal(201, reply.Status);
        Assert.Equal("Made", reply.Reason);
        // The lower-case key shows that header names are looked up without regard to case.
        Assert.Equal("gzip", reply.Headers["content-encoding"]);
        // The body must still be the gzip bytes: the client leaves unpacking to its caller.
        Assert.Equal(packed, reply.Body);
        Assert.StartsWith("POST /path?q=1 HTTP/1.1\r\n", request);
        Assert.Contains("X-Custom: yes\r\n", request);
        Assert.Contains("Content-Type: application/json\r\n", request);
        Assert.EndsWith("\r\n\r\nbody", request);
    }

    [Fact]
    public async Task A_redirect_and_an_error_status_are_replies_not_followed_and_not_failures()
    {
        // The target is a different port from the server's, so a client that followed the redirect
        // could not come back with this 302.
        var (url, _) = ServeOnce(Reply("HTTP/1.1 302 Found\r\nLocation: http://127.0.0.1:1/elsewhere\r\n", []));
        HttpReply moved = await Http.GetAsync(url, TimeSpan.FromSeconds(10));
        Assert.Equal(302, moved.Status);
        Assert.Equal("http://127.0.0.1:1/elsewhere", moved.Headers["Location"]);
        Assert.False(moved.IsSuccess);
        Assert.False(moved.IsTransportFailure);

        var (missing, _) = ServeOnce(Reply("HTTP/1.1 404 Not Found\r\n", "<html/>"u8.ToArray()));
        HttpReply notFound = await Http.GetAsync(missing, TimeSpan.FromSeconds(10));
        Assert.Equal(404, notFound.Status);
        Assert.Equal("<html/>"u8.ToArray(), notFound.Body);
    }

    [Fact]
    public async Task A_refused_connection_and_a_time_out_are_status_zero_with_the_reason()
    {
        // Binding and releasing a port yields a number on which nothing listens, so the connection
        // is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int closedPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        HttpReply refused = await Http.GetAsync($"http://127.0.0.1:{closedPort}/", TimeSpan.FromSeconds(10));
        Assert.Equal(0, refused.Status);
        Assert.True(refused.IsTransportFailure);
        Assert.False(string.IsNullOrEmpty(refused.TransportError));
        Assert.Empty(refused.Body);

        // The server waits 5 s against a limit of 200 ms, so the time-out comes first. The request
        // task is not awaited, as its outcome does not matter here.
        var (slow, _) = ServeOnce(Reply("HTTP/1.1 200 OK\r\n", []), delay: TimeSpan.FromSeconds(5));
        HttpReply late = await Http.GetAsync(slow, TimeSpan.FromMilliseconds(200));
        Assert.Equal(0, late.Status);
        Assert.Equal("Request timeout", late.TransportError);
    }

    [Fact]
    public async Task The_callers_own_cancellation_is_not_reported_as_a_time_out()
    {
        var (slow, _) = ServeOnce(Reply("HTTP/1.1 200 OK\r\n", []), delay: TimeSpan.FromSeconds(5));
        // The caller gives up after 100 ms, long before the 10 s limit, so the cancellation can
        // only be the caller's. ThrowsAny also accepts derived types such as
        // TaskCanceledException.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Http.GetAsync(slow, TimeSpan.FromSeconds(10), cancel.Token));
    }
}

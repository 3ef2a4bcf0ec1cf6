/*
 * Checks the server's bounds by lowering one limit per test and then going just past it, over raw
 * TCP, web sockets or HTTP. Most tests start their own server, fill it exactly to the bound, make
 * one attempt more, and then show that what was inside the bound still works. The number test
 * calls the parser directly, and the start test goes through the host and the program's entry
 * point, because there no server comes up. Timeouts here run on real time, so the waits are upper
 * bounds for a busy machine.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Api;
using Kerbside.LocalServer.Hosting;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

/// <summary>The bounds that keep the server up under idle crowds and abuse: connections, sockets, numbers and the database's state at start.</summary>
[Collection(WallClockCollection.Name)]
public sealed class LimitTests
{
    [Fact]
    public async Task Connections_past_the_limit_are_closed_at_once_and_the_server_answers_again_once_they_go()
    {
        await using var server = await TestServer.StartAsync(limits: ServerLimits.Default with { MaxHttpConnections = 3 });
        var idle = new List<TcpClient>();
        for (var i = 0; i < 3; i++)
        {
            var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, server.Host.Port);
            // One answered request makes sure the server has taken (and counted) the connection before the next comes:
            // it takes connections in its own order, so a connection merely opened may be counted after a later one.
            // Kept alive, it stays open and idle.
            var stream = client.GetStream();
            await stream.WriteAsync("GET / HTTP/1.1\r\nHost: localhost\r\n\r\n"u8.ToArray());
            // Only a guard against hanging: if no answer comes in 30 seconds, the read is
            // cancelled and the test fails.
            using var answered = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Any byte proves an answer; a read of 0 would mean that the server had closed a
            // connection still within the limit.
            Assert.True(await stream.ReadAsync(new byte[256], answered.Token) > 0);
            idle.Add(client);
        }
        // Kestrel takes the connection and closes it straight away: the read ends with nothing.
        using (var extra = new TcpClient())
        {
            await extra.ConnectAsync(IPAddress.Loopback, server.Host.Port);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var buffer = new byte[16];
            int read;
            try
            {
                read = await extra.GetStream().ReadAsync(buffer, timeout.Token);
            }
            catch (IOException)
            {
                // A close can also arrive as a reset, which surfaces as an IOException instead of
                // an empty read. A timeout is a cancellation, which is not caught, so a connection
                // left hanging still fails the test.
                read = 0;
            }
            Assert.Equal(0, read);
        }
        foreach (var client in idle)
        {
            client.Dispose();
        }

        // The server notices the closed connections on its own time: the first pings may still be turned away.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                Assert.Equal(HttpStatusCode.OK, (await server.PingAsync()).Status);
                break;
            }
            catch (HttpRequestException) when (attempt < 100)
            {
                // Retries 100 times at 50 ms, so at least five seconds in all. On attempt 100 the
                // filter no longer matches and the exception fails the test.
                await Task.Delay(50);
            }
        }
    }

    [Fact]
    public async Task Sockets_past_the_limit_are_refused_with_503_before_the_upgrade()
    {
        await using var server = await TestServer.StartAsync(limits: ServerLimits.Default with { MaxSockets = 2 });
        var (player, token, _) = await server.CreateAccountAsync();
        // Both sockets live until the method ends, so the two places are still taken when the
        // third client tries.
        using var first = await BareSocket.OpenAsync(server, player, token);
        using var second = await BareSocket.OpenAsync(server, player, token);

        using var refused = new System.Net.WebSockets.ClientWebSocket();
        // A refusal before the upgrade is a plain HTTP answer, which the client reports as a
        // failed handshake with the status in its message.
        var error = await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => refused.ConnectAsync(
            new Uri($"ws://127.0.0.1:{server.Host.Port}/socket.io/?EIO=4&transport=websocket"), CancellationToken.None));
        Assert.Contains("503", error.Message, StringComparison.Ordinal);
        Assert.Contains(server.LogLines, l => l.Contains("server full", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_socket_that_never_sends_its_connect_is_closed_and_one_that_does_stays()
    {
        // Short, yet long enough for the joined socket to send its connect while the machine is busy.
        await using var server = await TestServer.StartAsync(limits: ServerLimits.Default with { SocketConnectTimeout = TimeSpan.FromSeconds(2) });
        var (player, token, _) = await server.CreateAccountAsync();
        using var silent = await BareSocket.OpenAsync(server, player, token, join: false);
        using var joined = await BareSocket.OpenAsync(server, player, token);

        // Null means the server ended the socket. Waiting for it also lets the timeout run before
        // the joined socket is tried below.
        Assert.Null(await silent.ReceiveAsync());
        // In a text frame "4" marks a message and "2" an event; the event's name and data follow
        // as a JSON array.
        await joined.SendAsync("42[\"time/send\",{\"local_time\":3}]");
        Assert.NotNull(await joined.NextAsync("42[\"time/receive\""));
        Assert.Contains(server.LogLines, l => l.Contains("no connect in time", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_player_holds_a_bounded_number_of_sockets_and_a_new_one_ends_the_oldest()
    {
        await using var server = await TestServer.StartAsync(limits: ServerLimits.Default with { MaxSocketsPerPlayer = 2 });
        var (player, token, _) = await server.CreateAccountAsync();
        using var oldest = await BareSocket.OpenAsync(server, player, token);
        using var middle = await BareSocket.OpenAsync(server, player, token);
        using var newest = await BareSocket.OpenAsync(server, player, token);

        // No frame starts with this text, so the null comes from the end of the socket and not
        // from a match.
        Assert.Null(await oldest.NextAsync("never"));
        Assert.Equal(2, server.Host.Sockets.World.SessionCount);
        // An answer on the middle socket shows that the oldest was the one ended, not just any of
        // the three.
        await middle.SendAsync("42[\"time/send\",{\"local_time\":3}]");
        Assert.NotNull(await middle.NextAsync("42[\"time/receive\""));
    }

    /// <summary>
    /// The text is judged by its exact decimal value. "70e-1" is 7, and "0e-400" is truly zero, but
    /// "1e-400" is not, although a double would round it to zero. "2147483648" is one above
    /// int.MaxValue, so it gives null instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("-7", -7)]
    [InlineData("7.0", 7)]
    [InlineData("7e0", 7)]
    [InlineData("70e-1", 7)]
    [InlineData("0.7e1", 7)]
    [InlineData("0e-400", 0)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("1e-400", null)]
    [InlineData("7.5", null)]
    [InlineData("2147483648", null)]
    [InlineData("1e10", null)]
    [InlineData("1e400", null)]
    public void Numbers_count_as_integers_only_when_their_exact_value_is_whole_and_fits(string number, int? expected) =>
        Assert.Equal(expected, ApiContext.ExactInt(number));

    [Fact]
    public async Task A_lesson_id_that_underflows_to_zero_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        var (player, token, _) = await server.CreateAccountAsync();
        // The number is spliced in as text so that it reaches the server exactly as written.
        // TrimEnd takes off every closing brace at the end, so the last client field must not
        // itself be an object.
        var body = TestServer.WithClientFields(new JsonObject(), player, token).ToJsonString().TrimEnd('}') + ",\"lesson_id\":1e-400}";

        var reply = await server.PostAsync("completeTutorialLesson", body);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        // The error has to name the field, which rules out a refusal for some other reason.
        Assert.Contains("lesson_id", reply.Error["error"]!.GetValue<string>(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_database_the_server_cannot_write_stops_the_start_with_a_clear_error_and_exit_code()
    {
        var path = Path.Combine(Path.GetTempPath(), "kerbside-ro-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            // A read-only open cannot create a file, so a normal start makes the database first
            // and is fully shut down before the next open.
            await (await TestServer.StartAsync(database: path)).DisposeAsync();
            var readOnly = "file:" + path + "?mode=ro";

            var error = await Assert.ThrowsAnyAsync<IOException>(() => LocalServerHost.StartAsync(new LocalServerOptions { DatabasePath = readOnly, Log = _ => { } }));
            Assert.Contains("cannot be written", error.Message, StringComparison.Ordinal);

            var output = new StringWriter();
            var saved = Console.Error;
            // Console.Error is shared by the whole process, so the finally block below must put
            // the old writer back even if Main throws.
            Console.SetError(output);
            int code;
            try
            {
                // Port 0 lets the system choose a free port, so a port in use cannot be the cause
                // of the failure.
                code = Kerbside.LocalServer.Program.Main(["--port", "0", "--db", readOnly]);
            }
            finally
            {
                Console.SetError(saved);
            }
            Assert.Equal(1, code);
            Assert.Contains("cannot be written", output.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            // The pattern also matches files that SQLite may keep beside the database, such as one
            // ending in ".db-wal".
            foreach (var file in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(path) + "*"))
            {
                File.Delete(file);
            }
        }
    }
}

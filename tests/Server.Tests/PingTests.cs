/*
 * Checks the ping answer and the test endpoint that changes it. A test posts a mode through
 * Control, then pings and compares the answer or reads the mode kept in the host's PingControl.
 * That mode stays in force for later pings until it is set again or reset. The endpoint exists
 * only when the server is started with testControl.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Ping;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

public sealed class PingTests
{
    [Fact]
    public async Task Ping_answers_OK_with_the_api_version_and_the_server_time()
    {
        await using var server = await TestServer.StartAsync();

        var reply = JsonNode.Parse((await server.PingAsync()).Text)!.AsObject();

        Assert.Equal("OK", reply["status"]!.GetValue<string>());
        Assert.Equal(server.Settings.ApiVersion, reply["api"]!.GetValue<int>());
        // Compared to three decimals, which is as fine as the time is written in the answer.
        Assert.Equal(server.Clock.UnixSeconds, reply["sts"]!.GetValue<double>(), 3);
        Assert.Null(reply["redirect"]);
    }

    /// <summary>
    /// The expected text is the whole answer, so it also fixes the order of fields and which are
    /// absent. STS stands for the server's time and is filled in by the test. With no store_url in
    /// the request, a default one is sent.
    /// </summary>
    [Theory]
    [InlineData("""{"mode":"server_down"}""", """{"status":"SERVER_DOWN"}""")]
    [InlineData("""{"mode":"needs_update"}""", """{"status":"NEEDS_UPDATE","api":1,"sts":STS,"store_url":"https://kerbside.invalid/update"}""")]
    [InlineData("""{"mode":"needs_update","store_url":"https://store.invalid/k"}""", """{"status":"NEEDS_UPDATE","api":1,"sts":STS,"store_url":"https://store.invalid/k"}""")]
    [InlineData("""{"mode":"redirect","redirect":"http://127.0.0.1:1/"}""", """{"status":"OK","api":1,"sts":STS,"redirect":"http://127.0.0.1:1/"}""")]
    [InlineData("""{"mode":"normal"}""", """{"status":"OK","api":1,"sts":STS}""")]
    public async Task The_control_endpoint_steers_the_next_pings(string control, string expected)
    {
        await using var server = await TestServer.StartAsync(testControl: true);

        var set = await server.SendAsync(Control(server, control));
        var first = await server.PingAsync();
        // The second ping shows that the mode is kept and not used up by the first.
        var second = await server.PingAsync();

        Assert.Equal(HttpStatusCode.OK, set.Status);
        // Must match the server's number format: at most three decimals without trailing zeros, so
        // 12.500 becomes 12.5, and a point whatever the machine's culture.
        var sts = server.Clock.UnixSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        Assert.Equal(expected.Replace("STS", sts, StringComparison.Ordinal), first.Text);
        Assert.Equal(first.Text, second.Text);
    }

    [Fact]
    public async Task A_silent_ping_drops_the_connection_without_an_answer()
    {
        await using var server = await TestServer.StartAsync(testControl: true);
        await server.SendAsync(Control(server, """{"mode":"silent"}"""));

        // The connection ends without a response, which HttpClient reports as an exception and not
        // as a status.
        await Assert.ThrowsAsync<HttpRequestException>(server.PingAsync);

        // Resets the mode directly in the host; the OK below shows that the server itself kept
        // running.
        server.Host.PingControl.Reset();
        Assert.Equal(HttpStatusCode.OK, (await server.PingAsync()).Status);
    }

    /// <summary>
    /// An unknown mode, a redirect without its target and a body that is not JSON are refused
    /// alike.
    /// </summary>
    [Theory]
    [InlineData("""{"mode":"sideways"}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"mode":"redirect"}""", HttpStatusCode.BadRequest)]
    [InlineData("not json", HttpStatusCode.BadRequest)]
    public async Task A_bad_control_request_changes_nothing(string control, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync(testControl: true);

        var set = await server.SendAsync(Control(server, control));

        Assert.Equal(status, set.Status);
        // Reads the state itself, since a ping would show only its effect.
        Assert.Equal(PingMode.Normal, server.Host.PingControl.Current.Mode);
    }

    [Fact]
    public async Task The_control_endpoint_needs_the_option_and_the_developer_token()
    {
        await using var plain = await TestServer.StartAsync();
        await using var controlled = await TestServer.StartAsync(testControl: true);

        // The token is right here, so the 404 comes from the missing option alone; the next
        // request has the option but a wrong token.
        var absent = await plain.SendAsync(Control(plain, """{"mode":"server_down"}"""));
        var withoutToken = await controlled.SendAsync(Control(controlled, """{"mode":"server_down"}""", devToken: "wrong"));

        Assert.Equal(HttpStatusCode.NotFound, absent.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, withoutToken.Status);
        Assert.Contains("\"OK\"", (await plain.PingAsync()).Text, StringComparison.Ordinal);
        Assert.Contains("\"OK\"", (await controlled.PingAsync()).Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Makes a new request for each call, since an HttpRequestMessage can be sent only once.
    /// Without a devToken it uses the server's own, so only a test of refusal needs to pass one.
    /// </summary>
    private static HttpRequestMessage Control(TestServer server, string body, string? devToken = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "test/ping")
        {
            Content = new StringContent(body, Encoding.ASCII, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("x-kv-developer", devToken ?? server.Settings.DevToken);
        return request;
    }
}

/*
 * Checks who may post to the BI collector and what it keeps. The test sends one good record and
 * four bad ones to the same server through a shared helper, then reads the table once, so a single
 * remaining row proves that the four refusals stored nothing.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

public sealed class BiCollectorTests
{
    /// <summary>
    /// A null token sends no header at all, which is a different case from a header with a wrong
    /// value; both must end in 401.
    /// </summary>
    private static async Task<HttpStatusCode> PostRecordAsync(TestServer server, string body, string? token, string path = "bi/v2/track/")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("X-Q7-Developer", token);
        }
        using var response = await server.Http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task A_record_with_the_developer_token_is_kept_and_the_others_are_refused()
    {
        await using var server = await TestServer.StartAsync();
        string token = server.Settings.BiDevToken;
        Assert.NotEmpty(token);

        Assert.Equal(HttpStatusCode.OK, await PostRecordAsync(server, """{"type": "load_time", "nonce": 1, "boot_time": 2.5}""", token));
        Assert.Equal(HttpStatusCode.Unauthorized, await PostRecordAsync(server, """{"type": "forged"}""", "not-the-token"));
        Assert.Equal(HttpStatusCode.Unauthorized, await PostRecordAsync(server, """{"type": "anonymous"}""", null));
        // From here the token is right again, so the 400 is about the body: first valid JSON that
        // is not an object, then text that does not parse.
        Assert.Equal(HttpStatusCode.BadRequest, await PostRecordAsync(server, "[1, 2]", token));
        Assert.Equal(HttpStatusCode.BadRequest, await PostRecordAsync(server, "{not json", token));

        var record = Assert.Single(server.Host.Admin.BiRecords());
        // The body names no version; the 2 matches the v2 in the request path.
        Assert.Equal(("load_time", 2), (record.Type, record.ApiVersion));
        Assert.Equal(2.5, JsonNode.Parse(record.Json)!["boot_time"]!.GetValue<double>());
        // The token must not turn up in the log, whether the request was accepted or refused.
        Assert.DoesNotContain(server.LogLines, line => line.Contains(token, StringComparison.Ordinal));
    }
}

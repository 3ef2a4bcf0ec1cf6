/*
 * Tests how the BI and analytics collectors behave under bad records, floods and full tables. Some
 * tests start the server with lowered limits, so that a handful of requests is enough to reach
 * them. Requests go in over HTTP, and the outcome is read from the status codes, the stored rows
 * and the server's log.
 */
using System.Net;
using System.Text;
using Kerbside.LocalServer.Hosting;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

/// <summary>The BI and analytics collectors under floods and bad records: refused clearly, rate-limited per source, and never more than their bounds on disk.</summary>
public sealed class CollectorLimitTests
{
    /// <summary>
    /// Takes bytes so that a test can send invalid UTF-8. The right token is attached to each
    /// request, so no refusal here is about the sender's identity.
    /// </summary>
    private static async Task<HttpStatusCode> PostRecordAsync(TestServer server, byte[] body, string path = "bi/v2/track/")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        request.Headers.TryAddWithoutValidation("X-Q7-Developer", server.Settings.BiDevToken);
        using var response = await server.Http.SendAsync(request);
        return response.StatusCode;
    }

    private static Task<HttpStatusCode> PostRecordAsync(TestServer server, string body, string path = "bi/v2/track/") =>
        PostRecordAsync(server, Encoding.UTF8.GetBytes(body), path);

    [Theory]
    [InlineData("""{"type": "a", "type": "b"}""")]
    [InlineData("""{"type": "a", "t\u0079pe": "b"}""")]
    [InlineData("""{"type": "\ud800"}""")]
    [InlineData("""{"type": "a", "inner": {"type": "b"}}""")]
    [InlineData("""{"type": "a", "list": [{"type": "b"}]}""")]
    [InlineData("""{"type": "a", "list": [[1]]}""")]
    public async Task Malformed_and_nested_BI_records_are_refused_with_400_and_nothing_kept(string body)
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal(HttpStatusCode.BadRequest, await PostRecordAsync(server, body));
        Assert.Empty(server.Host.Admin.BiRecords());
    }

    [Fact]
    public async Task Invalid_UTF8_a_bad_version_and_an_oversized_record_are_refused_while_plain_lists_are_kept()
    {
        await using var server = await TestServer.StartAsync();

        // C3 opens a two-byte sequence and 28 cannot continue it, while the JSON around them is
        // complete.
        Assert.Equal(HttpStatusCode.BadRequest, await PostRecordAsync(server, [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}']));
        Assert.Equal(HttpStatusCode.BadRequest, await PostRecordAsync(server, """{"type": "a"}""", "bi/v-1/track/"));
        // Well-formed JSON with a value of 307,200 characters, so its size is what gets it
        // refused.
        Assert.Equal(HttpStatusCode.BadRequest, await PostRecordAsync(server, "{\"type\": \"" + new string('x', 300 * 1024) + "\"}"));
        // A list of plain values is allowed, unlike the lists in the test above that hold an
        // object or another list.
        Assert.Equal(HttpStatusCode.OK, await PostRecordAsync(server, """{"type": "a", "streams": [1, "two", null]}"""));

        Assert.Single(server.Host.Admin.BiRecords());
    }

    [Fact]
    public async Task A_flooding_source_is_answered_429_past_its_rate()
    {
        // At 0.001 per second, one request is earned back in 1000 seconds, so the burst of 3 is in
        // effect all that a test run gets.
        await using var server = await TestServer.StartAsync(limits: ServerLimits.Default with { CollectorBurst = 3, CollectorPerSecond = 0.001 });

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            statuses.Add(await PostRecordAsync(server, """{"type": "a"}"""));
        }
        // This hit succeeds although the BI allowance is already spent, so the two collectors are
        // counted apart. With it, two of the three hits in the loop are accepted, which makes the
        // three rows expected below; the loop's last is refused.
        using var hit = await server.Http.GetAsync("ga/collect?v=1&t=event");
        for (var i = 0; i < 3; i++)
        {
            using var more = await server.Http.GetAsync("ga/collect?v=1&t=event");
        }
        using var limitedHit = await server.Http.GetAsync("ga/collect?v=1&t=event");

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, (HttpStatusCode)429, (HttpStatusCode)429], statuses);
        Assert.Equal(3, server.Host.Admin.BiRecords().Count);
        Assert.Equal(HttpStatusCode.OK, hit.StatusCode);
        Assert.Equal((HttpStatusCode)429, limitedHit.StatusCode);
        Assert.Equal(3, server.Host.Admin.AnalyticsHits().Count);
    }

    [Fact]
    public async Task The_tables_keep_their_newest_rows_within_the_row_and_byte_bounds_and_count_what_they_drop()
    {
        await using var server = await TestServer.StartAsync(limits: ServerLimits.Default with { MaxCollectorRows = 10, MaxCollectorBytes = 2000 });

        // Twenty-five short records and as many hits go well past the bound of 10 rows in both
        // tables.
        for (var i = 0; i < 25; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await PostRecordAsync(server, $$"""{"type": "n{{i}}"}"""));
            using var hit = await server.Http.GetAsync($"ga/collect?v=1&t=event&ev={i}");
        }
        // Each of these records is 627 characters long, so three fit within 2000 bytes (1881) and
        // four do not (2508). This brings the byte bound into play after the row bound.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await PostRecordAsync(server, $$"""{"type": "big{{i}}", "pad": "{{new string('x', 600)}}"}"""));
        }

        var records = server.Host.Admin.BiRecords();
        // A range and not an exact count, because trimming may drop more rows than it strictly has
        // to.
        Assert.InRange(records.Count, 1, 10);
        // The records are plain ASCII, so their length in characters equals their size in bytes.
        Assert.InRange(records.Sum(r => r.Json.Length), 1, 2000);
        // Rows are read oldest first, so the last one must be the latest sent: trimming takes the
        // old rows and never the new one.
        Assert.Equal("big4", records[^1].Type);
        var hits = server.Host.Admin.AnalyticsHits();
        Assert.InRange(hits.Count, 1, 10);
        Assert.EndsWith("ev=24", hits[^1].Query, StringComparison.Ordinal);
        // Dropped rows must be reported in the log under the name of the table they came from.
        Assert.Contains(server.LogLines, l => l.Contains("bi_records: dropped the", StringComparison.Ordinal));
        Assert.Contains(server.LogLines, l => l.Contains("analytics_hits: dropped the", StringComparison.Ordinal));
    }
}

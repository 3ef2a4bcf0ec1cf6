/*
 * Exercises the analytics collector over HTTP. Each test starts its own server, sends GET requests
 * to ga/collect and then reads the stored hits through the host's admin interface, so the status
 * code and the stored rows are judged together. Refused queries must leave no row behind.
 */
using System.Net;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

public sealed class AnalyticsCollectorTests
{
    [Theory]
    [InlineData("ga/collect?v=1&ul=English&t=event&ec=Race&ea=Finish&ev=5", HttpStatusCode.OK)]
    [InlineData("ga/collect?v=1&t=appview&cd=Garage%20Screen", HttpStatusCode.OK)]
    [InlineData("ga/collect?v=2&t=event", HttpStatusCode.BadRequest)]
    [InlineData("ga/collect?v=1&t=unheard", HttpStatusCode.BadRequest)]
    [InlineData("ga/collect?v=1", HttpStatusCode.BadRequest)]
    [InlineData("ga/collect", HttpStatusCode.BadRequest)]
    public async Task A_version_1_hit_of_a_known_type_is_kept_as_sent_and_the_others_are_refused(string path, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.Http.GetAsync(path);
        Assert.Equal(expected, response.StatusCode);

        var hits = server.Host.Admin.AnalyticsHits();
        if (expected != HttpStatusCode.OK)
        {
            Assert.Empty(hits);
            return;
        }
        var hit = Assert.Single(hits);
        // The range cuts off the path and the question mark, and the rest must match with its
        // escapes intact: Garage%20Screen stays undecoded. The bare ga/collect case is shorter
        // than that prefix, but it has already returned above.
        Assert.Equal(path["ga/collect?".Length..], hit.Query);
        Assert.Equal(path.Contains("t=event", StringComparison.Ordinal) ? "event" : "appview", hit.HitType);
    }

    [Fact]
    public async Task An_overlong_query_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        // The version and hit type are valid here, which leaves the 5000-character label as the
        // reason for the refusal.
        using var response = await server.Http.GetAsync("ga/collect?v=1&t=event&el=" + new string('x', 5000));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(server.Host.Admin.AnalyticsHits());
    }
}

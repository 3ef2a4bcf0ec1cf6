using System.Diagnostics;
using Kerbside.LocalServer.Hosting;
using Kerbside.LocalServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kerbside.LocalServer.Analytics;

/// <summary>
/// A local stand-in for the publisher's Measurement Protocol collector: "ga/collect" takes one hit per
/// GET, its fields in the query ("v=1", the hit type "t" and the rest), and keeps the query as sent in
/// the database's "analytics_hits" table, so a developer can read what the game would have reported
/// and no hit leaves the machine. 200 takes it; 400 refuses a query that is not a version 1 hit of a
/// known type, or longer than a collector would take; 429 an address over its rate. The table is bounded
/// (<see cref="CollectorTable"/>): the game sends no credential here, so the bounds stand in for one.
/// </summary>
internal sealed class AnalyticsCollector
{
    public const string Path = "ga/collect";
    private const int MaxQueryLength = 4096;
    private static readonly string[] HitTypes = ["appview", "event", "screenview", "pageview", "transaction", "item", "social", "exception", "timing"];

    private readonly TimeProvider _clock;
    private readonly RequestLog _log;
    private readonly CollectorTable _table;

    public AnalyticsCollector(ServerDatabase database, TimeProvider clock, RequestLog log, Hosting.ServerLimits? limits = null)
    {
        _clock = clock;
        _log = log;
        // Its own table, made where it is used, like the BI collector's.
        database.Execute("""
            CREATE TABLE IF NOT EXISTS analytics_hits (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                received REAL NOT NULL,
                hit_type TEXT NOT NULL,
                query TEXT NOT NULL
            );
            """);
        _table = new CollectorTable(database, limits ?? Hosting.ServerLimits.Default, log, "analytics_hits", "query");
    }

    /// <summary>Hits dropped (the oldest) to keep the table within its bounds.</summary>
    public long Dropped => _table.Dropped;

    /// <summary>Maps the endpoint on the application.</summary>
    public AnalyticsCollector MapOn(IEndpointRouteBuilder app)
    {
        app.MapGet("/" + Path, Handle);
        return this;
    }

    private void Handle(HttpContext http)
    {
        var started = Stopwatch.GetTimestamp();
        string query = http.Request.QueryString.HasValue ? http.Request.QueryString.Value![1..] : "";
        var fields = http.Request.Query;
        string hitType = fields["t"].FirstOrDefault() ?? "";
        int status;
        if (query.Length > MaxQueryLength || fields["v"].FirstOrDefault() != "1" || !HitTypes.Contains(hitType))
        {
            status = 400;
        }
        else if (!_table.TryAdmit(http.Connection.RemoteIpAddress?.ToString() ?? "-", query.Length))
        {
            // The game sends hits without any credential: each address is held to a rate instead.
            status = 429;
        }
        else
        {
            var now = _clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
            _table.Insert(db => db.Execute(
                "INSERT INTO analytics_hits (received, hit_type, query) VALUES ($received, $type, $query);",
                ("$received", now), ("$type", hitType), ("$query", query)), query.Length);
            status = 200;
        }
        http.Response.StatusCode = status;
        _log.Request(Path, null, status, started);
    }

    /// <summary>The stored hits, oldest first.</summary>
    public static IReadOnlyList<AnalyticsHit> All(DbSession db) => db.Query(
        "SELECT id, received, hit_type, query FROM analytics_hits ORDER BY id;",
        r => new AnalyticsHit(r.GetInt64(0), r.GetDouble(1), r.GetString(2), r.GetString(3)));
}

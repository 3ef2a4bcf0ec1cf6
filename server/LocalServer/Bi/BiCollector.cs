using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Hosting;
using Kerbside.LocalServer.Security;
using Kerbside.LocalServer.Settings;
using Kerbside.LocalServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kerbside.LocalServer.Bi;

/// <summary>
/// The studio BI collector: "bi/v&lt;api&gt;/track/" takes one flat JSON record per POST, checks the
/// "X-Q7-Developer" header and keeps the record in the database's "bi_records" table, so a developer
/// can read what the game reports. 200 takes it, 400 refuses a record that is not one flat, well-formed JSON
/// object or is too large (the client drops it), 401 a wrong token, 429 a source over its rate (the client sends
/// it again later). The table is bounded (<see cref="CollectorTable"/>).
/// </summary>
internal sealed class BiCollector
{
    public const string PathPrefix = "bi";
    public const string DeveloperHeader = "X-Q7-Developer";
    private const int MaxBodyBytes = 256 * 1024;

    private readonly ServerSettings _settings;
    private readonly TimeProvider _clock;
    private readonly RequestLog _log;
    private readonly CollectorTable _table;

    public BiCollector(ServerSettings settings, ServerDatabase database, TimeProvider clock, RequestLog log, Hosting.ServerLimits? limits = null)
    {
        _settings = settings;
        _clock = clock;
        _log = log;
        // Its own table, made where it is used, so the collector stays apart from the game's schema steps.
        database.Execute("""
            CREATE TABLE IF NOT EXISTS bi_records (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                received REAL NOT NULL,
                api_version INTEGER NOT NULL,
                type TEXT NOT NULL,
                record TEXT NOT NULL
            );
            """);
        _table = new CollectorTable(database, limits ?? Hosting.ServerLimits.Default, log, "bi_records", "record");
    }

    /// <summary>Records dropped (the oldest) to keep the table within its bounds.</summary>
    public long Dropped => _table.Dropped;

    /// <summary>Maps the endpoint on the application.</summary>
    public BiCollector MapOn(IEndpointRouteBuilder app)
    {
        app.MapPost("/" + PathPrefix + "/v{version:int}/track", (HttpContext http, int version) => HandleAsync(http, version));
        return this;
    }

    private async Task HandleAsync(HttpContext http, int version)
    {
        var started = Stopwatch.GetTimestamp();
        int status;
        try
        {
            var token = http.Request.Headers[DeveloperHeader].FirstOrDefault();
            if (version < 0)
            {
                status = 400;
            }
            else if (_settings.BiDevToken.Length == 0 || !RequestSignature.TextEquals(_settings.BiDevToken, token))
            {
                status = 401;
            }
            else if (await Api.RequestBody.TryReadAsync(http.Request, MaxBodyBytes) is not { } body)
            {
                status = 400;
            }
            else if (!_table.TryAdmit((http.Connection.RemoteIpAddress?.ToString() ?? "-") + "|" + token, body.Length))
            {
                // The client keeps the record and tries again later.
                status = 429;
            }
            else if (Parse(body) is not { } record)
            {
                status = 400;
            }
            else
            {
                var type = record["type"] is JsonValue t && t.TryGetValue(out string? text) ? text : "";
                var now = _clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
                var json = record.ToJsonString();
                _table.Insert(db => db.Execute(
                    "INSERT INTO bi_records (received, api_version, type, record) VALUES ($received, $api, $type, $record);",
                    ("$received", now), ("$api", version), ("$type", type), ("$record", json)), json.Length);
                status = 200;
            }
        }
        catch (BadHttpRequestException)
        {
            status = 400;
        }
        http.Response.StatusCode = status;
        _log.Request(PathPrefix + "/v" + version.ToString(CultureInfo.InvariantCulture) + "/track", null, status, started);
    }

    /// <summary>
    /// The record, when the body is one flat JSON object that passes the request body's check (valid UTF-8, no
    /// member named twice, no lone surrogate); lists of plain values are kept, records inside records are not.
    /// </summary>
    private static JsonObject? Parse(byte[] body)
    {
        if (Api.RequestBody.Check(body, MaxDepth) is not null || JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = MaxDepth }) is not JsonObject record)
        {
            return null;
        }
        foreach (var (_, value) in record)
        {
            if (value is JsonObject || (value is JsonArray list && list.Any(item => item is JsonObject or JsonArray)))
            {
                return null;
            }
        }
        return record;
    }

    private const int MaxDepth = 16;

    /// <summary>The stored records, oldest first.</summary>
    public static IReadOnlyList<BiRecord> All(DbSession db) => db.Query(
        "SELECT id, received, api_version, type, record FROM bi_records ORDER BY id;",
        r => new BiRecord(r.GetInt64(0), r.GetDouble(1), r.GetInt32(2), r.GetString(3), r.GetString(4)));
}

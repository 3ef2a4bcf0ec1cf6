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
/// can read what the game reports. 200 takes it, 400 refuses a record that is not a JSON object (the
/// client drops it), 401 a wrong token.
/// </summary>
internal sealed class BiCollector
{
    public const string PathPrefix = "bi";
    public const string DeveloperHeader = "X-Q7-Developer";
    private const int MaxBodyBytes = 256 * 1024;

    private readonly ServerSettings _settings;
    private readonly ServerDatabase _database;
    private readonly TimeProvider _clock;
    private readonly RequestLog _log;

    public BiCollector(ServerSettings settings, ServerDatabase database, TimeProvider clock, RequestLog log)
    {
        _settings = settings;
        _database = database;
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
    }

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
            if (_settings.BiDevToken.Length == 0 || !RequestSignature.TextEquals(_settings.BiDevToken, http.Request.Headers[DeveloperHeader].FirstOrDefault()))
            {
                status = 401;
            }
            else if (await ReadRecordAsync(http.Request) is not { } record)
            {
                status = 400;
            }
            else
            {
                var type = record["type"] is JsonValue t && t.TryGetValue(out string? text) ? text : "";
                var now = _clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
                _database.Run(db => db.Execute(
                    "INSERT INTO bi_records (received, api_version, type, record) VALUES ($received, $api, $type, $record);",
                    ("$received", now), ("$api", version), ("$type", type), ("$record", record.ToJsonString())));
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

    private static async Task<JsonObject?> ReadRecordAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes)
        {
            return null;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        try
        {
            return JsonNode.Parse(buffer.ToArray(), documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The stored records, oldest first.</summary>
    public static IReadOnlyList<BiRecord> All(DbSession db) => db.Query(
        "SELECT id, received, api_version, type, record FROM bi_records ORDER BY id;",
        r => new BiRecord(r.GetInt64(0), r.GetDouble(1), r.GetInt32(2), r.GetString(3), r.GetString(4)));
}

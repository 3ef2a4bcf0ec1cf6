using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.GameData;
using Kerbside.LocalServer.Hosting;
using Kerbside.LocalServer.Security;
using Kerbside.LocalServer.Settings;
using Kerbside.LocalServer.Storage;
using Microsoft.AspNetCore.Http;

namespace Kerbside.LocalServer.Api;

/// <summary>
/// "api/&lt;handler&gt;": checks the developer token and the signature, runs the handler in one database
/// transaction and answers with the list of {"ID", "data"} records and the server clock.
/// </summary>
internal sealed class ApiEndpoint
{
    private const int MaxBodyBytes = 1 << 20;

    private readonly IReadOnlyDictionary<string, IApiHandler> _handlers = ApiHandlers.All();
    private readonly ServerSettings _settings;
    private readonly ServerDatabase _database;
    private readonly GameDataCatalogue _gameData;
    private readonly TimeProvider _clock;
    private readonly RequestLog _log;
    private readonly string _transactionPrefix;
    private long _transactionCount;

    public ApiEndpoint(ServerSettings settings, ServerDatabase database, GameDataCatalogue gameData, TimeProvider clock, RequestLog log)
    {
        _settings = settings;
        _database = database;
        _gameData = gameData;
        _clock = clock;
        _log = log;
        _transactionPrefix = clock.GetUtcNow().ToUnixTimeSeconds().ToString("x", CultureInfo.InvariantCulture);
    }

    public async Task HandleAsync(HttpContext http, string handlerId)
    {
        var started = Stopwatch.GetTimestamp();
        var transId = _transactionPrefix + "-" + Interlocked.Increment(ref _transactionCount).ToString(CultureInfo.InvariantCulture);
        int? playerId = null;
        int status;
        string replyText;
        try
        {
            var body = await ReadBodyAsync(http.Request);
            CheckSignature(http.Request, body);
            if (!_handlers.TryGetValue(handlerId, out var handler))
            {
                throw ApiRejection.BadRequest("unknown handler");
            }
            var request = ParseBody(body);
            var now = Now();
            var records = _database.Run(db =>
            {
                var context = new ApiContext(handler.Id, request, db, now, _settings, _gameData);
                context.Player = ResolveIdentity(context, handler.Identity);
                handler.Handle(context);
                playerId = context.Player?.Id;
                return context.BuildRecords();
            });
            status = 200;
            replyText = records.ToJsonString();
        }
        catch (ApiRejection rejection)
        {
            status = rejection.Status;
            replyText = ErrorBody(rejection.Message, transId);
        }
        catch (BadHttpRequestException)
        {
            status = 400;
            replyText = ErrorBody("unreadable request", transId);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log.Error($"api/{RequestLog.Clean(handlerId)} failed: {e.GetType().Name}: {e.Message}");
            status = 500;
            replyText = ErrorBody("server error", transId);
        }

        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json";
        http.Response.Headers["KV-SetServerTime"] = Now().ToString("0.###", CultureInfo.InvariantCulture);
        http.Response.Headers["KV-ExecuteTime"] = ((int)Stopwatch.GetElapsedTime(started).TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
        // Logged before the answer goes out, so that a client's next request is never logged ahead of this one.
        _log.Request("api/" + handlerId, playerId, status, started);
        await http.Response.WriteAsync(replyText);
    }

    private double Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes)
        {
            throw ApiRejection.BadRequest("body too large");
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
            {
                throw ApiRejection.BadRequest("body too large");
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private void CheckSignature(HttpRequest request, byte[] body)
    {
        if (!RequestSignature.TextEquals(_settings.DevToken, request.Headers["x-kv-developer"].FirstOrDefault()))
        {
            throw ApiRejection.Unauthorised("unknown developer token");
        }
        var nonce = request.Headers["x-kv-nonce"].FirstOrDefault();
        if (nonce is null || nonce.Length is 0 or > 10 || !nonce.All(char.IsAsciiDigit))
        {
            throw ApiRejection.Unauthorised("missing or malformed nonce");
        }
        if (!RequestSignature.Matches(_settings.AppSecret, body, nonce, request.Headers["x-kv-sig"].FirstOrDefault()))
        {
            throw ApiRejection.Unauthorised("bad signature");
        }
    }

    private static JsonObject ParseBody(byte[] body)
    {
        try
        {
            return JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = 64 }) as JsonObject
                ?? throw ApiRejection.BadRequest("body must be a JSON object");
        }
        catch (JsonException)
        {
            throw ApiRejection.BadRequest("body is not JSON");
        }
    }

    private static PlayerRecord? ResolveIdentity(ApiContext context, IdentityRule rule)
    {
        if (rule == IdentityRule.Ignored)
        {
            return null;
        }
        var hasId = context.Body["player_id"] is not null;
        var token = context.OptionalString("authtoken");
        if (!hasId && token is null)
        {
            return rule == IdentityRule.Required ? throw ApiRejection.Unauthorised("not logged in") : null;
        }
        if (!hasId || token is null)
        {
            throw ApiRejection.Unauthorised("\"player_id\" and \"authtoken\" go together");
        }
        var id = context.RequiredInt("player_id");
        return Accounts.Authenticate(context.Db, id, token, context.Now)
            ?? throw ApiRejection.Unauthorised("unknown or expired auth token");
    }

    private static string ErrorBody(string message, string transId)
    {
        return new JsonObject { ["error"] = message, ["trans_id"] = transId }.ToJsonString();
    }
}

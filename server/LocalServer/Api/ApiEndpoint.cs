/*
 * Takes an API request from raw body to written answer. HandleAsync drives it: CheckSignature
 * passes the bytes, ResolveIdentity turns the body's credentials into a player or null, and the
 * handler found by id then works on an ApiContext that gathers its records and socket messages.
 * Refusals travel as ApiRejection exceptions, which the catch blocks turn into a status and an
 * error body, so answers and refusals leave through the same closing steps. Requests share the
 * handlers, the replay memory and the transaction counter. A request that claims a replay key must
 * complete or abandon it on every way out, because repeats wait on it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.GameData;
using Kerbside.LocalServer.Hosting;
using Kerbside.LocalServer.Security;
using Kerbside.LocalServer.Settings;
using Kerbside.LocalServer.Storage;
using Microsoft.AspNetCore.Http;

namespace Kerbside.LocalServer.Api;

/// <summary>
/// "api/&lt;handler&gt;": checks the developer token and the signature, reads and checks the whole body, finds the
/// player, answers a repeated request from <see cref="ReplayMemory"/>, and otherwise runs the handler (its
/// <see cref="IApiHandler.PrepareAsync"/> step outside any lock, then one database transaction) and answers with the
/// list of {"ID", "data"} records and the server clock.
/// </summary>
internal sealed class ApiEndpoint
{
    /// <summary>
    /// 1,048,576 bytes. The longest single field, a replay of 262,144 UTF-16 units, takes at most
    /// 786,432 bytes as unescaped UTF-8, so it fits; raising that field's limit means checking this
    /// one too.
    /// </summary>
    private const int MaxBodyBytes = 1 << 20;

    private readonly bool _starterMail;
    private readonly IReadOnlyList<(string Type, long Amount)> _startingBalances;

    /// <summary>
    /// Built once and shared by concurrent requests, so what belongs to one request goes in its
    /// ApiContext and not in a handler.
    /// </summary>
    private readonly IReadOnlyDictionary<string, IApiHandler> _handlers;
    private readonly ServerSettings _settings;
    private readonly ServerDatabase _database;
    private readonly GameDataCatalogue _gameData;
    private readonly TimeProvider _clock;
    private readonly RequestLog _log;
    private readonly LoginThrottle _loginThrottle;
    private readonly RefusalLog _refusals;
    private readonly World.DragRaces _dragRaces;
    private readonly string _transactionPrefix;
    /// <summary>
    /// Changed only through Interlocked, since requests run at the same time and each needs its own
    /// number.
    /// </summary>
    private long _transactionCount;

    private readonly Sockets.ReplicationWorld? _sockets;

    public ApiEndpoint(ServerSettings settings, ServerDatabase database, GameDataCatalogue gameData, TimeProvider clock, RequestLog log, bool debugTransactions,
        Sockets.ReplicationWorld? sockets = null, bool starterMail = false, IReadOnlyList<(string Type, long Amount)>? startingBalances = null,
        TimeSpan? dragRaceSpacing = null)
    {
        _sockets = sockets;
        _starterMail = starterMail;
        _startingBalances = startingBalances ?? Profile.PlayerProfiles.StartingBalances;
        _handlers = ApiHandlers.All(debugTransactions);
        _settings = settings;
        _database = database;
        _gameData = gameData;
        _clock = clock;
        _log = log;
        _loginThrottle = new LoginThrottle(clock);
        // Shares the socket world's refusal log when there is one, so refusals from both sides
        // land in the same record.
        _refusals = sockets?.Refusals ?? new RefusalLog(clock, log.Error);
        _dragRaces = new World.DragRaces(clock, dragRaceSpacing);
        // Start time in hexadecimal seconds, which keeps ids from different server starts apart
        // although the counter restarts: a start at 1700000000 gives "6553f100-1" for the first
        // request.
        _transactionPrefix = clock.GetUtcNow().ToUnixTimeSeconds().ToString("x", CultureInfo.InvariantCulture);
    }

    public ReplayMemory Replays { get; } = new();

    /// <summary>The socket server's chat rooms, which the chat fall-back's transactions post to and read.</summary>
    public Sockets.ChatRooms? Chat { get; set; }

    public async Task HandleAsync(HttpContext http, string handlerId)
    {
        var started = Stopwatch.GetTimestamp();
        var transId = _transactionPrefix + "-" + Interlocked.Increment(ref _transactionCount).ToString(CultureInfo.InvariantCulture);
        int? playerId = null;
        ReplayKey? replayKey = null;
        var replayed = false;
        int status;
        byte[] reply;
        try
        {
            var body = await RequestBody.ReadAsync(http.Request, MaxBodyBytes);
            // Runs on the raw bytes, before parsing and before the handler lookup, so a badly
            // signed request gets a 401 whether or not its handler exists.
            CheckSignature(http.Request, body);
            if (!_handlers.TryGetValue(handlerId, out var handler))
            {
                throw ApiRejection.BadRequest("unknown handler");
            }
            var request = RequestBody.ParseObject(body);
            var now = Now();
            // A handler that ignores identity gets a null caller even if the body holds
            // credentials, and its requests are then never matched against earlier ones.
            var caller = handler.Identity == IdentityRule.Ignored
                ? null
                : await _database.ReadAsync(db => ResolveIdentity(request, db, now, handler.Identity));
            playerId = caller?.Id;

            StoredReply? earlier = null;
            if (caller is not null && ReplayMemory.KeyOf(caller.Id, request) is { } key)
            {
                // A repeat waits for the first to finish; if that one was abandoned, the repeat runs in its place.
                while (!Replays.TryBegin(key, out var first) && (earlier = await first) is null)
                {
                }
                // Set only when this request holds the claim on the key. A repeat answered from
                // memory keeps null, so the closing step leaves the stored reply alone.
                replayKey = earlier is null ? key : null;
            }
            if (earlier is not null)
            {
                replayed = true;
                (status, reply) = (earlier.Status, earlier.Body);
            }
            else
            {
                var context = new ApiContext(handler.Id, request, now, _settings, _gameData,
                    new ApiServices(_database, _loginThrottle, http.Connection.RemoteIpAddress?.ToString() ?? "-", _sockets, _starterMail, Chat, _dragRaces, _refusals, _startingBalances));
                // Runs before Run assigns context.Db and context.Player, so a handler's
                // preparation cannot count on either.
                await handler.PrepareAsync(context);
                // The records are built after the transaction: their JSON is written outside the writer.
                int Run(DbSession db)
                {
                    context.Db = db;
                    // The identity was checked on a snapshot just before; the player's row is read afresh for its state.
                    context.Player = caller is null ? null : Accounts.Find(db, caller.Id)
                        ?? throw ApiRejection.Unauthorised("unknown or expired auth token");
                    handler.Handle(context);
                    // Read again after the handler, so a player it placed in the context is logged
                    // even when the request arrived without a caller.
                    playerId = context.Player?.Id;
                    if (context.Player is { } player && !handler.ReadsOnly)
                    {
                        context.DeliverQueued(player.Id);
                    }
                    return 0;
                }
                _ = handler.ReadsOnly ? await _database.ReadAsync(Run) : await _database.RunAsync(Run);
                status = 200;
                reply = context.BuildReply();
                // Socket effects wait until the transaction has returned: if it throws, no session
                // is ended and no message is sent. A replayed request skips them as well, so they
                // are not repeated.
                foreach (var ended in context.EndedSessions)
                {
                    _sockets?.EndPlayer(ended);
                }
                foreach (var (target, command, data) in context.SocketCommands)
                {
                    // The data travels as JSON text inside the message, not as a nested object:
                    // {"a":1} is sent as the string "{\"a\":1}".
                    _sockets?.SendToPlayer(target, "action", new JsonObject { ["action_id"] = command, ["data"] = data?.ToJsonString() });
                }
            }
        }
        catch (ApiRejection rejection)
        {
            // Needs a known player as well as a kind; a plain rejection, such as a malformed
            // field, carries no kind and is not recorded here.
            if (rejection.RefusedKind is { } kind && playerId is { } refused)
            {
                _refusals.Refused(refused, kind, rejection.Message);
            }
            status = rejection.Status;
            reply = ErrorBody(rejection.Message, transId);
        }
        catch (BadHttpRequestException)
        {
            status = 400;
            reply = ErrorBody("unreadable request", transId);
        }
        catch (OperationCanceledException)
        {
            // A cancelled request leaves no reply behind; a repeat that waits for it runs itself.
            if (replayKey is { } unfinished)
            {
                Replays.Abandon(unfinished);
            }
            // Rethrowing skips the closing step below, which is why the key has to be given up in
            // this block.
            throw;
        }
        catch (Exception e)
        {
            // The exception's text goes to the log only; the client gets a fixed message and the
            // transaction id.
            _log.Error($"api/{RequestLog.Clean(handlerId)} failed: {e.GetType().Name}: {e.Message}");
            status = 500;
            reply = ErrorBody("server error", transId);
        }
        if (replayKey is { } done)
        {
            // Refusals are answers too (the same body would be refused again); a server fault is worth a real retry.
            if (status is 200 or 400)
            {
                Replays.Complete(done, new StoredReply(status, reply));
            }
            else
            {
                // Reached for 401, 429 and 500. A waiting repeat then receives null, loops back to
                // TryBegin and may claim the key itself.
                Replays.Abandon(done);
            }
        }

        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json";
        // Read at answer time and not taken from the request's "now", so a replayed body still
        // goes out with a current clock.
        http.Response.Headers["KV-SetServerTime"] = Now().ToString("0.###", CultureInfo.InvariantCulture);
        http.Response.Headers["KV-ExecuteTime"] = ((int)Stopwatch.GetElapsedTime(started).TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
        // Logged before the answer goes out, so that a client's next request is never logged ahead of this one.
        _log.Request("api/" + handlerId, playerId, replayed ? status.ToString(CultureInfo.InvariantCulture) + " replayed" : status.ToString(CultureInfo.InvariantCulture), started);
        http.Response.ContentLength = reply.Length;
        await http.Response.Body.WriteAsync(reply);
    }

    /// <summary>
    /// Unix time in seconds with millisecond fractions: 1700000000250 ms becomes 1700000000.25.
    /// </summary>
    private double Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    private void CheckSignature(HttpRequest request, byte[] body)
    {
        if (!RequestSignature.TextEquals(_settings.DevToken, request.Headers["x-kv-developer"].FirstOrDefault()))
        {
            throw ApiRejection.Unauthorised("unknown developer token");
        }
        var nonce = request.Headers["x-kv-nonce"].FirstOrDefault();
        // One to ten ASCII digits: "0123456789" passes, while an eleventh digit, a sign or a space
        // is refused before any signature is computed.
        if (nonce is null || nonce.Length is 0 or > 10 || !nonce.All(char.IsAsciiDigit))
        {
            throw ApiRejection.Unauthorised("missing or malformed nonce");
        }
        if (!RequestSignature.Matches(_settings.AppSecret, body, nonce, request.Headers["x-kv-sig"].FirstOrDefault()))
        {
            throw ApiRejection.Unauthorised("bad signature");
        }
    }

    /// <summary>
    /// Returns null only when both credentials are absent and the rule is not Required. One without
    /// the other is a 401 even where identity is optional, and so is a pair that does not
    /// authenticate, so a stale login is never treated as anonymous.
    /// </summary>
    private static PlayerRecord? ResolveIdentity(JsonObject body, DbSession db, double now, IdentityRule rule)
    {
        // An explicit JSON null reads the same as a missing field, here and for the token.
        var hasId = body["player_id"] is not null;
        // Wrong type or excess length is a 400, raised before the database is asked: with a limit
        // of 128, a token of 129 characters stops here.
        var token = body["authtoken"] switch
        {
            null => null,
            JsonValue value when value.TryGetValue<string>(out var text) && text.Length <= FieldLimits.For("authtoken") => text,
            _ => throw ApiRejection.BadRequest($"field \"authtoken\" must be text of at most {FieldLimits.For("authtoken")} characters"),
        };
        if (!hasId && token is null)
        {
            return rule == IdentityRule.Required ? throw ApiRejection.Unauthorised("not logged in") : null;
        }
        if (!hasId || token is null)
        {
            throw ApiRejection.Unauthorised("\"player_id\" and \"authtoken\" go together");
        }
        var id = ApiContext.ReadInt(body["player_id"]!, "player_id");
        return Accounts.Authenticate(db, id, token, now)
            ?? throw ApiRejection.Unauthorised("unknown or expired auth token");
    }

    private static byte[] ErrorBody(string message, string transId)
    {
        return System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["error"] = message, ["trans_id"] = transId });
    }
}

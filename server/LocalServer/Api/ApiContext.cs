using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.GameData;
using Kerbside.LocalServer.Settings;
using Kerbside.LocalServer.Storage;
using Kerbside.LocalServer.World;

namespace Kerbside.LocalServer.Api;

/// <summary>One request being answered: its body, its transaction, its player and the reply records it builds.</summary>
internal sealed class ApiContext
{
    private readonly List<(string Id, JsonNode? Data)> _commands = [];
    private JsonNode? _reply = new JsonObject();

    private DbSession? _db;

    public ApiContext(string handlerId, JsonObject body, double now, ServerSettings settings, GameDataCatalogue gameData, ApiServices services)
    {
        HandlerId = handlerId;
        Body = body;
        Now = now;
        Settings = settings;
        GameData = gameData;
        Services = services;
    }

    public string HandlerId { get; }
    public JsonObject Body { get; }

    /// <summary>The request's transaction; only inside <see cref="IApiHandler.Handle"/>.</summary>
    public DbSession Db
    {
        get => _db ?? throw new InvalidOperationException("LocalServer: the database session exists only while the handler runs");
        set => _db = value;
    }

    public ApiServices Services { get; }

    /// <summary>What the handler's <see cref="IApiHandler.PrepareAsync"/> worked out for its <see cref="IApiHandler.Handle"/>.</summary>
    public object? Prepared { get; set; }

    /// <summary>Server time, Unix seconds.</summary>
    public double Now { get; }

    public ServerSettings Settings { get; }
    public GameDataCatalogue GameData { get; }
    public PlayerRecord? Player { get; set; }

    public PlayerRecord RequirePlayer() => Player ?? throw ApiRejection.Unauthorised("this transaction needs a logged-in player");

    /// <summary>Sets the data of the transaction's own record.</summary>
    public void Reply(JsonNode? data) => _reply = data;

    /// <summary>Adds a client command; commands reach the client before the transaction's own record, in the order pushed.</summary>
    public void Push(string commandId, JsonNode? data) => _commands.Add((commandId, data));

    /// <summary>
    /// A client command for another player, delivered ahead of the pushes of that player's next reply (in the
    /// same transaction as the change it tells of, so it is lost or kept with it).
    /// </summary>
    public void QueueForPlayer(int playerId, string commandId, JsonNode? data) => Db.Execute(
        "INSERT INTO pending_commands (player_id, command, data) VALUES ($p, $c, $d);",
        ("$p", playerId), ("$c", commandId), ("$d", data?.ToJsonString()));

    /// <summary>Moves the player's queued commands in front of this reply's pushes, oldest first.</summary>
    public void DeliverQueued(int playerId)
    {
        var queued = Db.Query("SELECT id, command, data FROM pending_commands WHERE player_id = $p ORDER BY id;",
            r => (r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : JsonNode.Parse(r.GetString(2))), ("$p", playerId));
        if (queued.Count == 0)
        {
            return;
        }
        Db.Execute("DELETE FROM pending_commands WHERE player_id = $p;", ("$p", playerId));
        _commands.InsertRange(0, queued.Select(q => (q.Item2, q.Item3)));
    }

    private readonly List<(int PlayerId, string Id, JsonNode? Data)> _socketCommands = [];

    /// <summary>
    /// A client command for another player's connected clients, sent over the socket as "action" once the
    /// transaction has committed (never for a refused or failed one).
    /// </summary>
    public void PushToPlayer(int playerId, string commandId, JsonNode? data) => _socketCommands.Add((playerId, commandId, data));

    public IReadOnlyList<(int PlayerId, string Id, JsonNode? Data)> SocketCommands => _socketCommands;

    private readonly List<int> _endedSessions = [];

    /// <summary>The players whose open sockets end once the transaction has committed (their tokens were replaced).</summary>
    public IReadOnlyList<int> EndedSessions => _endedSessions;

    /// <summary>The request's "data_versions": the version the client holds of each table, -1 for none.</summary>
    public Dictionary<string, int> DataVersions()
    {
        var versions = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (id, node) in RequiredObject("data_versions"))
        {
            versions[id] = node is null ? -1 : ReadInt(node, $"data_versions.{id}");
        }
        return versions;
    }

    /// <summary>Pushes "setGameData" with every table of which the client holds an older version, or none.</summary>
    public void PushGameDataIfOlder(IReadOnlyDictionary<string, int> versions, int segment, int? playerId = null)
    {
        var data = new JsonObject();
        foreach (var table in GameData.Tables.OrderBy(t => t.Id, StringComparer.Ordinal))
        {
            if (versions.GetValueOrDefault(table.Id, -1) < table.Version)
            {
                data[table.Id] = table.EntryFor(segment);
            }
        }
        // The "replay" table is the player's own: the best recorded run of each ladder level.
        if (playerId is { } id && LadderReplays.Version(Db, id) is var version and > 0 && versions.GetValueOrDefault(LadderReplays.TableId, -1) < version)
        {
            data[LadderReplays.TableId] = LadderReplays.Entry(Db, id, version, segment);
        }
        if (data.Count > 0)
        {
            Push("setGameData", new JsonObject { ["segment"] = segment, ["data"] = data });
        }
    }

    /// <summary>
    /// Issues a fresh auth token to the player and pushes it as "setAuthToken". The earlier tokens end with it, and
    /// so, once the transaction has committed, do the sockets opened with them.
    /// </summary>
    public void PushNewAuthToken(PlayerRecord player)
    {
        _endedSessions.Add(player.Id);
        var token = Accounts.IssueToken(Db, player.Id, Now, Settings.AuthTokenLifetimeSeconds);
        Push("setAuthToken", new JsonObject { ["player_id"] = player.Id, ["authtoken"] = token });
    }

    public int RequiredInt(string key)
    {
        return Body[key] is JsonNode node ? ReadInt(node, key) : throw ApiRejection.BadRequest($"field \"{key}\" is missing");
    }

    /// <summary>
    /// The reply's UTF-8 text: the list of {"ID", "data"} records, each "data" the record's own JSON text inside a
    /// string. Written straight to bytes through writers kept per thread (no string of the whole reply, no tree of it).
    /// </summary>
    public byte[] BuildReply()
    {
        var writers = ReplyWriters.Current;
        var outer = writers.Start();
        outer.WriteStartArray();
        foreach (var (id, data) in _commands)
        {
            WriteRecord(writers, id, data);
        }
        WriteRecord(writers, HandlerId, _reply);
        outer.WriteEndArray();
        return writers.Finish();
    }

    private static void WriteRecord(ReplyWriters writers, string id, JsonNode? data)
    {
        var outer = writers.Outer;
        outer.WriteStartObject();
        outer.WriteString("ID", id);
        if (data is null)
        {
            outer.WriteNull("data");
        }
        else
        {
            outer.WriteString("data", writers.Inner(data));
        }
        outer.WriteEndObject();
    }

    /// <summary>The writers a thread builds replies with, kept between requests (their buffers grow to the largest reply and stay).</summary>
    private sealed class ReplyWriters
    {
        [ThreadStatic]
        private static ReplyWriters? _current;

        private readonly System.Buffers.ArrayBufferWriter<byte> _outerBuffer = new(4096);
        private readonly System.Buffers.ArrayBufferWriter<byte> _innerBuffer = new(4096);
        private readonly Utf8JsonWriter _inner;

        private ReplyWriters()
        {
            Outer = new Utf8JsonWriter(_outerBuffer);
            _inner = new Utf8JsonWriter(_innerBuffer);
        }

        public static ReplyWriters Current => _current ??= new ReplyWriters();

        public Utf8JsonWriter Outer { get; }

        public Utf8JsonWriter Start()
        {
            _outerBuffer.ResetWrittenCount();
            Outer.Reset();
            return Outer;
        }

        /// <summary>The node's JSON text, in UTF-8, valid until the next call.</summary>
        public ReadOnlySpan<byte> Inner(JsonNode node)
        {
            _innerBuffer.ResetWrittenCount();
            _inner.Reset();
            node.WriteTo(_inner);
            _inner.Flush();
            return _innerBuffer.WrittenSpan;
        }

        public byte[] Finish()
        {
            Outer.Flush();
            var reply = _outerBuffer.WrittenSpan.ToArray();
            // A rare huge reply does not keep its buffer for ever.
            if (_outerBuffer.Capacity > 1 << 20)
            {
                _current = null;
            }
            return reply;
        }
    }

    public string RequiredString(string key)
    {
        return OptionalString(key) ?? throw ApiRejection.BadRequest($"field \"{key}\" is missing");
    }

    /// <summary>A text field, at most <see cref="FieldLimits.For"/> its name long.</summary>
    public string? OptionalString(string key)
    {
        return Body[key] switch
        {
            null => null,
            JsonValue value when value.TryGetValue<string>(out var text) => Limited(key, text),
            _ => throw ApiRejection.BadRequest($"field \"{key}\" must be text"),
        };
    }

    private static string Limited(string key, string text)
    {
        var limit = FieldLimits.For(key);
        return text.Length <= limit ? text : throw ApiRejection.BadRequest($"field \"{key}\" is longer than {limit} characters");
    }

    public bool RequiredBool(string key)
    {
        return Body[key] switch
        {
            JsonValue value when value.TryGetValue<bool>(out var flag) => flag,
            null => throw ApiRejection.BadRequest($"field \"{key}\" is missing"),
            _ => throw ApiRejection.BadRequest($"field \"{key}\" must be true or false"),
        };
    }

    public JsonObject RequiredObject(string key)
    {
        return Body[key] switch
        {
            JsonObject value => value,
            null => throw ApiRejection.BadRequest($"field \"{key}\" is missing"),
            _ => throw ApiRejection.BadRequest($"field \"{key}\" must be an object"),
        };
    }

    public List<string> RequiredStringList(string key)
    {
        if (Body[key] is not JsonArray list)
        {
            throw ApiRejection.BadRequest(Body[key] is null ? $"field \"{key}\" is missing" : $"field \"{key}\" must be a list");
        }
        if (list.Count > FieldLimits.MaxListItems)
        {
            throw ApiRejection.BadRequest($"field \"{key}\" holds more than {FieldLimits.MaxListItems} entries");
        }
        var texts = new List<string>(list.Count);
        foreach (var item in list)
        {
            if (item is not JsonValue value || !value.TryGetValue<string>(out var text))
            {
                throw ApiRejection.BadRequest($"field \"{key}\" must hold only text");
            }
            texts.Add(Limited(key, text));
        }
        return texts;
    }

    /// <summary>An int32 from a JSON number that has no fraction (the client writes integers plainly, but a reader must not round).</summary>
    public static int ReadInt(JsonNode node, string what)
    {
        if (node is JsonValue value)
        {
            if (value.TryGetValue<int>(out var whole))
            {
                return whole;
            }
            // A number written with a fraction or an exponent counts when its exact value is whole ("5.0", "5e2");
            // read as a double, "1e-400" would underflow to 0 and pass.
            if (value.TryGetValue<JsonElement>(out var element) && element.ValueKind == JsonValueKind.Number
                && ExactInt(element.GetRawText()) is { } exact)
            {
                return exact;
            }
            if (!value.TryGetValue<JsonElement>(out _) && value.TryGetValue<double>(out var real) && real == Math.Floor(real) && real is >= int.MinValue and <= int.MaxValue)
            {
                return (int)real;
            }
        }
        throw ApiRejection.BadRequest($"field \"{what}\" must be a 32-bit integer");
    }

    /// <summary>The JSON number's exact value when it is a whole number inside int, else null.</summary>
    public static int? ExactInt(string number)
    {
        var text = number.AsSpan();
        var negative = text.StartsWith("-");
        if (negative)
        {
            text = text[1..];
        }
        var e = text.IndexOfAny('e', 'E');
        long exponent = 0;
        if (e >= 0)
        {
            if (!long.TryParse(text[(e + 1)..], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out exponent)
                || Math.Abs(exponent) > 1000)
            {
                return null;
            }
            text = text[..e];
        }
        var point = text.IndexOf('.');
        var digits = point < 0 ? text.ToString() : string.Concat(text[..point], text[(point + 1)..]);
        if (point >= 0)
        {
            exponent -= text.Length - point - 1;
        }
        digits = digits.TrimStart('0');
        if (digits.Length == 0)
        {
            return 0;
        }
        var trimmed = digits.TrimEnd('0');
        exponent += digits.Length - trimmed.Length;
        if (exponent < 0 || trimmed.Length + exponent > 10)
        {
            return null;
        }
        var whole = long.Parse(trimmed, System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < exponent; i++)
        {
            whole *= 10;
        }
        whole = negative ? -whole : whole;
        return whole is >= int.MinValue and <= int.MaxValue ? (int)whole : null;
    }
}

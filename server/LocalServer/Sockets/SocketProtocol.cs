using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kerbside.LocalServer.Sockets;

/// <summary>
/// The framing of the socket server, all in one place: Engine.IO 4 packets, one per WebSocket text message
/// ("0" open, "1" close, "2" ping, "3" pong, "4" message, "6" noop), and the socket.io 5 packets inside
/// "4" messages: type digit, optional "/namespace,", optional acknowledgement id, JSON.
/// </summary>
internal static class SocketProtocol
{
    public const char Open = '0';
    public const char Close = '1';
    public const char Ping = '2';
    public const char Pong = '3';
    public const char Message = '4';
    public const char Noop = '6';

    private const int MaxEventDepth = 32;

    // Nine digits keep an acknowledgement id inside int.
    private const int MaxAckDigits = 9;

    public static string OpenPacket(string sid, int pingIntervalMs, int pingTimeoutMs, int maxPayload) =>
        Open + JsonSerializer.Serialize(new JsonObject
        {
            ["sid"] = sid,
            ["upgrades"] = new JsonArray(),
            ["pingInterval"] = pingIntervalMs,
            ["pingTimeout"] = pingTimeoutMs,
            ["maxPayload"] = maxPayload,
        });

    public static string PingPacket => "2";

    public static string ConnectReply(string sid) => "40" + new JsonObject { ["sid"] = sid }.ToJsonString();

    public static string ConnectError(string nsp, string message) =>
        "44" + (nsp == "/" ? "" : nsp + ",") + new JsonObject { ["message"] = message }.ToJsonString();

    /// <summary>"42[name, data]": an event with one value.</summary>
    public static string Event(string name, JsonNode? data)
    {
        var array = new JsonArray { name, data?.DeepClone() };
        return "42" + array.ToJsonString();
    }

    /// <summary>The same event as <see cref="Event"/>, written straight to UTF-8 without copying the data.</summary>
    public static byte[] EventBytes(string name, JsonNode? data)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        "42"u8.CopyTo(buffer.GetSpan(2));
        buffer.Advance(2);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            writer.WriteStringValue(name);
            if (data is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                data.WriteTo(writer);
            }
            writer.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>"43id[values]": the acknowledgement of the client's packet with that id.</summary>
    public static string Ack(int id, params JsonNode?[] values)
    {
        var array = new JsonArray();
        foreach (var value in values)
        {
            array.Add(value?.DeepClone());
        }
        return "43" + id.ToString(CultureInfo.InvariantCulture) + array.ToJsonString();
    }

    /// <summary>Reads the socket.io packet inside an Engine.IO message (the text after "4"); false, with a reason, when it is malformed.</summary>
    public static bool TryDecode(ReadOnlySpan<char> text, out SocketPacket packet, out string error)
    {
        packet = default;
        if (text.IsEmpty || text[0] < '0' || text[0] > '6')
        {
            error = "no packet type";
            return false;
        }
        var type = (SocketPacketType)(text[0] - '0');
        var at = 1;
        var nsp = "/";
        if (at < text.Length && text[at] == '/')
        {
            var comma = text[at..].IndexOf(',');
            if (comma < 0)
            {
                nsp = text[at..].ToString();
                at = text.Length;
            }
            else
            {
                nsp = text.Slice(at, comma).ToString();
                at += comma + 1;
            }
        }
        var ackId = -1;
        var digits = 0;
        while (at < text.Length && char.IsAsciiDigit(text[at]))
        {
            if (++digits > MaxAckDigits)
            {
                error = "acknowledgement id too long";
                return false;
            }
            ackId = (ackId < 0 ? 0 : ackId * 10) + (text[at] - '0');
            at++;
        }
        packet = new SocketPacket(type, nsp, ackId, text[at..].ToString());
        error = "";
        return true;
    }

    /// <summary>An event packet's name and first value; false, with a reason, when the JSON is not ["name", ...].</summary>
    public static bool TryReadEvent(string json, out string name, out JsonNode? data, out string error)
    {
        name = "";
        data = null;
        JsonNode? root;
        var bytes = Encoding.UTF8.GetBytes(json);
        // The same check as a request body's: a member named twice or a lone surrogate escape is refused here,
        // before any handler meets it.
        if (Api.RequestBody.Check(bytes, MaxEventDepth) is { } problem)
        {
            error = problem.Replace("body", "event", StringComparison.Ordinal);
            return false;
        }
        try
        {
            root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = MaxEventDepth });
        }
        catch (JsonException e)
        {
            error = "bad JSON: " + e.Message;
            return false;
        }
        if (root is not JsonArray array || array.Count == 0 || array[0] is not JsonValue first || !first.TryGetValue(out string? eventName))
        {
            error = "an event is a list that starts with its name";
            return false;
        }
        name = eventName;
        data = array.Count > 1 ? array[1] : null;
        error = "";
        return true;
    }

    /// <summary>Text for a log line: at most 80 characters, printable ASCII only.</summary>
    public static string Clip(string text)
    {
        var kept = new StringBuilder(Math.Min(text.Length, 80));
        foreach (var c in text)
        {
            if (kept.Length == 80) break;
            kept.Append(c is >= ' ' and <= '~' ? c : '?');
        }
        return kept.ToString();
    }
}

using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Kerbside.Engine.Net;
using Kerbside.LocalServer.Hosting;

namespace Kerbside.EndToEnd.Tests.Support;

/// <summary>
/// Another player on the local backend, made the way any client makes one: a "createAccount" transaction over HTTP,
/// signed as the game signs its transactions, whose reply gives the player's id and session token; its socket is the
/// engine's socket.io client, authenticated with that token, in the city room the backend seats it in. No admin call:
/// the backend's state is what its own transactions made.
/// </summary>
internal sealed class OtherPlayer : IDisposable
{
    private static int s_devices;

    private OtherPlayer(LocalServerHost server, int playerId, string authToken)
    {
        Server = server;
        PlayerId = playerId;
        AuthToken = authToken;
    }

    public LocalServerHost Server { get; }

    public int PlayerId { get; }

    public string AuthToken { get; }

    /// <summary>The player's socket once <see cref="Connect"/> was called.</summary>
    public SocketIoConnection? Socket { get; private set; }

    /// <summary>The socket's address for this player, with its id and token, as the game's socket manager builds it.</summary>
    public string SocketUrl => $"{Server.BaseUrl}socket.io/?EIO=4&transport=websocket&player_id={PlayerId}&authtoken={Uri.EscapeDataString(AuthToken)}";

    /// <summary>A new account on a device of its own: the backend's reply to "createAccount".</summary>
    public static async Task<OtherPlayer> CreateAsync(LocalServerHost server)
    {
        double now = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        var body = new JsonObject
        {
            ["device_id"] = "other-device-" + Interlocked.Increment(ref s_devices).ToString(CultureInfo.InvariantCulture),
            ["platform"] = "Linux",
            ["gv"] = "0.1.0",
            ["lang"] = "en",
            ["device_country"] = "GB",
            ["emu"] = false,
            ["data_versions"] = new JsonObject(),
            ["screen_width"] = 1280,
            ["screen_height"] = 720,
            ["nonce"] = 1,
            ["submit_ts"] = 1.0,
            ["sys_submit_ts"] = now,
            ["send_count"] = 1,
            ["api"] = 1,
            ["rt"] = 1.0,
            ["session_ts"] = Math.Floor(now),
            ["d_gems"] = 0,
            ["d_cash"] = 0,
            ["ts"] = now,
            ["tsDelta"] = 0.0,
            ["local_ts"] = now,
        };
        string json = body.ToJsonString();
        const string nonce = "1";
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/createAccount")
        {
            Content = new StringContent(json, Encoding.ASCII, "application/json"),
        };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("*/*"));
        request.Headers.TryAddWithoutValidation("x-kv-developer", server.Settings.DevToken);
        request.Headers.TryAddWithoutValidation("x-kv-nonce", nonce);
        request.Headers.TryAddWithoutValidation("x-kv-sig", KV.hmac.MD5(server.Settings.AppSecret, json + nonce));
        using HttpResponseMessage response = await http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"createAccount answered {(int)response.StatusCode}: {text}");
        }
        JsonNode? auth = JsonNode.Parse(text)!.AsArray()
            .Where(r => (string?)r!["ID"] == "setAuthToken")
            .Select(r => JsonNode.Parse((string)r!["data"]!))
            .Single();
        return new OtherPlayer(server, (int)auth!["player_id"]!, (string)auth["authtoken"]!);
    }

    /// <summary>Opens the player's socket (the caller dispatches its events from its frames).</summary>
    public SocketIoConnection Connect()
    {
        Socket ??= new SocketIoConnection();
        Socket.Connect(SocketUrl);
        return Socket;
    }

    /// <summary>Joins that chat room on the socket, as the game's chat does.</summary>
    public void JoinRoom(string room) =>
        Socket!.Emit("chat/join_room", new JsonObject { ["room_id"] = room }.ToJsonString());

    /// <summary>Says a line in a joined room, as the game's chat does.</summary>
    public void Say(string room, string text) =>
        Socket!.Emit("chat/msg", new JsonObject { ["room_id"] = room, ["message"] = text }.ToJsonString());

    public void Dispose() => Socket?.Dispose();
}

/*
 * Builds, signs and posts JSON transactions for one simulated player over an HttpClient supplied
 * by the caller. CreateAccountAsync posts without identity and keeps the player id and token from
 * the reply, which later calls made with identity put in their bodies. PostAsync and TimedAsync
 * both go through SendAsync, which numbers, stamps and signs the body; they differ in whether the
 * reply's text is returned or only timed. The nonce counter has no lock, so calls on one client
 * should not be started from several threads at once.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Kerbside.LoadTool;

/// <summary>One simulated game client: its own session, nonce counter and identity, signing each body as the game does.</summary>
internal sealed class SignedClient
{
    private readonly HttpClient m_http;
    private readonly string m_devToken;
    private readonly byte[] m_appSecret;
    private readonly double m_sessionTs;
    /// <summary>
    /// Each request takes two values: the first has 1 in its body and 2 in its header, the next 3
    /// and 4.
    /// </summary>
    private int m_nonce = 1;

    public SignedClient(HttpClient http, string devToken, string appSecret, double sessionTs)
    {
        m_http = http;
        m_devToken = devToken;
        m_appSecret = Encoding.ASCII.GetBytes(appSecret);
        m_sessionTs = sessionTs;
    }

    /// <summary>
    /// Stays 0 until CreateAccountAsync succeeds; SendAsync leaves the identity out while it is not
    /// positive.
    /// </summary>
    public int PlayerId { get; private set; }
    public string AuthToken { get; private set; } = "";
    public string SecretKey { get; private set; } = "";

    public async Task CreateAccountAsync()
    {
        var body = new JsonObject
        {
            ["device_id"] = "load-" + Guid.NewGuid().ToString("N"),
            ["platform"] = "Linux",
            ["lang"] = "en",
            ["data_versions"] = AllTablesCurrent(),
        };
        var (status, text) = await PostAsync("createAccount", body, withIdentity: false);
        if (status != 200)
        {
            throw new InvalidOperationException($"createAccount answered {status}: {text}");
        }
        foreach (var record in JsonNode.Parse(text)!.AsArray())
        {
            // The record's data is JSON text inside a string, hence the second parse below. It may
            // be null in records that the switch passes over.
            var data = record!["data"]?.GetValue<string>();
            switch (record["ID"]!.GetValue<string>())
            {
                case "setAuthToken":
                    var auth = JsonNode.Parse(data!)!;
                    PlayerId = auth["player_id"]!.GetValue<int>();
                    AuthToken = auth["authtoken"]!.GetValue<string>();
                    break;
                case "setSecretKey":
                    SecretKey = JsonNode.Parse(data!)!["secretkey"]!.GetValue<string>();
                    break;
            }
        }
    }

    /// <summary>Sends one transaction and returns its status and the elapsed milliseconds.</summary>
    public async Task<(int Status, double Milliseconds)> TimedAsync(string handler, JsonObject body, bool withIdentity = true)
    {
        // Started before SendAsync, so the figure covers serialising and signing as well as the
        // exchange and reading the reply to its end.
        var started = Stopwatch.GetTimestamp();
        using var response = await SendAsync(handler, body, withIdentity);
        // The reply is read whole but not kept: the tool's own garbage stays small beside the server's.
        await using var stream = await response.Content.ReadAsStreamAsync();
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            // Each read overwrites the last one's bytes; 0 marks the end of the reply.
            while (await stream.ReadAsync(buffer) > 0)
            {
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        return ((int)response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    public async Task<(int Status, string Text)> PostAsync(string handler, JsonObject body, bool withIdentity)
    {
        // A refusal is not thrown here: the caller gets whatever status and text came back and
        // must check them.
        using var response = await SendAsync(handler, body, withIdentity);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private Task<HttpResponseMessage> SendAsync(string handler, JsonObject body, bool withIdentity)
    {
        // Writes into the caller's own object. Assigning by key replaces earlier values, so a body
        // can be used again for a later request.
        body["nonce"] = m_nonce++;
        body["submit_ts"] = 1.0;
        body["api"] = 1;
        body["rt"] = 1.0;
        body["session_ts"] = m_sessionTs;
        if (withIdentity && PlayerId > 0)
        {
            body["player_id"] = PlayerId;
            body["authtoken"] = AuthToken;
        }
        // The body's UTF-8 bytes are its ASCII form (the default encoder escapes everything else), which is what is signed.
        var text = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(body);
        // Kept as one string because the signed digits and the header sent must match.
        var headerNonce = (m_nonce++).ToString(CultureInfo.InvariantCulture);
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.MD5, m_appSecret);
        // Order matters: the HMAC-MD5 runs over the body's bytes, then the nonce's digits, keyed
        // with the app secret and not with SecretKey.
        hmac.AppendData(text);
        hmac.AppendData(Encoding.ASCII.GetBytes(headerNonce));
        var signature = Convert.ToHexStringLower(hmac.GetHashAndReset());
        // Sends the very bytes that were signed; serialising again could break the match. The
        // address is relative, so the HttpClient needs a BaseAddress.
        var request = new HttpRequestMessage(HttpMethod.Post, "api/" + handler) { Content = new ByteArrayContent(text) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "us-ascii" };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("*/*"));
        request.Headers.TryAddWithoutValidation("x-kv-developer", m_devToken);
        request.Headers.TryAddWithoutValidation("x-kv-nonce", headerNonce);
        request.Headers.TryAddWithoutValidation("x-kv-sig", signature);
        return m_http.SendAsync(request);
    }

    /// <summary>Versions high enough that no table is sent back: the load is the transactions, not the tables.</summary>
    public static JsonObject AllTablesCurrent() => new()
    {
        ["economy"] = 1_000_000, ["leveling"] = 1_000_000, ["schedule"] = 1_000_000, ["tweaks"] = 1_000_000,
        ["localisation"] = 1_000_000, ["vehicles"] = 1_000_000, ["season"] = 1_000_000,
    };
}

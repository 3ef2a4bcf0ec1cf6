/*
 * Runs a real server inside the test process and gives tests signed HTTP access to it. StartAsync
 * starts the host and wires its clock and logs; PostAsync, PostBytesAsync and PingAsync build
 * requests that go out through SendAsync and come back as a Reply. The static builders fill in the
 * fields a client sends, and CreateAccountAsync uses them to get the id and token that later calls
 * and sockets need. The host's errors gather in a shared list, which DisposeAsync checks against
 * the texts given to ExpectError, so the check happens only if the test disposes the server.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Hosting;
using Kerbside.LocalServer.Settings;

namespace Kerbside.Server.Tests.Support;

/// <summary>
/// A local server on a free loopback port with an in-memory database, and a client that talks to it the way the
/// game does: JSON bodies, the developer token, a fresh nonce per request and the HMAC-MD5 signature, computed here
/// on its own rather than with the server's code.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Numbers the request headers of this one server; the nonces inside the bodies come from
    /// _bodyNonce.
    /// </summary>
    private int _nonce = 100;

    /// <summary>
    /// The same list the host's ErrorLog callback adds to, so it is read under a lock on the list
    /// itself.
    /// </summary>
    private readonly List<string> _errors;
    /// <summary>
    /// Looked at only on disposal, so a text may be declared before or after the error it covers.
    /// </summary>
    private readonly List<string> _expectedErrors = new();

    private TestServer(LocalServerHost host, ManualClock clock, List<string> log, List<string> errors)
    {
        _errors = errors;
        Host = host;
        Clock = clock;
        LogLines = log;
        Http = new HttpClient { BaseAddress = host.BaseUri, Timeout = TimeSpan.FromSeconds(10) };
    }

    public LocalServerHost Host { get; }
    public ManualClock Clock { get; }
    public HttpClient Http { get; }
    public List<string> LogLines { get; }
    public ServerSettings Settings => Host.Settings;

    public static async Task<TestServer> StartAsync(
        bool testControl = false, string database = ":memory:", ServerSettings? settings = null, string? tables = null, ManualClock? clock = null, bool debugTransactions = true,
        bool starterMail = false, ServerLimits? limits = null)
    {
        // One instance goes to both the host and the TestServer, so advancing Clock in a test
        // moves the server's time.
        clock ??= new ManualClock();
        var log = new List<string>();
        var errors = new List<string>();
        // The host may log from threads other than the test's, so each callback locks the list it
        // adds to. LogLines is that same list: reading it while the server runs calls for the same
        // lock.
        var host = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            DatabasePath = database,
            EnableTestControl = testControl,
            // The tests count and list mail exactly: no starter mail unless a test asks for it.
            StarterMail = starterMail,
            DebugTransactions = debugTransactions,
            Settings = settings,
            TablesFolder = tables,
            Clock = clock,
            Limits = limits ?? ServerLimits.Default,
            Log = line => { lock (log) { log.Add(line); } },
            ErrorLog = line => { lock (errors) { errors.Add(line); } },
        });
        return new TestServer(host, clock, log, errors);
    }

    /// <summary>
    /// The MAC covers the body followed directly by the nonce: body "{}" with nonce "101" signs
    /// "{}101". Its 16 bytes give 32 lower-case hex digits. ASCII encoding turns any other
    /// character into "?", so bodies beyond ASCII go through PostBytesAsync.
    /// </summary>
    public static string Sign(string secret, string body, string nonce)
    {
        var mac = HMACMD5.HashData(Encoding.ASCII.GetBytes(secret), Encoding.ASCII.GetBytes(body + nonce));
        return Convert.ToHexStringLower(mac);
    }

    /// <summary>
    /// Increments before reading, so the first nonce of a server is "101".
    /// </summary>
    public string NextNonce() => (++_nonce).ToString(CultureInfo.InvariantCulture);

    /// <summary>Posts a body signed the way the client signs; the header values can be replaced to forge a request.</summary>
    public async Task<Reply> PostAsync(string handler, string body, string? devToken = null, string? nonce = null, string? signature = null)
    {
        // Settled first, because the header and the signature must carry the same nonce. A nonce
        // passed in is still signed correctly; a wrong signature has to be passed as such.
        nonce ??= NextNonce();
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/" + handler)
        {
            Content = new StringContent(body, Encoding.ASCII, "application/json"),
        };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("*/*"));
        request.Headers.TryAddWithoutValidation("x-kv-developer", devToken ?? Settings.DevToken);
        request.Headers.TryAddWithoutValidation("x-kv-nonce", nonce);
        request.Headers.TryAddWithoutValidation("x-kv-sig", signature ?? Sign(Settings.AppSecret, body, nonce));
        return await SendAsync(request);
    }

    public Task<Reply> PostAsync(string handler, JsonObject body) => PostAsync(handler, body.ToJsonString());

    /// <summary>Posts exact body bytes (which need not be ASCII, nor even UTF-8), signed over those bytes.</summary>
    public async Task<Reply> PostBytesAsync(string handler, byte[] body)
    {
        var nonce = NextNonce();
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/" + handler) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.TryAddWithoutValidation("x-kv-developer", Settings.DevToken);
        request.Headers.TryAddWithoutValidation("x-kv-nonce", nonce);
        // The nonce's bytes are appended to the raw body. Sign takes text, and a detour through
        // text would change bytes that are not ASCII, so the signature would no longer match what
        // is sent.
        var message = body.Concat(Encoding.ASCII.GetBytes(nonce)).ToArray();
        request.Headers.TryAddWithoutValidation("x-kv-sig", Convert.ToHexStringLower(HMACMD5.HashData(Encoding.ASCII.GetBytes(Settings.AppSecret), message)));
        return await SendAsync(request);
    }

    /// <summary>
    /// Posts outside "api/" and without developer token, nonce or signature.
    /// </summary>
    public async Task<Reply> PingAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "ping")
        {
            Content = new StringContent("""{"api":1,"rt":0.5,"session_ts":1700000000.0,"gv":"0.1","lang":"en","platform":"Linux","device_id":"d","sysclock":0.5}""",
                Encoding.ASCII, "application/json"),
        };
        return await SendAsync(request);
    }

    public async Task<Reply> SendAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        // Response and content headers are separate collections in HttpClient; they are merged
        // here into one lookup that ignores case, with repeated values joined by commas. Text and
        // headers are read out before the response is disposed on return, so the Reply stays
        // usable.
        var headers = response.Headers.Concat(response.Content.Headers)
            .ToDictionary(h => h.Key, h => string.Join(",", h.Value), StringComparer.OrdinalIgnoreCase);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), headers);
    }

    /// <summary>
    /// Static, so bodies built for different servers in one test run get different numbers too;
    /// tests may run in parallel, hence the interlocked increment.
    /// </summary>
    private static int _bodyNonce;

    /// <summary>The fields the client adds to every transaction, after the transaction's own; each body gets a nonce of its own, as the client's do.</summary>
    public static JsonObject WithClientFields(JsonObject body, int? playerId = null, string? authToken = null)
    {
        // Writes into the object it was given and returns that same object. A field already there
        // under one of these names, such as "api", is overwritten.
        body["nonce"] = Interlocked.Increment(ref _bodyNonce);
        body["submit_ts"] = 12.5;
        body["sys_submit_ts"] = 1780000000.25;
        body["send_count"] = 1;
        body["api"] = 1;
        body["rt"] = 13.0;
        body["session_ts"] = 1780000000.0;
        // Both are needed: with only an id or only a token, neither field is written and the
        // request is not signed in.
        if (playerId is { } id && authToken is not null)
        {
            body["player_id"] = id;
            body["authtoken"] = authToken;
        }
        body["d_gems"] = 0;
        body["d_cash"] = 0;
        body["ts"] = 1780000001.5;
        body["tsDelta"] = 0.0;
        body["local_ts"] = 1780000001.5;
        return body;
    }

    /// <summary>
    /// Builds a new object per call, because a JsonNode can have only one parent and one shared
    /// instance could not be put into two bodies. The same holds for a dataVersions node passed to
    /// the builders below.
    /// </summary>
    public static JsonObject NoTables() => new()
    {
        ["economy"] = -1, ["leveling"] = -1, ["schedule"] = -1, ["tweaks"] = -1, ["localisation"] = -1,
    };

    public static JsonObject CreateAccountBody(JsonObject? dataVersions = null) => WithClientFields(new JsonObject
    {
        ["device_id"] = "device-1",
        ["platform"] = "Linux",
        ["gv"] = "0.1.0",
        ["lang"] = "en",
        ["device_country"] = "GB",
        ["emu"] = false,
        ["data_versions"] = dataVersions ?? NoTables(),
        ["screen_width"] = 1280,
        ["screen_height"] = 720,
        ["total_ram"] = 8192,
        ["gles_ver"] = 3,
        ["os_version"] = "Linux 6",
    });

    public static JsonObject LoginBody(string secretKey, JsonObject? dataVersions = null, int api = 1)
    {
        var body = WithClientFields(new JsonObject
        {
            ["secretkey"] = secretKey,
            ["device_id"] = "device-1",
            ["platform"] = "Linux",
            ["gv"] = "0.1.0",
            ["lang"] = "en",
            ["device_country"] = "GB",
            ["emu"] = false,
            ["data_versions"] = dataVersions ?? NoTables(),
            ["screen_width"] = 1280,
            ["screen_height"] = 720,
            ["total_ram"] = 8192,
            ["device_model"] = "Desktop",
            ["gles_ver"] = 3,
            ["os_version"] = "Linux 6",
        });
        // Has to come after WithClientFields, which has just written 1 here and would undo an
        // earlier value.
        body["api"] = api;
        return body;
    }

    /// <summary>Creates an account and returns what the client keeps of it.</summary>
    public async Task<(int PlayerId, string AuthToken, string SecretKey)> CreateAccountAsync()
    {
        // The body differs between calls only in its nonce, so a test tells its players apart by
        // the returned ids. Record fails the test here if the answer lacks the token or the secret
        // key.
        var reply = await PostAsync("createAccount", CreateAccountBody());
        var auth = reply.Record("setAuthToken");
        return (auth["player_id"]!.GetValue<int>(), auth["authtoken"]!.GetValue<string>(), reply.Record("setSecretKey")["secretkey"]!.GetValue<string>());
    }

    /// <summary>Declares an error the test provokes on purpose; any other error the server logs fails the test when the server is disposed.</summary>
    public void ExpectError(string containing) => _expectedErrors.Add(containing);

    public async ValueTask DisposeAsync()
    {
        // The host is shut down before the errors are read, so those it logs while stopping count
        // as well.
        Http.Dispose();
        await Host.DisposeAsync();
        string[] unexpected;
        lock (_errors)
        {
            // An error is accepted when it contains any declared text, compared with case. One
            // declaration covers any number of errors, and a declared error that never came does
            // not fail the test.
            unexpected = _errors.Where(e => !_expectedErrors.Any(x => e.Contains(x, StringComparison.Ordinal))).ToArray();
        }
        if (unexpected.Length > 0)
        {
            throw new Xunit.Sdk.XunitException("The server logged errors the test did not declare (TestServer.ExpectError):\n  " + string.Join("\n  ", unexpected));
        }
    }
}

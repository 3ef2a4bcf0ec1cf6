using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kerbside.Engine;
using KV;
using MiniJSON;

namespace Kerbside.Bench;

/// <summary>
/// The cost of the transaction pipeline per request, on the headless host: building, signing and
/// serialising a login request (fields, identity, global data, JSON text, nonce, HMAC-MD5, the HTTP
/// request with its headers), and applying a reply of the login's record plus ten client commands.
/// Each is set beside the obvious alternative for its text work (System.Text.Json).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TransactionBenchmarks
{
    private HeadlessHost? m_host;
    private ServerTransactionController m_controller = null!;
    private Dictionary<string, object?> m_loginBody = new();
    private string m_reply = "";
    private LoginLogic m_replyLogic = null!;

    [GlobalSetup]
    public void Setup()
    {
        ServerConfig.Current = new ServerConfig
        {
            Host = "http://127.0.0.1:9/",
            DevToken = "bench-dev-token",
            AppSecret = "bench-app-secret-0123456789abcdef",
            NtpHost = "",
            InternetCheckUrl = "http://127.0.0.1:9/",
        };
        m_host = new HeadlessHost();
        _ = TaskManager.Instance;
        var root = new SceneObject("Management");
        root.AddComponent<ServerSettings>();
        root.AddComponent<ServerTime>();
        m_controller = root.AddComponent<ServerTransactionController>();
        root.AddComponent<ServerDataBucketController>();
        var server = root.AddComponent<ServerController>();
        server.SetConnectionTestsEnabled(false);
        new SceneObject("PlayerData").AddComponent<PlayerData>();
        m_host.Step(2);
        server.SetAuthToken("{\"player_id\":123456,\"authtoken\":\"0123456789abcdef0123456789abcdef\"}", null);
        server.SetSecretKey("123456.abcdefghijklmnopqrstuvwxyz012345");

        var login = new LoginLogic();
        login.Submit(null);
        m_controller.BuildRequest(login, login.GetRequestData());
        m_controller.ClearTransactions();
        m_loginBody = login.GetRequestData();

        var records = new List<object?>();
        for (int i = 0; i < 10; i++)
        {
            records.Add(new Dictionary<string, object?>
            {
                ["ID"] = "setDataBucket",
                ["data"] = Json.Serialize(new Dictionary<string, object?>
                {
                    ["id"] = "bucket." + i,
                    ["tout"] = -1,
                    ["data"] = new Dictionary<string, object?> { ["level"] = i, ["name"] = "entry " + i, ["score"] = i * 1.5, ["flags"] = new List<object?> { true, false, i } },
                }),
            });
        }
        records.Add(new Dictionary<string, object?> { ["ID"] = "login", ["data"] = "{\"status\":\"SUCCESS\",\"name\":\"Bench\",\"segment\":1,\"bi_stream\":3,\"create_time\":1800000000.0}" });
        m_reply = Json.Serialize(records);
        m_replyLogic = new LoginLogic();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("request")]
    public int Request_Kerbside()
    {
        var login = new LoginLogic();
        login.Submit(null);
        HttpRequest request = m_controller.BuildRequest(login, login.GetRequestData());
        m_controller.ClearTransactions();
        return request.RequestHeaders.Count;
    }

    /// <summary>Only the text work of the same body: System.Text.Json serialisation and the signature.</summary>
    [Benchmark, BenchmarkCategory("request")]
    public int Request_SystemTextJson_SerialiseAndSign()
    {
        string json = JsonSerializer.Serialize(m_loginBody);
        string signature = Convert.ToHexStringLower(HMACMD5.HashData(Encoding.ASCII.GetBytes("bench-app-secret-0123456789abcdef"), Encoding.ASCII.GetBytes(json + "17")));
        return signature.Length + json.Length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("reply")]
    public int Reply_Kerbside()
    {
        var records = (List<object?>)Json.Deserialize(m_reply)!;
        m_controller.ProcessResponse(m_replyLogic, records);
        // The login's record submits the device-performance transaction: dropped again, so the queue stays empty.
        m_controller.ClearTransactions();
        return records.Count;
    }

    /// <summary>Only the parsing of the same reply (the list and each record's data text) with JsonDocument; no handler runs.</summary>
    [Benchmark, BenchmarkCategory("reply")]
    public int Reply_JsonDocument_ParseOnly()
    {
        using JsonDocument document = JsonDocument.Parse(m_reply);
        int count = 0;
        foreach (JsonElement record in document.RootElement.EnumerateArray())
        {
            using JsonDocument data = JsonDocument.Parse(record.GetProperty("data").GetString()!);
            count += data.RootElement.ValueKind == JsonValueKind.Object ? 1 : 0;
        }
        return count;
    }
}

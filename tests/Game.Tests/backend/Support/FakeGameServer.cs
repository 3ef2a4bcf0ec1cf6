using System.Collections.Concurrent;
using System.Globalization;
using MiniJSON;

namespace Kerbside.Game.Tests.Backend.Support;

/// <summary>
/// A scripted game server: "ping" answers OK with the current time, and each "api/&lt;handler&gt;"
/// takes the next scripted answer for that handler (a reply with the handler's own empty record when
/// none is scripted).
/// </summary>
internal sealed class FakeGameServer : IDisposable
{
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Func<FakeRequest, FakeResponse>>> m_script = new();

    public FakeGameServer()
    {
        Http = new FakeHttpServer(Answer);
    }

    public FakeHttpServer Http { get; }

    public string BaseUrl => Http.BaseUrl;

    public static string Now() => ((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds).ToString("0.###", CultureInfo.InvariantCulture);

    public void Script(string handler, Func<FakeRequest, FakeResponse> answer) =>
        m_script.GetOrAdd(handler, _ => new ConcurrentQueue<Func<FakeRequest, FakeResponse>>()).Enqueue(answer);

    public void Script(string handler, FakeResponse answer) => Script(handler, _ => answer);

    public List<FakeRequest> Calls(string handler) => Http.RequestsTo("api/" + handler);

    public static Dictionary<string, object?> Body(FakeRequest request) => (Dictionary<string, object?>)Json.Deserialize(request.BodyText)!;

    /// <summary>A 200 reply of records: (id, data JSON text or null).</summary>
    public static FakeResponse Records(params (string Id, string? Data)[] records) =>
        FakeResponse.Json(Json.Serialize(records.Select(r => (object?)new Dictionary<string, object?> { ["ID"] = r.Id, ["data"] = r.Data }).ToList()),
            200, ("KV-SetServerTime", Now()), ("KV-ExecuteTime", "3"));

    private FakeResponse Answer(FakeRequest request)
    {
        if (request.Path == "ping")
        {
            return FakeResponse.Json("{\"status\":\"OK\",\"api\":1,\"sts\":" + Now() + "}");
        }
        string handler = request.Path.StartsWith("api/", StringComparison.Ordinal) ? request.Path[4..] : request.Path;
        if (m_script.TryGetValue(handler, out var queue) && queue.TryDequeue(out var answer))
        {
            return answer(request);
        }
        return Records((handler, "{}"));
    }

    public void Dispose() => Http.Dispose();
}

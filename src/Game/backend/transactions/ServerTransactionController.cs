using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using MiniJSON;

namespace KV;

/// <summary>
/// Turns submitted transactions into signed HTTP requests to the game server, keeps ORDER_DEPENDENT
/// ones strictly one at a time in submit order, retries once after a network failure, queues the
/// replies and dispatches every reply record to the transaction it answers or to the client-command
/// handler registered for its id. Replies are applied only when the pipeline is idle.
/// </summary>
public class ServerTransactionController : Component
{
    public delegate void TransactionFailedDelegate(TransactionLogic logic, string? response);

    public delegate void AddGlobalTransactionDataDelegate(Dictionary<string, object?> data);

    /// <summary>The status of a transaction that got no usable answer.</summary>
    public const int k_noAnswerStatus = 404;

    public const float k_retryDelay = 5f;

    public const int k_latencySamples = 5;

    private sealed record WaitingTransaction(TransactionLogic m_logic, Dictionary<string, object?> m_data);

    private sealed record Response(TransactionLogic m_logic, List<object?> m_responces);

    /// <summary>One reply record as the wire carries it: its "ID" and its "data" text. A plain record.</summary>
    public sealed record TransactionResponce
    {
        public string id { get; init; } = "";
        public string data { get; init; } = "";
    }

    public sealed class LatencyLog
    {
        public string m_action = "";
        public int m_totalTime;
        public int m_serverTime;
    }

    private static ServerTransactionController? g_instance;
    public static Action<string, string>? g_logMethod;

    public TransactionFailedDelegate? m_transactionFailedEvent;
    private readonly Queue<WaitingTransaction> m_waitingTransactions = new(32);
    private int m_sendCount = 1;
    private RoutineHandle? m_sendRoutine;
    private readonly List<Response> m_queuedResponses = new(16);
    private readonly List<TransactionLogic> m_activeTransactions = new(16);

    /// <summary>The transactions waiting and in flight (for tests and tools).</summary>
    internal List<TransactionLogic> SnapshotQueued() => m_waitingTransactions.Select(w => w.m_logic).Concat(m_activeTransactions).Distinct().ToList();
    private string m_url = "";
    private TransactionLogic? m_currentTransaction;
    public AddGlobalTransactionDataDelegate? m_addGlobalTransactionData;
    private readonly LatencyLog[] m_latencyLogging = new LatencyLog[k_latencySamples];
    private int m_latencyLogCount;
    private float m_resumeTs;
    private bool m_sendingOrderDependent;

    /// <summary>The whole-exchange time-out of every attempt (the HTTP request's default); tests shorten it.</summary>
    internal int m_requestTimeoutMs = 10000;

    private static readonly string[] g_secretFields = ["secretkey", "authtoken"];
    private readonly Dictionary<string, ResponseHandlerFunc> m_responseHandlers = new(64);

    // Replies carry the same few command ids again and again: their lower-case keys are kept rather than made anew
    // for every record (a bounded number of them, whatever a server sends).
    private readonly Dictionary<string, string> m_lowerCaseIds = new(StringComparer.Ordinal);

    // The last command id looked up and its handler (null: none): a reply's records mostly repeat one id, read as
    // one string per reply, so they find their handler without hashing. Forgotten whenever the table changes.
    private string? m_lastCommandId;
    private ResponseHandlerFunc? m_lastCommandHandler;

    public static ServerTransactionController? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated()
    {
        g_instance = this;
        for (int i = 0; i < m_latencyLogging.Length; i++)
        {
            m_latencyLogging[i] = new LatencyLog();
        }
    }

    protected override void OnStart() => StartRoutine(WaitForFirstConnection());

    private IEnumerator WaitForFirstConnection()
    {
        while (true)
        {
            ServerController? server = ServerController.Instance;
            if (server != null && server.IsConnected)
            {
                m_url = server.GetServerURL() + "api/";
                yield break;
            }
            yield return null;
        }
    }

    protected override void OnApplicationPause(bool paused) => m_resumeTs = Time.RealTimeSinceStartup;

    // ---- the client-command table ----

    /// <summary>Stores the handler under the lower-cased id, replacing an earlier one; lost (with an error) when no controller exists.</summary>
    public static void RegisterResponse(string id, ResponseHandlerFunc handler)
    {
        ServerTransactionController? controller = Instance;
        if (controller == null)
        {
            Debug.LogError("No ServerTransactionController");
            return;
        }
        controller.m_responseHandlers[id.ToLowerInvariant()] = handler;
        controller.m_lastCommandId = null;
    }

    /// <summary>Whether a client command of this id (any case) has a handler.</summary>
    internal bool HasResponseHandler(string id) => m_responseHandlers.ContainsKey(id.ToLowerInvariant());

    /// <summary>Removes the entry only while it still holds this very handler (same target, same method).</summary>
    public static void UnregisterResponse(string id, ResponseHandlerFunc handler)
    {
        ServerTransactionController? controller = Instance;
        if (controller == null)
        {
            Debug.LogError("No ServerTransactionController");
            return;
        }
        string key = id.ToLowerInvariant();
        if (controller.m_responseHandlers.TryGetValue(key, out ResponseHandlerFunc? current) && current.Equals(handler))
        {
            controller.m_responseHandlers.Remove(key);
            controller.m_lastCommandId = null;
        }
    }

    public bool HasHandler(string id) => m_responseHandlers.ContainsKey(id.ToLowerInvariant());

    /// <summary>Runs the handler for the lower-cased id; an id without one is ignored. A handler's error reaches the caller.</summary>
    public void ProcessClientCommand(string id, string? data, TransactionLogic? logic)
    {
        ResponseHandlerFunc? handler;
        if (ReferenceEquals(id, m_lastCommandId))
        {
            handler = m_lastCommandHandler;
        }
        else
        {
            m_responseHandlers.TryGetValue(LowerCaseId(id), out handler);
            m_lastCommandId = id;
            m_lastCommandHandler = handler;
        }
        handler?.Invoke(data, logic);
    }

    private string LowerCaseId(string id)
    {
        if (m_lowerCaseIds.TryGetValue(id, out string? lower))
        {
            return lower;
        }
        lower = id.ToLowerInvariant();
        if (m_lowerCaseIds.Count < 256)
        {
            m_lowerCaseIds[id] = lower;
        }
        return lower;
    }

    // ---- subscribers and queries ----

    public void RegisterTransactionFailedHandler(TransactionFailedDelegate callback) => m_transactionFailedEvent += callback;

    public void UnregisterTransactionFailedHandler(TransactionFailedDelegate callback) => m_transactionFailedEvent -= callback;

    public void RemoveAllFailHandlers() => m_transactionFailedEvent = null;

    public bool IsBusy(bool includeNonBlocking = false) =>
        m_waitingTransactions.Count > 0 || m_sendingOrderDependent || m_queuedResponses.Count > 0
        || (includeNonBlocking && m_activeTransactions.Count > 0);

    public bool IsWaitingForResponse(Type type)
    {
        foreach (TransactionLogic logic in m_activeTransactions)
        {
            if (logic.GetType() == type)
            {
                return true;
            }
        }
        return false;
    }

    public bool IsQueueStalled()
    {
        foreach (TransactionLogic logic in m_activeTransactions)
        {
            if (logic.IsQueueStalling())
            {
                return true;
            }
        }
        return false;
    }

    public TransactionLogic? GetCurrentTransaction() => m_currentTransaction;

    /// <summary>The URL transactions are posted to (the server URL and "api/"), empty until the first confirmed connection.</summary>
    public string GetApiUrl() => m_url;

    public IReadOnlyList<LatencyLog> GetLatencySamples() => m_latencyLogging;

    /// <summary>Forgets every queued and in-flight transaction; replies already queued stay and are processed later.</summary>
    public void ClearTransactions()
    {
        if (m_sendRoutine != null)
        {
            StopRoutine(m_sendRoutine);
            m_sendRoutine = null;
        }
        m_activeTransactions.Clear();
        m_waitingTransactions.Clear();
        m_sendingOrderDependent = false;
    }

    /// <summary>Called by <see cref="TransactionLogic.Submit"/>: queues an ORDER_DEPENDENT transaction, sends any other at once.</summary>
    public void SendTransaction(TransactionLogic logic, Dictionary<string, object?> data)
    {
        g_logMethod?.Invoke("ServerTransactionController SendTransaction", logic.GetHandlerID());
        if (logic.IsOrderDependent())
        {
            m_waitingTransactions.Enqueue(new WaitingTransaction(logic, data));
            return;
        }
        StartRoutine(SendRoutine(logic, data));
    }

    // ---- the frame ----

    protected override void OnFrame()
    {
        if (m_url.Length == 0 || IsQueueStalled() || m_sendingOrderDependent)
        {
            return;
        }
        if (m_waitingTransactions.Count > 0)
        {
            WaitingTransaction next = m_waitingTransactions.Dequeue();
            g_logMethod?.Invoke("ServerTransactionController Dequeue", next.m_logic.GetHandlerID());
            m_sendingOrderDependent = true;
            m_sendRoutine = StartRoutine(SendRoutine(next.m_logic, next.m_data));
            return;
        }
        while (m_queuedResponses.Count > 0)
        {
            Response response = m_queuedResponses[0];
            m_queuedResponses.RemoveAt(0);
            try
            {
                ProcessResponse(response.m_logic, response.m_responces);
            }
            catch (Exception e)
            {
                m_currentTransaction = null;
                Debug.LogError("Caught error in processing transaction response=" + response.m_logic.GetHandlerID() + " error=" + e);
                // A reply that cannot be applied must not leave its transaction waiting for ever:
                // it fails, and the failure path reboots the player.
                response.m_logic.Failed(k_noAnswerStatus);
                DoTransactionFailed(response.m_logic, null);
            }
        }
    }

    private IEnumerator SendRoutine(TransactionLogic logic, Dictionary<string, object?> body)
    {
        m_activeTransactions.Add(logic);
        Assert.Test(!body.ContainsKey("ts"), "ts already set in Transaction " + logic.GetHandlerID());
        int tries = 0;
        HttpRequest? usable = null;
        double packetSendTS = 0;
        double packetRecvTS = 0;
        while (usable == null && tries < 2)
        {
            tries++;
            while (ServerController.Instance is not { IsConnected: true })
            {
                yield return null;
            }
            if (logic.IsOrderDependent())
            {
                body["send_count"] = m_sendCount++;
            }
            packetSendTS = Time.RealTimeSinceStartup;
            HttpRequest request = BuildRequest(logic, body);
            AnalyticsTracker.Instance?.LogUserPathEvent("transaction_sent", p => p["action"] = logic.GetHandlerID(), false);
            request.Send();
            while (!request.isDone)
            {
                yield return null;
            }
            g_logMethod?.Invoke("ServerTransactionController request done", logic.GetHandlerID());
            AnalyticsTracker.Instance?.LogUserPathEvent("transaction_received", p =>
            {
                p["action"] = logic.GetHandlerID();
                p["status"] = request.error != null ? -1 : request.status;
            }, false);
            packetRecvTS = Time.RealTimeSinceStartup;
            bool transportOrServerError = request.error != null && request.status != 400 && request.status != 401;
            if (transportOrServerError || request.Text.Length == 0)
            {
                yield return RetryWait();
                continue;
            }
            usable = request;
        }
        Finish(logic, usable, packetSendTS, packetRecvTS);
    }

    /// <summary>Builds one signed attempt: the per-attempt fields, the JSON text and the seven headers.</summary>
    public HttpRequest BuildRequest(TransactionLogic logic, Dictionary<string, object?> body)
    {
        ServerController.Instance?.AddServerData(body);
        m_addGlobalTransactionData?.Invoke(body);
        body["ts"] = ServerTime.GetCurrentTimeInSecondsUnsafe();
        body["tsDelta"] = ServerTime.g_serverDelta.Value;
        body["local_ts"] = ServerTime.GetSystemClockCurrentLocalTime();
        // The body's text is ASCII: its bytes go on the wire and into the signature as they are.
        byte[] json = Json.SerializeToUtf8Bytes(body);
        string nonce = Nonce.GetNonce().ToString(CultureInfo.InvariantCulture);
        if (g_logMethod != null)
        {
            g_logMethod("ServerTransactionController create request", Redacted(body));
        }
        var request = new HttpRequest(m_url + logic.GetHandlerID(), json, "POST")
        {
            connectTimeout = m_requestTimeoutMs,
        };
        request.AddHeader("accept-encoding", "zlib");
        request.AddHeader("accept", "*/*");
        request.AddHeader("content-type", "application/json");
        request.AddHeader("content-length", json.Length.ToString(CultureInfo.InvariantCulture));
        request.AddHeader("x-kv-developer", ServerSettings.DevToken);
        request.AddHeader("x-kv-nonce", nonce);
        request.AddHeader("x-kv-sig", Sign(ServerSettings.AppSecret, json, nonce));
        request.EnableTestLogging = g_logMethod != null;
        return request;
    }

    /// <summary>The body's JSON text for a diagnostic hook, with the account secret key and the auth token masked.</summary>
    public static string Redacted(Dictionary<string, object?> body)
    {
        var copy = new Dictionary<string, object?>(body);
        foreach (string field in g_secretFields)
        {
            if (copy.ContainsKey(field))
            {
                copy[field] = "***";
            }
        }
        return Json.Serialize(copy);
    }

    /// <summary>The reply's JSON text for a diagnostic hook, with the data of the identity commands masked.</summary>
    public static string RedactedReply(List<object?> records)
    {
        var copy = new List<object?>(records.Count);
        foreach (object? element in records)
        {
            if (element is Dictionary<string, object?> record && record.TryGetValue("ID", out object? id) && id is string name
                && (name.Equals("setSecretKey", StringComparison.OrdinalIgnoreCase) || name.Equals("setAuthToken", StringComparison.OrdinalIgnoreCase)))
            {
                copy.Add(new Dictionary<string, object?>(record) { ["data"] = "***" });
            }
            else
            {
                copy.Add(element);
            }
        }
        return Json.Serialize(copy);
    }

    /// <summary>"x-kv-sig": the lower-case hex HMAC-MD5 of the body text followed by the header nonce's digits.</summary>
    public static string Sign(string appSecret, string json, string nonce) => hmac.MD5(appSecret, json + nonce);

    /// <summary>The same signature of a body given as its ASCII bytes.</summary>
    public static string Sign(string appSecret, ReadOnlySpan<byte> json, string nonce) => hmac.MD5(appSecret, json, nonce);

    private IEnumerator RetryWait()
    {
        float earliest = Time.RealTimeSinceStartup + k_retryDelay;
        ServerController.Instance?.TestConnection();
        while (ServerController.Instance is not { IsConnected: true })
        {
            yield return null;
        }
        while (ServerTime.Instance is not { IsSynced: true })
        {
            yield return null;
        }
        while (Time.RealTimeSinceStartup < earliest)
        {
            yield return null;
        }
    }

    private void Finish(TransactionLogic logic, HttpRequest? request, double packetSendTS, double packetRecvTS)
    {
        if (logic.IsOrderDependent())
        {
            m_sendingOrderDependent = false;
            m_sendRoutine = null;
        }
        m_activeTransactions.Remove(logic);
        if (request == null)
        {
            logic.Failed(k_noAnswerStatus);
            DoTransactionFailed(logic, null);
            return;
        }
        if (request.status != 200)
        {
            logic.Failed(request.status);
            DoTransactionFailed(logic, request.Text);
            return;
        }
        string text = request.Text;
        if (Json.Deserialize(text) is not List<object?> records)
        {
            // A 200 that is not a list of records answers nothing: fail it rather than leave it waiting for ever.
            Debug.LogError("ServerTransactionController: reply to " + logic.GetHandlerID() + " is not a JSON list of records");
            logic.Failed(k_noAnswerStatus);
            DoTransactionFailed(logic, text);
            return;
        }
        m_queuedResponses.Add(new Response(logic, records));
        if (g_logMethod != null)
        {
            g_logMethod("ServerTransactionController serialised", RedactedReply(records));
        }
        string? serverTime = request.GetResponseHeader("KV-SetServerTime");
        if (serverTime != null && double.TryParse(serverTime, NumberStyles.Float, CultureInfo.InvariantCulture, out double stamp))
        {
            ServerTime.Instance?.SetServerTimestamp(stamp, request.SendTS, request.RecvTS, logic.GetHandlerID());
        }
        TakeLatencySample(logic, request, packetSendTS, packetRecvTS);
    }

    private void TakeLatencySample(TransactionLogic logic, HttpRequest request, double packetSendTS, double packetRecvTS)
    {
        AnalyticsTracker? tracker = AnalyticsTracker.Instance;
        string? executeTime = request.GetResponseHeader("KV-ExecuteTime");
        if (tracker == null || packetSendTS <= m_resumeTs || executeTime == null
            || !int.TryParse(executeTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out int serverMs))
        {
            return;
        }
        LatencyLog sample = m_latencyLogging[m_latencyLogCount];
        sample.m_action = logic.GetHandlerID();
        sample.m_totalTime = (int)((packetRecvTS - packetSendTS) * 1000.0);
        sample.m_serverTime = serverMs;
        if (sample.m_totalTime < 1)
        {
            return;
        }
        m_latencyLogCount++;
        if (m_latencyLogCount < k_latencySamples)
        {
            return;
        }
        m_latencyLogCount = 0;
        var parameters = new Dictionary<string, object?>(tracker.GetParamsDictionary());
        AddLatencyStats(parameters, m_latencyLogging);
        tracker.LogEvent("latency_stats", parameters);
    }

    /// <summary>The "latency_stats" figures of a full set of samples.</summary>
    public static void AddLatencyStats(Dictionary<string, object?> parameters, IReadOnlyList<LatencyLog> samples)
    {
        LatencyLog maxTotal = samples[0];
        LatencyLog? maxServer = null;
        long sumTotal = 0;
        long sumTrip = 0;
        long sumServer = 0;
        foreach (LatencyLog sample in samples)
        {
            if (sample.m_totalTime > maxTotal.m_totalTime)
            {
                maxTotal = sample;
            }
            if (sample.m_serverTime > 0 && (maxServer == null || sample.m_serverTime > maxServer.m_serverTime))
            {
                maxServer = sample;
            }
            sumTotal += sample.m_totalTime;
            sumTrip += sample.m_totalTime - sample.m_serverTime;
            sumServer += sample.m_serverTime;
        }
        parameters["max_total_action"] = maxTotal.m_action;
        parameters["max_total"] = (float)maxTotal.m_totalTime;
        parameters["max_server_action"] = maxServer?.m_action ?? "";
        parameters["max_server"] = (float)(maxServer?.m_serverTime ?? 0);
        parameters["average_total"] = (int)(sumTotal / samples.Count);
        parameters["average_trip"] = (int)(sumTrip / samples.Count);
        parameters["average_server"] = (int)(sumServer / samples.Count);
    }

    /// <summary>Applies one reply: the transaction's own records to it, every other record to the client-command table.</summary>
    public void ProcessResponse(TransactionLogic logic, List<object?> records)
    {
        m_currentTransaction = logic;
        string handlerId = logic.GetHandlerID();
        foreach (object? element in records)
        {
            if (element is not Dictionary<string, object?> record)
            {
                throw new FormatException("reply record is not a JSON object");
            }
            // A record holds its two members: one look at each entry finds them without hashing the names.
            object? idValue = null;
            object? dataValue = null;
            bool hasData = false;
            foreach (KeyValuePair<string, object?> member in record)
            {
                if (member.Key == "ID")
                {
                    idValue = member.Value;
                }
                else if (member.Key == "data")
                {
                    dataValue = member.Value;
                    hasData = true;
                }
            }
            if (idValue is not string id)
            {
                throw new FormatException("reply record has no text \"ID\"");
            }
            if (!hasData || (dataValue != null && dataValue is not string))
            {
                throw new FormatException("reply record " + id + " has no text \"data\"");
            }
            string? data = (string?)dataValue;
            if (id == handlerId && logic.Respond(data))
            {
                continue;
            }
            ProcessClientCommand(id, data, logic);
        }
        // Answered even without a record of its own: the server took it.
        logic.MarkAnswered();
        logic.SendCallback();
        m_currentTransaction = null;
    }

    private void DoTransactionFailed(TransactionLogic logic, string? response)
    {
        ClearTransactions();
        if (logic.GetStatusCode() == 401)
        {
            ServerController.Instance?.ClearAuthToken();
        }
        m_transactionFailedEvent?.Invoke(logic, response);
    }
}

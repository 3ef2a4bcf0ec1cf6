using Kerbside.Engine;
using Kerbside.Engine.Net;
using MiniJSON;

namespace KV;

/// <summary>
/// The one socket.io connection to a socket server: discovery through "findSocketServerLogic", connection
/// to each URL in turn with back-off, the "authenticated" handshake, and the route handlers and emits of
/// everything else in multiplayer. Lives for the whole run; all of it runs on the main thread.
/// </summary>
public class ClientSocketController : SingletonBehaviour<ClientSocketController>
{
    public enum eState
    {
        DISCONNECTED = 0,
        DISCOVERING = 1,
        CONNECTING = 2,
        CONNECTED = 3,
    }

    /// <summary>A raw route handler: the event's parsed JSON value (dictionary, list, text, number or null).</summary>
    public delegate void SocketEventHandler(object? data);

    /// <summary>A route or acknowledgement handler of dictionaries: null when the value is not one.</summary>
    public delegate void SocketDictHandler(Dictionary<string, object?>? data);

    /// <summary>A route or acknowledgement handler of lists: null when the value is not one.</summary>
    public delegate void SocketListHandler(List<object?>? data);

    /// <summary>An acknowledgement handler that reads the first acknowledged dictionary.</summary>
    public delegate void SocketReaderHandler(DictReader reader);

    public const float k_initialRetryTime = 5f;
    public const float k_retryTimeStep = 10f;
    public const float k_maxRetryTime = 120f;

    /// <summary>Incoming event payloads longer than this (characters of JSON) are logged and skipped.</summary>
    public const int k_maxEventChars = 256 * 1024;

    /// <summary>Makes the socket client; tests put a scripted one here.</summary>
    public static Func<ISocketConnection> g_socketFactory = () => new SocketIoConnection();

    /// <summary>
    /// Ping interval handed to the socket client, seconds. Under Engine.IO 4 the server's handshake sets the
    /// interval and the client answers its pings, so this is the value the local server is asked to use.
    /// </summary>
    public int m_heartbeatInterval = 30;

    public int m_maxRetriesPerServer = 2;

    public bool IsMaintainConnection { get; set; }

    public float TimeDisconnected { get; private set; }

    public int NumConnectionAttempts { get; private set; }

    public bool IsAuthenticated { get; private set; }

    private int m_state;
    private eState m_lastState;
    private ISocketConnection m_socket = null!;
    private readonly List<string> m_socketUrls = new(8);
    private readonly List<ISocketHandler> m_handlers = new();

    // One adapter per event name is registered with the socket client; it parses the payload once and hands it to the route's handlers.
    private readonly Dictionary<string, List<Delegate>> m_wrappedHandlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<string?>> m_eventAdapters = new(StringComparer.Ordinal);

    private float m_connectionFailedTime = -1000f;
    private int m_currentServer;
    private int m_retries;
    private float m_connectRetryTime = k_initialRetryTime;
    private ServerController? m_serverController;

    // "authenticated" can arrive with "open" in one dispatch: listeners hear it after their OnConnected.
    private bool m_authenticatedUnannounced;

    public Dictionary<string, object?> ServerData { get; } = new();

    public eState State => (eState)Volatile.Read(ref m_state);

    /// <summary>The URL being tried (the discovery list's entry, before the query fields are added).</summary>
    public string? Url => m_currentServer >= 0 && m_currentServer < m_socketUrls.Count ? m_socketUrls[m_currentServer] : null;

    /// <summary>The discovered socket server URLs.</summary>
    public IReadOnlyList<string> SocketUrls => m_socketUrls;

    /// <summary>The current wait after a failure before the next attempt, seconds.</summary>
    public float ConnectRetryTime => m_connectRetryTime;

    /// <summary>Full passes over the URL list that failed since the last discovery or reset.</summary>
    public int Retries => m_retries;

    private void SetState(eState state) => Volatile.Write(ref m_state, (int)state);

    protected override void OnCreated()
    {
        base.OnCreated();
        m_socket = g_socketFactory();
        RegisterRoute(SocketEvents.Open, (SocketEventHandler)OnSocketOpen);
        RegisterRoute(SocketEvents.Error, (SocketEventHandler)OnSocketError);
        RegisterRoute(SocketEvents.Close, (SocketEventHandler)OnSocketClose);
        RegisterRoute("authenticated", (SocketEventHandler)OnAuthenticatedEvent);
        RegisterRoute("clear_connection", (SocketEventHandler)OnClearConnection);
        RegisterRoute("action", (SocketEventHandler)OnAction);
    }

    protected override void OnDestroyed()
    {
        m_serverController?.UnregisterStateChangedCallback(ServerConnectionStateChanged);
        m_socket.Dispose();
    }

    protected override void OnFrame()
    {
        FindServerController();
        // The step runs before this frame's events, so a state an event sets is seen as a change by the next step.
        UpdateStateMachine();
        m_socket.DispatchEvents();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && State != eState.DISCONNECTED)
        {
            // The close goes out on the socket client's own threads, so the frame need not wait for it.
            m_socket.Close();
            SetState(eState.DISCONNECTED);
            IsAuthenticated = false;
        }
    }

    private void FindServerController()
    {
        if (m_serverController.IsAlive())
        {
            return;
        }
        m_serverController = ServerController.Instance;
        m_serverController?.RegisterStateChangedCallback(ServerConnectionStateChanged);
    }

    public void Connect(bool refreshUrls)
    {
        IsMaintainConnection = true;
        if (State != eState.DISCONNECTED)
        {
            return;
        }
        if (!refreshUrls && m_socketUrls.Count > 0)
        {
            return;
        }
        SetState(eState.DISCOVERING);
        m_socketUrls.Clear();
        m_retries = 0;
        new FindSocketServerLogic(ServerData).Submit(DiscoverCallback);
    }

    public void Disconnect()
    {
        IsMaintainConnection = false;
        SetState(eState.DISCONNECTED);
        m_socket.Close();
    }

    private void DiscoverCallback(TransactionLogic logic)
    {
        if (State != eState.DISCOVERING)
        {
            return;
        }
        SetState(eState.DISCONNECTED);
        m_lastState = eState.DISCONNECTED;
        IsAuthenticated = false;
        if (logic.HasSucceded() && logic is FindSocketServerLogic discovery)
        {
            m_socketUrls.Clear();
            m_socketUrls.AddRange(discovery.GetUrls());
            discovery.GetServerData(ServerData);
            m_currentServer = 0;
        }
        else
        {
            m_connectionFailedTime = Time.RealTimeSinceStartup;
        }
    }

    private void ServerConnectionStateChanged(ServerController.eConnectivityState state, DictReader? response)
    {
        if (state == ServerController.eConnectivityState.CONNECTED)
        {
            m_currentServer = 0;
            m_retries = 0;
            m_connectRetryTime = k_initialRetryTime;
            m_connectionFailedTime = Time.RealTimeSinceStartup;
        }
        SetState(eState.DISCONNECTED);
    }

    private void UpdateStateMachine()
    {
        eState state = State;
        if (state == eState.CONNECTED && !m_socket.IsConnected)
        {
            Debug.LogError("Socket has disconnected without our knowledge");
            SetState(eState.DISCONNECTED);
            IsAuthenticated = false;
            state = eState.DISCONNECTED;
        }

        eState left = m_lastState;
        bool changed = state != left;
        m_lastState = state;

        if (changed && state == eState.DISCONNECTED)
        {
            m_connectionFailedTime = Time.RealTimeSinceStartup;
            m_authenticatedUnannounced = false;
            m_socket.Close();
            foreach (ISocketHandler handler in m_handlers.ToArray())
            {
                handler.OnDisconnected();
            }
            IsAuthenticated = false;
            if (left == eState.CONNECTING)
            {
                m_currentServer++;
                if (m_currentServer < m_socketUrls.Count)
                {
                    return;
                }
                m_currentServer = 0;
                m_retries++;
                if (m_retries > m_maxRetriesPerServer)
                {
                    m_socketUrls.Clear();
                    m_connectRetryTime = Math.Min(m_connectRetryTime + k_retryTimeStep, k_maxRetryTime);
                }
            }
            else if (left == eState.CONNECTED)
            {
                m_currentServer = 0;
                m_retries = 0;
                m_connectRetryTime = k_initialRetryTime;
            }
            return;
        }

        if (changed && state == eState.CONNECTED)
        {
            TimeDisconnected = 0f;
            foreach (ISocketHandler handler in m_handlers.ToArray())
            {
                handler.OnConnected();
            }
            if (m_authenticatedUnannounced && IsAuthenticated)
            {
                AnnounceAuthenticated();
            }
            m_authenticatedUnannounced = false;
        }

        if (state == eState.DISCONNECTED && IsMaintainConnection && BackendReady()
            && Time.RealTimeSinceStartup - m_connectionFailedTime > m_connectRetryTime)
        {
            if (m_currentServer < m_socketUrls.Count)
            {
                StartConnection(m_socketUrls[m_currentServer]);
            }
            else
            {
                Connect(true);
            }
        }

        if (NumConnectionAttempts > 0 && State != eState.CONNECTED)
        {
            TimeDisconnected += Time.UnscaledDeltaTime;
        }
    }

    private bool BackendReady()
    {
        ServerController? server = m_serverController.IsAlive() ? m_serverController : null;
        return server != null && server.IsConnected && server.HasAuth;
    }

    private void StartConnection(string entry)
    {
        ServerController server = m_serverController!;
        SetState(eState.CONNECTING);
        NumConnectionAttempts++;
        string url = BuildConnectionUrl(entry, server.GetServerURL(), server.GetPlayerId(), server.GetAuthToken(), Locale.GetLanguageRaw());
        try
        {
            m_socket.Connect(url);
        }
        catch (ArgumentException e)
        {
            // A URL the socket client cannot use counts as a failed attempt at it, so the next one is tried.
            Debug.LogError("ClientSocketController: cannot connect to \"" + entry + "\": " + e.Message);
            SetState(eState.DISCONNECTED);
            m_lastState = eState.CONNECTING;
        }
    }

    /// <summary>
    /// The connection URL: the discovered entry followed by "player_id", "authtoken" and "lang". Each value is
    /// escaped, so a token or a stored language override cannot add fields of its own. An entry that is a path
    /// alone ("/socket.io/?...") names a socket server beside the game server, on its host and port.
    /// </summary>
    public static string BuildConnectionUrl(string entry, string serverUrl, int playerId, string authToken, string language)
    {
        string baseUrl = entry;
        if (entry.StartsWith('/') && Uri.TryCreate(serverUrl, UriKind.Absolute, out Uri? server))
        {
            baseUrl = server.GetLeftPart(UriPartial.Authority) + entry;
        }
        string separator = baseUrl.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        return baseUrl + separator + "player_id=" + Uri.EscapeDataString(playerId.ToString(System.Globalization.CultureInfo.InvariantCulture))
            + "&authtoken=" + Uri.EscapeDataString(authToken ?? "")
            + "&lang=" + Uri.EscapeDataString(language ?? "");
    }

    public void Register(ISocketHandler listener)
    {
        if (State == eState.CONNECTED)
        {
            listener.OnConnected();
            if (IsAuthenticated)
            {
                listener.OnAuthenticated();
            }
        }
        if (!m_handlers.Contains(listener))
        {
            m_handlers.Add(listener);
        }
    }

    public void Unregister(ISocketHandler listener) => m_handlers.Remove(listener);

    public void RegisterRoute(string route, SocketEventHandler handler) => AddRouteHandler(route, handler);

    public void RegisterRoute(string route, SocketDictHandler handler) => AddRouteHandler(route, handler);

    public void RegisterRoute(string route, SocketListHandler handler) => AddRouteHandler(route, handler);

    public void UnregisterRoute(string route, SocketEventHandler handler) => RemoveRouteHandler(route, handler);

    public void UnregisterRoute(string route, SocketDictHandler handler) => RemoveRouteHandler(route, handler);

    public void UnregisterRoute(string route, SocketListHandler handler) => RemoveRouteHandler(route, handler);

    /// <summary>Whether any handler is registered for the route (event name).</summary>
    public bool HasRoute(string route) => m_wrappedHandlers.TryGetValue(route, out List<Delegate>? list) && list.Count > 0;

    private void AddRouteHandler(string route, Delegate handler)
    {
        if (!m_wrappedHandlers.TryGetValue(route, out List<Delegate>? list))
        {
            list = new List<Delegate>(2);
            m_wrappedHandlers[route] = list;
            Action<string?> adapter = json => Dispatch(route, json);
            m_eventAdapters[route] = adapter;
            m_socket.On(route, adapter);
        }
        // Delegates are equal when they call the same method on the same object: a second registration replaces the first.
        list.Remove(handler);
        list.Add(handler);
    }

    private void RemoveRouteHandler(string route, Delegate handler)
    {
        if (!m_wrappedHandlers.TryGetValue(route, out List<Delegate>? list) || !list.Remove(handler) || list.Count > 0)
        {
            return;
        }
        m_wrappedHandlers.Remove(route);
        if (m_eventAdapters.Remove(route, out Action<string?>? adapter))
        {
            m_socket.Off(route, adapter);
        }
    }

    private void Dispatch(string route, string? json)
    {
        if (!m_wrappedHandlers.TryGetValue(route, out List<Delegate>? list) || list.Count == 0)
        {
            return;
        }
        if (json != null && json.Length > k_maxEventChars)
        {
            Debug.LogError("ClientSocketController: \"" + route + "\" message of " + json.Length + " characters skipped (over " + k_maxEventChars + ")");
            return;
        }
        object? data = json == null ? null : Json.Deserialize(json);
        if (data == null && json != null && json.Trim() != "null")
        {
            Debug.LogError("ClientSocketController: \"" + route + "\" message is not JSON, skipped");
            return;
        }
        foreach (Delegate handler in list.ToArray())
        {
            try
            {
                switch (handler)
                {
                    case SocketEventHandler raw:
                        raw(data);
                        break;
                    case SocketDictHandler dict:
                        dict(data as Dictionary<string, object?>);
                        break;
                    case SocketListHandler items:
                        items(data as List<object?>);
                        break;
                }
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or KeyNotFoundException or ArgumentException or NullReferenceException)
            {
                // A message of the wrong shape must not stop the other handlers or the frame.
                Debug.LogError("ClientSocketController: \"" + route + "\" message could not be handled: " + e.Message);
            }
        }
    }

    public void Emit(string route, Dictionary<string, object?> data)
    {
        AssertConnected();
        m_socket.Emit(route, Json.Serialize(data));
    }

    public void Emit(string route, Dictionary<string, object?> data, SocketListHandler ack)
    {
        AssertConnected();
        m_socket.Emit(route, Json.Serialize(data), values => ack(ParseAck(values)));
    }

    public void Emit(string route, Dictionary<string, object?> data, SocketDictHandler ack)
    {
        AssertConnected();
        m_socket.Emit(route, Json.Serialize(data), values => ack(FirstDictionary(ParseAck(values))));
    }

    public void Emit(string route, Dictionary<string, object?> data, SocketReaderHandler ack)
    {
        AssertConnected();
        m_socket.Emit(route, Json.Serialize(data), values => ack(new DictReader(FirstDictionary(ParseAck(values)))));
    }

    private void AssertConnected()
    {
        eState state = State;
        Assert.Test(state == eState.CONNECTED, "Trying to emit while not connected. State=" + state);
    }

    // Text from the socket goes into the log clipped and printable only.
    private static string Printable(string text)
    {
        var kept = new System.Text.StringBuilder(Math.Min(text.Length, 64));
        foreach (char c in text)
        {
            if (kept.Length == 64)
            {
                break;
            }
            kept.Append(c is >= ' ' and <= '~' ? c : '?');
        }
        return kept.ToString();
    }

    private static List<object?> ParseAck(IReadOnlyList<string> values)
    {
        var list = new List<object?>(values.Count);
        foreach (string value in values)
        {
            list.Add(value.Length > k_maxEventChars ? null : Json.Deserialize(value));
        }
        return list;
    }

    private static Dictionary<string, object?>? FirstDictionary(List<object?> values) =>
        values.Count == 0 ? new Dictionary<string, object?>() : values[0] as Dictionary<string, object?>;

    private void OnSocketOpen(object? data)
    {
        if (State == eState.CONNECTING)
        {
            SetState(eState.CONNECTED);
        }
    }

    private void OnSocketError(object? data)
    {
        if (State == eState.CONNECTING)
        {
            SetState(eState.DISCONNECTED);
            IsAuthenticated = false;
        }
    }

    private void OnSocketClose(object? data)
    {
        m_socketUrls.Clear();
        SetState(eState.DISCONNECTED);
        IsAuthenticated = false;
    }

    private void OnAuthenticatedEvent(object? data)
    {
        IsAuthenticated = true;
        if (State == eState.CONNECTED && m_lastState != eState.CONNECTED)
        {
            m_authenticatedUnannounced = true;
            return;
        }
        AnnounceAuthenticated();
    }

    private void AnnounceAuthenticated()
    {
        foreach (ISocketHandler handler in m_handlers.ToArray())
        {
            handler.OnAuthenticated();
        }
    }

    private void OnClearConnection(object? data)
    {
        IsAuthenticated = false;
        m_socketUrls.Clear();
        SetState(eState.DISCONNECTED);
        m_socket.Close();
    }

    private void OnAction(object? data)
    {
        if (data is not Dictionary<string, object?> table)
        {
            Debug.LogError("null data in socket triggered action");
            return;
        }
        if (!table.TryGetValue("action_id", out object? idValue) || idValue is not string actionId)
        {
            return;
        }
        if (!SocketActionAllowList.IsAllowed(actionId))
        {
            Debug.LogError("ClientSocketController: socket action \"" + Printable(actionId) + "\" refused: not a command a socket message may run");
            return;
        }
        ServerTransactionController? commands = ServerTransactionController.Instance;
        if (commands != null && commands.HasHandler(actionId))
        {
            commands.ProcessClientCommand(actionId, table.TryGetValue("data", out object? text) ? text as string : null, null);
        }
    }
}

using Kerbside.Engine;
using Kerbside.Game.Tests.Backend.Support;
using KV;
using MiniJSON;

namespace Kerbside.Game.Tests.Multiplayer.Support;

/// <summary>
/// A logged-in backend (a scripted game server on loopback) with the socket manager on a scripted socket:
/// discovery goes over real HTTP, the socket is the test's to drive. Frames are 0.1 s of virtual time.
/// </summary>
internal sealed class SocketScene : IDisposable
{
    public const int k_playerId = 7;
    public const string k_authToken = "tok+en/=";

    private readonly Func<Kerbside.Engine.Net.ISocketConnection> m_previousFactory;

    public SocketScene(bool loggedIn = true)
    {
        Server = new FakeGameServer();
        Scene = new BackendScene(BackendScene.Config(Server.BaseUrl), frameTime: 0.1f);
        Xunit.Assert.True(Scene.Pump(() => Scene.Controller.IsConnected), "the backend never answered its ping");
        if (loggedIn)
        {
            Scene.Controller.SetAuthToken("{\"player_id\":" + k_playerId + ",\"authtoken\":\"" + k_authToken + "\"}", null);
        }
        m_previousFactory = ClientSocketController.g_socketFactory;
        ClientSocketController.g_socketFactory = () => Socket;
        Sockets = new SceneObject("Management").AddComponent<ClientSocketController>();
    }

    public FakeGameServer Server { get; }

    public BackendScene Scene { get; }

    public ScriptedSocket Socket { get; } = new();

    public ClientSocketController Sockets { get; }

    public HeadlessHost Host => Scene.Host;

    public static float Now => Time.RealTimeSinceStartup;

    /// <summary>The next discovery answers these URLs (and a "room_id").</summary>
    public void ScriptDiscovery(params string[] urls) =>
        Server.Script("findSocketServerLogic", FakeGameServer.Records(("findSocketServerLogic",
            Json.Serialize(new Dictionary<string, object?> { ["urls"] = urls.Cast<object?>().ToList(), ["server_data"] = new Dictionary<string, object?> { ["room_id"] = "r1" } }))));

    public bool Pump(Func<bool> condition) => Scene.Pump(condition);

    /// <summary>Discovers the given URLs, opens the first and authenticates.</summary>
    public void ConnectAndAuthenticate(params string[] urls)
    {
        ScriptDiscovery(urls.Length == 0 ? ["ws://sockets.test/socket.io/?EIO=4&transport=websocket"] : urls);
        Sockets.Connect(true);
        int before = Socket.Connects.Count;
        Xunit.Assert.True(Pump(() => Socket.Connects.Count > before), "no connection attempt");
        Socket.Raise("open");
        Socket.Raise("authenticated", "{\"player_id\":7}");
        Xunit.Assert.True(Pump(() => Sockets.IsAuthenticated && Sockets.State == ClientSocketController.eState.CONNECTED));
        // The state machine's next step tells the listeners.
        Host.Step();
    }

    public void Dispose()
    {
        ClientSocketController.g_socketFactory = m_previousFactory;
        Scene.Dispose();
        Server.Dispose();
    }
}

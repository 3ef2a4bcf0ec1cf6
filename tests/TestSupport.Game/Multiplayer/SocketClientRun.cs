using System.Numerics;
using Kerbside.Engine;
using KV;

namespace Kerbside.TestSupport.Game.Multiplayer;

/// <summary>
/// One headless client that logs in to a real backend, keeps its socket connection through the socket manager
/// (the engine's socket.io client) and replicates one car on "vehicles": the two-player runs use it in-process
/// and in the peer processes.
/// </summary>
public sealed class SocketClientRun : IDisposable
{
    private readonly BackendScene m_scene;

    /// <param name="window">The window to draw in; null runs headless.</param>
    public SocketClientRun(ServerConfig config, WindowHost? window = null)
    {
        m_scene = new BackendScene(config, frameTime: 0.05f, rootName: "Management", window: window);
        Sockets = m_scene.Root.AddComponent<ClientSocketController>();
        Clock = m_scene.Root.AddComponent<NetTime>();
    }

    public BackendScene Scene => m_scene;

    public ClientSocketController Sockets { get; }

    public NetTime Clock { get; }

    public PeerCarManager? Cars { get; private set; }

    public PeerCar? MyCar { get; private set; }

    public int PlayerId => m_scene.Controller.GetPlayerId();

    public bool Pump(Func<bool> condition, double wallSeconds = 30) => m_scene.Pump(condition, wallSeconds);

    /// <summary>The vehicle id of the first car the server says the player owns; -1 before an account's roster arrives.</summary>
    public int OwnCarId { get; private set; } = -1;

    /// <summary>Creates an account (the backend pushes the auth token and the player's cars); false when that did not happen in time.</summary>
    public bool CreateAccount()
    {
        if (!Pump(() => m_scene.Controller.IsConnected))
        {
            return false;
        }
        // A run with a profile reads its cars into it; one without reads the roster here.
        bool profile = PlayerData.Instance != null;
        if (!profile)
        {
            ServerTransactionController.RegisterResponse("setPlayerVehicles", ReadRoster);
        }
        var account = new CreateAccountLogic();
        account.Submit(null);
        bool created = Pump(() => account.IsFinished() && m_scene.Controller.HasAuth) && account.HasSucceded();
        if (!profile)
        {
            ServerTransactionController.UnregisterResponse("setPlayerVehicles", ReadRoster);
        }
        else if (PlayerData.GetVehicleRoster()?.Vehicles is { Count: > 0 } cars)
        {
            OwnCarId = cars.Keys.Min();
        }
        return created;
    }

    private void ReadRoster(string? json, TransactionLogic? logic)
    {
        using var roster = System.Text.Json.JsonDocument.Parse(json ?? "{}");
        if (roster.RootElement.TryGetProperty("vehicles", out var cars) && cars.GetArrayLength() > 0)
        {
            OwnCarId = cars[0].GetProperty("vehicle_id").GetInt32();
        }
    }

    /// <summary>Discovers and connects the socket, then waits for "authenticated".</summary>
    public bool ConnectSocket(double wallSeconds = 30)
    {
        Sockets.Connect(true);
        return Pump(() => Sockets.State == ClientSocketController.eState.CONNECTED && Sockets.IsAuthenticated, wallSeconds);
    }

    /// <summary>Starts the "vehicles" manager and connects one local car with the label.</summary>
    public PeerCar AddCar(string label, Vector3 position)
    {
        Cars = new SceneObject("World").AddComponent<PeerCarManager>();
        Cars.Init(PlayerId, "vehicles", 0.2f);
        MyCar = new SceneObject("my car").AddComponent<PeerCar>();
        MyCar.Label = label;
        MyCar.Position = position;
        Cars.ConnectLocalNetObject(MyCar, waitFrame: true);
        return MyCar;
    }

    public void Dispose()
    {
        Sockets.Disconnect();
        m_scene.Dispose();
    }
}

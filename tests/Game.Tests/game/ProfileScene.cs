using Kerbside.Engine;
using Kerbside.Game.Tests.Backend.Support;
using Kerbside.Game.Tests.Foundation;
using KV;

namespace Kerbside.Game.Tests.Game;

/// <summary>
/// A headless run with the backend's managers, the game tables and a profile, and no server: the
/// tests play the server by handing commands and replies straight to the transaction controller,
/// and read what the client sent from the controller's send log.
/// </summary>
internal sealed class ProfileScene : IDisposable
{
    public readonly BackendScene Backend;
    public readonly SceneObject Tables;
    public readonly LevelingParams Leveling;
    public readonly EconomyParams Economy;
    public readonly ClientTweakParams Tweaks;
    public readonly SeasonParams Season;
    public readonly List<string> Sent = new();
    public readonly LogCapture Logs = new();

    /// <summary>The messages of the failed checks reported while the scene lived.</summary>
    public readonly List<string> Asserts = new();
    private readonly Action<string, string>? m_previousLog;
    private SceneObject? m_profileObject;

    public ProfileScene(bool withProfile = true, string? dataFolder = null)
    {
        // Each scene starts with no string table, whatever an earlier case installed: texts read as their ids.
        Localization.ResetForTests();
        Backend = new BackendScene(BackendScene.Config("http://127.0.0.1:" + Ports.RefusingTcp + "/"), dataFolder: dataFolder);
        Backend.Controller.SetConnectionTestsEnabled(false);
        Backend.Root.AddComponent<AnalyticsTracker>();
        AnalyticsTracker.EventLogged += OnTrackerEvent;
        // The server controller takes its place on its first frame.
        Backend.Host.Step();
        m_previousLog = ServerTransactionController.g_logMethod;
        ServerTransactionController.g_logMethod = (what, detail) =>
        {
            if (what == "ServerTransactionController SendTransaction")
            {
                Sent.Add(detail);
            }
        };
        Tables = new SceneObject("GameData");
        Leveling = Tables.AddComponent<LevelingParams>();
        Economy = Tables.AddComponent<EconomyParams>();
        Tweaks = Tables.AddComponent<ClientTweakParams>();
        Season = Tables.AddComponent<SeasonParams>();
        Leveling.m_maxXpPerPlayerLevel = [100, 300, 600];
        Economy.m_cashPerGem = 100;
        if (withProfile)
        {
            CreateProfile();
        }
    }

    private void OnTrackerEvent(string name, Dictionary<string, object?> parameters)
    {
        if (name == "assert")
        {
            Asserts.Add(parameters["message"] as string ?? "");
        }
    }

    public PlayerData Profile => PlayerData.Instance ?? throw new InvalidOperationException("no profile");

    public PlayerResources Resources => Profile.m_resources;

    public ServerTransactionController Transactions => Backend.Transactions;

    public PlayerData CreateProfile()
    {
        m_profileObject = new SceneObject("PlayerData");
        return m_profileObject.AddComponent<PlayerData>();
    }

    public void DestroyProfile()
    {
        if (m_profileObject != null)
        {
            SceneObject.Destroy(m_profileObject);
            Backend.Host.Step();
            m_profileObject = null;
        }
    }

    /// <summary>What "setAuthToken" does for a logged-in player.</summary>
    public void SetPlayerId(int playerId) =>
        Backend.Controller.SetAuthToken("{\"player_id\": " + playerId + ", \"authtoken\": \"token\"}", null);

    /// <summary>Synchronises the server clock to the given Unix time.</summary>
    public void SetServerTime(double unixSeconds)
    {
        double now = ServerTime.GetSystemClockCurrentUtcTime();
        Backend.Clock.SetServerTimestamp(unixSeconds, now, now, "test");
    }

    /// <summary>Reads a table given as JSON text, as the game-data service hands it over.</summary>
    public static void Read(ServerGameParamsEntry table, string json) => table.ReadGameData((Dictionary<string, object?>)MiniJSON.Json.Deserialize(json)!);

    public void Command(string id, string json, TransactionLogic? logic = null) => Transactions.ProcessClientCommand(id, json, logic);

    /// <summary>A server reply to the transaction: pushed commands first, then its own record.</summary>
    public void Reply(TransactionLogic logic, string? ownData, params (string Id, string Data)[] commands)
    {
        var records = new List<object?>();
        foreach ((string id, string data) in commands)
        {
            records.Add(new Dictionary<string, object?> { ["ID"] = id, ["data"] = data });
        }
        records.Add(new Dictionary<string, object?> { ["ID"] = logic.GetHandlerID(), ["data"] = ownData });
        Transactions.ProcessResponse(logic, records);
    }

    /// <summary>The request bodies of the order-dependent transactions waiting to be sent (no server here sends them).</summary>
    public List<(string HandlerId, Dictionary<string, object?> Body)> Queued()
    {
        var field = typeof(ServerTransactionController).GetField("m_waitingTransactions", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var result = new List<(string, Dictionary<string, object?>)>();
        foreach (object waiting in (System.Collections.IEnumerable)field.GetValue(Transactions)!)
        {
            var logic = (TransactionLogic)waiting.GetType().GetProperty("m_logic")!.GetValue(waiting)!;
            result.Add((logic.GetHandlerID(), logic.GetRequestData()));
        }
        return result;
    }

    public int SentCount(string handlerId) => Sent.Count(id => id == handlerId);

    public void Dispose()
    {
        ServerTransactionController.g_logMethod = m_previousLog;
        AnalyticsTracker.EventLogged -= OnTrackerEvent;
        Logs.Dispose();
        Backend.Dispose();
    }
}

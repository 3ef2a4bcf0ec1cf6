namespace KV;

/// <summary>
/// The tracker bound to the game server's connection: the player id, the connection's session
/// timestamp and the server clock, the server-side base fields, and the two client commands.
/// </summary>
public class ServerAnalyticsTracker : AnalyticsTracker
{
    public override double GetSessionTimestamp() => ServerController.Instance?.GetSessionTimestamp() ?? m_sessionTimestamp;

    public override bool IsInitialising() => ServerController.Instance == null;

    public override bool HasAuth() => ServerController.Instance?.HasAuth ?? false;

    public override double GetTimestamp()
    {
        double delta = ServerTime.GetSecondsDelta();
        return delta == double.MaxValue ? base.GetTimestamp() : Math.Floor(ServerTime.GetSystemClockCurrentUtcTime() + delta);
    }

    public override void Init()
    {
        base.Init();
        if (m_worker != null)
        {
            m_worker.AddBaseParam("srv_loc", "PRODUCTION");
            m_worker.AddBaseParam("gv", ServerSettings.Instance?.m_gameVersion ?? "");
            m_worker.AddBaseParam("srv_api", ServerSettings.Instance?.m_serverApiVersion ?? 0);
        }
        ServerTransactionController.RegisterResponse("setUserPathLoggingParams", OnSetUserPathLoggingParams);
        ServerTransactionController.RegisterResponse("setPlayerCohorts", OnSetPlayerCohorts);
    }

    /// <summary>
    /// The base set with "PlayerID". The player's auth token stays out: it is a secret, and a BI record
    /// is stored in the queue and kept by the collector.
    /// </summary>
    public override Dictionary<string, object?> GetBaseParamsDictionary()
    {
        Dictionary<string, object?> parameters = base.GetBaseParamsDictionary();
        if (ServerController.Instance is { } server)
        {
            parameters["PlayerID"] = server.GetPlayerId();
        }
        return parameters;
    }

    protected override void OnDestroyed()
    {
        if (ServerTransactionController.Instance == null) return;
        ServerTransactionController.UnregisterResponse("setUserPathLoggingParams", OnSetUserPathLoggingParams);
        ServerTransactionController.UnregisterResponse("setPlayerCohorts", OnSetPlayerCohorts);
    }
}

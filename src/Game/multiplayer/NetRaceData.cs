using Kerbside.Engine;
using KV;
using KVNet;

/// <summary>
/// One player's race-meet membership and progress: which meet and race, the start space, the start time on
/// the network clock and the finish time travel with the player's replicated state. The local player's copy
/// also holds the local race state and talks to the socket server (join, finish, leave).
/// </summary>
public partial class NetRaceData
{
    public const string k_route = "race";
    public const string k_leaveRoute = "leave";

    public int m_meetId = -1;
    public int m_raceId = -1;
    public double m_raceTs;
    public int m_spaceId = -1;
    public float m_raceResult;
    public string? m_config;
    public int m_gatesPassed;
    public float m_raceStartTime;
    public NetSyncer? m_syncer;
    public int m_netId;

    private eRaceState m_localRaceState = eRaceState.NONE;

    public eRaceState LocalRaceState
    {
        get => m_localRaceState;
        set => m_localRaceState = value;
    }

    public bool HasFinished => m_raceResult > 0f;

    public bool IsRacing => m_localRaceState == eRaceState.RACING;

    /// <summary>Seconds since the race start on the network clock; negative before it.</summary>
    public float RaceTime => (float)(NetworkTime() - m_raceTs);

    /// <summary>The network clock when it exists, else the device's UTC clock it is built on.</summary>
    public static double NetworkTime() => NetTime.Instance is { } clock ? clock.GetTime() : ServerTime.GetSystemClockCurrentUtcTime();

    /// <summary>Binds the owning player's syncer and current net id, so every message carries the id it has now.</summary>
    public void Init(NetSyncer syncer, int netId)
    {
        m_syncer = syncer;
        m_netId = netId;
    }

    /// <summary>Reads the race keys present in the syncer's last update; absent keys leave their fields.</summary>
    public void ServerUpdate()
    {
        NetSyncer? syncer = m_syncer;
        if (syncer == null)
        {
            return;
        }
        if (syncer.ReadUpdatedData("meet_id", out int meetId))
        {
            m_meetId = meetId;
        }
        if (syncer.ReadUpdatedData("space_id", out int spaceId))
        {
            m_spaceId = spaceId;
        }
        if (syncer.ReadUpdatedData("race_id", out int raceId))
        {
            m_raceId = raceId;
        }
        if (syncer.ReadUpdatedData("race_ts", out double raceTs))
        {
            m_raceTs = raceTs;
        }
        if (syncer.ReadUpdatedData("race_time", out float raceTime))
        {
            m_raceResult = raceTime;
        }
        if (syncer.ReadUpdatedData("config", out string config))
        {
            m_config = config;
        }
    }

    /// <summary>Writes the six shared values into the bound syncer (the argument is not used); it sends those that changed.</summary>
    public void UpdateSyncer(NetSyncer syncer)
    {
        NetSyncer? bound = m_syncer;
        if (bound == null)
        {
            return;
        }
        bound.UpdateData("meet_id", m_meetId);
        bound.UpdateData("space_id", m_spaceId);
        bound.UpdateData("race_id", m_raceId);
        bound.UpdateData("race_ts", m_raceTs);
        bound.UpdateData("race_time", m_raceResult);
        bound.UpdateData("config", m_config ?? "");
    }

    /// <summary>Asks the socket server for a place in a meet; the fields change only when the answer comes.</summary>
    public void Join(int meetId, int spaceId, string? config, Action<bool> callback)
    {
        ClientSocketController? socket = ClientSocketController.Instance;
        if (socket == null)
        {
            Debug.LogError("NetRaceData: no socket manager to join meet " + meetId + " through");
            callback(false);
            return;
        }
        var message = new Dictionary<string, object?>
        {
            ["_i"] = m_netId,
            ["meet_id"] = meetId,
            ["space_id"] = spaceId,
            ["config"] = config ?? "",
            ["race_time"] = 0,
            ["_c"] = "join",
        };
        socket.Emit(k_route, message, (ClientSocketController.SocketDictHandler)(reply => OnJoinReply(reply, callback)));
    }

    private void OnJoinReply(Dictionary<string, object?>? reply, Action<bool> callback)
    {
        // The server's values become what it is known to hold, so the next send does not echo them back.
        m_syncer?.ReadUpdate(reply ?? new Dictionary<string, object?>());
        ServerUpdate();
        if (m_raceId < 0)
        {
            callback(false);
            return;
        }
        m_localRaceState = eRaceState.START_WAIT;
        m_raceStartTime = 0f;
        InitForRace();
        callback(true);
    }

    public void InitForRace()
    {
        m_gatesPassed = 0;
        m_raceResult = 0f;
    }

    /// <summary>Leaves the meet (telling the server when in one) and returns to no race; the configuration id stays.</summary>
    public void Leave()
    {
        if (m_meetId != -1)
        {
            ClientSocketController? socket = ClientSocketController.Instance;
            if (socket != null)
            {
                socket.Emit(k_leaveRoute, new Dictionary<string, object?> { ["_i"] = m_netId, ["_c"] = "leave" });
            }
            m_raceTs = -1;
            m_spaceId = -1;
            m_raceResult = 0f;
            m_meetId = -1;
            m_raceId = -1;
        }
        m_localRaceState = eRaceState.NONE;
    }

    public void StartLine() => m_localRaceState = eRaceState.STARTING;

    public void StartRace() => m_localRaceState = eRaceState.RACING;

    /// <summary>One gate passed while racing; the last one finishes the race.</summary>
    public void RaceGatePassed(int numGates)
    {
        if (m_localRaceState != eRaceState.RACING)
        {
            return;
        }
        m_gatesPassed++;
        if (m_gatesPassed == numGates)
        {
            FinishRace();
        }
    }

    public void FinishRace()
    {
        m_raceResult = RaceTime;
        m_localRaceState = eRaceState.FINISHED;
        if (m_meetId == -1)
        {
            return;
        }
        ClientSocketController? socket = ClientSocketController.Instance;
        socket?.Emit(k_route, new Dictionary<string, object?> { ["_i"] = m_netId, ["race_time"] = m_raceResult, ["_c"] = "finish" });
        PlayerData.GetWorldData()?._ActivityCompleted(m_meetId);
    }

    public void QuitRace() => m_localRaceState = eRaceState.QUIT;
}

using KV;

/// <summary>
/// The race run. Only what the race routes report to it and what the race HUD and screens read are here yet: who parked
/// where, gates passed, the results list and the ladder opponent, and the calls that start and leave a run.
/// </summary>
[StandIn("world")]
public partial class RaceController : SingletonBehaviour<RaceController>
{
    public RaceRoute? ParkedRoute { get; private set; }

    public int ParkedSpace { get; private set; } = -1;

    public int GatesPassed { get; private set; }

    /// <summary>The route of the current or last run.</summary>
    public RaceRoute? RaceMeet { get; set; }

    /// <summary>The ladder level of the current run; -1 for a race meet.</summary>
    public int LadderIndex { get; set; } = -1;

    /// <summary>The ladder opponent's row (player id -1) while the opponent has not finished.</summary>
    public FinishData? Opponent { get; set; }

    /// <summary>The rows of the racers who finished, fastest first.</summary>
    public List<FinishData> FinishResults { get; } = new();

    public void PlayerParked(RaceRoute route, int spaceId)
    {
        ParkedRoute = route;
        ParkedSpace = spaceId;
        RaceMeet = route;
    }

    public void RaceGatePassed(int gateCount) => GatesPassed = Math.Min(GatesPassed + 1, gateCount);

    /// <summary>Begins a run: the local player races.</summary>
    public void StartRace() => WorldNetController.Instance?.LocalPlayer?.SetGameState(NetPlayer.eGameState.RACING);

    /// <summary>Leaves the meet: the local player's race data is reset and the player is back in the open world.</summary>
    public void ExitMeet()
    {
        NetPlayer? player = WorldNetController.Instance?.LocalPlayer;
        if (player != null)
        {
            player.Meet.LocalRaceState = NetRaceData.eRaceState.NONE;
        }
        player?.SetGameState(NetPlayer.eGameState.OPEN_WORLD);
    }

    /// <summary>Row i of n gets the activity table's cash per race ranking times n - i.</summary>
    public void AssignCashToResults(List<FinishData> rows)
    {
        int perRanking = WorldActivityParams.Instance?.m_cashPerRaceRanking ?? 0;
        for (int i = 0; i < rows.Count; i++)
        {
            rows[i].m_cash = perRanking * (rows.Count - i);
        }
    }
}
